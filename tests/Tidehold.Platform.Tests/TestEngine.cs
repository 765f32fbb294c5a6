
/*
 * Gives a test its own engine with a scene already loaded, so objects can be created at once. Time
 * moves only when the test steps Run, at 0.02 seconds a frame, so 50 frames make one second.
 */
namespace Tidehold.Platform.Tests;

/// <summary>A fresh headless engine with an empty active scene; faults propagate to the test.</summary>
internal sealed class TestEngine : IDisposable
{
    public TestEngine(int seed = 1)
    {
        Services = EngineServices.Headless(seed);
        Engine = new Engine(Services, propagateExceptions: true);
        Engine.Scenes.Register("Test", static _ => { });
        Engine.Scenes.LoadNow("Test");
        Run = new HeadlessRunner(Engine, 0.02);
    }

    public EngineServices Services { get; }
    public Engine Engine { get; }
    public HeadlessRunner Run { get; }
    public RecordingLog Log => (RecordingLog)Services.Log;

    public SceneObject Object(string name = "obj", Transform? parent = null) => Engine.CreateObject(name, parent);

    public void Dispose()
    {
        // The engine goes first because it was built on these services.
        Engine.Dispose();
        Services.Dispose();
    }
}
