/*
 * Sets up a headless engine with one empty scene and a runner that steps it by 0.02 s, and gives
 * tests typed access to the recording services. The singletons are reset before the engine is
 * built and again after it is disposed, so worlds must not overlap. Components added here are
 * configured inside a build scope and returned once it has closed.
 */
using Tidehold.Platform;

namespace Tidehold.Game.Tests;

/// <summary>A headless engine with the game's singletons reset, for tests that build small game scenes.</summary>
internal sealed class GameWorld : IDisposable
{
    public GameWorld(int seed = 1, MemorySaveStore? store = null)
    {
        ResetStatics();
        // Passing in the store of an earlier world lets a test carry its saves over into a new
        // one.
        Store = store ?? new MemorySaveStore();
        Services = EngineServices.Headless(seed) with { SaveStore = Store };
        Engine = new Engine(Services, propagateExceptions: true);
        Engine.Scenes.Register("S_Test", static _ => { });
        Engine.Scenes.LoadNow("S_Test");
        Run = new HeadlessRunner(Engine, 0.02);
    }

    public EngineServices Services { get; }
    public Engine Engine { get; }
    public HeadlessRunner Run { get; }
    public MemorySaveStore Store { get; }
    public RecordingLog Log => (RecordingLog)Services.Log;
    public RecordingAnalytics Analytics => (RecordingAnalytics)Services.PublisherAnalytics;
    public RecordingHaptics Haptics => (RecordingHaptics)Services.Haptics;
    public TestInput Input => (TestInput)Services.Input;

    /// <summary>Builds a component on a new object, setting its fields before it comes alive.</summary>
    public T Add<T>(string name, Action<T>? configure = null, Transform? parent = null) where T : Component, new()
    {
        T component;
        using (Engine.BeginBuild())
        {
            component = Engine.CreateObject(name, parent).AddComponent<T>();
            configure?.Invoke(component);
        }
        return component;
    }

    public GameManager AddGameManager(bool loadGame, Action<GameManager>? configure = null) =>
        Add<GameManager>("GameManager", gm =>
        {
            // Set before the caller's configure runs, so that configure has the last word.
            gm.loadGame = loadGame;
            configure?.Invoke(gm);
        });

    public static void ResetStatics() => Singletons.Reset();

    public void Dispose()
    {
        Engine.Dispose();
        Services.Dispose();
        ResetStatics();
    }
}
