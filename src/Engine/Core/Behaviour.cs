using System.Collections;
using Engine.Platform;

namespace Engine.Core;

/// <summary>
/// A component with an enabled flag and the engine's lifecycle. The engine calls the protected virtual methods;
/// a derived class overrides only those it needs (the others cost nothing per frame).
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    private bool _started;
    private bool _enabledCalled;

    internal bool Awoken;
    internal bool Registered;

    internal bool Started
    {
        get => _started;
        set
        {
            _started = value;
            RefreshRuns();
        }
    }

    /// <summary>OnEnable was called; cleared on disable, deactivation and destruction.</summary>
    internal bool EnabledCalled
    {
        get => _enabledCalled;
        set
        {
            _enabledCalled = value;
            RefreshRuns();
        }
    }

    /// <summary>Started, enabled and not on its way out: the frame's passes call it (one flag to look at per call).</summary>
    internal bool Runs { get; private set; }
    internal BehaviourCallbacks Callbacks;
    /// <summary>This behaviour's place in the frame's passes (<see cref="UpdateOrderAttribute"/>; 0 unless given).</summary>
    internal int UpdateOrder;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value || IsDestroyed)
                return;
            _enabled = value;
            if (!GameObject.ActiveInHierarchy)
                return;
            if (value)
                EngineRuntime.EnableBehaviour(this);
            else
                EngineRuntime.DisableBehaviour(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && EnabledCalled;

    private void RefreshRuns() => Runs = _started && _enabledCalled && !IsPendingDestroy;

    private protected override void PendingDestroyChanged() => RefreshRuns();

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void FixedUpdate() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationQuit() { }
    protected virtual void OnAnimatorIK(int layerIndex) { }

    /// <summary>Starts a timed routine; its first step runs at once. It stops with this behaviour's object.</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return Coroutines.Start(this, routine);
    }

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine is not null && routine.Owner == this)
            routine.Stop();
    }

    public void StopAllCoroutines() => Coroutines.StopAll(this);

    // The engine's entry points; each guards the callback so one component's exception ends only that callback.
    // Unguarded per-frame calls: the frame loop guards a whole pass at once.
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();

    internal void InvokeAwake() => Guard(LifecycleCall.Awake);
    internal void InvokeOnEnable() => Guard(LifecycleCall.OnEnable);
    internal void InvokeStart() => Guard(LifecycleCall.Start);
    internal void InvokeFixedUpdate() => Guard(LifecycleCall.FixedUpdate);
    internal void InvokeUpdate() => Guard(LifecycleCall.Update);
    internal void InvokeLateUpdate() => Guard(LifecycleCall.LateUpdate);
    internal void InvokeOnDisable() => Guard(LifecycleCall.OnDisable);
    internal void InvokeOnDestroy() => Guard(LifecycleCall.OnDestroy);
    internal void InvokeApplicationQuit() => Guard(LifecycleCall.ApplicationQuit);

    internal void InvokeApplicationPause(bool paused)
    {
        try
        {
            OnApplicationPause(paused);
        }
        catch (Exception ex)
        {
            Debug.LogException(ex);
        }
    }

    private void Guard(LifecycleCall call)
    {
        try
        {
            switch (call)
            {
                case LifecycleCall.Awake: Awake(); break;
                case LifecycleCall.OnEnable: OnEnable(); break;
                case LifecycleCall.Start: Start(); break;
                case LifecycleCall.FixedUpdate: FixedUpdate(); break;
                case LifecycleCall.Update: Update(); break;
                case LifecycleCall.LateUpdate: LateUpdate(); break;
                case LifecycleCall.OnDisable: OnDisable(); break;
                case LifecycleCall.OnDestroy: OnDestroy(); break;
                case LifecycleCall.ApplicationQuit: OnApplicationQuit(); break;
            }
        }
        catch (Exception ex)
        {
            Debug.LogException(ex);
        }
    }

    internal void InvokeAnimatorIK(int layer)
    {
        try
        {
            OnAnimatorIK(layer);
        }
        catch (Exception ex)
        {
            Debug.LogException(ex);
        }
    }
}

internal enum LifecycleCall
{
    Awake,
    OnEnable,
    Start,
    FixedUpdate,
    Update,
    LateUpdate,
    OnDisable,
    OnDestroy,
    ApplicationQuit,
}

/// <summary>Which per-frame callbacks a behaviour type overrides (found once per type).</summary>
[Flags]
internal enum BehaviourCallbacks
{
    None = 0,
    FixedUpdate = 1,
    Update = 2,
    LateUpdate = 4,
}
