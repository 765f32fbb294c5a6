using System.Numerics;
using Jitter2.Collision;

namespace Tidehold.Platform.Physics;

/// <summary>
/// An upright capsule moved by sweeps: it slides along walls, climbs steps up to <see cref="StepOffset"/>,
/// keeps <see cref="SkinWidth"/> from every surface and never falls by itself (callers move it down).
/// Its collider lives on a kinematic body that is teleported, so triggers and queries see it at once.
/// </summary>
internal sealed class KinematicCapsule
{
    private const int _slideIterations = 4;
    private readonly PhysicsWorld _world;
    private readonly DynamicTree.SweepCastFilterPre _solid;
    private readonly DynamicTree.SweepCastFilterPre _solidNotDynamic;
    private readonly List<Jitter2.Collision.IDynamicTreeProxy> _near = [];
    private float _radius = 0.5f, _height = 2f;
    private Vector3 _center = new(0, 1, 0);

    public KinematicCapsule(PhysicsWorld world, Vector3 position, int layer, object? owner = null, long id = -1)
    {
        _world = world;
        Body = world.CreateBody(BodyMotion.Kinematic, position, Quaternion.Identity, owner);
        Shape = world.AddCollider(Body, ShapeDesc, layer, false, owner, id);
        _solid = AcceptSolid;
        _solidNotDynamic = AcceptStatic;
    }

    public PhysicsBody Body { get; }
    public PhysicsShape Shape { get; }

    /// <summary>World position of the capsule's base point (the object's position); the capsule sits at +Center.</summary>
    public Vector3 Position => Body.Position;

    public float Radius
    {
        get => _radius;
        set { _radius = Math.Max(value, 0.01f); Reshape(); }
    }

    /// <summary>Total height including both caps (m).</summary>
    public float Height
    {
        get => _height;
        set { _height = value; Reshape(); }
    }

    public Vector3 Center
    {
        get => _center;
        set { _center = value; Reshape(); }
    }

    /// <summary>Highest ledge the capsule walks onto without being lifted by the caller (m).</summary>
    public float StepOffset { get; set; } = 0.3f;
    public float SkinWidth { get; set; } = 0.02f;
    /// <summary>Steepest walkable ground, degrees.</summary>
    public float SlopeLimit { get; set; } = 50f;
    public bool IsGrounded { get; private set; }
    /// <summary>Colliders the capsule passes through (its own character's limbs, say).</summary>
    public Func<PhysicsShape, bool>? Ignore { get; set; }

    private ColliderShape ShapeDesc => ColliderShape.Capsule(_radius, Math.Max(_height, 2 * _radius), CapsuleDirection.Y, _center);
    private float HalfLength => Math.Max(_height * 0.5f - _radius, 0f);
    private float SlopeCos => StrictMath.Cos(SlopeLimit * MathF.PI / 180f);

    /// <summary>Places the capsule without collision (a teleport).</summary>
    public void Teleport(Vector3 position) => Body.SetPose(position, Quaternion.Identity);

    /// <summary>Moves by <paramref name="motion"/> with collision; returns the new base position.</summary>
    public Vector3 Move(Vector3 motion)
    {
        Vector3 start = Body.Position + _center;
        Vector3 pos = Depenetrate(start);
        bool wasGrounded = IsGrounded;
        var horizontal = new Vector3(motion.X, 0, motion.Z);
        if (horizontal.LengthSquared() > 1e-12f)
        {
            Vector3 flat = Slide(pos, horizontal, true, out bool blocked);
            if (blocked && StepOffset > 0 && motion.Y <= 0) flat = TryStepUp(pos, horizontal, flat);
            pos = flat;
        }
        if (MathF.Abs(motion.Y) > 1e-7f) pos = Slide(pos, new Vector3(0, motion.Y, 0), false, out _);
        else if (wasGrounded && horizontal.LengthSquared() > 1e-12f) pos = SnapDown(pos);
        IsGrounded = Sweep(pos, -Vector3.UnitY, 2 * SkinWidth + 0.02f, _solid, out Vector3 n, out _) && n.Y > SlopeCos;
        Body.SetPose(pos - _center, Quaternion.Identity);
        return pos - _center;
    }

    private void Reshape() => _world.SetShape(Shape, ShapeDesc);

    private bool AcceptSolid(Jitter2.Collision.IDynamicTreeProxy proxy)
    {
        if (proxy is not OwnedShape s) return false;
        var other = s.Owner;
        if (other.IsTrigger || ReferenceEquals(other.Body, Body)) return false;
        if (!_world.Filter.Interacts(Shape, other) || CollisionFilter.SameGroup(Shape, other)) return false;
        return Ignore is null || !Ignore(other);
    }

    // Dynamic bodies block the capsule but never push it out: only Move moves it.
    private bool AcceptStatic(Jitter2.Collision.IDynamicTreeProxy proxy)
        => AcceptSolid(proxy) && !((OwnedShape)proxy).Owner.Body.IsDynamic;

    private bool Sweep(Vector3 from, Vector3 dir, float distance, DynamicTree.SweepCastFilterPre filter, out Vector3 normal, out float hit)
    {
        bool ok = _world.SweepCapsule(_radius, HalfLength, from, dir, distance, filter, out normal, out hit);
        // Starting in contact gives no normal: treat it as a wall straight ahead.
        if (ok && normal.LengthSquared() < 1e-8f) normal = -dir;
        return ok;
    }

    private Vector3 Slide(Vector3 pos, Vector3 displacement, bool horizontal, out bool blocked)
    {
        blocked = false;
        float slopeCos = SlopeCos;
        for (int i = 0; i < _slideIterations; i++)
        {
            float len = displacement.Length();
            if (len < 1e-6f) break;
            Vector3 dir = displacement / len;
            if (!Sweep(pos, dir, len + SkinWidth, _solid, out Vector3 n, out float d))
            {
                pos += displacement;
                break;
            }
            float travel = Math.Max(0f, d - SkinWidth);
            pos += dir * travel;
            bool walkable = n.Y > slopeCos;
            if (!horizontal && walkable && dir.Y < 0) break;   // landed: no sliding downhill
            Vector3 rest = dir * (len - travel);
            if (horizontal && !walkable)
            {
                // Walls and steep slopes stop horizontal motion along their horizontal normal only, so
                // nothing climbs a slope it could not stand on.
                blocked = true;
                n = new Vector3(n.X, 0, n.Z);
                float nl = n.Length();
                if (nl < 1e-6f) break;
                n /= nl;
            }
            float into = Vector3.Dot(rest, n);
            if (into < 0) rest -= n * into;
            displacement = rest;
        }
        return pos;
    }

    // Up by the step offset, across, then down: the landing counts if there is flat ground a radius ahead
    // (the capsule's middle will stand on it) and the move gets further than the blocked one did.
    private Vector3 TryStepUp(Vector3 pos, Vector3 horizontal, Vector3 flat)
    {
        float climb = StepOffset;
        if (Sweep(pos, Vector3.UnitY, climb + SkinWidth, _solid, out _, out float up)) climb = Math.Max(0f, up - SkinWidth);
        if (climb < 1e-3f) return flat;
        Vector3 raised = Slide(pos + Vector3.UnitY * climb, horizontal, true, out _);
        Vector3 dir = Vector3.Normalize(horizontal);
        float ahead = _radius;
        if (Sweep(raised, dir, ahead + SkinWidth, _solid, out _, out float wall)) ahead = Math.Max(0f, wall - SkinWidth);
        Vector3 probe = raised + dir * ahead;
        if (!Sweep(probe, -Vector3.UnitY, climb + SkinWidth, _solid, out Vector3 n, out float down) || n.Y <= SlopeCos) return flat;
        float drop = Math.Max(0f, down - SkinWidth);
        if (Sweep(raised, -Vector3.UnitY, climb + SkinWidth, _solid, out _, out float below)) drop = Math.Min(drop, Math.Max(0f, below - SkinWidth));
        Vector3 landed = raised - Vector3.UnitY * drop;
        float gainStep = Vector3.Dot(landed - pos, dir), gainFlat = Vector3.Dot(flat - pos, dir);
        return gainStep > gainFlat + 1e-3f ? landed : flat;
    }

    // Walking down a step or a slope keeps the capsule on the ground instead of hopping off it.
    private Vector3 SnapDown(Vector3 pos)
    {
        if (!Sweep(pos, -Vector3.UnitY, StepOffset + SkinWidth, _solid, out Vector3 n, out float d) || n.Y <= SlopeCos) return pos;
        return pos - Vector3.UnitY * Math.Max(0f, d - SkinWidth);
    }

    // A sweep that starts in contact reports nothing useful, so first push out of anything within the skin.
    private Vector3 Depenetrate(Vector3 pos)
    {
        var capsule = SupportPrimitives.CreateCapsule(_radius, HalfLength);
        float slopeCos = SlopeCos;
        for (int iter = 0; iter < 4; iter++)
        {
            _near.Clear();
            var ext = new Vector3(_radius + SkinWidth, HalfLength + _radius + SkinWidth, _radius + SkinWidth);
            _world.QueryBox(pos - ext, pos + ext, _near);
            bool moved = false;
            for (int i = 0; i < _near.Count; i++)
            {
                var proxy = _near[i];
                if (!_solidNotDynamic(proxy)) continue;
                var other = (OwnedShape)proxy;
                var host = other.Owner.Host!;
                if (!NarrowPhase.Collision(capsule, other, Jitter2.LinearMath.JQuaternion.Identity, host.Orientation, pos, host.Position,
                        out _, out _, out Jitter2.LinearMath.JVector jn, out float pen) || pen <= -SkinWidth) continue;
                Vector3 outward = -(Vector3)jn;
                pos += outward.Y > slopeCos ? Vector3.UnitY * ((pen + SkinWidth) / outward.Y) : outward * (pen + SkinWidth);
                moved = true;
            }
            if (!moved) break;
        }
        _near.Clear();
        return pos;
    }
}
