namespace Tidehold.Platform;

/// <summary>
/// Owns the scene objects, the clock, routines, tweens, scenes and services, and runs one frame in a
/// fixed order (see <see cref="RunFrame"/>). Headless runs and the desktop window use the same engine.
/// </summary>
public sealed partial class Engine : IDisposable
{
    private readonly StepList _frameSteps = new(StepKind.Frame);
    private readonly StepList _fixedSteps = new(StepKind.Fixed);
    private readonly StepList _lateSteps = new(StepKind.Late);
    private readonly StepList _commandTargets = new(StepKind.Command);
    private List<Component> _pendingFirstRuns = [];
    private List<Component> _firstRunBatch = [];
    private bool _inFrame;
    private long _lastInstanceId;
    private readonly Dictionary<Type, object> _state = [];
    private bool _disposing;

    public Engine(EngineServices services, bool propagateExceptions = false)
    {
        Services = services;
        PropagateExceptions = propagateExceptions;
        Time = new GameTime();
        Routines = new RoutineScheduler(this);
        Tweens = new TweenManager(this);
        Scenes = new SceneManager(this);
        InitSystems();
    }

    public EngineServices Services { get; }
    public GameTime Time { get; }
    public RoutineScheduler Routines { get; }
    public TweenManager Tweens { get; }
    public SceneManager Scenes { get; }
    /// <summary>What is shown, for the host to draw, and the HUD's layout (see <see cref="Platform.Drawables"/>).</summary>
    public Drawables Drawables { get; } = new();

    public ILog Log => Services.Log;
    public IRandom Random => Services.Random;
    public ISaveStore SaveStore => Services.SaveStore;
    public IDataFolder DataFolder => Services.DataFolder;
    public IHaptics Haptics => Services.Haptics;
    public IPublisherAnalytics PublisherAnalytics => Services.PublisherAnalytics;
    public IGameAnalytics GameAnalytics => Services.GameAnalytics;
    public IAudioBackend Audio => Services.Audio;

    /// <summary>When false (the game), a failing step is logged (once, then counted) and the frame goes on; a step that
    /// keeps failing is dropped (<see cref="MaxStepFailures"/>). Tests turn it on so faults surface where they happen.</summary>
    public bool PropagateExceptions { get; set; }

    public bool IsDisposed { get; private set; }

    /// <summary>
    /// This engine's one <typeparamref name="T"/>, made on first use: state of a layer above the engine (the game's
    /// run-wide flags) that must live and die with the engine rather than with the process, so a second engine in
    /// the same process (a test, a new game) starts from nothing of the last one's.
    /// </summary>
    public T State<T>() where T : class, new()
    {
        if (_state.TryGetValue(typeof(T), out object? found)) return (T)found;
        var made = new T();
        _state[typeof(T)] = made;
        return made;
    }

    /// <summary>The next creation number for an object of this engine (see <see cref="EngineObject.InstanceId"/>).</summary>
    internal long NextInstanceId() => Interlocked.Increment(ref _lastInstanceId);

    partial void InitSystems();
    partial void SimulateFixedStep(float deltaSeconds);
    partial void DisposeSystems();

    /// <summary>
    /// One frame, the only way the engine moves: the frame's input is read (<see cref="IInput.ReadFrame"/>) and the
    /// HUD laid out for its size; first-run steps of new components; fixed steps that catch up with game time (each:
    /// fixed steps of components, simulate, trigger events); first-run steps; the frame's input delivered (clicks to
    /// the buttons under them, then commands to <see cref="ICommandTarget"/>s); per-frame steps, routines, tweens,
    /// late steps; drawing (<paramref name="draw"/>, the host's: it only reads); end-of-frame routines, delayed and
    /// deferred destruction, a pending scene load, then the services' end of frame.
    /// </summary>
    public void RunFrame(double realDeltaSeconds, Action? draw = null)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        if (_inFrame) throw new InvalidOperationException("RunFrame was called from inside a frame");
        _inFrame = true;
        try
        {
            ReadInput(realDeltaSeconds);
            Time.BeginFrame(realDeltaSeconds);
            RunFirstRunSteps();
            RunFixedStepsToCatchUp();
            RunFirstRunSteps();
            DeliverInput();
            RunSteps(_frameSteps, StepKind.Frame);
            Routines.ResumeFrameRoutines();
            Tweens.Advance(Time.DeltaTime, Time.UnscaledDeltaTime);
            RunSteps(_lateSteps, StepKind.Late);
            draw?.Invoke();
            Routines.ResumeEndOfFrameRoutines();
            ProcessDelayedDestroys();
            CommitDestructions();
            Scenes.LoadPending();
            EndFrameServices();
        }
        finally
        {
            _inFrame = false;
        }
    }

    private void RunFixedStepsToCatchUp()
    {
        float step = Time.FixedDeltaTime;
        int maxSteps = (int)Math.Ceiling(GameTime.MaxFrameSeconds / step) + 1;
        int steps = 0;
        while (Time.FixedAccumulator + 1e-7 >= step && steps < maxSteps)
        {
            Time.InFixedStep = true;
            try
            {
                Time.AdvanceFixed();
                RunSteps(_fixedSteps, StepKind.Fixed);
                SimulateFixedStep(step);
            }
            finally
            {
                Time.InFixedStep = false;
            }
            Time.FixedAccumulator -= step;
            steps++;
        }
        if (steps == maxSteps) Time.FixedAccumulator = Math.Min(Time.FixedAccumulator, step);
    }

    private void RunFirstRunSteps()
    {
        if (_pendingFirstRuns.Count == 0) return;
        // Work queued while this batch runs waits for the next call.
        (_firstRunBatch, _pendingFirstRuns) = (_pendingFirstRuns, _firstRunBatch);
        foreach (var c in _firstRunBatch)
        {
            c.FirstRunPending = false;
            if (c.IsDestroyed || !c.IsLive || c.State == ComponentState.Running) continue;
            c.State = ComponentState.Running;
            try
            {
                c.OnFirstRun();
            }
            catch (Exception e) when (!PropagateExceptions)
            {
                Log.Error($"{c} failed when it first ran: {e}");
            }
        }
        _firstRunBatch.Clear();
    }

    private void RunSteps(StepList list, StepKind kind)
    {
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            var c = list[i];
            if (c is null || c.IsDestroyed || c.FirstRunPending || c.State != ComponentState.Running) continue;
            try
            {
                switch (kind)
                {
                    case StepKind.Frame: ((IFrameStep)c).OnFrame(); break;
                    case StepKind.Fixed: ((IFixedStep)c).OnFixedStep(); break;
                    case StepKind.Late: ((ILateStep)c).OnLateFrame(); break;
                }
            }
            catch (Exception e) when (!PropagateExceptions)
            {
                StepFailed(list, c, kind, e);
            }
        }
        list.Compact();
    }

    private void EndFrameServices() => Services.EndFrame(Time.UnscaledDeltaTime);

    /// <summary>Destroys every object, survivors included, running their destruction steps.</summary>
    public void Dispose()
    {
        if (IsDisposed) return;
        _disposing = true;
        Scenes.DestroyAll();
        CommitDestructions();
        Tweens.KillAll(complete: false);
        DisposeSystems();
        IsDisposed = true;
    }
}
