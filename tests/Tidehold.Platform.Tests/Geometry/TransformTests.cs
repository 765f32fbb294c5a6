/*
 * Pins down the conventions of the transform and rotation maths: how parents compose with
 * children, that +z is forward and +x right, and that positive pitch looks down. Only the
 * hierarchy test needs an engine; the rest call Quat and Mathx directly.
 */
using System.Numerics;

namespace Tidehold.Platform.Tests.Geometry;

public sealed class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Fact]
    public void Hierarchy_ComposesParentPlacement_AndReparentingCanKeepWorldPlacement()
    {
        using var t = new TestEngine();
        var parent = t.Object("parent").Transform;
        parent.Position = new Vector3(1, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2);
        var child = t.Object("child", parent).Transform;
        child.LocalPosition = new Vector3(0, 0, 1);
        // The parent's scale makes (0, 0, 1) into (0, 0, 2), its 90 degree yaw turns that into (2,
        // 0, 0), and its position adds (1, 0, 0).
        Near(new Vector3(3, 0, 0), child.Position);
        Near(Vector3.UnitX, child.Forward);

        child.SetParent(null);
        Near(new Vector3(3, 0, 0), child.Position);
        Near(new Vector3(2), child.LocalScale);

        var other = t.Object("other").Transform;
        other.Position = new Vector3(0, 5, 0);
        child.SetParent(other, keepWorldPlacement: false);
        // The local position (3, 0, 0) is kept and now read relative to the new parent at (0, 5,
        // 0).
        Near(new Vector3(3, 5, 0), child.Position);
    }

    [Theory]
    [InlineData(0, 90, 0)]
    [InlineData(30, 45, 10)]
    [InlineData(90, 0, 0)]
    [InlineData(10, 200, 300)]
    public void Euler_RoundTrips(float x, float y, float z)
    {
        var q = Quat.Euler(x, y, z);
        // Compares rotations and not angles, because different Euler triples can describe the same
        // rotation, notably at a pitch of 90 degrees.
        var back = Quat.Euler(Quat.ToEuler(q));
        Assert.True(Quat.Angle(q, back) < 0.01f);
    }

    [Fact]
    public void YawOf90_TurnsForwardOntoRight_AndPitch90_LooksDown()
    {
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, Quat.Euler(0, 90, 0)));
        Near(-Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, Quat.Euler(90, 0, 0)));
        var look = Quat.LookRotation(new Vector3(1, 0, 1));
        Near(Vector3.Normalize(new Vector3(1, 0, 1)), Vector3.Transform(Vector3.UnitZ, look));
        Assert.Equal(45f, Quat.ToEuler(look).Y, 2);
    }

    [Fact]
    public void SmoothDampAngle_TakesTheShortWayAndSettles()
    {
        float angle = 350f, velocity = 0f;
        for (int i = 0; i < 200; i++) angle = Mathx.SmoothDampAngle(angle, 20f, ref velocity, 0.1f, 1f / 60f);
        Assert.Equal(0f, Mathx.DeltaAngle(angle, 20f), 2);
        // The short way from 350 to 20 runs upward through 360 and ends near 380. The long way
        // would fall to 20, which DeltaAngle alone cannot tell apart.
        Assert.True(angle > 359f, $"went the long way: {angle}");
    }
}
