using System.Reflection;
using Engine.Input;
using Engine.Platform;
using Engine.Timing;

namespace Engine.Core;

/// <summary>
/// The engine's one deterministic tick and the registry of live objects. A frame: input → Start of new behaviours →
/// fixed steps (FixedUpdate, physics, contacts, fixed-step routines) → Start of behaviours created meanwhile →
/// Update → routines → animator → LateUpdate → render → end-of-frame routines → destroys and a scene load.
/// Within each pass behaviours run by <see cref="UpdateOrderAttribute"/>, then in the order they were created.
/// </summary>
public static class EngineRuntime
{
    internal readonly record struct DelayedDestroy(EngineObject Target, float At);

    internal static readonly List<GameObject> Objects = new(256);
    internal static readonly List<Behaviour?> AllBehaviours = new(256);
    internal static readonly List<Behaviour> FixedList = new(128);
    internal static readonly List<Behaviour> UpdateList = new(256);
    internal static readonly List<Behaviour> LateList = new(64);
    internal static readonly List<Behaviour> PendingStart = new(64);
    internal static readonly List<EngineObject> PendingDestroys = new(32);
    internal static readonly List<DelayedDestroy> DelayedDestroys = new(32);
    private static readonly Dictionary<Type, (BehaviourCallbacks Callbacks, int Order)> CallbackCache = new();
    private static readonly List<Behaviour> StartBatch = new(64);
    private static long _creationCounter;
    private static float _fixedAccumulator;
    private static bool _listsDirty;
    // A pass list gained a behaviour of a lower order than its last one: it is sorted before its next pass.
    private static bool _fixedUnsorted, _updateUnsorted, _lateUnsorted;

    public static InputState Input
    {
        get => InputState.Current;
        private set => InputState.Current = value;
    }

    public static IPhysicsBackend? PhysicsBackend { get; set; }

    public static IRenderBackend? RenderBackend { get; set; }

    public static IAnimatorPass? AnimatorPass { get; set; }

    /// <summary>Called once per frame on the main thread before the behaviours run (for example the controllers' pump).</summary>
    public static event Action? FrameStarting;

    public static bool IsPaused { get; private set; }

    /// <summary>Largest number of fixed steps one frame catches up with.</summary>
    public static int MaxFixedStepsPerFrame { get; set; } = 8;

    public static int ObjectCount
    {
        get
        {
            int n = 0;
            foreach (var o in Objects)
            {
                if (!o.IsDestroyed)
                    n++;
            }
            return n;
        }
    }

    internal static long NextCreationIndex() => ++_creationCounter;

    /// <summary>Runs one whole frame of the given (unscaled) length in seconds.</summary>
    public static void Tick(float deltaTime)
    {
        if (float.IsNaN(deltaTime) || deltaTime < 0f)
            deltaTime = 0f;
        Time.FrameCount++;
        Time.UnscaledDeltaTime = deltaTime;
        Time.UnscaledTime += deltaTime;
        float scaled = deltaTime * Time.TimeScale;
        Time.FrameDeltaTime = scaled;
        Time.FrameTime += scaled;

        Input.BeginFrame();
        FrameStarting?.Invoke();
        RunDelayedDestroys();
        RunPendingStarts();

        _fixedAccumulator += Math.Min(scaled, Time.MaximumDeltaTime);
        int steps = 0;
        float fixedDt = Time.FixedDeltaTime;
        while (fixedDt > 0f && _fixedAccumulator >= fixedDt - 1e-6f && steps < MaxFixedStepsPerFrame)
        {
            _fixedAccumulator -= fixedDt;
            steps++;
            FixedStep(fixedDt);
        }
        if (steps == MaxFixedStepsPerFrame && _fixedAccumulator > fixedDt)
            _fixedAccumulator = 0f;

        RunPendingStarts();
        SortByUpdateOrder(UpdateList, ref _updateUnsorted);
        RunList<UpdateCall>(UpdateList);
        Coroutines.Resume(WaitKind.Frame);
        AnimatorPass?.Run();
        SortByUpdateOrder(LateList, ref _lateUnsorted);
        RunList<LateCall>(LateList);
        RenderBackend?.Render();
        Coroutines.Resume(WaitKind.EndOfFrame);
        RunPendingDestroys();
        SceneManager.RunPendingLoad();
        CompactLists();
    }

    private static void FixedStep(float dt)
    {
        Time.InFixedTimeStep = true;
        Time.FixedTime += dt;
        try
        {
            SortByUpdateOrder(FixedList, ref _fixedUnsorted);
            RunList<FixedCall>(FixedList);
            try
            {
                PhysicsBackend?.Step(dt);
            }
            catch (Exception ex)
            {
                Debug.LogException(ex);
            }
            Coroutines.Resume(WaitKind.FixedUpdate);
        }
        finally
        {
            Time.InFixedTimeStep = false;
        }
    }

    private interface IFrameCall
    {
        void Invoke(Behaviour b);
    }

    private readonly struct FixedCall : IFrameCall
    {
        public void Invoke(Behaviour b) => b.CallFixedUpdate();
    }

    private readonly struct UpdateCall : IFrameCall
    {
        public void Invoke(Behaviour b) => b.CallUpdate();
    }

    private readonly struct LateCall : IFrameCall
    {
        public void Invoke(Behaviour b) => b.CallLateUpdate();
    }

    // Where a pass stands: the pass's loop keeps its own index in a register and only notes here which behaviour
    // it calls, so a callback that throws can be skipped and the pass resumed after it.
    private static int _passIndex;

    /// <summary>
    /// One pass over a callback list. An exception ends that one callback only: it is logged and the pass goes on
    /// with the next behaviour. Behaviours added during the pass wait for the next one.
    /// </summary>
    private static void RunList<TCall>(List<Behaviour> list) where TCall : struct, IFrameCall
    {
        int count = list.Count;
        int from = 0;
        while (from < count)
        {
            try
            {
                RunFrom<TCall>(list, from, count);
                return;
            }
            catch (Exception ex)
            {
                Debug.LogException(ex);
                from = _passIndex + 1;
            }
        }
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void RunFrom<TCall>(List<Behaviour> list, int from, int count) where TCall : struct, IFrameCall
    {
        // The list's own array as it stands when the pass starts: behaviours added meanwhile go to its end (or to a
        // new array) and wait for the next pass; the lists are compacted and sorted only between passes.
        var pass = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list);
        if (count > pass.Length)
            count = pass.Length;
        for (int i = from; i < count; i++)
        {
            var b = pass[i];
            if (b.Runs)
            {
                _passIndex = i;
                default(TCall).Invoke(b);
            }
        }
    }

    private static void RunPendingStarts()
    {
        if (PendingStart.Count == 0)
            return; // the common frame: nothing new to start
        do
        {
            StartBatch.Clear();
            StartBatch.AddRange(PendingStart);
            PendingStart.Clear();
            for (int i = 0; i < StartBatch.Count; i++)
            {
                var b = StartBatch[i];
                if (b.Started || b.IsDestroyed)
                    continue;
                if (!b.IsActiveAndEnabled || b.IsPendingDestroy)
                    continue; // started when it is enabled again
                b.Started = true;
                b.InvokeStart();
            }
        }
        while (PendingStart.Count > 0);
        StartBatch.Clear();
    }

    internal static void RegisterBehaviour(Behaviour b)
    {
        var type = b.GetType();
        if (!CallbackCache.TryGetValue(type, out var found))
        {
            found = (FindOverrides(type), type.GetCustomAttribute<UpdateOrderAttribute>(inherit: true)?.Order ?? 0);
            CallbackCache[type] = found;
        }
        var callbacks = found.Callbacks;
        b.Callbacks = callbacks;
        b.UpdateOrder = found.Order;
        b.Registered = true;
        AllBehaviours.Add(b);
        if ((callbacks & BehaviourCallbacks.FixedUpdate) != 0)
            _fixedUnsorted |= AddInOrder(FixedList, b);
        if ((callbacks & BehaviourCallbacks.Update) != 0)
            _updateUnsorted |= AddInOrder(UpdateList, b);
        if ((callbacks & BehaviourCallbacks.LateUpdate) != 0)
            _lateUnsorted |= AddInOrder(LateList, b);
        if (b.GameObject.ActiveInHierarchy)
            ActivateBehaviour(b);
    }

    /// <summary>
    /// Appends <paramref name="b"/> (a pass that runs now only reaches it next time); true when it belongs before
    /// the list's last behaviour, so the list must be sorted before its next pass.
    /// </summary>
    private static bool AddInOrder(List<Behaviour> list, Behaviour b)
    {
        bool outOfOrder = list.Count > 0 && list[^1].UpdateOrder > b.UpdateOrder;
        list.Add(b);
        return outOfOrder;
    }

    /// <summary>
    /// Puts a pass list in update order, keeping creation order within an order (a stable insertion sort: the list
    /// is sorted but for the few behaviours added since, so it costs little and allocates nothing).
    /// </summary>
    private static void SortByUpdateOrder(List<Behaviour> list, ref bool unsorted)
    {
        if (!unsorted)
            return;
        unsorted = false;
        for (int i = 1; i < list.Count; i++)
        {
            var b = list[i];
            int order = b.UpdateOrder;
            int j = i - 1;
            while (j >= 0 && list[j].UpdateOrder > order)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = b;
        }
    }

    private static BehaviourCallbacks FindOverrides(Type type)
    {
        var result = BehaviourCallbacks.None;
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;
        if (type.GetMethod("FixedUpdate", flags, Type.EmptyTypes)?.DeclaringType != typeof(Behaviour))
            result |= BehaviourCallbacks.FixedUpdate;
        if (type.GetMethod("Update", flags, Type.EmptyTypes)?.DeclaringType != typeof(Behaviour))
            result |= BehaviourCallbacks.Update;
        if (type.GetMethod("LateUpdate", flags, Type.EmptyTypes)?.DeclaringType != typeof(Behaviour))
            result |= BehaviourCallbacks.LateUpdate;
        return result;
    }

    /// <summary>The object (or a parent) became active: Awake where not yet, then OnEnable where enabled.</summary>
    private static void ActivateBehaviour(Behaviour b)
    {
        if (!b.Awoken)
        {
            b.Awoken = true;
            b.InvokeAwake();
            if (b.IsDestroyed || b.IsPendingDestroy || !b.GameObject.ActiveInHierarchy)
                return;
        }
        if (b.Enabled && !b.EnabledCalled)
        {
            b.EnabledCalled = true;
            b.InvokeOnEnable();
            if (!b.Started)
                PendingStart.Add(b);
        }
    }

    internal static void EnableBehaviour(Behaviour b)
    {
        if (!b.Awoken)
        {
            ActivateBehaviour(b);
            return;
        }
        if (!b.EnabledCalled)
        {
            b.EnabledCalled = true;
            b.InvokeOnEnable();
            if (!b.Started)
                PendingStart.Add(b);
        }
    }

    internal static void DisableBehaviour(Behaviour b)
    {
        if (b.EnabledCalled)
        {
            b.EnabledCalled = false;
            b.InvokeOnDisable();
        }
    }

    internal static void PropagateActivation(GameObject go, bool active)
    {
        if (!active)
            Coroutines.StopAllOn(go);
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || b.IsDestroyed)
                continue;
            if (active)
                ActivateBehaviour(b);
            else
                DisableBehaviour(b);
        }
        var children = go.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            if (child.ActiveSelf)
                PropagateActivation(child, active);
        }
    }

    private static void RunDelayedDestroys()
    {
        for (int i = DelayedDestroys.Count - 1; i >= 0; i--)
        {
            var d = DelayedDestroys[i];
            if (d.Target.IsDestroyed)
            {
                DelayedDestroys.RemoveAt(i);
            }
            else if (Time.FrameTime >= d.At)
            {
                DelayedDestroys.RemoveAt(i);
                EngineObject.Destroy(d.Target);
            }
        }
    }

    private static void RunPendingDestroys()
    {
        for (int i = 0; i < PendingDestroys.Count; i++)
            DestroyNow(PendingDestroys[i]);
        PendingDestroys.Clear();
    }

    internal static void DestroyNow(EngineObject obj)
    {
        if (obj.IsDestroyed)
            return;
        switch (obj)
        {
            case GameObject go:
                DestroyGameObject(go);
                break;
            case Behaviour b:
                DestroyBehaviour(b);
                b.GameObject.Components.Remove(b);
                break;
            case Transform:
                break;
            case Component c:
                c.IsDestroyed = true;
                c.GameObject.Components.Remove(c);
                break;
            default:
                // Assets (meshes, textures, materials) have no lifecycle: they are simply gone.
                obj.IsDestroyed = true;
                obj.IsPendingDestroy = false;
                obj.ReleaseAsset();
                break;
        }
    }

    private static void DestroyGameObject(GameObject go)
    {
        var children = go.Transform.ChildList;
        for (int i = children.Count - 1; i >= 0; i--)
            DestroyGameObject(children[i].GameObject);
        Coroutines.StopAllOn(go);
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Behaviour b)
                DestroyBehaviour(b);
            else
                comps[i].IsDestroyed = true;
        }
        go.Transform.DetachFromParent();
        go.IsDestroyed = true;
        go.IsPendingDestroy = false;
        _listsDirty = true;
    }

    private static void DestroyBehaviour(Behaviour b)
    {
        if (b.IsDestroyed)
            return;
        Coroutines.StopAll(b);
        DisableBehaviour(b);
        if (b.Awoken)
            b.InvokeOnDestroy();
        b.IsDestroyed = true;
        b.IsPendingDestroy = false;
        _listsDirty = true;
    }

    private static void CompactLists()
    {
        if (!_listsDirty)
            return;
        _listsDirty = false;
        Objects.RemoveAll(static o => o.IsDestroyed);
        AllBehaviours.RemoveAll(static b => b is null || b.IsDestroyed);
        FixedList.RemoveAll(static b => b.IsDestroyed);
        UpdateList.RemoveAll(static b => b.IsDestroyed);
        LateList.RemoveAll(static b => b.IsDestroyed);
    }

    /// <summary>Destroys every object at once (scene loads and shut-down use this).</summary>
    internal static void DestroyAll(Func<GameObject, bool> which)
    {
        for (int i = 0; i < Objects.Count; i++)
        {
            var go = Objects[i];
            if (!go.IsDestroyed && go.Transform.Parent is null && which(go))
                DestroyGameObject(go);
        }
        CompactLists();
    }

    /// <summary>Tells every behaviour that the application was paused or resumed.</summary>
    public static void SetApplicationPaused(bool paused)
    {
        IsPaused = paused;
        for (int i = 0; i < AllBehaviours.Count; i++)
        {
            var b = AllBehaviours[i];
            if (b is not null && !b.IsDestroyed && b.Awoken && b.GameObject.ActiveInHierarchy)
                b.InvokeApplicationPause(paused);
        }
    }

    /// <summary>The application is quitting: every behaviour hears it, then everything is destroyed.</summary>
    public static void Shutdown()
    {
        for (int i = 0; i < AllBehaviours.Count; i++)
        {
            var b = AllBehaviours[i];
            if (b is not null && !b.IsDestroyed && b.Awoken && b.GameObject.ActiveInHierarchy)
                b.InvokeApplicationQuit();
        }
        DestroyAll(static _ => true);
    }

    /// <summary>A fresh engine: no objects, no scenes, time at zero, empty input, and every registered static reset.</summary>
    public static void Reset()
    {
        Objects.Clear();
        AllBehaviours.Clear();
        FixedList.Clear();
        UpdateList.Clear();
        LateList.Clear();
        PendingStart.Clear();
        PendingDestroys.Clear();
        DelayedDestroys.Clear();
        StartBatch.Clear();
        _fixedAccumulator = 0f;
        _creationCounter = 0;
        _listsDirty = false;
        _fixedUnsorted = _updateUnsorted = _lateUnsorted = false;
        IsPaused = false;
        MaxFixedStepsPerFrame = 8;
        FrameStarting = null;
        Coroutines.Reset();
        try
        {
            PhysicsBackend?.Reset();
        }
        finally
        {
            PhysicsBackend = null;
        }
        RenderBackend = null;
        AnimatorPass = null;
        Input = new InputState();
        Time.Reset();
        Clock.Reset();
        SceneManager.Reset();
        PlatformServices.ResetAll();
        StaticReset.RunAll();
    }
}
