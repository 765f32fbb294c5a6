using System.Globalization;

namespace Tidehold.Game.Tests.scenes;

/// <summary>Runs only when TIDEHOLD_PACING is set (for example <c>TIDEHOLD_PACING=1 dotnet test --filter Pacing</c>).</summary>
public sealed class PacingFactAttribute() : LongRunFactAttribute("TIDEHOLD_PACING");

/// <summary>
/// How long each arena takes with the gear the game has led a player to by then: the autopilot plays from an empty
/// data folder through the tutorial and on, round after round (it builds what it can afford, takes each new weapon,
/// buys upgrades for the one in hand and armor), and the time from landing in an arena to its win is written down
/// for each arena level, with the gear it was won with, by the skilled autopilot and by one that fights as a newcomer.
/// TIDEHOLD_PACING_LEVELS sets the last level (10), TIDEHOLD_PACING_SEEDS the random seeds (1).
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
    public void ArenaWinTimes_WithTheGearOfEachStage() => Measure(newcomer: false);

    /// <summary>The same, fought as a new player does: see <see cref="Autopilot.Newcomer"/>.</summary>
    [PacingFact]
    public void ArenaWinTimes_AsANewcomer() => Measure(newcomer: true);

    /// <summary>Plays each seed of TIDEHOLD_PACING_SEEDS (a comma list; else TIDEHOLD_PACING_SEED, else 1) and
    /// prints each run's table, then for several seeds the median and range of each level's win time.</summary>
    private void Measure(bool newcomer)
    {
        int last = int.TryParse(Environment.GetEnvironmentVariable("TIDEHOLD_PACING_LEVELS"), out var l) ? l : 10;
        var seeds = (Environment.GetEnvironmentVariable("TIDEHOLD_PACING_SEEDS") ?? Environment.GetEnvironmentVariable("TIDEHOLD_PACING_SEED") ?? "1")
            .Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(x => int.Parse(x, CultureInfo.InvariantCulture)).ToArray();
        string bot = newcomer ? "newcomer" : "skilled";
        var runs = new List<(int Seed, double Tutorial, List<Fight> Fights)>();
        foreach (int seed in seeds)
        {
            var (tutorial, fights) = Play(seed, last, newcomer);
            runs.Add((seed, tutorial, fights));
            var table = new System.Text.StringBuilder();
            table.AppendLine(CultureInfo.InvariantCulture, $"{bot}, seed {seed}: tutorial (arena 1 included) finished at {tutorial:0} s of game time");
            table.AppendLine("| arena level | arena | gear | enemies | win time | knocked down | fell in |");
            table.AppendLine("| --- | --- | --- | --- | --- | --- | --- |");
            foreach (var f in fights)
                table.AppendLine(CultureInfo.InvariantCulture, $"| {f.Level} | {f.Scene} | {f.Gear} | {f.Enemies} | {(f.Won ? $"{f.Seconds / 60:0.0} min" : "not won")} | {f.KnockedDown} | {f.FellIn} |");
            Console.WriteLine(table.ToString());
        }
        if (runs.Count > 1)
        {
            var summary = new System.Text.StringBuilder();
            summary.AppendLine(CultureInfo.InvariantCulture, $"{bot}, seeds {string.Join(",", seeds)}: win time in minutes, median (range); a run not won counts as its time and is marked");
            summary.AppendLine(CultureInfo.InvariantCulture, $"tutorial: {Median(runs.Select(r => r.Tutorial / 60)):0.0} ({runs.Min(r => r.Tutorial) / 60:0.0}-{runs.Max(r => r.Tutorial) / 60:0.0}) min");
            summary.AppendLine("| arena level | median | range | not won | knocked down (median) | fell in (median) |");
            summary.AppendLine("| --- | --- | --- | --- | --- | --- |");
            for (int level = 1; level <= last; level++)
            {
                // The last attempt at each level in each run.
                var at = runs.Select(r => r.Fights.LastOrDefault(f => f.Level == level)).Where(f => f != null).Select(f => f!).ToList();
                if (at.Count == 0) continue;
                var minutes = at.Select(f => f.Seconds / 60).ToList();
                summary.AppendLine(CultureInfo.InvariantCulture, $"| {level} | {Median(minutes):0.0} | {minutes.Min():0.0}-{minutes.Max():0.0} | {at.Count(f => !f.Won)} | {Median(at.Select(f => (double)f.KnockedDown)):0} | {Median(at.Select(f => (double)f.FellIn)):0} |");
            }
            Console.WriteLine(summary.ToString());
        }
        Assert.All(runs.SelectMany(r => r.Fights.GroupBy(f => f.Level).Select(g => g.Last())), f => Assert.True(f.Won, $"{bot}: arena level {f.Level} not won"));
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length == 0 ? 0 : sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    private (double Tutorial, List<Fight> Fights) Play(int seed, int last, bool newcomer)
    {
        GameWorld.ResetStatics();
        string folder = Path.Combine(_folder, seed.ToString(CultureInfo.InvariantCulture) + (newcomer ? "n" : "s"));
        using var run = new GameRun(folder, seed: seed);
        var pilot = new Autopilot(run, newcomer);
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
            Console.WriteLine($"pacing: {(newcomer ? "newcomer" : "skilled")} seed {seed} level {level} {run.Scene} {gear}: {counter.killedEnemyCounter}/{counter.allEnemyCounter} in {seconds:0} s, down {down}, fell in {fell}");
            if (!counter.battleWon)
            {
                var left = new List<Enemy>();
                run.Engine.FindAll(left);
                Console.WriteLine($"pacing: not won: {left.Count} enemies about ({string.Join("; ", left.Select(e => $"{e.Transform.Position} down {e.isDown}"))}), "
                    + $"enemy count {run.Gm.enemyCount}, cap {run.Gm.maxEnemiesOnLevel}, groups left {string.Join(",", counter.enemySpawners.Select(sp => sp.numberOfEnemyGroups))}, "
                    + $"character at {run.Player.Transform.Position}, {pilot.Doing}");
                // Not won in time: home without the win, and the same level once more at most.
                if (fights.Count(f => f.Level == level && !f.Won) >= 2) break;
                run.Gm.ReturnToBase();
            }
            else
            {
                pilot.PlayUntil(() => run.Scene == GameScenes.Main, 20_000);
            }
        }
        Assert.Empty(run.Log.Errors);
        return (tutorialDone, fights);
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
