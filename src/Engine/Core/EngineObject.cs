using Engine.Maths;
using Engine.Platform;
using Engine.Timing;

namespace Engine.Core;

/// <summary>Base of everything that lives in a scene: game objects and their components.</summary>
public abstract class EngineObject
{
    private string _name = "";

    public string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    /// <summary>True once the object was destroyed (at the end of the frame that asked for it, or at once).</summary>
    public bool IsDestroyed { get; internal set; }

    private bool _pendingDestroy;

    /// <summary>True from a Destroy request until the destruction happens.</summary>
    public bool IsPendingDestroy
    {
        get => _pendingDestroy;
        internal set
        {
            _pendingDestroy = value;
            PendingDestroyChanged();
        }
    }

    /// <summary>Lets a behaviour keep its "called each frame" flag in step.</summary>
    private protected virtual void PendingDestroyChanged()
    {
    }

    /// <summary>Destroys the object at the end of the current frame.</summary>
    public static void Destroy(EngineObject? obj) => Destroy(obj, 0f);

    /// <summary>Destroys the object after the given scaled seconds (0: at the end of this frame).</summary>
    public static void Destroy(EngineObject? obj, float seconds)
    {
        if (obj is null || obj.IsDestroyed)
            return;
        if (obj is Transform)
        {
            Debug.LogError("Cannot destroy a Transform component; destroy its game object instead.");
            return;
        }
        if (seconds <= 0f)
        {
            if (!obj.IsPendingDestroy)
            {
                MarkPending(obj);
                EngineRuntime.PendingDestroys.Add(obj);
            }
        }
        else
        {
            EngineRuntime.DelayedDestroys.Add(new EngineRuntime.DelayedDestroy(obj, Time.ElapsedTime + seconds));
        }
    }

    // From the request on, the object and everything below it take no more part in the frame.
    private static void MarkPending(EngineObject obj)
    {
        obj.IsPendingDestroy = true;
        if (obj is not GameObject go)
            return;
        foreach (var c in go.Components)
            c.IsPendingDestroy = true;
        for (int i = 0; i < go.Transform.ChildCount; i++)
            MarkPending(go.Transform.GetChild(i).GameObject);
    }

    /// <summary>Destroys the object now. Prefer <see cref="Destroy(EngineObject?)"/> inside a frame.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed)
            return;
        EngineRuntime.DestroyNow(obj);
    }

    /// <summary>Marks the root of the object's hierarchy to survive scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject? obj)
    {
        GameObject? go = obj switch
        {
            GameObject g => g,
            Component c => c.GameObject,
            _ => null,
        };
        if (go is null || go.IsDestroyed)
            return;
        go.Transform.Root.GameObject.SurvivesSceneLoads = true;
    }

    /// <summary>The first active component of type T, in creation order of the objects.</summary>
    public static T? FindFirstObjectByType<T>(bool includeInactive = false) where T : class
    {
        var objects = EngineRuntime.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (go is null || go.IsDestroyed || (!includeInactive && !go.ActiveInHierarchy))
                continue;
            var found = go.GetComponent<T>();
            if (found is not null)
                return found;
        }
        return null;
    }

    /// <summary>All components of type T on active objects, in creation order.</summary>
    public static List<T> FindObjectsByType<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        var objects = EngineRuntime.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (go is null || go.IsDestroyed || (!includeInactive && !go.ActiveInHierarchy))
                continue;
            go.CollectComponents(result);
        }
        return result;
    }

    /// <summary>Builds a fresh object tree from a template and places it.</summary>
    public static GameObject Instantiate(ObjectTemplate template, Vector3 position, Quaternion rotation)
    {
        ArgumentNullException.ThrowIfNull(template);
        var go = template.Build();
        go.Transform.Position = position;
        go.Transform.Rotation = rotation;
        return go;
    }

    /// <summary>Builds a fresh object tree from a template, placed as the template placed it.</summary>
    public static GameObject Instantiate(ObjectTemplate template)
    {
        ArgumentNullException.ThrowIfNull(template);
        return template.Build();
    }

    /// <summary>Called once when an asset (not a game object or component) is destroyed: it lets go of what it holds.</summary>
    internal virtual void ReleaseAsset()
    {
    }

    public override string ToString() => $"{Name} ({GetType().Name})";
}

public static class EngineObjectExtensions
{
    /// <summary>Not null and not destroyed: what "is the stored instance still there?" asks.</summary>
    public static bool IsAlive(this EngineObject? obj) => obj is not null && !obj.IsDestroyed;
}
