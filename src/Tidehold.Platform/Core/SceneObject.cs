namespace Tidehold.Platform;

/// <summary>
/// A node of a scene: name, tag, physics layer, shown/hidden state, a transform and components.
/// A scene object that belongs to no scene is a template: its components never run, and copies of it
/// (<see cref="Engine.Instantiate(SceneObject, Transform?)"/>) are what enter scenes.
/// </summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;

    internal SceneObject(Engine engine, string name, SceneHandle? scene)
    {
        Engine = engine;
        TakeId(engine);
        Name = name;
        Scene = scene;
        Transform = new Transform(this);
    }

    public Engine Engine { get; }
    public string Name { get; set; }
    /// <summary>Compared exactly by trigger handlers, for example "Player" or "Water".</summary>
    public string Tag { get; set; } = "Untagged";
    /// <summary>Physics layer, 0..31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (_layer == value) return;
            _layer = value;
            Transform.TellPhysics();
        }
    }

    private int _layer;
    public Transform Transform { get; }

    /// <summary>The scene this object lives in; null for templates.</summary>
    public SceneHandle? Scene { get; internal set; }
    public bool IsTemplate => Scene is null;

    public bool ActiveSelf => _activeSelf;

    /// <summary>Shown itself and every ancestor shown, and part of a scene.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            if (IsDestroyed || Scene is null) return false;
            for (var t = Transform; t is not null; t = t.Parent)
                if (!t.SceneObject._activeSelf) return false;
            return true;
        }
    }

    internal IReadOnlyList<Component> Components => _components;

    /// <summary>
    /// On a template: copies of it are recycled. A destroyed copy is kept hidden and handed out again by
    /// the next <see cref="Engine.Instantiate(SceneObject, Transform?)"/> of this template, as if freshly
    /// copied (constructor values, then the template's fields; creation and first-run steps again; no
    /// routine, tween, delayed destroy or trigger contact of its earlier life). The one rule it imposes:
    /// keep no reference to a copy, its children or its components once it is destroyed, since the same
    /// objects come back as a later copy. A copy whose tree was changed (components or children added or
    /// removed, moved out or in) is not recycled.
    /// </summary>
    public bool Recycled
    {
        get => Pool is not null;
        set
        {
            if (!IsTemplate) throw new InvalidOperationException($"'{Name}' is not a template; only copies of templates are recycled");
            if (value == Recycled) return;
            Pool = value ? new CopyPool(this) : null;
        }
    }

    /// <summary>The pool of copies, on a template that recycles them.</summary>
    internal CopyPool? Pool { get; private set; }

    /// <summary>On a recycled copy's root: its place in its template's pool.</summary>
    internal PooledCopy? PoolEntry { get; set; }

    internal List<Component> ComponentList => _components;

    /// <summary>A recycled node comes back with its template node's name, tag, layer and shown state.</summary>
    internal void Revive(SceneObject template)
    {
        Revive(Engine);
        Name = template.Name;
        Tag = template.Tag;
        Layer = template.Layer;
        _activeSelf = template._activeSelf;
        Scene = null;
        Transform.Revive(template.Transform);
    }

    /// <summary>Shows or hides the object. Hiding stops its components' routines at once; showing
    /// again does not restart them.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed) return;
        bool wasActive = ActiveInHierarchy;
        _activeSelf = active;
        bool isActive = ActiveInHierarchy;
        if (wasActive != isActive) Engine.OnActiveChanged(this, isActive);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var component = new T();
        AttachComponent(component);
        return component;
    }

    internal void AttachComponent(Component component)
    {
        component.Attach(this);
        _components.Add(component);
        _handlerMask = -1;
        if (component.IsTriggerHandler) Engine.Physics.OnTriggerInterestChanged(this);
        Engine.OnComponentAdded(this, component);
    }

    internal void AddComponentSilently(Component component)
    {
        _components.Add(component);
        _handlerMask = -1;
    }

    internal void RemoveComponent(Component component)
    {
        _components.Remove(component);
        _handlerMask = -1;
        if (component.IsTriggerHandler) Engine.Physics.OnTriggerInterestChanged(this);
    }

    private int _handlerMask = -1;

    /// <summary>Which trigger calls any component here takes (bits: 1 enter, 2 stay, 4 exit), so the trigger
    /// pass skips objects that listen for none of a contact's calls.</summary>
    internal int TriggerHandlerMask
    {
        get
        {
            if (_handlerMask >= 0) return _handlerMask;
            int mask = 0;
            for (int i = 0; i < _components.Count; i++)
            {
                var c = _components[i];
                if (c is ITriggerEnterHandler) mask |= 1;
                if (c is ITriggerStayHandler) mask |= 2;
                if (c is ITriggerExitHandler) mask |= 4;
            }
            return _handlerMask = mask;
        }
    }

    /// <summary>Some enabled component here takes trigger calls and wants them now.</summary>
    internal bool WantsTriggerCalls()
    {
        if (TriggerHandlerMask == 0) return false;
        for (int i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (!c.IsDestroyed && c.Enabled && c.IsTriggerHandler && c.WantsTriggerCalls) return true;
        }
        return false;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T match && !c.IsDestroyed) return match;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>Appends every live component of type <typeparamref name="T"/> on this object to <paramref name="results"/>.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
            if (c is T match && !c.IsDestroyed) results.Add(match);
    }

    /// <summary>This object first, then its ancestors.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.SceneObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Itself and every ancestor shown: for an object of a scene what <see cref="ActiveInHierarchy"/> says, for a
    /// part of a template whether it shows once copied. What the searches below start from unless told to include hidden.</summary>
    private bool ShownInTree
    {
        get
        {
            if (IsDestroyed) return false;
            for (var t = Transform; t is not null; t = t.Parent)
                if (!t.SceneObject._activeSelf) return false;
            return true;
        }
    }

    /// <summary>Depth first, this object before its children, children in order. Without <paramref name="includeHidden"/>
    /// only shown objects count: a hidden object, or one under a hidden parent, finds nothing.</summary>
    public T? GetComponentInChildren<T>(bool includeHidden = false) where T : class =>
        !includeHidden && !ShownInTree ? null : FindInTree<T>(includeHidden);

    private T? FindInTree<T>(bool includeHidden) where T : class
    {
        var found = GetComponent<T>();
        if (found is not null) return found;
        foreach (var child in Transform.ChildList)
        {
            if (!includeHidden && !child.SceneObject._activeSelf) continue;
            found = child.SceneObject.FindInTree<T>(includeHidden);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Appends every live component of the type in this object and its descendants, depth first; the same
    /// objects count as for <see cref="GetComponentInChildren{T}(bool)"/>.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeHidden = false) where T : class
    {
        if (!includeHidden && !ShownInTree) return;
        CollectInTree(results, includeHidden);
    }

    private void CollectInTree<T>(List<T> results, bool includeHidden) where T : class
    {
        GetComponents(results);
        foreach (var child in Transform.ChildList)
            if (includeHidden || child.SceneObject._activeSelf) child.SceneObject.CollectInTree(results, includeHidden);
    }

    internal void MarkDestroyed()
    {
        IsDestroyed = true;
        Transform.MarkDestroyed();
    }

    public override string ToString() => Name;
}
