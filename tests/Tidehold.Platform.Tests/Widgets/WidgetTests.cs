/*
 * Checks the widgets: fill amounts, button clicks, HUD rectangles, the lists of drawables, the
 * joystick and the full-screen fade. Most tests add a component to an object of a TestEngine,
 * change its state and read the result straight away; where a result depends on input, time or
 * destruction, they run frames first. The test with a failing listener builds its Engine from
 * headless services and reads the logged errors from their RecordingLog.
 */
using System.Numerics;

namespace Tidehold.Platform.Tests.Widgets;

public sealed class WidgetTests
{
    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.3f, 0.3f)]
    [InlineData(1f, 1f)]
    [InlineData(1.7f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void FillAmount_IsHeldInsideZeroToOne(float set, float expected)
    {
        using var t = new TestEngine();
        var image = t.Object().AddComponent<Image>();

        image.FillAmount = set;

        // NaN is neither below 0 nor above 1, so a clamp made only of those two comparisons would
        // let it through; it has to come out as 0.
        Assert.Equal(expected, image.FillAmount);
    }

    /// <summary>
    /// States a button can be in when clicked. Ready has no case in the switch below, so that
    /// button stays as created. The enum is public because a public test method takes it as a
    /// parameter.
    /// </summary>
    public enum ButtonCase { Ready, NotInteractable, Hidden, Disabled, Destroyed }

    [Theory]
    [InlineData(ButtonCase.Ready, true)]
    [InlineData(ButtonCase.NotInteractable, false)]
    [InlineData(ButtonCase.Hidden, false)]
    [InlineData(ButtonCase.Disabled, false)]
    [InlineData(ButtonCase.Destroyed, false)]
    public void Click_RunsTheListenersInOrder_OnlyWhenInteractableAndShown(ButtonCase state, bool runs)
    {
        using var t = new TestEngine();
        var button = t.Object("buy").AddComponent<Button>();
        var calls = new List<string>();
        button.OnClick.AddListener(() => calls.Add("first"));
        button.OnClick.AddListener(() => calls.Add("second"));
        // The state is applied after the listeners are added, so an empty call list means that the
        // click was refused, not that nobody was listening.
        switch (state)
        {
            case ButtonCase.NotInteractable: button.Interactable = false; break;
            case ButtonCase.Hidden: button.SceneObject.SetActive(false); break;
            case ButtonCase.Disabled: button.Enabled = false; break;
            // No frame runs between Destroy and Click, so a destroyed button must refuse the click
            // at once.
            case ButtonCase.Destroyed: t.Engine.Destroy(button.SceneObject); break;
        }

        Assert.Equal(runs, button.Click());
        Assert.Equal(runs ? ["first", "second"] : [], calls);
    }

    [Fact]
    public void Click_ListenersChangedDuringAClick_CountFromTheNext_AndAFailingOneDoesNotStopTheRest()
    {
        using var services = EngineServices.Headless();
        using var engine = new Engine(services);
        engine.Scenes.Register("S", static _ => { });
        engine.Scenes.LoadNow("S");
        var button = engine.CreateObject("b").AddComponent<Button>();
        int later = 0, after = 0;
        // Declared before it is assigned because the lambda has to name itself in order to remove
        // itself.
        Action? once = null;
        once = () =>
        {
            // Changes the listener list while a click is going through it. The click must keep to
            // the list as it stood when it began.
            button.OnClick.RemoveListener(once!);
            button.OnClick.AddListener(() => later++);
        };
        button.OnClick.AddListener(once);
        button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.OnClick.AddListener(() => after++);

        button.Click();
        // The added listener has not run yet, while the one after the failing listener has. The
        // second click then gives 1 and 2, with the self-removing listener gone.
        Assert.Equal((0, 1), (later, after));
        button.Click();
        Assert.Equal((1, 2), (later, after));
        // One error for each of the two clicks: the exception is logged and does not reach the
        // caller of Click.
        Assert.Equal(2, ((RecordingLog)services.Log).Errors.Count(e => e.Contains("boom")));
    }

    [Fact]
    public void HudRectangles_AreCanvasPixelsYUp_ScaledToTheWindow()
    {
        using var t = new TestEngine();
        var canvas = t.Object("HUD");
        canvas.AddComponent<Canvas>();
        var box = t.Object("box", canvas.Transform);
        box.Transform.LocalPosition = new Vector3(100, 650, 0);
        box.Transform.LocalScale = new Vector3(2, 1, 1);
        var image = box.AddComponent<Image>();
        image.Size = new Vector2(50, 20);
        image.Pivot = new Vector2(0, 1);

        // Pivot (0, 1) puts the position at the top left corner. The size 50 x 20 is scaled to 100
        // x 20, so the lower edge is at 650 - 20 = 630.
        Assert.Equal((new Vector2(100, 630), new Vector2(100, 20)), image.CanvasRect);
        // A 2560 x 1440 window is twice the reference height; y flips to grow downward.
        Assert.Equal(new ScreenRect(200, 140, 200, 40), image.GetScreenRect(new Vector2(2560, 1440)));
        // The reference height is 720, so the scale is 1440 / 720 = 2 and y becomes (720 - 650) x
        // 2 = 140. The next check is the exact inverse.
        Assert.Equal(new Vector2(200, 140), Canvas.CanvasToScreen(new Vector2(100, 650), new Vector2(2560, 1440)));
        Assert.Equal(new Vector2(100, 650), Canvas.ScreenToCanvas(new Vector2(200, 140), new Vector2(2560, 1440)));
        // The Canvas is on the parent, and that is enough to make this a HUD image. The ring in
        // the drawables test has no canvas and counts as world space.
        Assert.False(image.IsWorldSpace);
    }

    [Fact]
    public void Drawables_ListWhatIsShown_AndForgetWhatIsHiddenOrDestroyed()
    {
        using var t = new TestEngine();
        var lists = t.Engine.Drawables;
        var a = t.Object("a").AddComponent<MeshRenderer>();
        var b = t.Object("b").AddComponent<MeshRenderer>();
        var ring = t.Object("ring").AddComponent<Image>();
        Assert.Equal(2, lists.Meshes.Count);
        Assert.Equal(1, lists.WorldImages.Count);

        // Hiding takes the renderer off the list within the call, with no frame needed; showing it
        // again below puts it back just as directly.
        a.SceneObject.SetActive(false);
        Assert.Equal(1, lists.Meshes.Count);
        Assert.Same(b, lists.Meshes[0]);
        t.Engine.Destroy(b.SceneObject);
        // For a destroyed object the list is checked only after a frame, unlike for a hidden one.
        t.Run.Frame();
        Assert.Equal(0, lists.Meshes.Count);
        a.SceneObject.SetActive(true);
        Assert.Same(a, lists.Meshes[0]);
        Assert.True(ring.IsWorldSpace);
    }

    [Fact]
    public void Joystick_ReadsTheInputAxes()
    {
        using var t = new TestEngine();
        var stick = t.Object("stick").AddComponent<Joystick>();
        ((TestInput)t.Services.Input).SetJoystick(0.25f, -1f);
        // The axes of a frame are read when the frame starts.
        Assert.Equal(Vector2.Zero, stick.Value);
        t.Run.Frame();

        Assert.Equal(new Vector2(0.25f, -1f), stick.Value);
        Assert.Equal(0.25f, stick.Horizontal);
        Assert.Equal(-1f, stick.Vertical);
    }

    [Fact]
    public void FullScreenImage_FadesThroughItsAlpha()
    {
        using var t = new TestEngine();
        var fade = t.Object("fade").AddComponent<FullScreenImage>();
        // Linear, so that alpha follows time: 0.25 s of 0.5 s is about 0.5. One 0.02 s frame is
        // worth 0.04, so the range below tolerates a frame or two either way.
        fade.DoFade(1f, 0.5f).SetEase(Ease.Linear);

        t.Run.Seconds(0.25);
        Assert.InRange(fade.Alpha, 0.4f, 0.6f);
        // This brings the total to 0.55 s, past the end, where alpha must be exactly 1.
        t.Run.Seconds(0.3);
        Assert.Equal(1f, fade.Alpha);
        // Red is still 0, so the fade has not brightened that channel along with alpha.
        Assert.Equal(0f, fade.Color.R);
    }
}
