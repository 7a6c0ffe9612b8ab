using OpenCvSharp;

namespace Corvix.Camera.Tests;

/// <summary>Clips made from the shipped photos in a test's folder (never kept): a photo held still, or a run of pictures.</summary>
internal static class Clips
{
    /// <summary>Writes <paramref name="pictures"/>, each held for its number of frames, at 30 fps (MJPG in AVI).</summary>
    public static string Write(string path, params (Mat Picture, int Frames)[] pictures)
    {
        var size = pictures[0].Picture.Size();
        using var w = new VideoWriter(path, FourCC.MJPG, 30, size);
        if (!w.IsOpened())
            throw new InvalidOperationException($"cannot write {path}");
        using var scaled = new Mat();
        foreach (var (picture, frames) in pictures)
        {
            Cv2.Resize(picture, scaled, size);
            for (var i = 0; i < frames; i++)
                w.Write(scaled);
        }
        return path;
    }

    /// <summary>A photo scaled to <paramref name="width"/> pixels wide, optionally cropped first (x, y, w, h) and flipped.</summary>
    public static Mat Photo(string name, int width = 640, Rect? crop = null, bool flip = false)
    {
        using var full = Cv2.ImRead(RealCamera.File(name));
        using var part = crop is { } r ? new Mat(full, r) : full.Clone();
        if (flip)
            Cv2.Flip(part, part, FlipMode.Y);
        var h = (int)Math.Round(part.Height * (double)width / part.Width / 2) * 2;
        var m = new Mat();
        Cv2.Resize(part, m, new Size(width, h), 0, 0, InterpolationFlags.Area);
        return m;
    }

    /// <summary>
    /// A <paramref name="width"/> × <paramref name="height"/> picture (grey) with <paramref name="photo"/> pasted at
    /// each left edge in <paramref name="lefts"/>, centred in height and cut off at the picture's edges.
    /// </summary>
    public static Mat Placed(Mat photo, int width, int height, params int[] lefts)
    {
        var m = new Mat(height, width, MatType.CV_8UC3, new Scalar(120, 130, 140));
        var y = (height - photo.Height) / 2;
        foreach (var x in lefts)
        {
            var r = new Rect(x, y, photo.Width, photo.Height) & new Rect(0, 0, width, height);
            using var part = new Mat(photo, new Rect(r.X - x, r.Y - y, r.Width, r.Height));
            using var into = new Mat(m, r);
            part.CopyTo(into);
        }
        return m;
    }

    /// <summary>The beach beside the man of the arms-out photo: a real scene with nobody in it.</summary>
    public static readonly Rect Beach = new(0, 0, 260, 667);
}
