using System.Numerics;
using Tidehold.Platform;

namespace Tidehold.Game;

/// <summary>The turn every guide gives its direction arrow.</summary>
public static class GuideArrow
{
    /// <summary>Seconds the arrow takes to turn toward a new target.</summary>
    public const float LookSeconds = 0.2f;

    /// <summary>Turns <paramref name="arrow"/> toward <paramref name="point"/> as a fresh 0.2 s look-at each frame would,
    /// without making a tween every frame.</summary>
    public static void Turn(Transform arrow, Vector3 point, float deltaTime)
    {
        var to = point - arrow.Position;
        if (to.LengthSquared() < 1e-8f) return;
        arrow.Rotation = Quat.Slerp(arrow.Rotation, Quat.LookRotation(to), Mathx.Clamp01(2f * deltaTime / LookSeconds));
    }
}
