namespace Corvix.Camera.Tests;

/// <summary>
/// The real photographs and clip live outside the repository, in a shared/realcamera folder beside the checkout;
/// tests that need them (or the pose models the build brings) skip where they are absent.
/// </summary>
internal static class RealCamera
{
    public static readonly string? Dir = Find();

    private static string? Find()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            foreach (var candidate in new[] { Path.Combine(d.FullName, "shared", "realcamera"), Path.Combine(d.FullName, "..", "shared", "realcamera") })
                if (Directory.Exists(candidate))
                    return Path.GetFullPath(candidate);
        }
        return null;
    }

    public static bool ModelsPresent => Enum.GetValues<corvix.camera.PoseModelKind>().All(k =>
        System.IO.File.Exists(Path.Combine(corvix.camera.PoseModel.DefaultFolder, corvix.camera.PoseModel.FileName(k))));

    public static string File(string name) => Path.Combine(Dir!, name);

    public static string? SkipReason =>
        Dir is null ? "the shared/realcamera material is not beside this checkout"
        : !ModelsPresent ? "the pose models are not in the build (tools/pose-models.sh needs npm and the registry)"
        : null;
}

public sealed class RealCameraFactAttribute : FactAttribute
{
    public RealCameraFactAttribute()
    {
        if (RealCamera.SkipReason is { } reason)
            Skip = reason;
    }
}

public sealed class RealCameraTheoryAttribute : TheoryAttribute
{
    public RealCameraTheoryAttribute()
    {
        if (RealCamera.SkipReason is { } reason)
            Skip = reason;
    }
}
