using System.Numerics;
using Tidehold.Platform;

namespace Tidehold.Game.Tests;

/// <summary>One program run of the real game, headless, on a data folder: the game's scenes registered and a
/// scene loaded the way the splash does, driven by the fake joystick.</summary>
internal sealed class GameRun : IDisposable
{
    /// <param name="services">Changes the run's services before the engine starts (a recorder round the input, say).</param>
    /// <param name="firstFrames">Frames run at once, as the splash would.</param>
    /// <param name="seed">The run's random seed.</param>
    public GameRun(string folder, string scene = GameScenes.Main, double frameSeconds = 1 / 50.0,
        Func<EngineServices, EngineServices>? services = null, int firstFrames = 3, int seed = 1)
    {
        GameWorld.ResetStatics();
        Log = new RecordingLog();
        var data = new FixedDataFolder(folder);
        var headless = EngineServices.Headless(seed) with { Log = Log, DataFolder = data, SaveStore = new FileSaveStore(data, Log) };
        Input = (TestInput)headless.Input;
        Services = services?.Invoke(headless) ?? headless;
        _replacedStore = ReferenceEquals(Services.SaveStore, headless.SaveStore) ? null : headless.SaveStore as IDisposable;
        Engine = new Engine(Services, propagateExceptions: true);
        GameScenes.Register(Engine);
        Engine.Scenes.LoadNow(scene);
        Runner = new HeadlessRunner(Engine, frameSeconds);
        Runner.Frames(firstFrames);
    }

    /// <summary>Writes saved progress into <paramref name="folder"/> before a run starts on it.</summary>
    public static void Seed(string folder, Action<ISaveStore> fill)
    {
        using var store = new FileSaveStore(new FixedDataFolder(folder), new RecordingLog());
        fill(store);
        store.Flush();
    }

    /// <summary>A finished tutorial and some money: the base as a returning player finds it.</summary>
    public static void SeedFinished(string folder, int money = 1000) => Seed(folder, store =>
    {
        store.SetInt("money", money);
        store.SetInt("tutorialStage", 11);
        store.SetBool("tutorialCompleted", true);
    });

    public RecordingLog Log { get; }
    public EngineServices Services { get; }
    public Engine Engine { get; }
    public HeadlessRunner Runner { get; }
    /// <summary>The fake joystick and clicks (behind whatever <c>services</c> put round it).</summary>
    public TestInput Input { get; }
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
            float distance = d.Length();
            if (distance < reach)
            {
                Input.ReleaseJoystick();
                return true;
            }
            // Eases in over the last metre and a half, so a small reach is met without circling.
            var stick = d / distance * MathF.Min(1f, MathF.Max(0.25f, distance / 1.5f));
            Input.SetJoystick(stick.X, stick.Z);
            return false;
        }, maxFrames, () => $"character at {Player.Transform.Position}, heading for {target}");
    }

    /// <summary>Walks through <paramref name="points"/> in turn, easing in at the last one.</summary>
    public void WalkThrough(params Vector3[] points)
    {
        for (int i = 0; i < points.Length; i++) WalkTo(points[i], i == points.Length - 1 ? 0.15f : 0.4f);
    }

    public UI_Manager Hud => UI_Manager.instance!;

    public WeaponBuilding Weapon(WeaponType kind)
    {
        var all = new List<WeaponBuilding>();
        Engine.FindAll(all);
        return all.Single(b => b.weapon!.weaponType == kind);
    }

    public void Stand(Func<bool> until, int maxFrames, string what)
    {
        Input.ReleaseJoystick();
        Runner.Until(until, maxFrames, () => what);
    }

    private readonly IDisposable? _replacedStore;

    public void Dispose()
    {
        Engine.Dispose();
        Services.Dispose();
        _replacedStore?.Dispose();
        GameWorld.ResetStatics();
    }
}
