using System.Numerics;

namespace Tidehold.Platform;

/// <summary>The on-screen joystick: two axes in [-1, 1] (x right, y forward), read from the input service.
/// The desktop draws the floating stick where the player presses.</summary>
public sealed class Joystick : Component
{
    public Vector2 Value
    {
        get
        {
            var v = Engine.Input.Joystick;
            return new Vector2(Math.Clamp(v.X, -1f, 1f), Math.Clamp(v.Y, -1f, 1f));
        }
    }

    public float Horizontal => Value.X;
    public float Vertical => Value.Y;
}
