using System.Numerics;
using Raylib_cs;
using Tidehold.Desktop.Hud;
using Tidehold.Platform;

namespace Tidehold.Desktop.Input;

/// <summary>
/// The game's input on a desktop: the floating joystick under the mouse (lower part of the
/// screen), the arrow keys, WASD and a gamepad's left stick all drive the same axes. The game's
/// debug keys (S saves, A re-stacks the bag) reach it only when the host runs with them switched
/// on; otherwise A and S only walk. Sampled once per frame by the host, so every query in a frame agrees.
/// </summary>
public sealed class DesktopInput : IInput
{
    private readonly Gamepads _gamepads;
    private readonly KeyPresses _presses;
    private bool _keyS, _keyA;

    public DesktopInput(Gamepads gamepads, KeyPresses presses, bool debugKeys = false)
    {
        _gamepads = gamepads;
        _presses = presses;
        DebugKeys = debugKeys;
    }

    /// <summary>Whether S and A also fire the game's debug keys.</summary>
    public bool DebugKeys { get; }

    public FloatingJoystick Stick { get; } = new();
    /// <summary>Presses above this share of the screen height do not start the joystick (HUD buttons live there).</summary>
    public float JoystickZoneTop { get; set; } = 0.35f;
    /// <summary>Joystick radius in reference pixels (720 px tall screen).</summary>
    public float JoystickRadius { get; set; } = 75f;

    public Vector2 Joystick { get; private set; }

    public bool KeyDown(Key key) => key switch
    {
        Key.S => _keyS,
        Key.A => _keyA,
        _ => false,
    };

    /// <summary>Reads the devices for this frame. While paused the axes read zero and keys do not fire.</summary>
    public void Poll(HudInput hud, HudLayout layout, bool paused)
    {
        PointerState pointer = hud.Pointer;
        Stick.Radius = layout.Px(JoystickRadius);
        bool mayStart = !paused && pointer.Position.Y >= layout.Height * JoystickZoneTop && !hud.PointerOverButton;
        Stick.Update(pointer.Position, pointer.Pressed, pointer.Down && !paused, mayStart);

        if (paused)
        {
            Joystick = Vector2.Zero;
            _keyS = _keyA = false;
            return;
        }
        Vector2 keys = InputAxes.FromKeys(
            Held(KeyboardKey.Left) || Held(KeyboardKey.A), Held(KeyboardKey.Right) || Held(KeyboardKey.D),
            Held(KeyboardKey.Up) || Held(KeyboardKey.W), Held(KeyboardKey.Down) || Held(KeyboardKey.S));
        Joystick = InputAxes.Combine(Stick.Value, keys, _gamepads.LeftStick);
        _keyS = DebugKeys && _presses.Pressed((int)KeyboardKey.S);
        _keyA = DebugKeys && _presses.Pressed((int)KeyboardKey.A);
    }

    private bool Held(KeyboardKey key) => _presses.Held((int)key, Raylib.IsKeyDown(key));

    /// <summary>The mouse as the HUD sees it.</summary>
    public static PointerState ReadPointer() => new(
        Raylib.GetMousePosition(),
        Raylib.IsMouseButtonPressed(MouseButton.Left),
        Raylib.IsMouseButtonDown(MouseButton.Left),
        Raylib.IsMouseButtonReleased(MouseButton.Left));
}
