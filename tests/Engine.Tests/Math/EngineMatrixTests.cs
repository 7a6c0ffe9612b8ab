/*
 * Checks the matrix helpers against hand-worked points, against quaternion maths and against their
 * own inverses. The convention throughout is row vectors, with scale applied first, then rotation,
 * then translation. Matrices are built from position, rotation and scale, applied to points or
 * directions, and in some tests decomposed or inverted again. The last test uses a perspective
 * matrix, where the result must also be divided by w.
 */
using Engine;
using FsCheck;
using FsCheck.Fluent;
using FsCheck.Xunit;
using Num = System.Numerics;

namespace Engine.Tests.Maths;

public class EngineMatrixTests
{
    [Fact]
    public void TRS_scales_then_rotates_then_moves_a_row_vector()
    {
        // The scale differs between axes on purpose: with a uniform scale, swapping the scale and
        // rotation steps would give the same result.
        Num.Matrix4x4 m = EngineMatrix.TRS(new Vector3(10f, 0f, 0f), Quaternion.AngleAxis(90f, Vector3.Up), new Vector3(2f, 1f, 1f));

        // (0, 0, 1): scale leaves it, +90° about y turns it to +x, then it moves by 10 along x.
        MathAssert.Close(new Vector3(11f, 0f, 0f), EngineMatrix.MultiplyPoint3x4(m, Vector3.Forward));

        // (1, 0, 0): scaled to 2, turned to −z, moved.
        MathAssert.Close(new Vector3(10f, 0f, -2f), EngineMatrix.MultiplyPoint(m, Vector3.Right));
        // A vector is scaled and turned but not moved, so the 10 along x is absent.
        MathAssert.Close(new Vector3(0f, 0f, -2f), EngineMatrix.MultiplyVector(m, Vector3.Right));
        MathAssert.Close(new Vector3(10f, 0f, 0f), EngineMatrix.GetPosition(m));

        // Row vectors: the translation sits in the fourth row.
        Assert.Equal(10f, m.M41);
    }

    /// <summary>
    /// The filter drops scales with an axis of 0.1 or less in size, since a scale near zero
    /// flattens the matrix and the rotation can no longer be recovered from it.
    /// </summary>
    [Property(MaxTest = 100)]
    public Property TRS_agrees_with_rotating_the_scaled_point_and_decomposes_back() =>
        Prop.ForAll(Arb.From(Gen.Zip(Gen.Zip(MathGen.Vector(10f), MathGen.Rotation), Gen.Zip(MathGen.Vector(3f), MathGen.Vector(5f)))
            .Where(t => System.Math.Abs(t.Item2.Item2.X) > 0.1f && System.Math.Abs(t.Item2.Item2.Y) > 0.1f && System.Math.Abs(t.Item2.Item2.Z) > 0.1f)), t =>
        {
            ((Vector3 position, Quaternion rotation), (Vector3 point, Vector3 scale)) = t;
            // Made positive because signs are ambiguous: flipping two axes equals a half turn, so
            // decomposing could return a different but equally valid scale and rotation.
            scale = new Vector3(MathF.Abs(scale.X), MathF.Abs(scale.Y), MathF.Abs(scale.Z));
            Num.Matrix4x4 m = EngineMatrix.TRS(position, rotation, scale);
            // Worked out without a matrix, so it is an independent check on TRS.
            Vector3 expected = position + rotation * Vector3.Scale(scale, point);
            bool decomposed = EngineMatrix.TryDecompose(m, out Vector3 p, out Quaternion r, out Vector3 s);
            // Looser limits apply where errors build up: points and scale get 1e-3, while the
            // position is held to 1e-4.
            return Vector3.Distance(expected, EngineMatrix.MultiplyPoint3x4(m, point)) < 1e-3f
                && decomposed
                && Vector3.Distance(p, position) < 1e-4f
                && Vector3.Distance(s, scale) < 1e-3f
                && Quaternion.Angle(r, rotation) < 0.05f;
        });

    [Fact]
    public void Rotate_matches_the_quaternion_and_invert_reports_singular_matrices()
    {
        Quaternion q = Quaternion.Euler(30f, -50f, 75f);
        var v = new Vector3(1f, -2f, 0.5f);
        MathAssert.Close(q * v, EngineMatrix.MultiplyVector(EngineMatrix.Rotate(q), v), 1e-5f);

        Assert.True(EngineMatrix.TryInvert(EngineMatrix.TRS(Vector3.One, q, new Vector3(2f, 2f, 2f)), out Num.Matrix4x4 inv));
        // Sends v through the matrix and then its inverse, which should bring it back.
        MathAssert.Close(v, EngineMatrix.MultiplyPoint(inv, EngineMatrix.MultiplyPoint(EngineMatrix.TRS(Vector3.One, q, new Vector3(2f, 2f, 2f)), v)), 1e-4f);
        // A zero y scale makes the determinant 0, so no inverse exists.
        Assert.False(EngineMatrix.TryInvert(EngineMatrix.Scale(new Vector3(1f, 0f, 1f)), out inv));
        // The failed call overwrites the inverse left in this variable by the earlier success.
        Assert.Equal(default, inv);
    }

    [Fact]
    public void MultiplyPoint_divides_by_w_for_projections()
    {
        // Field of view 90 degrees, aspect 1, near plane 1 and far plane 100.
        Num.Matrix4x4 projection = Num.Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(MathF.PI / 2f, 1f, 1f, 100f);
        Vector3 onAxis = EngineMatrix.MultiplyPoint(projection, new Vector3(0f, 0f, 100f));
        // A point on the far plane has z = 100 and w = 100 before the division, which gives depth
        // 1.
        MathAssert.Close(new Vector3(0f, 0f, 1f), onAxis, 1e-4f);
        // At 90 degrees the half angle is 45, so x = z lies on the right edge: 5 / 5 = 1.
        Vector3 edge = EngineMatrix.MultiplyPoint(projection, new Vector3(5f, 0f, 5f));
        MathAssert.Close(1f, edge.X, 1e-5f);
    }
}
