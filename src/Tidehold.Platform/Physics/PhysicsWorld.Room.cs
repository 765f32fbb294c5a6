using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;

namespace Tidehold.Platform.Physics;

// Jitter's pools and working lists start empty and grow to the most a fight has at once, one new high at a time:
// a fight that has gone on for minutes still reaches one now and then (a few more contacts, a bigger heap of
// bodies), and each makes garbage in the middle of it. The world starts with room for a big fight instead. Jitter
// has no setting for this, so its fields are found by name, once, here; a missing one fails at the world's
// creation, loudly, if a Jitter update renames it. Capacity decides no order: pools hand out whichever object is on
// top, and the lists are filled and sorted the same way whatever room they have.
internal sealed partial class PhysicsWorld
{
    /// <summary>Room kept from the start for the most of a kind (bodies, shapes, joints) a fight has at once.</summary>
    internal const int FightRoom = 256;

    // Contacts: each enemy in a crowd touches the ground and a few others, and its parts touch each other as it falls.
    private const int _worldContactRoom = 4 * FightRoom;
    // Bodies heaped into one island (a crowd pressed together, with the parts of the fallen).
    private const int _islandRoom = 48;

    private static void MakeRoom(World world)
    {
        var arbiters = ArbiterPool(world);
        arbiters.EnsureCapacity(2 * _worldContactRoom);
        for (int i = 0; i < _worldContactRoom; i++) arbiters.Push(new Arbiter());

        var islands = IslandPool(world);
        islands.EnsureCapacity(2 * FightRoom);
        for (int i = 0; i < FightRoom; i++)
        {
            var island = new Island();
            IslandBodies(island).EnsureCapacity(_islandRoom);
            islands.Push(island);
        }

        // The table of arbiters by shape pair is split in shards, each a table of its own.
        var shards = Field(Field(world, "arbiters"), "dictionaries") as Dictionary<ArbiterKey, Arbiter>[]
            ?? throw new MissingFieldException(nameof(World), "arbiters");
        foreach (var shard in shards) shard.EnsureCapacity(2 * _worldContactRoom / shards.Length);

        Reserve(world, "sortedContacts", _worldContactRoom);
        Reserve(world, "sortedConstraints", FightRoom);
        Reserve(world, "sortedSmallConstraints", FightRoom);
        Reserve(world, "islandRanges", FightRoom);
        Reserve(world, "handleToIsland", 2 * FightRoom);
        Reserve(world, "dispatchArbiters", _worldContactRoom);
        Reserve(world, "retiredArbiters", _worldContactRoom);
        Reserve(world.DynamicTree, "freeNodes", 2 * FightRoom);
    }

    // The engine's side of a collider comes and goes all fight (shots, pellets, dropped resources, the parts of the
    // fallen). When the spares run out, half as many again as were ever made come at once, as a list grows: a fight
    // has to outgrow its most ever by half before it makes any more. Only the engine's own objects: Jitter shapes draw
    // their ids as they are made, and making some ahead would reorder the pairs.
    private int _shapesMade;

    private void AddSpareShapes()
    {
        int n = Math.Max(16, _shapesMade / 2);
        _shapesMade += n;
        for (int i = 0; i < n; i++)
        {
            var shape = new PhysicsShape(0, null!, ColliderShape.Sphere(1f), 0, false, null);
            shape.Release();
            _spareShapes.Push(shape);
        }
    }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "arbiterPool")]
    private static extern ref Stack<Arbiter> ArbiterPool(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "islandPool")]
    private static extern ref Stack<Island> IslandPool(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalBodies")]
    private static extern ref HashSet<RigidBody> IslandBodies(Island island);

    // For the lists whose entries are Jitter's own private types: a list's capacity, a stack's, set or table's room.
    private static void Reserve(object owner, string field, int room)
    {
        var collection = Field(owner, field);
        if (collection is IList && collection.GetType().GetProperty("Capacity") is { CanWrite: true } capacity)
        {
            capacity.SetValue(collection, room);
            return;
        }
        var ensure = collection.GetType().GetMethod("EnsureCapacity", [typeof(int)])
            ?? throw new MissingMethodException(collection.GetType().FullName, "EnsureCapacity");
        ensure.Invoke(collection, [room]);
    }

    private static object Field(object owner, string field) =>
        owner.GetType().GetField(field, BindingFlags.Instance | BindingFlags.NonPublic)?.GetValue(owner)
        ?? throw new MissingFieldException(owner.GetType().FullName, field);
}
