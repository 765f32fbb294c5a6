/*
 * Interpolates positions, scales, rotations, floats and opacities between a start value read once
 * at setup and a fixed end value. A constructor or `Restart` resets the base timing and callbacks,
 * then stores the target and reads the start; once the tween is added to `TweenManager`, its frame
 * step calls `Advance`, which passes eased progress to `Apply`. Ended tweens that carry a spare
 * kind are released and reused, so they need `Restart` before `Apply` can run again. `FloatTween`
 * has no such path and is built anew each time.
 */
using System.Numerics;

namespace Tidehold.Platform;

/// <summary>Which transform value a <see cref="VectorTween"/> drives.</summary>
public enum TransformChannel
{
    Position,
    LocalPosition,
    LocalScale,
}

/// <summary>Moves a position or scale in a straight line.</summary>
public sealed class VectorTween : Tween
{
    private Transform _transform = null!;
    private TransformChannel _channel;
    private Vector3 _from;
    private Vector3 _to;

    public VectorTween(Transform transform, TransformChannel channel, Vector3 to, float duration) : base(transform, duration)
        => Set(transform, channel, to);

    /// <summary>A spare for the manager to set up with <see cref="Restart"/>.</summary>
    internal VectorTween() : base(null!, 0f)
    {
    }

    internal VectorTween Restart(Transform transform, TransformChannel channel, Vector3 to, float duration)
    {
        // Picks the two-argument base overload, which makes the tween active again and clears the
        // elapsed time, ease and callbacks left from its last use.
        Restart(transform, duration);
        Set(transform, channel, to);
        return this;
    }

    private void Set(Transform transform, TransformChannel channel, Vector3 to)
    {
        _transform = transform;
        _channel = channel;
        _to = to;
        // Comes last because `Read` depends on the transform and channel stored above.
        _from = Read();
    }

    internal override void Release()
    {
        base.Release();
        // The manager releases a tween only after it has ended, so a waiting spare doesn't keep
        // the transform alive.
        _transform = null!;
    }

    protected override void Apply(float t) => Write(StrictMath.Lerp(_from, _to, t));

    /// <summary>
    /// Any channel other than the two positions falls through to scale, here and in `Write`; a new
    /// channel needs a case in both, or it would animate the scale.
    /// </summary>
    private Vector3 Read() => _channel switch
    {
        TransformChannel.Position => _transform.Position,
        TransformChannel.LocalPosition => _transform.LocalPosition,
        _ => _transform.LocalScale,
    };

    private void Write(Vector3 v)
    {
        switch (_channel)
        {
            case TransformChannel.Position: _transform.Position = v; break;
            case TransformChannel.LocalPosition: _transform.LocalPosition = v; break;
            default: _transform.LocalScale = v; break;
        }
    }
}

/// <summary>Moves along a straight line while hopping <c>jumps</c> times, each arc <c>power</c> high.</summary>
public sealed class JumpTween : Tween
{
    private Transform _transform = null!;
    private bool _local;
    private Vector3 _from;
    private Vector3 _to;
    private float _power;
    private int _jumps;

    public JumpTween(Transform transform, Vector3 to, float power, int jumps, float duration, bool local) : base(transform, duration)
        => Set(transform, to, power, jumps, local);

    /// <summary>A spare for the manager to set up with <see cref="Restart"/>.</summary>
    internal JumpTween() : base(null!, 0f)
    {
    }

    internal JumpTween Restart(Transform transform, Vector3 to, float power, int jumps, float duration, bool local)
    {
        Restart(transform, duration);
        Set(transform, to, power, jumps, local);
        return this;
    }

    private void Set(Transform transform, Vector3 to, float power, int jumps, bool local)
    {
        _transform = transform;
        _local = local;
        _to = to;
        _power = power;
        // Zero or negative counts become one hop; with zero the fraction in `Apply` would stay 0
        // and the arc would vanish.
        _jumps = Math.Max(1, jumps);
        _from = local ? transform.LocalPosition : transform.Position;
        // Must follow the base reset, which puts the ease back to `OutQuad`. Linear progress gives
        // each hop equal time; a caller's later `SetEase` still replaces it.
        SetEase(Ease.Linear);
    }

    internal override void Release()
    {
        base.Release();
        _transform = null!;
    }

    protected override void Apply(float t)
    {
        var p = StrictMath.Lerp(_from, _to, t);
        if (t < 1f)
        {
            // Fraction of the current hop, shaped into a parabola that the factor 4 makes peak at
            // exactly `_power`. With 2 jumps, t = 0.25 gives f = 0.5 and the full height; t =
            // 0.625 gives f = 0.25 and 0.75 of it.
            float f = t * _jumps - MathF.Floor(t * _jumps);
            p.Y += _power * 4f * f * (1f - f);
        }
        if (_local) _transform.LocalPosition = p;
        else _transform.Position = p;
    }
}

/// <summary>Turns a rotation toward an end rotation along the shortest way.</summary>
public sealed class RotationTween : Tween
{
    private Transform _transform = null!;
    private bool _local;
    private Quaternion _from;
    private Quaternion _to;

    public RotationTween(Transform transform, Quaternion to, float duration, bool local) : base(transform, duration)
        => Set(transform, to, local);

    /// <summary>A spare for the manager to set up with <see cref="Restart"/>.</summary>
    internal RotationTween() : base(null!, 0f)
    {
    }

    internal RotationTween Restart(Transform transform, Quaternion to, float duration, bool local)
    {
        Restart(transform, duration);
        Set(transform, to, local);
        return this;
    }

    private void Set(Transform transform, Quaternion to, bool local)
    {
        _transform = transform;
        _local = local;
        _to = to;
        // Read in the same space `Apply` writes, otherwise a parented object would jump on the
        // first step.
        _from = local ? transform.LocalRotation : transform.Rotation;
    }

    internal override void Release()
    {
        base.Release();
        _transform = null!;
    }

    protected override void Apply(float t)
    {
        // Computed from the stored start each time, not from the current rotation, so rounding
        // doesn't build up and outside changes are overwritten.
        var q = Quat.Slerp(_from, _to, t);
        if (_local) _transform.LocalRotation = q;
        else _transform.Rotation = q;
    }
}

/// <summary>Animates any float through a getter and a setter.</summary>
public sealed class FloatTween : Tween
{
    private readonly Action<float> _set;
    private readonly float _from;
    private readonly float _to;

    public FloatTween(object target, Func<float> get, Action<float> set, float to, float duration) : base(target, duration)
    {
        _set = set;
        _to = to;
        // The getter runs only here, during construction; later changes to the value don't move
        // the start.
        _from = get();
    }

    protected override void Apply(float t) => _set(_from + (_to - _from) * t);
}

/// <summary>Something with an opacity a tween can fade (images, labels).</summary>
public interface ITweenAlpha
{
    /// <summary>0 transparent .. 1 opaque.</summary>
    float Alpha { get; set; }
}

/// <summary>Fades an <see cref="ITweenAlpha"/>.</summary>
public sealed class AlphaTween : Tween
{
    private ITweenAlpha _target = null!;
    private float _from;
    private float _to;

    public AlphaTween(ITweenAlpha target, float to, float duration) : base(target, duration) => Set(target, to);

    /// <summary>A spare for the manager to set up with <see cref="Restart"/>.</summary>
    internal AlphaTween() : base(null!, 0f)
    {
    }

    internal AlphaTween Restart(ITweenAlpha target, float to, float duration)
    {
        // Passes the widget as the base target too, so its destruction or a kill by target ends
        // the fade.
        Restart(target, duration);
        Set(target, to);
        return this;
    }

    private void Set(ITweenAlpha target, float to)
    {
        _target = target;
        _to = to;
        _from = target.Alpha;
    }

    internal override void Release()
    {
        base.Release();
        _target = null!;
    }

    /// <summary>
    /// A fade from 1 to 0.2 writes 0.8 at t = 0.25. Limiting the range is left to the target's
    /// setter.
    /// </summary>
    protected override void Apply(float t) => _target.Alpha = _from + (_to - _from) * t;
}
