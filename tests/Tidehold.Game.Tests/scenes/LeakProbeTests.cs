/*
 * Loads the arena and the base in turn 80 times, if TIDEHOLD_PROBE is set to a non-empty value,
 * printing managed memory after every tenth load, then writes its process ID and stays alive for
 * 40 seconds.
 */
namespace Tidehold.Game.Tests.scenes;

[Collection(GameStatics.Name)]
public sealed class LeakProbeTests
{
    [Fact]
    public void Probe()
    {
        if (Environment.GetEnvironmentVariable("TIDEHOLD_PROBE") is not { Length: > 0 }) return;
        string folder = Path.Combine(Path.GetTempPath(), "tidehold-probe-" + Guid.NewGuid().ToString("N"));
        GameRun.SeedFinished(folder);
        using var run = new GameRun(folder);
        for (int i = 0; i < 80; i++)
        {
            run.Engine.Scenes.LoadNow(i % 2 == 0 ? ArenaScenes.Arena1 : GameScenes.Main);
            run.Runner.Frames(20);
            // True at i = 9, 19 and so on, which are odd, so each reading is taken in the base.
            if (i % 10 == 9)
            {
                GC.Collect();
                GC.WaitForPendingFinalizers();
                GC.Collect();
                Console.WriteLine($"after {i + 1} loads: {GC.GetTotalMemory(true) / 1e6:0.0} MB, log lines {run.Log.Lines.Count}");
            }
        }
        File.WriteAllText("/tmp/probe.pid", Environment.ProcessId.ToString());
        Thread.Sleep(40000);
    }
}
