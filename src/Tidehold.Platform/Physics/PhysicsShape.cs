using Jitter2.Dynamics;

namespace Tidehold.Platform.Physics;

/// <summary>
/// One collider inside the physics world: its shape, layer, trigger flag and the logical body it belongs to.
/// Solid shapes live on their body's Jitter body; each trigger lives on a static Jitter body of its own that
/// follows the logical body, so triggers never change a body's mass or inertia.
/// </summary>
internal sealed class PhysicsShape
{
    internal PhysicsShape(long id, PhysicsBody body, in ColliderShape desc, int layer, bool isTrigger, object? owner)
        => Reset(id, body, desc, layer, isTrigger, owner);

    /// <summary>Back to a new shape's state (a recycled one is handed out again).</summary>
    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(Body))]
    internal void Reset(long id, PhysicsBody body, in ColliderShape desc, int layer, bool isTrigger, object? owner)
    {
        Id = id;
        Body = body;
        Desc = desc;
        Layer = layer;
        IsTrigger = isTrigger;
        Owner = owner;
        NavStatic = false;
        _group = 0;
        Moved = false;
        InWorld = false;
        Jitter = null;
        Host = null;
        Tracked = false;
        PlacedAtStep = 0;
        Heard = true;
        HeardSlot = -1;
        Adopting = false;
        Passed = false;
    }

    /// <summary>A spare keeps no reference to the collider or body it served.</summary>
    internal void Release()
    {
        Owner = null;
        Body = null!;
    }

    /// <summary>Creation number; every ordering of events and query results sorts by it.</summary>
    public long Id { get; private set; }
    public PhysicsBody Body { get; private set; }
    public ColliderShape Desc { get; internal set; }
    public int Layer { get; internal set; }
    public bool IsTrigger { get; private set; }
    /// <summary>The engine-side collider this shape stands for.</summary>
    public object? Owner { get; private set; }
    /// <summary>Counts as ground or obstacle for the navigation grid (only on static bodies).</summary>
    public bool NavStatic { get; set; }
    /// <summary>Colliders of one character share a non-zero group and never push each other (its capsule,
    /// its ragdoll limbs); they still report triggers.</summary>
    public long Group
    {
        get => _group;
        set
        {
            if (_group == value) return;
            _group = value;
            Body.World.MarkMoved(this);
        }
    }

    private long _group;

    /// <summary>Placed, resized or re-filtered since the last trigger pass: its trigger contacts are tested
    /// again; contacts between shapes that did not change keep their state untested.</summary>
    internal bool Moved { get; set; }
    /// <summary>False once removed: its Jitter body and shape are gone and must not be touched.</summary>
    public bool InWorld { get; internal set; }

    /// <summary>Someone listens for this shape's trigger calls. A contact between two shapes nobody hears is not
    /// tested or kept.</summary>
    internal bool Heard { get; set; } = true;

    /// <summary>Index in the world's list of heard shapes, or -1.</summary>
    internal int HeardSlot { get; set; } = -1;

    /// <summary>Heard since this pass only: the contacts it finds that were not kept (nobody heard either side)
    /// were going on already and are taken up without an enter.</summary>
    internal bool Adopting { get; set; }

    /// <summary>Has been through a trigger pass: contacts it found before are known (or were not kept).</summary>
    internal bool Passed { get; set; }

    /// <summary>A trigger that moved lately: the tree tracks it each step like a moving body.</summary>
    internal bool Tracked { get; set; }
    internal long PlacedAtStep { get; set; }

    internal OwnedShape? Jitter { get; set; }
    /// <summary>The Jitter body carrying <see cref="Jitter"/>: the body's own for solids, a private one for triggers.</summary>
    internal RigidBody? Host { get; set; }

    public override string ToString() => $"shape {Id} ({Desc.Kind}, layer {Layer}{(IsTrigger ? ", trigger" : "")})";
}
