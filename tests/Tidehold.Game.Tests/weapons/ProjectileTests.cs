using System.Numerics;
using Tidehold.Platform;

namespace Tidehold.Game.Tests.weapons;

[Collection(GameStatics.Name)]
public sealed class ProjectileTests
{
    /// <summary>
    /// The list is a snapshot, so a test that waits for projectiles to vanish has to call this
    /// again on each poll.
    /// </summary>
    private static List<T> All<T>(CombatRig rig) where T : class
    {
        var found = new List<T>();
        rig.Engine.FindAll(found);
        return found;
    }

    [Fact]
    public void ABullet_FlysToHalfAMetreAboveItsTarget_AndWaitsThere()
    {
        using var rig = new CombatRig();
        var target = rig.Point(new Vector3(0f, 0f, 6f));
        rig.Aimer(Vector3.Zero, target);
        var bullet = rig.Engine.Instantiate(Templates.Bullet(rig.Engine), new Vector3(0f, 1.4f, 0f), Quaternion.Identity);
        rig.Run.Seconds(1);
        Assert.True(EngineObject.Exists(bullet));
        // The bullet starts at height 1.4 and ends at the target's height of 0 plus 0.5, held
        // exactly and not circled or overshot.
        Assert.Equal(new Vector3(0f, 0.5f, 6f), bullet.Transform.Position);
        // With its target gone the bullet must go too, and silently, since a hit sound would mean
        // that it counted as a hit.
        rig.Engine.Destroy(target.SceneObject);
        rig.Run.Frames(2);
        Assert.False(EngineObject.Exists(bullet));
        Assert.Equal(0, rig.Sounds("HitEnemy"));
    }

    [Fact]
    public void PistolBullets_ShareTheWeaponsStats_SoAnUpgradeReachesThemInFlight()
    {
        using var rig = new CombatRig(gm => gm.money = 1000);
        var enemy = rig.Zombie(new Vector3(0f, 0f, 8f));
        rig.Settle();
        var pistol = rig.Weapon<RangedWeapon>(WeaponType.Pistol, new Vector3(0f, 1.4f, 0f));
        var player = rig.Aimer(Vector3.Zero, enemy.Transform);
        player.playerWeapon = pistol;
        rig.Run.Frame();
        pistol.Fire();
        pistol.Fire();
        Assert.Equal(2, rig.Effects("PistolMuzzle"));
        var bullets = All<S_Bullet>(rig);
        Assert.Equal(2, bullets.Count);
        Assert.All(bullets, b => Assert.Same(pistol.projectileStats, b.projectileStats));
        pistol.isEquipped = false;
        pistol.Upgrade();
        int upgraded = pistol.projectileStats.damage;
        Assert.Equal(39, upgraded);
        rig.Run.Until(() => All<S_Bullet>(rig).Count == 0, 120, () => "bullets still flying");
        Assert.Equal(enemy.maxHealth - 2 * upgraded, enemy.currentHealth);
    }

    [Fact]
    public void TheBallRockLauncher_ShowsNoMuzzleFlash()
    {
        using var rig = new CombatRig();
        var launcher = rig.Weapon<RangedWeapon>(WeaponType.BallRockLauncher, new Vector3(0f, 1f, 0f));
        var player = rig.Aimer(Vector3.Zero, rig.Point(new Vector3(0f, 0f, 5f)));
        player.playerWeapon = launcher;
        launcher.Fire();
        Assert.Equal(0, rig.Effects("PistolMuzzle"));
        var ball = Assert.Single(All<S_Snowball>(rig));
        Assert.Same(launcher.projectileStats, ball.projectileStats);
    }

    /// <summary>
    /// The blast does 34 damage: 34 health reaches zero and the enemy falls, while 35 leaves 1 and
    /// it is only knocked back.
    /// </summary>
    [Theory]
    [InlineData(34, true)]
    [InlineData(35, false)]
    public void AnExplosionForExactlyTheHealthLeft_FellsAndPushes_OneShortKnocksBack(int health, bool fells)
    {
        using var rig = new CombatRig();
        var enemy = rig.Zombie(Vector3.Zero);
        rig.Settle();
        enemy.currentHealth = health;
        var hips = enemy.hips!.Position;
        var blast = rig.Engine.CreateObject("Blast").AddComponent<Explosion>();
        // The enemy's root is about 0.67 m away, outside the 0.6 m radius, so the hit depends on
        // the blast reaching a collider and not on the distance to the root.
        blast.Transform.Position = new Vector3(0f, 0.5f, -0.45f);
        blast.projectileStats = new ProjecticleStats { explosionRadius = 0.6f, damage = 34, forceDeath = 56f, upwardsModifier = 1.2f, knockBackSize = 1f, knockBackTime = 0.3f };
        blast.Explode();
        Assert.Equal(fells, enemy.isDown);
        Assert.True(EngineObject.Exists(blast));
        rig.Run.Seconds(0.5);
        if (fells)
        {
            // Falling refills the health, so a felled enemy reads its maximum here and not zero.
            Assert.Equal(enemy.maxHealth, enemy.currentHealth);
            // Flung up and away from the blast; the root stays where the enemy stood.
            Assert.True(enemy.hips!.Position.Y > 2f && enemy.hips.Position.Z > hips.Z, $"hips at {enemy.hips.Position}");
            Assert.Equal(0f, enemy.Transform.Position.Z, 3);
        }
        else
        {
            Assert.Equal(1, enemy.currentHealth);
            // Pushed away from the blast by the horizontal part of the unit direction: 1 × 0.45 / |(0.5, 0.45)|.
            Assert.Equal(0.45f / new Vector2(0.5f, 0.45f).Length(), enemy.Transform.Position.Z, 2);
        }
        // Exploding does not use the blast up: the object must outlive a second call as well.
        blast.Explode();
        Assert.True(EngineObject.Exists(blast));
    }

    [Fact]
    public void AnEnemyWithTwoCollidersInTheBlast_IsHitTwice()
    {
        using var rig = new CombatRig();
        var enemy = rig.Zombie(Vector3.Zero);
        // Damage is dealt per collider found, not per enemy: with this extra one inside the 2 m
        // radius, 20 is taken twice and 100 becomes 60.
        var second = enemy.SceneObject.AddComponent<SphereCollider>();
        second.IsTrigger = true;
        second.Center = new Vector3(0f, 1.5f, 0f);
        rig.Settle();
        var blast = rig.Engine.CreateObject("Blast").AddComponent<Explosion>();
        blast.Transform.Position = new Vector3(0f, 1f, -0.5f);
        blast.projectileStats = new ProjecticleStats { explosionRadius = 2f, damage = 20, knockBackSize = 0.5f };
        blast.Explode();
        Assert.Equal(60, enemy.currentHealth);
    }

    /// <summary>
    /// The fan is symmetric in 10 degree steps, with half the count, rounded down, on either side
    /// of a centre pellet. So 5 and 4 both give two per side and five in all, while 1 and 0 both
    /// give the centre pellet alone.
    /// </summary>
    [Theory]
    [InlineData(5, new[] { -20f, -10f, 0f, 10f, 20f })]
    [InlineData(4, new[] { -20f, -10f, 0f, 10f, 20f })]
    [InlineData(1, new[] { 0f })]
    [InlineData(0, new[] { 0f })]
    public void TheShotgun_FiresAFanOfPellets_PushedOutAlongTheFan(int count, float[] yaws)
    {
        using var rig = new CombatRig();
        var shotgun = rig.Weapon<S_Shotgun>(WeaponType.Shotgun, new Vector3(0f, 1.3f, 0f), s => s.pelletCount = count);
        rig.Aimer(new Vector3(0f, 0f, -1f), rig.Point(new Vector3(0f, 0f, 5f)));
        rig.Run.Frame();
        // Otherwise the timer could fire again during the frames below and add pellets to the fan.
        shotgun.isEquipped = false;
        shotgun.Fire();
        Assert.Equal(yaws, shotgun.pellets.Select(p => p.Y));
        Assert.All(shotgun.pellets, p => Assert.Equal((0f, 0f), (p.X, p.Z)));
        var pellets = All<S_ShotgunBullet>(rig);
        Assert.Equal(yaws.Length, pellets.Count);
        Assert.Equal(1, rig.Effects("ShotgunMuzzle"));
        rig.Run.Frames(3);
        var headings = pellets.Select(p =>
        {
            Assert.Null(p.Transform.Parent);
            Assert.Same(shotgun.projectileStats, p.projectileStats);
            var v = p.GetComponent<Rigidbody>()!.Velocity;
            Assert.True(v.Length() > 15f, $"pellet speed {v.Length()}");
            // Taking x before z makes 0 degrees point along +z and positive angles turn toward +x,
            // matching the yaws. Rounding absorbs float error, and both sides are sorted because
            // the order of the found pellets is not relied on.
            return MathF.Round(MathF.Atan2(v.X, v.Z) * Mathx.Rad2Deg);
        }).Order();
        Assert.Equal(yaws.Order(), headings);
    }

    [Fact]
    public void APelletThatHitsNothing_IsGoneOneAndAHalfSecondsAfterItsFirstFrame()
    {
        using var rig = new CombatRig();
        var pellet = rig.Engine.Instantiate(Templates.Pellet(rig.Engine), new Vector3(0f, 5f, 0f), Quaternion.Identity);
        // The lifetime counts from the pellet's first frame, so that frame is run apart: 1.44 s
        // later it is still there, and at 1.52 s it has passed 1.5 s.
        rig.Run.Frame();
        rig.Run.Seconds(1.44);
        Assert.True(EngineObject.Exists(pellet));
        rig.Run.Seconds(0.08);
        Assert.False(EngineObject.Exists(pellet));
    }

    [Fact]
    public void AGrenade_IsPushedInProportionToTheDistanceOfItsTarget_AndExplodesOnItsFuse()
    {
        using var rig = new CombatRig();
        var near = rig.Point(new Vector3(-5f, 0f, 0f));
        var player = rig.Aimer(new Vector3(0f, 0f, -5f), near);
        var template = Templates.Grenade(rig.Engine);
        var first = rig.Engine.Instantiate(template, new Vector3(0f, 1f, 0f), Quaternion.Identity).GetComponent<Granade>()!;
        // The first grenade takes its target in this frame, so closestAi may only change
        // afterwards; otherwise both would be thrown at the far point.
        rig.Run.Frame();
        player.closestAi = rig.Point(new Vector3(10f, 0f, 0f));
        var second = rig.Engine.Instantiate(template, new Vector3(0f, 1f, 0f), Quaternion.Identity).GetComponent<Granade>()!;
        rig.Run.Frame();
        rig.Run.Frame();
        // The targets lie 5 to the left and 10 to the right, so the first speed is negated and the
        // second should be twice as large.
        float v1 = -first.rb!.Velocity.X, v2 = second.rb!.Velocity.X;
        Assert.True(v1 > 1f);
        Assert.Equal(2f, v2 / v1, 2);
        rig.Run.Seconds(2);
        Assert.False(EngineObject.Exists(first));
        Assert.False(EngineObject.Exists(second));
    }

    [Fact]
    public void AGrenadeWithNoTarget_RemovesItself()
    {
        using var rig = new CombatRig();
        rig.Aimer(Vector3.Zero, null);
        var grenade = rig.Engine.Instantiate(Templates.Grenade(rig.Engine), new Vector3(0f, 1f, 0f), Quaternion.Identity);
        // One frame is enough: with nothing to aim at, the grenade goes without waiting for its
        // fuse.
        rig.Run.Frame();
        Assert.False(EngineObject.Exists(grenade));
    }
}
