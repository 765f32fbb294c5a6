using System.Numerics;
using Tidehold.Platform.Physics;

namespace Tidehold.Platform;

/// <summary>
/// Makes its object a physics body: dynamic (gravity, contacts, forces) or kinematic (moved by its
/// transform, pushing dynamic bodies). The colliders on the same object are its shape. Each physics step
/// the simulation writes a dynamic body's pose back to the transform; moving the transform by hand
/// teleports the body. Forces are gathered and applied at the next step.
/// </summary>
public sealed class Rigidbody : Component, IHashedState
{
    [Serialized] private float _mass = 1f;
    [Serialized] private float _drag;
    [Serialized] private float _angularDrag = 0.05f;
    [Serialized] private bool _useGravity = true;
    [Serialized] private bool _isKinematic;
    private Vector3 _velocity, _angularVelocity;

    internal PhysicsBody? Body { get; private set; }
    internal long SyncedPose { get; set; } = -1;

    /// <summary>Set by its owner (a ragdoll, for its parts): disabled, the rigidbody keeps its body parked in the world,
    /// out of the simulation and with no shapes, instead of giving it up, and takes the same body back when enabled
    /// again, so joints made between such bodies last from one fall to the next; in a recycled copy, from one life to
    /// the next as well (until a scene load).</summary>
    internal bool ParksBody { get; set; }

    /// <summary>The body kept while disabled (see <see cref="ParksBody"/>).</summary>
    internal PhysicsBody? ParkedBody
    {
        get => _parkedBody;
        set => _parkedBody = value;
    }

    [RecycledBuffer] private PhysicsBody? _parkedBody;

    /// <summary>On the physics system's list of parked bodies kept for a recycled copy's next life.</summary>
    [field: RecycledBuffer] internal bool KeptForNextLife { get; set; }

    /// <summary>kg.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            _mass = Math.Max(value, 1e-4f);
            if (Body is not null) Body.Mass = _mass;
        }
    }

    /// <summary>Linear drag per second: each step scales the velocity by 1 / (1 + Drag × 0.02).</summary>
    public float Drag
    {
        get => _drag;
        set
        {
            _drag = Math.Max(0f, value);
            if (Body is not null) Body.Drag = _drag;
        }
    }

    /// <summary>Angular drag per second, applied like <see cref="Drag"/>.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set
        {
            _angularDrag = Math.Max(0f, value);
            if (Body is not null) Body.AngularDrag = _angularDrag;
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (Body is not null) Body.UseGravity = value;
        }
    }

    /// <summary>A kinematic body ignores forces and gravity and follows its transform.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (Body is null) return;
            Body.Motion = value ? BodyMotion.Kinematic : BodyMotion.Dynamic;
            if (!value) Body.SetPose(Transform.Position, Transform.Rotation);
        }
    }

    /// <summary>m/s, world space. Zero for kinematic bodies.</summary>
    public Vector3 Velocity
    {
        get => Body?.Velocity ?? (_isKinematic ? Vector3.Zero : _velocity);
        set
        {
            _velocity = value;
            if (Body is not null) Body.Velocity = value;
        }
    }

    /// <summary>rad/s, world space.</summary>
    public Vector3 AngularVelocity
    {
        get => Body?.AngularVelocity ?? (_isKinematic ? Vector3.Zero : _angularVelocity);
        set
        {
            _angularVelocity = value;
            if (Body is not null) Body.AngularVelocity = value;
        }
    }

    /// <summary>A dynamic body at rest long enough to be out of the solver. It wakes when pushed (forces,
    /// impulses, explosions, velocity changes, a kinematic body or character moving into it, its pose set
    /// by hand) and is seen by triggers and queries all the while.</summary>
    public bool IsSleeping => Body is { IsSleeping: true };

    void IHashedState.AddTo(ref StateHash hash)
    {
        hash.Add(Velocity);
        hash.Add(AngularVelocity);
        hash.Add(IsSleeping);
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force) => Body?.AddForce(force, mode);

    /// <summary>A push away from <paramref name="position"/> of up to <paramref name="force"/>, falling off
    /// linearly to zero at <paramref name="radius"/> (m) from the body's nearest surface; a radius of 0 pushes
    /// at full strength everywhere. <paramref name="upwardsModifier"/> (m) lowers the apparent blast centre,
    /// lifting the push.</summary>
    public void AddExplosionForce(float force, Vector3 position, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
        => Body?.AddExplosionForce(force, position, radius, upwardsModifier, mode);

    protected internal override void OnEnable() => Engine.Physics.Register(this);

    protected internal override void OnDisable() => Engine.Physics.Unregister(this);

    protected internal override void OnDestroy() => Engine.Physics.OnDestroyed(this);

    // Out of the world at the next step, not only at the end of the frame.
    internal override void MarkDestroyed()
    {
        base.MarkDestroyed();
        Transform.TellPhysics();
    }

    internal PhysicsBody CreateBody(PhysicsWorld world)
    {
        var motion = _isKinematic ? BodyMotion.Kinematic : BodyMotion.Dynamic;
        var body = ParkedBody is { } parked ? world.UnparkBody(parked, motion, Transform.Position, Transform.Rotation, this)
            : world.CreateBody(motion, Transform.Position, Transform.Rotation, this);
        ParkedBody = null;
        body.Mass = _mass;
        body.Drag = _drag;
        body.AngularDrag = _angularDrag;
        body.UseGravity = _useGravity;
        body.Velocity = _velocity;
        body.AngularVelocity = _angularVelocity;
        Body = body;
        SyncedPose = Transform.PoseVersion;
        return body;
    }

    internal void ReleaseBody()
    {
        if (Body is null) return;
        _velocity = Body.Velocity;
        _angularVelocity = Body.AngularVelocity;
        Body = null;
    }
}
