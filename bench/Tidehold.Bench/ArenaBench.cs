using BenchmarkDotNet.Attributes;
using Tidehold.Fixtures;
using Tidehold.Game;
using Tidehold.Platform;

namespace Tidehold.Bench;

/// <summary>
/// The busiest arena, headless, with the real scenes: arena 1 at arena level 10, where the live-enemy cap holds
/// (nine groups of three against a cap of twenty), its spawners kept releasing so the arena stays full, every
/// enemy chasing, the character firing its pistol at them (bullets, hits, knockbacks, enemies felled as ragdolls,
/// some drowning and replaced). <see cref="Frame"/> is one 60 fps frame of that fight after warm-up;
/// <see cref="RoundTrip"/> loads the base and then the arena again, as a trip home and out does.
/// </summary>
[Config(typeof(FrameBenchConfig))]
public class ArenaBench
{
    private BenchEngine _bench = null!;

    private Engine Engine => _bench.Engine;

    private void Open()
    {
        var services = BenchServices.Create();
        services.SaveStore.SetInt("arenaLevel", 10);
        services.SaveStore.SetInt("pistolLevel", 6);
        services.SaveStore.SetInt("tutorialStage", 11);
        services.SaveStore.SetBool("tutorialCompleted", true);
        _bench = new BenchEngine(services, ArenaScenes.Arena1, static e => GameScenes.Register(e));
        if (GameManager.instance != null) GameManager.instance.HoldAtStart(WeaponType.Pistol);
    }

    [GlobalSetup(Target = nameof(Frame))]
    public void SetupFight()
    {
        Open();
        EndlessSpawners.Apply(Engine);
        Engine.CreateObject("KeepFighting").AddComponent<KeepFighting>();
        WarmUp.Run(1200, Frame);
    }

    [GlobalSetup(Target = nameof(RoundTrip))]
    public void SetupTrips()
    {
        Open();
        WarmUp.Run(60, RoundTrip);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _bench.Dispose();
    }

    [Benchmark]
    public void Frame() => Engine.RunFrame(1.0 / 60);

    /// <summary>The base loaded and built, then the arena: the two loads of a trip home and out again.</summary>
    [Benchmark]
    public void RoundTrip()
    {
        Engine.Scenes.LoadNow(GameScenes.Main);
        Engine.RunFrame(1.0 / 60);
        Engine.Scenes.LoadNow(ArenaScenes.Arena1);
        Engine.RunFrame(1.0 / 60);
    }

    /// <summary>The character stays up and fighting in the middle of the island, where felled enemies fly out
    /// towards the water; knocked away or fallen in, it is put back. Every ten seconds its bag sweeps the island
    /// for a few frames, as after a win, so dropped resources come in (the overflow vanishing) instead of piling up
    /// the way no player would leave them, and what overflowed is spent, as at the base, so the counts stay what a
    /// player's are; the kill count starts again too, as a new fight's does, so the enemy bar shows what a
    /// fight's shows rather than a count no fight reaches.</summary>
    private sealed class KeepFighting : Component, IFrameStep
    {
        private int _frames;

        public void OnFrame()
        {
            var player = Player.instance;
            if (player == null) return;
            player.currentHealth = player.maxHealth;
            var reach = player.playerBag?.GetComponent<SphereCollider>();
            if (reach != null) reach.Radius = ++_frames % 600 < 10 ? 100f : 2f;
            var bag = player.playerBag;
            var gm = GameManager.instance;
            if (_frames % 600 == 300 && bag != null && gm != null)
            {
                gm.resource1 -= bag.extraResource1;
                gm.resource2 -= bag.extraResource2;
                gm.resource3 -= bag.extraResource3;
                bag.extraResource1 = bag.extraResource2 = bag.extraResource3 = 0;
                if (gm.enemyCounter != null) gm.enemyCounter.killedEnemyCounter = 0;
            }
            var at = player.Transform.Position;
            if (!player.isDown && (at.X * at.X + at.Z * at.Z > 4f || at.Y < -0.5f))
                player.Transform.Position = new System.Numerics.Vector3(0f, 0.02f, 0f);
        }
    }
}
