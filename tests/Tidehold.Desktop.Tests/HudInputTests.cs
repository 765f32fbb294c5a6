/*
 * Drives HudInput through scripted frames with two buttons side by side, A on the left and B on
 * the right. Each frame is BeginFrame with the pointer, confirm and focus step, then one Button
 * call per button, then EndFrame. A test builds its gesture as a series of such frames on one
 * HudInput, because the pressed button, the focus and the known button rectangles carry over from
 * frame to frame. The cases cover clicks, disabled and blocked buttons, gamepad focus and the
 * pointer-over query.
 */
using System.Numerics;
using Tidehold.Desktop.Hud;

namespace Tidehold.Desktop.Tests;

public class HudInputTests
{
    private static readonly HudRect A = new(0, 0, 100, 50);
    private static readonly HudRect B = new(200, 0, 100, 50);
    private static readonly object KeyA = "A", KeyB = "B";

    /// <summary>
    /// OnA and OnB are the button centres. Off lies below both, since 300 is far past their bottom
    /// edge at 50, so it neither hovers nor presses.
    /// </summary>
    private static readonly Vector2 OnA = new(50, 25), OnB = new(250, 25), Off = new(150, 300);

    /// <summary>One frame with two buttons; returns whether each was clicked.</summary>
    private static (bool A, bool B) Frame(HudInput input, Vector2 at, bool pressed = false, bool down = false, bool released = false,
        bool confirm = false, int step = 0, bool bEnabled = true)
    {
        input.BeginFrame(new PointerState(at, pressed, down, released), confirm, step);
        input.Button(KeyA, A, true, out bool a);
        input.Button(KeyB, B, bEnabled, out bool b);
        input.EndFrame();
        return (a, b);
    }

    [Fact]
    public void AClickIsPressAndReleaseOnTheSameButton()
    {
        var input = new HudInput();
        Assert.Equal((false, false), Frame(input, OnA, pressed: true, down: true));
        Assert.Equal((false, false), Frame(input, OnA, down: true));
        Assert.Equal((true, false), Frame(input, OnA, released: true));
        Assert.Equal((false, false), Frame(input, OnA));
    }

    [Fact]
    public void DraggingOffOrOntoAButtonDoesNotClick()
    {
        var input = new HudInput();
        Frame(input, OnA, pressed: true, down: true);
        // The press went down on A, so releasing on B must click neither: A has lost the pointer
        // and B never had the press.
        Assert.Equal((false, false), Frame(input, OnB, released: true));

        // The same input is reused, so a press on A left over from the first gesture would show up
        // here as a click on A.
        Frame(input, Off, pressed: true, down: true);
        Assert.Equal((false, false), Frame(input, OnA, released: true));
    }

    [Fact]
    public void DisabledButtonsNeverClickAndLookDisabled()
    {
        var input = new HudInput();
        Frame(input, OnB, pressed: true, down: true, bEnabled: false);
        Assert.Equal((false, false), Frame(input, OnB, released: true, bEnabled: false));

        // Frame throws away the look that Button returns, so this frame is spelled out. The
        // pointer rests on B, which leaves A unhovered and therefore Normal.
        input.BeginFrame(new PointerState(OnB, false, false, false), false, 0);
        Assert.Equal(ButtonLook.Disabled, input.Button(KeyB, B, false, out _));
        Assert.Equal(ButtonLook.Normal, input.Button(KeyA, A, true, out _));
        input.EndFrame();
    }

    [Fact]
    public void GamepadConfirmFirstShowsFocusThenClicksIt()
    {
        var input = new HudInput();
        Frame(input, Off);
        // Confirm with no visible focus only reveals it, on A. The player sees what is selected
        // before a second confirm can click it.
        Assert.Equal((false, false), Frame(input, Off, confirm: true));
        Assert.Equal(KeyA, input.Focused);
        Assert.True(input.ShowFocus);
        Assert.Equal((true, false), Frame(input, Off, confirm: true));
    }

    [Fact]
    public void FocusStepsThroughInteractableButtonsAndWraps()
    {
        var input = new HudInput();
        Frame(input, Off);
        Frame(input, Off, step: 1);
        Assert.Equal(KeyA, input.Focused);
        Frame(input, Off, step: 1);
        Assert.Equal(KeyB, input.Focused);
        // B is the last stop, so another step forward wraps to A, and the step back from A below
        // wraps to B.
        Frame(input, Off, step: 1);
        Assert.Equal(KeyA, input.Focused);
        Frame(input, Off, step: -1);
        Assert.Equal(KeyB, input.Focused);

        // A disabled button is skipped; focus on it is dropped.
        Frame(input, Off, bEnabled: false);
        Assert.Null(input.Focused);
        // Two steps are needed to prove the skip: if B still counted as a stop, the second one
        // would leave the focus there instead of on A.
        Frame(input, Off, step: 1, bEnabled: false);
        Frame(input, Off, step: 1, bEnabled: false);
        Assert.Equal(KeyA, input.Focused);
    }

    [Fact]
    public void MovingTheMouseHidesGamepadFocus()
    {
        var input = new HudInput();
        Frame(input, Off);
        Frame(input, Off, step: 1);
        Assert.True(input.IsFocused(KeyA));
        // The pointer moves from Off to B without a press; the movement alone must hide the focus
        // mark.
        Frame(input, OnB);
        Assert.False(input.IsFocused(KeyA));
    }

    [Fact]
    public void PointerOverButtonUsesLastFramesButtons()
    {
        var input = new HudInput();
        input.BeginFrame(new PointerState(OnA, false, false, false), false, 0);
        // The pointer is over A's place, but no frame has submitted A yet, so the answer is false
        // until the next BeginFrame.
        Assert.False(input.PointerOverButton);
        input.Button(KeyA, A, true, out _);
        input.EndFrame();
        input.BeginFrame(new PointerState(OnA, true, true, false), false, 0);
        Assert.True(input.PointerOverButton);
        input.EndFrame();
    }

    [Fact]
    public void BlockedButtonsIgnoreClicksAndFocus()
    {
        var input = new HudInput { Blocked = true };
        Frame(input, OnA, pressed: true, down: true);
        Assert.Equal((false, false), Frame(input, OnA, released: true));
        Frame(input, Off, step: 1);
        Assert.Null(input.Focused);

        // The sequence that did nothing while blocked clicks now, which shows that blocking leaves
        // no lasting state behind.
        input.Blocked = false;
        Frame(input, OnA, pressed: true, down: true);
        Assert.Equal((true, false), Frame(input, OnA, released: true));
    }
}
