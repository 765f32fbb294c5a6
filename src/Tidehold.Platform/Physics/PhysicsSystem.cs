using System.Numerics;
using Tidehold.Platform.Physics;

namespace Tidehold.Platform;

/// <summary>
/// The engine's physics (<c>Engine.Physics</c>): queries, the layer matrix and the fixed step the engine
/// runs. Queries see colliders where the last physics step (or a character's last move) left them, report
/// trigger colliders unless told to ignore them, and never report destroyed colliders. Results come in a
/// stable order: overlaps by collider creation, ray hits nearest first.
/// </summary>
public sealed partial class PhysicsSystem
{
    /// <summary>Every layer but <see cref="IgnoreRaycastLayer"/>.</summary>
    public const int DefaultRaycastLayers = PhysicsWorld.DefaultRaycastLayers;
    public const int AllLayers = PhysicsWorld.AllLayers;
    /// <summary>Colliders on this layer are skipped by queries that use the default layers.</summary>
    public const int IgnoreRaycastLayer = 2;
    /// <summary>Colliders on this layer (triggers included) make the ground under them unwalkable for agents.</summary>
    public const int WaterLayer = 4;

    private readonly Engine _engine;
    private readonly PhysicsWorld _world = new();
    private readonly List<PhysicsShape> _shapeScratch = new(PhysicsWorld.FightRoom);
    private readonly List<RayHitData> _hitScratch = [];
    private readonly Func<PhysicsShape, bool> _alive = static s => s.Owner is Collider c && !c.IsDestroyed;

    internal PhysicsSystem(Engine engine)
    {
        _engine = engine;
        Navigation = new NavSystem(_world);
    }

    internal PhysicsWorld World => _world;
    internal NavSystem Navigation { get; }

    /// <summary>m/s², world space.</summary>
    public Vector3 Gravity
    {
        get => _world.Gravity;
        set => _world.Gravity = value;
    }

    /// <summary>Adds to <paramref name="results"/> every collider on <paramref name="layerMask"/> that touches
    /// the sphere, in creation order; returns how many were added.</summary>
    public int OverlapSphere(Vector3 center, float radius, int layerMask, List<Collider> results,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.Collide)
    {
        _shapeScratch.Clear();
        _world.OverlapSphere(center, radius, layerMask, triggers, _shapeScratch);
        int added = 0;
        for (int i = 0; i < _shapeScratch.Count; i++)
        {
            if (_shapeScratch[i].Owner is not Collider c || c.IsDestroyed) continue;
            results.Add(c);
            added++;
        }
        _shapeScratch.Clear();
        return added;
    }

    /// <summary>The nearest collider along the ray within <paramref name="maxDistance"/> (m). A collider the
    /// ray starts inside is not reported.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.Collide)
    {
        hit = default;
        if (!_world.Raycast(origin, direction, maxDistance, layerMask, triggers, out var data, _alive)) return false;
        hit = new RaycastHit((Collider)data.Shape.Owner!, data.Point, data.Normal, data.Distance);
        return true;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.Collide)
        => Raycast(origin, direction, out _, maxDistance, layerMask, triggers);

    /// <summary>Adds every collider the ray enters, each once, nearest first; returns how many were added.</summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, List<RaycastHit> results,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.Collide)
    {
        _hitScratch.Clear();
        _world.RaycastAll(origin, direction, maxDistance, layerMask, triggers, _hitScratch);
        int added = 0;
        for (int i = 0; i < _hitScratch.Count; i++)
        {
            var h = _hitScratch[i];
            if (h.Shape.Owner is not Collider c || c.IsDestroyed) continue;
            results.Add(new RaycastHit(c, h.Point, h.Normal, h.Distance));
            added++;
        }
        _hitScratch.Clear();
        return added;
    }

    private readonly List<RaycastHit> _sharedHits = [];

    /// <summary>
    /// <see cref="RaycastAll(Vector3, Vector3, float, int, List{RaycastHit}, QueryTriggerInteraction)"/> into one buffer
    /// that every caller shares, valid until the next call: a caller that looks at the hits at once keeps no list of
    /// its own (which each enemy, say, would grow for itself).
    /// </summary>
    public ReadOnlySpan<RaycastHit> RaycastHits(Vector3 origin, Vector3 direction, float maxDistance, int layerMask,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.Collide)
    {
        _sharedHits.Clear();
        RaycastAll(origin, direction, maxDistance, layerMask, _sharedHits, triggers);
        return System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_sharedHits);
    }

    /// <summary>Layers <paramref name="a"/> and <paramref name="b"/> stop (or resume) colliding and triggering.</summary>
    public void IgnoreLayerCollision(int a, int b, bool ignore = true) => _world.IgnoreLayerCollision(a, b, ignore);

    public bool GetIgnoreLayerCollision(int a, int b) => _world.GetIgnoreLayerCollision(a, b);

    /// <summary>Two colliders stop (or resume) colliding and triggering with each other.</summary>
    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        if (!_world.Filter.SetPairIgnored(a.InstanceId, b.InstanceId, ignore)) return;
        // Their contacts are tested again at the next pass; colliders not in the world yet are tested when they join.
        if (a.Shape is { } sa) _world.MarkMoved(sa);
        if (b.Shape is { } sb) _world.MarkMoved(sb);
    }

    // The engine owns this system and disposes it with itself.
    internal void Dispose() => _world.Dispose();
}
