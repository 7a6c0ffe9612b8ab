using NVector3 = System.Numerics.Vector3;

namespace corvix.camera;

/// <summary>
/// Where the body stands: the model's world landmarks are metric but centred on the hips; the offset t that puts
/// them in the camera's frame (x right, y down, z forward, metres) is the one whose pinhole projection lands on the
/// image landmarks, by weighted least squares. For a point w with image point (u, v) and focal f, the projection
/// u = cx + f (w.x + t.x) / (w.z + t.z) becomes linear in t after multiplying out:
/// f t.x − (u − cx) t.z = (u − cx) w.z − f w.x, and the same for v with y. Three unknowns, a 3 × 3 normal system.
/// </summary>
public static class PlacementFit
{
    /// <summary>Nearer than this the fit is refused (a crop of a face, a degenerate set of points).</summary>
    public const float MinDistance = 0.3f;

    /// <summary>
    /// The offset of the hip centre from the camera (metres) and the root-mean-square reprojection error (pixels) of
    /// the points with a weight above zero; false when fewer than four points count or the system is degenerate.
    /// </summary>
    public static bool Solve(ReadOnlySpan<NVector3> world, ReadOnlySpan<NVector3> image, ReadOnlySpan<float> weight,
        CameraOptics optics, out NVector3 offset, out float rmsPixels)
    {
        offset = default;
        rmsPixels = float.NaN;
        double a00 = 0, a02 = 0, a11 = 0, a12 = 0, a22 = 0, b0 = 0, b1 = 0, b2 = 0;
        var f = (double)optics.Focal;
        var n = 0;
        for (var i = 0; i < world.Length; i++)
        {
            var k = (double)weight[i];
            if (!(k > 0))
                continue;
            n++;
            var du = image[i].X - optics.Cx;
            var dv = image[i].Y - optics.Cy;
            var w = world[i];
            // Row for u: [f, 0, −du] · t = du w.z − f w.x ; row for v: [0, f, −dv] · t = dv w.z − f w.y.
            var ru = du * w.Z - f * w.X;
            var rv = dv * w.Z - f * w.Y;
            a00 += k * f * f;
            a02 += k * f * -du;
            a11 += k * f * f;
            a12 += k * f * -dv;
            a22 += k * (du * du + dv * dv);
            b0 += k * f * ru;
            b1 += k * f * rv;
            b2 += k * (-du * ru - dv * rv);
        }
        if (n < 4)
            return false;
        // Eliminate t.x and t.y: t.x = (b0 − a02 t.z) / a00, t.y = (b1 − a12 t.z) / a11.
        var den = a22 - a02 * a02 / a00 - a12 * a12 / a11;
        if (!(Math.Abs(den) > 1e-9 * a22))
            return false;
        var tz = (b2 - a02 * b0 / a00 - a12 * b1 / a11) / den;
        var tx = (b0 - a02 * tz) / a00;
        var ty = (b1 - a12 * tz) / a11;
        if (!(tz > MinDistance) || !double.IsFinite(tx) || !double.IsFinite(ty))
            return false;
        offset = new NVector3((float)tx, (float)ty, (float)tz);
        double err = 0, wsum = 0;
        for (var i = 0; i < world.Length; i++)
        {
            var k = (double)weight[i];
            if (!(k > 0))
                continue;
            var p = world[i] + offset;
            if (p.Z <= 0.01f)
                continue;
            var eu = optics.Cx + f * p.X / p.Z - image[i].X;
            var ev = optics.Cy + f * p.Y / p.Z - image[i].Y;
            err += k * (eu * eu + ev * ev);
            wsum += k;
        }
        rmsPixels = wsum > 0 ? (float)Math.Sqrt(err / wsum) : float.NaN;
        return true;
    }
}
