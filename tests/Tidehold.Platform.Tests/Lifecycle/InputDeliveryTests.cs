/*
 * Follows input from TestInput through the engine's frame to buttons and command targets. The
 * tests queue a click, command, joystick position or resize, run a frame, and read what reached
 * the listeners from a shared log or from counters. Input must be queued before the frame that is
 * to read it. Other tests fill an InputFrame directly, replay a recorded run through a second
 * engine, and check how HUD anchors follow the canvas size.
 */
using System.Numerics;

namespace Tidehold.Platform.Tests.Lifecycle;

public sealed class InputDeliveryTests
{
    /// <summary>
    /// Writes its entry before it throws, so a failing target still shows that the command reached
    /// it.
    /// </summary>
    private sealed class CommandProbe : Component, ICommandTarget
    {
        public List<string> Log = [];
        public bool Fail;

        public void OnCommand(InputCommand command)
        {
            Log.Add($"command {command.Id}");
            if (Fail) throw new InvalidOperationException("boom");
        }
    }

    /// <summary>
    /// Returns the canvas too, so a test can hang more buttons on it.
    /// </summary>
    private static (SceneObject Canvas, Button Button) HudWithButton(TestEngine t, Vector2 at, List<string> log, string name = "b")
    {
        var canvas = t.Object("Canvas");
        canvas.AddComponent<Canvas>();
        return (canvas, AddButton(t, canvas.Transform, at, log, name));
    }

    /// <summary>
    /// The position is in canvas space even under a parent, and the button is centred on it: at
    /// (200, 200) with a size of 100 by 40 it covers x 150 to 250 and y 180 to 220.
    /// </summary>
    private static Button AddButton(TestEngine t, Transform parent, Vector2 at, List<string> log, string name)
    {
        var o = t.Object(name, parent);
        o.Transform.Position = new Vector3(at, 0);
        var button = o.AddComponent<Button>();
        button.Size = new Vector2(100, 40);
        button.AddListener(() => log.Add("click " + name));
        return button;
    }

    [Fact]
    public void ClicksAndCommands_AreReadAtTheFrameStart_AndDeliveredAfterTheFixedStepsBeforeTheFrameSteps()
    {
        using var t = new TestEngine();
        var input = (TestInput)t.Services.Input;
        var log = new List<string>();
        var (_, button) = HudWithButton(t, new Vector2(200, 200), log);
        var probe = t.Object("probe").AddComponent<Probe>();
        probe.Log = log;
        t.Object("listener").AddComponent<CommandProbe>().Log = log;
        // Gets the create, enable and first-run entries out of the way, so the log then holds only
        // the steps of an ordinary frame.
        t.Run.Frame();
        log.Clear();

        input.Click(button);
        input.Command(new InputCommand(7));
        t.Run.Frame();
        // The click was queued before the command, but what counts is where both fall: after
        // p.fixed and before p.frame.
        Assert.Equal(["p.fixed", "click b", "command 7", "p.frame", "p.late"], log);

        // Handed over once: the next frame has none.
        log.Clear();
        t.Run.Frame();
        Assert.Equal(["p.fixed", "p.frame", "p.late"], log);
    }

    [Fact]
    public void AClick_GoesToTheButtonDrawnOnTop_ShownAndEnabled_OnACanvas()
    {
        using var t = new TestEngine();
        var input = (TestInput)t.Services.Input;
        var log = new List<string>();
        var (canvasA, underButton) = HudWithButton(t, new Vector2(200, 200), log, "under");
        var over = AddButton(t, canvasA.Transform, new Vector2(220, 200), log, "over");
        // Child and grandchild are 10 apart in y, so they share y 490 to 520, while 483 hits only
        // the child.
        var child = AddButton(t, underButton.Transform, new Vector2(500, 500), log, "child");
        AddButton(t, child.Transform, new Vector2(500, 510), log, "grandchild");
        var hidden = AddButton(t, canvasA.Transform, new Vector2(800, 100), log, "hidden");
        hidden.SceneObject.SetActive(false);
        AddButton(t, canvasA.Transform, new Vector2(800, 300), log, "dimmed-under");
        // Sits exactly on dimmed-under, which is enabled, so a click that fell through would show
        // in the log.
        AddButton(t, canvasA.Transform, new Vector2(800, 300), log, "dimmed-top").Interactable = false;
        var loose = t.Object("loose").AddComponent<Button>();
        loose.Transform.Position = new Vector3(1000, 600, 0);
        loose.AddListener(() => log.Add("click loose"));
        var high = t.Object("High");
        high.AddComponent<Canvas>().SortOrder = 5;
        AddButton(t, high.Transform, new Vector2(620, 100), log, "high");
        // Made after "high" but on the canvas with the lower sort order, so the order of creation
        // can't explain the result at (610, 100), where the two overlap.
        var low = AddButton(t, canvasA.Transform, new Vector2(600, 100), log, "low");
        Assert.NotNull(low);

        (Vector2 At, string? Under, bool Clicks)[] cases =
        [
            (new Vector2(210, 200), "over", true),        // a later sibling draws over an earlier one
            (new Vector2(160, 200), "under", true),
            (new Vector2(500, 505), "grandchild", true),  // a child draws over its parent
            (new Vector2(500, 483), "child", true),
            (new Vector2(800, 100), null, false),         // hidden
            (new Vector2(800, 300), "dimmed-top", false), // a dimmed button on top takes the click and does nothing
            (new Vector2(1000, 600), null, false),        // not on a canvas
            (new Vector2(610, 100), "high", true),        // the higher canvas draws over
            (new Vector2(560, 100), "low", true),
            (new Vector2(50, 50), null, false),
        ];
        foreach (var (at, under, clicks) in cases)
        {
            // Asks for the hit directly before sending a click. The two answers differ for the
            // dimmed button, which is found but doesn't fire.
            Assert.Equal(under, t.Engine.Drawables.ButtonAt(at)?.Name);
            log.Clear();
            input.ClickAt(at);
            t.Run.Frame();
            // The whole log is compared, so a click that also reached a button underneath fails
            // the case.
            Assert.Equal(clicks ? ["click " + under] : [], log);
        }
    }

    [Fact]
    public void AFailingCommandTarget_IsLogged_AndTheOthersStillHear()
    {
        var services = EngineServices.Headless();
        // Built without asking for exceptions to propagate, so the target's failure goes to the
        // log instead of out of RunFrame.
        using var engine = new Engine(services);
        engine.Scenes.Register("Test", static _ => { });
        engine.Scenes.LoadNow("Test");
        var log = new List<string>();
        var failing = engine.CreateObject("a").AddComponent<CommandProbe>();
        failing.Log = log;
        failing.Fail = true;
        engine.CreateObject("b").AddComponent<CommandProbe>().Log = log;
        engine.RunFrame(0.02);

        ((TestInput)services.Input).Command(new InputCommand(3, 9));
        engine.RunFrame(0.02);

        // Both entries read alike because the failing target logs before it throws. Two of them
        // prove that the second target was reached.
        Assert.Equal(["command 3", "command 3"], log);
        Assert.Contains(((RecordingLog)services.Log).Errors, e => e.Contains("failed on the command") && e.Contains("boom"));
    }

    [Fact]
    public void AFrameHoldsItsCapacityOfClicksAndCommands_AndDropsTheRest()
    {
        var frame = new InputFrame();
        // Clicks and commands are filled side by side, each to the full capacity, so neither takes
        // room from the other.
        for (int i = 0; i < InputFrame.Capacity; i++)
        {
            Assert.True(frame.AddClick(new Vector2(i, i)));
            Assert.True(frame.AddCommand(new InputCommand(i)));
        }
        Assert.False(frame.AddClick(Vector2.One));
        Assert.False(frame.AddCommand(new InputCommand(99)));
        // Uses an empty frame, so the refusal comes from the NaN coordinate and not from a lack of
        // room.
        Assert.False(new InputFrame().AddClick(new Vector2(float.NaN, 0)));
        // The refused additions must leave the counts as they were.
        Assert.Equal((InputFrame.Capacity, InputFrame.Capacity), (frame.ClickCount, frame.CommandCount));
        Assert.Equal(new Vector2(3, 3), frame.Click(3));
        Assert.Equal(new InputCommand(2), frame.Command(2));
        // Valid indices end at Capacity - 1.
        Assert.Throws<ArgumentOutOfRangeException>(() => frame.Click(InputFrame.Capacity));
    }

    /// <summary>Records each frame's time step and input as the engine reads it.</summary>
    private sealed class Recorder(IInput inner) : IInput
    {
        public readonly List<(double Delta, InputFrame Frame)> Frames = [];

        public InputFrame ReadFrame(double realDeltaSeconds)
        {
            // Reads the inner input once and passes on the frame it has stored, so the engine and
            // the recording see the same input.
            var frame = inner.ReadFrame(realDeltaSeconds);
            Frames.Add((realDeltaSeconds, frame));
            return frame;
        }
    }

    /// <summary>Hands back recorded frames in order.</summary>
    private sealed class Player(List<(double Delta, InputFrame Frame)> frames) : IInput
    {
        private int _next;

        /// <summary>
        /// Ignores the time step it is given, so the caller must run the engine with the recorded
        /// ones. Reading past the last recorded frame throws.
        /// </summary>
        public InputFrame ReadFrame(double realDeltaSeconds) => frames[_next++].Frame;
    }

    private sealed class Walker : Component, IFrameStep
    {
        public Vector2 Travelled;
        public int Clicks;


        /// <summary>
        /// Sums joystick times time step, so a difference in either, in any frame, changes the
        /// total.
        /// </summary>
        public void OnFrame() => Travelled += Engine.Input.Joystick * Time.DeltaTime;
    }

    [Fact]
    public void ARecordedRun_PlaysBackTheSameWithoutAWindow()
    {
        (Vector2, int, float) Play(IInput input, int frames, Func<int, double> step, Action<Button, int>? drive)
        {
            var services = EngineServices.Headless() with { Input = input };
            using var engine = new Engine(services, propagateExceptions: true);
            engine.Scenes.Register("Test", static _ => { });
            engine.Scenes.LoadNow("Test");
            var canvas = engine.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            var anchor = engine.CreateObject("Corner", canvas.Transform).AddComponent<HudAnchor>();
            // Anchored to the (1, 1) corner, so the button moves when the canvas changes size, and
            // a replay that lost the resize would show it.
            anchor.Anchor = new Vector2(1, 1);
            anchor.Offset = new Vector2(-60, -30);
            var button = engine.CreateObject("Button", anchor.Transform).AddComponent<Button>();
            var walker = engine.CreateObject("Walker").AddComponent<Walker>();
            button.AddListener(() => walker.Clicks++);
            for (int i = 0; i < frames; i++)
            {
                // Runs before the frame, so the input it sets is read by that same frame. The
                // replay passes null and depends wholly on the recording.
                drive?.Invoke(button, i);
                engine.RunFrame(step(i));
            }
            return (walker.Travelled, walker.Clicks, engine.Drawables.CanvasSize.X);
        }

        var live = new TestInput();
        var recorder = new Recorder(live);
        // The time step alternates unevenly, so a replay at a constant step would travel a
        // different distance.
        var played = Play(recorder, 40, i => i % 3 == 0 ? 0.03 : 0.015, (button, i) =>
        {
            live.SetJoystick(MathF.Sin(i * 0.3f), 0.5f);
            if (i == 10) live.Resize(800, 600);
            // The click of frame 10 aims where the button was before the resize: the engine lays out first, so it misses.
            if (i % 7 == 3) live.Click(button);
        });
        // Takes both the frames and their time steps from the recording; live input has no part in
        // it.
        var replayed = Play(new Player(recorder.Frames), recorder.Frames.Count, i => recorder.Frames[i].Delta, null);

        Assert.Equal(40, recorder.Frames.Count);
        // Clicks are sent in frames 3, 10, 17, 24, 31 and 38, and the one in frame 10 misses,
        // which leaves 5. The 800 by 600 screen gives a canvas 960 wide.
        Assert.Equal((5, 960f), (played.Item2, played.Item3));
        // Compares the floats exactly, without a tolerance: a replay must match bit for bit, not
        // roughly.
        Assert.Equal(played, replayed);
    }

    [Fact]
    public void ANewCanvasSize_LaysAnchorsOutAtOnce_OutsideAFrame_NestedOnesToo()
    {
        using var t = new TestEngine();
        var canvas = t.Object("Canvas");
        canvas.AddComponent<Canvas>();
        var outer = t.Object("outer", canvas.Transform).AddComponent<HudAnchor>();
        outer.Anchor = new Vector2(1, 0);
        outer.Offset = new Vector2(-100, 0);
        // Nested in the outer anchor, yet placed against the canvas and not against its parent, as
        // the expected numbers show.
        var inner = t.Object("inner", outer.Transform).AddComponent<HudAnchor>();
        inner.Anchor = new Vector2(1, 1);
        inner.Offset = new Vector2(-10, -10);
        t.Run.Frame();

        // No frame runs between this call and the asserts, so the layout must happen inside it.
        t.Engine.Drawables.SetScreenSize(800, 600);
        // An 800 by 600 screen makes a canvas of 960 by 720. The outer anchor lands at 960 - 100 =
        // 860, the inner one at (960 - 10, 720 - 10).
        Assert.Equal(new Vector2(860, 0), new Vector2(outer.Transform.Position.X, outer.Transform.Position.Y));
        Assert.Equal(new Vector2(950, 710), new Vector2(inner.Transform.Position.X, inner.Transform.Position.Y));
    }
}
