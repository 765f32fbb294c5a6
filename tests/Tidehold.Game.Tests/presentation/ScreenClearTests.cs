using System.Numerics;
using Tidehold.Platform;

namespace Tidehold.Game.Tests.presentation;

/// <summary>What the player must reach is never under a HUD panel: from wherever the character stands, the pads,
/// signs, stands and areas of the base, an arena's chest and its way home within <see cref="Reach"/>, and the squares
/// enemies appear in within <see cref="SpawnReach"/>, all lie clear of the counters, the switches, the arena bar and
/// an upgrade card, in a wide window and a squarer one.</summary>
[Collection(GameStatics.Name)]
public sealed class ScreenClearTests : IDisposable
{
    /// <summary>Metres round the character in which nothing to reach may sit under a panel.</summary>
    private const float Reach = 9f;
    /// <summary>Metres round the character in which enemies never appear under a panel.</summary>
    private const float SpawnReach = 8f;

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tidehold-clear-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        GameWorld.ResetStatics();
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    private readonly record struct Target(string Name, Vector3 At, float HalfSize);

    private static readonly string[] s_panelNames =
        ["MoneyBox", "Resource1Box", "Resource2Box", "Resource3Box", "MusicButton", "SoundButton", "EnemyBar", "WeaponUpgrades", "ArmorUpgrades"];

    /// <summary>The HUD's panels shown now, canvas rectangles.</summary>
    private static List<(string Name, Vector2 Min, Vector2 Max)> Panels(Engine engine)
    {
        var panels = new List<(string, Vector2, Vector2)>();
        void Walk(Transform t)
        {
            var o = t.SceneObject;
            if (!o.ActiveInHierarchy) return;
            if (Array.IndexOf(s_panelNames, o.Name) >= 0)
            {
                var (min, size) = o.GetComponent<Image>() is Image image ? image.CanvasRect : o.GetComponent<Button>()!.CanvasRect;
                panels.Add((o.Name, min, min + size));
            }
            for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i));
        }
        Walk(engine.Scenes.ActiveScene.RootObjects.First(o => o.Name == "HUD").Transform);
        return panels;
    }

    /// <summary>Moves the character to <paramref name="stand"/>, lets the view settle, and names every target within
    /// <paramref name="reach"/> that shows under a panel (its middle or a point of its outline).</summary>
    private static IEnumerable<string> Covered(GameRun run, Vector3 stand, IEnumerable<Target> targets, float reach, int settleFrames)
    {
        run.Player.Transform.Position = stand with { Y = 0.05f };
        run.Runner.Frames(settleFrames);
        var pose = CameraBrain.Main(run.Engine)!.Pose;
        var canvas = run.Engine.Drawables.CanvasSize;
        var panels = Panels(run.Engine);
        var covered = new List<string>();
        foreach (var t in targets)
        {
            float distance = Mathx.Flat(t.At - stand).Length();
            if (distance < 0.5f || distance > reach) continue;
            for (int k = 0; k < 9; k++)
            {
                var p = t.At + new Vector3((k % 3 - 1) * t.HalfSize, 0f, (k / 3 - 1) * t.HalfSize);
                if (!StatusHud.WorldToCanvas(pose, canvas, p, out var at) || at.X < 0f || at.Y < 0f || at.X > canvas.X || at.Y > canvas.Y) continue;
                var under = panels.FirstOrDefault(r => at.X >= r.Min.X && at.X <= r.Max.X && at.Y >= r.Min.Y && at.Y <= r.Max.Y);
                if (under.Name is null) continue;
                covered.Add($"from {stand}: {t.Name} ({distance:0.0} m) under {under.Name}");
                break;
            }
        }
        return covered;
    }

    public static TheoryData<int, int, int> BaseCases()
    {
        var cases = new TheoryData<int, int, int>();
        foreach (var (w, h) in new[] { (1280, 720), (800, 600) })
            for (int built = 0; built <= 5; built++) cases.Add(w, h, built);
        return cases;
    }

    /// <summary>The base with the first <paramref name="built"/> plots built: the next plot's pad and sign, the built
    /// buildings' stands and upgrade areas (the upgrade card shows while the character stands on one), the exchange's
    /// drop ring and money stack, the teleport and the arena sign, seen from each place the character stands at and from
    /// the start.</summary>
    [Theory]
    [MemberData(nameof(BaseCases))]
    public void InTheBase_WhatThePlayerMustReach_IsNeverUnderAPanel(int width, int height, int built)
    {
        GameRun.Seed(_folder, store =>
        {
            store.SetInt("tutorialStage", 20);
            store.SetBool("tutorialCompleted", true);
            store.SetIntList("spawnersID", [.. Enumerable.Range(1, built)]);
        });
        using var run = new GameRun(_folder);
        run.Input.Resize(width, height);
        var targets = new List<Target>
        {
            new("teleport", MainScene.TeleportPosition, 1.4f),
            new("arena sign", MainScene.SignPosition + new Vector3(0f, 2.1f, 0f), 1.3f),
        };
        foreach (var (id, _, position, raises, name, _, _, _, _) in MainScene.Plots)
        {
            var origin = position + new Vector3(0f, 0f, Templates.PlotSize / 2f + 0.6f);
            if (id == built + 1)
            {
                targets.Add(new(name + " pad", position, 1.45f));
                targets.Add(new(name + " sign", position + new Vector3(0f, 0.95f, -Templates.PlotSize / 2f - 0.2f), 1.3f));
            }
            else if (id <= built && raises == MainScene.Raises.Exchange)
            {
                targets.Add(new("exchange drop", origin + new Vector3(0f, 0f, -2f), 1f));
                targets.Add(new("exchange stack", origin + new Vector3(2.5f, 0f, -0.9f), 0.7f));
            }
            else if (id <= built)
            {
                targets.Add(new(name + " stand", origin + Templates.StandAt, 0.85f));
                targets.Add(new(name + " upgrade", origin + Templates.UpgradeAreaAt, 0.85f));
            }
        }
        var covered = new List<string>();
        // The arena sign is read in passing, not stood on; the character also stands at the start and at the tutorial's
        // money pile.
        foreach (var stand in targets.Where(t => t.Name != "arena sign").Select(t => t.At).Append(MainScene.SpawnPoint).Append(TutorialSetup.MoneyPilePosition))
            covered.AddRange(Covered(run, stand, targets, Reach, settleFrames: 50));
        Assert.True(covered.Count == 0, string.Join("\n", covered));
    }

    public static TheoryData<int, int, int> ArenaCases()
    {
        var cases = new TheoryData<int, int, int>();
        foreach (var (w, h) in new[] { (1280, 720), (800, 600) })
            for (int arena = 1; arena <= 3; arena++) cases.Add(w, h, arena);
        return cases;
    }

    /// <summary>From anywhere on an arena's land: the squares its enemies appear in while the fight lasts, the chest once
    /// it is won (the view leans toward it), then the way home.</summary>
    [Theory]
    [MemberData(nameof(ArenaCases))]
    public void InAnArena_TheSpawnsTheChestAndTheWayHome_AreNeverUnderAPanel(int width, int height, int number)
    {
        GameRun.Seed(_folder, store =>
        {
            store.SetInt("arenaLevel", number);
            store.SetInt("tutorialStage", 20);
            store.SetBool("tutorialCompleted", true);
        });
        using var run = new GameRun(_folder, ArenaScenes.Names[number - 1]);
        run.Input.Resize(width, height);
        var spawners = new List<EnemySpawner>();
        run.Engine.FindAll(spawners);
        var squares = spawners.Select(s => new Target(s.Name, s.Transform.Position, s.spawnRadius)).ToList();
        // The bar is up as in a fight; no enemy comes, so none leans the view.
        foreach (var s in spawners) s.SceneObject.SetActive(false);
        run.Runner.Frames(3);
        Assert.True(run.Hud.enemyBar!.ActiveInHierarchy);
        var counter = run.Engine.FindFirst<EnemyCounter>()!;
        var coast = ArenaScenes.Coasts[number - 1];
        var stands = new List<Vector3>();
        for (float z = -11f; z <= 12f; z += 2f)
            for (float x = -12f; x <= 12f; x += 2f)
                // Off the pad home, which would take the character away.
                if (coast.OnLand(x, z, 0.8f) && Mathx.Flat(new Vector3(x, 0f, z) - ArenaScenes.TeleportPosition).Length() > 2.5f) stands.Add(new Vector3(x, 0f, z));

        var covered = new List<string>();
        foreach (var stand in stands) covered.AddRange(Covered(run, stand, squares, SpawnReach, settleFrames: 30));
        counter.battleWon = true;
        counter.chest!.SetActive(true);
        Target[] chest = [new("chest", ArenaScenes.ChestPosition, 1f)];
        foreach (var stand in stands) covered.AddRange(Covered(run, stand, chest, Reach, settleFrames: 120));
        counter.chest.GetComponent<Chest>()!.chestOpened = true;
        counter.teleport!.SetActive(true);
        Target[] home = [new("way home", ArenaScenes.TeleportPosition, 1.4f)];
        foreach (var stand in stands) covered.AddRange(Covered(run, stand, home, Reach, settleFrames: 120));
        Assert.Equal(ArenaScenes.Names[number - 1], run.Scene);
        Assert.True(covered.Count == 0, string.Join("\n", covered));
    }
}
