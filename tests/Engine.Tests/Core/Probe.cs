/*
 * Turns engine callbacks into text: the overrides pass their name to one helper, which journals it
 * and then calls an optional hook, so a test can check the order of calls or act in the middle of
 * a pass.
 */
using System.Collections;
using Engine;

namespace Engine.Tests.Core;

/// <summary>A behaviour that writes every callback it receives into a shared journal.</summary>
internal class Probe : Behaviour
{
    /// <summary>
    /// Static, so lines outlive the probe that wrote them; clear it before measuring.
    /// </summary>
    public static readonly List<string> Journal = new();
    public Action<Probe, string>? OnCall;

    /// <summary>
    /// The line is journalled before the hook runs, so whatever the hook sets off is recorded after
    /// it.
    /// </summary>
    private void Note(string what)
    {
        Journal.Add($"{Name}.{what}");
        OnCall?.Invoke(this, what);
    }

    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected override void FixedUpdate() => Note("FixedUpdate");
    protected override void Update() => Note("Update");
    protected override void LateUpdate() => Note("LateUpdate");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
    protected override void OnApplicationPause(bool paused) => Note($"Pause({paused})");

    public IEnumerator Routine(object? wait, string label)
    {
        Note($"{label}:begin");
        yield return wait;
        Note($"{label}:resumed");
    }
}
