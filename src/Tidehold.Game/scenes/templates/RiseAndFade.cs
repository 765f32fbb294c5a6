using System.Numerics;
using Tidehold.Platform;

namespace Tidehold.Game;

/// <summary>Floats a text pop-up upward while its label fades, then removes it.</summary>
public sealed class RiseAndFade : Component
{
    /// <summary>Metres risen over the lifetime.</summary>
    public float rise = 0.8f;
    /// <summary>Seconds.</summary>
    public float lifetime = 0.8f;

    protected override void OnFirstRun()
    {
        Transform.DoMove(Transform.Position + new Vector3(0f, rise, 0f), lifetime);
        var label = GetComponentInChildren<TextLabel>();
        if (label != null) label.DoFade(0f, lifetime);
        Engine.Destroy(SceneObject, lifetime);
    }
}
