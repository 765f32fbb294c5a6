using System.Globalization;

namespace Tidehold.Game.Tests.scenes;

/// <summary>Runs only when TIDEHOLD_PACING is set (for example <c>TIDEHOLD_PACING=1 dotnet test --filter Pacing</c>).</summary>
public sealed class PacingFactAttribute() : LongRunFactAttribute("TIDEHOLD_PACING");

/// <summary>
/// How long each arena takes with the gear the game has led a player to by then: the autopilot plays from an empty
/// data folder through the tutorial and on, round after round (it builds what it can afford, takes each new weapon,
/// buys upgrades for the one in hand and armor), and the time from landing in an arena to its win is written down
/// for each arena level, with the gear it was won with. TIDEHOLD_PACING_LEVELS sets the last level (10),
/// TIDEHOLD_PACING_SEED the random seed (1).
/// </summary>
[Collection(GameStatics.Name)]
public sealed class PacingTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tidehold-pacing-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        GameWorld.ResetStatics();
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    private sealed record Fight(int Level, string Scene, string Gear, float Enemies, double Seconds, int KnockedDown, int FellIn, bool Won);

    [PacingFact]
    public void ArenaWinTimes_WithTheGearOfEachStage()
    {
        int last = int.TryParse(Environment.GetEnvironmentVariable("TIDEHOLD_PACING_LEVELS"), out var l) ? l : 10;
        int seed = int.TryParse(Environment.GetEnvironmentVariable("TIDEHOLD_PACING_SEED"), out var s) ? s : 1;
        using var run = new GameRun(_folder, seed: seed);
        var pilot = new Autopilot(run);
        var fights = new List<Fight>();
        double tutorialDone = -1;
        const double MaxFight = 900;
        while (run.Gm.arenaLevel <= last)
        {
            // Off to the next arena, until the character is ashore there.
            pilot.PlayUntil(() =>
            {
                if (tutorialDone < 0 && run.Gm.tutorialCompleted) tutorialDone = run.Engine.Time.TimeSinceStart;
                return IsArena(run) && Ashore(run);
            }, 200_000);
            var counter = run.Engine.FindFirst<EnemyCounter>()!;
            int level = run.Gm.arenaLevel;
            string gear = Gear(run);
            double start = run.Engine.Time.TimeSinceStart;
            int down = 0, fell = 0;
            bool wasDown = false, wasIn = false;
            while (!counter.battleWon && run.Engine.Time.TimeSinceStart - start < MaxFight)
            {
                pilot.Step();
                var p = run.Player;
                if (p.isDown && !wasDown) down++;
                wasDown = p.isDown;
                bool isIn = p.Transform.ChildCount > 0 && !p.Transform.GetChild(0).SceneObject.ActiveSelf;
                if (isIn && !wasIn) fell++;
                wasIn = isIn;
            }
            double seconds = run.Engine.Time.TimeSinceStart - start;
            fights.Add(new Fight(level, run.Scene, gear, counter.allEnemyCounter, seconds, down, fell, counter.battleWon));
            Console.WriteLine($"pacing: level {level} {run.Scene} {gear}: {counter.killedEnemyCounter}/{counter.allEnemyCounter} in {seconds:0} s, down {down}, fell in {fell}");
            if (!counter.battleWon)
            {
                var left = new List<Enemy>();
                run.Engine.FindAll(left);
                Console.WriteLine($"pacing: not won: {left.Count} enemies about ({string.Join("; ", left.Select(e => $"{e.Transform.Position} down {e.isDown}"))}), "
                    + $"enemy count {run.Gm.enemyCount}, cap {run.Gm.maxEnemiesOnLevel}, groups left {string.Join(",", counter.enemySpawners.Select(sp => sp.numberOfEnemyGroups))}, "
                    + $"character at {run.Player.Transform.Position}, {pilot.Doing}");
                // Not won in time: home without the win, and the same level once more at most.
                Assert.True(fights.Count(f => f.Level == level && !f.Won) < 2, $"arena level {level} was not won twice");
                run.Gm.ReturnToBase();
            }
            else
            {
                pilot.PlayUntil(() => run.Scene == GameScenes.Main, 20_000);
            }
        }
        var table = new System.Text.StringBuilder();
        table.AppendLine(CultureInfo.InvariantCulture, $"tutorial (arena 1 included) finished at {tutorialDone:0} s of game time");
        table.AppendLine("| arena level | arena | gear | enemies | win time | knocked down | fell in |");
        table.AppendLine("| --- | --- | --- | --- | --- | --- | --- |");
        foreach (var f in fights)
            table.AppendLine(CultureInfo.InvariantCulture, $"| {f.Level} | {f.Scene} | {f.Gear} | {f.Enemies} | {(f.Won ? $"{f.Seconds / 60:0.0} min" : "not won")} | {f.KnockedDown} | {f.FellIn} |");
        Console.WriteLine(table.ToString());
        Assert.Empty(run.Log.Errors);
        Assert.All(fights, f => Assert.True(f.Won, $"arena level {f.Level} not won"));
    }

    private static bool IsArena(GameRun run) => Array.IndexOf(ArenaScenes.Names, run.Scene) >= 0;

    private static bool Ashore(GameRun run)
    {
        var boat = run.Engine.FindFirst<Boat>();
        return (boat == null || !boat.IsTravelling) && Player.instance is { } p && p.SceneObject.ActiveInHierarchy;
    }

    /// <summary>The weapon in hand with its level, and the armor worn.</summary>
    private static string Gear(GameRun run)
    {
        var gm = run.Gm;
        var p = run.Player;
        string weapon = p.playerWeapon == null ? "none" : p.playerWeapon.weaponType switch
        {
            WeaponType.Pistol => $"pistol {gm.pistolLevel}",
            WeaponType.Shotgun => $"shotgun {gm.shotgunLevel}",
            WeaponType.Snipe => $"sniper {gm.sniperLevel}",
            _ => $"ball-rock {gm.ballRockLevel}",
        };
        var armor = p.playerArmor;
        return armor != null && armor.isAcquired ? $"{weapon}, armor {armor.armorPercent} %" : weapon;
    }
}
