/*
 * Plays zombies and gunners against a character in a simulated combat scene and checks when their
 * attacks land, how far away they stop and what becomes of them in water. Each test builds its own
 * CombatRig, steps it through rig.Run and compares the live objects with values noted earlier in
 * the test. Bullets and effects that appear during play are looked up with All or counted by name
 * through the rig. Order matters in the setups: enemies are configured as they are made, given
 * time to settle where the test moves or alters them, and only then disturbed.
 */
using System.Numerics;
using Tidehold.Platform;

namespace Tidehold.Game.Tests.enemies;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other, which matters because
/// the game keeps static state such as Player.instance.
/// </summary>
[Collection(GameStatics.Name)]
public sealed class MeleeAndRangedTests
{
    /// <summary>
    /// Fills a new list per call, so the result is a snapshot that later spawns and removals do not
    /// alter.
    /// </summary>
    private static List<T> All<T>(CombatRig rig) where T : class
    {
        var found = new List<T>();
        rig.Engine.FindAll(found);
        return found;
    }

    /// <summary>
    /// Damage is timed from the swing and does not depend on the zombie still being in reach when
    /// it falls due.
    /// </summary>
    [Fact]
    public void AZombie_WalksUp_Swings_AndHitsAttackTimeLater_EvenIfKnockedAwayMeanwhile()
    {
        using var rig = new CombatRig();
        var player = rig.Character(Vector3.Zero);
        // The attack time of 0.6 s is longer than the 0.2 s knockback below, so the zombie is
        // already out of reach when the hit is due.
        var zombie = rig.Zombie(new Vector3(0f, 0f, 5f), z => z.attackTime = 0.6f);
        rig.Run.Until(() => zombie.hasAttacked, 400, () => $"zombie at {zombie.Transform.Position}, timer {zombie.attackTimer}");
        double swungAt = rig.Engine.Time.TimeSinceStart;
        Assert.Equal("Zombie Attack", zombie.anim!.GetCurrentAnimatorStateInfo(0).Name);
        Assert.True(Vector3.Distance(zombie.Transform.Position, player.Transform.Position) <= zombie.attackRange);
        zombie.KnockBack(player.Transform, new ProjecticleStats { knockBackSize = 3f, knockBackTime = 0.2f });
        rig.Run.Until(() => player.currentHealth < 100, 60, () => "no hit landed");
        // Both values are rounded to one decimal, which absorbs the frame or so by which polling
        // can be late.
        Assert.Equal(0.6, rig.Engine.Time.TimeSinceStart - swungAt, 1);
        Assert.Equal(100 - zombie.damage, player.currentHealth);
        // Proves that the knockback really moved the zombie out of range; without it the test
        // would pass even if the zombie had stayed put.
        Assert.True(Vector3.Distance(zombie.Transform.Position, player.Transform.Position) > zombie.attackRange + 1f);
        Assert.Contains(80L, rig.World.Haptics.Vibrations);
    }

    [Fact]
    public void AStunnedEnemysAttackTimer_StandsStill_AndResumesAfterwards()
    {
        using var rig = new CombatRig();
        rig.Character(new Vector3(0f, 0f, -20f));
        // An attack would disturb the timer being measured, so the zombie sees nothing and the
        // character stands 20 units off.
        var zombie = rig.Zombie(Vector3.Zero, z => z.visionRange = 0f);
        rig.Settle();
        zombie.attackTimer = 1f;
        zombie.isStunned = true;
        rig.Run.Seconds(0.5);
        // Compared without tolerance, so even one frame's worth of counting while stunned fails.
        Assert.Equal(1f, zombie.attackTimer);
        zombie.isStunned = false;
        rig.Run.Seconds(0.5);
        // The held 1 plus 0.5 s gives 1.5. A timer reset by the stun would read 0.5, and one that
        // caught up on the stunned time would read 2.
        Assert.Equal(1.5f, zombie.attackTimer, 2);
    }

    [Fact]
    public void AGunner_StopsAtItsMinimumRangeInsideItsAttackRange_AndKeepsShooting()
    {
        using var rig = new CombatRig();
        var player = rig.Character(Vector3.Zero);
        var gunner = rig.Gunner(new Vector3(0f, 0f, 8f));
        float closest = float.MaxValue;
        int bullets = 0;
        // Bullets recycle, so a bullet is counted when it appears, not by its object.
        var alive = new HashSet<Enemy_S_Bullet>();
        var flashes = new HashSet<FxProbe>();
        for (int frame = 0; frame < 500; frame++)
        {
            rig.Run.Frame();
            // Refilled each frame so that the character survives all 500 frames and stays a
            // target.
            player.currentHealth = 100;
            closest = MathF.Min(closest, Vector3.Distance(gunner.Transform.Position, player.Transform.Position));
            // New bullets are those in this frame's set but not in the last one: with A alive
            // before and A and B now, the count rises by one. An object that vanishes and later
            // returns counts again.
            var now = All<Enemy_S_Bullet>(rig).ToHashSet();
            bullets += now.Count(b => !alive.Contains(b));
            alive = now;
            foreach (var f in All<FxProbe>(rig))
                if (f.Name == "PistolMuzzle") flashes.Add(f);
        }
        // From 8 units away the gunner must come in to its minimum range, and never closer than
        // 0.2 inside it.
        Assert.InRange(closest, gunner.minRange - 0.2f, gunner.minRange + 0.2f);
        Assert.InRange(Vector3.Distance(gunner.Transform.Position, player.Transform.Position), gunner.minRange - 0.2f, gunner.attackRange);
        Assert.False(gunner.isMoving, $"gunner velocity {gunner.agent!.Velocity}");
        Assert.InRange(bullets, 3, 6);
        Assert.Equal(bullets, flashes.Count);
        var facing = Vector3.Normalize(Mathx.Flat(player.Transform.Position - gunner.Transform.Position));
        // A dot product above 0.99 allows about 8 degrees of error in the facing.
        Assert.True(Vector3.Dot(gunner.Transform.Forward, facing) > 0.99f, $"facing {gunner.Transform.Forward}, toward {facing}");
    }

    [Fact]
    public void TheGun_Fires0_2sPlusItsDelayAfterTheAttackStarts_AndTheBulletHurtsThroughItsShooter()
    {
        using var rig = new CombatRig();
        rig.Gm.projectileHitEnemyParticle = Templates.PlayerHitEffect(rig.Engine);
        var player = rig.Character(Vector3.Zero);
        var gunner = rig.Gunner(new Vector3(0f, 0f, 5f), g =>
        {
            // At 5 units the gunner already stands inside this minimum range of 6, so it has no
            // need to walk closer before shooting.
            g.minRange = 6f;
            g.GetComponentInChildren<EnemyRanged_Weapon>()!.fireRate = 0.3f;
        });
        rig.Run.Until(() => gunner.hasAttacked, 400, () => $"timer {gunner.attackTimer}");
        double attackAt = rig.Engine.Time.TimeSinceStart;
        rig.Run.Until(() => All<Enemy_S_Bullet>(rig).Count > 0, 120, () => "no bullet");
        // The fixed 0.2 s plus the fireRate of 0.3 set above makes 0.5 s from attack to bullet.
        Assert.Equal(0.5, rig.Engine.Time.TimeSinceStart - attackAt, 1);
        var bullet = All<Enemy_S_Bullet>(rig)[0];
        rig.Run.Frame();
        Assert.Same(gunner, bullet.enemy.Target);
        rig.Run.Until(() => player.currentHealth < 100, 120, () => $"bullet at {bullet.Transform.Position}");
        Assert.Equal(100 - gunner.damage, player.currentHealth);
        Assert.False(EngineObject.Exists(bullet));
        var bursts = All<AnimEvents>(rig);
        var burst = Assert.Single(bursts);
        // The burst has no parent, so the removal of the bullet does not take it along.
        Assert.Null(burst.Transform.Parent);
        rig.Run.Seconds(0.5);
        Assert.False(EngineObject.Exists(burst));
    }

    [Fact]
    public void ABulletWhoseShooterIsGone_HurtsNobody_AndAMissFliesOnForThreeSeconds()
    {
        using var rig = new CombatRig();
        var player = rig.Character(Vector3.Zero);
        var shooter = rig.Gunner(new Vector3(0f, 0f, 5f), g => g.visionRange = 0f);
        rig.Settle();
        var template = Templates.EnemyBullet(rig.Engine);
        var toPlayer = rig.Engine.Instantiate(template, new Vector3(0f, 1.2f, 4f), Quaternion.Identity, shooter.Transform);
        var miss = rig.Engine.Instantiate(template, new Vector3(3f, 1.2f, 4f), Quaternion.Identity, shooter.Transform);
        // In its first frame a bullet leaves its parent. This has to happen before the shooter is
        // destroyed, or the bullets would go with it.
        rig.Run.Frame();
        // Turned by hand after that first frame, so the bullet's own start cannot replace the new
        // aim. It now flies along +x toward a point 107 units from its start.
        miss.Transform.LookAt(new Vector3(10f, 1.2f, 4f));
        miss.GetComponent<Enemy_S_Bullet>()!.playerLoc = new Vector3(110f, 1.2f, 4f);
        Assert.Null(toPlayer.Transform.Parent);
        rig.Engine.Destroy(shooter.SceneObject);
        rig.Run.Until(() => !EngineObject.Exists(toPlayer), 120, () => $"bullet at {toPlayer.Transform.Position}");
        // The bullet is gone but the health is untouched, because the damage goes through the
        // shooter, which no longer exists.
        Assert.Equal(100, player.currentHealth);
        // Counted on top of the time the first bullet took to arrive, so the check after it falls
        // between 2.5 and 3 s of flight and the last one beyond 3.1 s.
        rig.Run.Seconds(2.5);
        Assert.True(EngineObject.Exists(miss));
        Assert.True(miss.Transform.Position.X > 20f);
        rig.Run.Seconds(0.6);
        Assert.False(EngineObject.Exists(miss));
    }

    [Fact]
    public void ABulletMadeWithNoPlayer_RemovesItself()
    {
        // No character is made in this rig, so the bullet has nothing to fly at and must be gone
        // after one frame.
        using var rig = new CombatRig();
        var bullet = rig.Engine.Instantiate(Templates.EnemyBullet(rig.Engine), new Vector3(0f, 1f, 0f), Quaternion.Identity);
        rig.Run.Frame();
        Assert.False(EngineObject.Exists(bullet));
    }

    [Fact]
    public void TheWater_TakesAStandingEnemyToo_AndItsSplashGoesHalfASecondLater()
    {
        using var rig = new CombatRig();
        var splash = rig.Engine.CreateTemplate("Splash");
        splash.AddComponent<FxProbe>();
        rig.Water.VfxFall = splash;
        var zombie = rig.Zombie(new Vector3(CombatRig.Shore - 2f, 0f, 0f), z => z.visionRange = 0f);
        rig.Settle();
        zombie.Transform.Position = new Vector3(CombatRig.Shore + 3f, -1.5f, 0f);
        // The local is never reassigned, so this turns true only because the engine's comparison
        // treats a destroyed object as null.
        rig.Run.Until(() => zombie == null, 10, () => "still standing in the water");
        Assert.Equal(1, rig.Effects("Splash"));
        Assert.Equal(1, rig.Effects("WaterFall"));
        Assert.Equal(1, rig.Sounds("WaterFall"));
        Assert.Equal(0, rig.Gm.enemyCount);
        rig.Run.Seconds(0.55);
        Assert.Equal(0, rig.Effects("Splash"));
    }

    [Fact]
    public void AFelledEnemyDroppedFlatIntoTheWater_MakesOneSplash()
    {
        using var rig = new CombatRig();
        var zombie = rig.Zombie(new Vector3(CombatRig.Shore - 2f, 0f, 0f), z => z.visionRange = 0f);
        rig.Settle();
        zombie.FallAndGetUp();
        rig.Run.Seconds(1.5);
        // Every limb at once, a metre under the surface.
        var down = new Vector3(CombatRig.Shore + 4f - zombie.hips!.Position.X, -2f, 0f);
        // The offset above starts from where the hips lie now, since the fall can carry them away
        // from the spawn point.
        var bodies = new List<Rigidbody>();
        zombie.SceneObject.GetComponentsInChildren(bodies);
        foreach (var body in bodies) body.Transform.Position += down;
        rig.Run.Until(() => zombie == null, 10, () => "still lying in the water");
        // Several limbs enter the water together, yet only one may set off the sound and the
        // effect.
        Assert.Equal(1, rig.Sounds("WaterFall"));
        Assert.Equal(1, rig.Effects("WaterFall"));
    }
}
