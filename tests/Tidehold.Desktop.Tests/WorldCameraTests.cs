/*
 * Checks the camera's projection and axes, the frustum culling built from its matrix, and the
 * overlay helpers that place labels and turn line quads. Most cases use a camera 10 up and 10 back
 * that looks at the origin, so its view slopes down at 45 degrees towards +z. The expected values
 * follow from that geometry, on a 1280 by 720 screen unless a test says otherwise.
 */
using System.Numerics;
using Tidehold.Desktop.Rendering;

namespace Tidehold.Desktop.Tests;

public class WorldCameraTests
{
    private static WorldCamera Behind() => new() { Position = new Vector3(0, 10, -10), Target = Vector3.Zero };

    [Fact]
    public void PlusXIsOnTheRightSeenFromBehind()
    {
        WorldCamera cam = Behind();
        // Looking along +z with y up, a right-handed view would put +x on the left, so this pins
        // the left-handed convention.
        Assert.True(cam.TryWorldToScreen(new Vector3(2.5f, 0.5f, 0), 1280, 720, out Vector2 red));
        Assert.True(cam.TryWorldToScreen(new Vector3(-2.5f, 0.5f, 0), 1280, 720, out Vector2 green));
        Assert.True(cam.TryWorldToScreen(new Vector3(0, 0.5f, 2.5f), 1280, 720, out Vector2 blue));
        Assert.True(red.X > 640 && green.X < 640, $"red {red}, green {green}");
        Assert.Equal(red.Y, green.Y, 3);
        Assert.True(blue.Y < red.Y, "+z is further away, so higher on screen");
    }

    [Fact]
    public void TheTargetProjectsToTheScreenCentre()
    {
        Assert.True(Behind().TryWorldToScreen(Vector3.Zero, 1280, 720, out Vector2 c));
        Assert.Equal(640, c.X, 2);
        Assert.Equal(360, c.Y, 2);
    }

    [Fact]
    public void PointsBehindTheCameraAreNotProjected()
    {
        WorldCamera cam = Behind();
        // The point is 2 up and 4 back from the camera. Along the 45 degree view direction that is
        // a depth of about -4.2, hence behind it.
        Assert.False(cam.TryWorldToScreen(new Vector3(0, 12, -14), 1280, 720, out _));
        Assert.True(cam.Depth(new Vector3(0, 12, -14)) < 0);
        Assert.True(cam.Depth(Vector3.Zero) > 0);
    }

    [Fact]
    public void ProjectionMapsNearAndFarToTheGlDepthRange()
    {
        var cam = new WorldCamera { Position = Vector3.Zero, Target = Vector3.UnitZ, Near = 0.5f, Far = 100 };
        Matrix4x4 vp = cam.ViewProjection(16f / 9);
        // The camera sits at the origin and looks along +z, so z is the depth. After the division
        // by W, Near must give -1 and Far 1, unlike the 0 to 1 range of the System.Numerics
        // projection helpers.
        Vector4 near = Vector4.Transform(new Vector4(0, 0, 0.5f, 1), vp);
        Vector4 far = Vector4.Transform(new Vector4(0, 0, 100, 1), vp);
        Assert.Equal(-1, near.Z / near.W, 4);
        Assert.Equal(1, far.Z / far.W, 4);
    }

    [Fact]
    public void BillboardAxesAreScreenRightAndUp()
    {
        (Vector3 right, Vector3 up) = Behind().Billboard();
        Assert.Equal(Vector3.UnitX, right);
        Assert.Equal(0, Vector3.Dot(up, Vector3.UnitX), 5);
        // The view direction is (0, -0.707, 0.707), and the up axis at right angles to it is (0,
        // 0.707, 0.707); the limits sit just below those values.
        Assert.True(up.Y > 0.7f && up.Z > 0.7f - 0.01f, up.ToString());
    }

    [Fact]
    public void EnginePosesLookAlongTheirForwardAxis()
    {
        var cam = new WorldCamera();
        cam.SetPose(new Vector3(1, 2, 3), Quaternion.Identity, 50);
        Assert.Equal(Vector3.UnitZ, cam.Forward);
        Assert.Equal(50, cam.FieldOfView);

        // Turned a quarter to the right (about +y), it looks along +x and +z is now on its left.
        cam.SetPose(Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2), 45);
        Assert.Equal(1, cam.Forward.X, 5);
        // The point is 10 ahead and 5 towards +z, and therefore left of the centre column at 640.
        Assert.True(cam.TryWorldToScreen(new Vector3(10, 0, 5), 1280, 720, out Vector2 p));
        Assert.True(p.X < 640, "+z is on the left when looking along +x");
    }

    [Fact]
    public void PixelsPerMetreHalveAtTwiceTheDistance()
    {
        WorldCamera cam = Behind();
        // Perspective scale falls with 1 / distance, so 20 metres gives half the pixels of 10.
        Assert.Equal(cam.PixelsPerMetre(10, 720), 2 * cam.PixelsPerMetre(20, 720), 3);
    }
}

public class FrustumTests
{
    private static Frustum View()
    {
        var cam = new WorldCamera { Position = new Vector3(0, 10, -10), Target = Vector3.Zero, Near = 0.1f, Far = 200 };
        return new Frustum(cam.ViewProjection(16f / 9));
    }

    /// <summary>
    /// A sphere is culled when it lies wholly beyond a plane, so the radius counts as well as the
    /// centre. The point at z = 400 has a depth of about 297, well past Far at 200.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 1, true)]        // the target
    [InlineData(0, 10, -30, 1, false)]    // behind the camera
    [InlineData(60, 0, 0, 1, false)]      // far off to the right
    [InlineData(-60, 0, 0, 1, false)]     // far off to the left
    [InlineData(0, 0, 400, 1, false)]     // past the far plane
    [InlineData(13, 0, 0, 4, true)]       // straddling the right edge
    public void SpheresOutsideOnePlaneAreCulled(float x, float y, float z, float radius, bool visible) =>
        Assert.Equal(visible, View().Intersects(new Vector3(x, y, z), radius));

    [Fact]
    public void BoundsGrowWithTheLargestScaleAndMoveWithTheObject()
    {
        Matrix4x4 world = Matrix4x4.CreateScale(1, 3, 2) * Matrix4x4.CreateTranslation(5, 0, 0);
        var (center, radius) = Frustum.Sphere(new Vector3(-1), new Vector3(1), world);
        Assert.Equal(new Vector3(5, 0, 0), center);
        // The box's half diagonal is the square root of 3, and the largest axis scale, 3,
        // stretches it to about 5.196. Using the largest scale keeps the sphere around the box
        // whichever axis is stretched.
        Assert.Equal(MathF.Sqrt(3) * 3, radius, 4);
    }
}

public class WorldOverlayTests
{
    [Fact]
    public void LabelsBehindTheCameraAreSkippedAndSizesClamp()
    {
        var labels = new WorldLabels { MinPixels = 12, MaxPixels = 40 };
        var cam = new WorldCamera { Position = new Vector3(0, 10, -10), Target = Vector3.Zero };
        Assert.False(labels.TryPlace(cam, new Vector3(0, 10, -20), 0.5f, 1280, 720, out _, out _));
        Assert.True(labels.TryPlace(cam, Vector3.Zero, 0.5f, 1280, 720, out Vector2 at, out float px));
        Assert.Equal(640, at.X, 1);
        Assert.InRange(px, 12, 40);
        Assert.True(labels.TryPlace(cam, Vector3.Zero, 50f, 1280, 720, out _, out float huge));
        Assert.Equal(40, huge, 3);
        // The pixel limits are relative to a screen 720 high: at 1440 the maximum of 40 becomes
        // 80.
        Assert.True(labels.TryPlace(cam, Vector3.Zero, 50f, 1280, 1440, out _, out float huge2x));
        Assert.Equal(80, huge2x, 3);
    }

    [Fact]
    public void LineQuadsTurnToFaceTheEye()
    {
        // The eye is straight above the middle of the line, so the side vector must be at right
        // angles to both x and y. Its length is half the width of 0.4.
        Vector3 side = VolumetricLines.SideVector(Vector3.Zero, new Vector3(10, 0, 0), new Vector3(5, 10, 0), 0.4f);
        Assert.Equal(0.2f, side.Length(), 5);
        Assert.Equal(0, Vector3.Dot(side, Vector3.UnitX), 5);
        Assert.Equal(0, Vector3.Dot(side, new Vector3(0, 1, 0)), 5);
        // Here the eye lies on the line's own extension, where no sideways direction exists, and
        // the result must be zero instead of NaN.
        Assert.Equal(Vector3.Zero, VolumetricLines.SideVector(Vector3.Zero, Vector3.UnitZ, new Vector3(0, 0, -5), 1));
    }
}
