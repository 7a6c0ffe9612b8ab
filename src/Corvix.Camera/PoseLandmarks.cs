namespace corvix.camera;

/// <summary>
/// One pass of the landmark model, mapped back to the video frame. The model gives 39 points: the 33 body
/// landmarks (0 nose … 32 right foot index, the person's own left and right) and 6 auxiliary ones.
/// Image points are frame pixels (x right, y down) with the model's relative depth; world points are metres,
/// centred between the hips, x towards the picture's right, y down, z away from the camera.
/// </summary>
public sealed class PoseLandmarks
{
    public const int Count = 39;
    public const int BodyCount = 33;

    /// <summary>Frame pixels x, y and the model's relative depth z (crop pixels).</summary>
    public readonly System.Numerics.Vector3[] Image = new System.Numerics.Vector3[Count];
    public readonly System.Numerics.Vector3[] World = new System.Numerics.Vector3[Count];
    /// <summary>How likely each point is seen (not hidden), 0…1 (the model's logit through a sigmoid).</summary>
    public readonly float[] Visibility = new float[Count];
    /// <summary>How likely each point is inside the picture, 0…1.</summary>
    public readonly float[] Presence = new float[Count];

    /// <summary>How likely a person is in the crop, 0…1.</summary>
    public float Score;

    /// <summary>The crop the pass ran on, frame pixels.</summary>
    public CropBox Crop;

    public void CopyTo(PoseLandmarks other)
    {
        Image.CopyTo(other.Image, 0);
        World.CopyTo(other.World, 0);
        Visibility.CopyTo(other.Visibility, 0);
        Presence.CopyTo(other.Presence, 0);
        other.Score = Score;
        other.Crop = Crop;
    }
}

/// <summary>A square of the frame, pixels: its centre and side (it may reach past the frame's edges).</summary>
public readonly record struct CropBox(float CenterX, float CenterY, float Side)
{
    public float Left => CenterX - Side / 2f;
    public float Top => CenterY - Side / 2f;

    /// <summary>The square around a box of the frame, <paramref name="scale"/> times its larger side.</summary>
    public static CropBox Around(float minX, float minY, float maxX, float maxY, float scale) =>
        new((minX + maxX) / 2f, (minY + maxY) / 2f, MathF.Max(MathF.Max(maxX - minX, maxY - minY) * scale, 16f));

    /// <summary>The whole frame letterboxed to a square.</summary>
    public static CropBox Whole(int width, int height) => new(width / 2f, height / 2f, Math.Max(width, height));
}
