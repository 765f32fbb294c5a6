/*
 * Checks which virtual camera a CameraBrain shows and the position, direction and field of view it
 * arrives at. The helpers create cameras and a brain in a fresh TestEngine; a test then changes
 * priorities, targets or activity and runs frames, because the brain picks up such changes when a
 * frame runs. The camera helper turns position damping off, so what remains gradual is the brain's
 * blend and, where set, the turn damping. The field of view test needs no engine and works on a
 * CameraPose alone.
 */
using System.Numerics;

namespace Tidehold.Platform.Tests.Cameras;

public sealed class CameraTests
{
    private static VirtualCamera Camera(TestEngine t, string name, int priority, Vector3 at, Transform? follow = null)
    {
        var cam = t.Object(name).AddComponent<VirtualCamera>();
        cam.Priority = priority;
        cam.Transform.Position = at;
        cam.Follow = follow;
        // Without damping a camera is at its place after one frame, which lets the tests compare
        // positions directly.
        cam.Damping = 0f;
        return cam;
    }

    private static CameraBrain Brain(TestEngine t, float blend = 1f)
    {
        var brain = t.Object("Main Camera").AddComponent<CameraBrain>();
        brain.BlendTime = blend;
        return brain;
    }

    [Fact]
    public void HigherPriority_TakesOver_WithASmoothBlend_ThenHandsBack()
    {
        using var t = new TestEngine();
        var main = Camera(t, "main", 1, new Vector3(0, 10, -10));
        var plot = Camera(t, "plot", 0, new Vector3(20, 10, -10));
        var brain = Brain(t);
        t.Run.Frame();
        Assert.Same(main, brain.LiveCamera);
        Assert.Equal(main.Transform.Position, brain.Position);

        plot.Priority = 2;
        t.Run.Seconds(0.5);
        // The new camera counts as live from the start of the blend, not from its end.
        Assert.Same(plot, brain.LiveCamera);
        Assert.True(brain.IsBlending);
        // Halfway through the 1 s blend from x = 0 to x = 20 the view should be near 10; the wide
        // range leaves the shape of the easing open.
        Assert.InRange(brain.Position.X, 5f, 15f);
        // Brings the total to 1.1 s, just past the blend time.
        t.Run.Seconds(0.6);
        Assert.False(brain.IsBlending);
        Assert.Equal(plot.Transform.Position, brain.Position);
        // The brain also moves its own object, so code that reads the transform sees the same
        // place.
        Assert.Equal(brain.Position, brain.Transform.Position);

        plot.Priority = 0;
        t.Run.Seconds(1.1);
        Assert.Same(main, brain.LiveCamera);
        Assert.Equal(main.Transform.Position, brain.Position);
    }

    [Fact]
    public void EqualPriorities_FavourTheCameraEnabledLast_AndHiddenCamerasDoNotCount()
    {
        using var t = new TestEngine();
        var first = Camera(t, "first", 5, new Vector3(1, 0, 0));
        var second = Camera(t, "second", 5, new Vector3(2, 0, 0));
        // With no blend time the switch is a cut, visible after a single frame.
        var brain = Brain(t, blend: 0f);
        t.Run.Frame();
        Assert.Same(second, brain.LiveCamera);

        second.SceneObject.SetActive(false);
        t.Run.Frame();
        Assert.Same(first, brain.LiveCamera);
        // Showing the camera again enables it anew, which makes it the latest of the two and puts
        // it back in front.
        second.SceneObject.SetActive(true);
        t.Run.Frame();
        Assert.Same(second, brain.LiveCamera);
        Assert.Same(brain, CameraBrain.Main(t.Engine));
    }

    [Fact]
    public void FollowCamera_SitsAtTheTargetPlusItsOffset_LookingAtIt()
    {
        using var t = new TestEngine();
        var player = t.Object("player").Transform;
        var cam = Camera(t, "follow", 1, Vector3.Zero, player);
        cam.FollowOffset = new Vector3(0, 8, -6);
        // With no look offset the camera aims exactly at the target's origin, which the direction
        // check below relies on.
        cam.LookOffset = Vector3.Zero;
        cam.FieldOfView = 42f;
        var brain = Brain(t);

        player.Position = new Vector3(3, 0, 4);
        t.Run.Frame();

        // The target at (3, 0, 4) plus the offset (0, 8, -6).
        Assert.Equal(new Vector3(3, 8, -2), brain.Position);
        Assert.Equal(42f, brain.FieldOfView);
        var toPlayer = Vector3.Normalize(player.Position - brain.Position);
        // The dot product of two unit vectors is 1 only when they point the same way.
        Assert.Equal(1f, Vector3.Dot(brain.Transform.Forward, toPlayer), 4);
    }

    /// <summary>A screen narrower than 16:9 keeps the wide screen's view from side to side and sees more above and
    /// below; a wider one keeps the height.</summary>
    [Theory]
    [InlineData(16f / 9f)]
    [InlineData(4f / 3f)]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(21f / 9f)]
    public void ANarrowScreen_KeepsTheSideToSideView(float aspect)
    {
        var pose = new CameraPose(Vector3.Zero, Quaternion.Identity, 40f);
        float vertical = pose.VerticalFieldOfView(aspect);
        // Tangent of half the angle: dividing by 360 instead of 180 halves it while converting to
        // radians.
        static float Tan(float degrees) => MathF.Tan(degrees * MathF.PI / 360f);
        if (aspect >= CameraPose.WidestAspect)
        {
            Assert.Equal(40f, vertical);
            return;
        }
        Assert.True(vertical > 40f);
        // Half the view's width is the tangent of half the vertical angle times the aspect, and it
        // must equal that of the widest screen. For a square screen, 0.364 × 16/9 is about 0.647,
        // which makes the vertical angle about 65.8 degrees instead of 40.
        Assert.Equal(Tan(40f) * CameraPose.WidestAspect, Tan(vertical) * aspect, 4);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(180f)]
    [InlineData(-135f)]
    public void AnOffsetThatTurnsWithTheTarget_StaysBehindIt(float heading)
    {
        using var t = new TestEngine();
        var boat = t.Object("boat").Transform;
        var cam = Camera(t, "follow", 1, Vector3.Zero, boat);
        cam.FollowOffset = new Vector3(0, 7, -10);
        cam.OffsetTurnsWithTarget = true;
        var brain = Brain(t);
        boat.Position = new Vector3(3, 0, 4);
        boat.Rotation = Quat.Euler(0f, heading, 0f);
        t.Run.Frame();

        // Ten units back along the target's own forward direction and 7 up. At heading 0 this is
        // (3, 7, -6); at 180 it is (3, 7, 14).
        var behind = boat.Position - Vector3.Transform(Vector3.UnitZ, boat.Rotation) * 10f + new Vector3(0, 7, 0);
        Assert.True(Vector3.Distance(behind, brain.Position) < 1e-3f, $"heading {heading}: the camera at {brain.Position}, not {behind}");
    }

    [Fact]
    public void ATurnDampedOffset_CirclesRoundAStraightAboutTurn_ThenSettlesBehind()
    {
        using var t = new TestEngine();
        var boat = t.Object("boat").Transform;
        var cam = Camera(t, "follow", 1, Vector3.Zero, boat);
        cam.FollowOffset = new Vector3(0, 7, -10);
        cam.OffsetTurnsWithTarget = true;
        cam.TurnDamping = 0.5f;
        var brain = Brain(t);
        t.Run.Frame();
        // The first frame puts the camera straight behind, so the turn below starts from a known
        // place.
        Assert.True(Vector3.Distance(new Vector3(0, 7, -10), brain.Position) < 1e-3f);

        // With an about turn the old and new offsets are exactly opposite, so moving straight from
        // one to the other would lead over the boat.
        boat.Rotation = Quat.Euler(0f, 180f, 0f);
        float nearest = float.MaxValue;
        for (int i = 0; i < 10; i++)
        {
            // The boat stands at the origin, so the camera's horizontal distance from it is the
            // flat length of its position: 10 at the start, and never below 9.9 on the way.
            t.Run.Frame();
            // Round the side, keeping its distance: never through the boat.
            nearest = MathF.Min(nearest, Mathx.Flat(brain.Position).Length());
        }
        Assert.True(nearest > 9.9f, $"came within {nearest} m");
        // Eight times the turn damping, long enough to end within 0.05 of the place behind the
        // turned boat.
        t.Run.Seconds(4);
        Assert.True(Vector3.Distance(new Vector3(0, 7, 10), brain.Position) < 0.05f, $"at {brain.Position}");
    }

    [Fact]
    public void AHandOverBetweenViewsFromOppositeSides_KeepsAimingBetweenTheirTargets()
    {
        using var t = new TestEngine();
        var boat = t.Object("boat").Transform;
        var hero = t.Object("hero").Transform;
        boat.Position = new Vector3(0, 0, 4);
        var fromNorth = Camera(t, "boat", 2, Vector3.Zero, boat);
        // The two cameras end up at (0, 3, 12) and (0, 3, -8), looking in opposite directions.
        // Blending their rotations alone could turn the view away from both targets midway.
        fromNorth.FollowOffset = new Vector3(0, 3, 8);
        var fromSouth = Camera(t, "follow", 1, Vector3.Zero, hero);
        fromSouth.FollowOffset = new Vector3(0, 3, -8);
        var brain = Brain(t, blend: 1.2f);
        t.Run.Frame();
        fromNorth.Priority = 0;
        // Thirty steps of 0.05 s make 1.5 s, so the loop covers the whole 1.2 s blend and ends
        // after it.
        for (int i = 0; i < 30; i++)
        {
            t.Run.Seconds(0.05);
            var pose = brain.Pose;
            var between = (boat.Position + hero.Position) / 2f + Vector3.UnitY;
            float cos = Vector3.Dot(pose.Forward, Vector3.Normalize(between - pose.Position));
            // A cosine above 0.5 keeps the view within 60 degrees of the point between the two
            // targets.
            Assert.True(cos > 0.5f, $"{i * 0.05f:0.00} s in: looking {pose.Forward} from {pose.Position}");
        }
        Assert.Same(fromSouth, brain.LiveCamera);
        Assert.False(brain.IsBlending);
    }
}
