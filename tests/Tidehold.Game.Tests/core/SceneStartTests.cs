/*
 * Boots a two-scene engine with the splash controller and the objects that survive scene changes,
 * then checks the hand-over from Splash to S_Main. Boot clears the game's statics, registers both
 * scenes and loads index 0; a HeadlessRunner then advances frames of 0.02 s. Each test resets the
 * statics again at its end, because they outlive the engine.
 */
using Tidehold.Platform;

namespace Tidehold.Game.Tests.core;

[Collection(GameStatics.Name)]
public sealed class SceneStartTests
{
    private static Engine Boot(EngineServices services)
    {
        GameWorld.ResetStatics();
        var engine = new Engine(services, propagateExceptions: true);
        // Registration order sets the scene index: Splash is 0, which Boot loads, and S_Main is 1,
        // which the splash moves on to.
        engine.Scenes.Register("Splash", e =>
        {
            e.CreateObject("Splash").AddComponent<SplashScreenController>();
            e.CreateObject("Analytics").AddComponent<OrvelEventsManager>();
        });
        engine.Scenes.Register("S_Main", e =>
        {
            var keep = e.CreateObject("Persistent");
            keep.AddComponent<DontDestroyOnLoad>();
            e.CreateObject("Boat", keep.Transform);
            e.CreateObject("Analytics").AddComponent<OrvelEventsManager>();
        });
        engine.Scenes.LoadNow(0);
        return engine;
    }

    [Fact]
    public void Splash_WaitsOneRealSecond_EvenWithGameTimeStopped_ThenLoadsPositionOne_AndReportsOnce()
    {
        using var services = EngineServices.Headless();
        using var engine = Boot(services);
        var run = new HeadlessRunner(engine, 0.02);
        // With game time stopped, the wait can end only if it counts real time: still Splash at
        // 0.9 s, S_Main by 1.1 s.
        engine.Time.TimeScale = 0;
        run.Seconds(0.9);
        Assert.Equal("Splash", engine.Scenes.ActiveSceneName);
        run.Seconds(0.2);
        Assert.Equal("S_Main", engine.Scenes.ActiveSceneName);
        var analytics = (RecordingAnalytics)services.PublisherAnalytics;
        Assert.Equal(1, analytics.Count("GameplayStarted"));
        GameWorld.ResetStatics();
    }

    [Fact]
    public void ReloadingTheBase_LeavesExactlyOneSurvivorOfEachKind()
    {
        using var services = EngineServices.Headless();
        using var engine = Boot(services);
        var run = new HeadlessRunner(engine, 0.02);
        run.Seconds(1.1);
        engine.Scenes.Load("Splash");
        run.Frame();
        engine.Scenes.Load("S_Main");
        run.Frames(2);
        // Reloading both scenes builds further Analytics and Persistent objects. Destroyed ones
        // are filtered out, and Boat is absent because it is a child, not a root.
        var survivors = engine.Scenes.Survivors.RootObjects.Where(o => EngineObject.Exists(o)).Select(o => o.Name).OrderBy(n => n).ToArray();
        Assert.Equal(["Analytics", "Persistent"], survivors);
        Assert.DoesNotContain(engine.Scenes.ActiveScene.RootObjects, o => o.Name is "Persistent" or "Analytics");
        GameWorld.ResetStatics();
    }
}
