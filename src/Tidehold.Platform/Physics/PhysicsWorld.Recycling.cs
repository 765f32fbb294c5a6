using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;

namespace Tidehold.Platform.Physics;

// Bodies, shapes and Jitter objects of colliders that leave the world are kept and handed out again, so
// copies spawned and destroyed all fight long (bullets, pellets, thrown resources) allocate nothing. A
// retired piece waits out two trigger passes first: the exits of its contacts still name it in the next
// pass's events, which stay readable until the pass after.
internal sealed partial class PhysicsWorld
{
    private const int _maxSpares = 512;
    private readonly Stack<RigidBody> _spareRigids = new(_maxSpares);
    private readonly Stack<PhysicsBody> _spareBodies = new(_maxSpares);
    private readonly Stack<PhysicsShape> _spareShapes = new(_maxSpares);
    private readonly Stack<OwnedShape>[] _spareJitterShapes = [new(_maxSpares), new(_maxSpares), new(_maxSpares)];
    private List<object> _retired = new(FightRoom), _cooling = new(FightRoom), _cooled = new(FightRoom);
    private readonly List<Constraint> _constraintScratch = [];
    private readonly List<Arbiter> _arbiterScratch = [];
    private (float angular, float linear) _defaultThreshold;
    private TimeSpan _defaultDeactivationTime;
    private float _defaultFriction, _defaultRestitution;
    private bool _defaultsKnown;

    private RigidBody TakeRigid(Vector3 position, Quaternion rotation)
    {
        if (!_spareRigids.TryPop(out var rigid))
        {
            rigid = _world.CreateRigidBody();
            MakeRoom(rigid);
            if (!_defaultsKnown)
            {
                _defaultsKnown = true;
                _defaultThreshold = rigid.DeactivationThreshold;
                _defaultDeactivationTime = rigid.DeactivationTime;
                _defaultFriction = rigid.Friction;
                _defaultRestitution = rigid.Restitution;
            }
        }
        else
        {
            rigid.DeactivationThreshold = _defaultThreshold;
            rigid.DeactivationTime = _defaultDeactivationTime;
            rigid.Friction = _defaultFriction;
            rigid.Restitution = _defaultRestitution;
            rigid.AffectedByGravity = true;
        }
        rigid.Position = position;
        rigid.Orientation = rotation;
        return rigid;
    }

    // Jitter grows a body's set of contacts and list of connected bodies from nothing (3, 7, 17 entries) as contacts
    // come, one body at a time, all through a fight; a new body starts with room for what a body in a crowd touches
    // at once. Capacity decides no order: both are walked in the order their entries were added.
    private const int _contactRoom = 17;

    private static void MakeRoom(RigidBody rigid)
    {
        ContactsOf(rigid).EnsureCapacity(_contactRoom);
        ConnectionsOf(rigid).Capacity = _contactRoom;
        // A new body beyond the pool's islands comes with a new island; it starts with room for a heap as well.
        IslandBodies(rigid.Island).EnsureCapacity(_islandRoom);
    }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    private static extern ref HashSet<Arbiter> ContactsOf(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    private static extern ref List<RigidBody> ConnectionsOf(RigidBody body);

    private PhysicsBody TakeBody(BodyMotion motion, Vector3 position, Quaternion rotation, object? owner)
    {
        if (_spareBodies.TryPop(out var body))
        {
            Renew(body, motion, position, rotation, owner);
            return body;
        }
        return new PhysicsBody(this, TakeRigid(position, rotation), motion, owner);
    }

    /// <summary>A body handed out again (a spare, or a parked one taken back) starts as a new one would.</summary>
    private void Renew(PhysicsBody body, BodyMotion motion, Vector3 position, Quaternion rotation, object? owner)
    {
        var rigid = body.Rigid;
        rigid.DeactivationThreshold = _defaultThreshold;
        rigid.DeactivationTime = _defaultDeactivationTime;
        rigid.Friction = _defaultFriction;
        rigid.Restitution = _defaultRestitution;
        rigid.Position = position;
        rigid.Orientation = rotation;
        body.Reset(motion, owner);
    }

    private PhysicsShape TakeShape(long id, PhysicsBody body, in ColliderShape desc, int layer, bool isTrigger, object? owner)
    {
        if (_spareShapes.Count == 0) AddSpareShapes();
        var shape = _spareShapes.Pop();
        shape.Reset(id, body, desc, layer, isTrigger, owner);
        return shape;
    }

    private OwnedShape BuildJitterShape(PhysicsShape owner)
    {
        var desc = owner.Desc;
        if (!_spareJitterShapes[(int)desc.JitterKind].TryPop(out var shape)) return desc.Build(owner);
        desc.Apply(shape, owner);
        return shape;
    }

    /// <summary>Takes a Jitter body with no shapes left out of the simulation: no joints, no contacts, static.</summary>
    private void Park(RigidBody rigid)
    {
        foreach (var c in rigid.Constraints) _constraintScratch.Add(c);
        for (int i = 0; i < _constraintScratch.Count; i++) _world.Remove(_constraintScratch[i]);
        _constraintScratch.Clear();
        DropContacts(rigid);
        if (rigid.MotionType != MotionType.Static)
        {
            rigid.Velocity = default;
            rigid.AngularVelocity = default;
            rigid.MotionType = MotionType.Static;
        }
        // A trigger's static body carries the velocity it was filed with; a solid one handed out again must not.
        ref var data = ref rigid.Data;
        data.Velocity = default;
        data.AngularVelocity = default;
    }

    /// <summary>Holds a Jitter body with no shapes left still where it is, keeping its motion type and its joints: a
    /// dynamic one stays in its island (switching it static and back would split and merge islands, and Jitter's
    /// island sets grow anew each time), at rest and out of gravity, until the island falls asleep.</summary>
    private void Hold(RigidBody rigid)
    {
        DropContacts(rigid);
        ref var data = ref rigid.Data;
        data.Velocity = default;
        data.AngularVelocity = default;
        rigid.AffectedByGravity = false;
    }

    private void DropContacts(RigidBody rigid)
    {
        foreach (var a in rigid.Contacts) _arbiterScratch.Add(a);
        for (int i = 0; i < _arbiterScratch.Count; i++) _world.Remove(_arbiterScratch[i]);
        _arbiterScratch.Clear();
    }

    private void Retire(object piece) => _retired.Add(piece);

    // At each trigger pass: what cooled for two passes becomes spare, forgetting whom it served so a spare
    // never keeps a destroyed object (and the scene around it) alive. Beyond the spare limit a parked Jitter
    // body leaves the world for good.
    private void AdvanceRecycling()
    {
        for (int i = 0; i < _cooled.Count; i++)
        {
            switch (_cooled[i])
            {
                case PhysicsBody b:
                    b.Release();
                    if (_spareBodies.Count < _maxSpares) _spareBodies.Push(b);
                    else _world.Remove(b.Rigid);
                    break;
                case PhysicsShape s:
                    s.Release();
                    _spareShapes.Push(s);
                    break;
                case OwnedShape j:
                    var spares = _spareJitterShapes[j.OriginalShape switch { Jitter2.Collision.Shapes.BoxShape => 0, Jitter2.Collision.Shapes.SphereShape => 1, _ => 2 }];
                    if (spares.Count < _maxSpares) spares.Push(j);
                    break;
                case RigidBody r:
                    if (_spareRigids.Count < _maxSpares) _spareRigids.Push(r);
                    else _world.Remove(r);
                    break;
            }
        }
        _cooled.Clear();
        (_cooled, _cooling, _retired) = (_cooling, _retired, _cooled);
    }
}
