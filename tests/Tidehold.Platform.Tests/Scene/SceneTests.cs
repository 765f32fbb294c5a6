/*
 * Checks when scene loads take effect and what they leave alive, using the Probe's log as a record
 * of event order.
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
        // Log is assigned after AddComponent returns, yet "p.create" is expected in it, so
        // OnCreate must wait until the builder has finished. The label "main" below depends on the
        // same order.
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
        // Only the child is marked, but its root must survive too.
        engine.Scenes.MarkSurvivor(child);
        Assert.Equal("Splash", engine.Scenes.ActiveSceneName);

        engine.Scenes.Load("Main");
        Assert.Equal("Splash", engine.Scenes.ActiveSceneName);
        engine.RunFrame(0.02);
        Assert.Equal("Main", engine.Scenes.ActiveSceneName);
        // The old scene gets its whole frame before it is torn down. The new one is only created
        // and enabled; its first run belongs to the next frame.
        Assert.Equal(["p.create", "p.enable", "p.first", "p.fixed", "p.frame", "p.late", "p.disable", "p.destroy", "main.create", "main.enable"], log);
        Assert.True(EngineObject.Exists(survivor));
        Assert.True(EngineObject.Exists(child));
    }

    [Fact]
    public void LoadingAnUnknownScene_LogsAnError_AndKeepsTheCurrentOne()
    {
        using var t = new TestEngine();
        t.Engine.Scenes.Load("Nowhere");
        t.Engine.Scenes.Load(99);
        t.Run.Frame();
        Assert.Equal("Test", t.Engine.Scenes.ActiveSceneName);
        // One error for the unknown name and one for the index out of range.
        Assert.Equal(2, t.Log.Errors.Count);
    }
}
