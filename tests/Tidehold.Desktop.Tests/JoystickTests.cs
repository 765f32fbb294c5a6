/*
 * Checks the on-screen stick and the conversion of keys and gamepad readings into movement
 * vectors. Screen and raw stick y grow downwards while the resulting axes have y up, so the tests
 * check the flip for both. FloatingJoystick is stateful: an allowed press sets its base, later
 * updates with the pointer down steer from that base, and an update with the pointer up ends it.
 * InputAxes works without such state, and its Combine limits the summed sources to length 1.
 */
using System.Numerics;
using Tidehold.Desktop.Input;

namespace Tidehold.Desktop.Tests;

public class JoystickTests
{
    /// <summary>
    /// With a radius of 100 the dead zone of 0.1 is 10 pixels, which keeps the expected values easy
    /// to work out.
    /// </summary>
    private static FloatingJoystick Stick() => new() { Radius = 100, DeadZone = 0.1f };

    /// <summary>
    /// The flags passed to Update are pressed, down and mayStart. Press sets pressed for the first
    /// contact only; Drag keeps down without it.
    /// </summary>
    private static void Press(FloatingJoystick s, float x, float y, bool mayStart = true) => s.Update(new Vector2(x, y), true, true, mayStart);

    private static void Drag(FloatingJoystick s, float x, float y) => s.Update(new Vector2(x, y), false, true, true);

    [Theory]
    [InlineData(100, 0, 1, 0)]    // right
    [InlineData(-100, 0, -1, 0)]  // left
    [InlineData(0, -100, 0, 1)]   // screen up is forward
    [InlineData(0, 100, 0, -1)]   // screen down is back
    public void FullDeflectionGivesUnitAxesWithYUp(float dx, float dy, float x, float y)
    {
        FloatingJoystick s = Stick();
        Press(s, 400, 500);
        Drag(s, 400 + dx, 500 + dy);
        Assert.Equal(x, s.Value.X, 4);
        Assert.Equal(y, s.Value.Y, 4);
    }

    [Fact]
    public void HalfwayPastTheDeadZoneIsRescaledNotClipped()
    {
        FloatingJoystick s = Stick();
        Press(s, 0, 0);
        Drag(s, 55, 0);
        // (0.55 - 0.1) / (1 - 0.1) = 0.5
        Assert.Equal(0.5f, s.Value.X, 4);
        // Eight pixels is 0.08 of the radius, below the dead zone, so the value is exactly zero.
        Drag(s, 8, 0);
        Assert.Equal(Vector2.Zero, s.Value);
    }

    [Fact]
    public void DraggingPastTheRimPullsTheBaseAlong()
    {
        FloatingJoystick s = Stick();
        Press(s, 0, 0);
        // The pointer is 300 from the base and the radius is 100, so the base is pulled to 200 and
        // the knob stays under the pointer.
        Drag(s, 300, 0);
        Assert.Equal(1f, s.Value.Length(), 4);
        Assert.Equal(new Vector2(200, 0), s.Anchor);
        Assert.Equal(new Vector2(300, 0), s.Knob);
        // Reversing now answers at once: the base sits just behind the pointer.
        Drag(s, 100, 0);
        Assert.Equal(-1f, s.Value.X, 4);
    }

    [Fact]
    public void WithoutFollowTheBaseStaysAndTheKnobStopsAtTheRim()
    {
        FloatingJoystick s = Stick();
        s.FollowPointer = false;
        Press(s, 0, 0);
        // The pointer is 400 down but the base is fixed, so the knob stops at 100 and the value at
        // full deflection, negative because down is back.
        Drag(s, 0, 400);
        Assert.Equal(Vector2.Zero, s.Anchor);
        Assert.Equal(new Vector2(0, 100), s.Knob);
        Assert.Equal(-1f, s.Value.Y, 4);
    }

    [Fact]
    public void ReleaseAndRefusedPressesLeaveItIdle()
    {
        FloatingJoystick s = Stick();
        Press(s, 0, 0);
        Drag(s, 100, 0);
        s.Update(new Vector2(100, 0), false, false, true);
        Assert.False(s.Active);
        Assert.Equal(Vector2.Zero, s.Value);

        // A press on a HUD button (mayStart false) followed by a drag does not steer.
        Press(s, 0, 0, mayStart: false);
        // The pointer is down, but the refused press set no base. A drag alone must not start the
        // stick, or sliding off a button would move the character.
        Drag(s, 100, 0);
        Assert.False(s.Active);
        Assert.Equal(Vector2.Zero, s.Value);
    }
}

public class InputAxesTests
{
    /// <summary>
    /// Opposite keys cancel out. Two keys at right angles give 1 / sqrt(2) = 0.7071 on each axis,
    /// so a diagonal is no faster than a straight line.
    /// </summary>
    [Theory]
    [InlineData(false, true, false, false, 1, 0)]
    [InlineData(false, false, true, false, 0, 1)]
    [InlineData(true, true, false, false, 0, 0)]
    [InlineData(false, true, true, false, 0.70710677f, 0.70710677f)]
    [InlineData(true, false, false, true, -0.70710677f, -0.70710677f)]
    public void ArrowKeysAreUnitAxes(bool left, bool right, bool up, bool down, float x, float y)
    {
        Vector2 v = InputAxes.FromKeys(left, right, up, down);
        Assert.Equal(x, v.X, 5);
        Assert.Equal(y, v.Y, 5);
    }

    [Theory]
    [InlineData(0, 0, 0, 0)]
    [InlineData(3000, -3000, 0, 0)]             // inside the dead zone
    [InlineData(32767, 0, 1, 0)]
    [InlineData(0, -32768, 0, 1)]               // stick pushed up (negative raw y) is forward
    [InlineData(0, 32767, 0, -1)]
    public void StickReadingsFlipYAndDropTheDeadZone(short rawX, short rawY, float x, float y)
    {
        Vector2 v = InputAxes.FromStick(rawX, rawY);
        Assert.Equal(x, v.X, 4);
        Assert.Equal(y, v.Y, 4);
    }

    [Fact]
    public void StickJustPastTheDeadZoneStartsNearZero()
    {
        // The reading is 0.01 past the dead zone. Rescaling starts the output near zero there;
        // merely cutting off the zone would make it jump to the zone's own size.
        Vector2 v = InputAxes.FromStick((short)(32767 * (InputAxes.StickDeadZone + 0.01f)), 0);
        Assert.InRange(v.X, 0.001f, 0.05f);
    }

    [Fact]
    public void SourcesAddUpButNeverExceedFullSpeed()
    {
        // The sum has length 0.5 and passes unchanged. Below, 1 + 1 is cut to 1, and the diagonal
        // of length 1.414 is shortened to 1.
        Assert.Equal(new Vector2(0.3f, 0.4f), InputAxes.Combine(new Vector2(0.3f, 0), Vector2.Zero, new Vector2(0, 0.4f)));
        Vector2 both = InputAxes.Combine(Vector2.UnitX, Vector2.UnitX, Vector2.Zero);
        Assert.Equal(Vector2.UnitX, both);
        Assert.Equal(1f, InputAxes.Combine(Vector2.UnitX, Vector2.UnitY, Vector2.Zero).Length(), 5);
    }
}
