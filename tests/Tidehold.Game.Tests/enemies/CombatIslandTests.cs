/*
 * Runs the combat scene as a whole, with its own player, weapon, enemies and game manager, and
 * checks that fights play out without manual input. The nested Island builds engine and scene from
 * a CombatSettings and steps it at 60 frames a second; tests then read Player.instance,
 * GameManager.instance and the live enemies. Two further tests cover the weapon names accepted by
 * CombatScene and the scene found at index 1.
 */
using System.Numerics;
using Tidehold.Platform;

namespace Tidehold.Game.Tests.enemies;

[Collection(GameStatics.Name)]
public sealed class CombatIslandTests
{
    private sealed class Island : IDisposable
    {
        public Island(CombatSettings settings)
        {
            // Player and game manager are reached through static instances, so leftovers from an
            // earlier test must be gone before the scene is built.
            GameWorld.ResetStatics();
            Services = EngineServices.Headless(5);
            Engine = new Engine(Services, propagateExceptions: true);
            Engine.Scenes.Register(GameScenes.Combat, e => CombatScene.Build(e, settings));
            Engine.Scenes.LoadNow(GameScenes.Combat);
            Run = new HeadlessRunner(Engine, 1 / 60.0);
        }

        public EngineServices Services { get; }
        public Engine Engine { get; }
        public HeadlessRunner Run { get; }
        public RecordingLog Log => (RecordingLog)Services.Log;
        public Player Player => Player.instance!;

        public List<Enemy> Enemies()
        {
            var found = new List<Enemy>();
            Engine.FindAll(found);
            return found;
        }

        public void Dispose()
        {
            // The engine goes before the services it was built on, and the statics are cleared
            // last.
            Engine.Dispose();
            Services.Dispose();
            GameWorld.ResetStatics();
        }
    }

    [Theory]
    [InlineData(WeaponType.Pistol)]
    [InlineData(WeaponType.Shotgun)]
    [InlineData(WeaponType.Snipe)]
    [InlineData(WeaponType.BallRockLauncher)]
    public void TheWeapon_FiresByItself_AndEnemiesFallAndGetUp(WeaponType kind)
    {
        using var island = new Island(new CombatSettings { Weapon = kind });
        island.Run.Frames(2);
        var weapon = island.Player.playerWeapon!;
        Assert.Equal(kind, weapon.weaponType);
        Assert.True(island.Player.armed);
        Assert.True(island.Player.weaponObjects.Single(o => o.GetComponent<S_Weapon>()!.weaponType == kind).ActiveSelf);
        var fell = new HashSet<Enemy>();
        var rose = new HashSet<Enemy>();
        // 1500 frames at 1/60 s make 25 s of fighting, time enough for at least five shots and for
        // an enemy to fall and rise again.
        for (int frame = 0; frame < 60 * 25; frame++)
        {
            island.Run.Frame();
            // Topped up after each frame so that enemy attacks do not end the fight early.
            island.Player.currentHealth = 1000;
            foreach (var e in island.Enemies())
            {
                // An enemy counts as risen only if it was seen down in an earlier frame, so one
                // that has never fallen does not satisfy the check.
                if (e.isDown) fell.Add(e);
                else if (fell.Contains(e)) rose.Add(e);
            }
        }
        var audio = (RecordingAudioBackend)island.Services.Audio;
        Assert.True(audio.PlayCount(weapon.shotSoundName) >= 5, $"{audio.PlayCount(weapon.shotSoundName)} shots");
        Assert.NotEmpty(fell);
        Assert.NotEmpty(rose);
        Assert.True(island.Enemies().Count >= 4);
        Assert.Empty(island.Log.Errors);
        Assert.DoesNotContain(island.Log.Warnings, w => w.Contains("not found", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void ADrownedEnemy_IsReplaced_AndTheBagCollectsWhatAFelledOneDrops()
    {
        using var island = new Island(new CombatSettings { Zombies = 2, Gunners = 0 });
        island.Run.Frames(40);
        var gm = GameManager.instance!;
        Assert.Equal(2, gm.enemyCount);
        var first = island.Enemies()[0];
        // Puts the enemy 1.5 m below ground level, where it is removed within two frames. The
        // count drops from 2 to 1, and a replacement brings it back to 2 within the next two
        // seconds.
        first.Transform.Position = new Vector3(0f, -1.5f, 30f);
        island.Run.Frames(2);
        Assert.False(EngineObject.Exists(first));
        Assert.Equal(1, gm.enemyCount);
        island.Run.Seconds(2);
        Assert.Equal(2, gm.enemyCount);

        // An enemy that carries nothing would drop nothing, so one with resources is picked. It is
        // felled 0.8 m from the player so that its drops land within reach of the bag.
        var near = island.Enemies().First(e => e.numberOfResources > 0);
        near.Transform.Position = island.Player.Transform.Position + new Vector3(0.8f, 0f, 0f);
        near.FallAndGetUp();
        island.Run.Seconds(2);
        Assert.Equal(0, near.numberOfResources);
        var lying = new List<Resource>();
        island.Engine.FindAll(lying);
        Assert.True(gm.resource1 > 0, "nothing reached the bag: " + string.Join(" ", lying.Select(r => r.Transform.Position + "/" + r.GetComponent<Collider>()!.Enabled)) + " bag " + island.Player.playerBag!.Transform.Position + " near " + near.Transform.Position);
        // The bag's attached pieces and the manager's counter must agree, so a pickup has to
        // update both.
        Assert.Equal(gm.resource1, island.Player.playerBag!.GetAttachedResources().Count);
    }

    [Theory]
    [InlineData("pistol", WeaponType.Pistol)]
    [InlineData("shotgun", WeaponType.Shotgun)]
    [InlineData("sniper", WeaponType.Snipe)]
    [InlineData("ballrock", WeaponType.BallRockLauncher)]
    public void TheHostsWeaponNames_MapToKinds(string name, WeaponType kind)
    {
        Assert.True(CombatScene.TryParseWeapon(name, out var parsed));
        Assert.Equal(kind, parsed);
        Assert.False(CombatScene.TryParseWeapon("bazooka", out _));
    }

    [Fact]
    public void TheCombatIsland_ComesAfterTheGamesScenes()
    {
        GameWorld.ResetStatics();
        var services = EngineServices.Headless(1);
        using var engine = new Engine(services);
        GameScenes.Register(engine);
        // Index 1 must resolve to the main scene; a scene registered ahead of it would shift that
        // index.
        engine.Scenes.LoadNow(1);
        Assert.Equal(GameScenes.Main, engine.Scenes.ActiveSceneName);
        services.Dispose();
        GameWorld.ResetStatics();
    }
}
