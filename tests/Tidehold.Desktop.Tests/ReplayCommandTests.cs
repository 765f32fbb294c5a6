/*
 * Makes short replay files in a temporary folder, plays them back and judges the result by exit
 * code and log lines. Record and RecordFight drive an engine frame by frame under a PlayRecording;
 * Replay runs ReplayCommand in this process, and ReplayInAnotherProcess runs the program in a
 * child with one runtime switch off. Between the two, Changed and Rewritten alter a file's bytes
 * or its contents. The game's singletons are shared by the whole process, so the helpers reset
 * them around each play, and a play must be closed before the next begins.
 */
using System.Diagnostics;
using Tidehold.Desktop.Game;
using Tidehold.Desktop.Host;
using Tidehold.Desktop.Replay;
using Tidehold.Game;
using Tidehold.Platform;

namespace Tidehold.Desktop.Tests;

/// <summary>
/// The desktop's recording and <c>--replay FILE --headless</c> end to end, without a window: a play recorded the way
/// the window records it (the game's start, the recorder round the input, a hash after each frame's host work, the
/// end hash when the engine closes) plays back to the same state; a foreign, damaged or cut-short file is refused with
/// its reason; a run ended by an error leaves a replay beside the log that plays back up to the error.
/// </summary>
[Collection(BaseSceneCollection.Name)]
public sealed class ReplayCommandTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the files one case writes are
    /// dropped by that case's own Dispose.
    /// </summary>
    private readonly TempDataFolder _folder = new();

    /// <summary>
    /// The reset here covers a test that threw before its helper reached its own reset.
    /// </summary>
    public void Dispose()
    {
        Singletons.Reset();
        _folder.Dispose();
    }

    /// <summary>
    /// Creating a folder that exists does nothing, so this can be called for several names in one
    /// test, as the crash file test does in its loop.
    /// </summary>
    private string PathOf(string name)
    {
        Directory.CreateDirectory(_folder.Path);
        return Path.Combine(_folder.Path, name);
    }

    /// <summary>Splash, base, then north up the spine to the teleport pad and onto the boat; the window's size each
    /// frame as the desktop's input reports it, a resize on the way.</summary>
    private static PlayRecording Record(string? file, string version, RecordingLog log, int frames = 900)
    {
        Singletons.Reset();
        var recording = new PlayRecording(log, version, file);
        // The save store is filled before recording.Begin takes the services, so the game sees
        // these values from its first frame.
        var store = new MemorySaveStore();
        store.SetInt("tutorialStage", 11);
        store.SetBool("tutorialCompleted", true);
        var headless = EngineServices.Headless(seed: 1234) with { Log = log, SaveStore = store };
        // The input is taken from the services as they were before Begin. The test moves this one,
        // while the engine is built on what Begin returns, so what it reads passes through the
        // recorder.
        var input = (TestInput)headless.Input;
        var start = new GameStart(null, null);
        var services = recording.Begin(headless, start, new DesktopSettings { MusicOn = false });
        using (var engine = new Engine(services))
        {
            start.Begin(engine);
            var switches = new AudioSwitchSettings(new DesktopSettings { MusicOn = false });
            for (int i = 0; i < frames; i++)
            {
                // The resize comes at frame 400, so only recordings longer than that contain one.
                // The stick is held from frame 101 to 419.
                input.Resize(i < 400 ? 1280 : 1024, 720);
                input.SetJoystick(0f, i is > 100 and < 420 ? 1f : 0f);
                // Frame times are whole microseconds that differ from frame to frame: 16667, 16668
                // and 16669 in turn. Playback has to use the recorded deltas rather than one fixed
                // step.
                engine.RunFrame(Math.Round(1e6 / 60 + i % 3) / 1e6);
                switches.Update(engine.Drawables);
                recording.FrameEnded(engine);
            }
            // Called inside the using block, while the engine still has its state to hash.
            recording.Closing(engine);
        }
        Singletons.Reset();
        // Finish is left to the caller: a test may finish the file, leave it without its end, or
        // call Crashed instead.
        return recording;
    }

    /// <summary>
    /// The log is a new one, so assertions about errors and warnings see the playback's lines and
    /// none from the recording.
    /// </summary>
    private static (int Code, RecordingLog Log) Replay(string file, bool partial = false)
    {
        var log = new RecordingLog();
        int code = ReplayCommand.Run(file, partial, log);
        Singletons.Reset();
        return (code, log);
    }

    [Fact]
    public void APlayRecordedAsTheWindowDoes_ReplaysHeadlessToTheSameState()
    {
        string file = PathOf("play.replay");
        var recording = Record(file, Program.FullVersion, new RecordingLog());
        recording.Finish();

        var (code, log) = Replay(file);
        Assert.True(code == 0, string.Join("\n", log.Lines));
        // The number of hashes follows from the number of frames and how often one is taken, so
        // changing either calls for a new number here.
        Assert.Contains(log.Infos, l => l.Contains("played as recorded: 900 of 900 frames,") && l.Contains("16 state hashes compared"));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void AReplayOfAnotherVersion_IsRefusedWithBothVersionsNamed_AndNothingPlays()
    {
        string file = PathOf("old.replay");
        Record(file, "0.0.9+0123456789ab", new RecordingLog(), frames: 30).Finish();

        var (code, log) = Replay(file);
        Assert.Equal(ReplaySession.RefusedExitCode, code);
        string said = Assert.Single(log.Errors);
        Assert.Contains("recorded by Tidehold 0.0.9+0123456789ab; this is Tidehold " + Program.FullVersion, said);
        // Finding no such line shows that the version is checked before playback is announced.
        Assert.DoesNotContain(log.Infos, l => l.StartsWith("Replaying", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row holds a name for the failure message, the damage done to the bytes of a good file,
    /// and a part of the one error expected. A file cut in half gets its own reason, which offers
    /// --partial, while one that doesn't start like a replay is told so.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> Damage => new()
    {
        { "a byte changed", bytes => Changed(bytes, bytes.Length / 2), "damaged" },
        { "cut in half", bytes => bytes[..(bytes.Length / 2)], "Add --partial to play the" },
        { "no file at all", _ => [], "not a Tidehold replay" },
        { "a picture", _ => [0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0], "not a Tidehold replay" },
    };

    /// <summary>
    /// Works on a copy, so the caller's array stays as it was. An exclusive or with a value other
    /// than zero always alters the byte: 0x00 becomes 0x5A, and 0x5A becomes 0x00.
    /// </summary>
    private static byte[] Changed(byte[] bytes, int at)
    {
        var copy = (byte[])bytes.Clone();
        copy[at] ^= 0x5A;
        return copy;
    }

    [Theory]
    [MemberData(nameof(Damage))]
    public void ADamagedFile_IsRefusedWithItsReason(string what, Func<byte[], byte[]> damage, string reason)
    {
        string file = PathOf("play.replay");
        Record(file, Program.FullVersion, new RecordingLog(), frames: 200).Finish();
        File.WriteAllBytes(file, damage(File.ReadAllBytes(file)));

        var (code, log) = Replay(file);
        Assert.True(code == ReplaySession.RefusedExitCode, $"{what}: {code}");
        // Assert.Single returns the only element and fails on none or several, so the reason must
        // come as exactly one error.
        Assert.Contains(reason, Assert.Single(log.Errors));
    }

    [Fact]
    public void AFileCutShort_PlaysWithPartial_UpToWhereItStops()
    {
        string file = PathOf("cut.replay");
        // Never finished: the program died after the engine closed, before the end record.
        Record(file, Program.FullVersion, new RecordingLog(), frames: 500);

        // The same file is played twice, so a refusal must leave it as it was. With partial set,
        // all 500 frames have to be there although Finish never ran.
        Assert.Equal(ReplaySession.RefusedExitCode, Replay(file).Code);
        var (code, log) = Replay(file, partial: true);
        Assert.True(code == 0, string.Join("\n", log.Lines));
        Assert.Contains(log.Infos, l => l.Contains("played the 500 frames the file holds"));
    }

    [Fact]
    public void ARunEndedByAnError_LeavesItsReplayBesideTheLog_WhichPlaysUpToTheError()
    {
        var log = new RecordingLog();
        // With no file named, the replay gets its path only when Crashed writes it into the given
        // folder. The log is the one shared with the recording, because Crashed reports the path
        // there.
        var recording = Record(file: null, Program.FullVersion, log, frames: 300);
        string? kept = recording.Crashed(new InvalidOperationException("the bag overflowed"), _folder.Path);

        Assert.NotNull(kept);
        Assert.Equal(_folder.Path, Path.GetDirectoryName(kept));
        Assert.Contains(log.Errors, l => l.Contains(kept!) && l.Contains("--replay") && l.Contains("300 frames"));
        // Played without partial: a replay that ends in an error counts as complete and returns 0.
        var (code, played) = Replay(kept!);
        Assert.True(code == 0, string.Join("\n", played.Lines));
        Assert.Contains(played.Infos, l => l.Contains("stopped with the error \"InvalidOperationException: the bag overflowed\""));
    }

    [Fact]
    public void CrashReplaysBesideTheLog_KeepTheNewestFew()
    {
        // Three files more than the limit, each a single byte, so the clearing up can't depend on
        // their being readable replays. The digit in the name keeps them in order as text.
        for (int i = 0; i < PlayRecording.CrashFilesKept + 3; i++)
            File.WriteAllBytes(PathOf($"crash-2020010{i}-000000.replay"), [1]);
        var recording = Record(file: null, Program.FullVersion, new RecordingLog(), frames: 5);
        // Crashed also takes null, for an end with no exception to name, and still writes a
        // replay.
        string kept = recording.Crashed(null, _folder.Path)!;

        var left = Directory.GetFiles(_folder.Path, "crash-*.replay").Order().ToList();
        Assert.Equal(PlayRecording.CrashFilesKept, left.Count);
        // The new file counts toward the limit and its name sorts last, so the ones removed are
        // the oldest.
        Assert.Equal(kept, left[^1]);
    }

    [Fact]
    public void APlaybackThatPartsFromItsRecording_NamesTheFrame_AndFails()
    {
        string file = PathOf("play.replay");
        Record(file, Program.FullVersion, new RecordingLog(), frames: 200).Finish();
        // The same frames with one recorded hash made wrong, as a build that plays otherwise would see it.
        File.WriteAllBytes(file, Rewritten(File.ReadAllBytes(file), (frame, hash) => frame == 120 ? hash ^ 1 : hash));

        var (code, log) = Replay(file);
        Assert.Equal(ReplaySession.DiffersExitCode, code);
        Assert.Contains("parts from the recording after frame 120", Assert.Single(log.Errors));
    }

    [Fact]
    public void AReplayFromAnotherKindOfProcessor_PlaysWithoutAWord_FromAnotherRuntimeRelease_WithAWarningThatItMayPart()
    {
        string file = PathOf("play.replay");
        Record(file, Program.FullVersion, new RecordingLog(), frames: 120).Finish();
        byte[] recorded = File.ReadAllBytes(file);
        // Drops the option if the header has it and adds it with the new value, leaving frames and
        // hashes alone. It starts from the recorded bytes each time, so the second file differs
        // from the recording in the runtime only.
        byte[] WithOption(string key, string value) => Rewritten(recorded, (_, hash) => hash, header => header with
        {
            Options = [.. header.Options.Where(o => o.Key != key), new(key, value)],
        });

        File.WriteAllBytes(file, WithOption(PlayRecording.MachineOption, "riscv64"));
        var (code, log) = Replay(file);
        Assert.Equal(0, code);
        Assert.Empty(log.Warnings);

        File.WriteAllBytes(file, WithOption(PlayRecording.RuntimeOption, ".NET 10.0.99"));
        (code, log) = Replay(file);
        Assert.Equal(0, code);
        Assert.Contains("(.NET 10.0.99; this is " + PlayRecording.Runtime + ")", Assert.Single(log.Warnings));
    }

    /// <summary>
    /// A busy arena fight recorded here plays back as recorded in a program whose runtime has the processor's vector
    /// instructions switched off altogether, or only the wider ones and fused multiply-adds (as an older processor, or
    /// another kind, would run it): the game's state comes out the same bits on any machine.
    /// </summary>
    [Theory]
    [InlineData("DOTNET_EnableHWIntrinsic")]
    [InlineData("DOTNET_EnableAVX2")]
    public void AFightRecordedHere_PlaysAsRecorded_WithTheProcessorsVectorInstructionsOff(string runtimeSwitch)
    {
        string file = PathOf("fight.replay");
        // Recorded with this process's own processor settings; only the playback runs with the
        // switch off.
        RecordFight(file, frames: 900);

        var (code, output) = ReplayInAnotherProcess(file, runtimeSwitch);
        Assert.True(code == 0 && output.Contains("played as recorded: 900 of 900 frames", StringComparison.Ordinal), $"exit {code}:\n{output}");
    }

    /// <summary>Arena 1 as <c>--scene arena1</c> starts it, the stick circling: the weapon fires at the zombies as they
    /// come, and some are hit and knocked down (animation, ragdolls and physics all in play).</summary>
    private static void RecordFight(string file, int frames)
    {
        Singletons.Reset();
        var log = new RecordingLog();
        var recording = new PlayRecording(log, Program.FullVersion, file);
        var headless = EngineServices.Headless(seed: 4321) with { Log = log, SaveStore = new MemorySaveStore() };
        var input = (TestInput)headless.Input;
        var start = new GameStart("arena1", null);
        using (var engine = new Engine(recording.Begin(headless, start, new DesktopSettings { MusicOn = false })))
        {
            start.Begin(engine);
            var switches = new AudioSwitchSettings(new DesktopSettings { MusicOn = false });
            for (int i = 0; i < frames; i++)
            {
                input.Resize(1280, 720);
                // A full turn of the stick takes about 483 frames (2π / 0.013). It is held for 170
                // frames of every 240 and let go for the other 70.
                float turn = i * 0.013f;
                if (i % 240 < 170) input.SetJoystick(MathF.Cos(turn), MathF.Sin(turn));
                else input.ReleaseJoystick();
                engine.RunFrame(Math.Round(1e6 / 60 + i % 3) / 1e6);
                switches.Update(engine.Drawables);
                recording.FrameEnded(engine);
            }
            var enemies = new List<Enemy>();
            engine.FindAll(enemies);
            // Makes sure the recording is worth comparing: without a zombie down at the end, equal
            // hashes would say little about ragdolls. The search has to come before the engine is
            // disposed.
            Assert.Contains(enemies, e => e.isDown);
            recording.Closing(engine);
        }
        recording.Finish();
        Singletons.Reset();
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// The runtime reads these switches when it starts, so they can't be turned off for a process
    /// already running. Returns the exit code with both output streams joined, for the failure
    /// message.
    /// </summary>
    private static (int Code, string Output) ReplayInAnotherProcess(string file, string runtimeSwitch)
    {
        // Prefers the host named by the environment, then this process if it is itself dotnet, and
        // last whatever dotnet the search path finds.
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host
            : Environment.ProcessPath is { } self && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self
            : "dotnet";
        var start = new ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.Environment[runtimeSwitch] = "0";
        start.Environment["DOTNET_EnableDiagnostics"] = "0";
        foreach (string arg in (string[])["exec", typeof(Program).Assembly.Location, "--replay", file, "--headless"]) start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        // Both streams are read while the child runs. If one were left until after the wait, a
        // full pipe would block the child and the wait would run out.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill(entireProcessTree: true);
            // Waits again after the kill, so that the exit code can be read and the streams come
            // to their end.
            process.WaitForExit();
        }
        return (process.HasExited ? process.ExitCode : -1, output.Result + errors.Result);
    }

    /// <summary>
    /// Reads a whole replay and writes it anew, passing each hash, the end's included, through the
    /// given function with its frame number. Frames are copied with their delta and input; without
    /// a header function the header stays as read.
    /// </summary>
    private static byte[] Rewritten(byte[] file, Func<long, ulong, ulong> hash, Func<ReplayHeader, ReplayHeader>? header = null)
    {
        using var reader = ReplayReader.Open(new MemoryStream(file));
        var output = new MemoryStream();
        var writer = new ReplayWriter(header?.Invoke(reader.Header) ?? reader.Header, output);
        while (reader.Read(out var item))
        {
            if (item.Kind == ReplayItemKind.Frame) writer.Frame(item.Delta, item.Input);
            else if (item.Kind == ReplayItemKind.Hash) writer.Hash(hash(item.FrameNumber, item.Hash));
            else writer.End(hash(item.FrameNumber, item.Hash));
        }
        return output.ToArray();
    }
}
