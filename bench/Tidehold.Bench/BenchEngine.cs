using Tidehold.Platform;

namespace Tidehold.Bench;

/// <summary>A headless engine for a benchmark: test services, one loaded scene, disposed together.</summary>
internal sealed class BenchEngine : IDisposable
{
    /// <summary>An engine showing <paramref name="scene"/>; with no <paramref name="register"/> the scene is empty.</summary>
    public BenchEngine(string scene, Action<Engine>? register = null)
        : this(BenchServices.Create(), scene, register)
    {
    }

    /// <summary>The same on given services (a save store seeded with progress, say).</summary>
    public BenchEngine(EngineServices services, string scene, Action<Engine>? register = null)
    {
        Services = services;
        Engine = new Engine(Services);
        if (register is null) Engine.Scenes.Register(scene, static _ => { });
        else register(Engine);
        Engine.Scenes.LoadNow(scene);
    }

    public EngineServices Services { get; }
    public Engine Engine { get; }

    public void Dispose()
    {
        Engine.Dispose();
        Services.Dispose();
    }
}
