using System.Text;
using Engine;

namespace App;

/// <summary>
/// The body source the player chose in Settings, kept across runs in a small "key=value" file beside the
/// preferences: the simulated body or a camera (its device file and the name its driver gives, so that a camera
/// that comes back under another device number is still found), the pose model and the smoothing. A missing file
/// is the simulated body; a bad line is reported and skipped; a file that cannot be read gives the defaults and one
/// problem. Written atomically on every change, unless this run writes nothing.
/// </summary>
public sealed class BodySourceStore
{
    public const string FileName = "bodysource.txt";
    public const string SourceKey = "source";
    public const string CameraKey = "camera";
    public const string CameraNameKey = "cameraName";
    public const string PoseModelKey = "poseModel";
    public const string SmoothingKey = "smoothing";

    public BodySourceStore(string path, string? writesRefused = null)
    {
        Path = path;
        WritesRefused = writesRefused;
    }

    public string Path { get; }

    /// <summary>Why this run writes nothing (another instance owns the folder); null: it writes.</summary>
    public string? WritesRefused { get; }

    /// <summary>A camera was chosen (else the simulated body).</summary>
    public bool Camera { get; private set; }

    /// <summary>The chosen camera's device file ("/dev/video0").</summary>
    public string? CameraDevice { get; private set; }

    /// <summary>The chosen camera's name as its driver gives it.</summary>
    public string? CameraName { get; private set; }

    /// <summary>The pose model chosen; null: the default.</summary>
    public string? PoseModel { get; private set; }

    public bool Smoothing { get; private set; } = true;

    /// <summary>Problems met while reading or writing the file, for the log.</summary>
    public List<string> Problems { get; } = [];

    public static BodySourceStore Load(string path, string? writesRefused, IReadOnlyCollection<string> poseModels)
    {
        ArgumentNullException.ThrowIfNull(poseModels);
        var store = new BodySourceStore(path, writesRefused);
        var text = AtomicFile.ReadState(path, out var problem);
        if (problem is not null)
        {
            store.Problems.Add($"{path}: cannot be used ({problem}); the simulated body plays");
            return store;
        }
        if (text is null)
            return store;
        foreach (var (n, key, value, line) in SettingLine.Read(text))
        {
            switch (key)
            {
                case SourceKey when value is "camera" or "simulated":
                    store.Camera = value == "camera";
                    break;
                case CameraKey when value.StartsWith("/dev/", StringComparison.Ordinal):
                    store.CameraDevice = value;
                    break;
                case CameraNameKey when value.Length > 0:
                    store.CameraName = value;
                    break;
                case PoseModelKey when poseModels.Contains(value):
                    store.PoseModel = value;
                    break;
                case SmoothingKey when AppSettings.ParseOnOff(value) is { } on:
                    store.Smoothing = on;
                    break;
                default:
                    store.Problems.Add($"{path}:{n}: '{AppCommandLine.Shorten(line)}' is not a body-source setting, ignored");
                    break;
            }
        }
        if (store.Camera && store.CameraDevice is null && store.CameraName is null)
            store.Camera = false;
        return store;
    }

    public void ChooseCamera(string device, string name)
    {
        Camera = true;
        CameraDevice = device;
        CameraName = name;
        Save();
    }

    public void ChooseSimulated()
    {
        Camera = false;
        Save();
    }

    public void SetPoseModel(string model)
    {
        PoseModel = model;
        Save();
    }

    public void SetSmoothing(bool on)
    {
        Smoothing = on;
        Save();
    }

    private void Save()
    {
        if (WritesRefused is not null)
            return;
        var b = new StringBuilder("# EggCatch: the body source chosen in Settings\n");
        b.Append(SourceKey).Append('=').Append(Camera ? "camera" : "simulated").Append('\n');
        if (CameraDevice is not null)
            b.Append(CameraKey).Append('=').Append(CameraDevice).Append('\n');
        if (CameraName is not null)
            b.Append(CameraNameKey).Append('=').Append(CameraName.ReplaceLineEndings(" ")).Append('\n');
        if (PoseModel is not null)
            b.Append(PoseModelKey).Append('=').Append(PoseModel).Append('\n');
        b.Append(SmoothingKey).Append('=').Append(Smoothing ? "on" : "off").Append('\n');
        try
        {
            AtomicFile.Write(Path, fs => fs.Write(new UTF8Encoding(false).GetBytes(b.ToString())));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            AtomicFile.CountFailure();
            Debug.LogWarning($"{Path}: the body source could not be kept ({AtomicFile.Reason(e, Path)}); it holds for this run only");
        }
    }
}
