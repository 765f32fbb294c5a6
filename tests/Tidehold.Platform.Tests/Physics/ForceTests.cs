/*
 * Checks how forces, explosions and drag turn into velocity on bodies in a bare PhysicsWorld.
 * FloatingBall takes away gravity and angular drag so that the push under test accounts for the
 * motion. A push shows in the velocity after the next Step, so tests apply it, step and then read.
 * Velocity times mass gives the impulse back.
 */
using System.Numerics;
using Tidehold.Platform.Physics;

namespace Tidehold.Platform.Tests.Physics;

public class ForceTests
{
    private static PhysicsBody FloatingBall(PhysicsWorld world, float mass, Vector3 at = default)
    {
        var shape = world.Body(BodyMotion.Dynamic, at, ColliderShape.Sphere(0.5f), gravity: false);
        shape.Body.Mass = mass;
        shape.Body.AngularDrag = 0;
        return shape.Body;
    }

    /// <summary>
    /// An impulse of 10 is divided by the mass of 2 and gives 5, while a velocity change ignores
    /// mass and gives 10; neither is scaled by the step time.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 10f, 0.1f)]            // 10 N on 2 kg for 0.02 s
    [InlineData(ForceMode.Acceleration, 10f, 0.2f)]     // mass ignored
    [InlineData(ForceMode.Impulse, 10f, 5f)]
    [InlineData(ForceMode.VelocityChange, 10f, 10f)]
    public void AddForce_ChangesVelocityByMode_OnTheNextStep(ForceMode mode, float amount, float expectedSpeed)
    {
        using var world = new PhysicsWorld();
        var body = FloatingBall(world, 2f);
        body.AddForce(new Vector3(amount, 0, 0), mode);
        Assert.Equal(0f, body.Velocity.X);
        world.Step();
        Assert.Equal(expectedSpeed, body.Velocity.X, 4);
    }

    [Fact]
    public void ForcesOnStaticAndKinematicBodies_DoNothing()
    {
        using var world = new PhysicsWorld();
        var kinematic = world.Body(BodyMotion.Kinematic, Vector3.Zero, ColliderShape.Sphere(0.5f)).Body;
        var fixedBody = world.Body(BodyMotion.Static, new Vector3(3, 0, 0), ColliderShape.Sphere(0.5f)).Body;
        kinematic.AddForce(Vector3.UnitX * 10, ForceMode.VelocityChange);
        // The blast is 0.5 from the sphere's surface, well inside its radius of 5, so distance is
        // no reason for the body to stay.
        fixedBody.AddExplosionForce(100, new Vector3(3, 0, 1), 5, 0, ForceMode.Impulse);
        world.Run(10);
        Assert.Equal(Vector3.Zero, kinematic.Position);
        Assert.Equal(new Vector3(3, 0, 0), fixedBody.Position);
    }

    [Fact]
    public void Drag_SlowsPerSecond()
    {
        using var world = new PhysicsWorld();
        var body = FloatingBall(world, 1f);
        body.Drag = 1f;
        body.Velocity = new Vector3(10, 0, 0);
        world.Run(1f);
        // Each step divides the speed by 1 + drag × 0.02, so fifty steps leave about 3.715, not
        // the 3.679 of a continuous decay.
        Assert.Equal(10f * MathF.Pow(1f / 1.02f, 50), body.Velocity.X, 3);
    }

    [Theory]
    [InlineData(1f, 8f)]       // distance to the surface, then |impulse| with force 10, radius 5
    [InlineData(3f, 4f)]
    [InlineData(4.9f, 0.2f)]
    [InlineData(5.5f, 0f)]
    [InlineData(-0.2f, 10f)]   // blast inside the body
    public void Explosion_FallsOffLinearlyWithDistanceToTheSurface(float surfaceDistance, float expectedImpulse)
    {
        using var world = new PhysicsWorld();
        var body = FloatingBall(world, 2f);
        // The blast sits on the -X side. Its strength is force × (1 - distance / radius): at 3 of
        // 5 that is 10 × 0.4 = 4, and a negative distance counts as zero.
        body.AddExplosionForce(10f, new Vector3(-(0.5f + surfaceDistance), 0, 0), 5f, 0f, ForceMode.Impulse);
        world.Step();
        Assert.Equal(expectedImpulse, body.Velocity.Length() * body.Mass, 2);
        if (expectedImpulse > 0) Assert.True(body.Velocity.X > 0);
    }

    [Fact]
    public void Explosion_UpwardsModifierTiltsThePushUp_ZeroRadiusReachesAnywhere()
    {
        using var world = new PhysicsWorld();
        var lifted = FloatingBall(world, 2f);
        var far = FloatingBall(world, 1f, new Vector3(0, 0, 100));
        // Strength uses the true centre: 3 to the surface gives 4. Direction uses a centre lowered
        // by the modifier: (3.5, 1) divided by its length 3.64, times 4, gives 3.85 and 1.10.
        lifted.AddExplosionForce(10f, new Vector3(-3.5f, 0, 0), 5f, 1f, ForceMode.Impulse);
        // A radius of zero means no falloff, so the full 7 arrives from 10 away.
        far.AddExplosionForce(7f, new Vector3(0, 0, 90), 0f, 0f, ForceMode.VelocityChange);
        world.Step();
        Vector3 j = lifted.Velocity * lifted.Mass;
        Assert.Equal(3.85f, j.X, 2);
        Assert.Equal(1.10f, j.Y, 2);
        Assert.Equal(7f, far.Velocity.Z, 4);
    }
}
