/*
 * Turns a tween's linear progress into eased progress: an Ease value picks the formula that Easing
 * applies.
 */
namespace Tidehold.Platform;

public enum Ease
{
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    /// <summary>
    /// Overshoots before settling: t = 0.5 gives about 1.09.
    /// </summary>
    OutBack,
    InOutSine,
}

internal static class Easing
{
    /// <summary>
    /// Curves run from 0 at t = 0 to 1 at t = 1; t is not clamped here, and undefined values act as
    /// Linear.
    /// </summary>
    public static float Evaluate(Ease ease, float t) => ease switch
    {
        Ease.Linear => t,
        Ease.InQuad => t * t,
        Ease.OutQuad => t * (2f - t),
        Ease.InOutQuad => t < 0.5f ? 2f * t * t : -1f + (4f - 2f * t) * t,
        Ease.InCubic => t * t * t,
        Ease.OutCubic => 1f - StrictMath.Pow(1f - t, 3f),
        Ease.InOutCubic => t < 0.5f ? 4f * t * t * t : 1f - StrictMath.Pow(-2f * t + 2f, 3f) / 2f,
        Ease.OutBack => 1f + 2.70158f * StrictMath.Pow(t - 1f, 3f) + 1.70158f * StrictMath.Pow(t - 1f, 2f),
        Ease.InOutSine => -(StrictMath.Cos(MathF.PI * t) - 1f) / 2f,
        _ => t,
    };
}
