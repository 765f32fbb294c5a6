using System.Numerics;

namespace Tidehold.Platform;

/// <summary>
/// Input for headless runs. A test sets the joystick, which stays where it is put, and presses keys,
/// which are down for one frame: <see cref="KeyDown"/> answers true from <see cref="Press"/> until the
/// end of the next frame the engine runs (the engine calls <see cref="IFrameService.EndFrame"/>;
/// a test driving components by hand calls <see cref="EndFrame()"/>).
/// </summary>
public sealed class TestInput : IInput, IFrameService
{
    private readonly bool[] _down = new bool[MaxKey() + 1];
    private Vector2 _joystick;

    /// <summary>Joystick axes; each is clamped to [-1, 1] when set.</summary>
    public Vector2 Joystick
    {
        get => _joystick;
        set => _joystick = Vector2.Clamp(value, -Vector2.One, Vector2.One);
    }

    public void SetJoystick(float x, float y) => Joystick = new Vector2(x, y);

    public void ReleaseJoystick() => _joystick = Vector2.Zero;

    /// <summary>The key goes down: <see cref="KeyDown"/> is true until the current frame ends.</summary>
    public void Press(Key key)
    {
        if (IsKnown(key))
        {
            _down[(int)key] = true;
        }
    }

    public bool KeyDown(Key key) => IsKnown(key) && _down[(int)key];

    /// <summary>Ends the frame: every pressed key stops counting as just pressed.</summary>
    public void EndFrame() => Array.Clear(_down);

    void IFrameService.EndFrame(float unscaledDeltaSeconds) => EndFrame();

    private bool IsKnown(Key key) => key > Key.None && (int)key < _down.Length;

    private static int MaxKey()
    {
        int max = 0;
        foreach (Key key in Enum.GetValues<Key>())
        {
            max = Math.Max(max, (int)key);
        }

        return max;
    }
}
