using System.Numerics;
using SDL;
using Tidehold.Platform;
using static SDL.SDL3;

namespace Tidehold.Desktop.Input;

/// <summary>
/// Gamepads through SDL3's gamepad subsystem only (raylib keeps the window and keyboard). Pads
/// may come and go at any time. One pad is the active one, read for the stick and rumbled: the one
/// that last connected, pressed a button or moved a stick past the dead zone; when it goes, the newest
/// pad left. Presses are read from SDL's event queue, so a tap that is down and up again between two
/// polls still counts. Without the subsystem (no devices, a sandbox) everything reads as idle.
/// </summary>
public sealed unsafe class Gamepads : IDisposable
{
    private readonly List<IntPtr> _pads = [];
    private readonly ILog _log;
    private readonly bool _available;
    private IntPtr _active;

    public Gamepads(ILog log)
    {
        _log = log;
        // The host handles Ctrl+C itself; SDL must not turn it into a quit event nobody reads.
        SDL_SetHint(SDL_HINT_NO_SIGNAL_HANDLERS, "1"u8);
        _available = SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_GAMEPAD);
        if (!_available)
        {
            _log.Info("Gamepads: unavailable (" + SDL_GetError() + ")");
            return;
        }
        using SDLArray<SDL_JoystickID>? ids = SDL_GetGamepads();
        if (ids is null) return;
        for (int i = 0; i < ids.Count; i++) Open(ids[i]);
    }

    public int Count => _pads.Count;
    /// <summary>Left stick of the active pad: x right, y up, dead zone applied.</summary>
    public Vector2 LeftStick { get; private set; }
    /// <summary>South face button (A / Cross) went down this frame.</summary>
    public bool ConfirmPressed { get; private set; }
    /// <summary>Start went down this frame.</summary>
    public bool StartPressed { get; private set; }
    /// <summary>East face button (B / Circle) went down this frame: back out of a menu.</summary>
    public bool BackPressed { get; private set; }
    /// <summary>-1, 0 or +1: d-pad left/up or right/down (and the shoulders) this frame.</summary>
    public int FocusStep { get; private set; }
    /// <summary>-1, 0 or +1: d-pad left or right alone this frame (a setting's value down or up).</summary>
    public int SideStep { get; private set; }
    /// <summary>Any pad input this frame (for showing the HUD's focus).</summary>
    public bool Used { get; private set; }
    public float DeadZone { get; set; } = InputAxes.StickDeadZone;

    /// <summary>Drains SDL's events and reads the sticks; call once per frame.</summary>
    public void Poll()
    {
        ConfirmPressed = false;
        StartPressed = false;
        BackPressed = false;
        FocusStep = 0;
        SideStep = 0;
        Used = false;
        if (!_available) return;

        SDL_Event e;
        while (SDL_PollEvent(&e))
        {
            switch (e.Type)
            {
                case SDL_EventType.SDL_EVENT_GAMEPAD_ADDED:
                    Open(e.gdevice.which);
                    break;
                case SDL_EventType.SDL_EVENT_GAMEPAD_REMOVED:
                    Close(e.gdevice.which);
                    break;
                case SDL_EventType.SDL_EVENT_GAMEPAD_BUTTON_DOWN:
                    OnButton(e.gbutton.which, e.gbutton.Button);
                    break;
                case SDL_EventType.SDL_EVENT_GAMEPAD_AXIS_MOTION:
                    OnAxis(e.gaxis.which, e.gaxis.Axis, e.gaxis.value);
                    break;
            }
        }

        LeftStick = Vector2.Zero;
        if (_active == IntPtr.Zero) return;
        var pad = (SDL_Gamepad*)_active;
        Vector2 stick = InputAxes.FromStick(
            SDL_GetGamepadAxis(pad, SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTX),
            SDL_GetGamepadAxis(pad, SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTY), DeadZone);
        LeftStick = stick;
        if (stick != Vector2.Zero) Used = true;
    }

    /// <summary>Rumbles the active pad for <paramref name="milliseconds"/>; false when there is none or it cannot.</summary>
    public bool Rumble(long milliseconds, float strength = 0.6f)
    {
        if (_active == IntPtr.Zero || milliseconds <= 0) return false;
        ushort level = (ushort)(Math.Clamp(strength, 0f, 1f) * ushort.MaxValue);
        uint duration = (uint)Math.Min(milliseconds, 10_000);
        return SDL_RumbleGamepad((SDL_Gamepad*)_active, level, level, duration);
    }

    private void OnButton(SDL_JoystickID which, SDL_GamepadButton button)
    {
        Used = true;
        MakeActive(which);
        switch (button)
        {
            case SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH: ConfirmPressed = true; break;
            case SDL_GamepadButton.SDL_GAMEPAD_BUTTON_START: StartPressed = true; break;
            case SDL_GamepadButton.SDL_GAMEPAD_BUTTON_EAST: BackPressed = true; break;
            case SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_LEFT: FocusStep = -1; SideStep = -1; break;
            case SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_UP:
            case SDL_GamepadButton.SDL_GAMEPAD_BUTTON_LEFT_SHOULDER: FocusStep = -1; break;
            case SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_RIGHT: FocusStep = 1; SideStep = 1; break;
            case SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_DOWN:
            case SDL_GamepadButton.SDL_GAMEPAD_BUTTON_RIGHT_SHOULDER: FocusStep = 1; break;
        }
    }

    /// <summary>A stick pushed past the dead zone takes over, as a press does; the triggers and a stick coming back do not.</summary>
    private void OnAxis(SDL_JoystickID which, SDL_GamepadAxis axis, short value)
    {
        if (axis is not (SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTX or SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTY
            or SDL_GamepadAxis.SDL_GAMEPAD_AXIS_RIGHTX or SDL_GamepadAxis.SDL_GAMEPAD_AXIS_RIGHTY)) return;
        if (Math.Abs(value / 32767f) <= DeadZone) return;
        MakeActive(which);
    }

    private void MakeActive(SDL_JoystickID which)
    {
        SDL_Gamepad* pad = SDL_GetGamepadFromID(which);
        if (pad != null && _pads.Contains((IntPtr)pad)) _active = (IntPtr)pad;
    }

    private void Open(SDL_JoystickID id)
    {
        if (SDL_GetGamepadFromID(id) is var existing && existing != null && _pads.Contains((IntPtr)existing)) return;
        SDL_Gamepad* pad = SDL_OpenGamepad(id);
        if (pad == null)
        {
            _log.Warning("Gamepads: could not open a pad (" + SDL_GetError() + ")");
            return;
        }
        _pads.Add((IntPtr)pad);
        _active = (IntPtr)pad;
        _log.Info("Gamepads: connected " + (SDL_GetGamepadName(pad) ?? "a gamepad"));
    }

    private void Close(SDL_JoystickID id)
    {
        for (int i = 0; i < _pads.Count; i++)
        {
            var pad = (SDL_Gamepad*)_pads[i];
            if (SDL_GetGamepadID(pad) != id) continue;
            _log.Info("Gamepads: disconnected " + (SDL_GetGamepadName(pad) ?? "a gamepad"));
            SDL_CloseGamepad(pad);
            _pads.RemoveAt(i);
            if (_active == (IntPtr)pad) _active = _pads.Count > 0 ? _pads[^1] : IntPtr.Zero;
            return;
        }
    }

    public void Dispose()
    {
        foreach (IntPtr pad in _pads) SDL_CloseGamepad((SDL_Gamepad*)pad);
        _pads.Clear();
        _active = IntPtr.Zero;
        if (_available) SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_GAMEPAD);
    }
}
