using System.Globalization;
using Tidehold.Desktop.Game;
using Tidehold.Desktop.Host;
using Tidehold.Platform;

namespace Tidehold.Desktop.Replay;

/// <summary>
/// A replay file opened for playback, in the window or without one. The whole file is read and checked before the
/// first frame plays: another program version, another format, damage anywhere, or a file cut short (unless
/// <c>--partial</c> asks for what it holds) is refused with a <see cref="ReplayFileException"/> whose message says why.
/// It starts from the progress the file carries, in memory: the player's own data folder is never read or written.
/// <see cref="Report"/> says how the playback went and gives the exit code.
/// </summary>
public sealed class ReplaySession
{
    /// <summary>Exit code of a playback that differs from its recording (EX_SOFTWARE is the crash's; this is a fault found).</summary>
    public const int DiffersExitCode = 1;

    /// <summary>Exit code of a replay refused before it played (EX_DATAERR).</summary>
    public const int RefusedExitCode = 65;

    /// <summary>Largest file taken as a replay: many hours of play, far below what would strain memory.</summary>
    public const long MaxFileBytes = 512L << 20;

    private ReplaySession(string path, ReplayPlayer player, GameStart start, DesktopSettings settings, long frames, string? recordedError, ReplayFileException? cut)
    {
        RecordedError = recordedError;
        Path = path;
        Player = player;
        Start = start;
        Settings = settings;
        FileFrames = frames;
        CutShort = cut;
    }

    public string Path { get; }
    public ReplayPlayer Player { get; }
    public ReplayHeader Header => Player.Header;
    public GameStart Start { get; }

    /// <summary>The desktop choices the run had that reach the game (the sound switches), kept in memory only.</summary>
    public DesktopSettings Settings { get; }

    /// <summary>Frames the file holds.</summary>
    public long FileFrames { get; }

    /// <summary>The error that stopped the recorded run, when one did.</summary>
    public string? RecordedError { get; }

    /// <summary>Why the file stops early, when it was taken with <c>--partial</c>.</summary>
    public ReplayFileException? CutShort { get; }

    /// <summary>An error that came out of a frame while playing (in the window, the frame source keeps it here).</summary>
    public Exception? Error { get; set; }

    /// <summary>Reads and checks the replay at <paramref name="path"/> for this build (<paramref name="version"/>).</summary>
    public static ReplaySession Open(string path, string version, bool partial)
    {
        ArgumentNullException.ThrowIfNull(path);
        byte[] bytes = ReadFile(path);
        var (frames, recordedError, cut) = Check(bytes, version, partial);
        var reader = ReplayReader.Open(new MemoryStream(bytes, writable: false), ownsStream: true);
        var header = reader.Header;
        var start = GameStart.FromHeader(header)
            ?? throw new ReplayFileException(ReplayProblem.Damaged, "The replay starts in a scene this Tidehold does not have.");
        try
        {
            MemorySaveStore.FromSnapshot(header.Progress);
        }
        catch (FormatException e)
        {
            throw new ReplayFileException(ReplayProblem.Damaged, "The replay is damaged: the progress it starts from cannot be read (" + e.Message + ").");
        }
        var settings = new DesktopSettings
        {
            MusicOn = header.Option(AudioSwitchSettings.MusicKey) != "off",
            SoundOn = header.Option(AudioSwitchSettings.SoundKey) != "off",
        };
        return new ReplaySession(path, new ReplayPlayer(reader), start, settings, frames, recordedError, cut);
    }

    /// <summary>The engine's services for the playback: the file's seed and progress (in memory), its frames as the
    /// input, a throwaway data folder, and analytics that only count.</summary>
    public EngineServices Services(ILog log, IHaptics haptics, IAudioBackend audio)
    {
        var analytics = new RecordingAnalytics();
        return new EngineServices(log, MemorySaveStore.FromSnapshot(Header.Progress), new TempDataFolder(), new SeededRandom(Header.Seed),
            Player, haptics, analytics, analytics, audio);
    }

    /// <summary>Plays every frame into <paramref name="engine"/> with no window (what the window does after each frame:
    /// the sound switches), stopping at a mismatch or an error.</summary>
    public void PlayHeadless(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var switches = new AudioSwitchSettings(Settings);
        try
        {
            while (Player.NextFrame(engine, out double delta))
            {
                engine.RunFrame(delta);
                switches.Update(engine.Drawables);
                Player.FrameEnded(engine);
            }
        }
        catch (Exception e)
        {
            Error = e;
        }
    }

    /// <summary>Says how the playback went (the log, the console) and returns the exit code: 0 when it played as recorded,
    /// <see cref="DiffersExitCode"/> when it did not.</summary>
    public int Report(ILog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        var p = Player;
        string played = string.Create(CultureInfo.InvariantCulture, $"{p.Frames} of {FileFrames} frames, {p.Seconds:0.0} s of play, {p.HashesChecked} state hashes compared");
        string name = $"Replay {Path}";
        if (Error is not null)
        {
            if (RecordedError is not null && p.Frames + 1 == FileFrames)
            {
                log.Info($"{name}: the error that stopped the recording comes again in frame {p.Frames + 1}: {Error.GetType().Name}: {Error.Message} ({played}).");
                log.Info(Error.ToString());
                return 0;
            }
            log.Error($"{name}: frame {p.Frames + 1} failed, which it did not when recorded: {Error} ({played}).");
            return DiffersExitCode;
        }
        switch (p.Verdict)
        {
            case ReplayVerdict.Matched:
                log.Info($"{name}: played as recorded: {played}; the final state hash {p.ActualHash:x16} is the recorded one.");
                return 0;
            case ReplayVerdict.Mismatched:
                log.Error($"{name}: the game parts from the recording after frame {p.MismatchFrame}: its state hash is {p.ActualHash:x16}, "
                    + $"the recording's {p.ExpectedHash:x16} ({played}). The same inputs gave another game: a fault to report with this replay.");
                return DiffersExitCode;
            case ReplayVerdict.EndedWithError:
                log.Info($"{name}: played as recorded up to frame {p.Frames}, where the recording stopped with the error \"{p.RecordedError}\"; "
                    + $"it did not come again here, so it came from outside the game's frames ({played}).");
                return 0;
            case ReplayVerdict.Playing:
                log.Info($"{name}: stopped after frame {p.Frames} (the window was closed first), as recorded up to there ({played}).");
                return 0;
            default:
                if (CutShort is not null && p.Frames == FileFrames)
                {
                    log.Info($"{name}: played the {p.Frames} frames the file holds, as recorded ({played}); it was cut short there, so its end state cannot be compared.");
                    return 0;
                }
                log.Error($"{name}: {p.Problem?.Message ?? "stopped early"} ({played}).");
                return DiffersExitCode;
        }
    }

    private static byte[] ReadFile(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) throw new ReplayFileException(ReplayProblem.NotAReplay, $"There is no file {path}.");
            if (info.Length > MaxFileBytes) throw new ReplayFileException(ReplayProblem.Damaged, $"The file is {info.Length} bytes, larger than any replay.");
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ReplayFileException(ReplayProblem.NotAReplay, $"The file {path} cannot be read: {e.Message}");
        }
    }

    /// <summary>Reads the whole replay once: its version, and every block and record. Returns its frames, the error
    /// the recording ended with, and why it stops early when it does and <paramref name="partial"/> lets it.</summary>
    private static (long Frames, string? Error, ReplayFileException? Cut) Check(byte[] bytes, string version, bool partial)
    {
        using var reader = ReplayReader.Open(new MemoryStream(bytes, writable: false));
        if (reader.Header.Version != version)
            throw new ReplayFileException(ReplayProblem.OtherVersion,
                $"The replay was recorded by Tidehold {reader.Header.Version}; this is Tidehold {version}. A replay plays only on the version that recorded it.");
        try
        {
            string? error = null;
            while (reader.Read(out var item))
                if (item.Kind == ReplayItemKind.End) error = item.Error;
            return (reader.Frames, error, null);
        }
        catch (ReplayFileException e) when (e.Problem == ReplayProblem.CutShort)
        {
            if (!partial)
                throw new ReplayFileException(ReplayProblem.CutShort, e.Message + $" Add --partial to play the {e.Frames} frames it holds.", e.Frames);
            return (e.Frames, null, e);
        }
    }
}
