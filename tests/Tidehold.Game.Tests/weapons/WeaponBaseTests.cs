/*
 * Pins down what the weapon base class does by itself: upgrade arithmetic and prices, restoring
 * saved levels, the firing interval, and spending carried resources as ammunition. Plain supplies
 * the weapon for most tests and runs one frame, so checks start from an initialised weapon. Money
 * and levels live on the rig's game manager and not on the weapon, so tests compare both sides
 * after a call.
 */
using System.Numerics;
using Tidehold.Platform;

namespace Tidehold.Game.Tests.weapons;

[Collection(GameStatics.Name)]
public sealed class WeaponBaseTests
{
    private static S_Weapon Plain(CombatRig rig, WeaponType kind = WeaponType.Pistol, int damage = 10, int fireRate = 30)
    {
        // The fields are set while the weapon is being added, so its first frame already works
        // with the test's values.
        var weapon = rig.World.Add<S_Weapon>("Weapon", w =>
        {
            w.weaponType = kind;
            w.projectileStats.damage = damage;
            w.fireRate = fireRate;
            w.isEquipped = true;
            w.shotSoundName = "PistolShot";
        });
        rig.Run.Frame();
        return weapon;
    }

    /// <summary>
    /// Damage and fire rate grow by 1.2 and the price by 1.4, with the fraction dropped at every
    /// step and not only at the end. Damage runs 10, 12, 14 (from 14.4), 16 (16.8), 19 (19.2); the
    /// price runs 50, 70, 98, 137 (137.2), 191 (191.8). The extra values preview the next step: at
    /// 16 damage, 19 - 16 = 3.
    /// </summary>
    [Theory]
    [InlineData(0, 10, 30, 50, 2, 6)]
    [InlineData(1, 12, 36, 70, 2, 7)]
    [InlineData(2, 14, 43, 98, 2, 8)]
    [InlineData(3, 16, 51, 137, 3, 10)]
    [InlineData(4, 19, 61, 191, 3, 12)]
    public void Upgrades_GrowStatsByTruncatedFactors_AndChargeTheOldPrice(int upgrades, int damage, int fireRate, int price, int extraDamage, int extraFireRate)
    {
        using var rig = new CombatRig(gm => gm.money = 1000);
        var weapon = Plain(rig);
        int charged = 0;
        for (int i = 0; i < upgrades; i++)
        {
            // Read before Upgrade, which charges this price and then raises it.
            charged += weapon.upgradePrice;
            weapon.Upgrade();
        }
        Assert.Equal((damage, fireRate, price), (weapon.projectileStats.damage, weapon.fireRate, weapon.upgradePrice));
        Assert.Equal((extraDamage, extraFireRate), (weapon.extraDamage, weapon.extraFireRate));
        Assert.Equal(1000 - charged, rig.Gm.money);
        Assert.Equal(1 + upgrades, rig.Gm.pistolLevel);
    }

    /// <summary>
    /// 4 × 1.2 = 4.8 is cut back to 4, so damage below 5 stays where it is at any level; 5 is the
    /// first to gain, reaching 6.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 0)]
    [InlineData(4, 4, 0)]
    [InlineData(5, 6, 1)]
    public void SmallDamage_DoesNotGrowUnderAFactorOf1_2(int damage, int grown, int extra)
    {
        using var rig = new CombatRig();
        var weapon = Plain(rig, damage: damage);
        Assert.Equal(extra, weapon.extraDamage);
        weapon.Upgrade();
        Assert.Equal(grown, weapon.projectileStats.damage);
    }

    [Fact]
    public void LoadWeapon_ReappliesSavedLevels_WithoutChargingOrCounting()
    {
        using var rig = new CombatRig(gm => gm.money = 1000);
        var loaded = Plain(rig);
        loaded.LoadWeapon(0);
        loaded.LoadWeapon(1);
        Assert.Equal((10, 30, 50), (loaded.projectileStats.damage, loaded.fireRate, loaded.upgradePrice));
        // Levels count from 1, so level 3 replays two upgrades and matches the row for two
        // upgrades above; 0 and 1 replay none.
        loaded.LoadWeapon(3);
        Assert.Equal((14, 43, 98, 2, 8), (loaded.projectileStats.damage, loaded.fireRate, loaded.upgradePrice, loaded.extraDamage, loaded.extraFireRate));
        Assert.Equal((1000, 1), (rig.Gm.money, rig.Gm.pistolLevel));
    }

    [Fact]
    public void AnUpgradeOfAnUnknownKind_ChargesGrowsAndSaves_ButRaisesNoLevel()
    {
        using var rig = new CombatRig(gm => gm.money = 500);
        // The value 7 belongs to no weapon with a level counter, so the price of 50 is still paid
        // but the four levels stay at 1.
        var weapon = Plain(rig, kind: (WeaponType)7);
        weapon.Upgrade();
        Assert.Equal((12, 450), (weapon.projectileStats.damage, rig.Gm.money));
        Assert.Equal((1, 1, 1, 1), (rig.Gm.pistolLevel, rig.Gm.shotgunLevel, rig.Gm.sniperLevel, rig.Gm.ballRockLevel));
        // The save is checked after 1.2 s of running, not directly after the upgrade.
        rig.Run.Seconds(1.2);
        Assert.Equal(450, rig.World.Store.GetInt("money", 0));
    }

    [Fact]
    public void LosingTheTarget_ThrowsThePartialIntervalAway()
    {
        using var rig = new CombatRig();
        // Rate 10 gives an interval of 10 / 10 = 1 s. The 0.9 s before the loss and the 0.96 s
        // after it would together pass 1 s, so silence there proves that the count restarted; 0.06
        // s more completes a fresh interval.
        var weapon = Plain(rig, fireRate: 10);
        var target = rig.Point(new Vector3(0f, 0f, 5f));
        var player = rig.Aimer(Vector3.Zero, target);
        int Shots() => rig.Sounds("PistolShot");
        rig.Run.Seconds(0.9);
        Assert.Equal(0, Shots());
        player.closestAi = null;
        rig.Run.Frame();
        player.closestAi = target;
        rig.Run.Seconds(0.96);
        Assert.Equal(0, Shots());
        rig.Run.Seconds(0.06);
        Assert.Equal(1, Shots());
        Assert.Equal([15L], rig.World.Haptics.Vibrations);
    }

    [Fact]
    public void WithBulletsOn_EachShotSpendsTheTopResource_UntilTheBagIsEmpty()
    {
        using var rig = new CombatRig();
        var player = rig.Character(Vector3.Zero);
        rig.Run.Frames(2);
        var bag = player.playerBag!;
        foreach (var kind in new[] { ResourceType.Resource1, ResourceType.Resource2, ResourceType.Resource3 })
        {
            var copy = rig.Engine.Instantiate(rig.Resources[(int)kind], bag.Transform);
            copy.GetComponent<Collider>()!.Enabled = false;
        }
        // Copied to an array before firing, so resources can still be checked once they have left
        // the bag.
        var carried = bag.GetAttachedResources().ToArray();
        var weapon = Plain(rig);
        weapon.bulletsOn = true;
        for (int shot = 0; shot < 3; shot++)
        {
            weapon.Fire();
            // Index 2 - shot walks from the last resource to the first, the order in which they
            // are spent.
            Assert.False(EngineObject.Exists(carried[2 - shot]));
            Assert.True(weapon.bulletsOn);
        }
        // With the bag empty the shot is still fired, giving the fourth sound, but it switches
        // bulletsOn off.
        weapon.Fire();
        Assert.False(weapon.bulletsOn);
        Assert.Equal(4, rig.Sounds("PistolShot"));
    }

    [Fact]
    public void EachCopyOfAWeaponTemplate_HasItsOwnStats()
    {
        using var rig = new CombatRig();
        var template = Templates.Weapon(rig.Engine, WeaponType.Pistol);
        var a = rig.Engine.Instantiate(template).GetComponent<S_Weapon>()!;
        var b = rig.Engine.Instantiate(template).GetComponent<S_Weapon>()!;
        // Instances must not share stats, or upgrading one weapon would strengthen its siblings
        // too.
        Assert.NotSame(a.projectileStats, b.projectileStats);
        Assert.Equal(a.projectileStats.damage, b.projectileStats.damage);
    }
}
