using System.Numerics;
using Tidehold.Platform;

namespace Tidehold.Game.Tests.scenes;

/// <summary>One program run of the real game, headless, on a data folder: the game's scenes registered and a
/// scene loaded the way the splash does, driven by the fake joystick.</summary>
internal sealed class GameRun : IDisposable
{
    public GameRun(string folder, string scene = GameScenes.Main, double frameSeconds = 1 / 50.0)
    {
        GameWorld.ResetStatics();
        Log = new RecordingLog();
        var data = new FixedDataFolder(folder);
        Services = EngineServices.Headless() with { Log = Log, DataFolder = data, SaveStore = new FileSaveStore(data, Log) };
        Engine = new Engine(Services, propagateExceptions: true);
        GameScenes.Register(Engine);
        Engine.Scenes.LoadNow(scene);
        Runner = new HeadlessRunner(Engine, frameSeconds);
        Runner.Frames(3);
    }

    public RecordingLog Log { get; }
    public EngineServices Services { get; }
    public Engine Engine { get; }
    public HeadlessRunner Runner { get; }
    public TestInput Input => (TestInput)Services.Input;
    public GameManager Gm => GameManager.instance!;
    public Player Player => Player.instance!;
    public string Scene => Engine.Scenes.ActiveSceneName;

    public SceneObject Root(string name) => Engine.Scenes.ActiveScene.RootObjects.First(o => o.Name == name);

    /// <summary>Steers with the joystick until the character stands within <paramref name="reach"/> of the point.</summary>
    public void WalkTo(Vector3 target, float reach = 0.4f, int maxFrames = 1500)
    {
        Runner.Until(() =>
        {
            var d = Mathx.Flat(target - Player.Transform.Position);
            if (d.Length() < reach)
            {
                Input.ReleaseJoystick();
                return true;
            }
            var dir = Vector3.Normalize(d);
            Input.SetJoystick(dir.X, dir.Z);
            return false;
        }, maxFrames, () => $"character at {Player.Transform.Position}, heading for {target}");
    }

    public void Stand(Func<bool> until, int maxFrames, string what)
    {
        Input.ReleaseJoystick();
        Runner.Until(until, maxFrames, () => what);
    }

    public void Dispose()
    {
        Engine.Dispose();
        Services.Dispose();
        GameWorld.ResetStatics();
    }
}
