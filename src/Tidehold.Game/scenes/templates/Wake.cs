using System.Numerics;
using Tidehold.Platform;

namespace Tidehold.Game;

/// <summary>Foam streams from behind the boat while it moves and stops when it lies still. When the boat is put
/// somewhere else in one step (the start of an arrival in the next scene), the old foam goes with the old place.</summary>
public sealed class Wake : Component, IFrameStep
{
    public ParticleEmitter[] emitters = [];
    /// <summary>Metres per second above which the boat leaves a wake.</summary>
    public float minSpeed = 0.6f;
    /// <summary>Metres: a move longer than this in one frame is a jump, not sailing.</summary>
    public float jump = 5f;

    private Vector3 _last;
    private bool _seen;

    public void OnFrame()
    {
        var at = Transform.Position;
        float dt = Time.DeltaTime;
        float moved = Vector3.Distance(at, _last);
        bool jumped = _seen && moved > jump;
        float speed = _seen && dt > 0f ? moved / dt : 0f;
        _last = at;
        _seen = true;
        bool sailing = speed > minSpeed && !jumped;
        foreach (var emitter in emitters)
        {
            if (emitter == null) continue;
            if (jumped) emitter.Clear();
            if (sailing)
            {
                if (!emitter.IsEmitting) emitter.Play();
            }
            else if (emitter.IsEmitting) emitter.Stop();
        }
    }
}
