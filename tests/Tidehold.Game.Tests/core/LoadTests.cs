/*
 * Checks how GameManager turns sound stored progress into a running game, and how it guards its
 * single instance and restarts. A test fills a MemorySaveStore, builds a GameWorld on it, adds the
 * objects the load will act on, then adds the manager and runs a frame, during which the load
 * happens. Objects and stored values must therefore be in place before that frame. The statics
 * behind GameManager.instance are shared, so the class belongs to the GameStatics collection.
 */
using Tidehold.Platform;

namespace Tidehold.Game.Tests.core;

[Collection(GameStatics.Name)]
public sealed class LoadTests
{
    /// <summary>
    /// Stages count from 1 while the array counts from 0, so markers[0] stands for stage 1 and a
    /// count of 5 gives stages 1 to 5.
    /// </summary>
    private static completeStage[] Markers(GameWorld w, int count)
    {
        var markers = new completeStage[count];
        for (int i = 0; i < count; i++)
        {
            int stage = i + 1;
            markers[i] = w.Add<completeStage>("stage" + stage, m => m.stage = stage);
        }
        return markers;
    }

    /// <summary>
    /// A stored stage 4 goes back to checkpoint 3, and that checkpoint sets the money, so 500
    /// becomes 50. Markers 1 and 2 lie below stage 3 and are removed; 3, 4 and 5 stay.
    /// </summary>
    [Fact]
    public void Load_AppliesTheCheckpoint_AndRemovesPassedStageMarkers()
    {
        var store = new MemorySaveStore();
        store.SetInt("tutorialStage", 4);
        store.SetInt("money", 500);
        using var w = new GameWorld(store: store);
        var markers = Markers(w, 5);
        var gm = w.AddGameManager(loadGame: true, g => g.stages = markers);
        w.Run.Frame();
        Assert.Equal(3, gm.tutorialStage);
        Assert.Equal(50, gm.money);
        Assert.Equal([false, false, true, true, true], markers.Select(m => EngineObject.Exists(m)).ToArray());
        Assert.Contains("Load money", w.Log.Infos);
    }

    [Fact]
    public void Load_WithTheTutorialCompleted_RemovesEveryMarker()
    {
        var store = new MemorySaveStore();
        store.SetBool("tutorialCompleted", true);
        store.SetInt("tutorialStage", 11);
        using var w = new GameWorld(store: store);
        var markers = Markers(w, 3);
        w.AddGameManager(loadGame: true, g => g.stages = markers);
        w.Run.Frame();
        Assert.All(markers, m => Assert.False(EngineObject.Exists(m)));
    }

    /// <summary>
    /// Only arenaLevel is stored, as 0, and it comes out as 1. The other keys are missing, so their
    /// fields show the defaults of a first run.
    /// </summary>
    [Fact]
    public void FirstRun_LoadsDefaults_AndRaisesTheArenaLevelToOne()
    {
        var store = new MemorySaveStore();
        store.SetInt("arenaLevel", 0);
        using var w = new GameWorld(store: store);
        var gm = w.AddGameManager(loadGame: true);
        w.Run.Frame();
        Assert.True(RunState.Of(w.Engine).gameLoaded);
        Assert.Equal(0, gm.money);
        Assert.Equal(1, gm.arenaLevel);
        Assert.Equal((1, 1, 1, 1), (gm.pistolLevel, gm.shotgunLevel, gm.sniperLevel, gm.ballRockLevel));
        Assert.Empty(gm.spawnersID);
    }

    /// <summary>
    /// Level 1 is the base, so level 3 means two upgrades applied again: damage goes from 10 to 14
    /// while the money stays 200 and the level stays 3. Stage 11 keeps the stored money, where
    /// stage 4 would replace it with the checkpoint's.
    /// </summary>
    [Fact]
    public void Load_ReappliesWeaponLevels_WithoutChargingOrCounting()
    {
        var store = new MemorySaveStore();
        store.SetInt("pistolLevel", 3);
        store.SetInt("money", 200);
        store.SetInt("tutorialStage", 11);
        using var w = new GameWorld(store: store);
        var pistol = w.Add<S_Weapon>("pistol", s =>
        {
            s.weaponType = WeaponType.Pistol;
            s.projectileStats.damage = 10;
        });
        var gm = w.AddGameManager(loadGame: true, g => g.playerWeapons = [pistol]);
        w.Run.Frame();
        Assert.Equal(14, pistol.projectileStats.damage);
        Assert.Equal(43, pistol.fireRate);
        Assert.Equal(98, pistol.upgradePrice);
        Assert.Equal(3, gm.pistolLevel);
        Assert.Equal(200, gm.money);
    }

    /// <summary>
    /// In the weapon column 0 is the pistol, 1 the shotgun and -1 no weapon; null means that the
    /// key is not stored. None of these is damage, so each row must load without a warning.
    /// </summary>
    [Theory]
    [InlineData(11, true, 1, true, WeaponType.Shotgun, true)]
    [InlineData(7, false, 0, false, WeaponType.Pistol, false)]
    [InlineData(11, true, -1, false, null, false)]
    // Saved at stage 4 the tutorial comes back at 3, where its first weapon is taken from the stand.
    [InlineData(4, false, 0, false, null, false)]
    // A file from before the gear was kept: the character starts as it always did.
    [InlineData(11, true, null, null, null, false)]
    public void Load_GivesTheCharacterItsSavedGear_UnlessTheTutorialHasNotHandedAWeaponOverYet(
        int stage, bool completed, int? weapon, bool? armor, WeaponType? carried, bool worn)
    {
        var store = new MemorySaveStore();
        store.SetInt("tutorialStage", stage);
        store.SetBool("tutorialCompleted", completed);
        // A null leaves the key out of the store altogether, so the load meets a missing value and
        // not a stored "none".
        if (weapon is int w0) store.SetInt("playerWeapon", w0);
        if (armor is bool a) store.SetBool("playerArmorAcquired", a);
        using var w = new GameWorld(store: store);
        var gm = w.AddGameManager(loadGame: true);
        w.Run.Frames(2);
        Assert.Equal((carried, worn), (gm.CarriedWeapon, gm.CarriedArmor));
        Assert.Empty(w.Log.Warnings);
    }

    /// <summary>
    /// No frame is run: the second manager is detected while it is being added. The first remains
    /// the instance, and the second is disabled.
    /// </summary>
    [Fact]
    public void SecondGameManager_WarnsAndStaysOut()
    {
        using var w = new GameWorld();
        var first = w.AddGameManager(loadGame: false);
        var second = w.AddGameManager(loadGame: false);
        Assert.Same(first, GameManager.instance);
        Assert.Contains("More than one instance of GameManager found!", w.Log.Warnings);
        Assert.False(second.Enabled);
    }

    /// <summary>
    /// The restart sets arenaLevel to 0, not to the 1 that a load would give, and empties
    /// spawnersMoney but keeps spawnersID.
    /// </summary>
    [Fact]
    public void RestartGame_ResetsCountersInMemoryOnly()
    {
        using var w = new GameWorld();
        var gm = w.AddGameManager(loadGame: false, g =>
        {
            g.money = 90;
            g.arenaLevel = 4;
            g.tutorialCompleted = true;
            g.spawnersID = [3];
            g.spawnersMoney[4] = 60;
        });
        w.Run.Frame();
        // Counted after the first frame, so that only a flush made by RestartGame itself could
        // change the number.
        int writes = w.Store.FlushCount;
        gm.RestartGame();
        Assert.Equal((0, 0, 1, false), (gm.money, gm.arenaLevel, gm.tutorialStage, gm.tutorialCompleted));
        Assert.Equal([3], gm.spawnersID);
        Assert.Empty(gm.spawnersMoney);
        Assert.Equal(writes, w.Store.FlushCount);
    }
}
