using System.Numerics;
using Tidehold.Fixtures;
using Tidehold.Platform;

namespace Tidehold.Game.Tests;

/// <summary>
/// A fight that has been going a while makes no garbage: after a warm-up in which pools, lists and tables reach the
/// sizes the fight needs (the most bodies, shots and hits it has at once), a stretch of frames with shots, hits,
/// falls, get-ups, drownings and pickups allocates nothing on the game's thread.
/// </summary>
[Collection(GameStatics.Name)]
public sealed class SteadyFightTests
{
    private const int WarmUpFrames = 12000, SteadyFrames = 600;

    public static TheoryData<string> Fights => ["combat island", "arena"];

    [Theory]
    [MemberData(nameof(Fights))]
    public void ASteadyFight_AllocatesNothing(string fight)
    {
        GameWorld.ResetStatics();
        var services = EngineServices.Quiet(3);
        var engine = new Engine(services, propagateExceptions: true);
        try
        {
            Open(engine, services, fight);
            var runner = new HeadlessRunner(engine, 1 / 60.0);
            runner.Frames(2);
            var stand = Player.instance!.Transform.Position;
            for (int i = 0; i < WarmUpFrames; i++) Frame(runner, stand);
            var falls = new Falls(engine);
            long bytes = 0;
            for (int i = 0; i < SteadyFrames; i++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                Frame(runner, stand);
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
                falls.Count();
            }
            // A fight, not a standstill: enemies went down in the stretch.
            Assert.True(falls.Seen >= 5, $"{falls.Seen} falls in the stretch");
            Assert.Equal(0, bytes);
        }
        finally
        {
            engine.Dispose();
            services.Dispose();
            GameWorld.ResetStatics();
        }
    }

    private static void Open(Engine engine, EngineServices services, string fight)
    {
        if (fight == "arena")
        {
            var store = services.SaveStore;
            store.SetInt("arenaLevel", 10);
            store.SetInt("pistolLevel", 6);
            store.SetInt("tutorialStage", 11);
            store.SetBool("tutorialCompleted", true);
            GameScenes.Register(engine);
            engine.Scenes.LoadNow(ArenaScenes.Arena1);
            GameManager.instance!.HoldAtStart(WeaponType.Pistol);
            EndlessSpawners.Apply(engine);
            return;
        }
        // An island wide enough that nobody is knocked into the sea: the crowd stays the same crowd.
        var settings = new CombatSettings { Zombies = 6, Gunners = 2, IslandSize = 80f };
        engine.Scenes.Register(GameScenes.Combat, e => CombatScene.Build(e, settings));
        engine.Scenes.LoadNow(GameScenes.Combat);
    }

    // The character stays up where it started, so the fight goes on instead of ending at its fall or in the sea,
    // and its bag reaches the whole island, as after a win, so what enemies drop comes in instead of piling up.
    private static void Frame(HeadlessRunner runner, Vector3 stand)
    {
        var player = Player.instance;
        if (player != null)
        {
            player.currentHealth = player.maxHealth;
            if (player.playerBag?.GetComponent<SphereCollider>() is { } reach) reach.Radius = 100f;
            if (!player.isDown && Vector3.DistanceSquared(player.Transform.Position, stand) > 4f) player.Transform.Position = stand;
            if (runner.Engine.Time.FrameCount % 600 == 0) StartAgain(player);
        }
        runner.Frame();
    }

    // Every ten seconds what overflowed the bag is spent, as at the base, and the kill count starts again, as a new
    // fight's does: the counters show what a player's show rather than numbers no fight reaches.
    private static void StartAgain(Player player)
    {
        var gm = GameManager.instance;
        var bag = player.playerBag;
        if (gm == null || bag == null) return;
        gm.resource1 -= bag.extraResource1;
        gm.resource2 -= bag.extraResource2;
        gm.resource3 -= bag.extraResource3;
        bag.extraResource1 = bag.extraResource2 = bag.extraResource3 = 0;
        if (gm.enemyCounter != null) gm.enemyCounter.killedEnemyCounter = 0;
    }

    /// <summary>Enemies going down, counted between frames (outside what is measured).</summary>
    private sealed class Falls(Engine engine)
    {
        private readonly List<Enemy> _enemies = [];
        private readonly HashSet<Enemy> _down = [];

        public int Seen { get; private set; }

        public void Count()
        {
            _enemies.Clear();
            engine.FindAll(_enemies);
            foreach (var enemy in _enemies)
            {
                if (!enemy.isDown) _down.Remove(enemy);
                else if (_down.Add(enemy)) Seen++;
            }
        }
    }
}
