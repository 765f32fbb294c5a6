using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Tidehold.Platform;

public sealed partial class Ragdoll
{
    /// <summary>rad/s under which a lying part counts as at rest for sleeping.</summary>
    private const float SleepAngularSpeed = 0.6f;
    [RecycledBuffer] private Vector3[] _savedLocalPositions = [];
    [RecycledBuffer] private Quaternion[] _savedLocalRotations = [];
    // The joints, made at the first fall between the bodies the parts keep parked while animated and used again at
    // every fall after it; with the Jitter body each part had when they were made.
    [RecycledBuffer] private readonly List<Constraint> _joints = [];
    [RecycledBuffer] private RigidBody?[] _jointBodies = [];

    /// <summary>
    /// Physics takes over: each part becomes a dynamic body where it is now, moving as it moved over the
    /// last frame (the animation's and the character's own motion), joined to its parent part with the
    /// part's joint limits counted from the bind pose. Nothing happens when already ragdolled.
    /// </summary>
    public void EnterRagdoll()
    {
        EnsureSetUp();
        if (_state == RagdollMode.Ragdolled || _parts.Length == 0 || !SceneObject.ActiveInHierarchy) return;
        FinishBlend();
        EstimateVelocities();

        for (int i = 0; i < _parts.Length; i++) _bodies[i].Enabled = true;
        for (int i = 0; i < _parts.Length; i++) _colliders[i].Enabled = true;
        if (JointsHold()) RestartJoints();
        else MakeJoints();
        for (int i = 0; i < _parts.Length; i++)
        {
            var rb = _bodies[i];
            if (rb.Body is not { } body) continue;
            var t = _parts[i].Bone!;
            body.SetPose(t.Position, t.Rotation);
            // A limb resting against its joint limit shivers at about 0.3 rad/s under the solver, just
            // over Jitter's default, which would keep the whole body awake for good.
            body.Rigid.DeactivationThreshold = (SleepAngularSpeed, body.Rigid.DeactivationThreshold.linear);
            rb.SyncedPose = t.PoseVersion;
            rb.Velocity = _velocities[i];
            rb.AngularVelocity = _angularVelocities[i];
        }
        _state = RagdollMode.Ragdolled;
    }

    /// <summary>Physics lets go: the part bodies leave the simulation and the pose eases into the animation
    /// (the blend mixer's transition to state 0). The root stays where it is.</summary>
    public void BlendToAnimation()
    {
        if (_state != RagdollMode.Ragdolled) return;
        TakeSnapshot();
        TurnPhysicsOff();
        _blendElapsed = 0f;
        _state = RagdollMode.Blending;
        // Only the animator's step runs the blend; without a running animator the body stays as it lies.
        if (Animator is not { IsActiveAndEnabled: true }) FinishBlend();
    }

    /// <summary>
    /// Gets up from a ragdoll: the root moves to where the hips rest (on the ground below them; on the back,
    /// <see cref="BackGetUpShift"/> further toward the feet) and turns to the lying direction, the animator
    /// plays the get-up state for back or belly from its start, and the pose blends back into animation.
    /// </summary>
    public void GetUp()
    {
        if (_state != RagdollMode.Ragdolled) return;
        bool onBack = IsLyingOnBack();
        var facing = LyingDirection(onBack);
        BlendToAnimation();
        var hips = _parts[0].Bone!.Position;
        var at = new Vector3(hips.X, GroundBelow(hips), hips.Z);
        if (onBack) at += facing * BackGetUpShift;
        Transform.Position = at;
        if (facing != Vector3.Zero) Transform.Rotation = Quat.LookRotation(facing);
        // The body stays where it lies: everything hangs from the hips, so putting them back is enough.
        _parts[0].Bone!.SetPositionAndRotation(_snapPositions[0], _snapRotations[0]);
        var anim = Animator;
        if (anim?.Controller is null) return;
        string state = onBack ? GetUpFromBackState : GetUpFromBellyState;
        int hash = Animator.StringToHash(state);
        if (anim.HasState(0, hash)) anim.Play(hash, 0, 0f);
    }

    private void TurnPhysicsOff()
    {
        for (int i = 0; i < _parts.Length; i++) _colliders[i].Enabled = false;
        for (int i = 0; i < _parts.Length; i++) _bodies[i].Enabled = false;
    }

    /// <summary>The joints made earlier still join the bodies the parts have now.</summary>
    private bool JointsHold()
    {
        if (_joints.Count == 0 || _jointBodies.Length != _parts.Length) return false;
        for (int i = 0; i < _parts.Length; i++)
            if (!ReferenceEquals(_bodies[i].Body?.Rigid, _jointBodies[i])) return false;
        for (int i = 0; i < _joints.Count; i++)
            if (!_joints[i].IsValid) return false;
        return true;
    }

    // The joints stay on while the bodies are parked: the parts stay one island that falls asleep and wakes whole.
    private void RestartJoints()
    {
        // Nothing of the last fall's pushes carries into this one.
        for (int i = 0; i < _joints.Count; i++) _joints[i].ResetWarmStart();
    }

    /// <summary>Joints between the part bodies, made in the bind pose so their limits count from it; every bone then
    /// goes back where it was.</summary>
    private void MakeJoints()
    {
        var world = Engine.Physics.World.Jitter;
        for (int i = 0; i < _joints.Count; i++)
            if (_joints[i].IsValid) world.Remove(_joints[i]);
        _joints.Clear();
        var anim = Animator;
        bool rebind = anim?.Rig is not null && anim.Bones is not null;
        if (rebind) SaveAndBind(anim!);
        for (int i = 0; i < _parts.Length; i++)
        {
            // Bodies handed back from parking stand where they were parked: the joints are made where the bones are.
            if (_bodies[i].Body is { } body) body.SetPose(_parts[i].Bone!.Position, _parts[i].Bone!.Rotation);
        }
        CreateJoints();
        if (rebind) RestoreSaved(anim!);
        if (_jointBodies.Length != _parts.Length) _jointBodies = new RigidBody?[_parts.Length];
        for (int i = 0; i < _parts.Length; i++)
        {
            var rigid = _bodies[i].Body?.Rigid;
            _jointBodies[i] = rigid;
            if (rigid is null) continue;
            // Each joint once: by the child part it holds.
            foreach (var c in rigid.Constraints)
                if (ReferenceEquals(c.Body2, rigid)) _joints.Add(c);
        }
    }

    private void CreateJoints()
    {
        var world = Engine.Physics.World.Jitter;
        for (int i = 1; i < _parts.Length; i++)
        {
            var part = _parts[i];
            if (part.Parent < 0 || part.Joint == RagdollJoint.None) continue;
            var b1 = _bodies[part.Parent].Body?.Rigid;
            var b2 = _bodies[i].Body?.Rigid;
            if (b1 is null || b2 is null) continue;
            var pivot = (part.Pivot ?? part.Bone!).Position;
            var axis = Vector3.Normalize(part.Bone!.TransformDirection(part.Axis));
            JVector anchor = pivot;
            JVector jaxis = axis;
            if (part.Joint == RagdollJoint.Hinge)
            {
                _ = new HingeJoint(world, b1, b2, anchor, jaxis, AngularLimit.FromDegree(part.HingeMin, part.HingeMax));
                continue;
            }
            world.CreateConstraint<BallSocket>(b1, b2).Initialize(anchor);
            world.CreateConstraint<ConeLimit>(b1, b2).Initialize(jaxis, AngularLimit.FromDegree(0f, Math.Clamp(part.Swing, 1f, 179f)));
            world.CreateConstraint<TwistAngle>(b1, b2).Initialize(jaxis, jaxis, AngularLimit.FromDegree(-part.Twist, part.Twist));
        }
    }

    /// <summary>Saves the bones' local placement and puts them in the bind pose.</summary>
    private void SaveAndBind(Animator anim)
    {
        var bones = anim.Bones!;
        var rig = anim.Rig!;
        int n = Math.Min(bones.Length, rig.BoneCount);
        if (_savedLocalPositions.Length != n)
        {
            _savedLocalPositions = new Vector3[n];
            _savedLocalRotations = new Quaternion[n];
        }
        for (int i = 0; i < n; i++)
        {
            var b = bones[i];
            _savedLocalPositions[i] = b.LocalPosition;
            _savedLocalRotations[i] = b.LocalRotation;
            b.LocalPosition = rig[i].BindPosition;
            b.LocalRotation = rig[i].BindRotation;
        }
    }

    private void RestoreSaved(Animator anim)
    {
        var bones = anim.Bones!;
        for (int i = 0; i < _savedLocalPositions.Length; i++)
        {
            bones[i].LocalPosition = _savedLocalPositions[i];
            bones[i].LocalRotation = _savedLocalRotations[i];
        }
    }

    /// <summary>The highest solid surface up to 3 m below <paramref name="point"/> that is not part of this
    /// character, or a little below the point when there is none (over water).</summary>
    private float GroundBelow(Vector3 point)
    {
        var hits = Engine.Physics.RaycastHits(point + new Vector3(0, 0.3f, 0), -Vector3.UnitY, 3.3f, PhysicsSystem.DefaultRaycastLayers, QueryTriggerInteraction.Ignore);
        float ground = point.Y - 0.1f;
        for (int i = 0; i < hits.Length; i++)
        {
            if (hits[i].Collider.Transform.IsChildOf(Transform)) continue;
            ground = hits[i].Point.Y;
            break;
        }
        return ground;
    }
}
