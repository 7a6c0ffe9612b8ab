using corvix.body;
using OpenCvSharp;

namespace corvix.camera;

/// <summary>
/// The camera's pictures at the output mode's size: the colour frame is the video picture scaled to it; the user
/// frame is the landmark model's person mask (above one half) carrying the user's id; the depth frame is
/// synthesised from the tracked body by the shared rasteriser, not measured (a camera has no depth). Mirrored as
/// the sensor mirrors.
/// </summary>
internal sealed class FrameImages : IDisposable
{
    private readonly int _w, _h;
    private readonly Mat _color;
    private readonly Mat _mask;
    private readonly Mat _affine = new(2, 3, MatType.CV_64FC1);
    private bool _haveMask;
    private ushort[]? _room;
    private readonly ushort[] _rasterDepth;
    private readonly ushort[] _rasterUsers;
    private readonly Color3[] _rasterColor;
    private bool _drawnBefore;

    public FrameImages(int width, int height)
    {
        _w = width;
        _h = height;
        _color = new Mat(height, width, MatType.CV_8UC3);
        _mask = new Mat(height, width, MatType.CV_32FC1, Scalar.All(0));
        _rasterDepth = new ushort[width * height];
        _rasterUsers = new ushort[width * height];
        _rasterColor = new Color3[width * height];
    }

    /// <summary>The mask the model gave over its crop, placed in the output picture (call right after the pass).</summary>
    public void KeepMask(Mat modelMask, CropBox crop, int frameWidth, int frameHeight)
    {
        // Crop pixel m → frame pixel crop.Left + m·side/256 → output pixel × (w / frameWidth).
        var k = crop.Side / PoseModel.InputSize;
        var sx = (double)_w / frameWidth;
        var sy = (double)_h / frameHeight;
        SetAffine(0, k * sx);
        SetAffine(1, 0.0);
        SetAffine(2, crop.Left * sx);
        SetAffine(3, 0.0);
        SetAffine(4, k * sy);
        SetAffine(5, crop.Top * sy);
        using var plane = modelMask.Reshape(1, PoseModel.InputSize);
        Cv2.WarpAffine(plane, _mask, _affine, new Size(_w, _h), InterpolationFlags.Linear, BorderTypes.Constant, Scalar.All(0));
        _haveMask = true;
    }

    /// <summary>
    /// The three pictures. The depth picture is synthesised: the rasteriser's room and the body's capsules drawn
    /// from the tracked skeleton (<paramref name="drawn"/>, scaled to the rasteriser's optics), with the person's
    /// pixels those of the model's mask — the capsules' depth where they cover the mask, the waist's depth where
    /// they do not, and the room where the capsules stick out of it.
    /// </summary>
    public unsafe void Draw(Mat picture, IReadOnlyList<Skeleton>? drawn, DepthRasterizer rasterizer, int userId, bool mirror,
        Span<ushort> depth, Span<ushort> users, Span<Color3> color)
    {
        if (!picture.Empty())
        {
            Cv2.Resize(picture, _color, new Size(_w, _h), 0, 0, InterpolationFlags.Area);
            if (mirror)
                Cv2.Flip(_color, _color, FlipMode.Y);
            // Color3 is laid out blue, green, red: the BGR rows copy as they are.
            new ReadOnlySpan<Color3>((void*)_color.Data, _w * _h).CopyTo(color);
        }
        if (_room is null)
        {
            _room = new ushort[_w * _h];
            rasterizer.Draw([], _room, _rasterUsers, _rasterColor);
        }
        var present = drawn is not null && userId != 0 && _haveMask;
        rasterizer.Draw(present ? drawn! : [], _rasterDepth, _rasterUsers, _rasterColor, kept: _drawnBefore);
        _drawnBefore = true;
        var mask = new ReadOnlySpan<float>((void*)_mask.Data, _w * _h);
        var body = present ? BodyDepth(drawn![0]) : (ushort)0;
        for (var y = 0; y < _h; y++)
        {
            var row = y * _w;
            for (var x = 0; x < _w; x++)
            {
                var i = row + x;
                var inside = present && mask[row + (mirror ? _w - 1 - x : x)] > 0.5f;
                var capsule = _rasterUsers[i] != 0;
                users[i] = inside ? (ushort)userId : (ushort)0;
                depth[i] = inside ? (capsule ? _rasterDepth[i] : body) : capsule ? _room[i] : _rasterDepth[i];
            }
        }
    }

    private static ushort BodyDepth(Skeleton s)
    {
        var z = s.Joints[(int)JointType.Waist].Real.Z;
        return (ushort)Math.Clamp(z, 0f, ushort.MaxValue);
    }

    private unsafe void SetAffine(int index, double value) => ((double*)_affine.Data)[index] = value;

    public void Dispose()
    {
        _color.Dispose();
        _mask.Dispose();
        _affine.Dispose();
    }
}
