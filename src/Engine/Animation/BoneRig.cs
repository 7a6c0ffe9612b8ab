using Engine.Core;
using Engine.Maths;

namespace Engine.Animation;

/// <summary>
/// The bone hierarchy of a skinned character, on its root object: every bone transform by name, with the rest pose
/// (local position, rotation and scale) it had when the character was made, to look bones up and to go back to.
/// </summary>
public sealed class BoneRig : Component
{
    private readonly Dictionary<string, int> _byName = new(StringComparer.Ordinal);
    private Transform[] _bones = [];
    private (Vector3 Position, Quaternion Rotation, Vector3 Scale)[] _rest = [];

    public IReadOnlyList<Transform> Bones => _bones;

    /// <summary>Takes these bones and their current local placements as the rest pose.</summary>
    public void SetBones(IReadOnlyList<Transform> bones)
    {
        ArgumentNullException.ThrowIfNull(bones);
        _bones = [.. bones];
        _byName.Clear();
        for (int i = 0; i < _bones.Length; i++)
            _byName.TryAdd(_bones[i].Name, i);
        CaptureRestPose();
    }

    /// <summary>The current local placements become the rest pose.</summary>
    public void CaptureRestPose()
    {
        _rest = new (Vector3, Quaternion, Vector3)[_bones.Length];
        for (int i = 0; i < _bones.Length; i++)
            _rest[i] = (_bones[i].LocalPosition, _bones[i].LocalRotation, _bones[i].LocalScale);
    }

    /// <summary>Puts every bone back to its rest placement (bones that are gone are skipped).</summary>
    public void ResetToRestPose()
    {
        for (int i = 0; i < _bones.Length; i++)
        {
            var bone = _bones[i];
            if (bone.IsDestroyed)
                continue;
            bone.LocalPosition = _rest[i].Position;
            bone.LocalRotation = _rest[i].Rotation;
            bone.LocalScale = _rest[i].Scale;
        }
    }

    /// <summary>The bone with this name, or null.</summary>
    public Transform? Find(string name) => _byName.TryGetValue(name, out int i) ? _bones[i] : null;

    /// <summary>The bone with this name; a missing one throws, naming the bone and the character.</summary>
    public Transform Get(string name) =>
        Find(name) ?? throw new KeyNotFoundException($"The character '{GameObject.Name}' has no bone '{name}'.");
}
