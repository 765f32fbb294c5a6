using System.Numerics;
using Raylib_cs;
using Tidehold.Desktop.Hud;
using Tidehold.Desktop.Input;
using Tidehold.Desktop.Rendering;
using static Raylib_cs.Raylib;

namespace Tidehold.Desktop.Host;

/// <summary>raylib's window as the host loop sees it: keys, mouse (through raw clicks where they are available), SDL
/// gamepads, and the frame drawn as sky, 3D pass, world labels, HUD and the pause overlay (shown by the host when
/// the whole frame is done).</summary>
internal sealed class RaylibWindow(Gamepads gamepads, RawClicks? clicks, WorldRenderer world, HudPainter hud) : IHostWindow
{
    public Vector2 Size => new(GetScreenWidth(), GetScreenHeight());

    public bool Focused => IsWindowFocused();

    public void PollKeys(KeyPresses keys)
    {
        for (int key = GetKeyPressed(); key != 0; key = GetKeyPressed()) keys.Note(key);
    }

    public bool IsKeyDown(KeyboardKey key) => Raylib.IsKeyDown(key);

    public PadFrame PollPads()
    {
        gamepads.Poll();
        return new PadFrame(gamepads.LeftStick, gamepads.ConfirmPressed, gamepads.StartPressed, gamepads.BackPressed, gamepads.FocusStep, gamepads.SideStep);
    }

    public PointerState ReadPointer(bool focused)
    {
        PointerState mouse = new(
            GetMousePosition(),
            IsMouseButtonPressed(MouseButton.Left),
            IsMouseButtonDown(MouseButton.Left),
            IsMouseButtonReleased(MouseButton.Left));
        return clicks?.Read(mouse, focused, Size) ?? mouse;
    }

    public void ToggleFullScreen() => ToggleBorderlessWindowed();

    public bool FullScreen => IsFullScreen;

    public static bool IsFullScreen => IsWindowState(ConfigFlags.BorderlessWindowMode) || IsWindowFullscreen();

    public void Draw(in HostFrame frame)
    {
        if (!frame.Paused) world.Time += (float)frame.RealDelta;
        float width = hud.Layout.Width, height = hud.Layout.Height;
        world.Passes.Mark("input, update");
        BeginDrawing();
        // The world's pass clears the window to the sky (the fog's colour) itself, once it has drawn the sun's map.
        world.Begin(frame.Source.Camera, width, height);
        frame.Source.DrawWorld(world);
        world.End();

        hud.Begin(width, height);
        world.DrawLabels(hud.Text, hud.PanelsLastFrame);
        // Under the pause overlay the game's buttons show but do not answer.
        hud.Input.Blocked = frame.Paused;
        frame.Source.DrawHud(hud);
        world.DrawLabelsOverHud(hud.Text);
        hud.Input.Blocked = false;
        frame.Pause.Draw(hud, frame.Unfocused && !frame.Pause.Open);
        hud.End();
        world.Passes.Mark("labels, hud");
    }
}
