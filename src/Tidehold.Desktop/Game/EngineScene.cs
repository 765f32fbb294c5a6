using System.Numerics;
using Tidehold.Desktop.Host;
using Tidehold.Desktop.Hud;
using Tidehold.Desktop.Input;
using Tidehold.Desktop.Rendering;
using Tidehold.Platform;

namespace Tidehold.Desktop.Game;

/// <summary>
/// An engine as the host loop drives it: the HUD laid out for the window in the input phase (paused or not), the
/// engine's one hit test for what the pointer is over, clicks queued with the frame's input as canvas points, and one
/// engine frame per window frame with the window's drawing as the frame's draw step. The game's scene adds its drawers.
/// </summary>
public class EngineScene : IFrameSource
{
    private readonly DesktopInput _input;
    private readonly Action _drawStep;
    private Action? _hostDraw;
    private Vector2 _screen = new(1280, 720);

    public EngineScene(Engine engine, DesktopInput input)
    {
        Engine = engine;
        _input = input;
        Drawables = engine.Drawables;
        _drawStep = DrawStep;
    }

    public Engine Engine { get; }
    public Drawables Drawables { get; }

    public virtual WorldCamera Camera { get; } = new();

    public virtual void Frame(double realDelta, Action draw)
    {
        _hostDraw = draw;
        Engine.RunFrame(realDelta, _drawStep);
        AfterFrame();
    }

    private void DrawStep()
    {
        BeforeDraw();
        _hostDraw?.Invoke();
    }

    /// <summary>In the engine's draw step, before the window draws: read what the frame ended with (the camera).</summary>
    protected virtual void BeforeDraw()
    {
    }

    /// <summary>After the engine's frame has ended (destruction done, a scene load taken).</summary>
    protected virtual void AfterFrame()
    {
    }

    public void Resize(float width, float height)
    {
        _screen = new Vector2(width, height);
        Drawables.SetScreenSize(width, height);
    }

    public object? ButtonAt(Vector2 screenPoint, out bool interactable)
    {
        var button = Drawables.ButtonAt(Canvas.ScreenToCanvas(screenPoint, _screen));
        interactable = button != null && button.Interactable;
        return button;
    }

    public void Click(object button, Vector2? screenPoint)
    {
        if (screenPoint is Vector2 at)
        {
            _input.QueueClick(Canvas.ScreenToCanvas(at, _screen));
            return;
        }
        // Confirmed from the keyboard or a gamepad: a click in the middle of the focused button.
        if (button is not Button b || b == null) return;
        var (min, size) = b.CanvasRect;
        _input.QueueClick(min + size / 2f);
    }

    /// <summary>Queues a menu command for the engine's next frame.</summary>
    protected void Command(InputCommand command) => _input.QueueCommand(command);

    public virtual void DrawWorld(WorldRenderer world)
    {
    }

    public virtual void DrawHud(HudPainter hud)
    {
    }

    public virtual bool Ended => false;

    public virtual bool OffersNewGame => false;

    public virtual bool Ready => true;

    public virtual bool StartNewGame() => false;

    public virtual bool OffersReturnToBase => false;

    public virtual bool ReturnToBase() => false;

    public virtual void Dispose()
    {
        GC.SuppressFinalize(this);
        Engine.Dispose();
    }
}
