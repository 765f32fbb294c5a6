namespace Tidehold.Platform;

public sealed partial class Engine
{
    private readonly List<SceneObject> _deferredActivations = [];
    // Scopes still open, by number: a scope disposed twice (a copy of the struct, say) finds its number
    // gone and does nothing, so the depth never drops below what is really open.
    private readonly List<long> _openBuilds = [];
    private long _nextBuildId;

    private int BuildDepth => _openBuilds.Count;

    /// <summary>
    /// Objects created, copied or shown inside the scope are brought to life only when it ends, so code
    /// can set their fields before their creation steps run. Scene building runs inside one. Disposing a
    /// scope again does nothing.
    /// </summary>
    public BuildScope BeginBuild()
    {
        long id = ++_nextBuildId;
        _openBuilds.Add(id);
        return new BuildScope(this, id);
    }

    internal void EndBuild(long id)
    {
        int at = _openBuilds.LastIndexOf(id);
        if (at < 0) return;
        _openBuilds.RemoveAt(at);
        if (_openBuilds.Count > 0) return;
        // A scene built in steps keeps what its steps made for when it is done (see Activate).
        if (_heldActivations is not null)
        {
            _heldActivations.AddRange(_deferredActivations);
            _deferredActivations.Clear();
            return;
        }
        for (int i = 0; i < _deferredActivations.Count; i++)
        {
            var o = _deferredActivations[i];
            if (!o.IsDestroyed && o.ActiveInHierarchy) Activate(o);
        }
        _deferredActivations.Clear();
    }

    private List<SceneObject>? _heldActivations;

    /// <summary>While set, a build scope that ends hands what it would bring alive to <paramref name="into"/> instead.</summary>
    internal void HoldActivations(List<SceneObject>? into) => _heldActivations = into;

    /// <summary>Brings alive, in order, the objects a scene built in steps held back (those still there and shown).</summary>
    internal void Activate(List<SceneObject> held)
    {
        for (int i = 0; i < held.Count; i++)
        {
            var o = held[i];
            if (!o.IsDestroyed && o.ActiveInHierarchy) Activate(o);
        }
        held.Clear();
    }

    internal void OnActiveChanged(SceneObject o, bool active)
    {
        if (active) RequestActivate(o);
        else Deactivate(o);
    }

    internal void OnComponentAdded(SceneObject o, Component c)
    {
        if (o.ActiveInHierarchy) RequestActivate(o);
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (c.State == ComponentState.Constructed || !c.SceneObject.ActiveInHierarchy) return;
        if (c.Enabled && !c.IsLive) Enable(c);
        else if (!c.Enabled && c.IsLive) Disable(c);
    }

    private void RequestActivate(SceneObject o)
    {
        if (BuildDepth > 0) _deferredActivations.Add(o);
        else Activate(o);
    }

    /// <summary>Creates and enables what is not yet, on <paramref name="o"/> and its shown descendants, in tree order.</summary>
    private void Activate(SceneObject o)
    {
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed) continue;
            if (c.State == ComponentState.Constructed)
            {
                c.State = ComponentState.Created;
                try
                {
                    c.OnCreate();
                }
                catch (Exception e) when (!PropagateExceptions)
                {
                    Log.Error($"{c} failed on creation: {e}");
                }
                if (!o.ActiveInHierarchy) return;
            }
            if (c.Enabled && !c.IsLive && !c.IsDestroyed) Enable(c);
            if (!o.ActiveInHierarchy) return;
        }
        var children = o.Transform.ChildList;
        if (children.Count == 0) return;
        // Creation steps may add, move or destroy children: walk a snapshot taken from a shared stack.
        int mark = TakeChildSnapshot(children);
        for (int i = mark; i < _childSnapshots.Count; i++)
        {
            var child = _childSnapshots[i];
            if (child.IsDestroyed || !ReferenceEquals(child.Parent, o.Transform)) continue;
            if (child.SceneObject.ActiveSelf) Activate(child.SceneObject);
        }
        ReleaseChildSnapshot(mark);
    }

    // Snapshots of child lists for the recursive walks below, stacked in one list so nesting costs nothing.
    private readonly List<Transform> _childSnapshots = [];

    private int TakeChildSnapshot(List<Transform> children)
    {
        int mark = _childSnapshots.Count;
        _childSnapshots.AddRange(children);
        return mark;
    }

    private void ReleaseChildSnapshot(int mark) => _childSnapshots.RemoveRange(mark, _childSnapshots.Count - mark);

    private void Deactivate(SceneObject o)
    {
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsLive) Disable(c);
        }
        var children = o.Transform.ChildList;
        if (children.Count > 0)
        {
            int mark = TakeChildSnapshot(children);
            for (int i = mark; i < _childSnapshots.Count; i++)
            {
                var child = _childSnapshots[i];
                if (child.SceneObject.ActiveSelf) Deactivate(child.SceneObject);
            }
            ReleaseChildSnapshot(mark);
        }
        Routines.StopAllOn(o);
    }

    private void Enable(Component c)
    {
        c.IsLive = true;
        if (c is IFrameStep) _frameSteps.Add(c);
        if (c is IFixedStep) _fixedSteps.Add(c);
        if (c is ILateStep) _lateSteps.Add(c);
        if (c is ICommandTarget) _commandTargets.Add(c);
        if (c.State != ComponentState.Running && !c.FirstRunPending)
        {
            c.FirstRunPending = true;
            _pendingFirstRuns.Add(c);
        }
        try
        {
            c.OnEnable();
        }
        catch (Exception e) when (!PropagateExceptions)
        {
            Log.Error($"{c} failed when enabled: {e}");
        }
    }

    private void Disable(Component c)
    {
        c.IsLive = false;
        _frameSteps.Remove(c);
        _fixedSteps.Remove(c);
        _lateSteps.Remove(c);
        _commandTargets.Remove(c);
        try
        {
            c.OnDisable();
        }
        catch (Exception e) when (!PropagateExceptions)
        {
            Log.Error($"{c} failed when disabled: {e}");
        }
    }
}

/// <summary>Ends a <see cref="Engine.BeginBuild"/> scope; ending it twice does nothing.</summary>
public readonly struct BuildScope : IDisposable
{
    private readonly Engine _engine;
    private readonly long _id;

    internal BuildScope(Engine engine, long id)
    {
        _engine = engine;
        _id = id;
    }

    public void Dispose() => _engine?.EndBuild(_id);
}
