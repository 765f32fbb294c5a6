using System.Numerics;
using Tidehold.Platform;

namespace Tidehold.Game.Tests.weapons;

[Collection(GameStatics.Name)]
public sealed class BallRockAndLaserTests
{
    /// <summary>
    /// Stats are swapped in before the first frame runs; with null the ball keeps those of its
    /// template.
    /// </summary>
    private static S_Snowball Ball(CombatRig rig, Vector3 at, Quaternion rotation, ProjecticleStats? stats = null)
    {
        var ball = rig.Engine.Instantiate(Templates.BallRock(rig.Engine), at, rotation).GetComponent<S_Snowball>()!;
        if (stats is not null) ball.projectileStats = stats;
        return ball;
    }

    private static Vector3 Heading(S_Snowball ball) => Vector3.Normalize(ball.GetComponent<Rigidbody>()!.Velocity);

    [Fact]
    public void WithNoTarget_TheBallRollsAlongWorldForward_WhateverItsRotation()
    {
        using var rig = new CombatRig();
        rig.Aimer(Vector3.Zero, null);
        // A yaw of 90 degrees turns the ball's own forward to +x, so a heading along +z can only
        // come from the world axis.
        var ball = Ball(rig, new Vector3(-10f, 0.3f, 0f), Quat.Euler(0f, 90f, 0f));
        rig.Run.Frames(3);
        var v = Heading(ball);
        Assert.True(v.Z > 0.99f, $"heading {v}");
    }

    [Fact]
    public void ATargetAbove_DoesNotTiltTheLaunch()
    {
        using var rig = new CombatRig();
        rig.Aimer(Vector3.Zero, rig.Point(new Vector3(-4f, 6f, 3f)));
        var ball = Ball(rig, new Vector3(-10f, 0.5f, 0f), Quaternion.Identity);
        // Without gravity, a vertical speed could only come from the launch itself.
        rig.Engine.Physics.Gravity = Vector3.Zero;
        rig.Run.Frames(3);
        var v = ball.GetComponent<Rigidbody>()!.Velocity;
        Assert.Equal(0f, v.Y, 3);
        // Target minus ball is (6, 5.5, 3); dropping the height leaves (6, 0, 3), and the full
        // speed goes into that flat direction.
        Assert.Equal(Vector3.Normalize(new Vector3(6f, 0f, 3f)), Vector3.Normalize(v), new Vec3Tolerance(1e-3f));
        Assert.Equal(ball.speed, v.Length(), 2);
    }

    [Fact]
    public void TheBall_GrowsRollsThroughEnemiesHittingEach_AndEndsOnlyInWater()
    {
        using var rig = new CombatRig();
        var first = rig.Zombie(new Vector3(-2f, 0f, 0f));
        var second = rig.Zombie(new Vector3(2f, 0f, 0.3f));
        rig.Settle();
        rig.Aimer(new Vector3(-9f, 0f, 0f), rig.Point(new Vector3(20f, 0f, 0f)));
        var stats = new ProjecticleStats { damage = 40, knockBackSize = 1f, knockBackTime = 0.2f, forceDeath = 48f, upwardsModifier = 1.5f };
        var ball = Ball(rig, new Vector3(-6f, 0.3f, 0f), Quaternion.Identity, stats);
        rig.Run.Seconds(1.0);
        Assert.True(ball.Transform.LocalScale.X > 1.5f);
        // A felled enemy gets its health back, so health alone could miss a hit that brought it
        // down.
        Assert.True(first.currentHealth < 100 || first.isDown, "the first enemy was not hit");
        Assert.True(second.currentHealth < 100 || second.isDown, "the second enemy was not hit");
        rig.Run.Until(() => !EngineObject.Exists(ball), 600, () => $"ball at {ball.Transform.Position}");
        Assert.True(ball.Transform.Position.X > CombatRig.Shore);
    }

    [Fact]
    public void ABallThatNeverMeetsWater_StaysAndStopsGrowingAtItsMaximum()
    {
        using var rig = new CombatRig();
        rig.Aimer(Vector3.Zero, rig.Point(new Vector3(-20f, 0f, 0f)));
        var ball = Ball(rig, new Vector3(-2f, 0.3f, 0f), Quaternion.Identity);
        ball.maxSize = 2f;
        rig.Run.Seconds(4);
        Assert.True(EngineObject.Exists(ball));
        // Growth is checked once per frame, so the scale may pass 2 by one 0.02 s step of
        // scaleSpeed, plus float slack.
        Assert.InRange(ball.Transform.LocalScale.X, 2f, 2f + 0.02f * ball.scaleSpeed + 1e-4f);
    }

    [Fact]
    public void ABallStoppedOnLand_ShrinksAway_ItWouldLieInTheWayForTheRestOfTheFight()
    {
        using var rig = new CombatRig();
        var wall = rig.Engine.CreateObject("Boulder");
        wall.Transform.Position = new Vector3(-6f, 1f, 0f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(1f, 2f, 8f);
        rig.Aimer(Vector3.Zero, rig.Point(new Vector3(-20f, 0f, 0f)));
        var ball = Ball(rig, new Vector3(-2f, 0.3f, 0f), Quaternion.Identity);
        rig.Run.Seconds(1);
        Assert.True(EngineObject.Exists(ball), "gone before it stopped");
        rig.Run.Until(() => !EngineObject.Exists(ball), 300, () => $"ball at {ball.Transform.Position}, speed {ball.GetComponent<Rigidbody>()!.Velocity.Length()}");
    }

    [Fact]
    public void TheLaser_WidensThenHitsEveryEnemyAlongWorldForward_Once()
    {
        using var rig = new CombatRig();
        var inLine = rig.Zombie(new Vector3(0f, 0f, 5f));
        var behind = rig.Zombie(new Vector3(0f, 0f, -5f));
        var aside = rig.Zombie(new Vector3(5f, 0f, 0f));
        rig.Settle();
        Laser laser;
        using (rig.Engine.BeginBuild())
        {
            var o = rig.Engine.CreateObject("Laser");
            o.Transform.Position = new Vector3(0f, 1f, 0f);
            // Turned toward +x: the beam still runs along world +z.
            o.Transform.Rotation = Quat.Euler(0f, 90f, 0f);
            var line = o.AddComponent<VolumetricLine>();
            line.LineWidth = 0f;
            line.EndPoint = new Vector3(0f, 10f, 0f);
            laser = o.AddComponent<Laser>();
            laser.laserLine = line;
            laser.maxWidth = 1f;
            laser.aimDuration = 0.5f;
            laser.projectileStats = new ProjecticleStats { damage = 30, knockBackSize = 0.5f, knockBackTime = 0.2f };
        }
        rig.Run.Seconds(0.4);
        Assert.Equal(100, inLine.currentHealth);
        rig.Run.Seconds(0.2);
        Assert.Equal((70, 100, 100), (inLine.currentHealth, behind.currentHealth, aside.currentHealth));
        rig.Run.Seconds(1);
        Assert.Equal(70, inLine.currentHealth);
        Assert.True(laser.laserLine!.LineWidth >= 1f);
    }
}

/// <summary>Compares vectors component by component within a tolerance.</summary>
internal sealed class Vec3Tolerance(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => MathF.Abs(a.X - b.X) <= tolerance && MathF.Abs(a.Y - b.Y) <= tolerance && MathF.Abs(a.Z - b.Z) <= tolerance;

    /// <summary>
    /// Equality within a tolerance is not transitive, so a constant is the hash that keeps equal
    /// vectors from differing in hash.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
