using System.Numerics;

namespace Tidehold.Platform;

/// <summary>
/// Input for headless runs, through the same way in as the window's: a test sets the joystick, which stays where
/// it is put, and queues key presses, clicks and commands, which the next frame the engine runs takes (once).
/// <see cref="Click(Button)"/> aims at the middle of the button as laid out now; the engine finds what is there
/// when it delivers the frame's input, as it does for a click in the window.
/// </summary>
public sealed class TestInput : IInput
{
    private InputFrame _next;
    private int _droppedEvents;

    /// <summary>Joystick axes; each is clamped to [-1, 1] when set.</summary>
    public Vector2 Joystick
    {
        get => _next.Joystick;
        set => _next.Joystick = Vector2.Clamp(value, -Vector2.One, Vector2.One);
    }

    /// <summary>Clicks and commands that did not fit in a frame (more than <see cref="InputFrame.Capacity"/> queued).</summary>
    public int DroppedEvents => _droppedEvents;

    public void SetJoystick(float x, float y) => Joystick = new Vector2(x, y);

    public void ReleaseJoystick() => _next.Joystick = Vector2.Zero;

    /// <summary>The key goes down in the next frame.</summary>
    public void Press(Key key) => _next.Press(key);

    /// <summary>A click in the next frame at the middle of <paramref name="button"/> as it is laid out now.</summary>
    public void Click(Button button)
    {
        ArgumentNullException.ThrowIfNull(button);
        var (min, size) = button.CanvasRect;
        ClickAt(min + size / 2f);
    }

    /// <summary>A click in the next frame at a canvas point (reference pixels, y up).</summary>
    public void ClickAt(Vector2 canvasPoint)
    {
        if (!_next.AddClick(canvasPoint)) _droppedEvents++;
    }

    /// <summary>A menu command in the next frame.</summary>
    public void Command(InputCommand command)
    {
        if (!_next.AddCommand(command)) _droppedEvents++;
    }

    /// <summary>The next frame lays the HUD out for a window of this many pixels.</summary>
    public void Resize(float widthPixels, float heightPixels) => _next.CanvasSize = Canvas.ReferenceSizeFor(widthPixels, heightPixels);

    public InputFrame ReadFrame(double realDeltaSeconds)
    {
        InputFrame frame = _next;
        _next.ClearEvents();
        _next.KeyBits = 0;
        _next.CanvasSize = Vector2.Zero;
        return frame;
    }
}
