/*
 * Takes the character between the base and the arenas and checks what must survive the scene
 * changes: the game manager, the carried load, weapon, armor, plots and saved progress. Most tests
 * seed a folder with a finished tutorial, open a GameRun on it, then pair Board, which ends when
 * the boat departs, with Ashore, which ends when it lands. Objects belonging to a scene are looked
 * up again after each landing, while the game manager is kept and expected to be the same object.
 * Tests on saved progress open a second run on the same folder. The shared collection keeps these
 * tests from running beside others that use the same statics.
 */
using System.Numerics;
using Tidehold.Platform;

namespace Tidehold.Game.Tests.scenes;

/// <summary>Round trips between the base and the arenas in the real scenes: the boat's timeline, and the surviving
/// game manager taking over each newly loaded scene.</summary>
[Collection(GameStatics.Name)]
public sealed class TravelTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so each gets a folder of its own and no saved
    /// progress leaks between tests.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tidehold-travel-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        GameWorld.ResetStatics();
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    /// <summary>Walks onto the pad and stands until the boat leaves; returns the time of departure.</summary>
    private static double Board(GameRun run, Teleport pad)
    {
        run.WalkTo(pad.Transform.Position, reach: 0.3f);
        var boat = run.Engine.FindFirst<Boat>()!;
        // Waits for the boat to be under way, so an Ashore called next cannot mistake a boat that
        // has not left for one that has landed.
        run.Stand(() => boat.IsTravelling, 400, "the boat never left");
        return run.Engine.Time.TimeSinceStart;
    }

    /// <summary>
    /// Call it only once the boat is travelling, as before departure its condition already holds.
    /// The boat is found once and polled across the scene load, which relies on it outliving the
    /// old scene.
    /// </summary>
    private static void Ashore(GameRun run)
    {
        var boat = run.Engine.FindFirst<Boat>()!;
        run.Stand(() => !boat.IsTravelling, 400, "the boat never landed");
    }

    [Fact]
    public void TheTrip_FollowsTheBoatsTimeline_AndLandsTheCharacterAtItsOwnHeight()
    {
        GameRun.SeedFinished(_folder);
        using var run = new GameRun(_folder);
        var pad = run.Root("TeleportFromBase").GetComponent<TeleportFromBase>()!;
        // The boat, its fade image and its passenger are found once here and still read after the
        // arena has loaded, so the samples follow one boat through the whole trip.
        var boat = run.Engine.FindFirst<Boat>()!;
        var fade = boat.transitionImage!;
        var rider = boat.Transform.Find("Passenger")!.SceneObject;
        Assert.False(rider.ActiveSelf);
        double t0 = Board(run, pad);
        Assert.False(run.Player.SceneObject.ActiveSelf);
        var seen = new List<(double T, string Scene, float Alpha, bool Shown, float Y, bool Rider)>();
        // Takes a sample after each frame, timed from the departure, until 3.6 s have passed. That
        // leaves a little room after the landing expected near 3.5 s, and all the timeline checks
        // below read from this list.
        run.Runner.Until(() =>
        {
            var p = Player.instance;
            seen.Add((run.Engine.Time.TimeSinceStart - t0, run.Scene, fade.Alpha, p != null && p.SceneObject.ActiveInHierarchy, p != null ? p.Transform.Position.Y : 0f, rider.ActiveSelf));
            return seen[^1].T > 3.6;
        }, 400, () => "trip");
        // Built from half way, a part a frame behind the black screen.
        double loaded = seen.First(s => s.Scene == ArenaScenes.Arena1).T;
        Assert.InRange(loaded, 1.49, 1.7);
        Assert.InRange(seen.First(s => s.Alpha > 0.01f).T, 0.99, 1.05);
        Assert.True(seen.Last(s => s.T < 1.5).Alpha > 0.95f, "opaque when the scene loads");
        Assert.True(seen.Where(s => s.T > 1.5 && s.T < 2.48).All(s => s.Alpha > 0.95f), "still dark while the boat starts its arrival");
        // The fade is also clear at the start of the trip, so only samples after 2 s count as the
        // screen clearing again.
        Assert.InRange(seen.First(s => s.T > 2f && s.Alpha == 0f).T, 2.95, 3.02);
        // Starts at 2.1 s, well after the load, so this finds the character's appearance in the
        // arena and not a sample from the base.
        int landed = seen.FindIndex(s => s.Shown && s.T > 2.1);
        Assert.InRange(seen[landed].T, 3.45, 3.55);
        // Compares the height in the last hidden frame with that in the first shown one, to three
        // decimals. A character dropped or lifted on landing would fail here.
        Assert.Equal(seen[landed - 1].Y, seen[landed].Y, 3);
        // The character's likeness sits in the boat for the whole ride, and leaves with the character.
        Assert.True(seen.Where(s => s.T > 0.05 && s.T < 3.4).All(s => s.Rider), "the boat sailed empty");
        Assert.False(seen[^1].Rider);
        Assert.Equal(0, run.Gm.enemyCount);
        var landing = run.Engine.FindFirst<BoatManager>()!.playerPosition!.Position;
        var at = run.Player.Transform.Position;
        // Only X and Z are compared with the landing point, since the height is the character's
        // own.
        Assert.Equal((landing.X, landing.Z), (at.X, at.Z));
    }

    [Fact]
    public void AfterEveryRoundTrip_TheGameManagerServesTheNewlyLoadedScenes()
    {
        GameRun.SeedFinished(_folder, money: 500);
        using var run = new GameRun(_folder);
        var gm = run.Gm;
        // Copied to an array, so the later comparison is with the plots as they were at the start
        // and not with the live collection.
        int[] built = [.. gm.spawnersID];
        Assert.Equal([1, 2], built);

        for (int trip = 0; trip < 3; trip++)
        {
            // The level picks the destination: trips 0, 1 and 2 set levels 1, 2 and 3 and should
            // land in the first, second and third arena names.
            gm.arenaLevel = trip + 1;
            Board(run, run.Root("TeleportFromBase").GetComponent<TeleportFromBase>()!);
            Ashore(run);
            Assert.Equal(ArenaScenes.Names[trip], run.Scene);
            Assert.Same(gm, GameManager.instance);
            Assert.Same(UI_Manager.instance, gm.UiManager);
            Assert.Same(Player.instance!.playerBag, gm.bag);
            // A weapon left over from the scene just unloaded would still be in the list but
            // belong to another scene, which this catches.
            Assert.All(gm.playerWeapons, w => Assert.Same(run.Engine.Scenes.ActiveScene, w.SceneObject.Scene));
            // The burst an enemy's bullet makes on the character comes with the arena too.
            Assert.NotNull(gm.projectileHitEnemyParticle);

            // The way home opens with the win; here it is shown by hand.
            var home = run.Root("TeleportHome");
            home.SetActive(true);
            Board(run, home.GetComponent<Teleport>()!);
            Ashore(run);
            Assert.Equal(GameScenes.Main, run.Scene);
            Assert.Same(gm, GameManager.instance);
            // Loading the base again must not leave a second persistent root beside the one that
            // survived.
            Assert.Equal(1, run.Engine.Scenes.Survivors.RootObjects.Count(o => o.Name == "Persistent"));
            Assert.Same(UI_Manager.instance, gm.UiManager);
            Assert.Equal("500", gm.UiManager!.moneyText!.Text);
            // Entries for plots already built no longer exist as objects, so they are filtered out
            // before their scene is read.
            Assert.All(gm.buildingSpawners.Where(EngineObject.Exists), p => Assert.Same(run.Engine.Scenes.ActiveScene, p.SceneObject.Scene));
            Assert.Equal(built, gm.spawnersID);
            Assert.False(EngineObject.Exists(gm.buildingSpawners[0]) || EngineObject.Exists(gm.buildingSpawners[1]), "the built plots stay built");
            Assert.True(gm.buildingSpawners[2].SceneObject.ActiveInHierarchy, "and the next one open");
        }
        Assert.Equal(500, gm.money);
    }

    [Fact]
    public void TheLoadInTheBag_TravelsWithTheCharacter()
    {
        GameRun.SeedFinished(_folder);
        using var run = new GameRun(_folder);
        var gm = run.Gm;
        var bag = run.Player.playerBag!;
        var wood = Templates.Resources(run.Engine)[0];
        for (int i = 0; i < 24; i++) run.Engine.Instantiate(wood.SceneObject, bag.Transform.Position, Quaternion.Identity);
        // Waits for the counter and the queue: the count alone could reach 24 while items are
        // still waiting to go into the bag.
        run.Stand(() => gm.resource1 == 24 && bag.waitingResources.Count == 0, 600, "wood not collected");
        Board(run, run.Root("TeleportFromBase").GetComponent<TeleportFromBase>()!);
        Ashore(run);
        run.Runner.Seconds(0.5);
        var arenaBag = run.Player.playerBag!;
        Assert.Equal(24, gm.resource1);
        // The arena's bag is a rebuilt one: of the 24 carried, 20 are attached and the other 4 are
        // kept as a number, while the counter stays at 24.
        Assert.Equal(20, arenaBag.GetAttachedResources().Count);
        Assert.Equal(4, arenaBag.extraResource1);
        Assert.Equal("24", gm.UiManager!.resource1Text!.Text);
    }

    [Fact]
    public void ReturningToBaseMidFight_KeepsTheLevelAndTheLoad_AndLeavesTheArenaBehind()
    {
        GameRun.SeedFinished(_folder);
        using var run = new GameRun(_folder);
        var gm = run.Gm;
        // Set before boarding, so the boat goes to the second arena. Coming home without a win
        // must leave the level at 2.
        gm.arenaLevel = 2;
        Assert.False(gm.CanReturnToBase);
        Assert.False(gm.ReturnToBase(), "nothing to return from in the base");
        Board(run, run.Root("TeleportFromBase").GetComponent<TeleportFromBase>()!);
        Assert.False(gm.CanReturnToBase, "not while the boat is under way");
        Ashore(run);
        Assert.Equal(ArenaScenes.Arena2, run.Scene);
        var bag = run.Player.playerBag!;
        var stone = Templates.Resources(run.Engine)[1];
        for (int i = 0; i < 6; i++) run.Engine.Instantiate(stone.SceneObject, bag.Transform.Position, Quaternion.Identity);
        run.Stand(() => gm.resource2 == 6 && bag.waitingResources.Count == 0, 600, "stone not collected");
        // At least one enemy must be about before leaving, or the later checks that none came
        // along would prove nothing.
        run.Stand(() => gm.enemyCount > 0, 600, "no enemy came");

        // The pause menu's choice comes as a command with the input.
        Assert.True(gm.CanReturnToBase);
        run.Input.Command(GameCommands.ReturnToBase);
        // One frame is enough for the queued command to be read and the boat to set off.
        run.Runner.Frame();
        Assert.True(run.Engine.FindFirst<Boat>()!.IsTravelling);
        Ashore(run);
        Assert.Equal(GameScenes.Main, run.Scene);
        Assert.Equal(2, gm.arenaLevel);
        Assert.Equal(6, gm.resource2);
        // Gives the load time to be put back into the new bag before its items are counted.
        run.Runner.Seconds(2.5);
        Assert.Equal(6, run.Player.playerBag!.GetAttachedResources().Count);
        Assert.Equal(0, gm.enemyCount);
        Assert.DoesNotContain(run.Engine.Scenes.ActiveScene.RootObjects, o => o.GetComponent<Enemy>() != null);
        Assert.Empty(run.Log.Errors);
        run.Runner.Seconds(1.5);
        // The first run is closed before the next opens the same folder. The using declaration
        // disposes it again at the end of the test, so Dispose must bear a second call.
        run.Dispose();
        using var next = new GameRun(_folder);
        Assert.Equal(2, next.Gm.arenaLevel);
        Assert.Equal(6, next.Gm.resource2);
    }

    [Fact]
    public void OnceTheArenaIsWon_ReturnToBaseIsNotOffered_TheWayHomeIs()
    {
        GameRun.SeedFinished(_folder);
        using var run = new GameRun(_folder, ArenaScenes.Arena1);
        var counter = run.Engine.FindFirst<EnemyCounter>()!;
        Assert.True(run.Gm.CanReturnToBase);
        // Raises the kill count to the full number instead of fighting, and two frames let the
        // game notice the win.
        counter.killedEnemyCounter = counter.allEnemyCounter;
        run.Runner.Frames(2);
        Assert.False(run.Gm.CanReturnToBase);
        Assert.False(run.Gm.ReturnToBase());
    }

    [Fact]
    public void TheWeaponInHandAndTheArmorWorn_TravelWithTheCharacter()
    {
        GameRun.SeedFinished(_folder);
        using var run = new GameRun(_folder);
        Assert.Equal(WeaponType.Pistol, run.Player.playerWeapon!.weaponType);
        run.Player.playerArmor!.isAcquired = true;
        // Lets the game take up the newly acquired armor before the trip starts.
        run.Runner.Frames(2);

        Board(run, run.Root("TeleportFromBase").GetComponent<TeleportFromBase>()!);
        Ashore(run);
        var p = run.Player;
        Assert.True(p.armed);
        Assert.Equal(WeaponType.Pistol, p.playerWeapon!.weaponType);
        // Single also checks that the character carries exactly one pistol object, as it throws on
        // none or several.
        Assert.True(p.weaponObjects.Single(o => o.GetComponent<S_Weapon>()!.weaponType == WeaponType.Pistol).ActiveSelf);
        Assert.True(p.playerArmor!.isAcquired);
        Assert.True(p.armorObject!.ActiveSelf);

        var home = run.Root("TeleportHome");
        home.SetActive(true);
        Board(run, home.GetComponent<Teleport>()!);
        Ashore(run);
        // Read again, because the character in the base is not the one that stood in the arena.
        p = run.Player;
        var stand = run.Engine.FindFirst<WeaponBuilding>()!.weaponObjScript!;
        // In the base the weapon in hand is the weapon building's own object, not a copy like the
        // one carried in the arena.
        Assert.Same(stand, p.playerWeapon);
        Assert.False(stand.SceneObject.ActiveSelf, "the stand's copy is in the character's hand");
        Assert.True(p.armed);
        Assert.True(p.playerArmor!.isAcquired);
    }

    /// <summary>The base is built again on the way home, and its finished tutorial hands the pistol over as at a first
    /// start; the weapon brought home must win over that.</summary>
    [Fact]
    public void TheShotgun_TheArmorAndAPartPaidPlot_AreAsTheyWere_AfterARoundTrip()
    {
        GameRun.SeedFinished(_folder);
        using var run = new GameRun(_folder);
        var gm = run.Gm;
        // Builds the shotgun's plot without paying for it, and the frames after it let the
        // building appear before its weapon is picked up.
        gm.buildingSpawners[2].Build();
        run.Runner.Frames(3);
        run.Player.PickupWeapon(run.Weapon(WeaponType.Shotgun).weaponObjScript!);
        run.Player.playerArmor!.isAcquired = true;
        // Less than the plot's price of 200, so all of it is thrown in and the plot stays
        // unfinished, with 70 paid. That partial sum is what has to survive the trip.
        gm.money = 70;
        run.WalkThrough(new Vector3(4f, 0f, -3f), new Vector3(4f, 0f, 7f), MainScene.Plots[3].Position);
        run.Stand(() => gm.money == 0, 600, "the money not thrown in");
        Assert.Equal(70, gm.buildingSpawners[3].spawnerData.spawnerMoney);
        gm.arenaLevel = 2;

        Board(run, run.Root("TeleportFromBase").GetComponent<TeleportFromBase>()!);
        Ashore(run);
        Assert.Equal(ArenaScenes.Arena2, run.Scene);
        Assert.Equal(WeaponType.Shotgun, run.Player.playerWeapon!.weaponType);

        var home = run.Root("TeleportHome");
        home.SetActive(true);
        Board(run, home.GetComponent<Teleport>()!);
        Ashore(run);
        var shotgun = run.Weapon(WeaponType.Shotgun).weaponObjScript!;
        Assert.Same(shotgun, run.Player.playerWeapon);
        Assert.False(shotgun.SceneObject.ActiveSelf, "the shotgun is back on its stand");
        // The seeded start hands over the pistol, so finding it on its stand shows that the
        // shotgun replaced it again.
        Assert.True(run.Weapon(WeaponType.Pistol).weaponObjScript!.SceneObject.ActiveSelf, "the pistol is not on its stand");
        Assert.True(run.Player.playerArmor!.isAcquired);
        Assert.Equal("ARMOR 70/200", gm.buildingSpawners[3].moneyText!.Text);
        Assert.Equal(0, gm.money);
    }

    /// <summary>
    /// Plays a whole round by autopilot from a start without money: sail, win, open the chest and
    /// sail home. A second run then has to find the same level and load in the saved progress.
    /// </summary>
    [Fact]
    public void AWholeTrip_ArenaWonByDrowningEveryEnemy_ChestOpened_HomeWithTheLoad_AndTheNextRunFindsTheRaisedLevel()
    {
        GameRun.SeedFinished(_folder, money: 0);
        (int, int, int) home;
        using (var run = new GameRun(_folder))
        {
            var pilot = new Autopilot(run);
            pilot.PlayUntil(() => run.Scene == ArenaScenes.Arena1, 2000);
            var counter = run.Engine.FindFirst<EnemyCounter>()!;
            int kills = 0;
            pilot.PlayUntil(() =>
            {
                // Read on each poll, so once the wait ends it holds the count from the very poll
                // that saw the battle won.
                kills = (int)counter.killedEnemyCounter;
                return counter.battleWon;
            }, 30_000);
            Assert.Equal(12f, counter.allEnemyCounter);
            Assert.Equal(12, kills);
            Assert.Equal(0, run.Gm.enemyCount);
            var chest = run.Engine.FindFirst<Chest>()!;
            pilot.PlayUntil(() => chest.chestOpened, 3000);
            // Being in the base is not enough, since the scene is loaded while the boat is still
            // under way.
            pilot.PlayUntil(() => run.Scene == GameScenes.Main && !run.Engine.FindFirst<Boat>()!.IsTravelling, 3000);
            Assert.Equal(2, run.Gm.arenaLevel);
            int carried = run.Gm.resource1 + run.Gm.resource2 + run.Gm.resource3;
            // Two a felled zombie, and what the chest throws out.
            Assert.True(carried >= 24, $"came home with {carried} resources");
            home = (run.Gm.resource1, run.Gm.resource2, run.Gm.resource3);
            var landing = run.Engine.FindFirst<BoatManager>()!.playerPosition!.Position;
            Assert.True(Vector3.Distance(Mathx.Flat(landing), Mathx.Flat(run.Player.Transform.Position)) < 0.1f);
            // With the level raised to 2, the base's pad must already name the second arena as the
            // next destination.
            Assert.Equal(ArenaScenes.Arena2, run.Root("TeleportFromBase").GetComponent<TeleportFromBase>()!.getLevelName());
            run.Runner.Seconds(1.5);
        }
        // Opened only after the first run is disposed, so whatever it finds has come through the
        // folder and not from memory.
        using (var next = new GameRun(_folder))
        {
            Assert.Equal(2, next.Gm.arenaLevel);
            Assert.Equal(home, (next.Gm.resource1, next.Gm.resource2, next.Gm.resource3));
        }
    }
}
