/*
 * Stores a pose relative to the parent and derives world values from it by recursing through
 * Parent on every read; nothing is cached, so moving a parent shows in its children at once. World
 * setters run the conversion backwards and store only local values. SetParent links nodes, keeping
 * Parent and the parent's child list in step, and tells the runtime when the move changes the
 * object's effective activity.
 */
using Engine.Maths;

namespace Engine.Core;

/// <summary>Position, rotation and scale of a game object, relative to its parent.</summary>
public sealed class Transform : Component
{
    /// <summary>
    /// Children stay in the order they were parented, which sets the order of Find and of the
    /// component searches in GameObject.
    /// </summary>
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition = Vector3.Zero;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    public Transform? Parent { get; private set; }

    public int ChildCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.Parent is not null)
                t = t.Parent;
            return t;
        }
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set => _localPosition = value;
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        // Normalising on each write keeps rounding errors from piling up when Rotate multiplies
        // the stored value again and again.
        set => _localRotation = Quaternion.Normalize(value);
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set => _localScale = value;
    }

    /// <summary>
    /// Under an unrotated parent at x = 10 with scale 2, a local x of 1 reads as 10 + 2 · 1 = 12,
    /// and writing 12 stores (12 - 10) / 2 = 1.
    /// </summary>
    public Vector3 Position
    {
        get => Parent is null ? _localPosition : Parent.TransformPoint(_localPosition);
        set => _localPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get => Parent is null ? _localRotation : Parent.Rotation * _localRotation;
        // World rotation is parent · local, so the local part is the parent's inverse · world.
        // Assigning through LocalRotation normalises the result.
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Rotation.EulerAngles;
        set => Rotation = Quaternion.Euler(value.X, value.Y, value.Z);
    }

    public Vector3 LocalEulerAngles
    {
        get => _localRotation.EulerAngles;
        set => LocalRotation = Quaternion.Euler(value.X, value.Y, value.Z);
    }

    /// <summary>World scale, ignoring any skew that rotated parents with non-uniform scale would add.</summary>
    public Vector3 LossyScale => Parent is null ? _localScale : Vector3.Scale(Parent.LossyScale, _localScale);

    /// <summary>
    /// The setter builds a whole new world rotation from the axis, so the earlier roll about that
    /// direction is not kept. Up and Forward behave likewise.
    /// </summary>
    public Vector3 Right
    {
        get => Rotation * Vector3.Right;
        set => Rotation = Quaternion.FromToRotation(Vector3.Right, value);
    }

    public Vector3 Up
    {
        get => Rotation * Vector3.Up;
        set => Rotation = Quaternion.FromToRotation(Vector3.Up, value);
    }

    public Vector3 Forward
    {
        get => Rotation * Vector3.Forward;
        set => Rotation = Quaternion.LookRotation(value);
    }

    /// <summary>Re-parents; keeps the world pose when <paramref name="worldPositionStays"/>, else the local one.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent)
            return;
        // Climbs from the new parent to its root. Meeting this transform, even as the parent
        // itself, would close a loop, and walks such as Root and ActiveInHierarchy would then
        // never end.
        for (var p = parent; p is not null; p = p.Parent)
        {
            if (p == this)
                throw new InvalidOperationException($"Cannot parent '{Name}' under its own child '{parent!.Name}'.");
        }
        // The world pose and activity depend on the current ancestors, so they must be read before
        // the links change.
        bool wasActive = GameObject.ActiveInHierarchy;
        Vector3 worldPos = Position;
        Quaternion worldRot = Rotation;
        Vector3 worldScale = LossyScale;
        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        if (worldPositionStays)
        {
            // These setters already see the new parent, so they turn the saved world values into
            // local ones relative to it.
            Position = worldPos;
            Rotation = worldRot;
            if (parent is null)
            {
                _localScale = worldScale;
            }
            else
            {
                var ps = parent.LossyScale;
                // Divides out the new parent's world scale: a world scale of 6 under a parent of
                // scale 2 becomes a local scale of 3.
                _localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
            }
        }
        // Moving between an active and an inactive parent changes effective activity though the
        // object's own flag stays the same.
        bool isActive = GameObject.ActiveInHierarchy;
        if (wasActive != isActive)
            EngineRuntime.PropagateActivation(GameObject, isActive);
    }

    /// <summary>
    /// A zero scale has no inverse; returning 0 keeps infinity and NaN out of the stored pose.
    /// </summary>
    private static float Div(float a, float b) => b == 0f ? 0f : a / b;

    /// <summary>
    /// Only the links change: the local values stay and now count as world values, and no
    /// activation change is sent.
    /// </summary>
    internal void DetachFromParent()
    {
        Parent?._children.Remove(this);
        Parent = null;
    }

    internal List<Transform> ChildList => _children;

    /// <summary>The first direct child with this name, or a path "a/b".</summary>
    public Transform? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var slash = name.IndexOf('/', StringComparison.Ordinal);
        var head = slash < 0 ? name : name[..slash];
        foreach (var child in _children)
        {
            // For "a/b/c" the head is "a" and "b/c" is passed on to that child. The first child
            // named "a" settles the result; later siblings of the same name are not tried.
            if (child.GameObject.Name == head)
                return slash < 0 ? child : child.Find(name[(slash + 1)..]);
        }
        return null;
    }

    /// <summary>
    /// Scales, then rotates, then translates. InverseTransformPoint undoes the steps in reverse
    /// order, so the two must change together.
    /// </summary>
    public Vector3 TransformPoint(Vector3 point) => Position + Rotation * Vector3.Scale(LossyScale, point);

    public Vector3 InverseTransformPoint(Vector3 point)
    {
        var local = Quaternion.Inverse(Rotation) * (point - Position);
        var s = LossyScale;
        return new Vector3(Div(local.X, s.X), Div(local.Y, s.Y), Div(local.Z, s.Z));
    }

    /// <summary>
    /// Directions are only rotated, which preserves their length; TransformVector also applies
    /// scale, and neither adds the position.
    /// </summary>
    public Vector3 TransformDirection(Vector3 direction) => Rotation * direction;

    public Vector3 InverseTransformDirection(Vector3 direction) => Quaternion.Inverse(Rotation) * direction;

    public Vector3 TransformVector(Vector3 vector) => Rotation * Vector3.Scale(LossyScale, vector);

    public Vector3 InverseTransformVector(Vector3 vector)
    {
        var local = Quaternion.Inverse(Rotation) * vector;
        var s = LossyScale;
        return new Vector3(Div(local.X, s.X), Div(local.Y, s.Y), Div(local.Z, s.Z));
    }

    public void Translate(Vector3 translation, bool relativeToSelf = true) =>
        Position += relativeToSelf ? Rotation * translation : translation;

    public void Rotate(Vector3 eulerAngles, bool relativeToSelf = true)
    {
        // Multiplying on the right turns about the object's own axes, on the left about the world
        // axes.
        var q = Quaternion.Euler(eulerAngles.X, eulerAngles.Y, eulerAngles.Z);
        if (relativeToSelf)
            LocalRotation = _localRotation * q;
        else
            Rotation = q * Rotation;
    }

    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.Up);

    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        var dir = worldPosition - Position;
        // A target at this very position gives no direction to face, so the rotation is left as it
        // is.
        if (dir.SqrMagnitude > 0f)
            Rotation = Quaternion.LookRotation(dir, worldUp);
    }

    public void LookAt(Transform target)
    {
        ArgumentNullException.ThrowIfNull(target);
        LookAt(target.Position);
    }

    /// <summary>Local-to-world matrix in System.Numerics' row-vector convention (v' = v · M).</summary>
    public System.Numerics.Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            var local = EngineMatrix.TRS(_localPosition, _localRotation, _localScale);
            // With row vectors the left factor applies first, so local precedes the parent's
            // matrix. The full product keeps skew that LossyScale leaves out.
            return Parent is null ? local : local * Parent.LocalToWorldMatrix;
        }
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }
}
