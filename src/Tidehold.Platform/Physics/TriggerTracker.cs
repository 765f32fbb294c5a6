using Jitter2.Collision;

namespace Tidehold.Platform.Physics;

/// <summary>
/// Trigger contacts, found by our own overlap pass after each step rather than from the solver: that pass
/// sees sleeping, static and kinematic colliders alike. Pairs are kept sorted by collider id so events come
/// out in the same order on every run. A removed collider's pairs turn into exits at once, reported at the
/// head of the next pass.
/// </summary>
internal sealed class TriggerTracker
{
    private static readonly PairOrder _order = new();
    // Sorting through a cached delegate: List.Sort(IComparer) wraps the comparer in a new delegate each call.
    private static readonly Comparison<Pair> _compare = _order.Compare;
    private List<Pair> _current = [];
    private List<Pair> _next = [];
    private readonly List<TriggerEvent> _events = [];
    private readonly List<TriggerEvent> _pendingExits = [];
    private readonly List<IDynamicTreeProxy> _candidates = [];

    public IReadOnlyList<TriggerEvent> Events => _events;

    /// <summary>Ends every contact of a shape that is leaving the world; the exits go out with the next pass.</summary>
    public void Forget(PhysicsShape shape)
    {
        int write = 0;
        for (int read = 0; read < _current.Count; read++)
        {
            var pair = _current[read];
            if (ReferenceEquals(pair.A, shape) || ReferenceEquals(pair.B, shape))
                _pendingExits.Add(new TriggerEvent(TriggerPhase.Exit, pair.A, pair.B));
            else _current[write++] = pair;
        }
        _current.RemoveRange(write, _current.Count - write);
    }

    public void Update(List<PhysicsShape> triggers, CollisionFilter filter, DynamicTree tree)
    {
        _events.Clear();
        _events.AddRange(_pendingExits);
        _pendingExits.Clear();
        _next.Clear();
        for (int t = 0; t < triggers.Count; t++) Collect(triggers[t], filter, tree);
        _next.Sort(_compare);
        Merge();
        (_current, _next) = (_next, _current);
    }

    /// <summary>Drops all contacts without reporting them (the world is being torn down).</summary>
    public void Clear()
    {
        _current.Clear();
        _next.Clear();
        _pendingExits.Clear();
        _events.Clear();
    }

    private void Collect(PhysicsShape trigger, CollisionFilter filter, DynamicTree tree)
    {
        var shape = trigger.Jitter!;
        var host = trigger.Host!;
        _candidates.Clear();
        tree.Query(_candidates, shape.WorldBoundingBox);
        for (int i = 0; i < _candidates.Count; i++)
        {
            if (_candidates[i] is not OwnedShape found) continue;
            var other = found.Owner;
            if (ReferenceEquals(other, trigger) || ReferenceEquals(other.Body, trigger.Body)) continue;
            // Two triggers find each other twice; the one with the smaller id records the pair.
            if (other.IsTrigger && other.Id < trigger.Id) continue;
            // Parts of one character (its capsule, limbs, what it carries) are one body, as far as triggers go.
            if (!filter.Interacts(trigger, other) || CollisionFilter.SameGroup(trigger, other)) continue;
            var otherHost = other.Host!;
            if (!NarrowPhase.Overlap(shape, found, host.Orientation, otherHost.Orientation, host.Position, otherHost.Position)) continue;
            _next.Add(trigger.Id < other.Id ? new Pair(trigger, other) : new Pair(other, trigger));
        }
    }

    private void Merge()
    {
        int i = 0, j = 0;
        while (i < _current.Count || j < _next.Count)
        {
            int cmp = i == _current.Count ? 1 : j == _next.Count ? -1 : _order.Compare(_current[i], _next[j]);
            if (cmp < 0)
            {
                var gone = _current[i++];
                _events.Add(new TriggerEvent(TriggerPhase.Exit, gone.A, gone.B));
            }
            else if (cmp > 0)
            {
                var fresh = _next[j++];
                _events.Add(new TriggerEvent(TriggerPhase.Enter, fresh.A, fresh.B));
            }
            else
            {
                var kept = _next[j++];
                i++;
                _events.Add(new TriggerEvent(TriggerPhase.Stay, kept.A, kept.B));
            }
        }
    }

    private readonly record struct Pair(PhysicsShape A, PhysicsShape B);

    private sealed class PairOrder : IComparer<Pair>
    {
        public int Compare(Pair x, Pair y)
        {
            int c = x.A.Id.CompareTo(y.A.Id);
            return c != 0 ? c : x.B.Id.CompareTo(y.B.Id);
        }
    }
}
