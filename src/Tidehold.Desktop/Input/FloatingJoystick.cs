using System.Numerics;

namespace Tidehold.Desktop.Input;

/// <summary>
/// An on-screen stick that appears where the pointer goes down and follows a drag beyond its
/// rim, the way phone games float it under the thumb. Screen pixels in, axes out: x right, y up
/// (forward), each in [-1, 1], length at most 1. Pure maths; the host feeds it the mouse.
/// </summary>
public sealed class FloatingJoystick
{
    /// <summary>Knob travel in screen pixels (the host scales it with the HUD).</summary>
    public float Radius { get; set; } = 70f;
    /// <summary>Share of the radius that reads as zero, so a resting thumb does not creep.</summary>
    public float DeadZone { get; set; } = 0.1f;
    /// <summary>Drag the base along when the pointer leaves the rim, so reversing is immediate.</summary>
    public bool FollowPointer { get; set; } = true;

    public bool Active { get; private set; }
    /// <summary>Centre of the base, screen pixels.</summary>
    public Vector2 Anchor { get; private set; }
    /// <summary>Centre of the knob, screen pixels (within <see cref="Radius"/> of the anchor).</summary>
    public Vector2 Knob { get; private set; }
    /// <summary>Axes: x right, y up.</summary>
    public Vector2 Value { get; private set; }

    /// <param name="pointer">Pointer position, screen pixels (y down).</param>
    /// <param name="pressed">The button went down this frame.</param>
    /// <param name="down">The button is held.</param>
    /// <param name="mayStart">A press here may start the stick (inside its zone, not on a HUD button).</param>
    public void Update(Vector2 pointer, bool pressed, bool down, bool mayStart)
    {
        if (pressed && mayStart)
        {
            Active = true;
            Anchor = pointer;
        }
        if (!down || !Active)
        {
            Release();
            return;
        }

        float radius = MathF.Max(1f, Radius);
        Vector2 offset = pointer - Anchor;
        float length = offset.Length();
        if (length > radius)
        {
            Vector2 rim = offset * (radius / length);
            if (FollowPointer) Anchor = pointer - rim;
            offset = rim;
            length = radius;
        }
        Knob = Anchor + offset;

        float t = length / radius;
        float dead = Math.Clamp(DeadZone, 0f, 0.95f);
        if (t <= dead)
        {
            Value = Vector2.Zero;
            return;
        }
        // Rescale past the dead zone so output still spans 0..1, then flip y: screen down is back.
        float scaled = (t - dead) / (1f - dead);
        Vector2 direction = offset / length;
        Value = new Vector2(direction.X, -direction.Y) * scaled;
    }

    public void Release()
    {
        Active = false;
        Value = Vector2.Zero;
        Knob = Anchor;
    }
}
