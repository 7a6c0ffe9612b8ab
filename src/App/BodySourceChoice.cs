using Desktop;
using Engine;
using Scenes;

namespace App;

/// <summary>
/// The body source of a run and of the Settings' choice: the kept choice (<see cref="BodySourceStore"/>) unless the
/// command line names a source for this run; a kept camera that is gone falls back to the simulated body with a
/// message. In Settings it lists the cameras the system has and the simulated body, keeps what the player picks
/// and switches to it at once through <see cref="Switch"/>.
/// </summary>
public sealed class BodySourceChoice : IBodySourceSettings
{
    /// <summary>What Settings calls the simulated body.</summary>
    public const string SimulatedLabel = "Mouse and keyboard (simulated body)";

    /// <summary>The camera backend's own default model.</summary>
    public static string DefaultPoseModel { get; } = new corvix.camera.TrackerSettings().Model.ToString().ToLowerInvariant();

    /// <summary>The pose models there are, smallest first.</summary>
    public static IReadOnlyList<string> PoseModelNames { get; } = ["lite", "full", "heavy"];

    private readonly BodySourceStore _store;
    private readonly Func<IReadOnlyList<CameraDevice>> _list;
    private IReadOnlyList<CameraDevice> _cameras = [];
    private BodySourceEntry[] _entries = [];
    private int _chosen;

    /// <param name="list">Lists the system's cameras (tests give a fake).</param>
    public BodySourceChoice(BodySourceStore store, Func<IReadOnlyList<CameraDevice>> list, string? setBy)
    {
        _store = store;
        _list = list;
        SetBy = setBy;
        Refresh();
    }

    /// <summary>Starts the chosen source during the run (a camera, or null for the simulated body); the problem when it cannot.</summary>
    public Func<CameraDevice?, string?>? Switch { get; set; }

    /// <summary>A camera runs.</summary>
    public bool CameraOn => DesktopCamera.Running is not null;

    /// <summary>A message of this run about the source (a kept camera that is gone, a camera that could not start).</summary>
    public string? Notice { get; set; }

    public IReadOnlyList<BodySourceEntry> Sources => _entries;

    public int Chosen => _chosen;

    public string? SetBy { get; }

    public IReadOnlyList<string> PoseModels => PoseModelNames;

    public string PoseModel => _store.PoseModel ?? DefaultPoseModel;

    public bool Smoothing => _store.Smoothing;

    public string? Details => DesktopCamera.Running?.Details;

    public string? Problem => DesktopCamera.Running?.Problem ?? DesktopCamera.SwitchProblem ?? Notice;

    /// <summary>
    /// The camera the kept choice names among <paramref name="cameras"/>: the same device with the same name, else
    /// the same name on another device (it came back under another number); null when it is not there.
    /// </summary>
    public static CameraDevice? Find(BodySourceStore store, IReadOnlyList<CameraDevice> cameras)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(cameras);
        if (!store.Camera)
            return null;
        return cameras.FirstOrDefault(c => c.Path == store.CameraDevice && (store.CameraName is null || c.Name == store.CameraName))
            ?? cameras.FirstOrDefault(c => store.CameraName is not null && c.Name == store.CameraName);
    }

    /// <summary>The message when the kept camera is gone.</summary>
    public static string GoneMessage(BodySourceStore store) =>
        $"The camera chosen in Settings, {store.CameraName ?? "a camera"} ({store.CameraDevice ?? "no device"}), is not connected: the mouse and keyboard move the simulated body.";

    public void Refresh()
    {
        _cameras = _list();
        _entries = [.. _cameras.Select(c => new BodySourceEntry(c.Label, IsCamera: true)), new BodySourceEntry(SimulatedLabel, IsCamera: false)];
        var kept = Find(_store, _cameras);
        _chosen = kept is null ? _entries.Length - 1 : IndexOf(kept);
    }

    private int IndexOf(CameraDevice camera)
    {
        for (int i = 0; i < _cameras.Count; i++)
        {
            if (_cameras[i] == camera)
                return i;
        }
        return _entries.Length - 1;
    }

    public void Choose(int index)
    {
        if (index < 0 || index >= _entries.Length)
            return;
        var camera = index < _cameras.Count ? _cameras[index] : null;
        if (camera is null)
            _store.ChooseSimulated();
        else
            _store.ChooseCamera(camera.Path, camera.Name);
        _chosen = index;
        Debug.Log($"Body source chosen in Settings: {_entries[index].Label}.");
        Apply(camera);
    }

    public void SetPoseModel(string model)
    {
        if (!PoseModelNames.Contains(model, StringComparer.Ordinal) || model == PoseModel)
            return;
        _store.SetPoseModel(model);
        RestartCamera();
    }

    public void SetSmoothing(bool on)
    {
        if (on == Smoothing)
            return;
        _store.SetSmoothing(on);
        RestartCamera();
    }

    /// <summary>A running camera starts again with the new pose model or smoothing.</summary>
    private void RestartCamera()
    {
        if (CameraOn && _chosen < _cameras.Count)
            Apply(_cameras[_chosen]);
    }

    private void Apply(CameraDevice? camera)
    {
        // The command line chose this run's source: the choice is kept for the next run.
        if (SetBy is not null || Switch is null)
            return;
        Notice = Switch(camera);
        if (Notice is not null)
            Debug.LogWarning(Notice);
    }
}
