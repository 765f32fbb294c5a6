using Tidehold.Desktop.Host;
using Tidehold.Desktop.Hud;
using Tidehold.Desktop.Rendering;
using Tidehold.Desktop.Replay;
using Tidehold.Game;
using MainScene = Tidehold.Game.MainScene;
using Tidehold.Platform;

namespace Tidehold.Desktop.Game;

/// <summary>
/// The game in the window: the engine's frames with real time, one per window frame, drawing what its components
/// describe in the frame's draw step. The pause menu's New game goes to the game as a command in the next frame.
/// A play is recorded as it goes (<see cref="PlayRecording"/>); a replay (<see cref="ReplaySession"/>) runs its
/// recorded frames with their recorded time steps instead of the window's, and the scene ends with it.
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
    private readonly PlayRecording? _recording;
    private readonly ReplaySession? _replay;
    private CameraBrain? _brain;
    private bool _ended;

    public GameScene(HostServices host, PlayRecording? recording = null)
        : this(host, Recorded(host, recording), GameStart.Of(host.Options), host.Settings, recording, null)
    {
    }

    /// <summary>Plays <paramref name="replay"/> back in the window.</summary>
    public GameScene(HostServices host, ReplaySession replay)
        : this(host, replay.Services(host.Log, host.Haptics, host.Audio), replay.Start, replay.Settings, null, replay)
    {
    }

    private GameScene(HostServices host, EngineServices services, GameStart start, DesktopSettings settings, PlayRecording? recording, ReplaySession? replay)
        : base(new Engine(services), host.Input)
    {
        // The splash shows for a second: long enough to compile most of the base's code meanwhile (the program
        // starts this before the window opens; here for a host that did not).
        StartWarmUp();
        _services = services;
        _recording = recording;
        _replay = replay;
        _world = new WorldDrawer(Engine, Drawables);
        _hud = new HudDrawer(Drawables, host);
        _switches = new AudioSwitchSettings(settings, host.Log, host.Audio);
        _switches.ApplyToDevice();
        start.Begin(Engine);
    }

    /// <summary>Makes the base's ground and compiles the code of the first frames and the base on a background thread:
    /// the window's drawing first, then the engine, the game and the physics.</summary>
    public static void StartWarmUp() =>
        JitWarmUp.Start(MainScene.Prepare, typeof(GameScene), typeof(Engine), typeof(GameManager), typeof(Jitter2.World));

    private static EngineServices Recorded(HostServices host, PlayRecording? recording)
    {
        var services = GameServices.Create(host);
        return recording is null ? services : recording.Begin(services, GameStart.Of(host.Options), host.Settings);
    }

    public override WorldCamera Camera => _camera;

    public override bool Ended => _ended;

    // Until the first scene after the splash is built.
    public override bool Ready => Engine.Scenes.ActiveSceneName != GameScenes.Splash && !Engine.Scenes.LoadPendingRequested;

    // The combat test island has no progress of its own to start over; a replay plays what was recorded.
    public override bool OffersNewGame => _replay is null && Engine.Scenes.ActiveSceneName != GameScenes.Combat && GameManager.instance != null;

    public override bool StartNewGame()
    {
        var manager = GameManager.instance;
        if (_replay is not null || manager == null || !manager.CanStartNewGame) return false;
        Command(GameCommands.NewGame);
        return true;
    }

    // In an arena whose fight is still on (never in a replay: it plays what was recorded).
    public override bool OffersReturnToBase => _replay is null && GameManager.instance is { CanReturnToBase: true };

    public override bool ReturnToBase()
    {
        if (!OffersReturnToBase) return false;
        Command(GameCommands.ReturnToBase);
        return true;
    }

    public override void Frame(double realDelta, Action draw)
    {
        if (_replay is null)
        {
            base.Frame(realDelta, draw);
            return;
        }
        // A replay's own time steps; the window only sets the pace.
        if (!_replay.Player.NextFrame(Engine, out double recorded))
        {
            _ended = true;
            draw();
            return;
        }
        try
        {
            base.Frame(recorded, draw);
        }
        catch (Exception e)
        {
            _replay.Error = e;
            _ended = true;
        }
    }

    protected override void BeforeDraw()
    {
        // Looked up again only when a scene load has replaced it.
        if (_brain == null) _brain = CameraBrain.Main(Engine);
        var canvas = Drawables.CanvasSize;
        if (_brain != null) _camera.SetPose(_brain.Pose.Position, _brain.Pose.Rotation, _brain.Pose.VerticalFieldOfView(canvas.X / canvas.Y));
    }

    protected override void AfterFrame()
    {
        _switches.Update(Drawables);
        _recording?.FrameEnded(Engine);
        _replay?.Player.FrameEnded(Engine);
    }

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
        _recording?.Closing(Engine);
        _services.SaveStore.Flush();
        base.Dispose();
        _services.Dispose();
        _world.Dispose();
    }
}
