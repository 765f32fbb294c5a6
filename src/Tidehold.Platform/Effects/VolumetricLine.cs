/*
 * Keeps a beam's width, colour and local end points, and lists the component among the engine's
 * drawable lines from enable to disable.
 */
using System.Numerics;

namespace Tidehold.Platform;

/// <summary>A glowing beam from <see cref="StartPoint"/> to <see cref="EndPoint"/>, both in the object's local space.</summary>
public sealed class VolumetricLine : Component, ITweenAlpha, IDrawListMember
{
    /// <summary>Metres.</summary>
    [field: Serialized] public float LineWidth { get; set; } = 0.2f;
    [field: Serialized] public Color LineColor { get; set; } = Color.Red;
    [field: Serialized] public Vector3 StartPoint { get; set; }
    [field: Serialized] public Vector3 EndPoint { get; set; } = new(0, 0, 10);

    public float Alpha
    {
        get => LineColor.A;
        // Replaces only A, keeping the rest of the colour; 1.5 is stored as 1, -0.2 as 0.
        set => LineColor = LineColor with { A = Math.Clamp(value, 0f, 1f) };
    }

    /// <summary>
    /// Worked out from the transform at each read, so the beam follows its object without an update
    /// step.
    /// </summary>
    public Vector3 WorldStart => Transform.TransformPoint(StartPoint);
    public Vector3 WorldEnd => Transform.TransformPoint(EndPoint);

    int IDrawListMember.DrawSlot { get; set; } = -1;

    protected internal override void OnEnable() => Engine.Drawables.Lines.Add(this);

    protected internal override void OnDisable() => Engine.Drawables.Lines.Remove(this);
}
