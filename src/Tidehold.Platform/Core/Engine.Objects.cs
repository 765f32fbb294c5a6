using System.Numerics;

namespace Tidehold.Platform;

public sealed partial class Engine
{
    private readonly List<SceneObject> _destroyQueue = [];
    private readonly List<Component> _destroyedComponents = [];
    // The target's creation number: a recycled copy comes back with a new one, and the earlier life's
    // delayed destroy then no longer applies to it.
    // With room for a fight's removals at once (spent shots, effects, the fallen) from the start.
    private readonly List<(EngineObject Target, double Due, long Id)> _delayedDestroys = new(256);
    private readonly List<Component> _componentScratch = [];
    private readonly List<SceneObject> _commitScratch = [];

    /// <summary>A new shown object under <paramref name="parent"/>, or at the root of the active scene.
    /// Under a template it is part of that template.</summary>
    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        var scene = parent is null ? Scenes.ActiveScene : parent.SceneObject.Scene;
        var o = new SceneObject(this, name, scene);
        if (parent is null) Scenes.ActiveScene.Roots.Add(o);
        else o.Transform.AttachTo(parent, keepWorldPlacement: false);
        return o;
    }

    /// <summary>A new template: an object tree in no scene, to be copied with <see cref="Instantiate(SceneObject, Transform?)"/>.</summary>
    public SceneObject CreateTemplate(string name) => new(this, name, null);

    internal void Reparent(SceneObject o, SceneObject? newParent, bool keepWorldPlacement)
    {
        if (o.IsTemplate != (newParent?.IsTemplate ?? o.IsTemplate))
            throw new InvalidOperationException($"'{o.Name}' cannot move between a template and a scene");
        bool wasActive = o.ActiveInHierarchy;
        if (o.Transform.Parent is null) o.Scene?.Roots.RemoveRecent(o);
        o.Transform.AttachTo(newParent?.Transform, keepWorldPlacement);
        if (newParent is null)
        {
            o.Scene?.Roots.Add(o);
        }
        else if (!ReferenceEquals(newParent.Scene, o.Scene))
        {
            SetScene(o, newParent.Scene);
        }
        bool isActive = o.ActiveInHierarchy;
        if (wasActive != isActive) OnActiveChanged(o, isActive);
    }

    internal static void SetScene(SceneObject o, SceneHandle? scene)
    {
        o.Scene = scene;
        foreach (var child in o.Transform.ChildList) SetScene(child.SceneObject, scene);
    }

    internal int RootIndexOf(SceneObject o) => o.Scene?.Roots.IndexOf(o) ?? -1;

    /// <summary>Makes ready, ahead of any copy, what copying each component type of <paramref name="assembly"/> needs
    /// (the first copy of a type pays for it otherwise). For a warm-up thread; returns how many types.</summary>
    public static int PrepareCopies(System.Reflection.Assembly assembly)
    {
        Type?[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (System.Reflection.ReflectionTypeLoadException e)
        {
            types = e.Types;
        }
        int count = 0;
        foreach (var type in types)
        {
            if (type is null) continue;
            try
            {
                if (ObjectCopier.Prepare(type)) count++;
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException or TypeLoadException)
            {
                // A type that cannot be prepared fails the same way at its first copy, where it is reported.
            }
        }
        return count;
    }

    /// <summary>Copies <paramref name="original"/> (a template or a live object) under <paramref name="parent"/>,
    /// keeping its local placement, or at the scene root keeping its placement.</summary>
    public SceneObject Instantiate(SceneObject original, Transform? parent = null) =>
        Place(MakeCopy(original, null, out _), parent, null, null);

    /// <summary>Copies <paramref name="original"/> at a world position and rotation, optionally under a parent.</summary>
    public SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Place(MakeCopy(original, null, out _), parent, position, rotation);

    /// <summary>Copies the object carrying <paramref name="original"/> and returns the copy's matching component.</summary>
    public T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        var copy = MakeCopy(original.SceneObject, original, out var mapped);
        Place(copy, parent, null, null);
        return (T)mapped!;
    }

    public T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null) where T : Component
    {
        var copy = MakeCopy(original.SceneObject, original, out var mapped);
        Place(copy, parent, position, rotation);
        return (T)mapped!;
    }

    // A template that recycles hands out a retired copy when one is ready (see SceneObject.Recycled).
    private SceneObject MakeCopy(SceneObject original, Component? wanted, out Component? wantedCopy)
    {
        if (original.Pool is { } pool) return pool.Take(wanted, out wantedCopy, Physics.TriggerPasses);
        return ObjectCopier.Copy(original, wanted, out wantedCopy);
    }

    private SceneObject Place(SceneObject copy, Transform? parent, Vector3? position, Quaternion? rotation)
    {
        var scene = parent is null ? Scenes.ActiveScene : parent.SceneObject.Scene;
        SetScene(copy, scene);
        if (parent is null) scene!.Roots.Add(copy);
        else copy.Transform.AttachTo(parent, keepWorldPlacement: false);
        // One placement change for the copy's whole tree, not one for the position and another for the turn.
        if (position is { } p && rotation is { } r) copy.Transform.SetPositionAndRotation(p, r);
        else if (position is { } p2) copy.Transform.Position = p2;
        else if (rotation is { } r2) copy.Transform.Rotation = r2;
        if (copy.ActiveInHierarchy) RequestActivate(copy);
        return copy;
    }

    /// <summary>Destroys an object (with its children) or a component. It reads as gone at once; its
    /// destruction steps run at the end of the frame.</summary>
    public void Destroy(EngineObject? target)
    {
        switch (target)
        {
            case null:
                return;
            case SceneObject o:
                DestroyObject(o);
                break;
            case Transform t:
                DestroyObject(t.SceneObject);
                break;
            case Component c:
                DestroyComponent(c);
                break;
        }
    }

    /// <summary>Destroys <paramref name="target"/> after <paramref name="delaySeconds"/> of game time.</summary>
    public void Destroy(EngineObject? target, float delaySeconds)
    {
        if (!EngineObject.Exists(target)) return;
        if (delaySeconds <= 0) Destroy(target);
        else _delayedDestroys.Add((target, Time.TimeSinceStart + delaySeconds, target.InstanceId));
    }

    private void DestroyObject(SceneObject o)
    {
        if (o.IsDestroyed) return;
        if (o.Transform.Parent is null) o.Scene?.Roots.RemoveRecent(o);
        else o.Transform.DetachFromParentList();
        MarkTreeDestroyed(o);
        _destroyQueue.Add(o);
    }

    private void MarkTreeDestroyed(SceneObject o)
    {
        o.MarkDestroyed();
        var components = o.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed) continue;
            c.MarkDestroyed();
            UnregisterSteps(c);
            Routines.StopAll(c);
        }
        var children = o.Transform.ChildList;
        for (int i = 0; i < children.Count; i++) MarkTreeDestroyed(children[i].SceneObject);
    }

    private void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        c.MarkDestroyed();
        UnregisterSteps(c);
        ForgetFailures(c);
        Routines.StopAll(c);
        _destroyedComponents.Add(c);
    }

    private void UnregisterSteps(Component c)
    {
        _frameSteps.Remove(c);
        _fixedSteps.Remove(c);
        _lateSteps.Remove(c);
        _commandTargets.Remove(c);
    }

    private void ProcessDelayedDestroys()
    {
        if (_delayedDestroys.Count == 0) return;
        double now = Time.TimeSinceStart;
        for (int i = _delayedDestroys.Count - 1; i >= 0; i--)
        {
            var (target, due, id) = _delayedDestroys[i];
            if (target.IsDestroyed || target.InstanceId != id) { _delayedDestroys.RemoveAt(i); continue; }
            // Clocks that add frame times land just under a due time a whole number of frames away.
            if (now + 1e-5 < due) continue;
            _delayedDestroys.RemoveAt(i);
            Destroy(target);
        }
    }

    internal void CommitDestructions()
    {
        // Destruction steps may destroy more; those wait in the queue for the next pass of this loop.
        while (_destroyQueue.Count > 0 || _destroyedComponents.Count > 0)
        {
            _commitScratch.Clear();
            _commitScratch.AddRange(_destroyQueue);
            _destroyQueue.Clear();
            foreach (var o in _commitScratch) RunDestructionSteps(o);
            if (_destroyedComponents.Count > 0)
            {
                _componentScratch.Clear();
                _componentScratch.AddRange(_destroyedComponents);
                _destroyedComponents.Clear();
                foreach (var c in _componentScratch)
                {
                    FinishComponent(c);
                    c.SceneObject.RemoveComponent(c);
                }
                _componentScratch.Clear();
            }
        }
        _commitScratch.Clear();
    }

    private void RunDestructionSteps(SceneObject o)
    {
        var components = o.Components;
        for (int i = 0; i < components.Count; i++) FinishComponent(components[i]);
        var children = o.Transform.ChildList;
        for (int i = 0; i < children.Count; i++) RunDestructionSteps(children[i].SceneObject);
        // A recycled copy goes back to its pool once its whole tree has had its destruction steps.
        if (o.PoolEntry is { } entry && !_disposing) entry.Pool.Retire(entry, Physics.TriggerPasses);
    }

    private void FinishComponent(Component c)
    {
        if (c.State == ComponentState.Destroyed) return;
        bool created = c.State != ComponentState.Constructed;
        if (c.IsLive) Disable(c);
        c.State = ComponentState.Destroyed;
        if (!created) return;
        try
        {
            c.OnDestroy();
        }
        catch (Exception e) when (!PropagateExceptions)
        {
            Log.Error($"{c} failed when destroyed: {e}");
        }
    }

    /// <summary>The first component of the type on a shown object, in scene order (active scene, then
    /// objects that survive scene loads).</summary>
    public T? FindFirst<T>() where T : class
    {
        foreach (var root in Scenes.ActiveScene.Roots)
        {
            var found = root.GetComponentInChildren<T>();
            if (found is not null) return found;
        }
        foreach (var root in Scenes.Survivors.Roots)
        {
            var found = root.GetComponentInChildren<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Appends every component of the type on shown objects, in scene order.</summary>
    public void FindAll<T>(List<T> results) where T : class
    {
        foreach (var root in Scenes.ActiveScene.Roots) root.GetComponentsInChildren(results);
        foreach (var root in Scenes.Survivors.Roots) root.GetComponentsInChildren(results);
    }
}
