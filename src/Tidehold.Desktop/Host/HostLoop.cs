using System.Numerics;
using Raylib_cs;
using Tidehold.Desktop.Hud;
using Tidehold.Desktop.Input;

namespace Tidehold.Desktop.Host;

/// <summary>
/// One window frame, in two phases. The input phase reads the window and devices once, handles the host's keys
/// (F11 full screen, F3 frame rate, Esc and Start for the pause menu and its pages), lays the source out for the window's size,
/// decides what the pointer is over with one hit test (the pause menu's entries while it is open, else the source's
/// buttons), turns this frame's click into a menu choice or a click queued for the source, and polls the game's
/// input. While the settings page shows, it runs instead of the menu, and a change it makes is handed to
/// <see cref="SettingsChanged"/> at once. Then the source runs its one frame with drawing as its draw step, or, while paused, the window draws alone.
/// Nothing is decided while drawing. Free of raylib's window, so tests run it with a null window.
/// </summary>
public sealed class HostLoop
{
    private readonly IHostWindow _window;
    private readonly IFrameSource _source;
    private readonly DesktopInput _input;
    private readonly HudInput _hud;
    private readonly HudLayout _layout;
    private readonly KeyPresses _keys;
    private readonly DesktopSettings _settings;
    private readonly Action _draw;
    private bool _paused, _unfocused;
    private double _realDelta;

    public HostLoop(IHostWindow window, IFrameSource source, DesktopInput input, KeyPresses keys, HudInput hud, HudLayout layout, DesktopSettings settings)
    {
        _window = window;
        _source = source;
        _input = input;
        _keys = keys;
        _hud = hud;
        _layout = layout;
        _settings = settings;
        _draw = Draw;
        Pause = new PauseOverlay(settings);
    }

    public PauseOverlay Pause { get; }

    /// <summary>Called in the input phase when the settings page changed a setting: apply it to the devices and save it.</summary>
    public Action? SettingsChanged { get; set; }

    /// <summary>True while the game does not run: the menu is open or the window is in the background.</summary>
    public bool Paused => _paused;

    /// <summary>Runs one window frame; false once the player chose Quit.</summary>
    public bool Frame(double realDelta)
    {
        _realDelta = realDelta;
        bool quit = ReadInput();
        if (_paused) _draw();
        else _source.Frame(realDelta, _draw);
        return !quit;
    }

    private bool ReadInput()
    {
        // Presses come from the window's queue: a tap shorter than a frame still counts.
        _keys.BeginFrame();
        _window.PollKeys(_keys);
        PadFrame pads = _window.PollPads();
        if (_keys.Pressed((int)KeyboardKey.F11)) _window.ToggleFullScreen();
        if (_keys.Pressed((int)KeyboardKey.F3)) _settings.ShowFrameRate = !_settings.ShowFrameRate;
        bool back = Pause.Open && pads.Back;
        // Esc backs out of the New game question or the settings page first, then resumes.
        if ((_keys.Pressed((int)KeyboardKey.Escape) || pads.Start || back) && !Pause.BackOut()) Pause.Open = !Pause.Open;
        _unfocused = !_window.Focused;

        Vector2 size = _window.Size;
        _layout.Resize(size.X, size.Y);
        _source.Resize(size.X, size.Y);
        var (confirm, step, side) = MenuKeys(pads);
        PointerState pointer = _window.ReadPointer(!_unfocused);
        _hud.BeginFrame(pointer, confirm, step);

        bool quit = false;
        object? over = null;
        if (Pause.Open)
        {
            Pause.AllowNewGame = _source.OffersNewGame;
            Pause.AllowReturnToBase = _source.OffersReturnToBase;
            if (Pause.ShowingSettings) RunSettings(side);
            else quit = RunMenu();
        }
        else if (!_unfocused)
        {
            over = _source.ButtonAt(pointer.Position, out bool interactable);
            _hud.Point(over, interactable);
            if (_hud.Clicked is object clicked) _source.Click(clicked, _hud.ClickedByPointer ? pointer.Position : null);
        }
        _paused = Pause.Open || _unfocused;
        _input.Poll(pointer, pads.LeftStick, _layout, _paused, over is not null || _hud.PointerOverButton);
        return quit;
    }

    /// <summary>The menu's choice this frame; true for Quit.</summary>
    private bool RunMenu()
    {
        switch (Pause.Update(_hud, _layout))
        {
            case PauseChoice.Resume:
                Pause.Open = false;
                break;
            case PauseChoice.NewGame:
                if (_source.StartNewGame()) Pause.Open = false;
                break;
            case PauseChoice.ReturnToBase:
                if (_source.ReturnToBase()) Pause.Open = false;
                break;
            case PauseChoice.Quit:
                return true;
        }
        return false;
    }

    private void RunSettings(int side)
    {
        SettingsOutcome outcome = Pause.Settings.Update(_hud, _layout, side, _window.FullScreen);
        if (outcome.ToggleFullScreen) _window.ToggleFullScreen();
        if (outcome.Changed) SettingsChanged?.Invoke();
        if (outcome.Back) Pause.BackOut();
    }

    private void Draw()
    {
        _window.Draw(new HostFrame(_source, Pause, _paused, _unfocused, _realDelta));
        _hud.EndFrame();
    }

    /// <summary>
    /// Confirm and focus steps for HUD buttons: the gamepad's always; the keyboard's (Enter or Space,
    /// arrows or Tab) only while the pause menu is open, where those keys do not also walk. On the settings
    /// page left and right (the d-pad's, the arrow keys, A and D) step a value instead of the focus.
    /// </summary>
    private (bool Confirm, int Step, int Side) MenuKeys(PadFrame pads)
    {
        bool confirm = pads.Confirm;
        int step = pads.FocusStep;
        if (!Pause.Open) return (confirm, step, 0);
        int side = 0;
        if (Pause.ShowingSettings)
        {
            side = pads.SideStep;
            if (side != 0) step = 0;
            if (_keys.Pressed((int)KeyboardKey.Left) || _keys.Pressed((int)KeyboardKey.A)) side = -1;
            if (_keys.Pressed((int)KeyboardKey.Right) || _keys.Pressed((int)KeyboardKey.D)) side = 1;
        }
        confirm |= _keys.Pressed((int)KeyboardKey.Enter) || _keys.Pressed((int)KeyboardKey.KpEnter) || _keys.Pressed((int)KeyboardKey.Space);
        bool shift = _window.IsKeyDown(KeyboardKey.LeftShift) || _window.IsKeyDown(KeyboardKey.RightShift);
        if (_keys.Pressed((int)KeyboardKey.Down) || _keys.Pressed((int)KeyboardKey.S) || (_keys.Pressed((int)KeyboardKey.Tab) && !shift)) step = 1;
        if (_keys.Pressed((int)KeyboardKey.Up) || _keys.Pressed((int)KeyboardKey.W) || (_keys.Pressed((int)KeyboardKey.Tab) && shift)) step = -1;
        return (confirm, step, side);
    }
}
