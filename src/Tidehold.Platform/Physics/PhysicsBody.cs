using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Tidehold.Platform.Physics;

/// <summary>
/// A logical body: a Jitter body holding the solid shapes, plus the trigger shapes that follow it.
/// Forces and velocity changes are gathered here and applied at the start of the next step; drag is ours,
/// per second (Jitter's per-step damping is switched off so the step length does not change it).
/// </summary>
internal sealed class PhysicsBody
{
    private readonly PhysicsWorld _world;
    private BodyMotion _motion;
    private float _mass = 1f;
    private Vector3 _pendingVelocity;
    private Vector3 _pendingAngular;

    internal PhysicsBody(PhysicsWorld world, RigidBody rigid, BodyMotion motion, object? owner)
    {
        _world = world;
        Rigid = rigid;
        Owner = owner;
        rigid.Damping = (0f, 0f);
        Motion = motion;
    }

    internal RigidBody Rigid { get; }
    internal List<PhysicsShape> Solids { get; } = [];
    internal List<PhysicsShape> Triggers { get; } = [];
    public object? Owner { get; }
    public bool InWorld { get; internal set; } = true;

    public BodyMotion Motion
    {
        get => _motion;
        set
        {
            _motion = value;
            Rigid.MotionType = value switch
            {
                BodyMotion.Dynamic => MotionType.Dynamic,
                BodyMotion.Kinematic => MotionType.Kinematic,
                _ => MotionType.Static,
            };
            _pendingVelocity = _pendingAngular = Vector3.Zero;
            if (value != BodyMotion.Static) Rigid.Velocity = Rigid.AngularVelocity = JVector.Zero;
            if (value == BodyMotion.Dynamic) Rigid.SetActivationState(true);
        }
    }

    public bool IsDynamic => _motion == BodyMotion.Dynamic;

    /// <summary>kg. Applies to dynamic bodies; the shapes keep their inertia distribution.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            _mass = Math.Max(value, 1e-4f);
            UpdateMass();
        }
    }

    public bool UseGravity
    {
        get => Rigid.AffectedByGravity;
        set => Rigid.AffectedByGravity = value;
    }

    /// <summary>Linear drag per second: each step multiplies the velocity by 1 / (1 + Drag × step).</summary>
    public float Drag { get; set; }

    /// <summary>Angular drag per second, applied like <see cref="Drag"/>.</summary>
    public float AngularDrag { get; set; } = 0.05f;

    public Vector3 Position => Rigid.Position;
    public Quaternion Rotation => Rigid.Orientation;

    /// <summary>m/s, world space. Only dynamic bodies move by velocity; others read zero.</summary>
    public Vector3 Velocity
    {
        get => _motion == BodyMotion.Dynamic ? Rigid.Velocity : Vector3.Zero;
        set
        {
            if (_motion != BodyMotion.Dynamic) return;
            Rigid.Velocity = value;
            Rigid.SetActivationState(true);
        }
    }

    /// <summary>rad/s, world space.</summary>
    public Vector3 AngularVelocity
    {
        get => _motion == BodyMotion.Dynamic ? Rigid.AngularVelocity : Vector3.Zero;
        set
        {
            if (_motion != BodyMotion.Dynamic) return;
            Rigid.AngularVelocity = value;
            Rigid.SetActivationState(true);
        }
    }

    /// <summary>Moves the body at once (queries see the new place immediately); velocity is kept.</summary>
    public void SetPose(Vector3 position, Quaternion rotation)
    {
        // Setting a pose flushes the body's contacts, so only set what changed.
        if ((Vector3)Rigid.Position != position) Rigid.Position = position;
        if ((Quaternion)Rigid.Orientation != rotation) Rigid.Orientation = rotation;
        SyncTriggerHosts();
        _world.OnBodyMoved(this);
    }

    /// <summary>Gathers a force for the next step; only dynamic bodies respond.</summary>
    public void AddForce(Vector3 value, ForceMode mode)
    {
        if (_motion != BodyMotion.Dynamic) return;
        _pendingVelocity += mode switch
        {
            ForceMode.Force => value * (PhysicsWorld.FixedDeltaTime / _mass),
            ForceMode.Acceleration => value * PhysicsWorld.FixedDeltaTime,
            ForceMode.Impulse => value / _mass,
            _ => value,
        };
    }

    /// <summary>A push away from <paramref name="position"/>, falling off linearly with the distance to the
    /// body's nearest surface and zero beyond <paramref name="radius"/> (a radius of 0 reaches everywhere).
    /// <paramref name="upwardsModifier"/> lowers the apparent centre of the blast, tilting the push upward.</summary>
    public void AddExplosionForce(float force, Vector3 position, float radius, float upwardsModifier, ForceMode mode)
    {
        if (_motion != BodyMotion.Dynamic) return;
        if (Explosion.Push(this, force, position, radius, upwardsModifier, out Vector3 push)) AddForce(push, mode);
    }

    internal void ApplyPending(float dt)
    {
        if (_motion != BodyMotion.Dynamic) return;
        JVector v = Rigid.Velocity;
        JVector w = Rigid.AngularVelocity;
        bool kicked = _pendingVelocity != Vector3.Zero || _pendingAngular != Vector3.Zero;
        if (kicked)
        {
            v += (JVector)_pendingVelocity;
            w += (JVector)_pendingAngular;
            _pendingVelocity = _pendingAngular = Vector3.Zero;
        }
        if (Drag > 0) v *= 1f / (1f + Drag * dt);
        if (AngularDrag > 0) w *= 1f / (1f + AngularDrag * dt);
        Rigid.Velocity = v;
        Rigid.AngularVelocity = w;
        if (kicked) Rigid.SetActivationState(true);
    }

    internal void UpdateMass()
    {
        if (Solids.Count == 0) Rigid.SetMassInertia(JSymmetricMatrix.Identity * (0.1f * _mass), _mass);
        else Rigid.SetMassInertia(_mass);
    }

    internal void SyncTriggerHosts()
    {
        var triggers = Triggers;
        if (triggers.Count == 0) return;
        Vector3 p = Rigid.Position;
        Quaternion q = Rigid.Orientation;
        for (int i = 0; i < triggers.Count; i++)
        {
            var host = triggers[i].Host!;
            if ((Vector3)host.Position != p) host.Position = p;
            if ((Quaternion)host.Orientation != q) host.Orientation = q;
        }
    }
}
