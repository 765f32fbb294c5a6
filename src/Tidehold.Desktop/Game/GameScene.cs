using Tidehold.Desktop.Host;
using Tidehold.Desktop.Hud;
using Tidehold.Desktop.Rendering;
using Tidehold.Game;
using MainScene = Tidehold.Game.MainScene;
using Tidehold.Platform;

namespace Tidehold.Desktop.Game;

/// <summary>
/// The game in the window: runs the engine's frames with real time and draws what its components
/// describe. The engine's frame is split around drawing: the part before drawing runs in
/// <see cref="Update"/>, the rest (end-of-frame routines, destruction, scene loads) at the start of the next.
/// </summary>
public sealed class GameScene : IFrameSource
{
    private readonly HostServices _host;
    private readonly EngineServices _services;
    private readonly Engine _engine;
    private readonly Drawables _drawables;
    private readonly WorldCamera _camera = new() { FieldOfView = 40f };
    private readonly WorldDrawer _world;
    private readonly HudDrawer _hud;
    private readonly NoticeDrawer _notices = new();
    private readonly AudioSwitchSettings _switches;
    private CameraBrain? _brain;

    public GameScene(HostServices host)
    {
        _host = host;
        // The splash shows for a second: long enough to compile most of the base's code meanwhile.
        JitWarmUp.Start(MainScene.Prepare, typeof(Tidehold.Game.GameManager), typeof(Engine), typeof(Jitter2.World));
        _services = GameServices.Create(host);
        _engine = new Engine(_services);
        _drawables = Drawables.Of(_engine);
        _world = new WorldDrawer(_engine, _drawables);
        _hud = new HudDrawer(_drawables, host);
        _switches = new AudioSwitchSettings(host.Settings, host.Log, host.Audio);
        _switches.ApplyToDevice();
        bool combat = host.Options.Scene == "combat";
        CombatScene.TryParseWeapon(host.Options.Weapon, out var weapon);
        GameScenes.Register(_engine, weapon);
        if (combat) _engine.Scenes.LoadNow(GameScenes.Combat);
        else if (host.Options.Arena > 0) DirectArena.Load(_engine, host.Options.Arena);
        else _engine.Scenes.LoadNow(0);
    }

    public WorldCamera Camera => _camera;

    public int TargetFrameRate => _engine.Time.TargetFrameRate;

    // Until the first scene after the splash is built.
    public bool Ready => _engine.Scenes.ActiveSceneName != GameScenes.Splash && !_engine.Scenes.LoadPendingRequested;

    // The combat test island has no progress of its own to start over.
    public bool OffersNewGame => _engine.Scenes.ActiveSceneName != GameScenes.Combat && GameManager.instance != null;

    public bool StartNewGame() => GameManager.instance != null && GameManager.instance.NewGame();

    public void Update(double realDelta)
    {
        _engine.FinishFrame();
        _drawables.SetScreenSize(_host.Hud.Layout.Width, _host.Hud.Layout.Height);
        _engine.RunFrameUpToDrawing(realDelta);
        _switches.Update();
        // Looked up again only when a scene load has replaced it.
        if (_brain == null) _brain = CameraBrain.Main(_engine);
        if (_brain != null) _camera.SetPose(_brain.Pose.Position, _brain.Pose.Rotation, _brain.Pose.FieldOfView);
    }

    public void DrawWorld(WorldRenderer world) => _world.Draw(world);

    public void DrawHud(HudPainter hud)
    {
        _hud.Draw(hud);
        _notices.Draw(hud, _services.Notices);
    }

    public void Dispose()
    {
        _engine.FinishFrame();
        _services.SaveStore.Flush();
        _engine.Dispose();
        _world.Dispose();
    }
}
