using Tidehold.Desktop.Host;
using Tidehold.Desktop.Hud;
using Tidehold.Desktop.Rendering;
using Tidehold.Game;
using MainScene = Tidehold.Game.MainScene;
using Tidehold.Platform;

namespace Tidehold.Desktop.Game;

/// <summary>
/// The game in the window: the engine's frames with real time, one per window frame, drawing what its components
/// describe in the frame's draw step. The pause menu's New game goes to the game as a command in the next frame.
/// </summary>
public sealed class GameScene : EngineScene
{
    private readonly EngineServices _services;
    private readonly WorldCamera _camera = new() { FieldOfView = 40f };
    private readonly WorldDrawer _world;
    private readonly HudDrawer _hud;
    private readonly NoticeDrawer _notices = new();
    private readonly SceneFailureDrawer _failure = new();
    private readonly AudioSwitchSettings _switches;
    private CameraBrain? _brain;

    public GameScene(HostServices host) : this(host, GameServices.Create(host))
    {
    }

    private GameScene(HostServices host, EngineServices services) : base(new Engine(services), host.Input)
    {
        // The splash shows for a second: long enough to compile most of the base's code meanwhile.
        JitWarmUp.Start(MainScene.Prepare, typeof(GameManager), typeof(Engine), typeof(Jitter2.World));
        _services = services;
        _world = new WorldDrawer(Engine, Drawables);
        _hud = new HudDrawer(Drawables, host);
        _switches = new AudioSwitchSettings(host.Settings, host.Log, host.Audio);
        _switches.ApplyToDevice();
        bool combat = host.Options.Scene == "combat";
        CombatScene.TryParseWeapon(host.Options.Weapon, out var weapon);
        GameScenes.Register(Engine, weapon);
        if (combat) Engine.Scenes.LoadNow(GameScenes.Combat);
        else if (host.Options.Arena > 0) DirectArena.Load(Engine, host.Options.Arena);
        else Engine.Scenes.LoadNow(0);
    }

    public override WorldCamera Camera => _camera;

    // Until the first scene after the splash is built.
    public override bool Ready => Engine.Scenes.ActiveSceneName != GameScenes.Splash && !Engine.Scenes.LoadPendingRequested;

    // The combat test island has no progress of its own to start over.
    public override bool OffersNewGame => Engine.Scenes.ActiveSceneName != GameScenes.Combat && GameManager.instance != null;

    public override bool StartNewGame()
    {
        var manager = GameManager.instance;
        if (manager == null || !manager.CanStartNewGame) return false;
        Command(GameCommands.NewGame);
        return true;
    }

    // In an arena whose fight is still on.
    public override bool OffersReturnToBase => GameManager.instance is { CanReturnToBase: true };

    public override bool ReturnToBase()
    {
        if (!OffersReturnToBase) return false;
        Command(GameCommands.ReturnToBase);
        return true;
    }

    protected override void BeforeDraw()
    {
        // Looked up again only when a scene load has replaced it.
        if (_brain == null) _brain = CameraBrain.Main(Engine);
        if (_brain != null) _camera.SetPose(_brain.Pose.Position, _brain.Pose.Rotation, _brain.Pose.FieldOfView);
    }

    protected override void AfterFrame() => _switches.Update(Drawables);

    public override void DrawWorld(WorldRenderer world) => _world.Draw(world);

    public override void DrawHud(HudPainter hud)
    {
        if (Engine.Scenes.BuildFailure is { } failure)
        {
            _failure.Draw(hud, failure);
            return;
        }
        _hud.Draw(hud);
        _notices.Draw(hud, _services.Notices);
    }

    public override void Dispose()
    {
        _services.SaveStore.Flush();
        base.Dispose();
        _services.Dispose();
        _world.Dispose();
    }
}
