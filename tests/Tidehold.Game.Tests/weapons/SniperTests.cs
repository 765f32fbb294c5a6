using System.Numerics;
using Tidehold.Platform;

namespace Tidehold.Game.Tests.weapons;

[Collection(GameStatics.Name)]
public sealed class SniperTests
{
    private static Snipe Sniper(CombatRig rig, Action<Snipe>? configure = null) =>
        rig.Weapon<Snipe>(WeaponType.Snipe, new Vector3(0f, 1.3f, 0f), configure);

    /// <summary>
    /// The shot is due after 10 / fireRate seconds and seen on the first 0.02 s frame at or past
    /// that: 10 / 30 = 0.333 gives 0.34, 10 / 5 gives 2.0. The line gains 0.02 per frame during the
    /// final second, so the short charge starts growing at once and reaches only 16 × 0.02 = 0.32.
    /// </summary>
    [Theory]
    [InlineData(30, 0.02f, 0.34f, 0.32f)]
    [InlineData(5, 1.0f, 2.0f, 1.0f)]
    public void AShotComesTenOverFireRateSecondsAfterAimingStarts_TheLineGrowingForTheLastSecond(int fireRate, float growsAt, float shotAt, float widthBeforeShot)
    {
        using var rig = new CombatRig();
        var target = rig.Point(new Vector3(0f, 0f, 8f));
        rig.Aimer(Vector3.Zero, target);
        var sniper = Sniper(rig, s =>
        {
            s.fireRate = fireRate;
            s.aimDuration = 1f;
            s.maxLaserWidth = 1f;
        });
        // Starting at -1 marks an event as not yet seen, so one that never happens fails its
        // check.
        float grew = -1f, shot = -1f, widest = 0f;
        for (int frame = 1; frame <= 150 && shot < 0f; frame++)
        {
            rig.Run.Frame();
            float t = frame * 0.02f;
            if (grew < 0f && sniper.laserLine!.LineWidth > 0f) grew = t;
            if (rig.Sounds("SniperShot") > 0) shot = t;
            else widest = sniper.laserLine!.LineWidth;
        }
        Assert.Equal(growsAt, grew, 3);
        Assert.Equal(shotAt, shot, 3);
        Assert.Equal(widthBeforeShot, widest, 2);
        Assert.Equal(0f, sniper.laserLine!.LineWidth);
        Assert.Equal(1, rig.Sounds("LaserAim"));
        Assert.False(sniper.loading);
    }

    [Fact]
    public void LosingTheTarget_DropsTheCharge_TheLineAndTheAimingSound()
    {
        using var rig = new CombatRig();
        var player = rig.Aimer(Vector3.Zero, rig.Point(new Vector3(0f, 0f, 8f)));
        var sniper = Sniper(rig, s => s.aimDuration = 1f);
        rig.Run.Seconds(1.2);
        Assert.True(sniper.laserLine!.LineWidth > 0f);
        Assert.True(sniper.loading);
        // Dropping the target must undo the whole charge within one frame, so a new target starts
        // from zero.
        player.closestAi = null;
        rig.Run.Frame();
        Assert.Equal((0f, 0f, false), (sniper.laserLine.LineWidth, sniper.timer, sniper.loading));
        Assert.Contains(rig.Audio.Requests, r => r.Kind == AudioRequestKind.Stop && r.ClipName == "LaserAim");
        Assert.Equal(0, rig.Sounds("SniperShot"));
    }

    [Fact]
    public void OneBeam_HitsEveryEnemyOnItsRay_AndFadesAway()
    {
        using var rig = new CombatRig();
        var near = rig.Zombie(new Vector3(0f, 0f, 4f));
        var far = rig.Zombie(new Vector3(0.2f, 0f, 7f));
        var aside = rig.Zombie(new Vector3(3f, 0f, 5f));
        rig.Settle();
        rig.Aimer(new Vector3(0f, 0f, -1f), near.Transform);
        // A beam of 90: two fell a fresh enemy.
        var sniper = Sniper(rig, s => s.projectileStats.damage = 90);
        rig.Run.Frame();
        sniper.isEquipped = false;
        sniper.Fire();
        Assert.Equal((10, 10, 100), (near.currentHealth, far.currentHealth, aside.currentHealth));
        Assert.Equal(2, rig.Effects("LaserBurn"));
        Assert.Equal(sniper.laserLine!.LineColor, rig.LastEffect("LaserBurn")!.GetComponent<ParticleEmitter>()!.StartColor);
        Assert.Equal(1, rig.Effects("SnipeMuzzle"));
        var beams = new List<VolumetricLine>();
        rig.Engine.FindAll(beams);
        var beam = Assert.Single(beams, b => b.LineWidth > 0f);
        Assert.Equal(sniper.maxShotWidth, beam.LineWidth);
        rig.Run.Seconds(sniper.maxShotWidth / sniper.laserVanishSpeed + 0.1);
        Assert.False(EngineObject.Exists(beam));

        sniper.Fire();
        Assert.True(near.isDown && far.isDown);
        Assert.Equal(100, aside.currentHealth);
    }

    [Fact]
    public void AnEnemyPressedAgainstTheBarrel_IsHit()
    {
        using var rig = new CombatRig();
        // Its body reaches back past the muzzle, 0.9 m ahead of the grip.
        var close = rig.Zombie(new Vector3(0f, 0f, 1.2f));
        rig.Settle();
        rig.Aimer(new Vector3(0f, 0f, -0.4f), close.Transform);
        var sniper = Sniper(rig, s => s.projectileStats.damage = 30);
        rig.Run.Frame();
        sniper.isEquipped = false;
        sniper.Fire();
        Assert.Equal(70, close.currentHealth);
    }

    [Theory]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    public void AnUpgradeTakesTheLevelsColour(int levelBefore, int colour)
    {
        using var rig = new CombatRig(gm => gm.money = 1000);
        var sniper = Sniper(rig, s => s.laserColors = [Color.Red, Color.Green, Color.Blue]);
        rig.Run.Frame();
        Assert.Equal(Color.Red, sniper.laserLine!.LineColor);
        // Upgrade raises the level by one, so starting one below makes levelBefore the level
        // reached. Colours are counted from 1: reaching level 2 picks the second entry, index 1.
        rig.Gm.sniperLevel = levelBefore - 1;
        sniper.Upgrade();
        Assert.Equal(levelBefore, rig.Gm.sniperLevel);
        Assert.Equal(sniper.laserColors[colour - 1], sniper.laserLine.LineColor);
    }

    [Fact]
    public void AnUpgradePastTheLastColour_PicksARandomOpaqueOne()
    {
        using var rig = new CombatRig(gm => gm.money = 1000);
        var sniper = Sniper(rig, s => s.laserColors = [Color.Red, Color.Green, Color.Blue]);
        rig.Run.Frame();
        // Upgrading goes to level 4, and with three colours there is no entry left for it.
        rig.Gm.sniperLevel = 3;
        sniper.Upgrade();
        var c = sniper.laserLine!.LineColor;
        Assert.Equal(1f, c.A);
        Assert.DoesNotContain(c, sniper.laserColors);
        Assert.InRange(c.R, 0f, 1f);
    }
}
