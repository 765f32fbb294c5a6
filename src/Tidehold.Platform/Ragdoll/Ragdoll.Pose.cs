using System.Numerics;

namespace Tidehold.Platform;

public sealed partial class Ragdoll
{
    [RecycledBuffer] private Vector3[] _snapPositions = [], _animPositions = [], _velocities = [], _angularVelocities = [];
    [RecycledBuffer] private Quaternion[] _snapRotations = [], _animRotations = [];
    [RecycledBuffer] private Vector3[] _segmentBindPositions = [];
    [RecycledBuffer] private Quaternion[] _segmentBindRotations = [];
    [RecycledBuffer] private bool[] _isSegment = [];
    private float _blendElapsed;
    private float _shake, _shakeTarget;
    private float _shakeClock;

    private static readonly HumanBone[] s_shaken =
        [HumanBone.Spine, HumanBone.Chest, HumanBone.Head, HumanBone.LeftUpperArm, HumanBone.RightUpperArm, HumanBone.LeftLowerArm, HumanBone.RightLowerArm];

    /// <summary>0..1: how hard the animated pose trembles (the mixer's shaking state); eases toward it.</summary>
    public float ShakeTarget
    {
        get => _shakeTarget;
        set => _shakeTarget = Mathx.Clamp01(value);
    }

    /// <summary>Degrees of tremble at full shake.</summary>
    [field: Serialized] public float ShakeAmplitude { get; set; } = 7f;

    public void ApplyPose(Animator animator)
    {
        float dt = Time.DeltaTime;
        switch (_state)
        {
            case RagdollMode.Ragdolled:
                FreezeLostParts();
                return;
            case RagdollMode.Blending:
                Blend(animator, dt);
                break;
            default:
                Shake(animator, dt);
                animator.WritePose();
                break;
        }
    }

    private void InitPose()
    {
        int n = _parts.Length;
        // A recycled copy sizes its buffers again only when its parts changed; each is written before it is read.
        if (_snapPositions.Length != n)
        {
            _snapPositions = new Vector3[n];
            _animPositions = new Vector3[n];
            _velocities = new Vector3[n];
            _angularVelocities = new Vector3[n];
            _snapRotations = new Quaternion[n];
            _animRotations = new Quaternion[n];
            _segmentBindPositions = new Vector3[n];
            _segmentBindRotations = new Quaternion[n];
            _isSegment = new bool[n];
        }
        var bones = Animator?.Bones;
        for (int i = 0; i < n; i++)
        {
            var bone = _parts[i].Bone!;
            _isSegment[i] = bones is null || Array.IndexOf(bones, bone) < 0;
            _segmentBindPositions[i] = bone.LocalPosition;
            _segmentBindRotations[i] = bone.LocalRotation;
        }
    }

    /// <summary>The motion a fall starts with, worked out when it starts: each part's world placement from the
    /// animator's last two poses and where its object stood at each (the animation's and the character's own
    /// motion), as of the last step. Zero when the animator did not pose the bones lately.</summary>
    private void EstimateVelocities()
    {
        var anim = Animator;
        var now = anim?.PosedRoot(previous: false) ?? Animator.Placement.None;
        var before = anim?.PosedRoot(previous: true) ?? Animator.Placement.None;
        float dt = (float)(now.Time - before.Time);
        bool known = anim?.Bones is not null && before.Time >= 0 && dt > 1e-5f && Time.TimeSinceStart - now.Time < 0.25;
        for (int i = 0; i < _parts.Length; i++)
        {
            if (!known)
            {
                _velocities[i] = Vector3.Zero;
                _angularVelocities[i] = Vector3.Zero;
                continue;
            }
            var bone = _parts[i].Bone!;
            var (lastAt, lastTurn) = Posed(anim!, bone, now, previous: false);
            var (prevAt, prevTurn) = Posed(anim!, bone, before, previous: true);
            _velocities[i] = (lastAt.Translation - prevAt.Translation) / dt;
            var delta = Quaternion.Normalize(lastTurn * Quaternion.Inverse(prevTurn));
            if (delta.W < 0f) delta = -delta;
            _angularVelocities[i] = new Vector3(delta.X, delta.Y, delta.Z) * (2f / dt);
        }
    }

    /// <summary>Where <paramref name="t"/> was in the world when the animator posed its bones with its object at
    /// <paramref name="root"/>: the animated bones as posed then, everything else as it is.</summary>
    private static (Matrix4x4 LocalToWorld, Quaternion Rotation) Posed(Animator anim, Transform t, in Animator.Placement root, bool previous)
    {
        if (ReferenceEquals(t, anim.Transform)) return (root.LocalToWorld, root.Rotation);
        var parent = t.Parent;
        if (parent is null) return (t.LocalToWorld, t.Rotation);
        var position = t.LocalPosition;
        var rotation = t.LocalRotation;
        int b = Array.IndexOf(anim.Bones!, t);
        if (b >= 0 && b < anim.CurrentPose.BoneCount) anim.PosedLocal(b, previous, out position, out rotation);
        var (above, aboveTurn) = Posed(anim, parent, root, previous);
        var local = StrictMath.Compose(position, rotation, t.LocalScale);
        return (StrictMath.Multiply(local, above), Quaternion.Normalize(aboveTurn * rotation));
    }

    private void TakeSnapshot()
    {
        for (int i = 0; i < _parts.Length; i++)
        {
            var t = _parts[i].Bone!;
            _snapPositions[i] = t.Position;
            _snapRotations[i] = t.Rotation;
        }
    }

    /// <summary>Each part turns from its snapshot toward its animated placement (the hips also move), so the
    /// limbs stay joined while the whole body eases into the animation.</summary>
    private void Blend(Animator animator, float dt)
    {
        animator.WritePose();
        ResetSegments();
        _blendElapsed += dt;
        float x = BlendTime <= 0f ? 1f : Mathx.Clamp01(_blendElapsed / BlendTime);
        float t = x * x * (3f - 2f * x);
        if (t >= 1f)
        {
            _state = RagdollMode.Animated;
            return;
        }
        for (int i = 0; i < _parts.Length; i++)
        {
            var bone = _parts[i].Bone!;
            _animPositions[i] = bone.Position;
            _animRotations[i] = bone.Rotation;
        }
        for (int i = 0; i < _parts.Length; i++)
        {
            var bone = _parts[i].Bone!;
            if (i == 0) bone.Position = StrictMath.Lerp(_snapPositions[0], _animPositions[0], t);
            bone.Rotation = Pose.Nlerp(_snapRotations[i], _animRotations[i], t);
        }
    }

    /// <summary>
    /// Cuts a blend short at the full animated pose, so that EnterRagdoll does not start from a
    /// half-blended one.
    /// </summary>
    private void FinishBlend()
    {
        if (_state != RagdollMode.Blending) return;
        _state = RagdollMode.Animated;
        ResetSegments();
        Animator?.WritePose();
    }

    private void ResetSegments()
    {
        for (int i = 0; i < _parts.Length; i++)
        {
            if (!_isSegment[i]) continue;
            var bone = _parts[i].Bone!;
            bone.LocalPosition = _segmentBindPositions[i];
            bone.LocalRotation = _segmentBindRotations[i];
        }
    }

    private void Shake(Animator animator, float dt)
    {
        float rate = dt / 0.15f;
        _shake += Math.Clamp(_shakeTarget - _shake, -rate, rate);
        if (_shake <= 1e-3f) return;
        _shakeClock += dt;
        var pose = animator.CurrentPose;
        float amp = ShakeAmplitude * _shake;
        for (int k = 0; k < s_shaken.Length; k++)
        {
            int i = animator.Rig?.IndexOf(s_shaken[k]) ?? -1;
            if (i < 0 || i >= pose.BoneCount) continue;
            float a = StrictMath.Sin(_shakeClock * 41f + k * 1.7f) * StrictMath.Sin(_shakeClock * 23f + k * 0.6f);
            float b = StrictMath.Sin(_shakeClock * 37f + k * 2.3f);
            pose.Rotate(i, a * amp, b * amp * 0.5f, b * a * amp);
        }
    }

    private void FreezeLostParts()
    {
        var hips = _parts.Length > 0 ? _bodies[0] : null;
        // The hips' height alone decides for the whole body, and once they are kinematic the check
        // ends here.
        if (hips is null || hips.IsKinematic || hips.Transform.Position.Y > FreezeBelowHeight) return;
        foreach (var rb in _bodies) rb.IsKinematic = true;
    }
}
