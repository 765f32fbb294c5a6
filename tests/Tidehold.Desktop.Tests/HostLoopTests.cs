/*
 * Drives HostLoop one frame at a time without a real window or devices, and checks what it passes
 * on to the engine, the HUD, the pause menu and the settings. A Rig wires a NullWindow, a
 * DesktopInput and a headless engine around one loop; a test sets keys, pads or pointer, runs a
 * frame and reads the result. Window, probe, button and listener write to the rig's one log, so
 * the order of its entries is the order of the frame. A test that compares the log must clear
 * earlier frames' entries first or count them in.
 */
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
    /// <summary>
    /// Input is set before a frame and used up by it, so a press set once is seen by one frame only
    /// and has to be set again for the next.
    /// </summary>
    private sealed class NullWindow(List<string> log) : IHostWindow
    {
        public readonly Queue<KeyboardKey> Keys = new();
        /// <summary>
        /// Starts outside the window, so no button or menu entry lies under the pointer until a
        /// test moves it there.
        /// </summary>
        public PointerState Pointer = new(new Vector2(-50, -50), false, false, false);
        public PadFrame Pads;
        /// <summary>What drawing a frame reports to the HUD's input (the drawer's looks), if anything.</summary>
        public Action? Drawing;
        public Vector2 Size { get; set; } = new(1280, 720);
        public bool Focused { get; set; } = true;

        public void PollKeys(KeyPresses keys)
        {
            // The keys are polled before anything else is logged, so "input" marks where each
            // frame begins in the log.
            log.Add("input");
            while (Keys.TryDequeue(out var key)) keys.Note((int)key);
        }

        /// <summary>
        /// No key ever counts as held: queued keys reach the loop only as presses, through
        /// PollKeys.
        /// </summary>
        public bool IsKeyDown(KeyboardKey key) => false;

        public PadFrame PollPads()
        {
            var pads = Pads;
            Pads = default;
            return pads;
        }

        public PointerState ReadPointer(bool focused)
        {
            var p = Pointer;
            // Only the press and the release are dropped; the position and the remaining flag
            // stay, as a real pointer stays where it was and may still be held down.
            Pointer = p with { Pressed = false, Released = false };
            return p;
        }

        public bool FullScreen { get; private set; }

        public void ToggleFullScreen()
        {
            log.Add("full screen");
            FullScreen = !FullScreen;
        }

        public void Draw(in HostFrame frame)
        {
            log.Add("draw");
            Drawing?.Invoke();
        }
    }

    /// <summary>
    /// Records the commands the engine delivers, so a test can tell one that reached the scene's
    /// components from one that MenuScene has merely sent.
    /// </summary>
    private sealed class Listener : Component, ICommandTarget
    {
        public List<string> Log = [];

        public void OnCommand(InputCommand command) => Log.Add($"command {command.Id}");
    }

    /// <summary>
    /// Answers the menu's confirmed choices with a command of a distinct id, 1 for a new game and 2
    /// for the return to base. The listener logs them as "command 1" and "command 2", which is how
    /// the tests tell them apart.
    /// </summary>
    private sealed class MenuScene(Engine engine, DesktopInput input) : EngineScene(engine, input)
    {
        public override bool OffersNewGame => true;

        public override bool StartNewGame()
        {
            Command(new InputCommand(1));
            return true;
        }

        /// <summary>Whether the scene offers the way home from a fight.</summary>
        public bool OffersHome { get; set; }

        /// <summary>
        /// The menu's entries depend on this: while false they are Resume, Settings, New game and
        /// Quit; once true, Return to base comes right after Settings.
        /// </summary>
        public override bool OffersReturnToBase => OffersHome;

        public override bool ReturnToBase()
        {
            Command(new InputCommand(2));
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
        public readonly MenuScene Scene;
        public readonly DesktopInput Input;
        public readonly HudInput Hud = new();
        public readonly DesktopSettings Settings = new();
        public int SettingsChanges;

        /// <summary>
        /// Builds from the window inwards: the input reads the window, the services carry that
        /// input in place of the headless one, and the engine is made from those services. The same
        /// KeyPresses goes to the input and to the loop, so both look at the presses PollKeys has
        /// noted.
        /// </summary>
        public Rig()
        {
            Window = new NullWindow(Log);
            var keys = new KeyPresses();
            Input = new DesktopInput(Window, keys);
            Services = EngineServices.Headless() with { Input = Input };
            Engine = NewEngine(Services);
            Scene = new MenuScene(Engine, Input);
            Loop = new HostLoop(Window, Scene, Input, keys, Hud, new HudLayout(), Settings);
            Loop.SettingsChanged = () => SettingsChanges++;
        }

        /// <summary>
        /// Each call is one frame of 0.02 s, which the logs show as one fixed step. Without keys it
        /// is an idle frame.
        /// </summary>
        public void Frame(params KeyboardKey[] keys)
        {
            foreach (var key in keys) Window.Keys.Enqueue(key);
            Loop.Frame(0.02);
        }

        public void Frame(PadFrame pads)
        {
            Window.Pads = pads;
            Loop.Frame(0.02);
        }

        /// <summary>A mouse press and release between two frames at a point of the window.</summary>
        public void Click(Vector2 screenPoint)
        {
            // Press and release are both set while the flag between them stays off: the state left
            // by a click that began and ended between two reads.
            Window.Pointer = new PointerState(screenPoint, true, false, true);
            Loop.Frame(0.02);
        }

        /// <summary>A press and release between two frames, at a canvas point.</summary>
        public void Tap(Vector2 canvasPoint)
        {
            // Converted with the window's size at the time of the call, so a tap after a resize
            // still lands on the given canvas point.
            Window.Pointer = new PointerState(Canvas.CanvasToScreen(canvasPoint, Window.Size), true, false, true);
            Loop.Frame(0.02);
        }

        public void Dispose()
        {
            // The engine was built on the services, so it goes first, while they still work.
            Engine.Dispose();
            Services.Dispose();
        }
    }

    /// <summary>
    /// Loads a scene whose builder does nothing, so the objects a test finds are those it made
    /// itself.
    /// </summary>
    private static Engine NewEngine(EngineServices services)
    {
        var engine = new Engine(services, propagateExceptions: true);
        engine.Scenes.Register("Test", static _ => { });
        engine.Scenes.LoadNow("Test");
        return engine;
    }

    /// <summary>
    /// Makes a canvas with one button, a probe and a command listener, all writing to the given
    /// log. The button is the canvas's child, so destroying its parent object removes it too. The
    /// probe must get the log before the first frame, or its early entries go to the list it was
    /// created with.
    /// </summary>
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

    /// <summary>
    /// Writes one word per engine callback, which turns the order of a frame into a list that can
    /// be compared whole.
    /// </summary>
    private sealed class FrameProbe : Component, IFrameStep, IFixedStep, ILateStep
    {
        public List<string> Log = [];

        protected override void OnFirstRun() => Log.Add("first");
        public void OnFixedStep() => Log.Add("fixed");
        public void OnFrame() => Log.Add("frame");
        public void OnLateFrame() => Log.Add("late");
        protected override void OnDestroy() => Log.Add("destroy");
    }

    /// <summary>
    /// Waits before it writes, so starting the routine logs nothing. The loop has no end of its
    /// own; the routine stops when the probe that runs it is destroyed.
    /// </summary>
    private static IEnumerator<Wait> EndOfFrame(List<string> log)
    {
        while (true)
        {
            yield return Wait.EndOfFrame;
            log.Add("end of frame");
        }
    }

    /// <summary>
    /// Runs the same three frames through the engine alone and through the window's loop: an idle
    /// one, one with a click, and one after the canvas and the probe are destroyed. A step the loop
    /// adds, drops or moves shows as a difference between the two logs.
    /// </summary>
    [Fact]
    public void TheWindowsLoop_RunsTheHeadlessFrameOrder_WithItsInputFirst_AndDrawingInsideTheFrame()
    {
        // Headless: the engine's own frame, a click queued through the test input.
        using var services = EngineServices.Headless();
        var headlessLog = new List<string>();
        using (var engine = NewEngine(services))
        {
            var button = Scene(engine, headlessLog);
            // Drawing is handed to the engine as a callback, which it calls after the late step
            // and before routines waiting for the end of the frame go on.
            engine.RunFrame(0.02, () => headlessLog.Add("draw"));
            ((TestInput)services.Input).Click(button);
            engine.RunFrame(0.02, () => headlessLog.Add("draw"));
            engine.Destroy(button.SceneObject.Transform.Parent!.SceneObject);
            // The probe takes no step in the next frame, yet its OnDestroy runs only after that
            // frame has drawn; the third frame is therefore "draw" and then "destroy".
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
        // "first" appears once, ahead of the first fixed step, and the click lands between the
        // fixed step and the frame step.
        Assert.Equal(
            ["input", "first", .. frame, "input", "fixed", "click", "frame", "late", "draw", "end of frame", "input", "draw", "destroy"],
            rig.Log);
        // "input" is filtered out because only the window logs its polling; what remains must
        // match entry for entry.
        Assert.Equal(rig.Log.Where(static e => e != "input"), headlessLog);
    }

    [Fact]
    public void WhilePaused_TheEngineStands_TheHudFollowsTheWindowSize_AndTheConfirmedNewGameArrivesAsOneCommand()
    {
        using var rig = new Rig();
        var button = Scene(rig.Engine, rig.Log);
        var anchor = button.SceneObject.AddComponent<HudAnchor>();
        // With this anchor and offset the button sits at the canvas size less (100, 50), so its
        // position shows whether the HUD was laid out again after the resize.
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

        // Down past Settings to New game, Enter asks, Down to Start over, Enter: the menu closes and the engine's next frame hears it.
        rig.Frame(KeyboardKey.Down);
        rig.Frame(KeyboardKey.Down);
        rig.Frame(KeyboardKey.Enter);
        Assert.True(rig.Loop.Pause.Confirming);
        // Start over is not the answer focused at first, so a second Enter straight after the one
        // that asked would not restart the game.
        rig.Frame(KeyboardKey.Down);
        rig.Log.Clear();
        rig.Frame(KeyboardKey.Enter);
        Assert.False(rig.Loop.Pause.Open);
        // The menu closes and the engine steps within the same frame, with the command delivered
        // after the fixed step and before the frame step.
        Assert.Equal(["input", "fixed", "command 1", "frame", "late", "draw", "end of frame"], rig.Log);
        // The log is not cleared here: one more frame must leave the single command as it was, not
        // deliver it again.
        rig.Frame();
        Assert.Single(rig.Log, "command 1");
    }

    /// <summary>
    /// Goes through the question twice, since declining must leave no command behind and a later
    /// yes must still work. The check for "command 2" after declining comes before the log is
    /// cleared for the second answer.
    /// </summary>
    [Fact]
    public void InAFight_ReturnToBaseIsOffered_AskedOnce_AndArrivesAsOneCommand()
    {
        using var rig = new Rig();
        Scene(rig.Engine, rig.Log);
        rig.Scene.OffersHome = true;
        rig.Frame();
        rig.Frame(KeyboardKey.Escape);
        Assert.Contains("Return to base", rig.Loop.Pause.EntryLabels);
        // Down past Settings to Return to base, Enter asks; Keep fighting (focused) goes back to the fight.
        rig.Frame(KeyboardKey.Down);
        rig.Frame(KeyboardKey.Down);
        rig.Frame(KeyboardKey.Enter);
        Assert.Equal("Return to base?", rig.Loop.Pause.QuestionTitle);
        rig.Frame(KeyboardKey.Enter);
        Assert.False(rig.Loop.Pause.Confirming);
        Assert.False(rig.Loop.Pause.Open);
        Assert.DoesNotContain("command 2", rig.Log);
        // Asked again, and answered Return to base.
        rig.Frame(KeyboardKey.Escape);
        rig.Frame(KeyboardKey.Down);
        rig.Frame(KeyboardKey.Down);
        rig.Frame(KeyboardKey.Enter);
        rig.Frame(KeyboardKey.Down);
        rig.Log.Clear();
        rig.Frame(KeyboardKey.Enter);
        Assert.False(rig.Loop.Pause.Open);
        Assert.Single(rig.Log, "command 2");
        rig.Frame();
        Assert.Single(rig.Log, "command 2");
    }

    [Fact]
    public void AGamepadConfirm_OnTheFocusedButton_ClicksItThroughTheEngine()
    {
        using var rig = new Rig();
        var button = Scene(rig.Engine, rig.Log);
        // The focus can only go to a button the drawing has reported to the HUD's input, so this
        // is set, and one frame drawn, before the first confirm.
        rig.Window.Drawing = () => rig.Hud.Look(button, button.Interactable);
        rig.Frame();
        // The first confirm shows the focus, the second clicks.
        rig.Window.Pads = new PadFrame(Vector2.Zero, true, false, false, 0);
        rig.Frame();
        Assert.Same(button, rig.Hud.Focused);
        Assert.DoesNotContain("click", rig.Log);
        // Set again because PollPads emptied it in the frame before; otherwise no second confirm
        // would arrive.
        rig.Window.Pads = new PadFrame(Vector2.Zero, true, false, false, 0);
        rig.Log.Clear();
        rig.Frame();
        // A confirmed button clicks at the same point of the frame as a tapped one, between the
        // fixed step and the frame step.
        Assert.Equal(["input", "fixed", "click", "frame", "late", "draw", "end of frame"], rig.Log);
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
        // Let go before the button moves, so that what follows is a new press and not the old one
        // carried on.
        rig.Window.Pointer = new PointerState(onButton, false, false, true);
        rig.Frame();

        // Moved away by the game: the same spot now starts the joystick, before anything is drawn again.
        button.Transform.Position = new Vector3(900, 100, 0);
        // This test sets no Drawing, so the HUD is told of no buttons; both the refusal above and
        // the start here must come from the button's present place in the engine.
        rig.Window.Pointer = new PointerState(onButton, true, true, false);
        rig.Frame();
        Assert.True(rig.Input.Stick.Active);
    }

    /// <summary>
    /// Goes down the rows in order: music, sound, vibration, full screen, frame cap, shadows. Rows
    /// are reached by counting Downs, so adding or moving one shifts the steps after it.
    /// </summary>
    [Fact]
    public void TheSettingsPage_ByKeyboard_StepsEachValue_AndBacksOutOneLevelAtATime()
    {
        using var rig = new Rig();
        rig.Frame();
        rig.Frame(KeyboardKey.Escape);
        Assert.Equal(["Resume", "Settings", "New game", "Quit"], rig.Loop.Pause.EntryLabels);
        rig.Frame(KeyboardKey.Down);
        rig.Frame(KeyboardKey.Enter);
        Assert.True(rig.Loop.Pause.ShowingSettings);
        // An idle frame shows that the Enter which opened the page does not also change its first
        // row.
        rig.Frame();
        Assert.Equal(0, rig.SettingsChanges);

        // The music row has the focus; left and right step it, the engine stands meanwhile.
        rig.Log.Clear();
        rig.Frame(KeyboardKey.Left);
        rig.Frame(KeyboardKey.A);
        rig.Frame(KeyboardKey.Right);
        // Left and A each take off 10 and Right gives 10 back: 100, 90, 80, 90. The callback
        // therefore ran three times, once per step.
        Assert.Equal(90, rig.Settings.MusicVolume);
        Assert.Equal(3, rig.SettingsChanges);
        Assert.DoesNotContain("frame", rig.Log);

        rig.Frame(KeyboardKey.Down);
        rig.Frame(KeyboardKey.Right);
        // The sound is already at 100, so a step right stays at the top of the range instead of
        // passing it or wrapping round.
        Assert.Equal(100, rig.Settings.SoundVolume);
        rig.Frame(KeyboardKey.Down);
        rig.Frame(KeyboardKey.Enter);
        Assert.False(rig.Settings.Vibration);
        rig.Frame(KeyboardKey.Down);
        rig.Frame(KeyboardKey.Right);
        // The row must change the window and the stored setting together, so both are checked.
        Assert.True(rig.Window.FullScreen);
        Assert.True(rig.Settings.FullScreen);
        rig.Frame(KeyboardKey.Down);
        rig.Frame(KeyboardKey.Right);
        Assert.Equal(120, rig.Settings.FrameCap);
        rig.Frame(KeyboardKey.Right);
        rig.Frame(KeyboardKey.Right);
        // Two steps on from 120 pass one other value and arrive at 0.
        Assert.Equal(0, rig.Settings.FrameCap);
        rig.Frame(KeyboardKey.Down);
        Assert.Equal("Auto", rig.Loop.Pause.Settings.ValueText(SettingRow.Shadows));
        rig.Frame(KeyboardKey.Right);
        // Stored values are lower-case words, while ValueText gives the text shown, such as "Auto"
        // or "Low". Four steps lead from Auto to "high", with one more level between Low and high.
        Assert.Equal("off", rig.Settings.Shadows);
        rig.Frame(KeyboardKey.Right);
        Assert.Equal("Low", rig.Loop.Pause.Settings.ValueText(SettingRow.Shadows));
        rig.Frame(KeyboardKey.Right);
        rig.Frame(KeyboardKey.Right);
        Assert.Equal("high", rig.Settings.Shadows);

        // Esc: back to the menu, on Settings; Esc again resumes.
        rig.Frame(KeyboardKey.Escape);
        Assert.False(rig.Loop.Pause.ShowingSettings);
        Assert.True(rig.Loop.Pause.Open);
        // Enter with no Down before it opens the page again, which proves the focus came back to
        // Settings and not to the first entry.
        rig.Frame(KeyboardKey.Enter);
        Assert.True(rig.Loop.Pause.ShowingSettings);
        rig.Frame(KeyboardKey.Escape);
        rig.Frame(KeyboardKey.Escape);
        Assert.False(rig.Loop.Pause.Open);
    }

    [Fact]
    public void TheSettingsPage_ByGamepad_LeftAndRightStepTheValue_NotTheFocus()
    {
        using var rig = new Rig();
        rig.Frame();
        rig.Frame(new PadFrame(Vector2.Zero, false, Start: true, false, 0));
        rig.Frame(new PadFrame(Vector2.Zero, false, false, false, FocusStep: 1));
        rig.Frame(new PadFrame(Vector2.Zero, Confirm: true, false, false, 0));
        Assert.True(rig.Loop.Pause.ShowingSettings);
        rig.Frame();

        // A left press carries a focus step of -1 as well as a side step of -1. The page has to
        // take the side step and ignore the other: followed as focus steps, two lefts would leave
        // the music row instead of taking it from 100 to 80.
        var dpadLeft = new PadFrame(Vector2.Zero, false, false, false, FocusStep: -1, SideStep: -1);
        rig.Frame(dpadLeft);
        rig.Frame(dpadLeft);
        Assert.Equal(80, rig.Settings.MusicVolume);
        // A focus step without a side step does move the focus, so the next left takes the sound
        // from 100 to 90 and leaves the music at 80.
        rig.Frame(new PadFrame(Vector2.Zero, false, false, false, FocusStep: 1));
        rig.Frame(dpadLeft);
        Assert.Equal((80, 90), (rig.Settings.MusicVolume, rig.Settings.SoundVolume));

        // The east button backs out to the menu, Start then resumes.
        rig.Frame(new PadFrame(Vector2.Zero, false, false, Back: true, 0));
        Assert.False(rig.Loop.Pause.ShowingSettings);
        rig.Frame(new PadFrame(Vector2.Zero, false, Start: true, false, 0));
        Assert.False(rig.Loop.Pause.Open);
    }

    [Fact]
    public void TheSettingsPage_ByMouse_ArrowsStep_ABarTakesTheLevelUnderThePointer_BackReturns()
    {
        using var rig = new Rig();
        rig.Frame();
        rig.Frame(KeyboardKey.Escape);
        var layout = new HudLayout(rig.Window.Size.X, rig.Window.Size.Y);
        // The 4 is the number of entries in this menu, Resume, Settings, New game and Quit, and
        // must match it for the click to land. Settings is the second, one pitch below the first.
        var (_, firstEntry) = PauseOverlay.Measure(layout, 4);
        rig.Click(firstEntry.Offset(0, layout.Px(PauseOverlay.EntryPitch)).Center);
        Assert.True(rig.Loop.Pause.ShowingSettings);

        var (_, firstRow, back) = SettingsPanel.Measure(layout);
        HudRect sound = firstRow.Offset(0, layout.Px(SettingsPanel.RowPitch));
        // The less arrow sits left of the value, the more arrow at the row's right end.
        rig.Click(new Vector2(sound.Right - layout.Px(260), sound.Center.Y));
        Assert.Equal(90, rig.Settings.SoundVolume);
        rig.Click(new Vector2(sound.Right - layout.Px(20), sound.Center.Y));
        Assert.Equal(100, rig.Settings.SoundVolume);

        // The music bar, clicked three tenths along.
        float barLeft = firstRow.Right - layout.Px(52 + 190), barWidth = layout.Px(190);
        // The bar is 190 wide and ends 52 short of the row's right edge, so it begins 242 in from
        // that edge. Three tenths along is 57 of the 190, which must read as a level of 30.
        rig.Click(new Vector2(barLeft + barWidth * 0.3f, firstRow.Center.Y));
        Assert.Equal(30, rig.Settings.MusicVolume);

        // A click on the frame cap's row steps it on.
        rig.Click(firstRow.Offset(0, layout.Px(SettingsPanel.RowPitch * 4)).Center with { X = firstRow.X + layout.Px(40) });
        Assert.Equal(120, rig.Settings.FrameCap);
        // One change each for sound down, sound up, music and frame cap; opening the page adds
        // none.
        Assert.Equal(4, rig.SettingsChanges);

        rig.Click(back.Center);
        Assert.False(rig.Loop.Pause.ShowingSettings);
        Assert.True(rig.Loop.Pause.Open);
    }

    /// <summary>
    /// Counts the bytes this thread allocates over repeated frames and demands none. Each part
    /// first runs uncounted, so that lists have grown and things made once exist before the count
    /// starts. An allocation in the test's own callbacks or log would fail it too.
    /// </summary>
    [Fact]
    public void SteadyFrames_AllocateNothing_InPlay_OverButtons_InThePauseMenu_AndOnTheSettingsPage()
    {
        using var rig = new Rig();
        var button = Scene(rig.Engine, rig.Log);
        var (min, size) = button.CanvasRect;
        Vector2 onButton = Canvas.CanvasToScreen(min + size / 2f, rig.Window.Size);
        // Walking with the stick and the keys, the pointer on and off a button, the menu open and shut.
        void Play(int frames)
        {
            for (int f = 0; f < frames; f++)
            {
                // Clear keeps the list's capacity, so refilling it with constant strings allocates
                // nothing; left to grow, it would need new arrays.
                rig.Log.Clear();
                rig.Window.Pointer = new PointerState(f % 20 < 10 ? onButton : new Vector2(640, 600), false, f % 7 == 0, false);
                // Start is pressed at f = 25, 75, 125 and so on, opening and shutting the menu in
                // turn. That is two presses in 120 frames and six in 300, so each run ends with
                // the menu shut and the Escape further down opens it.
                rig.Window.Pads = new PadFrame(new Vector2(0.5f, -0.5f), false, f % 50 == 25, false, f % 9 == 0 ? 1 : 0, 0);
                // Queued directly because handing a key to the rig's Frame makes an array for its
                // params, which would be counted.
                if (f % 13 == 0) rig.Window.Keys.Enqueue(KeyboardKey.W);
                rig.Loop.Frame(0.02);
            }
        }
        Play(120);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Play(300);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // The settings page, moved through row by row, its values' texts read as its drawing does.
        rig.Frame(KeyboardKey.Escape);
        var layout = new HudLayout(rig.Window.Size.X, rig.Window.Size.Y);
        var (_, firstEntry) = PauseOverlay.Measure(layout, 4);
        rig.Click(firstEntry.Offset(0, layout.Px(PauseOverlay.EntryPitch)).Center);
        Assert.True(rig.Loop.Pause.ShowingSettings);
        // Fetched before the count starts, since Enum.GetValues returns a new array.
        SettingRow[] rows = Enum.GetValues<SettingRow>();
        void Browse(int frames)
        {
            for (int f = 0; f < frames; f++)
            {
                rig.Log.Clear();
                // A focus step on every third frame makes 34 in the 100 counted ones. No side step
                // or confirm is sent, so the values stay the same while their texts are read.
                rig.Window.Pads = new PadFrame(Vector2.Zero, false, false, false, f % 3 == 0 ? 1 : 0);
                rig.Loop.Frame(0.02);
                foreach (SettingRow row in rows) _ = rig.Loop.Pause.Settings.ValueText(row);
            }
        }
        Browse(30);
        before = GC.GetAllocatedBytesForCurrentThread();
        Browse(100);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
