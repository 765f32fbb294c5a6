using System.Numerics;
using Raylib_cs;
using Tidehold.Desktop.Hud;
using Tidehold.Platform;

namespace Tidehold.Desktop.Input;

/// <summary>
/// The game's input on a desktop: the floating joystick under the mouse (lower part of the
/// screen), the arrow keys and a gamepad's left stick all drive the same axes; S and A are the
/// debug keys. Sampled once per frame by the host, so every query in a frame agrees.
/// </summary>
public sealed class DesktopInput : IInput
{
    private readonly Gamepads _gamepads;
    private bool _keyS, _keyA;

    public DesktopInput(Gamepads gamepads) => _gamepads = gamepads;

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
            Raylib.IsKeyDown(KeyboardKey.Left), Raylib.IsKeyDown(KeyboardKey.Right),
            Raylib.IsKeyDown(KeyboardKey.Up), Raylib.IsKeyDown(KeyboardKey.Down));
        Joystick = InputAxes.Combine(Stick.Value, keys, _gamepads.LeftStick);
        _keyS = Raylib.IsKeyPressed(KeyboardKey.S);
        _keyA = Raylib.IsKeyPressed(KeyboardKey.A);
    }

    /// <summary>The mouse as the HUD sees it.</summary>
    public static PointerState ReadPointer() => new(
        Raylib.GetMousePosition(),
        Raylib.IsMouseButtonPressed(MouseButton.Left),
        Raylib.IsMouseButtonDown(MouseButton.Left),
        Raylib.IsMouseButtonReleased(MouseButton.Left));
}
