using Tidehold.Desktop.Hud;
using Tidehold.Desktop.Rendering;

namespace Tidehold.Desktop.Host;

/// <summary>
/// What the host runs each frame: the game (later, the engine's scene) or the demo. The host owns
/// the window and the devices; a source only updates and draws through what it is handed.
/// </summary>
public interface IFrameSource : IDisposable
{
    /// <summary>Advances the game by <paramref name="realDelta"/> seconds of real time. Not called while paused.</summary>
    void Update(double realDelta);

    /// <summary>The camera for this frame's 3D pass (read after <see cref="Update"/>).</summary>
    WorldCamera Camera { get; }

    /// <summary>Queues the 3D scene: meshes, shadows, lines, particles and world labels.</summary>
    void DrawWorld(WorldRenderer world);

    /// <summary>Draws the HUD over the scene. Also called while paused (clicks then go to the pause overlay).</summary>
    void DrawHud(HudPainter hud);

    /// <summary>False while the source is still loading what the player first acts in (behind a splash, say).</summary>
    bool Ready => true;

    /// <summary>True once the source has ended the run by itself; the host then quits.</summary>
    bool Ended => false;

    /// <summary>Frames a second the source asks for (0 or less: the host's usual 60).</summary>
    int TargetFrameRate => 60;

    /// <summary>The source offers a new game in the pause menu.</summary>
    bool OffersNewGame => false;

    /// <summary>Throws the progress away and starts over; false when it cannot now (the pause menu stays open).</summary>
    bool StartNewGame() => false;
}
