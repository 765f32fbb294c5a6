/*
 * Checks how an arena level changes a spawner's groups, interval, weights and enemies, how the
 * enemy cap holds it back, and how the counter works out its total and declares a win. A spawner
 * adjusts itself to the level as its build scope closes, so the game manager must exist first and
 * many tests read the results without running a frame. Weights are laid end to end as ranges, and
 * a draw picks the group whose range contains it. The collection keeps these tests from running
 * beside others that touch the same singletons.
 */
using System.Numerics;
using Tidehold.Platform;

namespace Tidehold.Game.Tests.arena;

[Collection(GameStatics.Name)]
public sealed class SpawnerAndCounterTests
{
    private static SceneObject EnemyTemplate(Engine engine, string name = "Enemy")
    {
        var root = engine.CreateTemplate(name);
        root.Tag = "Enemy";
        root.AddComponent<Enemy>();
        return root;
    }

    private static Spawnee Group(float weight, params SceneObject[] enemies) => new() { enemies = enemies, chancePower = weight };

    private static EnemySpawner Spawner(GameWorld world, Action<EnemySpawner> configure) =>
        world.Add<EnemySpawner>("Spawner", s =>
        {
            // Set first so that the caller's configure can replace it; both run before the spawner
            // comes alive.
            s.spawnCentre = s.Transform;
            configure(s);
        });

    /// <summary>
    /// The rows follow 5 + (level - 1) / 2 in whole numbers for the groups and 5 / 1.1^(level - 1)
    /// for the interval. Level 5 gives 5 + 2 = 7 groups and 5 / 1.4641 = 3.415 s.
    /// </summary>
    [Theory]
    [InlineData(1, 5, 5.0)]
    [InlineData(2, 5, 4.545)]
    [InlineData(3, 6, 4.132)]
    [InlineData(4, 6, 3.757)]
    [InlineData(5, 7, 3.415)]
    [InlineData(6, 7, 3.105)]
    [InlineData(7, 8, 2.822)]
    public void TheArenaLevel_AddsGroups_AndShortensTheInterval(int level, int groups, double interval)
    {
        using var world = new GameWorld();
        world.AddGameManager(false, gm => gm.arenaLevel = level);
        var zombie = EnemyTemplate(world.Engine);
        var spawner = Spawner(world, s => s.enemyGroups = [Group(0f, zombie)]);
        Assert.Equal(groups, spawner.numberOfEnemyGroups);
        Assert.Equal(interval, spawner.spawnInterval, 3);
    }

    /// <summary>
    /// Weights start at 0. Levels 1 to 3 each add 1 to one more group, and from level 4 on the
    /// weights are multiplied by powers of 1.2 that are larger for later groups. At level 6 they
    /// are about 1.44, 2.49 and 4.30, so the last group holds over half of the total.
    /// </summary>
    public static TheoryData<int, float[]> Weights => new()
    {
        { 1, [1f, 0f, 0f] },
        { 2, [1f, 1f, 0f] },
        { 3, [1f, 1f, 1f] },
        { 4, [1.2f, MathF.Pow(1.2f, 3), MathF.Pow(1.2f, 5)] },
        { 5, [MathF.Pow(1.2f, 2), MathF.Pow(1.2f, 4), MathF.Pow(1.2f, 6)] },
        { 6, [MathF.Pow(1.2f, 2), MathF.Pow(1.2f, 5), MathF.Pow(1.2f, 8)] },
    };

    [Theory]
    [MemberData(nameof(Weights), DisableDiscoveryEnumeration = true)]
    public void ChanceWeights_ShiftTowardTheLaterGroups(int level, float[] expected)
    {
        using var world = new GameWorld();
        world.AddGameManager(false, gm => gm.arenaLevel = level);
        var zombie = EnemyTemplate(world.Engine);
        var spawner = Spawner(world, s => s.enemyGroups = [Group(0f, zombie), Group(0f, zombie), Group(0f, zombie)]);
        for (int i = 0; i < 3; i++) Assert.Equal(expected[i], spawner.enemyGroups[i].chancePower, tolerance: 1e-4f);
    }

    [Fact]
    public void HeavyWeights_AreHalvedUntilTheLastIsAtMost100()
    {
        using var world = new GameWorld();
        world.AddGameManager(false, gm => gm.arenaLevel = 5);
        var zombie = EnemyTemplate(world.Engine);
        var spawner = Spawner(world, s => s.enemyGroups = [Group(10f, zombie), Group(20f, zombie), Group(60f, zombie)]);
        // Level 5 first adds 1 to each weight and then scales it: 11 * 1.2^2 = 15.84, 21 * 1.2^4 =
        // 43.55 and 61 * 1.2^6 = 182.15. The last is over 100, so all three are halved once, which
        // keeps their proportions.
        Assert.Equal(7.92f, spawner.enemyGroups[0].chancePower, tolerance: 0.01f);
        Assert.Equal(21.77f, spawner.enemyGroups[1].chancePower, tolerance: 0.01f);
        Assert.Equal(91.07f, spawner.enemyGroups[2].chancePower, tolerance: 0.01f);
        // The ranges are built up in order, so the end of the last one must equal the total
        // exactly; a gap would leave draws without a group.
        Assert.Equal(spawner.totalChances, spawner.enemyGroups[2].chanceRange.Y);
    }

    [Fact]
    public void ADrawOnASliceBoundary_PicksTheLaterGroup_AndTheTotalPicksNone()
    {
        using var world = new GameWorld();
        world.AddGameManager(false, gm => gm.arenaLevel = 1);
        var zombie = EnemyTemplate(world.Engine);
        var spawner = Spawner(world, s => s.enemyGroups = [Group(1f, zombie), Group(2f, zombie), Group(3f, zombie)]);
        var g = spawner.enemyGroups;
        // Level 1 adds 1 to the first weight only, so the widths are 2, 2 and 3.
        Assert.Equal(new Vector2(0f, 2f), g[0].chanceRange);
        Assert.Equal(new Vector2(2f, 4f), g[1].chanceRange);
        Assert.Equal(new Vector2(4f, 7f), g[2].chanceRange);
        // A range includes its start and excludes its end: 2 belongs to the second group, and the
        // total, 7, to none.
        Assert.Same(g[0].enemies, spawner.GroupAt(0f));
        Assert.Same(g[1].enemies, spawner.GroupAt(2f));
        Assert.Same(g[2].enemies, spawner.GroupAt(4f));
        Assert.Null(spawner.GroupAt(7f));
    }

    [Fact]
    public void AFarArenaLevel_StillSettlesTheWeights()
    {
        using var world = new GameWorld();
        world.AddGameManager(false, gm => gm.arenaLevel = 5000);
        var zombie = EnemyTemplate(world.Engine);
        var spawner = Spawner(world, s => s.enemyGroups = [Group(1f, zombie), Group(1f, zombie)]);
        // A float overflows near 1.2^487, so growth over 5000 levels has to be kept in check along
        // the way. Halving starts only above 100, which is why the last weight settles no lower
        // than 50.
        Assert.InRange(spawner.enemyGroups[1].chancePower, 50f, 100f);
        Assert.True(float.IsFinite(spawner.totalChances));
    }

    [Theory]
    [InlineData(1, 100, 5, 1f)]
    [InlineData(2, 101, 6, 1.05f)]
    [InlineData(4, 102, 7, 1.05f)]
    public void ReleasedEnemies_AreToughenedBeforeTheyStart(int level, int health, int resources, float knock)
    {
        using var world = new GameWorld();
        world.AddGameManager(false, gm => gm.arenaLevel = level);
        var zombie = EnemyTemplate(world.Engine);
        Spawner(world, s =>
        {
            s.enemyGroups = [Group(0f, zombie)];
            s.initialSpawnTime = 0.1f;
        });
        // Long enough for the first release at 0.1 s and far too short for a second one, so
        // exactly one enemy is expected.
        world.Run.Seconds(0.2);
        var spawned = new List<Enemy>();
        world.Engine.FindAll(spawned);
        var enemy = Assert.Single(spawned);
        Assert.Equal((health, resources), (enemy.maxHealth, enemy.numberOfResources));
        Assert.Equal(knock, enemy.knockPlayerSize, 4);
    }

    [Fact]
    public void TheCap_TestsTheFirstGroup_AndHoldsTheSpawnerInOneSecondSteps()
    {
        using var world = new GameWorld();
        var gm = world.AddGameManager(false, g =>
        {
            g.maxEnemiesOnLevel = 10;
            g.enemyCount = 8;
        });
        var a = EnemyTemplate(world.Engine, "A");
        var b = EnemyTemplate(world.Engine, "B");
        // The first group has 3 (8 + 3 > 10) though only the second, of 2, can ever be drawn.
        var spawner = Spawner(world, s =>
        {
            // The level raises the first weight from -1 to 0, which leaves that group an empty
            // range.
            s.enemyGroups = [Group(-1f, a, a, a), Group(3f, b, b)];
            s.initialSpawnTime = 0.5f;
            s.spawnInterval = 0.5f;
            s.numberOfEnemyGroups = 2;
        });
        var spawned = new List<Enemy>();
        // The run covers several release times, yet nothing may appear, even though the second
        // group would fit (8 + 2 = 10).
        world.Run.Seconds(3.4);
        world.Engine.FindAll(spawned);
        Assert.Empty(spawned);
        // Now 7 + 3 = 10 is not over the cap, so the next check lets a group through. The group
        // drawn is the second, hence two enemies.
        gm.enemyCount = 7;
        world.Run.Until(() => spawner.numberOfEnemyGroups < 2, 60, () => "held after an enemy was gone");
        world.Engine.FindAll(spawned);
        Assert.Equal(2, spawned.Count);
        Assert.Equal(1, spawner.numberOfEnemyGroups);
    }

    [Fact]
    public void TheCounter_ExpectsGroupsInTurn_CarryingTheIndexFromSpawnerToSpawner()
    {
        using var world = new GameWorld();
        world.AddGameManager(false, gm => gm.arenaLevel = 1);
        var e = EnemyTemplate(world.Engine);
        var first = Spawner(world, s =>
        {
            s.enemyGroups = [Group(1f, e, e), Group(1f, e, e, e, e)];
            s.numberOfEnemyGroups = 3;
            s.initialSpawnTime = 99f;
        });
        var second = Spawner(world, s =>
        {
            s.enemyGroups = [Group(1f, e, e, e, e, e)];
            s.numberOfEnemyGroups = 2;
            s.initialSpawnTime = 99f;
        });
        // The first spawner's three groups take turns as 2 + 4 + 2 = 8, and the second repeats its
        // single group as 5 + 5 = 10. Level 1 adds no groups, and the long first delay keeps real
        // enemies out.
        Assert.Equal(18f, EnemyCounter.ExpectedEnemies([first, second]));
    }

    [Fact]
    public void TheCounter_StartsTheBar_AndWinsWhenTheKillsEqualTheTotal()
    {
        using var rig = new PlayRig();
        // Must be set before the spawner is built: level 3 turns its 5 groups into 6, and 6 groups
        // of 3 enemies make the expected 18.
        rig.Gm.arenaLevel = 3;
        var player = rig.Character(Vector3.Zero);
        var (ui, _) = HudRig(rig);
        var e = EnemyTemplate(rig.Engine);
        var spawner = Spawner(rig.World, s =>
        {
            s.enemyGroups = [Group(1f, e, e, e)];
            s.numberOfEnemyGroups = 5;
            s.initialSpawnTime = 999f;
        });
        var chest = rig.Engine.CreateObject("Chest");
        chest.SetActive(false);
        var home = rig.Engine.CreateObject("Home");
        home.SetActive(false);
        var counter = rig.World.Add<EnemyCounter>("Counter", c =>
        {
            c.enemySpawners = [spawner];
            c.chest = chest;
            c.teleport = home;
        });
        rig.Run.Frames(2);
        Assert.Same(counter, rig.Gm.enemyCounter);
        Assert.Equal(18f, counter.allEnemyCounter);
        Assert.Equal("0/18", ui.enemyBarText!.Text);
        Assert.True(ui.enemyBar!.ActiveSelf);

        // Kills are set by hand, because the spawner's delay of 999 s means that none can happen
        // during the test.
        counter.killedEnemyCounter = 18;
        rig.Run.Frame();
        Assert.True(counter.battleWon);
        Assert.True(chest.ActiveSelf);
        Assert.Equal("Arena 3 Cleared", ui.winCondition!.Text);
        Assert.True(ui.winCondition.SceneObject.ActiveSelf);
        var reach = player.playerBag!.GetComponent<SphereCollider>()!;
        // The win widens the bag's pickup collider at once, while the teleport and the next level
        // wait for the delay.
        Assert.Equal(100f, reach.Radius);
        Assert.False(home.ActiveSelf);
        Assert.Equal(3, rig.Gm.arenaLevel);

        // Just past two seconds, when the collider shrinks back, the win line hides, the level
        // goes up and the teleport appears.
        rig.Run.Seconds(2.05);
        Assert.Equal(2f, reach.Radius);
        Assert.False(ui.winCondition.SceneObject.ActiveSelf);
        Assert.Equal(4, rig.Gm.arenaLevel);
        Assert.True(home.ActiveSelf);
    }

    /// <summary>A HUD with the enemy bar, its text and the win line.</summary>
    internal static (UI_Manager Ui, SceneObject Canvas) HudRig(PlayRig rig)
    {
        var hud = HudBuilder.Build(rig.Engine);
        rig.Gm.UiManager = hud.Manager;
        return (hud.Manager, hud.Canvas);
    }
}
