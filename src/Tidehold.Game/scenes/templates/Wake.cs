using System.Numerics;
using Tidehold.Platform;

namespace Tidehold.Game;

/// <summary>Foam streams from behind the boat while it moves and stops when it lies still.</summary>
public sealed class Wake : Component, IFrameStep
{
    public ParticleEmitter? emitter;
    /// <summary>Metres per second above which the boat leaves a wake.</summary>
    public float minSpeed = 0.6f;

    private Vector3 _last;
    private bool _seen;

    public void OnFrame()
    {
        var at = Transform.Position;
        float dt = Time.DeltaTime;
        float speed = _seen && dt > 0f ? Vector3.Distance(at, _last) / dt : 0f;
        _last = at;
        _seen = true;
        if (emitter == null) return;
        if (speed > minSpeed)
        {
            if (!emitter.IsEmitting) emitter.Play();
        }
        else if (emitter.IsEmitting) emitter.Stop();
    }
}
