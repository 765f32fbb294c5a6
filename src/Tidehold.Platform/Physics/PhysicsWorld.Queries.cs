using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Tidehold.Platform.Physics;

/// <summary>A ray hit: the collider, the world point, the outward surface normal and the distance (m).</summary>
internal readonly record struct RayHitData(PhysicsShape Shape, Vector3 Point, Vector3 Normal, float Distance);

internal sealed partial class PhysicsWorld
{
    /// <summary>Every layer but 2, the conventional "ignore raycasts" layer.</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);
    public const int AllLayers = -1;

    // Cached delegates: sorting through an IComparer allocates a delegate per call.
    private static readonly Comparison<RayHitData> _hitOrder = CompareHits;
    private static readonly Comparison<PhysicsShape> _shapeOrder = CompareShapes;
    private static readonly Comparison<IDynamicTreeProxy> _proxyOrder = CompareProxies;
    private readonly List<IDynamicTreeProxy> _queryCandidates = [];
    private DynamicTree.RayCastFilterPre _rayPre = null!;
    private DynamicTree.RayCastFilterPost _rayPostAll = null!;
    private DynamicTree.RayCastFilterPost _rayPostBest = null!;
    private DynamicTree.SweepCastFilterPost _sweepPostBest = null!;
    private RayHitData _rayBest;
    private DynamicTree.SweepCastResult _sweepBest;
    private int _queryMask;
    private bool _queryTriggers;
    private Func<PhysicsShape, bool>? _queryExtra;
    private List<RayHitData>? _collectedHits;
    private Vector3 _rayOrigin, _rayDirection;

    // The delegates handed to Jitter are made once; per-query settings travel in fields (single thread).
    private void InitQueries()
    {
        _rayPre = AcceptProxy;
        _rayPostAll = CollectHit;
        _rayPostBest = KeepBestHit;
        _sweepPostBest = KeepBestSweep;
    }

    /// <summary>Nearest hit along a ray. A collider that contains the origin is not reported.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction triggers,
        out RayHitData hit, Func<PhysicsShape, bool>? extraFilter = null)
    {
        hit = default;
        if (!PrepareRay(origin, direction, maxDistance, layerMask, triggers, extraFilter, out JVector dir, out float max)) return false;
        // Every hit is offered to KeepBestHit, which turns them all down: the tree then never narrows its walk to
        // the nearest so far, so which colliders are tested does not depend on the order it meets them in (its
        // shape is not the same in every run, and two colliders at one distance must not be picked by it).
        _rayBest = default;
        _world.DynamicTree.RayCast(origin, dir, max, _rayPre, _rayPostBest, out _, out _, out _);
        _queryExtra = null;
        bool found = _rayBest.Shape is not null;
        if (found) hit = _rayBest with { Point = origin + _rayDirection * _rayBest.Distance };
        _rayBest = default;
        return found;
    }

    /// <summary>Every collider the ray enters, each once, nearest first (ties by collider id). Returns the count added.</summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction triggers, List<RayHitData> results)
    {
        int start = results.Count;
        if (!PrepareRay(origin, direction, maxDistance, layerMask, triggers, null, out JVector dir, out float max)) return 0;
        _collectedHits = results;
        _world.DynamicTree.RayCast(origin, dir, max, _rayPre, _rayPostAll, out _, out _, out _);
        _collectedHits = null;
        CollectionsMarshal.AsSpan(results)[start..].Sort(_hitOrder);
        return results.Count - start;
    }

    /// <summary>Colliders overlapping a sphere (touching counts), in collider id order. Returns the count added.</summary>
    public int OverlapSphere(Vector3 center, float radius, int layerMask, QueryTriggerInteraction triggers, List<PhysicsShape> results)
    {
        int start = results.Count;
        radius = Math.Max(radius, 0f);
        _queryCandidates.Clear();
        var extent = new Vector3(radius);
        _world.DynamicTree.Query(_queryCandidates, new JBoundingBox(center - extent, center + extent));
        var sphere = SupportPrimitives.CreateSphere(Math.Max(radius, 1e-4f));
        JVector c = center;
        _queryMask = layerMask;
        _queryTriggers = triggers == QueryTriggerInteraction.Collide;
        for (int i = 0; i < _queryCandidates.Count; i++)
        {
            if (_queryCandidates[i] is not OwnedShape found || !Accept(found.Owner)) continue;
            var host = found.Owner.Host!;
            if (NarrowPhase.Overlap(sphere, found, JQuaternion.Identity, host.Orientation, c, host.Position)) results.Add(found.Owner);
        }
        _queryCandidates.Clear();
        CollectionsMarshal.AsSpan(results)[start..].Sort(_shapeOrder);
        return results.Count - start;
    }

    /// <summary>Sweeps an upright capsule. <paramref name="normal"/> points from the surface hit back toward the capsule.</summary>
    internal bool SweepCapsule(float radius, float halfLength, Vector3 center, Vector3 direction, float distance,
        DynamicTree.SweepCastFilterPre filter, out Vector3 normal, out float hitDistance)
    {
        JVector c = center, d = direction;
        _sweepBest = default;
        // As with rays: every hit is turned down and the best kept here, so the walk is the same in every run.
        _world.DynamicTree.SweepCastCapsule(radius, halfLength, JQuaternion.Identity, c, d, distance,
            filter, _sweepPostBest, out _, out _, out _, out _, out _);
        bool hit = _sweepBest.Entity is not null;
        normal = hit ? -(Vector3)_sweepBest.Normal : default;
        hitDistance = hit ? _sweepBest.Lambda : distance;
        _sweepBest = default;
        return hit;
    }

    /// <summary>Everything the tree holds within the box, in collider id order (the tree's own order differs
    /// between runs).</summary>
    internal void QueryBox(Vector3 min, Vector3 max, List<IDynamicTreeProxy> results)
    {
        int start = results.Count;
        _world.DynamicTree.Query(results, new JBoundingBox(min, max));
        CollectionsMarshal.AsSpan(results)[start..].Sort(_proxyOrder);
    }

    private bool PrepareRay(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction triggers,
        Func<PhysicsShape, bool>? extraFilter, out JVector dir, out float max)
    {
        dir = default;
        max = 0;
        float len = direction.Length();
        if (len < 1e-8f || !(maxDistance > 0)) return false;
        _rayOrigin = origin;
        _rayDirection = direction / len;
        dir = _rayDirection;
        max = float.IsFinite(maxDistance) ? maxDistance : 1e7f;
        _queryMask = layerMask;
        _queryTriggers = triggers == QueryTriggerInteraction.Collide;
        _queryExtra = extraFilter;
        return true;
    }

    private bool Accept(PhysicsShape s)
        => (_queryMask & (1 << s.Layer)) != 0 && (_queryTriggers || !s.IsTrigger) && (_queryExtra is null || _queryExtra(s));

    private bool AcceptProxy(IDynamicTreeProxy proxy) => proxy is OwnedShape s && Accept(s.Owner);

    // Jitter reports a ray that starts inside a shape as a hit at 0 with no normal; such colliders are skipped.
    private static bool StartsOutside(in DynamicTree.RayCastResult r) => r.Lambda > 0 || (Vector3)r.Normal != Vector3.Zero;

    private bool CollectHit(DynamicTree.RayCastResult result)
    {
        if (StartsOutside(result) && result.Entity is OwnedShape s)
            _collectedHits!.Add(new RayHitData(s.Owner, _rayOrigin + _rayDirection * result.Lambda, result.Normal, result.Lambda));
        return false;
    }

    private static int CompareHits(RayHitData x, RayHitData y)
    {
        int c = x.Distance.CompareTo(y.Distance);
        return c != 0 ? c : x.Shape.Id.CompareTo(y.Shape.Id);
    }

    private static int CompareShapes(PhysicsShape x, PhysicsShape y) => x.Id.CompareTo(y.Id);

    private static int CompareProxies(IDynamicTreeProxy x, IDynamicTreeProxy y) => IdOf(x).CompareTo(IdOf(y));

    private static long IdOf(IDynamicTreeProxy proxy) => proxy is OwnedShape s ? s.Owner.Id : long.MaxValue;

    // The nearest hit wins, and of hits at one distance the lowest collider id, in whatever order they come.
    private bool KeepBestHit(DynamicTree.RayCastResult result)
    {
        if (!StartsOutside(result) || result.Entity is not OwnedShape s) return false;
        if (_rayBest.Shape is null || result.Lambda < _rayBest.Distance || (result.Lambda == _rayBest.Distance && s.Owner.Id < _rayBest.Shape.Id))
            _rayBest = new RayHitData(s.Owner, default, result.Normal, result.Lambda);
        return false;
    }

    private bool KeepBestSweep(DynamicTree.SweepCastResult result)
    {
        if (_sweepBest.Entity is null || result.Lambda < _sweepBest.Lambda || (result.Lambda == _sweepBest.Lambda && IdOf(result.Entity!) < IdOf(_sweepBest.Entity)))
            _sweepBest = result;
        return false;
    }
}
