using System.Numerics;

namespace Tidehold.Platform;

/// <summary>Tween shortcuts on transforms and fadeable widgets. Each starts from the current value now. The
/// straight moves, scales, hops, turns and fades reuse ended tweens, so a fight's knockbacks and pops make
/// nothing new: keep no reference to a tween once it has ended.</summary>
public static class TweenExtensions
{
    public static Tween DoMove(this Transform t, Vector3 to, float duration) =>
        Start(t, Spares(t).Vector().Restart(t, TransformChannel.Position, to, duration));

    public static Tween DoLocalMove(this Transform t, Vector3 to, float duration) =>
        Start(t, Spares(t).Vector().Restart(t, TransformChannel.LocalPosition, to, duration));

    public static Tween DoScale(this Transform t, Vector3 to, float duration) =>
        Start(t, Spares(t).Vector().Restart(t, TransformChannel.LocalScale, to, duration));

    /// <summary>
    /// Uniform scale: 2 becomes (2, 2, 2).
    /// </summary>
    public static Tween DoScale(this Transform t, float to, float duration) => t.DoScale(new Vector3(to), duration);

    /// <summary>Hops to a world position: <paramref name="power"/> metres high, <paramref name="jumps"/> hops.</summary>
    public static Tween DoJump(this Transform t, Vector3 to, float power, int jumps, float duration) =>
        Start(t, Spares(t).Jump().Restart(t, to, power, jumps, duration, local: false));

    /// <summary>Hops to a local position, following the parent as it moves.</summary>
    public static Tween DoLocalJump(this Transform t, Vector3 to, float power, int jumps, float duration) =>
        Start(t, Spares(t).Jump().Restart(t, to, power, jumps, duration, local: true));

    public static Tween DoLocalRotate(this Transform t, Quaternion to, float duration) =>
        Start(t, Spares(t).Rotation().Restart(t, to, duration, local: true));

    /// <summary>Euler angles in degrees.</summary>
    public static Tween DoLocalRotate(this Transform t, Vector3 toEuler, float duration) =>
        t.DoLocalRotate(Quat.Euler(toEuler), duration);

    public static Tween DoRotate(this Transform t, Quaternion to, float duration) =>
        Start(t, Spares(t).Rotation().Restart(t, to, duration, local: false));

    /// <summary>Turns the forward axis toward a world point.</summary>
    public static Tween DoLookAt(this Transform t, Vector3 worldPoint, float duration, Vector3? up = null)
    {
        var dir = worldPoint - t.Position;
        var to = dir.LengthSquared() < 1e-12f ? t.Rotation : Quat.LookRotation(dir, up ?? Vector3.UnitY);
        return Start(t, Spares(t).Rotation().Restart(t, to, duration, local: false));
    }

    /// <summary>Catmull-Rom path through world waypoints; see <see cref="PathTween"/>.</summary>
    public static Tween DoPath(this Transform t, IReadOnlyList<Vector3> waypoints, float duration, int resolution = 10, float lookAhead = 0f) =>
        Start(t, new PathTween(t, waypoints, duration, resolution, lookAhead));

    public static Tween DoFade<T>(this T widget, float toAlpha, float duration) where T : Component, ITweenAlpha =>
        widget.Engine.Tweens.Add(widget.Engine.Tweens.Alpha().Restart(widget, toAlpha, duration));

    /// <summary>
    /// The owner becomes the tween's target, so destroying it ends the tween. The getter runs once,
    /// during this call; the setter runs at each Apply.
    /// </summary>
    public static Tween DoFloat(this Component owner, Func<float> get, Action<float> set, float to, float duration) =>
        owner.Engine.Tweens.Add(new FloatTween(owner, get, set, to, duration));

    /// <summary>
    /// Asks with the transform as target; fades and floats are registered under their component
    /// instead.
    /// </summary>
    public static bool IsTweening(this Transform t) => t.SceneObject.Engine.Tweens.IsTweening(t);

    private static Tween Start(Transform t, Tween tween) => t.SceneObject.Engine.Tweens.Add(tween);

    private static TweenManager Spares(Transform t) => t.SceneObject.Engine.Tweens;
}
