/*
 * Tests the weapon buildings in a BuildingYard holding a pistol and a shotgun building, a
 * character and the HUD. The character is moved onto a stand or an upgrade area and time is run
 * on, so the usual path goes from trigger to filling ring, to handover after three seconds, to the
 * upgrade panel. Two objects stand for each weapon: weaponObjScript is the copy on the stand,
 * which is also what playerWeapon refers to, and weaponScript is the one in the hand. Taking a
 * weapon hides the first and shows the second. The last tests cover buildings with missing
 * references, relays without a parent building and overlapping entries.
 */
using System.Numerics;
using Tidehold.Platform;

namespace Tidehold.Game.Tests.stations;

[Collection(GameStatics.Name)]
public sealed class WeaponBuildingTests
{
    [Fact]
    public void WhenItFirstRuns_ACopyWaitsOnTheStand_AndTheHandHeldWeaponOfItsKindIsFound()
    {
        using var y = new BuildingYard();
        var copy = y.Pistol.weaponObjScript!;
        Assert.Same(y.Pistol.socket, copy.Transform.Parent);
        Assert.True(copy.SceneObject.ActiveInHierarchy);
        Assert.False(copy.isEquipped);
        Assert.Equal(WeaponType.Pistol, copy.weaponType);
        // The building has to find the weapon of its own kind among those in the hand, since
        // upgrades bought later go to that object and not to the copy on the stand.
        Assert.Same(y.Held(WeaponType.Pistol), y.Pistol.weaponScript);
        Assert.Same(y.Held(WeaponType.Shotgun), y.Shotgun.weaponScript);
        Assert.Equal(0f, y.Pistol.circle!.FillAmount);
        Assert.False(BuildingYard.Yard(y.Pistol, "UpgradeArea").ActiveSelf);
    }

    [Fact]
    public void LeavingTheStandAt2_9Seconds_HandsNothingOver_AndEmptiesTheRing()
    {
        using var y = new BuildingYard();
        y.MoveTo(BuildingYard.StandOf(y.Pistol));
        y.Run.Seconds(2.9);
        // The ring shows the share of three seconds that has passed, so 2.9 seconds fill about
        // 0.97 of it.
        Assert.InRange(y.Pistol.circle!.FillAmount, 0.9f, 0.99f);
        y.Leave();
        y.Run.Seconds(1);
        Assert.Null(y.Player.playerWeapon);
        Assert.False(y.Player.armed);
        Assert.True(y.Pistol.weaponObjScript!.SceneObject.ActiveSelf);
        Assert.Equal(0f, y.Pistol.circle.FillAmount);
        Assert.Equal(0f, y.Pistol.timer);
        Assert.Equal(0, y.Rig.Sounds("PickupWeapon"));
    }

    [Fact]
    public void Staying7Seconds_HandsTheWeaponOverOnceAt3Seconds_WhileTheRingFillsThreeTimesOver()
    {
        using var y = new BuildingYard();
        var ring = y.Pistol.circle!;
        y.MoveTo(BuildingYard.StandOf(y.Pistol));
        double start = y.Now;
        // Minus one means no handover yet, so only the first frame with a weapon is recorded.
        double handedOver = -1;
        int fullRings = 0;
        float last = 0f;
        while (y.Now - start < 7.0)
        {
            y.Run.Frame();
            if (handedOver < 0 && y.Player.playerWeapon != null) handedOver = y.Now - start;
            // A ring counts as completed when it falls back from full. That happens at 3 and at 6
            // seconds, and the seventh second leaves a third of the next ring.
            if (ring.FillAmount < last && last >= 0.999f) fullRings++;
            last = ring.FillAmount;
        }
        Assert.InRange(handedOver, 3.0, 3.05);
        Assert.Equal(2, fullRings);
        Assert.InRange(ring.FillAmount, 0.3f, 0.36f);
        Assert.Equal(1, y.Rig.Sounds("PickupWeapon"));
        Assert.Same(y.Pistol.weaponObjScript, y.Player.playerWeapon);
        Assert.True(y.Player.armed);
        Assert.False(y.Pistol.weaponObjScript!.SceneObject.ActiveSelf);
        Assert.True(y.Held(WeaponType.Pistol).SceneObject.ActiveSelf);
        Assert.Equal(7f, y.Player.fieldOfView!.range);
    }

    [Fact]
    public void SteppingBackOnWhileHoldingThatWeapon_StartsNoSecondHandover()
    {
        using var y = new BuildingYard();
        y.MoveTo(BuildingYard.StandOf(y.Pistol));
        y.Run.Seconds(3.2);
        y.Leave();
        // The short pause lets the exit register, so the next move is a real new entry; 3.5
        // seconds would then be enough for a second handover if one were started.
        y.Run.Seconds(0.2);
        y.MoveTo(BuildingYard.StandOf(y.Pistol));
        y.Run.Seconds(3.5);
        Assert.Equal(1, y.Rig.Sounds("PickupWeapon"));
        Assert.Same(y.Pistol.weaponObjScript, y.Player.playerWeapon);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TakingAnotherWeapon_SendsTheHeldOneBackToItsOwnStand_AndMovesTheUpgradeAreaWithIt(bool tutorialCompleted)
    {
        using var y = new BuildingYard(configure: gm => gm.tutorialCompleted = tutorialCompleted);
        y.MoveTo(BuildingYard.StandOf(y.Pistol));
        y.Run.Seconds(3.2);
        var pistolArea = BuildingYard.Yard(y.Pistol, "UpgradeArea");
        // Climbs from the copy to its socket and on to the socket's parent, whose first child is
        // the display. The name check below fails at once if the template's order of children
        // changes.
        var pistolDisplay = y.Pistol.weaponObjScript!.Transform.Parent!.Parent!.GetChild(0).SceneObject;
        Assert.Equal("Display", pistolDisplay.Name);
        Assert.False(pistolDisplay.ActiveSelf);
        Assert.Equal(tutorialCompleted, pistolArea.ActiveSelf);

        y.MoveTo(BuildingYard.StandOf(y.Shotgun));
        y.Run.Seconds(3.2);
        Assert.Same(y.Shotgun.weaponObjScript, y.Player.playerWeapon);
        Assert.True(y.Pistol.weaponObjScript.SceneObject.ActiveSelf);
        Assert.False(y.Pistol.weaponObjScript.isEquipped);
        Assert.False(y.Shotgun.weaponObjScript!.SceneObject.ActiveSelf);
        Assert.False(y.Held(WeaponType.Pistol).SceneObject.ActiveSelf);
        Assert.True(y.Held(WeaponType.Shotgun).SceneObject.ActiveSelf);
        // The glow comes back and the area goes with the weapon only once the tutorial is done.
        Assert.Equal(tutorialCompleted, pistolDisplay.ActiveSelf);
        Assert.False(pistolArea.ActiveSelf);
        Assert.Equal(tutorialCompleted, BuildingYard.Yard(y.Shotgun, "UpgradeArea").ActiveSelf);
    }

    /// <summary>
    /// The panel opens from stage 10 on or when the tutorial is completed, whatever the stage: 9
    /// stays closed, 10 opens, and 3 opens only with the completed flag.
    /// </summary>
    [Theory]
    [InlineData(9, false, false)]
    [InlineData(1, false, false)]
    [InlineData(10, false, true)]
    [InlineData(3, true, true)]
    public void TheUpgradeArea_OpensThePanelOnceTheTutorialAllows_AndLeavingAlwaysClosesAndClearsIt(int stage, bool completed, bool opens)
    {
        using var y = new BuildingYard(configure: gm =>
        {
            gm.tutorialStage = stage;
            gm.tutorialCompleted = completed;
        });
        // As the tutorial does for the pistol's area.
        Templates.UpgradeAreaOf(y.Pistol.SceneObject)!.SetActive(true);
        y.MoveTo(BuildingYard.UpgradeAreaOf(y.Pistol));
        y.Run.Frames(3);
        Assert.Equal(opens, y.Hud.weaponUpgrades!.ActiveSelf);
        Assert.Equal(opens ? y.Held(WeaponType.Pistol) : null, y.Gm.selectedWeaponUpgrade);

        // Whatever was open or chosen meanwhile, leaving closes the panel and clears the choice.
        y.Gm.selectedWeaponUpgrade = y.Held(WeaponType.Shotgun);
        y.Hud.weaponUpgrades.SetActive(true);
        y.Leave();
        y.Run.Frames(3);
        Assert.False(y.Hud.weaponUpgrades.ActiveSelf);
        Assert.Null(y.Gm.selectedWeaponUpgrade);
    }

    [Fact]
    public void BuyingInThePanel_UpgradesTheHandHeldWeapon_ChargesVibratesRefreshesAndSaves()
    {
        // 100 money pays the first price of 50 but not the next of 75, so one purchase also shows
        // the button being disabled.
        using var y = new BuildingYard(money: 100, configure: gm => gm.tutorialCompleted = true);
        y.MoveTo(BuildingYard.StandOf(y.Pistol));
        y.Run.Seconds(3.2);
        y.MoveTo(BuildingYard.UpgradeAreaOf(y.Pistol));
        y.Run.Frames(3);
        var hud = y.Hud;
        Assert.True(hud.weaponUpgrades!.ActiveSelf);
        Assert.Equal(("+5", "+3", "50", true), (hud.extraDamageText!.Text, hud.extraFireRateText!.Text, hud.upgradeButtonText!.Text, hud.upgradeButton!.Interactable));
        // Drops earlier vibrations, so the 60 found below belongs to the purchase.
        y.Rig.Haptics.Clear();

        Assert.True(hud.upgradeButton.Click());
        var pistol = y.Held(WeaponType.Pistol);
        Assert.Equal((50, 2), (y.Gm.money, y.Gm.pistolLevel));
        // Level 2 adds the promised +5 and +3: damage goes from 34 to 39 and the fire rate from 30
        // to 33.
        Assert.Equal((39, 33, 75), (pistol.projectileStats.damage, pistol.fireRate, pistol.upgradePrice));
        Assert.Contains(60L, y.Rig.Haptics.Vibrations);
        // Refreshed: the next price, which 50 money no longer covers.
        Assert.Equal(("+5", "+3", "75", false), (hud.extraDamageText.Text, hud.extraFireRateText.Text, hud.upgradeButtonText.Text, hud.upgradeButton.Interactable));
        // A button that is not interactable refuses the click and returns false, so no money is
        // taken.
        Assert.False(hud.upgradeButton.Click());
        Assert.Equal(50, y.Gm.money);
        y.Run.Seconds(1.5);
        // The fallback values 1 and 0 differ from the expected 2 and 50, so a missing save cannot
        // pass for a written one.
        Assert.Equal((2, 50), (y.Rig.World.Store.GetInt("pistolLevel", 1), y.Rig.World.Store.GetInt("money", 0)));
        // The stand's copy keeps its own stats: the hand-held weapon is the one that fires.
        Assert.Equal(34, y.Pistol.weaponObjScript!.projectileStats.damage);
    }

    [Fact]
    public void AtTutorialStage3_TheFirstHandover_CompletesTheStageAndRevealsTheTeleport()
    {
        SceneObject? teleport = null;
        // The marker and the hidden teleport are put in place while the yard is being built, so
        // the game manager already refers to both when the handover completes stage 3.
        using var y = new BuildingYard(configure: gm => gm.tutorialStage = 3, build: yard =>
        {
            var marker = yard.Engine.CreateObject("Stage3");
            marker.AddComponent<completeStage>().stage = 3;
            yard.Gm.stage3 = marker;
            teleport = yard.Engine.CreateObject("TeleportFromBase");
            teleport.SetActive(false);
            yard.Gm.teleportFromBase = teleport;
        });
        // Held in a local variable so the marker's removal can be checked after the stage is done.
        var marker = y.Gm.stage3!;
        y.MoveTo(BuildingYard.StandOf(y.Pistol));
        y.Run.Seconds(3.2);
        Assert.Equal(4, y.Gm.tutorialStage);
        Assert.True(teleport!.ActiveSelf);
        Assert.False(EngineObject.Exists(marker));
        Assert.True(y.Rig.Log.Contains(LogLevel.Info, "Stage3 Completed!"));
    }

    [Theory]
    [InlineData("weapon")]
    [InlineData("socket")]
    [InlineData("circle")]
    public void ABuildingWithAMissingReference_DestroysItself_AndOffersNothing(string missing)
    {
        WeaponBuilding? broken = null;
        // The reference is cleared inside the build callback, before the building first runs, so
        // its own check at the start meets the gap.
        using var y = new BuildingYard(build: yard =>
        {
            var template = Templates.WeaponBuilding(yard.Engine, Templates.StandWeapon(yard.Engine, WeaponType.Snipe), "SniperBuilding", "SNIPER", Color.White, Color.Black);
            broken = yard.Engine.Instantiate(template, new Vector3(0f, 0f, 0f), Quaternion.Identity).GetComponent<WeaponBuilding>()!;
            switch (missing)
            {
                case "weapon": broken.weapon = null; break;
                case "socket": broken.socket = null; break;
                default: broken.circle = null; break;
            }
        });
        Assert.True(y.Rig.Log.Contains(LogLevel.Error, "WeaponBuilding References must be filled"));
        Assert.False(EngineObject.Exists(broken));
        // The script object can still be read after its removal, and the empty field shows that
        // the check came before a copy was made for the stand.
        Assert.Null(broken!.weaponObjScript);
        var snipers = new List<S_Weapon>();
        y.Engine.FindAll(snipers);
        // Sniper weapons marked as equipped are left out, since only a copy waiting on a stand
        // would betray a half-built building.
        Assert.DoesNotContain(snipers, w => w.weaponType == WeaponType.Snipe && !w.isEquipped);
        // The broken building stood at the origin, so this waits beside it for longer than the
        // three seconds a working stand needs.
        y.MoveTo(new Vector3(-1.1f, 0f, -2.3f));
        y.Run.Seconds(3.5);
        Assert.Null(y.Player.playerWeapon);
    }

    /// <summary>
    /// Both weapon relays log the same text, while the two armor relays each name themselves.
    /// </summary>
    [Theory]
    [InlineData(typeof(WeaponStand), "weaponStand must be child of object with component <WeaponBuilding>")]
    [InlineData(typeof(Trigger_UpbgradeWeaponBuilding), "weaponStand must be child of object with component <WeaponBuilding>")]
    [InlineData(typeof(ArmorStand), "ArmorStand must be child of object with component <ArmorBuilding>")]
    [InlineData(typeof(Trigger_UpgradeArmorBuilding), "Trigger_UpgradeArmorBuilding must be child of object with component <ArmorBuilding>")]
    public void ARelayWithoutItsBuilding_LogsAndDestroysItself(Type relay, string error)
    {
        using var w = new GameWorld();
        SceneObject lone;
        using (w.Engine.BeginBuild())
        {
            lone = w.Engine.CreateObject("Lone");
            if (relay == typeof(WeaponStand)) lone.AddComponent<WeaponStand>();
            else if (relay == typeof(Trigger_UpbgradeWeaponBuilding)) lone.AddComponent<Trigger_UpbgradeWeaponBuilding>();
            else if (relay == typeof(ArmorStand)) lone.AddComponent<ArmorStand>();
            else lone.AddComponent<Trigger_UpgradeArmorBuilding>();
        }
        w.Run.Frames(2);
        Assert.True(w.Log.Contains(LogLevel.Error, error));
        // The whole object goes, not just the relay component on it.
        Assert.False(EngineObject.Exists(lone));
    }

    /// <summary>
    /// Calls the enter handler directly, a second apart and with no exit between. Two waits then
    /// overlap and end near 3 and 4 seconds, both inside the 4.2 seconds run here, hence two pickup
    /// sounds. The second handover finds the same weapon already held and must still leave the
    /// stand's copy hidden and the one in the hand visible.
    /// </summary>
    [Fact]
    public void TwoEntriesWithoutLeaving_BothHandOver_AndTheCharacterEndsHoldingTheWeapon()
    {
        using var y = new BuildingYard();
        var collider = y.Player.GetComponent<Collider>()!;
        y.Pistol.OnWeaponStandTriggerEnter(collider);
        y.Run.Seconds(1);
        y.Pistol.OnWeaponStandTriggerEnter(collider);
        y.Run.Seconds(3.2);
        Assert.Equal(2, y.Rig.Sounds("PickupWeapon"));
        Assert.Same(y.Pistol.weaponObjScript, y.Player.playerWeapon);
        Assert.False(y.Pistol.weaponObjScript!.SceneObject.ActiveSelf);
        Assert.True(y.Held(WeaponType.Pistol).SceneObject.ActiveSelf);
    }
}
