namespace Tidehold.Platform;

/// <summary>One recycled copy of a template: its nodes and components in the template's tree order.</summary>
internal sealed class PooledCopy(CopyPool pool, SceneObject root, SceneObject[] nodes, Component[] components, Dictionary<object, object> containers)
{
    public CopyPool Pool { get; } = pool;
    public SceneObject Root { get; } = root;
    public SceneObject[] Nodes { get; } = nodes;
    public Component[] Components { get; } = components;
    /// <summary>The arrays and records the copier made for this copy, by the template's value they copy.</summary>
    public Dictionary<object, object> Containers { get; } = containers;
    /// <summary>The physics trigger pass during which it was retired.</summary>
    public long RetiredAtPass { get; set; }
    public bool Idle { get; set; }
}

/// <summary>
/// The copies of one recycling template (<see cref="SceneObject.Recycled"/>). A destroyed copy waits here,
/// still reading as destroyed, until a physics step has told the other side of each of its trigger contacts
/// that it left; then the next spawn takes it, rebuilt as a fresh copy would be: constructors again, the
/// template's names, tags, layers, placement and fields, creation and first-run steps when placed.
/// </summary>
internal sealed class CopyPool(SceneObject template)
{
    /// <summary>Idle copies kept at most; a burst beyond it leaves the rest to the collector.</summary>
    public const int MaxIdle = 256;

    private readonly Queue<PooledCopy> _idle = new();
    private readonly List<SceneObject> _templateNodes = [];
    private readonly List<Component> _templateComponents = [];
    private readonly List<SceneObject> _nodeScratch = [];
    private readonly List<Component> _componentScratch = [];
    private readonly CopyMap _map = new();

    public SceneObject Template { get; } = template;
    public int IdleCount => _idle.Count;

    /// <summary>A copy of the template, recycled when one is ready, otherwise new. <paramref name="wanted"/>
    /// (a component of the template) is mapped to the copy's matching component.</summary>
    public SceneObject Take(Component? wanted, out Component? wantedCopy, long triggerPass)
    {
        Flatten(Template, _templateNodes, _templateComponents);
        while (_idle.Count > 0 && _idle.Peek().RetiredAtPass < triggerPass)
        {
            var entry = _idle.Dequeue();
            entry.Idle = false;
            if (!Matches(entry)) continue;
            Rebuild(entry);
            wantedCopy = wanted is null ? null : entry.Components[_templateComponents.IndexOf(wanted)];
            return entry.Root;
        }
        var containers = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var fresh = ObjectCopier.Copy(Template, wanted, out wantedCopy, containers);
        Flatten(fresh, _nodeScratch, _componentScratch);
        fresh.PoolEntry = new PooledCopy(this, fresh, [.. _nodeScratch], [.. _componentScratch], containers);
        _nodeScratch.Clear();
        _componentScratch.Clear();
        return fresh;
    }

    /// <summary>Takes back a copy whose destruction steps have run.</summary>
    public void Retire(PooledCopy entry, long triggerPass)
    {
        if (entry.Idle || _idle.Count >= MaxIdle) return;
        entry.Idle = true;
        entry.RetiredAtPass = triggerPass;
        _idle.Enqueue(entry);
    }

    // The copy still has the template's shape: same nodes in the same places, same components in order.
    private bool Matches(PooledCopy entry)
    {
        if (entry.Nodes.Length != _templateNodes.Count || entry.Components.Length != _templateComponents.Count) return false;
        Flatten(entry.Root, _nodeScratch, _componentScratch);
        bool same = _nodeScratch.Count == entry.Nodes.Length && _componentScratch.Count == entry.Components.Length;
        for (int i = 0; same && i < _nodeScratch.Count; i++) same = ReferenceEquals(_nodeScratch[i], entry.Nodes[i]);
        for (int i = 0; same && i < _componentScratch.Count; i++)
            same = ReferenceEquals(_componentScratch[i], entry.Components[i]) && _componentScratch[i].GetType() == _templateComponents[i].GetType();
        for (int i = 0; same && i < _templateNodes.Count; i++)
            same = _templateNodes[i].Transform.ChildCount == entry.Nodes[i].Transform.ChildCount;
        _nodeScratch.Clear();
        _componentScratch.Clear();
        return same;
    }

    private void Rebuild(PooledCopy entry)
    {
        var nodes = entry.Nodes;
        var components = entry.Components;
        _map.Clear();
        for (int i = 0; i < nodes.Length; i++)
        {
            var t = _templateNodes[i];
            nodes[i].Revive(t);
            _map.Objects[t] = nodes[i];
            _map.Objects[t.Transform] = nodes[i].Transform;
        }
        entry.Root.Transform.DetachForReuse();
        int at = 0;
        for (int i = 0; i < nodes.Length; i++)
        {
            var list = nodes[i].ComponentList;
            for (int k = 0; k < list.Count; k++, at++)
            {
                var c = components[at];
                ObjectCopier.Reconstruct(c);
                c.Attach(nodes[i]);
                _map.Objects[_templateComponents[at]] = c;
            }
        }
        // The arrays and records of its earlier life are refilled rather than made anew.
        _map.Reuse = entry.Containers;
        for (int i = 0; i < components.Length; i++) ObjectCopier.CopyFields(_templateComponents[i], components[i], _map);
        _map.Reuse = null;
        _map.KeepContainers(entry.Containers);
        _map.Clear();
    }

    // Tree order: a node, its components, then its children depth first. Destroyed parts are skipped, so a
    // copy that lost some no longer matches.
    private static void Flatten(SceneObject root, List<SceneObject> nodes, List<Component> components)
    {
        nodes.Clear();
        components.Clear();
        Walk(root, nodes, components);
    }

    private static void Walk(SceneObject o, List<SceneObject> nodes, List<Component> components)
    {
        nodes.Add(o);
        var list = o.ComponentList;
        for (int i = 0; i < list.Count; i++) components.Add(list[i]);
        var children = o.Transform.ChildList;
        for (int i = 0; i < children.Count; i++) Walk(children[i].SceneObject, nodes, components);
    }
}
