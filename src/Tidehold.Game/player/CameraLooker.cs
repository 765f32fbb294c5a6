using Tidehold.Platform;

namespace Tidehold.Game;

/// <summary>Turns its object's forward axis toward the main camera every frame (labels, bars).</summary>
public sealed class CameraLooker : Component, IFrameStep
{
    public bool look;

    private CameraBrain? _camera;

    public void OnFrame()
    {
        if (!look) return;
        if (_camera == null) _camera = Engine.FindFirst<CameraBrain>();
        if (_camera == null) return;
        Transform.LookAt(_camera.Position);
    }
}
