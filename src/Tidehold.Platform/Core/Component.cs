namespace Tidehold.Platform;

/// <summary>
/// Behaviour attached to a scene object. Order: <see cref="OnCreate"/> when the object is first shown
/// (objects that start hidden are created late) → <see cref="OnEnable"/> → <see cref="OnFirstRun"/> before
/// the first per-frame step → <see cref="IFixedStep"/>, <see cref="IFrameStep"/>, <see cref="ILateStep"/> and
/// trigger events while enabled and shown → <see cref="OnDisable"/> when hidden or disabled →
/// <see cref="OnDestroy"/> at the end of the frame in which it was destroyed.
/// Per-frame work is opt-in: implement the step interfaces.
/// </summary>
public abstract class Component : EngineObject
{
    private SceneObject? _sceneObject;
    private bool _enabled = true;

    internal ComponentState State { get; set; }
    /// <summary>True while OnEnable has run without a matching OnDisable.</summary>
    internal bool IsLive { get; set; }
    internal bool FirstRunPending { get; set; }

    private int _frameSlot = -1, _fixedSlot = -1, _lateSlot = -1, _commandSlot = -1;

    internal int StepSlot(StepKind kind) => kind switch
    {
        StepKind.Frame => _frameSlot,
        StepKind.Fixed => _fixedSlot,
        StepKind.Late => _lateSlot,
        _ => _commandSlot,
    };

    internal void SetStepSlot(StepKind kind, int slot)
    {
        switch (kind)
        {
            case StepKind.Frame: _frameSlot = slot; break;
            case StepKind.Fixed: _fixedSlot = slot; break;
            case StepKind.Late: _lateSlot = slot; break;
            default: _commandSlot = slot; break;
        }
    }

    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object");
    public Transform Transform => SceneObject.Transform;
    public Engine Engine => SceneObject.Engine;
    public GameTime Time => SceneObject.Engine.Time;
    public string Name => SceneObject.Name;
    public string Tag => SceneObject.Tag;

    /// <summary>A disabled component gets no steps and no trigger events, but its routines keep running.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!IsDestroyed && _sceneObject is not null) Engine.OnComponentEnabledChanged(this);
            if (IsTriggerHandler) TriggerInterestChanged();
        }
    }

    internal bool IsTriggerHandler => this is ITriggerEnterHandler or ITriggerStayHandler or ITriggerExitHandler;

    /// <summary>Whether this component's trigger handlers want calls now (always, unless a component says
    /// otherwise). A contact neither of whose objects has an enabled handler that wants calls is not tested at
    /// all; call <see cref="TriggerInterestChanged"/> whenever the answer changes.</summary>
    protected internal virtual bool WantsTriggerCalls => true;

    /// <summary>Tells physics that <see cref="WantsTriggerCalls"/> may have changed. Contacts that are going on
    /// when an object starts wanting calls are taken up without an enter; only contacts that begin after it are
    /// announced.</summary>
    protected void TriggerInterestChanged()
    {
        if (_sceneObject is not null && !IsDestroyed) _sceneObject.Engine.Physics.OnTriggerInterestChanged(_sceneObject);
    }

    /// <summary>Enabled, created, and its object shown.</summary>
    public bool IsActiveAndEnabled => IsLive;

    internal void Attach(SceneObject owner)
    {
        if (_sceneObject is not null) throw new InvalidOperationException("component already attached");
        _sceneObject = owner;
        TakeId(owner.Engine);
    }

    internal virtual void MarkDestroyed() => IsDestroyed = true;

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnFirstRun() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();
    public T? GetComponentInChildren<T>(bool includeHidden = false) where T : class => SceneObject.GetComponentInChildren<T>(includeHidden);

    /// <summary>Starts a timed routine owned by this component. It runs at once up to its first wait.
    /// A routine of a hidden object is not started.</summary>
    public Routine StartRoutine(IEnumerator<Wait> routine) => Engine.Routines.Start(this, null, routine);

    /// <summary>Starts a routine under a name, so it can be stopped by that name.</summary>
    public Routine StartRoutine(string name, IEnumerator<Wait> routine) => Engine.Routines.Start(this, name, routine);

    /// <summary>Stops every running routine of this component with the given name.</summary>
    public void StopRoutine(string name) => Engine.Routines.StopByName(this, name);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => Engine.Routines.StopAll(this);

    public override string ToString() => _sceneObject is null ? GetType().Name : $"{_sceneObject.Name} ({GetType().Name})";
}

internal enum ComponentState
{
    Constructed,
    Created,
    Running,
    Destroyed,
}
