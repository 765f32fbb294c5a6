using System.Numerics;
using Raylib_cs;
using Tidehold.Desktop.Game;
using Tidehold.Desktop.Host;
using Tidehold.Desktop.Hud;
using Tidehold.Desktop.Input;
using Tidehold.Platform;

namespace Tidehold.Desktop.Tests;

/// <summary>The window's loop, run with a window that draws nothing and devices the test sets.</summary>
public sealed class HostLoopTests
{
    private sealed class NullWindow(List<string> log) : IHostWindow
    {
        public readonly Queue<KeyboardKey> Keys = new();
        public PointerState Pointer = new(new Vector2(-50, -50), false, false, false);
        public Vector2 Size { get; set; } = new(1280, 720);
        public bool Focused { get; set; } = true;

        public void PollKeys(KeyPresses keys)
        {
            log.Add("input");
            while (Keys.TryDequeue(out var key)) keys.Note((int)key);
        }

        public bool IsKeyDown(KeyboardKey key) => false;

        public PadFrame PollPads() => default;

        public PointerState ReadPointer(bool focused)
        {
            var p = Pointer;
            Pointer = p with { Pressed = false, Released = false };
            return p;
        }

        public void ToggleFullScreen() => log.Add("full screen");

        public void Draw(in HostFrame frame) => log.Add("draw");
    }

    private sealed class Listener : Component, ICommandTarget
    {
        public List<string> Log = [];

        public void OnCommand(InputCommand command) => Log.Add($"command {command.Id}");
    }

    private sealed class MenuScene(Engine engine, DesktopInput input) : EngineScene(engine, input)
    {
        public override bool OffersNewGame => true;

        public override bool StartNewGame()
        {
            Command(new InputCommand(1));
            return true;
        }
    }

    private sealed class Rig : IDisposable
    {
        public readonly List<string> Log = [];
        public readonly NullWindow Window;
        public readonly EngineServices Services;
        public readonly Engine Engine;
        public readonly HostLoop Loop;
        public readonly DesktopInput Input;

        public Rig()
        {
            Window = new NullWindow(Log);
            var keys = new KeyPresses();
            Input = new DesktopInput(Window, keys);
            Services = EngineServices.Headless() with { Input = Input };
            Engine = NewEngine(Services);
            var hud = new HudInput();
            Loop = new HostLoop(Window, new MenuScene(Engine, Input), Input, keys, hud, new HudLayout(), new DesktopSettings());
        }

        public void Frame(params KeyboardKey[] keys)
        {
            foreach (var key in keys) Window.Keys.Enqueue(key);
            Loop.Frame(0.02);
        }

        /// <summary>A press and release between two frames, at a canvas point.</summary>
        public void Tap(Vector2 canvasPoint)
        {
            Window.Pointer = new PointerState(Canvas.CanvasToScreen(canvasPoint, Window.Size), true, false, true);
            Loop.Frame(0.02);
        }

        public void Dispose()
        {
            Engine.Dispose();
            Services.Dispose();
        }
    }

    private static Engine NewEngine(EngineServices services)
    {
        var engine = new Engine(services, propagateExceptions: true);
        engine.Scenes.Register("Test", static _ => { });
        engine.Scenes.LoadNow("Test");
        return engine;
    }

    private static Button Scene(Engine engine, List<string> log)
    {
        var canvas = engine.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var button = engine.CreateObject("Button", canvas.Transform).AddComponent<Button>();
        button.Transform.Position = new Vector3(300, 300, 0);
        button.AddListener(() => log.Add("click"));
        var probe = engine.CreateObject("Probe").AddComponent<FrameProbe>();
        probe.Log = log;
        engine.CreateObject("Listener").AddComponent<Listener>().Log = log;
        probe.StartRoutine(EndOfFrame(log));
        return button;
    }

    private sealed class FrameProbe : Component, IFrameStep, IFixedStep, ILateStep
    {
        public List<string> Log = [];

        protected override void OnFirstRun() => Log.Add("first");
        public void OnFixedStep() => Log.Add("fixed");
        public void OnFrame() => Log.Add("frame");
        public void OnLateFrame() => Log.Add("late");
        protected override void OnDestroy() => Log.Add("destroy");
    }

    private static IEnumerator<Wait> EndOfFrame(List<string> log)
    {
        while (true)
        {
            yield return Wait.EndOfFrame;
            log.Add("end of frame");
        }
    }

    [Fact]
    public void TheWindowsLoop_RunsTheHeadlessFrameOrder_WithItsInputFirst_AndDrawingInsideTheFrame()
    {
        // Headless: the engine's own frame, a click queued through the test input.
        using var services = EngineServices.Headless();
        var headlessLog = new List<string>();
        using (var engine = NewEngine(services))
        {
            var button = Scene(engine, headlessLog);
            engine.RunFrame(0.02, () => headlessLog.Add("draw"));
            ((TestInput)services.Input).Click(button);
            engine.RunFrame(0.02, () => headlessLog.Add("draw"));
            engine.Destroy(button.SceneObject.Transform.Parent!.SceneObject);
            engine.Destroy(engine.FindFirst<FrameProbe>()!.SceneObject);
            engine.RunFrame(0.02, () => headlessLog.Add("draw"));
        }

        // The window: the same scene, a mouse tap on the button.
        using var rig = new Rig();
        var windowButton = Scene(rig.Engine, rig.Log);
        rig.Frame();
        var (min, size) = windowButton.CanvasRect;
        rig.Tap(min + size / 2f);
        rig.Engine.Destroy(windowButton.SceneObject.Transform.Parent!.SceneObject);
        rig.Engine.Destroy(rig.Engine.FindFirst<FrameProbe>()!.SceneObject);
        rig.Frame();

        string[] frame = ["fixed", "frame", "late", "draw", "end of frame"];
        Assert.Equal(
            ["input", "first", .. frame, "input", "fixed", "click", "frame", "late", "draw", "end of frame", "input", "draw", "destroy"],
            rig.Log);
        Assert.Equal(rig.Log.Where(static e => e != "input"), headlessLog);
    }

    [Fact]
    public void WhilePaused_TheEngineStands_TheHudFollowsTheWindowSize_AndTheConfirmedNewGameArrivesAsOneCommand()
    {
        using var rig = new Rig();
        var button = Scene(rig.Engine, rig.Log);
        var anchor = button.SceneObject.AddComponent<HudAnchor>();
        anchor.Anchor = new Vector2(1, 1);
        anchor.Offset = new Vector2(-100, -50);
        rig.Frame();
        rig.Frame(KeyboardKey.Escape);
        Assert.True(rig.Loop.Paused);
        rig.Log.Clear();

        // Resized (or F11) with the menu open: laid out at once, no engine frame.
        rig.Window.Size = new Vector2(900, 700);
        rig.Frame();
        var canvas = Canvas.ReferenceSizeFor(900, 700);
        Assert.Equal(canvas - new Vector2(100, 50), new Vector2(button.Transform.Position.X, button.Transform.Position.Y));
        Assert.Equal(["input", "draw"], rig.Log);

        // Clicks on the game under the menu do nothing.
        rig.Tap(canvas - new Vector2(100, 50));
        Assert.DoesNotContain("click", rig.Log);

        // Down to New game, Enter asks, Down to Start over, Enter: the menu closes and the engine's next frame hears it.
        rig.Frame(KeyboardKey.Down);
        rig.Frame(KeyboardKey.Enter);
        Assert.True(rig.Loop.Pause.Confirming);
        rig.Frame(KeyboardKey.Down);
        rig.Log.Clear();
        rig.Frame(KeyboardKey.Enter);
        Assert.False(rig.Loop.Pause.Open);
        Assert.Equal(["input", "fixed", "command 1", "frame", "late", "draw", "end of frame"], rig.Log);
        rig.Frame();
        Assert.Single(rig.Log, "command 1");
    }

    [Fact]
    public void TheJoystick_StartsOffTheButtons_AsTheyAreLaidOutNow()
    {
        using var rig = new Rig();
        var button = Scene(rig.Engine, rig.Log);
        button.Transform.Position = new Vector3(300, 100, 0);
        rig.Frame();

        Vector2 onButton = Canvas.CanvasToScreen(new Vector2(300, 100), rig.Window.Size);
        rig.Window.Pointer = new PointerState(onButton, true, true, false);
        rig.Frame();
        Assert.False(rig.Input.Stick.Active);
        rig.Window.Pointer = new PointerState(onButton, false, false, true);
        rig.Frame();

        // Moved away by the game: the same spot now starts the joystick, before anything is drawn again.
        button.Transform.Position = new Vector3(900, 100, 0);
        rig.Window.Pointer = new PointerState(onButton, true, true, false);
        rig.Frame();
        Assert.True(rig.Input.Stick.Active);
    }
}
