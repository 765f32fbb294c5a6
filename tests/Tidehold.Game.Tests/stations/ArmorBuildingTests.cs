/*
 * Runs the armor building through real play in a BuildingYard: the character is put on the stand
 * or in the upgrade area, frames are run, and the armor, HUD panel, money and models are read
 * back. Two routes are covered, taking the armor by waiting out the ring and raising its level
 * through the panel, and neither depends on the other. LoadArmor is tested on its own in a bare
 * GameWorld, since rebuilding a saved level needs no building. Each test makes and disposes its
 * own world.
 */
using System.Numerics;
using Tidehold.Platform;

namespace Tidehold.Game.Tests.stations;

/// <summary>
/// Classes that share an xUnit collection do not run in parallel, which matters because the game
/// keeps static state such as GameData.gameLoaded.
/// </summary>
[Collection(GameStatics.Name)]
public sealed class ArmorBuildingTests
{
    /// <summary>
    /// Relies on the empty stand being the building's first child; the name check in the first test
    /// catches a changed child order.
    /// </summary>
    private static SceneObject EmptyStand(BuildingYard y) => y.Armory.Transform.GetChild(0).SceneObject;

    [Fact]
    public void WhenItFirstRuns_ItServesTheCharactersArmor_AndHidesTheEmptyStand()
    {
        using var y = new BuildingYard();
        Assert.Same(y.Player.playerArmor, y.Armory.armorScript);
        Assert.Equal("EmptyStand", EmptyStand(y).Name);
        Assert.False(EmptyStand(y).ActiveSelf);
        Assert.True(y.Armory.stand!.ActiveSelf);
        Assert.Equal(0f, y.Armory.circle!.FillAmount);
    }

    [Fact]
    public void LeavingTheStandAt2_99Seconds_LeavesTheCharacterWithoutArmor_AndEmptiesTheRing()
    {
        using var y = new BuildingYard();
        y.MoveTo(BuildingYard.StandOf(y.Armory));
        // Stops just short of the handover: the ring reads about 2.98 / 3 = 0.993, so the range
        // proves it was nearly full before it is emptied.
        y.Run.Seconds(2.98);
        Assert.InRange(y.Armory.circle!.FillAmount, 0.97f, 0.999f);
        y.Leave();
        y.Run.Frames(3);
        Assert.False(y.Player.playerArmor!.isAcquired);
        Assert.False(y.Player.armorObject!.ActiveSelf);
        Assert.Equal(0f, y.Armory.circle.FillAmount);
        Assert.True(y.Armory.stand!.ActiveSelf);
    }

    [Fact]
    public void StayingPickupTime_PutsTheArmorOn_AndHitsHurtLessFromThenOn()
    {
        using var y = new BuildingYard();
        var player = y.Player;
        var attacker = y.Engine.CreateObject("Zombie").Transform;
        attacker.Position = player.Transform.Position + new Vector3(0f, 0f, 3f);
        // The reference hit without armor: 25 damage takes the full 25.
        player.GetAttacked(attacker, 25, 0f);
        Assert.Equal(75, player.currentHealth);
        // Let the knockback's move end before moving the character.
        y.Run.Seconds(0.5);

        y.MoveTo(BuildingYard.StandOf(y.Armory));
        double start = y.Now;
        y.Run.Until(() => player.playerArmor!.isAcquired, 200, () => $"ring at {y.Armory.circle!.FillAmount}");
        Assert.InRange(y.Now - start, 2.98, 3.05);
        Assert.True(player.armorObject!.ActiveSelf);
        Assert.True(EmptyStand(y).ActiveSelf);
        Assert.False(y.Armory.stand!.ActiveSelf);
        y.Run.Frames(3);
        Assert.Equal(0f, y.Armory.timer);

        // 10 % armor: a hit of 25 takes 25 - 2 = 23.
        attacker.Position = player.Transform.Position + new Vector3(0f, 0f, 3f);
        // The attacker was moved again because the character now stands elsewhere. Health ends at
        // 75 - 23 = 52.
        player.GetAttacked(attacker, 25, 0f);
        Assert.Equal(75 - 23, player.currentHealth);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(11)]
    public void TheArmorPanel_OpensInAnyTutorialStage_AndClosesOnLeaving(int stage)
    {
        // The money equals the first price of 100 exactly, so the button has to be usable at
        // equality, not only above it.
        using var y = new BuildingYard(money: 100, configure: gm => gm.tutorialStage = stage);
        y.MoveTo(BuildingYard.UpgradeAreaOf(y.Armory));
        y.Run.Frames(3);
        var hud = y.Hud;
        Assert.True(hud.armorUpgrades!.ActiveSelf);
        Assert.Equal(("+5", "10", "100", true), (hud.extraArmorText!.Text, hud.currentArmorText!.Text, hud.upgradeArmorButtonText!.Text, hud.upgradeArmorButton!.Interactable));
        Assert.Same(y.Player.playerArmor, y.Gm.selectedPlayerArmor);
        y.Leave();
        y.Run.Frames(3);
        Assert.False(hud.armorUpgrades.ActiveSelf);
        Assert.Null(y.Gm.selectedPlayerArmor);
    }

    [Fact]
    public void BuyingInThePanel_RaisesTheArmor_ChargesVibratesRefreshesAndSaves_EvenBeforeItIsTaken()
    {
        using var y = new BuildingYard(money: 120);
        y.MoveTo(BuildingYard.UpgradeAreaOf(y.Armory));
        y.Run.Frames(3);
        // Cleared so that the 60 ms vibration found below can only come from the purchase.
        y.Rig.Haptics.Clear();
        Assert.True(y.Hud.upgradeArmorButton!.Click());
        var armor = y.Player.playerArmor!;
        // One purchase: 10 + 5 = 15 percent, price 100 x 1.5 = 150, money 120 - 100 = 20. With 20
        // left against 150 the button must then be disabled.
        Assert.Equal((15, 150, 20, 2), (armor.armorPercent, armor.upgradePrice, y.Gm.money, y.Gm.playerArmorLevel));
        Assert.Contains(60L, y.Rig.Haptics.Vibrations);
        Assert.Equal(("15", "150", false), (y.Hud.currentArmorText!.Text, y.Hud.upgradeArmorButtonText!.Text, y.Hud.upgradeArmorButton.Interactable));
        Assert.False(armor.isAcquired);
        y.Run.Seconds(1.5);
        Assert.Equal(2, y.Rig.World.Store.GetInt("playerArmorLevel", 1));
    }

    /// <summary>
    /// A level stands for level - 1 raises, so levels 1 and 0 change nothing. Level 4 gives 10 + 3
    /// x 5 = 25 percent and 337.5 cut to 337. From 90 percent only two raises fit, so the price
    /// also stops at 225.
    /// </summary>
    [Theory]
    [InlineData(10, 5, 100, 1.5f, 4, 25, 337)]
    [InlineData(10, 5, 100, 1.5f, 1, 10, 100)]
    [InlineData(10, 5, 100, 1.5f, 0, 10, 100)]
    [InlineData(10, 5, 10, 1.15f, 2, 15, 11)]
    // Stops at whole hits absorbed: no hit may heal.
    [InlineData(90, 5, 100, 1.5f, 5, 100, 225)]
    public void LoadArmor_RebuildsTheValuesOfASavedLevel(int percent, int extra, int price, float modifier, int level, int expectedPercent, int expectedPrice)
    {
        using var w = new GameWorld();
        var gm = w.AddGameManager(loadGame: false, g => g.money = 500);
        var armor = w.Add<Armor>("Armor", a =>
        {
            a.armorPercent = percent;
            a.extraArmor = extra;
            a.upgradePrice = price;
            a.priceModifier = modifier;
        });
        w.Run.Frame();
        armor.LoadArmor(level);
        Assert.Equal((expectedPercent, expectedPrice), (armor.armorPercent, armor.upgradePrice));
        // Loading must neither charge money nor touch the level held by the game manager.
        Assert.Equal((500, 1), (gm.money, gm.playerArmorLevel));
    }

    [Fact]
    public void AMaxedArmor_SellsNothingMore_AndTheButtonSaysSo()
    {
        using var y = new BuildingYard(money: 1000);
        var armor = y.Player.playerArmor!;
        armor.armorPercent = 95;
        y.MoveTo(BuildingYard.UpgradeAreaOf(y.Armory));
        y.Run.Frames(3);
        Assert.True(y.Hud.upgradeArmorButton!.Click());
        Assert.Equal((100, 900, 2), (armor.armorPercent, y.Gm.money, y.Gm.playerArmorLevel));
        Assert.Equal(("100", "MAX", false), (y.Hud.currentArmorText!.Text, y.Hud.upgradeArmorButtonText!.Text, y.Hud.upgradeArmorButton.Interactable));
        // Calls Upgrade directly, past the disabled button, to show that the limit is kept by the
        // armor itself.
        armor.Upgrade();
        Assert.Equal((100, 900, 2), (armor.armorPercent, y.Gm.money, y.Gm.playerArmorLevel));

        // Sets the flag by hand instead of waiting at the stand; at 100 percent a hit of 40 must
        // take nothing.
        armor.isAcquired = true;
        var attacker = y.Engine.CreateObject("Zombie").Transform;
        attacker.Position = y.Player.Transform.Position + new Vector3(0f, 0f, 3f);
        y.Player.GetAttacked(attacker, 40, 0f);
        Assert.Equal(100, y.Player.currentHealth);
    }
}
