/*
 * Checks that a recorded play can be replayed to the same engine state. Record drives a seeded
 * GameRun with the autopilot while a ReplayRecorder takes the place of the run's input, and hands
 * back the file's bytes with the expected frame and hash counts. Play feeds those bytes to a
 * second run whose progress, random seed and input all come from the ReplayPlayer, and returns
 * that player for its verdict. Both leave process-wide game statics behind, so the class sits in
 * the shared collection and resets them.
 */
using Tidehold.Platform;

namespace Tidehold.Game.Tests.scenes;

/// <summary>A play recorded headless (the autopilot round the base, over to an arena and into the fight, clicking
/// the HUD's buttons and resizing the window on the way) plays back from its file in a fresh engine to the same
/// state hashes; played back on other progress, it parts at the first hash.</summary>
[Collection(GameStatics.Name)]
public sealed class ReplayTests : IDisposable
{
    /// <summary>
    /// Frames between two state hashes. The test also expects it as the mismatch frame, since a
    /// play that starts out different parts at the first hash.
    /// </summary>
    private const int Interval = 30;
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tidehold-replay-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        GameWorld.ResetStatics();
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    private (byte[] File, long Frames, int Hashes) Record(int fightFrames)
    {
        GameRun.Seed(_folder, store =>
        {
            store.SetInt("money", 700);
            store.SetInt("tutorialStage", 11);
            store.SetBool("tutorialCompleted", true);
        });
        var file = new MemoryStream();
        ReplayRecorder? recorder = null;
        // No first frames are asked for, so the recorder is told of the frames one by one in the
        // loop below.
        using (var run = new GameRun(_folder, firstFrames: 0, services: s =>
        {
            var header = new ReplayHeader("test", 1, ((ISaveStoreSnapshot)s.SaveStore).Snapshot(), Interval, []);
            recorder = new ReplayRecorder(s.Input, new ReplayWriter(header, file), Interval);
            return s with { Input = recorder };
        }))
        {
            var pilot = new Autopilot(run);
            int frame = 0, fought = 0;
            for (; fought < fightFrames; frame++)
            {
                Assert.True(frame < 20_000, "never reached the arena");
                if (frame == 300) run.Input.Resize(1024, 768);
                pilot.Step();
                recorder!.FrameEnded(run.Engine);
                if (run.Scene != GameScenes.Main) fought++;
            }
            // The autopilot builds the shotgun and armor buildings with the money, takes the shotgun and upgrades it.
            Assert.True(run.Gm.pistolLevel + run.Gm.shotgunLevel > 2, "the play bought an upgrade through the HUD");
            recorder!.Close(run.Engine);
        }
        GameWorld.ResetStatics();
        long frames = recorder.Writer.Frames;
        // Integer division counts the whole intervals, and one more hash is expected on top: 1234
        // frames give 41 + 1 = 42.
        return (file.ToArray(), frames, (int)(frames / Interval) + 1);
    }

    private ReplayPlayer Play(byte[] file, Action<MemorySaveStore>? change = null)
    {
        var player = new ReplayPlayer(ReplayReader.Open(new MemoryStream(file), ownsStream: true));
        var progress = MemorySaveStore.FromSnapshot(player.Header.Progress);
        change?.Invoke(progress);
        string folder = _folder + "-played";
        try
        {
            using var run = new GameRun(folder, firstFrames: 0, services: s => s with
            {
                SaveStore = progress,
                Random = new SeededRandom(player.Header.Seed),
                Input = player,
            });
            // The order matters: NextFrame gives the step, RunFrame advances the engine by it, and
            // only then can FrameEnded look at the state that frame produced.
            while (player.NextFrame(run.Engine, out double delta))
            {
                run.Engine.RunFrame(delta);
                player.FrameEnded(run.Engine);
            }
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
        return player;
    }

    [Fact]
    public void AScriptedPlay_RecordedHeadless_ReplaysToTheSameHashes_AndOnOtherProgressPartsAtTheFirstHash()
    {
        var (file, frames, hashes) = Record(600);
        var same = Play(file);
        Assert.True(same.Verdict == ReplayVerdict.Matched, $"{same.Verdict} at frame {same.MismatchFrame}: {same.Problem?.Message}");
        Assert.Equal((frames, frames, hashes), (same.Frames, same.RecordedFrames, same.HashesChecked));

        // The recording began with 700, so the state differs before the first frame runs, although
        // the input and seed are the same.
        var other = Play(file, progress => progress.SetInt("money", 2999));
        Assert.Equal((ReplayVerdict.Mismatched, (long)Interval), (other.Verdict, other.MismatchFrame));
        Assert.NotEqual(other.ExpectedHash, other.ActualHash);
    }
}
