/*
 * Drives KinematicCapsule directly against a bare PhysicsWorld, without engine or components.
 * Character builds a capsule and settles it, then Walk feeds it one displacement per fixed step
 * and adds the fall that the capsule does not do by itself. The falling speed belongs to the test
 * and passes by reference, so a walk can be split over several calls without losing it. Expected
 * positions follow from speed × frames × 0.02 s, less the capsule's radius at whatever blocks it.
 */
using System.Numerics;
using Tidehold.Platform.Physics;

namespace Tidehold.Platform.Tests.Physics;

public class CharacterTests
{
    private const float Dt = PhysicsWorld.FixedDeltaTime;

    /// <summary>
    /// Center is half the height, which puts the capsule's bottom at Position. The short downward
    /// move lets IsGrounded be known before the first step.
    /// </summary>
    private static KinematicCapsule Character(PhysicsWorld world, Vector3 feet)
    {
        var c = new KinematicCapsule(world, feet, 0) { Radius = 0.35f, Height = 1.8f, Center = new Vector3(0, 0.9f, 0) };
        c.Move(new Vector3(0, -0.05f, 0));
        return c;
    }

    /// <summary>The caller's gravity, as the character movement applies it.</summary>
    private static void Walk(KinematicCapsule c, Vector3 velocity, int frames, ref float fallingSpeed)
    {
        for (int i = 0; i < frames; i++)
        {
            c.Move(velocity * Dt);
            // The requested motion goes first and decides whether gravity applies. The speed grows
            // before it is used, so the first airborne step drops 0.196 × 0.02, about 4 mm, and
            // standing on ground resets it.
            if (!c.IsGrounded)
            {
                fallingSpeed += 9.81f * Dt;
                c.Move(new Vector3(0, -fallingSpeed * Dt, 0));
            }
            else fallingSpeed = 0;
        }
    }

    [Fact]
    public void StandingOnTheFloor_IsGroundedAndStaysPut()
    {
        using var world = new PhysicsWorld();
        world.Floor();
        // Starts half a metre up, so it has to fall before it can stand; the 100 steps give it 2
        // s.
        var c = Character(world, new Vector3(0, 0.5f, 0));
        float fall = 0;
        Walk(c, Vector3.Zero, 100, ref fall);
        Assert.True(c.IsGrounded);
        Assert.InRange(c.Position.Y, 0f, 0.05f);
        Assert.Equal(0f, c.Position.X, 4);
    }

    [Fact]
    public void WalkingDiagonallyIntoAWall_SlidesAlongIt()
    {
        using var world = new PhysicsWorld();
        world.Floor();
        world.StaticBox(new Vector3(0, 1.5f, 2.5f), new Vector3(20, 3, 1));   // face at z = 2
        var c = Character(world, Vector3.Zero);
        float fall = 0;
        // Unhindered, 2 s at 3 m/s would reach x = 6, so passing 5 shows that the wall takes away
        // the z part and little of the x part. z ends one radius before the face at 2, with up to
        // 0.05 of gap.
        Walk(c, new Vector3(3, 0, 3), 100, ref fall);
        Assert.InRange(c.Position.Z, 2f - 0.35f - 0.05f, 2f - 0.35f);
        Assert.True(c.Position.X > 5f, $"slid only to x = {c.Position.X}");
        Assert.True(c.IsGrounded);
    }

    [Theory]
    [InlineData(0.25f, true)]
    [InlineData(0.6f, false)]
    public void SmallStepsAreClimbed_TallOnesBlock(float stepHeight, bool climbs)
    {
        using var world = new PhysicsWorld();
        world.Floor();
        world.StaticBox(new Vector3(0, stepHeight / 2, 6), new Vector3(10, stepHeight, 8));   // front face at z = 2
        var c = Character(world, Vector3.Zero);
        float fall = 0;
        // 75 steps at 4 m/s make 6 m, enough to get well onto the box behind z = 2. A blocked
        // capsule stops near z = 1.65, one radius before the face.
        Walk(c, new Vector3(0, 0, 4), 75, ref fall);
        if (climbs)
        {
            Assert.True(c.Position.Z > 4f, $"{c.Position} {c.IsGrounded}");
            Assert.InRange(c.Position.Y, stepHeight - 0.01f, stepHeight + 0.05f);
        }
        else
        {
            Assert.InRange(c.Position.Z, 1.55f, 1.66f);
            Assert.InRange(c.Position.Y, 0f, 0.05f);
        }
        Assert.True(c.IsGrounded, $"{c.Position}");
    }

    [Fact]
    public void WalkingOffAnEdge_FallsAndLandsBelow()
    {
        using var world = new PhysicsWorld();
        world.StaticBox(new Vector3(0, -0.5f, 0), new Vector3(4, 1, 4));        // ledge, edge at x = 2
        world.StaticBox(new Vector3(0, -2.5f, 0), new Vector3(40, 1, 40));      // ground 2 m lower
        var c = Character(world, Vector3.Zero);
        float fall = 0;
        bool leftGround = false;
        for (int i = 0; i < 150; i++)
        {
            // Forty steps at 3 m/s carry it 2.4 m, just past 2.35, where the whole capsule is
            // clear of the edge; the remaining steps are for the fall. Calling Walk one step at a
            // time lets leftGround catch the airborne moments that the final grounded state hides.
            Walk(c, i < 40 ? new Vector3(3, 0, 0) : Vector3.Zero, 1, ref fall);
            leftGround |= !c.IsGrounded;
        }
        Assert.True(leftGround);
        Assert.True(c.IsGrounded);
        Assert.InRange(c.Position.Y, -2.01f, -1.95f);
        Assert.True(c.Position.X > 2.35f);
    }

    [Fact]
    public void DynamicBodiesBlock_ButNeverShoveTheCharacter()
    {
        using var world = new PhysicsWorld();
        world.Floor();
        var c = Character(world, Vector3.Zero);
        var ball = world.Body(BodyMotion.Dynamic, new Vector3(-3, 0.5f, 0), ColliderShape.Sphere(0.5f));
        ball.Body.Velocity = new Vector3(8, 0, 0);
        float fall = 0;
        Walk(c, Vector3.Zero, 50, ref fall);
        Assert.Equal(0f, c.Position.X, 3);
        Assert.True(ball.Body.Position.X < -0.8f);
    }

    [Fact]
    public void IgnoredColliders_DoNotBlock()
    {
        using var world = new PhysicsWorld();
        world.Floor();
        var limb = world.StaticBox(new Vector3(1, 1, 0), new Vector3(0.3f, 2, 3));
        var c = Character(world, Vector3.Zero);
        // The box's near face is at x = 0.85, so without this the capsule would stop near 0.5.
        // Getting beyond 2.5 of the possible 3 m shows that it passed through.
        c.Ignore = s => s == limb;
        float fall = 0;
        Walk(c, new Vector3(3, 0, 0), 50, ref fall);
        Assert.True(c.Position.X > 2.5f);
    }
}
