/*
 * Plays the base as a player would, by walking, standing and clicking, and proves what survives by
 * opening a second GameRun on the same folder. The first run must be disposed before the next one
 * starts, hence the using blocks. A test seeds the folder first, then changes money, levels or
 * gear, lets the save happen and compares the restored state. Waits before the end of a run
 * matter: some give a pending save time to finish, while the gear test leaves almost none on
 * purpose.
 */
using System.Numerics;
using Tidehold.Platform;

namespace Tidehold.Game.Tests.stations;

/// <summary>Plays the base's plot chain through the joystick and the HUD's buttons on a data folder whose
/// tutorial is done, then starts the program again on the same folder.</summary>
[Collection(GameStatics.Name)]
public sealed class BuildingsRunTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tidehold-buildings-run-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Read from the scene's own table, so the expected texts and sums follow a change of price.
    /// </summary>
    private static readonly int ShotgunPrice = MainScene.Plots[2].Price;

    public void Dispose()
    {
        GameWorld.ResetStatics();
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Indexes start at zero and saved ids at one: index 2 is the shotgun plot with id 3, index 3
    /// the armor plot with id 4.
    /// </summary>
    private static Vector3 PlotAt(int index) => MainScene.Plots[index].Position;

    /// <summary>
    /// The offset is local to the building, so the world position follows the way the building is
    /// turned.
    /// </summary>
    private static Vector3 Stand(Component building) => building.Transform.TransformPoint(Templates.StandAt);

    private static Vector3 UpgradeArea(Component building) => building.Transform.TransformPoint(Templates.UpgradeAreaAt);

    [Fact]
    public void BuildTakeAndUpgrade_ThenTheNextRunRestoresLevelsBuildingsAndGear()
    {
        GameRun.SeedFinished(_folder);
        using (var run = new GameRun(_folder))
        {
            // A finished tutorial stands the pistol and exchange buildings and hands the pistol over.
            Assert.Equal(1000, run.Gm.money);
            Assert.Equal([1, 2], run.Gm.spawnersID);
            // A copy, so that plots[2] and plots[3] still name the same plots after they have been
            // built and removed.
            var plots = run.Gm.buildingSpawners.ToArray();
            var pistol = run.Weapon(WeaponType.Pistol);
            Assert.Same(pistol.weaponObjScript, run.Player.playerWeapon);
            Assert.True(pistol.weaponScript!.SceneObject.ActiveInHierarchy, "the pistol shows in the hand");

            run.WalkThrough(new Vector3(-4f, 0f, -5f), UpgradeArea(pistol));
            run.Runner.Frames(3);
            var hud = run.Hud;
            Assert.True(hud.weaponUpgrades!.ActiveSelf);
            Assert.Equal("pistol", hud.weaponIcon!.Sprite!.Name);
            int money = run.Gm.money;
            run.Input.Click(hud.upgradeButton!);
            run.Runner.Frame();
            // Level 2 costs 50, and the button moves straight on to the next price, 75.
            Assert.Equal((2, money - 50, "75"), (run.Gm.pistolLevel, run.Gm.money, hud.upgradeButtonText!.Text));
            Assert.Equal(1, ((RecordingAudioBackend)run.Services.Audio).PlayCount("Upgrade"));

            // Two more plots: the shotgun building opens the way to the armor building.
            run.WalkThrough(new Vector3(-4f, 0f, -3f), new Vector3(-4f, 0f, 7f), PlotAt(2));
            run.Stand(() => !EngineObject.Exists(plots[2]), 600, "the shotgun plot not built");
            Assert.False(hud.weaponUpgrades.ActiveSelf);
            // The new building needs a few frames to start before its weapon objects can be looked
            // up.
            run.Runner.Frames(3);
            var shotgun = run.Weapon(WeaponType.Shotgun);
            run.WalkThrough(Stand(shotgun));
            // The handover comes only after about three seconds on the stand, so the limit of 250
            // frames covers the wait and little more.
            run.Stand(() => run.Player.playerWeapon == shotgun.weaponObjScript, 250, "no shotgun handed over");
            Assert.True(pistol.weaponObjScript!.SceneObject.ActiveSelf, "the pistol went back to its stand");
            run.WalkThrough(new Vector3(-4f, 0f, 6f), new Vector3(4f, 0f, 6f), PlotAt(3));
            run.Stand(() => !EngineObject.Exists(plots[3]), 600, "the armor plot not built");
            run.Runner.Frames(3);
            var armory = run.Engine.FindFirst<ArmorBuilding>()!;
            run.WalkThrough(Stand(armory));
            run.Stand(() => run.Player.playerArmor!.isAcquired, 250, "no armor taken");
            Assert.True(run.Player.armorObject!.ActiveSelf);

            run.WalkThrough(UpgradeArea(armory));
            run.Runner.Frames(3);
            Assert.True(hud.armorUpgrades!.ActiveSelf);
            run.Input.Click(hud.upgradeArmorButton!);
            run.Runner.Frame();
            Assert.Equal((2, 15), (run.Gm.playerArmorLevel, run.Player.playerArmor!.armorPercent));
            Assert.Equal([1, 2, 3, 4], run.Gm.spawnersID);
            // Saving lags behind the change, so the run goes on a little before it is closed; the
            // next run reads what was written by then.
            run.Runner.Seconds(1.5);
        }

        using (var next = new GameRun(_folder))
        {
            next.Runner.Seconds(0.5);
            Assert.Equal((2, 2, 1), (next.Gm.pistolLevel, next.Gm.playerArmorLevel, next.Gm.shotgunLevel));
            var pistol = next.Weapon(WeaponType.Pistol);
            // Only the level is bought, yet damage and price have to match it again after the
            // load: level 2 gives 39 damage and a next price of 75.
            Assert.Equal((39, 75), (pistol.weaponScript!.projectileStats.damage, pistol.weaponScript.upgradePrice));
            var armory = next.Engine.FindFirst<ArmorBuilding>()!;
            var armor = next.Player.playerArmor!;
            Assert.Equal((15, 150), (armor.armorPercent, armor.upgradePrice));
            // The gear as it was: the shotgun in hand (the pistol on its stand), the armor worn.
            Assert.True(armor.isAcquired);
            Assert.True(next.Player.armorObject!.ActiveSelf);
            Assert.False(armory.stand!.ActiveSelf);
            var shotgun = next.Weapon(WeaponType.Shotgun);
            Assert.Same(shotgun.weaponObjScript, next.Player.playerWeapon);
            Assert.False(shotgun.weaponObjScript!.SceneObject.ActiveSelf);
            Assert.True(pistol.weaponObjScript!.SceneObject.ActiveSelf);
            // A single pickup sound shows that the load equips one weapon; handing over the pistol
            // first and the shotgun after it would play two.
            Assert.Equal(1, ((RecordingAudioBackend)next.Services.Audio).PlayCount("PickupWeapon"));
            Assert.True(next.Gm.buildingSpawners[4].SceneObject.ActiveSelf, "the sniper plot is open");
        }
    }

    [Fact]
    public void AWeaponOrTheArmorTaken_IsSaved_EvenWhenTheProgramEndsAtOnce()
    {
        // All four buildings are seeded as built, but no weapon or armor as taken, so any gear
        // found in later runs comes from this test's own walks.
        GameRun.Seed(_folder, store =>
        {
            store.SetInt("tutorialStage", 11);
            store.SetBool("tutorialCompleted", true);
            store.SetIntList("spawnersID", [1, 2, 3, 4]);
        });
        using (var run = new GameRun(_folder))
        {
            // Long enough that no save is owed any more when the gear changes.
            run.Runner.Seconds(2);
            var shotgun = run.Weapon(WeaponType.Shotgun);
            run.WalkThrough(new Vector3(-4f, 0f, -3f), new Vector3(-4f, 0f, 6f), Stand(shotgun));
            run.Stand(() => run.Player.playerWeapon == shotgun.weaponObjScript, 250, "no shotgun handed over");
            // One frame is all the run gets after the handover, so a save that waits a second or
            // more for its turn would lose the weapon.
            run.Runner.Frame();
        }
        using (var next = new GameRun(_folder))
        {
            next.Runner.Seconds(0.5);
            Assert.Same(next.Weapon(WeaponType.Shotgun).weaponObjScript, next.Player.playerWeapon);
            // Shows the armor was not there before it is taken below; otherwise the last run could
            // pass without proving anything.
            Assert.False(next.Player.playerArmor!.isAcquired);
            next.Runner.Seconds(2);
            var armory = next.Engine.FindFirst<ArmorBuilding>()!;
            next.WalkThrough(new Vector3(-4f, 0f, 6f), new Vector3(4f, 0f, 6f), Stand(armory));
            next.Stand(() => next.Player.playerArmor!.isAcquired, 250, "no armor taken");
            next.Runner.Frame();
        }
        using var last = new GameRun(_folder);
        last.Runner.Seconds(0.5);
        Assert.True(last.Player.playerArmor!.isAcquired);
    }

    [Fact]
    public void MoneyPaidIntoAPlot_IsStillPaidInTheNextRun()
    {
        GameRun.SeedFinished(_folder, money: 68);
        using (var run = new GameRun(_folder))
        {
            var plot = run.Gm.buildingSpawners[2];
            Assert.Equal($"SHOTGUN 0/{ShotgunPrice}", plot.moneyText!.Text);
            run.WalkThrough(new Vector3(-4f, 0f, -3f), new Vector3(-4f, 0f, 7f), PlotAt(2));
            // 68 is 5 + 6 + 7 and so on up to 12, so eight growing throws empty the purse exactly.
            run.Stand(() => run.Gm.money == 0, 600, "the money not thrown in");
            Assert.Equal($"SHOTGUN 68/{ShotgunPrice}", plot.moneyText.Text);
            // Steps off the plot first, then waits for the payment to be saved.
            run.WalkTo(new Vector3(-4f, 0f, 7f));
            run.Runner.Seconds(1.5);
        }

        using var next = new GameRun(_folder);
        var again = next.Gm.buildingSpawners[2];
        Assert.Equal($"SHOTGUN 68/{ShotgunPrice}", again.moneyText!.Text);
        Assert.Equal(0, next.Gm.money);
        // What it still lacks finishes it, and the payment is forgotten with the plot.
        next.Gm.money = ShotgunPrice;
        next.WalkThrough(new Vector3(-4f, 0f, -3f), new Vector3(-4f, 0f, 7f), PlotAt(2));
        next.Stand(() => !EngineObject.Exists(again), 600, "the plot not built");
        Assert.Equal(68, next.Gm.money);
        Assert.Empty(next.Gm.spawnersMoney);
    }

    [Fact]
    public void APlotSavedAsPaidInFull_IsBuiltAtTheLoad_AndRecorded()
    {
        GameRun.Seed(_folder, store =>
        {
            store.SetInt("tutorialStage", 11);
            store.SetBool("tutorialCompleted", true);
            store.SetIntList("spawnersID", [1, 2]);
            // The list holds pairs of plot id and amount: plot 3 has 40 paid, plot 4 has 500,
            // which covers its price. The load therefore builds plot 4 and adds its id, and only
            // the 40 for plot 3 remains as a payment.
            store.SetIntList("spawnersMoney", [3, 40, 4, 500]);
        });
        using var run = new GameRun(_folder);
        Assert.Equal([1, 2, 4], run.Gm.spawnersID);
        Assert.False(EngineObject.Exists(run.Gm.buildingSpawners[3]));
        Assert.Equal($"SHOTGUN 40/{ShotgunPrice}", run.Gm.buildingSpawners[2].moneyText!.Text);
        Assert.Equal(40, Assert.Single(run.Gm.spawnersMoney).Value);
    }
}
