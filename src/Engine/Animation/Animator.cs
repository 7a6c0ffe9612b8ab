/*
 * Keeps one playing state per layer and poses the object from it. Setting the controller rebuilds
 * the parameter table and the layer list together; enabling registers the animator with the
 * AnimatorSystem. Advance first moves every layer's time on and samples its clip, then for each IK
 * layer runs the callbacks and bends the mapped limbs and head towards the goals. Goals, weights
 * and bones are shared by all layers and stay set until changed, so a callback need only write
 * what differs.
 */
using Engine.Core;
using Engine.Maths;
using Engine.Platform;

namespace Engine.Animation;

/// <summary>
/// Runs a <see cref="RuntimeAnimatorController"/> on its object: each layer is in one state whose procedural clip
/// is sampled every frame (after Update and routines, before LateUpdate); float parameters feed the clips; on IK
/// layers the object's behaviours get <c>OnAnimatorIK(layer)</c>, then the hand, foot and look-at goals are applied
/// to the mapped humanoid bones by a two-bone solver.
/// </summary>
public sealed class Animator : Behaviour
{
    /// <summary>
    /// Holds only the names the controller declares; SetFloat updates entries but does not add any.
    /// </summary>
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    /// <summary>
    /// Keys already warned about: parameter names as they are, state names prefixed with "state:"
    /// so the two kinds do not silence each other.
    /// </summary>
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    /// <summary>
    /// Indexed by the HumanBodyBones value; null means the bone is not mapped.
    /// </summary>
    private readonly Transform?[] _bones = new Transform?[(int)HumanBodyBones.LastBone];
    private readonly IKGoal[] _goals = new IKGoal[4];
    private RuntimeAnimatorController? _controller;
    private LayerState[] _layers = [];
    private AnimatorSystem? _system;
    private Vector3 _lookAtPosition;
    private float _lookAtWeight;
    private float _lookAtHeadWeight = 1f;
    private float _lookAtClampWeight = 0.5f;

    public Animator()
    {
        // A default quaternion is all zeros, which is no rotation, so each goal starts from
        // identity instead.
        for (int i = 0; i < _goals.Length; i++)
            _goals[i].Rotation = Quaternion.Identity;
    }

    public RuntimeAnimatorController? RuntimeAnimatorController
    {
        get => _controller;
        set
        {
            _controller = value;
            _floats.Clear();
            if (value is null)
            {
                _layers = [];
                return;
            }
            foreach (var (name, v) in value.FloatParameters)
                _floats[name] = v;
            // One entry per controller layer, in the same order, so an index into _layers is also
            // valid for the controller's Layers.
            _layers = new LayerState[value.Layers.Count];
            for (int i = 0; i < _layers.Length; i++)
                _layers[i] = new LayerState { State = value.Layers[i].DefaultState };
        }
    }

    /// <summary>Playback speed of every layer (1 = as authored, 0 = frozen).</summary>
    public float Speed { get; set; } = 1f;

    public int LayerCount => _layers.Length;

    // ---- Parameters ----

    public void SetFloat(string name, float value)
    {
        if (_floats.ContainsKey(name))
            _floats[name] = value;
        else
            WarnOnce(name, $"Animator on '{GameObject.Name}' has no parameter '{name}'.");
    }

    public float GetFloat(string name)
    {
        if (_floats.TryGetValue(name, out var v))
            return v;
        WarnOnce(name, $"Animator on '{GameObject.Name}' has no parameter '{name}'.");
        return 0f;
    }

    // ---- States ----

    /// <summary>
    /// Switches to a state from a normalised time (0 = its start). Layer −1 plays it on every layer that has it.
    /// Without a time, a state already playing keeps its time and another one starts from 0.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        bool found = false;
        for (int i = 0; i < _layers.Length; i++)
        {
            if (layer >= 0 && i != layer)
                continue;
            // The controller cannot be null here: without one _layers is empty and the loop body
            // does not run.
            var state = _controller!.Layers[i].FindState(stateName);
            if (state is null)
                continue;
            found = true;
            var ls = _layers[i];
            // Negative infinity is the default argument and stands for "no time given". The
            // comparison below must come before State is overwritten, or a change of state would
            // go unnoticed and keep the old time.
            if (float.IsNegativeInfinity(normalizedTime))
            {
                if (ls.State != state)
                    ls.Time = 0f;
            }
            else
            {
                // NaN or positive infinity would spoil every later time step, so either starts the
                // state at 0.
                ls.Time = float.IsFinite(normalizedTime) ? normalizedTime : 0f;
            }
            ls.State = state;
        }
        if (!found)
            WarnOnce("state:" + stateName, $"Animator on '{GameObject.Name}' has no state '{stateName}'" + (layer >= 0 ? $" on layer {layer}." : "."));
    }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        // The unsigned cast turns a negative layer into a huge number, so one comparison rejects
        // both ends of the range.
        if ((uint)layer >= (uint)_layers.Length)
            throw new ArgumentOutOfRangeException(nameof(layer));
        var ls = _layers[layer];
        return ls.State is { } s
            ? new AnimatorStateInfo(s.Name, ls.Time, s.Length, s.Speed, s.Clip?.Loop ?? true)
            : new AnimatorStateInfo("", 0f, 0f, 0f, false);
    }

    // ---- Humanoid bones and IK ----

    public void SetBoneTransform(HumanBodyBones bone, Transform? transform)
    {
        if (bone is < 0 or >= HumanBodyBones.LastBone)
            throw new ArgumentOutOfRangeException(nameof(bone));
        _bones[(int)bone] = transform;
    }

    /// <summary>
    /// An out-of-range bone gives null here, while SetBoneTransform throws for it.
    /// </summary>
    public Transform? GetBoneTransform(HumanBodyBones bone) =>
        bone is < 0 or >= HumanBodyBones.LastBone ? null : _bones[(int)bone];

    /// <summary>True once a hips bone is mapped (the rig counts as humanoid).</summary>
    public bool IsHuman => _bones[(int)HumanBodyBones.Hips] is not null;

    public void SetIKPosition(AvatarIKGoal goal, Vector3 position) => _goals[(int)goal].Position = position;

    public Vector3 GetIKPosition(AvatarIKGoal goal) => _goals[(int)goal].Position;

    /// <summary>
    /// Normalised on entry, since ApplyIK later interpolates towards this value.
    /// </summary>
    public void SetIKRotation(AvatarIKGoal goal, Quaternion rotation) => _goals[(int)goal].Rotation = Quaternion.Normalize(rotation);

    public Quaternion GetIKRotation(AvatarIKGoal goal) => _goals[(int)goal].Rotation;

    public void SetIKPositionWeight(AvatarIKGoal goal, float weight) => _goals[(int)goal].PositionWeight = Mathf.Clamp01(weight);

    public float GetIKPositionWeight(AvatarIKGoal goal) => _goals[(int)goal].PositionWeight;

    public void SetIKRotationWeight(AvatarIKGoal goal, float weight) => _goals[(int)goal].RotationWeight = Mathf.Clamp01(weight);

    public float GetIKRotationWeight(AvatarIKGoal goal) => _goals[(int)goal].RotationWeight;

    public void SetLookAtPosition(Vector3 position) => _lookAtPosition = position;

    public Vector3 LookAtPosition => _lookAtPosition;

    /// <summary>
    /// How much the head turns to the look-at position: <paramref name="weight"/> overall times
    /// <paramref name="headWeight"/>; <paramref name="clampWeight"/> 0 lets it turn freely, 1 not at all
    /// (0.5: up to 90°). Body and eyes have no bones of their own here.
    /// </summary>
    public void SetLookAtWeight(float weight, float bodyWeight = 0f, float headWeight = 1f, float eyesWeight = 0f, float clampWeight = 0.5f)
    {
        _lookAtWeight = Mathf.Clamp01(weight);
        _lookAtHeadWeight = Mathf.Clamp01(headWeight);
        _lookAtClampWeight = Mathf.Clamp01(clampWeight);
    }

    public float LookAtWeight => _lookAtWeight;

    protected override void OnEnable()
    {
        _system = AnimatorSystem.GetOrCreate();
        _system.Add(this);
    }

    protected override void OnDisable() => _system?.Remove(this);

    /// <summary>One animation update: advance and sample every layer, then the IK callbacks and goals.</summary>
    internal void Advance(float dt)
    {
        if (_controller is null)
            return;
        for (int i = 0; i < _layers.Length; i++)
        {
            var ls = _layers[i];
            if (ls.State is not { } state)
                continue;
            // Time is a fraction of the state's length. Speed 1, state speed 2 and length 4 give a
            // rate of 0.5, so a dt of 0.1 adds 0.05. A length of 0 gives infinity or NaN, and the
            // check below then leaves the time where it was.
            float rate = Speed * state.Speed / state.Length;
            if (float.IsFinite(rate))
                ls.Time += dt * rate;
            bool loop = state.Clip?.Loop ?? true;
            // Holds a one-shot clip on its last frame, or on its first when the speed is negative.
            // A state without a clip counts as looping.
            if (!loop)
                ls.Time = Math.Clamp(ls.Time, 0f, 1f);
            if (state.Clip is { } clip)
            {
                // Wraps into one cycle: 2.25 samples at 0.25, and −0.25 at 0.75. The stored time
                // is not wrapped, so state info still shows how many loops have passed.
                float t = loop ? ls.Time - MathF.Floor(ls.Time) : ls.Time;
                // A clip that throws is logged, so the remaining layers and the IK pass still run.
                try
                {
                    clip.Sample(this, t);
                }
                catch (Exception ex)
                {
                    Debug.LogException(ex);
                }
            }
        }
        // A separate loop, so that IK starts from the pose left by all layers' clips. A clip or an
        // earlier callback may have destroyed the object, hence the check on each turn.
        for (int i = 0; i < _layers.Length; i++)
        {
            if (!_controller.Layers[i].IKPass || IsDestroyed)
                continue;
            // Callbacks run before ApplyIK, so goals they set take effect in this same update.
            GameObject.SendAnimatorIK(i);
            ApplyIK();
        }
    }

    private void ApplyIK()
    {
        var back = Transform.Forward * -1f;
        var forward = Transform.Forward;
        Limb(AvatarIKGoal.LeftHand, HumanBodyBones.LeftUpperArm, HumanBodyBones.LeftLowerArm, HumanBodyBones.LeftHand, back);
        Limb(AvatarIKGoal.RightHand, HumanBodyBones.RightUpperArm, HumanBodyBones.RightLowerArm, HumanBodyBones.RightHand, back);
        Limb(AvatarIKGoal.LeftFoot, HumanBodyBones.LeftUpperLeg, HumanBodyBones.LeftLowerLeg, HumanBodyBones.LeftFoot, forward);
        Limb(AvatarIKGoal.RightFoot, HumanBodyBones.RightUpperLeg, HumanBodyBones.RightLowerLeg, HumanBodyBones.RightFoot, forward);
        LookAt();
    }

    private void Limb(AvatarIKGoal goal, HumanBodyBones rootBone, HumanBodyBones midBone, HumanBodyBones endBone, Vector3 hint)
    {
        ref var g = ref _goals[(int)goal];
        var root = _bones[(int)rootBone];
        var mid = _bones[(int)midBone];
        var end = _bones[(int)endBone];
        // One unmapped bone skips the whole limb, including the rotation of its hand or foot.
        if (root is null || mid is null || end is null)
            return;
        // The weight moves the target, not the result: at 0.25 the solver aims a quarter of the
        // way from the current end position to the goal.
        if (g.PositionWeight > 0f)
            TwoBoneIK.Solve(root, mid, end, Vector3.Lerp(end.Position, g.Position, g.PositionWeight), hint);
        // Comes after the solve, so the blend starts from whatever rotation the solver left on the
        // end bone.
        if (g.RotationWeight > 0f)
            end.Rotation = Quaternion.Slerp(end.Rotation, g.Rotation, g.RotationWeight);
    }

    private void LookAt()
    {
        var head = _bones[(int)HumanBodyBones.Head];
        float w = _lookAtWeight * _lookAtHeadWeight;
        if (head is null || w <= 0f)
            return;
        var to = _lookAtPosition - head.Position;
        // Closer than about 0.00001 units there is no usable direction to turn to.
        if (to.SqrMagnitude < 1e-10f)
            return;
        var turn = Quaternion.FromToRotation(head.Forward, to);
        float limit = 180f * (1f - _lookAtClampWeight);
        // The limit applies before the weight. With clamp weight 0.5, a target 120° away is cut to
        // 90°, and a weight of 0.5 then turns the head 45°.
        turn = Quaternion.RotateTowards(Quaternion.Identity, turn, limit);
        // The turn was measured between world directions, so it multiplies from the left, on top
        // of the head's animated rotation.
        head.Rotation = Quaternion.Slerp(Quaternion.Identity, turn, w) * head.Rotation;
    }

    private void WarnOnce(string key, string message)
    {
        if (_warned.Add(key))
            Debug.LogWarning(message);
    }

    /// <summary>
    /// A class, so that edits through a local variable reach the entry in _layers.
    /// </summary>
    private sealed class LayerState
    {
        public AnimatorState? State;
        public float Time;
    }

    /// <summary>
    /// A struct changed in place inside the array. Weights start at 0, so a goal has no effect
    /// until a weight is set.
    /// </summary>
    private struct IKGoal
    {
        public Vector3 Position;
        public Quaternion Rotation;
        public float PositionWeight;
        public float RotationWeight;
    }
}
