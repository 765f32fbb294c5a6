namespace Tidehold.Platform;

/// <summary>
/// Scenes built by code, registered by name in build order. Loading by name or position replaces the
/// active scene at the end of the frame; objects marked to survive stay across loads.
/// </summary>
public sealed class SceneManager
{
    private readonly Engine _engine;
    private readonly List<(string Name, Action<Engine> Build)> _registered = [];
    private int _pendingIndex = -1;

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
    public bool LoadPendingRequested => _pendingIndex >= 0;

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
        if (IndexOf(name) >= 0) throw new ArgumentException($"scene '{name}' is already registered", nameof(name));
        _registered.Add((name, build));
        return _registered.Count - 1;
    }

    public int IndexOf(string name)
    {
        for (int i = 0; i < _registered.Count; i++)
            if (_registered[i].Name == name) return i;
        return -1;
    }

    public string NameAt(int buildIndex) => _registered[buildIndex].Name;

    /// <summary>Loads the scene at the end of this frame.</summary>
    public void Load(string name)
    {
        int index = IndexOf(name);
        if (index < 0)
        {
            _engine.Log.Error($"Scene '{name}' couldn't be loaded because it is not in the build");
            return;
        }
        _pendingIndex = index;
    }

    /// <summary>Loads the scene at build position <paramref name="buildIndex"/> at the end of this frame.</summary>
    public void Load(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= _registered.Count)
        {
            _engine.Log.Error($"Scene at build position {buildIndex} couldn't be loaded: there are {_registered.Count} scenes");
            return;
        }
        _pendingIndex = buildIndex;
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
        if (_pendingIndex < 0) return;
        int index = _pendingIndex;
        _pendingIndex = -1;
        var old = ActiveScene;
        IsUnloading = true;
        try
        {
            foreach (var root in old.Roots.ToArray()) _engine.Destroy(root);
            _engine.CommitDestructions();
            _engine.Physics.DropKeptBodies();
        }
        finally
        {
            IsUnloading = false;
        }
        var (name, build) = _registered[index];
        ActiveScene = new SceneHandle(name, index);
        BuildFailure = null;
        using (_engine.BeginBuild())
        {
            try
            {
                build(_engine);
            }
            catch (Exception e) when (!_engine.PropagateExceptions)
            {
                // What was built so far goes before it comes alive: half a scene would only fail further.
                BuildFailure = new SceneBuildFailure(name, e);
                _engine.Log.Error($"Scene '{name}' could not be built: {e}");
                foreach (var root in ActiveScene.Roots.ToArray()) _engine.Destroy(root);
            }
        }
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
