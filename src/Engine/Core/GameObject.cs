/*
 * Ties a scene object's components, tag and active flag to its place in the hierarchy.
 * Construction attaches the transform first, then enters the object in EngineRuntime.Objects, the
 * list that the static finders scan. Parent and child links live in Transform, so activity checks
 * and searches up or down walk transforms and step back to each node's object. Components added
 * later pass through AddComponentInstance, which hands behaviours to the runtime, and a change in
 * effective activity goes out through EngineRuntime.PropagateActivation.
 */
namespace Engine.Core;

/// <summary>A scene object: a name, a tag, active flags, a transform and its components.</summary>
public sealed class GameObject : EngineObject
{
    /// <summary>
    /// Kept in the order of adding, with the transform at index 0; that order decides which match
    /// GetComponent returns and who receives a message first.
    /// </summary>
    internal readonly List<Component> Components = new(4);
    private bool _activeSelf = true;
    private string _tag = "Untagged";

    public GameObject(string name = "GameObject")
    {
        Name = name;
        CreationIndex = EngineRuntime.NextCreationIndex();
        Transform = new Transform();
        Transform.Attach(this);
        Components.Add(Transform);
        EngineRuntime.Objects.Add(this);
        // The index is -1 unless a scene's Build is running: an object made while scene 2 is being
        // built gets 2.
        SceneIndex = SceneManager.BuildingSceneIndex;
    }

    /// <summary>
    /// The chained constructor has finished before the types are added, so each component joins an
    /// object that already has its transform and its place in the runtime's list. Array order
    /// becomes component order.
    /// </summary>
    public GameObject(string name, params Type[] components) : this(name)
    {
        ArgumentNullException.ThrowIfNull(components);
        foreach (var type in components)
            AddComponent(type);
    }

    public Transform Transform { get; }

    /// <summary>Order of creation, which decides every "first found" and tag order.</summary>
    public long CreationIndex { get; }

    /// <summary>The scene that built the object (-1 when made outside a scene build).</summary>
    public int SceneIndex { get; internal set; }

    internal bool SurvivesSceneLoads { get; set; }

    /// <summary>
    /// Reads the flag of the topmost ancestor, so a child's own SurvivesSceneLoads has no influence
    /// on the answer.
    /// </summary>
    public bool IsMarkedDontDestroyOnLoad => Transform.Root.GameObject.SurvivesSceneLoads;

    public string Tag
    {
        get => _tag;
        // Null and empty both become "Untagged", so the stored tag is never null.
        set => _tag = string.IsNullOrEmpty(value) ? "Untagged" : value;
    }

    public bool CompareTag(string tag) => string.Equals(_tag, tag, StringComparison.Ordinal);

    public bool ActiveSelf => _activeSelf;

    /// <summary>
    /// True only when this object and every ancestor have their own flag set: an active child under
    /// an inactive parent yields false. The walk runs on each read, so its cost grows with depth.
    /// </summary>
    public bool ActiveInHierarchy
    {
        get
        {
            if (IsDestroyed)
                return false;
            for (var t = Transform; t is not null; t = t.Parent)
            {
                if (!t.GameObject._activeSelf)
                    return false;
            }
            return true;
        }
    }

    public void SetActive(bool value)
    {
        if (IsDestroyed || _activeSelf == value)
            return;
        // Effective activity is read on both sides of the flag change because an inactive ancestor
        // can hide it. With the parent off, switching the child from false to true gives false
        // before and after, and nothing is propagated.
        bool wasActive = ActiveInHierarchy;
        _activeSelf = value;
        bool isActive = ActiveInHierarchy;
        if (wasActive != isActive)
            EngineRuntime.PropagateActivation(this, isActive);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponentInstance(new T());

    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        // Transform is refused because the constructor has already given the object its one
        // transform.
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform))
            throw new ArgumentException($"{type.Name} is not a component that can be added.", nameof(type));
        var instance = (Component)(Activator.CreateInstance(type)
            ?? throw new InvalidOperationException($"Cannot create {type.Name}."));
        return AddComponentInstance(instance);
    }

    /// <summary>
    /// Both public AddComponent overloads end here. The component is attached and listed before
    /// registration, so the runtime receives a behaviour that already belongs to its object.
    /// Components that are not behaviours are only listed.
    /// </summary>
    private Component AddComponentInstance(Component component)
    {
        if (IsDestroyed)
            throw new InvalidOperationException($"Cannot add {component.GetType().Name} to destroyed object '{Name}'.");
        component.Attach(this);
        Components.Add(component);
        if (component is Behaviour b)
            EngineRuntime.RegisterBehaviour(b);
        return component;
    }

    /// <summary>
    /// The constraint is only that T is a class type, so an interface works too and matches the
    /// first component that implements it.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < Components.Count; i++)
        {
            // A destroyed component may still be in the list, so it is passed over here.
            if (Components[i] is T t && !Components[i].IsDestroyed)
                return t;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        CollectComponents(list);
        return list.ToArray();
    }

    /// <summary>
    /// Appends without clearing, which lets CollectInChildren gather a whole tree into one list.
    /// </summary>
    internal void CollectComponents<T>(List<T> into) where T : class
    {
        for (int i = 0; i < Components.Count; i++)
        {
            if (Components[i] is T t && !Components[i].IsDestroyed)
                into.Add(t);
        }
    }

    /// <summary>
    /// Depth-first: this object, then the first child's entire subtree, then the next child. A
    /// match on a grandchild under child 0 therefore wins over one on child 1 itself.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
            return null;
        var own = GetComponent<T>();
        if (own is not null)
            return own;
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var found = t.GetChild(i).GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
                return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>Appends the components of this object and its children, as <see cref="GetComponentsInChildren{T}"/> lists them.</summary>
    internal void CollectInChildren<T>(List<T> into, bool includeInactive) where T : class
    {
        // Tested again at each level of the recursion, so an inactive child drops out together
        // with everything below it while its siblings are still visited.
        if (!includeInactive && !ActiveInHierarchy)
            return;
        CollectComponents(into);
        for (int i = 0; i < Transform.ChildCount; i++)
            Transform.GetChild(i).GameObject.CollectInChildren(into, includeInactive);
    }

    /// <summary>
    /// Starts with this object, then climbs to the root. Activity is not tested, so components on
    /// inactive objects are found as well.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.GameObject.GetComponent<T>();
            if (found is not null)
                return found;
        }
        return null;
    }

    /// <summary>The first active object with this name, in creation order.</summary>
    public static GameObject? Find(string name)
    {
        var objects = EngineRuntime.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            // Entries can be null, hence the first test. The activity check comes last because it
            // walks the ancestors, which is worth doing only for a name that matches.
            if (go is not null && !go.IsDestroyed && go.Name == name && go.ActiveInHierarchy)
                return go;
        }
        return null;
    }

    public static GameObject? FindWithTag(string tag)
    {
        var objects = EngineRuntime.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (go is not null && !go.IsDestroyed && go.CompareTag(tag) && go.ActiveInHierarchy)
                return go;
        }
        return null;
    }

    /// <summary>Every active object with this tag, in creation order (equal on every machine).</summary>
    public static GameObject[] FindGameObjectsWithTag(string tag)
    {
        // With no match the caller gets an empty array, not null.
        var list = new List<GameObject>();
        var objects = EngineRuntime.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (go is not null && !go.IsDestroyed && go.CompareTag(tag) && go.ActiveInHierarchy)
                list.Add(go);
        }
        return list.ToArray();
    }

    /// <summary>
    /// The layer travels as the message argument, so the static lambda captures nothing and needs
    /// no closure for each call.
    /// </summary>
    internal void SendAnimatorIK(int layer) =>
        SendToBehaviours(static (Behaviour b, int layer) => b.InvokeAnimatorIK(layer), layer);

    /// <summary>
    /// Hands a message from a backend (the physics' contacts, the animator's IK pass) to every enabled behaviour of
    /// type <typeparamref name="T"/> on this object, in component order; an object on its way out gets none.
    /// </summary>
    internal void SendToBehaviours<T, TMessage>(Action<T, TMessage> call, TMessage message) where T : Behaviour
    {
        if (IsDestroyed || IsPendingDestroy)
            return;
        // The count is read afresh on each pass, so a component that a handler adds to this object
        // is reached in the same delivery.
        for (int i = 0; i < Components.Count; i++)
        {
            // Checked just before each call, so a behaviour that an earlier handler disabled or
            // marked for destruction is left out.
            if (Components[i] is T b && b.IsActiveAndEnabled && !b.IsPendingDestroy)
                call(b, message);
        }
    }
}
