using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Tidehold.Platform.Physics;

/// <summary>
/// Trigger contacts, found by our own overlap pass after each step rather than from the solver: that pass
/// sees sleeping, static and kinematic colliders alike. Only shapes that moved or changed since the last pass
/// are tested again; a contact between two shapes that did not change keeps its state untested, so the
/// pass costs what moves, not what lies about. Pairs are kept sorted by collider id so events come out in
/// the same order on every run. A removed collider's pairs turn into exits at once, reported at the head of
/// the next pass.
/// </summary>
internal sealed class TriggerTracker
{
    private static readonly PairOrder _order = new();
    // Sorting through a cached delegate: List.Sort(IComparer) wraps the comparer in a new delegate each call.
    private static readonly Comparison<Pair> _compare = _order.Compare;
    private List<Pair> _current = new(PhysicsWorld.FightRoom);
    private List<Pair> _next = new(PhysicsWorld.FightRoom);
    private readonly List<Pair> _found = new(PhysicsWorld.FightRoom);
    private readonly List<TriggerEvent> _events = new(PhysicsWorld.FightRoom);
    private readonly List<TriggerEvent> _pendingExits = new(PhysicsWorld.FightRoom);
    private readonly List<IDynamicTreeProxy> _candidates = [];

    public IReadOnlyList<TriggerEvent> Events => _events;

    /// <summary>Heard shapes up to which a moved shape nobody hears looks at each of them instead of the tree.</summary>
    private const int FewHeard = 64;

    /// <summary>Exact overlap tests the last pass ran (what the pass cost).</summary>
    public int LastPassTests { get; private set; }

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

    /// <summary>One pass. <paramref name="moved"/> lists the shapes (flagged <see cref="PhysicsShape.Moved"/>)
    /// that moved or changed since the last pass; with <paramref name="all"/> every trigger is tested.</summary>
    public void Update(List<PhysicsShape> triggers, List<PhysicsShape> moved, List<PhysicsShape> heard, bool all, CollisionFilter filter, DynamicTree tree)
    {
        _events.Clear();
        _events.AddRange(_pendingExits);
        _pendingExits.Clear();
        _found.Clear();
        _next.Clear();
        LastPassTests = 0;
        if (all)
        {
            for (int t = 0; t < triggers.Count; t++) Collect(triggers[t], filter, tree, moved: false);
            _found.Sort(_compare);
            Dedupe(_found);
            _next.AddRange(_found);
        }
        else
        {
            for (int m = 0; m < moved.Count; m++)
            {
                var shape = moved[m];
                if (!shape.InWorld) continue;
                // Among a few heard shapes (the water, a pad, the stunned) a look at each is cheaper than the tree;
                // among many (a field of pickups listening) the tree is.
                if (shape.Heard || heard.Count > FewHeard) Collect(shape, filter, tree, moved: true);
                else CollectHeard(shape, heard, filter);
            }
            _found.Sort(_compare);
            Dedupe(_found);
            KeepUnmovedAndAdd();
        }
        Merge();
        (_current, _next) = (_next, _current);
    }

    /// <summary>Drops all contacts without reporting them (the world is being torn down).</summary>
    public void Clear()
    {
        _current.Clear();
        _next.Clear();
        _found.Clear();
        _pendingExits.Clear();
        _events.Clear();
    }

    // Every contact of one shape: a trigger with anything, a solid with triggers. A pair whose other shape is
    // collected in this pass too (it moved as well, or in a full pass it is a trigger) is tested from the shape
    // with the smaller id only.
    private void Collect(PhysicsShape self, CollisionFilter filter, DynamicTree tree, bool moved)
    {
        var shape = self.Jitter!;
        var host = self.Host!;
        _candidates.Clear();
        tree.Query(_candidates, shape.WorldBoundingBox);
        for (int i = 0; i < _candidates.Count; i++)
        {
            if (_candidates[i] is not OwnedShape found) continue;
            var other = found.Owner;
            if (!self.IsTrigger && !other.IsTrigger) continue;
            if (ReferenceEquals(other, self) || ReferenceEquals(other.Body, self.Body)) continue;
            // Nobody would hear about it (two resting enemies, an enemy and the ground): not worth a test.
            if (!self.Heard && !other.Heard) continue;
            // (A moved shape nobody hears looks only among the heard ones at rest: the moved heard ones find it.)
            if ((moved ? other.Moved && other.Heard : other.IsTrigger) && other.Id < self.Id) continue;
            // Parts of one character (its capsule, limbs, what it carries) are one body, as far as triggers go.
            if (!filter.Interacts(self, other) || CollisionFilter.SameGroup(self, other)) continue;
            var otherHost = other.Host!;
            LastPassTests++;
            if (!NarrowPhase.Overlap(shape, found, host.Orientation, otherHost.Orientation, host.Position, otherHost.Position)) continue;
            _found.Add(self.Id < other.Id ? new Pair(self, other) : new Pair(other, self));
        }
        _candidates.Clear();
    }

    // The contacts of a moved shape nobody hears can only be with heard shapes: those that moved test it from their
    // side, so it tests the heard ones at rest, by their bounds first (a few: the water, a pad, a stunned enemy).
    private void CollectHeard(PhysicsShape self, List<PhysicsShape> heard, CollisionFilter filter)
    {
        var shape = self.Jitter!;
        var host = self.Host!;
        var bounds = shape.WorldBoundingBox;
        for (int i = 0; i < heard.Count; i++)
        {
            var other = heard[i];
            if (other.Moved || (!self.IsTrigger && !other.IsTrigger) || ReferenceEquals(other.Body, self.Body)) continue;
            var found = other.Jitter!;
            if (JBoundingBox.Disjoint(bounds, found.WorldBoundingBox)) continue;
            if (!filter.Interacts(self, other) || CollisionFilter.SameGroup(self, other)) continue;
            var otherHost = other.Host!;
            LastPassTests++;
            if (!NarrowPhase.Overlap(shape, found, host.Orientation, otherHost.Orientation, host.Position, otherHost.Position)) continue;
            _found.Add(self.Id < other.Id ? new Pair(self, other) : new Pair(other, self));
        }
    }

    // A pair found from both of its shapes (both moved, or two triggers) is listed once.
    private static void Dedupe(List<Pair> pairs)
    {
        if (pairs.Count < 2) return;
        int write = 1;
        for (int read = 1; read < pairs.Count; read++)
            if (_order.Compare(pairs[read], pairs[write - 1]) != 0) pairs[write++] = pairs[read];
        pairs.RemoveRange(write, pairs.Count - write);
    }

    // The next contact list: the current contacts of shapes that did not move, as they are, merged in
    // order with what the moved shapes touch now.
    private void KeepUnmovedAndAdd()
    {
        int i = 0, j = 0;
        while (true)
        {
            while (i < _current.Count && (_current[i].A.Moved || _current[i].B.Moved)) i++;
            if (i == _current.Count)
            {
                for (; j < _found.Count; j++) _next.Add(_found[j]);
                return;
            }
            if (j == _found.Count || _order.Compare(_current[i], _found[j]) < 0) _next.Add(_current[i++]);
            else _next.Add(_found[j++]);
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
                // Dropped because nobody hears either side any more: there is no one to tell.
                if (gone.A.Heard || gone.B.Heard) _events.Add(new TriggerEvent(TriggerPhase.Exit, gone.A, gone.B));
            }
            else if (cmp > 0)
            {
                var fresh = _next[j++];
                if (!TakenUp(fresh)) _events.Add(new TriggerEvent(TriggerPhase.Enter, fresh.A, fresh.B));
            }
            else
            {
                var kept = _next[j++];
                i++;
                _events.Add(new TriggerEvent(TriggerPhase.Stay, kept.A, kept.B));
            }
        }
    }

    // A new pair of shapes neither of which was heard before this pass was not kept, so it may have been going
    // on for a while: it is taken up quietly.
    private static bool TakenUp(Pair p) => (p.A.Adopting || !p.A.Heard) && (p.B.Adopting || !p.B.Heard);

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
