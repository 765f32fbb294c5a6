using System.Numerics;

namespace Tidehold.Desktop.Input;

/// <summary>Turns each device's raw reading into joystick axes (x right, y up) and merges them.</summary>
public static class InputAxes
{
    /// <summary>Default radial dead zone of a gamepad stick (share of full deflection).</summary>
    public const float StickDeadZone = 0.2f;

    /// <summary>Arrow keys as axes; diagonals have length 1, opposite keys cancel.</summary>
    public static Vector2 FromKeys(bool left, bool right, bool up, bool down)
    {
        var v = new Vector2((right ? 1 : 0) - (left ? 1 : 0), (up ? 1 : 0) - (down ? 1 : 0));
        return v == Vector2.Zero ? v : Vector2.Normalize(v);
    }

    /// <summary>
    /// A stick's raw 16-bit axes (y positive down, as gamepads report) as axes with y up, a radial
    /// dead zone and the range past it rescaled to 0..1.
    /// </summary>
    public static Vector2 FromStick(short rawX, short rawY, float deadZone = StickDeadZone)
    {
        var v = new Vector2(Math.Max(rawX, (short)-32767) / 32767f, -Math.Max(rawY, (short)-32767) / 32767f);
        return RadialDeadZone(v, deadZone);
    }

    public static Vector2 RadialDeadZone(Vector2 v, float deadZone)
    {
        float length = v.Length();
        if (length <= deadZone || length == 0) return Vector2.Zero;
        float scaled = MathF.Min(1f, (length - deadZone) / (1f - deadZone));
        return v / length * scaled;
    }

    /// <summary>Sum of all sources, clamped to the unit circle: any one device alone reaches full speed.</summary>
    public static Vector2 Combine(Vector2 pointer, Vector2 keys, Vector2 pad)
    {
        Vector2 sum = pointer + keys + pad;
        float length = sum.Length();
        return length > 1f ? sum / length : sum;
    }
}
