/*
 * Poses the bones while the animator drives them and carries the body across each switch to and
 * from physics. ApplyPose branches on the shared _state: it leaves the bones to physics, eases
 * them from a snapshot, or trembles and writes the animated pose. The last two paths end by
 * recording part placements, from which EstimateVelocities gives a fall its starting motion.
 * InitPose must run first, because the other methods index its per-part arrays. TakeSnapshot must
 * run before a blend, which starts from what it stored.
 */
using System.Numerics;

namespace Tidehold.Platform;

public sealed partial class Ragdoll
{
    private Vector3[] _lastPositions = [], _prevPositions = [], _snapPositions = [], _animPositions = [], _velocities = [], _angularVelocities = [];
    private Quaternion[] _lastRotations = [], _prevRotations = [], _snapRotations = [], _animRotations = [];
    private Vector3[] _segmentBindPositions = [];
    private Quaternion[] _segmentBindRotations = [];
    /// <summary>
    /// True for parts whose transform is not among the animator's bones; WritePose does not place
    /// these, so ResetSegments must.
    /// </summary>
    private bool[] _isSegment = [];
    /// <summary>
    /// Negative means no pose recorded yet, so a velocity needs two Record calls.
    /// </summary>
    private double _lastTime = -1, _prevTime = -1;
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
                // Shake edits the animator's current pose, so it has to come before WritePose
                // copies that pose to the bones.
                Shake(animator, dt);
                animator.WritePose();
                break;
        }
        Record();
    }

    /// <summary>
    /// Runs once, from EnsureSetUp, so the part list must be final by then. The local placement
    /// each bone has at this moment is what ResetSegments later restores.
    /// </summary>
    private void InitPose()
    {
        int n = _parts.Length;
        _lastPositions = new Vector3[n];
        _prevPositions = new Vector3[n];
        _snapPositions = new Vector3[n];
        _animPositions = new Vector3[n];
        _velocities = new Vector3[n];
        _angularVelocities = new Vector3[n];
        _lastRotations = new Quaternion[n];
        _prevRotations = new Quaternion[n];
        _snapRotations = new Quaternion[n];
        _animRotations = new Quaternion[n];
        _segmentBindPositions = new Vector3[n];
        _segmentBindRotations = new Quaternion[n];
        _isSegment = new bool[n];
        var bones = Animator?.Bones;
        for (int i = 0; i < n; i++)
        {
            var bone = _parts[i].Bone!;
            _isSegment[i] = bones is null || Array.IndexOf(bones, bone) < 0;
            _segmentBindPositions[i] = bone.LocalPosition;
            _segmentBindRotations[i] = bone.LocalRotation;
        }
    }

    /// <summary>Keeps the parts' world placement of the last two poses, for the velocity a fall starts with.</summary>
    private void Record()
    {
        (_prevPositions, _lastPositions) = (_lastPositions, _prevPositions);
        (_prevRotations, _lastRotations) = (_lastRotations, _prevRotations);
        _prevTime = _lastTime;
        _lastTime = Time.TimeSinceStart;
        // After the swap these arrays hold the older pose, so every entry is overwritten.
        for (int i = 0; i < _parts.Length; i++)
        {
            var t = _parts[i].Bone!;
            _lastPositions[i] = t.Position;
            _lastRotations[i] = t.Rotation;
        }
    }

    private void EstimateVelocities()
    {
        float dt = (float)(_lastTime - _prevTime);
        // Without two poses, with almost no time between them, or with the last one 0.25 s old or
        // more, the parts start at rest.
        bool known = _prevTime >= 0 && dt > 1e-5f && Time.TimeSinceStart - _lastTime < 0.25;
        for (int i = 0; i < _parts.Length; i++)
        {
            if (!known)
            {
                _velocities[i] = Vector3.Zero;
                _angularVelocities[i] = Vector3.Zero;
                continue;
            }
            _velocities[i] = (_lastPositions[i] - _prevPositions[i]) / dt;
            var delta = Quaternion.Normalize(_lastRotations[i] * Quaternion.Inverse(_prevRotations[i]));
            // q and -q are the same rotation; a non-negative W picks the turn of at most 180
            // degrees.
            if (delta.W < 0f) delta = -delta;
            // For small turns the vector part is about half the angle times the axis. A 6 degree
            // turn in 1/60 s gives 0.0523 * 120, about 6.28 rad/s.
            _angularVelocities[i] = new Vector3(delta.X, delta.Y, delta.Z) * (2f / dt);
        }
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
        // Smoothstep, with no jump in speed at either end: a quarter of the way through, t is
        // 0.156; halfway, 0.5.
        float t = x * x * (3f - 2f * x);
        if (t >= 1f)
        {
            _state = RagdollMode.Animated;
            return;
        }
        // All animated world placements are read before any bone is changed, since turning a
        // parent also moves its children.
        for (int i = 0; i < _parts.Length; i++)
        {
            var bone = _parts[i].Bone!;
            _animPositions[i] = bone.Position;
            _animRotations[i] = bone.Rotation;
        }
        for (int i = 0; i < _parts.Length; i++)
        {
            var bone = _parts[i].Bone!;
            // Only the hips get a position; the others keep their offset from their parent.
            // Parents come first, so a child's world rotation is set after its parent has settled.
            if (i == 0) bone.Position = Vector3.Lerp(_snapPositions[0], _animPositions[0], t);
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
        // A full change from 0 to 1 takes 0.15 s, and the clamp stops it from overshooting the
        // target.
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
            // The k offsets keep the bones out of step. Both factors stay within -1..1, so at half
            // shake and the default amplitude no angle exceeds 3.5 degrees.
            float a = MathF.Sin(_shakeClock * 41f + k * 1.7f) * MathF.Sin(_shakeClock * 23f + k * 0.6f);
            float b = MathF.Sin(_shakeClock * 37f + k * 2.3f);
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
