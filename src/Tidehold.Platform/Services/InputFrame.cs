using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tidehold.Platform;

/// <summary>
/// A command from a menu the game must act on ("New game", "Return to base"). The game numbers its commands;
/// the engine carries them to <see cref="ICommandTarget"/> components without knowing what they mean.
/// </summary>
public readonly record struct InputCommand(int Id, int Argument = 0);

/// <summary>
/// Everything the player did in one frame, as plain data: the joystick, the keys that went down, the HUD's size,
/// clicks at canvas points and menu commands. The engine reads one at the start of each frame from its
/// <see cref="IInput"/> and the whole frame sees it; recording the sequence of (time step, input frame) and
/// feeding it back plays the same game again. A value type with fixed room: no allocation per frame.
/// </summary>
public struct InputFrame
{
    /// <summary>Clicks and commands a frame can hold; more in one frame are dropped (a person makes one or two).</summary>
    public const int Capacity = 4;

    private ClickPoints _clicks;
    private Commands _commands;
    private int _clickCount;
    private int _commandCount;

    /// <summary>Joystick axes, each in [-1, 1]; x right, y up (forward).</summary>
    public Vector2 Joystick { readonly get; set; }

    /// <summary>Keys that went down this frame, one bit per <see cref="Key"/>.</summary>
    public uint KeyBits { readonly get; set; }

    /// <summary>The HUD's screen in canvas reference pixels (see <see cref="Canvas.ReferenceSizeFor"/>); zero when
    /// it has not changed. The engine lays the HUD out for it before anything else in the frame.</summary>
    public Vector2 CanvasSize { readonly get; set; }

    public readonly int ClickCount => _clickCount;
    public readonly int CommandCount => _commandCount;

    /// <summary>True only in the frame in which the key went down.</summary>
    public readonly bool KeyDown(Key key) => key > Key.None && (int)key < 32 && (KeyBits & (1u << (int)key)) != 0;

    public void Press(Key key)
    {
        if (key > Key.None && (int)key < 32) KeyBits |= 1u << (int)key;
    }

    /// <summary>A click at <paramref name="canvasPoint"/> (reference pixels, y up); the engine finds the button there
    /// when it delivers the frame's input. False when the frame is full.</summary>
    public bool AddClick(Vector2 canvasPoint)
    {
        if (_clickCount == Capacity || !float.IsFinite(canvasPoint.X) || !float.IsFinite(canvasPoint.Y)) return false;
        _clicks[_clickCount++] = canvasPoint;
        return true;
    }

    public readonly Vector2 Click(int index) =>
        (uint)index < (uint)_clickCount ? _clicks[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>False when the frame is full.</summary>
    public bool AddCommand(InputCommand command)
    {
        if (_commandCount == Capacity) return false;
        _commands[_commandCount++] = command;
        return true;
    }

    public readonly InputCommand Command(int index) =>
        (uint)index < (uint)_commandCount ? _commands[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>Drops the clicks and commands, keeping the axes, keys and size.</summary>
    public void ClearEvents()
    {
        _clickCount = 0;
        _commandCount = 0;
    }

    [InlineArray(Capacity)]
    private struct ClickPoints
    {
        private Vector2 _first;
    }

    [InlineArray(Capacity)]
    private struct Commands
    {
        private InputCommand _first;
    }
}
