using System.Numerics;
using Tidehold.Desktop.Hud;
using Tidehold.Desktop.Rendering;

namespace Tidehold.Desktop.Host;

/// <summary>
/// What the host runs each frame: the game's engine or the demo. The host owns the window and the devices; a
/// source runs its frame and draws through what it is handed. The host loop decides hits in its input phase
/// (<see cref="Resize"/>, <see cref="ButtonAt"/>, <see cref="Click"/>), then calls <see cref="Frame"/>, or, while
/// paused, draws alone.
/// </summary>
public interface IFrameSource : IDisposable
{
    /// <summary>
    /// One frame of <paramref name="realDelta"/> seconds of real time, calling <paramref name="draw"/> once as its draw
    /// step (an engine calls it inside its own frame). Not called while paused. A source that is not an engine
    /// updates, then draws. A source wrapping another forwards this and the input-phase members below.
    /// </summary>
    void Frame(double realDelta, Action draw);

    /// <summary>The camera for this frame's 3D pass (read in the draw step).</summary>
    WorldCamera Camera { get; }

    /// <summary>Queues the 3D scene: meshes, shadows, lines, particles and world labels. Only reads.</summary>
    void DrawWorld(WorldRenderer world);

    /// <summary>Draws the HUD over the scene; only reads. Also called while paused.</summary>
    void DrawHud(HudPainter hud);

    /// <summary>False while the source is still loading what the player first acts in (behind a splash, say).</summary>
    bool Ready => true;

    /// <summary>The window is <paramref name="width"/> by <paramref name="height"/> pixels now: called every frame in the
    /// input phase, paused or not, before <see cref="ButtonAt"/>.</summary>
    void Resize(float width, float height)
    {
    }

    /// <summary>The source's button under a point of the screen as laid out now (its one hit test), or null.</summary>
    object? ButtonAt(Vector2 screenPoint, out bool interactable)
    {
        interactable = false;
        return null;
    }

    /// <summary>The player clicked <paramref name="button"/> (a key <see cref="ButtonAt"/> gave): at
    /// <paramref name="screenPoint"/>, or by confirming it with the keyboard or a gamepad (null). The click
    /// takes effect in the source's next frame.</summary>
    void Click(object button, Vector2? screenPoint)
    {
    }

    /// <summary>True once the source has ended the run by itself; the host then quits.</summary>
    bool Ended => false;

    /// <summary>The source offers a new game in the pause menu.</summary>
    bool OffersNewGame => false;

    /// <summary>Asks for the progress to be thrown away and the game started over in the next frame; false when it
    /// cannot now (the pause menu stays open).</summary>
    bool StartNewGame() => false;

    /// <summary>The source offers a way home from a fight still under way in the pause menu.</summary>
    bool OffersReturnToBase => false;

    /// <summary>Asks for the character to be taken home without the win in the next frame; false when it cannot now.</summary>
    bool ReturnToBase() => false;
}
