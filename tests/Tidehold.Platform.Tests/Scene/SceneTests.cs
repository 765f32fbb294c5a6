/*
 * Drives a headless engine frame by frame to pin down when a requested scene load takes effect and
 * what becomes of the objects of the old scene. The tests register builder callbacks, run frames
 * of 0.02 and compare the order of probe callbacks in a shared log. Tests of loading in steps
 * start mostly from SteppedScenes, which leaves a splash scene already running with an empty log,
 * and use the Steps iterator as the builder of "Main". PartsPerFrame has to be set before the
 * frames run, because it decides in which frame the swap falls.
 */
using Tidehold.Platform.Tests.Lifecycle;

namespace Tidehold.Platform.Tests.Scene;

public sealed class SceneTests
{
    [Fact]
    public void Load_HappensAtTheEndOfTheFrame_ReplacingTheSceneButNotSurvivors()
    {
        using var services = EngineServices.Headless();
        using var engine = new Engine(services, propagateExceptions: true);
        var log = new List<string>();
        // Log is assigned only after AddComponent returns, yet the test expects "p.create" in the
        // log. The create callback therefore has to wait until the builder is done, and calling it
        // inside AddComponent would lose that entry.
        engine.Scenes.Register("Splash", e => e.CreateObject("splash").AddComponent<Probe>().Log = log);
        engine.Scenes.Register("Main", e =>
        {
            var p = e.CreateObject("main").AddComponent<Probe>();
            p.Label = "main";
            p.Log = log;
        });
        engine.Scenes.LoadNow(0);
        var survivor = engine.CreateObject("survivor");
        var child = engine.CreateObject("child", survivor.Transform);
        // Only the child is marked, but the test expects its parent to outlive the load as well,
        // so marking an object has to keep the root it hangs under.
        engine.Scenes.MarkSurvivor(child);
        Assert.Equal("Splash", engine.Scenes.ActiveSceneName);

        engine.Scenes.Load("Main");
        Assert.Equal("Splash", engine.Scenes.ActiveSceneName);
        engine.RunFrame(0.02);
        Assert.Equal("Main", engine.Scenes.ActiveSceneName);
        // The splash gets a whole frame, through "p.late", before it is disabled and destroyed.
        // Only then does Main come alive, and it gets no first, fixed or frame callback in the
        // frame that loaded it.
        Assert.Equal(["p.create", "p.enable", "p.first", "p.fixed", "p.frame", "p.late", "p.disable", "p.destroy", "main.create", "main.enable"], log);
        Assert.True(EngineObject.Exists(survivor));
        Assert.True(EngineObject.Exists(child));
    }

    [Fact]
    public void LoadingAnUnknownScene_LogsAnError_AndKeepsTheCurrentOne()
    {
        using var t = new TestEngine();
        // One lookup fails by name and one by index. Each must log its own error, hence the count
        // of 2, and neither may leave a load pending that the next frame would carry out.
        t.Engine.Scenes.Load("Nowhere");
        t.Engine.Scenes.Load(99);
        t.Run.Frame();
        Assert.Equal("Test", t.Engine.Scenes.ActiveSceneName);
        Assert.Equal(2, t.Log.Errors.Count);
    }

    /// <summary>"Main" in three steps, each making a probe "m1".."m3"; the splash has one probe ("splash") that makes
    /// an object of its own every frame it runs.</summary>
    private static (Engine Engine, EngineServices Services, List<string> Log) SteppedScenes(Action? duringSecondStep = null)
    {
        var services = EngineServices.Headless();
        var engine = new Engine(services, propagateExceptions: true);
        var log = new List<string>();
        engine.Scenes.Register("Splash", e =>
        {
            var p = e.CreateObject("splash").AddComponent<Probe>();
            p.Label = "splash";
            p.Log = log;
        });
        // This builder returns the iterator from Steps, so the engine can stop at each yield and
        // go on in a later frame. The splash builder above has no such stopping points.
        engine.Scenes.Register("Main", e => Steps(e, log, duringSecondStep));
        engine.Scenes.LoadNow("Splash");
        // One frame gets the splash's create, enable and first callbacks over with. After the log
        // is cleared, a test sees just fixed, frame and late from the splash for each further
        // frame. The caller takes over disposing both the engine and the services.
        engine.RunFrame(0.02);
        log.Clear();
        return (engine, services, log);
    }

    /// <summary>The active scene's root of that name, if any (objects of a scene still being built are not in it).</summary>
    private static SceneObject? Root(Engine engine, string name)
    {
        foreach (var root in engine.Scenes.ActiveScene.Roots)
            if (root.Name == name) return root;
        return null;
    }

    /// <summary>
    /// An iterator body runs only as it is advanced, so "step 1" is logged when the engine takes
    /// the first part, not when the builder is called.
    /// </summary>
    private static IEnumerable<object?> Steps(Engine e, List<string> log, Action? duringSecondStep)
    {
        for (int i = 1; i <= 3; i++)
        {
            log.Add($"step {i}");
            var p = e.CreateObject($"m{i}").AddComponent<Probe>();
            p.Label = $"m{i}";
            p.Log = log;
            // Runs after m2 has been created, so a callback that throws leaves a scene with m1 and
            // m2 made and m3 missing.
            if (i == 2) duringSecondStep?.Invoke();
            // No yield follows the third step, so the same advance that makes m3 also ends the
            // sequence. With one part a frame, frames 1 and 2 do steps 1 and 2, and frame 3 does
            // step 3 and swaps the scenes.
            if (i < 3) yield return null;
        }
    }

    [Fact]
    public void ASceneLoadedInSteps_IsBuiltBehindTheCurrentOne_AndComesAliveWhenItIsDone()
    {
        var (engine, services, log) = SteppedScenes();
        // Locals declared with using are disposed in reverse order, so the engine goes before the
        // services it was built on.
        using var _ = services;
        using var __ = engine;
        engine.Scenes.PartsPerFrame = 1;
        engine.Scenes.LoadInSteps("Main");
        engine.RunFrame(0.02);
        engine.RunFrame(0.02);
        // Two frames, a step each: the splash still runs, nothing of Main has come alive or is found.
        Assert.Equal("Splash", engine.Scenes.ActiveSceneName);
        Assert.True(engine.Scenes.LoadPendingRequested);
        Assert.Null(Root(engine, "m1"));
        Assert.Equal(["splash.fixed", "splash.frame", "splash.late", "step 1", "splash.fixed", "splash.frame", "splash.late", "step 2"], log);
        // What the steps made so far is listed for the host to get ready, until it comes alive.
        Assert.Equal(["m1", "m2"], engine.Scenes.Building.Select(o => o.Name).Distinct());
        log.Clear();

        engine.RunFrame(0.02);
        Assert.Equal("Main", engine.Scenes.ActiveSceneName);
        Assert.False(engine.Scenes.LoadPendingRequested);
        // The last step still runs behind the live splash. The old scene is then taken down
        // completely before m1 to m3 come alive in the order they were made, create and enable
        // together for each.
        Assert.Equal(["splash.fixed", "splash.frame", "splash.late", "step 3", "splash.disable", "splash.destroy",
            "m1.create", "m1.enable", "m2.create", "m2.enable", "m3.create", "m3.enable"], log);
        Assert.NotNull(Root(engine, "m3"));
        Assert.Empty(engine.Scenes.Building);
    }

    [Fact]
    public void EnoughPartsAFrame_BuildTheSceneInOne_AndALoadAtOnceRunsThemAllAnyway()
    {
        foreach (bool inSteps in (ReadOnlySpan<bool>)[true, false])
        {
            var (engine, services, log) = SteppedScenes();
            using var _ = services;
            using var __ = engine;
            // Ten parts a frame is more than the three there are, so one frame is enough for
            // LoadInSteps. Load has to finish in one frame too, by running the iterator to its
            // end.
            engine.Scenes.PartsPerFrame = 10;
            if (inSteps) engine.Scenes.LoadInSteps("Main");
            else engine.Scenes.Load("Main");
            engine.RunFrame(0.02);
            Assert.Equal("Main", engine.Scenes.ActiveSceneName);
            Assert.Equal(3, log.Count(l => l.StartsWith("step", StringComparison.Ordinal)));
            Assert.Contains("m3.enable", log);
        }
    }

    [Fact]
    public void WhatTheCurrentSceneMakesBetweenSteps_StaysItsOwn_AndGoesWithIt()
    {
        var (engine, services, log) = SteppedScenes();
        using var _ = services;
        using var __ = engine;
        engine.Scenes.PartsPerFrame = 1;
        engine.Scenes.LoadInSteps("Main");
        engine.RunFrame(0.02);
        // Between steps the splash's own objects are made, and come alive, in the splash.
        var extra = engine.CreateObject("splash extra").AddComponent<Probe>();
        extra.Label = "extra";
        extra.Log = log;
        // Main is half built at this point, with one step of three done. A new object must still
        // join the active splash and not the scene under construction, or it would outlive the
        // swap two frames later.
        Assert.Same(engine.Scenes.ActiveScene, extra.SceneObject.Scene);
        engine.RunFrame(0.02);
        Assert.Contains("extra.frame", log);
        engine.RunFrame(0.02);
        Assert.Equal("Main", engine.Scenes.ActiveSceneName);
        Assert.False(EngineObject.Exists(extra.SceneObject));
    }

    [Fact]
    public void AStepThatFails_LeavesAnEmptyScene_AsALoadAtOnceDoes()
    {
        using var services = EngineServices.Headless();
        // With propagation off, the exception of the second step does not leave RunFrame, and the
        // test can read it from BuildFailure instead.
        using var engine = new Engine(services, propagateExceptions: false);
        var log = new List<string>();
        engine.Scenes.Register("Splash", e => e.CreateObject("splash"));
        engine.Scenes.Register("Main", e => Steps(e, log, () => throw new InvalidOperationException("no second step")));
        engine.Scenes.LoadNow("Splash");
        engine.Scenes.PartsPerFrame = 1;
        engine.Scenes.LoadInSteps("Main");
        // The failure comes in the second frame. The further frames show that the engine keeps
        // running and does not bring the half-built objects to life later.
        for (int i = 0; i < 4; i++) engine.RunFrame(0.02);
        Assert.Equal("Main", engine.Scenes.ActiveSceneName);
        Assert.Equal("no second step", engine.Scenes.BuildFailure?.Message);
        // The swap goes through in spite of the failure: the splash is gone, and m1, made by the
        // step that succeeded, is dropped without its create callback.
        Assert.Null(Root(engine, "m1"));
        Assert.Null(Root(engine, "splash"));
        Assert.DoesNotContain("m1.create", log);
    }
}
