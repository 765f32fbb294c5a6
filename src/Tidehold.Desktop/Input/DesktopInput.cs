using System.Numerics;
using Raylib_cs;
using Tidehold.Desktop.Host;
using Tidehold.Desktop.Hud;
using Tidehold.Platform;

namespace Tidehold.Desktop.Input;

/// <summary>
/// The game's input on a desktop: the floating joystick under the mouse (lower part of the screen, not on a
/// button), the arrow keys, WASD and a gamepad's left stick all drive the same axes. The game's debug keys
/// (S saves, A re-stacks the bag, K knocks the character down, H sails home from an arena) reach it only when the host runs with them switched on; otherwise A and S
/// only walk. The host polls it once per window frame; HUD clicks and menu commands wait here until the
/// engine reads the frame (<see cref="ReadFrame"/>), so everything the game gets from the player comes in
/// one value per frame.
/// </summary>
public sealed class DesktopInput : IInput
{
    private readonly IHostWindow _window;
    private readonly KeyPresses _presses;
    private InputFrame _frame;

    public DesktopInput(IHostWindow window, KeyPresses presses, bool debugKeys = false)
    {
        _window = window;
        _presses = presses;
        DebugKeys = debugKeys;
    }

    /// <summary>Whether S, A, K and H also fire the game's debug keys.</summary>
    public bool DebugKeys { get; }

    public FloatingJoystick Stick { get; } = new();
    /// <summary>Presses above this share of the screen height do not start the joystick (HUD buttons live there).</summary>
    public float JoystickZoneTop { get; set; } = 0.35f;
    /// <summary>Joystick radius in reference pixels (720 px tall screen).</summary>
    public float JoystickRadius { get; set; } = 75f;

    /// <summary>This frame's axes (the demo reads them directly).</summary>
    public Vector2 Joystick => _frame.Joystick;

    public bool KeyDown(Key key) => _frame.KeyDown(key);

    /// <summary>
    /// Reads the devices for this frame. <paramref name="overButton"/>: the pointer is on a button of the layout
    /// shown now, so a press there does not start the joystick. While paused the axes read zero and keys do not fire.
    /// </summary>
    public void Poll(PointerState pointer, Vector2 padStick, HudLayout layout, bool paused, bool overButton)
    {
        Stick.Radius = layout.Px(JoystickRadius);
        bool mayStart = !paused && pointer.Position.Y >= layout.Height * JoystickZoneTop && !overButton;
        Stick.Update(pointer.Position, pointer.Pressed, pointer.Down && !paused, mayStart);
        _frame.CanvasSize = Canvas.ReferenceSizeFor(layout.Width, layout.Height);
        _frame.KeyBits = 0;
        if (paused)
        {
            _frame.Joystick = Vector2.Zero;
            return;
        }
        Vector2 keys = InputAxes.FromKeys(
            Held(KeyboardKey.Left) || Held(KeyboardKey.A), Held(KeyboardKey.Right) || Held(KeyboardKey.D),
            Held(KeyboardKey.Up) || Held(KeyboardKey.W), Held(KeyboardKey.Down) || Held(KeyboardKey.S));
        _frame.Joystick = InputAxes.Combine(Stick.Value, keys, padStick);
        if (DebugKeys && _presses.Pressed((int)KeyboardKey.S)) _frame.Press(Key.S);
        if (DebugKeys && _presses.Pressed((int)KeyboardKey.A)) _frame.Press(Key.A);
        if (DebugKeys && _presses.Pressed((int)KeyboardKey.K)) _frame.Press(Key.K);
        if (DebugKeys && _presses.Pressed((int)KeyboardKey.H)) _frame.Press(Key.H);
    }

    /// <summary>A HUD click at a canvas point (reference pixels, y up), for the next frame the engine runs.</summary>
    public void QueueClick(Vector2 canvasPoint) => _frame.AddClick(canvasPoint);

    /// <summary>A menu command for the next frame the engine runs.</summary>
    public void QueueCommand(InputCommand command) => _frame.AddCommand(command);

    public InputFrame ReadFrame(double realDeltaSeconds)
    {
        InputFrame frame = _frame;
        _frame.ClearEvents();
        return frame;
    }

    private bool Held(KeyboardKey key) => _presses.Held((int)key, _window.IsKeyDown(key));
}
