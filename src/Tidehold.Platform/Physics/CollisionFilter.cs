using Jitter2;
using Jitter2.Collision;

namespace Tidehold.Platform.Physics;

/// <summary>
/// The world's one broad-phase filter: the 32×32 layer matrix, triggers (never in contact) and pairs told
/// to ignore each other (neighbouring ragdoll parts). Triggers and queries read the same tables.
/// </summary>
internal sealed class CollisionFilter : IBroadPhaseFilter
{
    private readonly uint[] _collides = new uint[32];
    private readonly HashSet<(long, long)> _ignoredPairs = [];
    private readonly List<(long, long)> _forgetScratch = [];

    public CollisionFilter() => Array.Fill(_collides, uint.MaxValue);

    public bool LayersCollide(int a, int b) => (_collides[a & 31] & (1u << (b & 31))) != 0;

    public void SetLayersCollide(int a, int b, bool collide)
    {
        a &= 31;
        b &= 31;
        if (collide)
        {
            _collides[a] |= 1u << b;
            _collides[b] |= 1u << a;
        }
        else
        {
            _collides[a] &= ~(1u << b);
            _collides[b] &= ~(1u << a);
        }
    }

    /// <summary>Layers that <paramref name="layer"/> collides with, as a mask.</summary>
    public uint CollisionMask(int layer) => _collides[layer & 31];

    private static (long, long) Key(long a, long b) => a < b ? (a, b) : (b, a);

    /// <summary>Returns whether anything changed.</summary>
    public bool SetPairIgnored(long a, long b, bool ignore)
        => ignore ? _ignoredPairs.Add(Key(a, b)) : _ignoredPairs.Remove(Key(a, b));

    public bool IsPairIgnored(long a, long b) => _ignoredPairs.Count != 0 && _ignoredPairs.Contains(Key(a, b));

    /// <summary>Forgets the ignored pairs of a collider that is gone for good.</summary>
    public void ForgetPairs(long id)
    {
        if (_ignoredPairs.Count == 0) return;
        _forgetScratch.Clear();
        foreach (var p in _ignoredPairs)
            if (p.Item1 == id || p.Item2 == id) _forgetScratch.Add(p);
        for (int i = 0; i < _forgetScratch.Count; i++) _ignoredPairs.Remove(_forgetScratch[i]);
        _forgetScratch.Clear();
    }

    /// <summary>Whether two shapes interact at all (contacts for solids, events for triggers).</summary>
    public bool Interacts(PhysicsShape a, PhysicsShape b)
        => LayersCollide(a.Layer, b.Layer) && !IsPairIgnored(a.Id, b.Id);

    public static bool SameGroup(PhysicsShape a, PhysicsShape b) => a.Group != 0 && a.Group == b.Group;

    /// <summary>The tree's own pair filter: which overlapping shapes go into Jitter's list of pairs it looks at
    /// every step. A trigger never makes contacts, so no pair with one is listed (a moving crowd of enemy
    /// triggers would otherwise fill the list with pairs turned down at every step); this holds for a shape's
    /// whole life, where the layer and pair rules below may change.</summary>
    public static readonly Func<IDynamicTreeProxy, IDynamicTreeProxy, bool> KeepsPair = static (a, b)
        => World.DefaultDynamicTreeFilter(a, b) && !(a is OwnedShape { Owner.IsTrigger: true }) && !(b is OwnedShape { Owner.IsTrigger: true });

    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not OwnedShape a || proxyB is not OwnedShape b) return true;
        // Triggers report through our own pass after each step, never through contacts.
        if (a.Owner.IsTrigger || b.Owner.IsTrigger) return false;
        return Interacts(a.Owner, b.Owner) && !SameGroup(a.Owner, b.Owner);
    }
}
