using System.Numerics;
using Raylib_cs;
using Tidehold.Desktop.Hud;
using Tidehold.Desktop.Input;

namespace Tidehold.Desktop.Host;

/// <summary>The gamepads this frame, as the host loop reads them. <see cref="SideStep"/> is the d-pad's left or right
/// alone (also in <see cref="FocusStep"/>): a setting's value down or up.</summary>
public readonly record struct PadFrame(Vector2 LeftStick, bool Confirm, bool Start, bool Back, int FocusStep, int SideStep = 0);

/// <summary>What one window frame looks at while it is drawn.</summary>
public readonly record struct HostFrame(IFrameSource Source, PauseOverlay Pause, bool Paused, bool Unfocused, double RealDelta);

/// <summary>
/// The window and devices as the host loop uses them: read once per frame in its input phase, drawn once per frame
/// in its draw step. The desktop's is raylib's window with SDL gamepads; tests run the loop with a null one.
/// </summary>
public interface IHostWindow
{
    /// <summary>Size in pixels now.</summary>
    Vector2 Size { get; }
    bool Focused { get; }

    /// <summary>Moves the keys that went down since the last call into <paramref name="keys"/>.</summary>
    void PollKeys(KeyPresses keys);

    bool IsKeyDown(KeyboardKey key);

    PadFrame PollPads();

    /// <summary>The mouse this frame; a press and release between two frames still counts.</summary>
    PointerState ReadPointer(bool focused);

    void ToggleFullScreen();

    /// <summary>Whether the window covers its screen now (F11 or the settings page).</summary>
    bool FullScreen { get; }

    /// <summary>Draws the frame: the source's world and HUD, the pause overlay over them.</summary>
    void Draw(in HostFrame frame);
}
