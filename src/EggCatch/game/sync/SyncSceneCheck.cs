using Engine.Core;
using Engine.Maths;

namespace EggCatch.Game.Sync;

/// <summary>
/// The Viewer's check that a received datagram keeps its scene a scene: applied, it must leave every synced object
/// and everything below it at a finite world position and scale within <see cref="MaxWorldExtent"/>. The physics
/// and the drawing of anything beyond are no game and can fail.
/// </summary>
internal sealed class SyncSceneCheck
{
    /// <summary>The farthest from the origin (metres), and the largest world scale, that a received pose may give.</summary>
    public const float MaxWorldExtent = 1e3f;

    private readonly Dictionary<Transform, int> _syncedIndex = [];
    private readonly Dictionary<Transform, (Vector3, Quaternion, Vector3)> _proposed = [];
    private readonly Stack<Transform> _walk = new();
    private IReadOnlyList<GameObject?>? _indexed;
    private int _indexedCount = -1;

    /// <summary>
    /// Whether every synced object the datagram holds, and everything below it, would have a finite world position
    /// and scale within <see cref="MaxWorldExtent"/> once eased to the received poses. A child's world scale is its
    /// parents' times its own, so a modest scale on each of two levels can still multiply out of the scene.
    /// </summary>
    public bool Allows(IReadOnlyList<GameObject?> syncedGos, ReadOnlySpan<byte> datagram, int held)
    {
        if (!ReferenceEquals(_indexed, syncedGos) || _indexedCount != syncedGos.Count)
        {
            _indexed = syncedGos;
            _syncedIndex.Clear();
            for (int i = syncedGos.Count - 1; i >= 0; i--)
            {
                if (syncedGos[i].IsAlive())
                    _syncedIndex[syncedGos[i]!.Transform] = i;
            }
            _indexedCount = syncedGos.Count;
        }
        _proposed.Clear();
        for (int i = 0; i < held; i++)
        {
            if (!syncedGos[i].IsAlive())
                continue;
            _walk.Push(syncedGos[i]!.Transform);
            while (_walk.Count > 0)
            {
                var t = _walk.Pop();
                var (position, _, scale) = Proposed(t, datagram, held);
                if (!InScene(position) || !InScene(scale))
                {
                    _walk.Clear();
                    return false;
                }
                for (int c = 0; c < t.ChildCount; c++)
                    _walk.Push(t.GetChild(c));
            }
        }
        return true;
    }

    /// <summary>A transform's world position, rotation and scale with the datagram's poses in place of the synced objects' own.</summary>
    private (Vector3 Position, Quaternion Rotation, Vector3 Scale) Proposed(Transform t, ReadOnlySpan<byte> datagram, int held)
    {
        if (_proposed.TryGetValue(t, out var known))
            return known;
        var (parentPosition, parentRotation, parentScale) = t.Parent is { } parent ? Proposed(parent, datagram, held) : (Vector3.Zero, Quaternion.Identity, Vector3.One);
        (Vector3, Quaternion, Vector3) world;
        if (_syncedIndex.TryGetValue(t, out int i) && i < held)
        {
            var pose = SyncDatagram.Read(datagram, i);
            var rotation = IsZero(pose.Rotation) ? t.Rotation : pose.Rotation;
            world = (pose.Position, rotation, Vector3.Scale(parentScale, pose.Scale));
        }
        else
        {
            world = (parentPosition + parentRotation * Vector3.Scale(parentScale, t.LocalPosition), parentRotation * t.LocalRotation, Vector3.Scale(parentScale, t.LocalScale));
        }
        _proposed[t] = world;
        return world;
    }

    private static bool InScene(Vector3 v) =>
        float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z)
        && MathF.Abs(v.X) <= MaxWorldExtent && MathF.Abs(v.Y) <= MaxWorldExtent && MathF.Abs(v.Z) <= MaxWorldExtent;

    private static bool IsZero(Quaternion q) => q.X == 0f && q.Y == 0f && q.Z == 0f && q.W == 0f;
}
