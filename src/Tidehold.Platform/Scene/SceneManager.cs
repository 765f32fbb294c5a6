namespace Tidehold.Platform;

/// <summary>
/// Scenes built by code, registered by name in build order. Loading by name or position replaces the
/// active scene at the end of the frame; objects marked to survive stay across loads. A scene registered in
/// steps can also be loaded behind the current one (<see cref="LoadInSteps(string)"/>): a part or a few at the end of
/// each frame while the current scene goes on, its objects coming alive only when the last step has run, when the
/// current scene goes, all in that frame. A frame then never pays for the whole build.
/// </summary>
public sealed class SceneManager
{
    private readonly Engine _engine;
    private readonly List<(string Name, Func<Engine, IEnumerable<object?>> Steps)> _registered = [];
    private int _pendingIndex = -1;
    private bool _pendingInSteps;
    private SteppedLoad? _building;

    /// <summary>A scene being built a few steps a frame: its handle, where its steps are, and the objects made so far
    /// that will come alive when it is done.</summary>
    private sealed class SteppedLoad(SceneHandle scene, IEnumerator<object?> steps)
    {
        public readonly SceneHandle Scene = scene;
        public readonly IEnumerator<object?> Steps = steps;
        public readonly List<SceneObject> Held = [];
    }

    internal SceneManager(Engine engine)
    {
        _engine = engine;
        ActiveScene = new SceneHandle("", -1);
        Survivors = new SceneHandle("Survivors", -1);
    }

    public SceneHandle ActiveScene { get; private set; }
    public string ActiveSceneName => ActiveScene.Name;
    /// <summary>Objects that outlive scene loads.</summary>
    public SceneHandle Survivors { get; }
    public int Count => _registered.Count;
    /// <summary>A load was asked for and has not happened yet (a scene built in steps included, until it is done).</summary>
    public bool LoadPendingRequested => _pendingIndex >= 0 || _building is not null;

    /// <summary>The objects a scene being built in steps has made so far, waiting to come alive with it (empty when none
    /// is being built; an object may be listed more than once). A host can get ready what they will need, uploading
    /// their meshes, say, in the frames before they all appear at once.</summary>
    public IReadOnlyList<SceneObject> Building => _building?.Held ?? (IReadOnlyList<SceneObject>)[];

    /// <summary>Parts of a scene loaded with <see cref="LoadInSteps(string)"/> built at the end of each frame (at least
    /// one). A count, not a time: a load then takes the same frames in every run of the same play, as a replay needs.</summary>
    public int PartsPerFrame { get; set; } = 1;

    /// <summary>True while a scene's objects are being destroyed by a load or by the engine ending, so destruction
    /// steps can tell that from play.</summary>
    public bool IsUnloading { get; private set; }

    /// <summary>Why the last scene loaded could not be built, or null when it was: the scene is then empty, and the
    /// host shows the failure (the log has it with its stack).</summary>
    public SceneBuildFailure? BuildFailure { get; private set; }

    /// <summary>Raised after a scene has been built and its objects created (not when its builder failed).</summary>
    public event Action<SceneHandle>? SceneLoaded;

    /// <summary>Adds a scene at the next build position; <paramref name="build"/> creates its objects.</summary>
    public int Register(string name, Action<Engine> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        return Register(name, e => AllAtOnce(build, e));
    }

    /// <summary>Adds a scene at the next build position built in steps: <paramref name="steps"/> creates its objects,
    /// yielding between parts (what it yields is ignored); a load in steps may run each part in another frame.</summary>
    public int Register(string name, Func<Engine, IEnumerable<object?>> steps)
    {
        ArgumentNullException.ThrowIfNull(steps);
        if (IndexOf(name) >= 0) throw new ArgumentException($"scene '{name}' is already registered", nameof(name));
        _registered.Add((name, steps));
        return _registered.Count - 1;
    }

    private static IEnumerable<object?> AllAtOnce(Action<Engine> build, Engine engine)
    {
        build(engine);
        yield break;
    }

    public int IndexOf(string name)
    {
        for (int i = 0; i < _registered.Count; i++)
            if (_registered[i].Name == name) return i;
        return -1;
    }

    public string NameAt(int buildIndex) => _registered[buildIndex].Name;

    /// <summary>Loads the scene at the end of this frame.</summary>
    public void Load(string name) => Request(name, inSteps: false);

    /// <summary>Starts building the scene at the end of this frame, behind the current one, and goes on with it at the end
    /// of the next frames (<see cref="PartsPerFrame"/> each); it replaces the current scene once built.</summary>
    public void LoadInSteps(string name) => Request(name, inSteps: true);

    private void Request(string name, bool inSteps)
    {
        int index = IndexOf(name);
        if (index < 0)
        {
            _engine.Log.Error($"Scene '{name}' couldn't be loaded because it is not in the build");
            return;
        }
        _pendingIndex = index;
        _pendingInSteps = inSteps;
    }

    /// <summary>Loads the scene at build position <paramref name="buildIndex"/> at the end of this frame.</summary>
    public void Load(int buildIndex) => Request(buildIndex, inSteps: false);

    /// <summary><see cref="LoadInSteps(string)"/> by build position.</summary>
    public void LoadInSteps(int buildIndex) => Request(buildIndex, inSteps: true);

    private void Request(int buildIndex, bool inSteps)
    {
        if (buildIndex < 0 || buildIndex >= _registered.Count)
        {
            _engine.Log.Error($"Scene at build position {buildIndex} couldn't be loaded: there are {_registered.Count} scenes");
            return;
        }
        _pendingIndex = buildIndex;
        _pendingInSteps = inSteps;
    }

    /// <summary>Loads a scene at once, outside the frame loop (start-up and tests).</summary>
    public void LoadNow(string name)
    {
        Load(name);
        LoadPending();
    }

    public void LoadNow(int buildIndex)
    {
        Load(buildIndex);
        LoadPending();
    }

    /// <summary>Marks the tree that holds <paramref name="o"/> to survive scene loads.</summary>
    public void MarkSurvivor(SceneObject o)
    {
        if (o.IsTemplate || o.IsDestroyed) return;
        var root = o.Transform.Root.SceneObject;
        if (ReferenceEquals(root.Scene, Survivors)) return;
        root.Scene?.Roots.RemoveRecent(root);
        Engine.SetScene(root, Survivors);
        Survivors.Roots.Add(root);
    }

    internal void LoadPending()
    {
        // One load at a time: a scene being built in steps finishes before the next is started.
        if (_building is not null)
        {
            BuildSteps(_building);
            return;
        }
        if (_pendingIndex < 0) return;
        int index = _pendingIndex;
        _pendingIndex = -1;
        var (name, steps) = _registered[index];
        BuildFailure = null;
        if (_pendingInSteps)
        {
            _building = new SteppedLoad(new SceneHandle(name, index), steps(_engine).GetEnumerator());
            BuildSteps(_building);
            return;
        }
        DestroyActive();
        ActiveScene = new SceneHandle(name, index);
        using (_engine.BeginBuild())
        {
            try
            {
                foreach (object? _ in steps(_engine))
                {
                }
            }
            catch (Exception e) when (!_engine.PropagateExceptions)
            {
                Fail(name, e);
            }
        }
        Finish();
    }

    /// <summary>Runs this frame's parts of the scene being built; after the last, the current scene goes and the new one
    /// comes alive.</summary>
    private void BuildSteps(SteppedLoad load)
    {
        var current = ActiveScene;
        // Objects made by the steps belong to the new scene and wait to come alive with it; between steps the current
        // scene's own objects are made and come alive as usual.
        ActiveScene = load.Scene;
        bool done = false;
        _engine.HoldActivations(load.Held);
        try
        {
            using (_engine.BeginBuild())
            {
                for (int part = 0; part < Math.Max(1, PartsPerFrame); part++)
                {
                    if (load.Steps.MoveNext()) continue;
                    done = true;
                    break;
                }
            }
        }
        catch (Exception e) when (!_engine.PropagateExceptions)
        {
            Fail(load.Scene.Name, e);
            done = true;
        }
        finally
        {
            _engine.HoldActivations(null);
            ActiveScene = current;
        }
        if (!done) return;
        _building = null;
        load.Steps.Dispose();
        DestroyActive();
        ActiveScene = load.Scene;
        if (BuildFailure is null) _engine.Activate(load.Held);
        Finish();
    }

    private void DestroyActive()
    {
        IsUnloading = true;
        try
        {
            foreach (var root in ActiveScene.Roots.ToArray()) _engine.Destroy(root);
            _engine.CommitDestructions();
            _engine.Physics.DropKeptBodies();
        }
        finally
        {
            IsUnloading = false;
        }
    }

    private void Fail(string name, Exception e)
    {
        // What was built so far goes before it comes alive: half a scene would only fail further.
        BuildFailure = new SceneBuildFailure(name, e);
        _engine.Log.Error($"Scene '{name}' could not be built: {e}");
        foreach (var root in ActiveScene.Roots.ToArray()) _engine.Destroy(root);
    }

    private void Finish()
    {
        if (BuildFailure is not null)
        {
            _engine.CommitDestructions();
            return;
        }
        SceneLoaded?.Invoke(ActiveScene);
    }

    /// <summary>The engine is ending: everything goes, and stays flagged as unloading.</summary>
    internal void DestroyAll()
    {
        IsUnloading = true;
        foreach (var root in ActiveScene.Roots.ToArray()) _engine.Destroy(root);
        foreach (var root in Survivors.Roots.ToArray()) _engine.Destroy(root);
    }
}

/// <summary>A scene whose builder failed, and why.</summary>
public sealed record SceneBuildFailure(string Scene, Exception Error)
{
    public string Message => Error.Message;
}
