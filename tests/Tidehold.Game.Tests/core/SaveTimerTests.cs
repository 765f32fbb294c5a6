/*
 * Checks when save requests reach the store, by comparing its FlushCount with game time. RunUntil
 * steps frames and notes the time of each new flush, while the simpler tests run for a stretch and
 * compare counts before and after. The timing under test is a first write about a second after
 * start-up, an immediate write when idle, and requests during a cool-down folded into one later
 * write. RunState's gameLoaded flag decides whether a due save is written at all.
 */
using Tidehold.Platform;

namespace Tidehold.Game.Tests.core;

[Collection(GameStatics.Name)]
public sealed class SaveTimerTests
{
    /// <summary>Runs frames until the given game time, recording when the store was written.</summary>
    private static List<double> RunUntil(GameWorld w, double until, List<double> writes, int known)
    {
        // The small margin keeps rounding in the summed frame times from adding one frame too
        // many. The caller passes in known the flush count that stood when writes was empty, so
        // known + writes.Count is what has already been recorded, and a frame with two flushes
        // adds two entries.
        while (w.Engine.Time.TimeSinceStart < until - 1e-9)
        {
            w.Run.Frame();
            while (w.Store.FlushCount > known + writes.Count) writes.Add(w.Engine.Time.TimeSinceStart);
        }
        return writes;
    }

    [Fact]
    public void Requests_WriteAtOnceWhenIdle_DeferWhileCooling_AndWriteOneQuietSecondLater()
    {
        using var w = new GameWorld();
        var gm = w.AddGameManager(loadGame: false);
        var writes = new List<double>();
        RunUntil(w, 3.0, writes, 0);
        Assert.Single(writes);
        Assert.InRange(writes[0], 1.0, 1.05);

        int before = w.Store.FlushCount;
        writes.Clear();
        double start = w.Engine.Time.TimeSinceStart;
        gm.SaveGame();
        // The flush happens inside the call, with no frame run. It is passed on as known (before +
        // 1), so writes holds just the deferred ones.
        Assert.Equal(before + 1, w.Store.FlushCount);
        RunUntil(w, start + 0.3, writes, before + 1);
        gm.SaveGame();
        RunUntil(w, start + 0.8, writes, before + 1);
        gm.SaveGame();
        RunUntil(w, start + 3.0, writes, before + 1);
        Assert.Single(writes);
        // Requests came at 0, 0.3 and 0.8 s; each later one restarts the quiet second, so the
        // single deferred write falls at about 0.8 + 1 = 1.8 s.
        Assert.InRange(writes[0] - start, 1.8, 1.9);
    }

    [Fact]
    public void FirstSave_IsWrittenOneCoolDownAfterStartUp_NeverInTheStartUpFrame()
    {
        using var w = new GameWorld();
        w.AddGameManager(loadGame: true);
        w.Run.Frame();
        Assert.Equal(0, w.Store.FlushCount);
        w.Run.Seconds(1.1);
        Assert.Equal(1, w.Store.FlushCount);
    }

    [Fact]
    public void WithLoadingOff_TheScenesStartingCountersOverwriteTheStore()
    {
        var store = new MemorySaveStore();
        store.SetInt("money", 777);
        using var w = new GameWorld(store: store);
        w.AddGameManager(loadGame: false, gm => gm.money = 100);
        w.Run.Frame();
        Assert.True(RunState.Of(w.Engine).gameLoaded);
        w.Run.Seconds(1.5);
        // The stored 777 is never read with loading off, so the start-up save puts the scene's 100
        // over it.
        Assert.Equal(100, store.GetInt("money", 0));
    }

    [Fact]
    public void TenResourceChangesInASecond_WriteTheStoreAtMostTwice()
    {
        using var w = new GameWorld();
        var gm = w.AddGameManager(loadGame: false);
        w.Run.Seconds(2.5);
        int before = w.Store.FlushCount;
        var wood = w.Add<Resource>("wood", r => r.resourceType = ResourceType.Resource1);
        for (int i = 0; i < 10; i++)
        {
            gm.UpdateResource(wood, add: true);
            w.Run.Seconds(0.1);
        }
        w.Run.Seconds(2);
        Assert.Equal(10, gm.resource1);
        // The first change is written at once because the timer is idle; the other nine come 0.1 s
        // apart, never leave a quiet second, and share one write after the last.
        Assert.Equal(2, w.Store.FlushCount - before);
        Assert.Equal(10, w.Store.GetInt("resource1", 0));
    }

    [Fact]
    public void SaveBeforeLoad_WritesNothing_AndIsNotRetried()
    {
        using var w = new GameWorld();
        w.AddGameManager(loadGame: false);
        w.Run.Frame();
        // After a single frame the start-up save is still pending. It comes due while the flag is
        // down and is dropped, so raising the flag later brings no write.
        RunState.Of(w.Engine).gameLoaded = false;
        w.Run.Seconds(3);
        RunState.Of(w.Engine).gameLoaded = true;
        w.Run.Seconds(3);
        Assert.Equal(0, w.Store.FlushCount);
    }
}
