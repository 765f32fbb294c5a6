using System.Globalization;
using Tidehold.Desktop.Game;
using Tidehold.Desktop.Host;
using Tidehold.Platform;

namespace Tidehold.Desktop.Replay;

/// <summary>
/// The game's play, recorded as it goes (<see cref="ReplayRecorder"/>): always into memory, and with <c>--record FILE</c>
/// into that file too. When the program ends on an error nothing handled, <see cref="Crashed"/> writes the copy in
/// memory beside the log as a replay and the log names it, so a bug report can carry the play that led to the error.
/// <para>
/// The copy in memory is the whole run from its start, not the last minutes of it: a replay must start from the state
/// its first frame saw, and only the start of a run is a state that can be set up again (the progress it loaded, the
/// seed, the first scene); mid-run the random source, the physics library's numbering, the objects kept across scene
/// loads and the run's own flags would all be missing. A run records a few bytes a frame, about 1 to 3 MB an hour,
/// so the whole of it fits; past <see cref="MemoryLimit"/> the copy stops and the log says a crash would leave none.
/// </para>
/// </summary>
public sealed class PlayRecording(ILog log, string version, string? recordPath)
{
    /// <summary>Bytes the copy in memory keeps at most (many hours of play).</summary>
    public const int MemoryLimit = 64 << 20;

    /// <summary>Crash replays kept beside the log; older ones are removed as new ones come.</summary>
    public const int CrashFilesKept = 5;

    private readonly object _gate = new();
    private readonly CappedMemory _memory = new(MemoryLimit);
    private FileStream? _file;
    private ReplayRecorder? _recorder;
    private InputFrame _lastInput;
    private ulong? _finalHash;

    /// <summary>The run's recorder once <see cref="Begin"/> has run.</summary>
    public ReplayRecorder? Recorder => _recorder;

    /// <summary>For a run of the game (the combat island and the arenas too): records it in memory, and to the
    /// --record file if given.</summary>
    public static PlayRecording? For(HostOptions options, ILog log, string version)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.ReplayPath is not null || !GameStart.Of(options).IsGame) return null;
        return new PlayRecording(log, version, options.RecordPath);
    }

    /// <summary>
    /// Starts recording the run these services will play: the header (version, seed, the progress the store holds
    /// now, the start and the sound switches), then every frame. Returns the services with the recorder as their input.
    /// </summary>
    public EngineServices Begin(EngineServices services, GameStart start, DesktopSettings settings)
    {
        ArgumentNullException.ThrowIfNull(services);
        ArgumentNullException.ThrowIfNull(start);
        ArgumentNullException.ThrowIfNull(settings);
        var header = new ReplayHeader(
            version,
            services.Random is SeededRandom seeded ? seeded.Seed : 0,
            services.SaveStore is ISaveStoreSnapshot snapshot ? snapshot.Snapshot() : [],
            ReplayFormat.DefaultHashInterval,
            [.. start.ToOptions(), .. SoundOptions(settings), new(MachineOption, Machine), new(RuntimeOption, Runtime)]);
        var sinks = new List<Stream> { _memory };
        if (recordPath is not null) OpenFile(recordPath, sinks);
        var writer = new ReplayWriter(header, [.. sinks]);
        writer.SinkFailed += OnSinkFailed;
        _recorder = new ReplayRecorder(services.Input, writer, header.HashInterval);
        return services with { Input = new Gate(this) };
    }

    public const string MachineOption = "machine", RuntimeOption = "runtime";

    /// <summary>The processor family that ran the play, for a bug report. Playback does not compare it: the game's state
    /// comes out the same on every kind of processor (<see cref="StrictMath"/>).</summary>
    public static string Machine => System.Runtime.InteropServices.RuntimeInformation.ProcessArchitecture.ToString().ToLowerInvariant();

    /// <summary>
    /// The .NET runtime that ran the play. The game still uses some of its arithmetic as it is (dot products, lengths,
    /// quaternion products), exact today but free to change in another release of the runtime; playback warns when the
    /// release differs. A released game carries its own runtime, so only builds run on an installed one meet this.
    /// </summary>
    public static string Runtime => System.Runtime.InteropServices.RuntimeInformation.FrameworkDescription;

    /// <summary>The sound switches as a replay's header keeps them.</summary>
    public static IEnumerable<KeyValuePair<string, string>> SoundOptions(DesktopSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        yield return new(AudioSwitchSettings.MusicKey, settings.MusicOn ? "on" : "off");
        yield return new(AudioSwitchSettings.SoundKey, settings.SoundOn ? "on" : "off");
    }

    /// <summary>After each engine frame and what the host does to the game after it.</summary>
    public void FrameEnded(Engine engine)
    {
        lock (_gate) _recorder?.FrameEnded(engine);
    }

    /// <summary>The engine is about to close (the run ended, or an error is unwinding it): the state it ends in, for
    /// <see cref="Finish"/>. The HUD is laid out for the last recorded frame's size first, as a replay ends with it.</summary>
    public void Closing(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        lock (_gate)
        {
            if (_recorder is null || _recorder.Writer.Ended) return;
            if (_lastInput.CanvasSize != default) engine.Drawables.SetCanvasSize(_lastInput.CanvasSize);
            _finalHash = engine.HashState();
            _recorder.Writer.Flush();
        }
    }

    /// <summary>The run ended as it should: the end record, and the --record file closed.</summary>
    public void Finish()
    {
        lock (_gate)
        {
            if (_recorder is null || _recorder.Writer.Ended) return;
            if (_finalHash is ulong hash) _recorder.Writer.End(hash);
            else _recorder.Writer.EndWithError("the run ended before its engine closed");
            CloseFile();
        }
    }

    /// <summary>
    /// The program is ending on <paramref name="error"/>: the recording ends with it, and the copy in memory goes into a
    /// file beside the log (or the temporary folder when there is no log file), which the log names. Never throws.
    /// </summary>
    public string? Crashed(Exception? error, string? logFolder)
    {
        try
        {
            lock (_gate)
            {
                if (_recorder is null) return null;
                var writer = _recorder.Writer;
                if (!writer.Ended) writer.EndWithError(error is null ? "an unknown error" : $"{error.GetType().Name}: {error.Message}");
                CloseFile();
                if (!_memory.Whole)
                {
                    log.Error("No replay of this run was kept: it was longer than the crash record holds.");
                    return null;
                }
                string folder = logFolder ?? Path.GetTempPath();
                string path = Path.Combine(folder, "crash-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + ".replay");
                DurableFile.Write(path, _memory.ToArray());
                RemoveOldCrashFiles(folder, path);
                log.Error($"The play up to the error is kept in {path}; attach it to the bug report with this log. "
                    + $"'Tidehold --replay \"{path}\" --headless' plays it again ({writer.Frames} frames).");
                return path;
            }
        }
        catch (Exception e)
        {
            log.Error("The replay of this run could not be written: " + e.Message);
            return null;
        }
    }

    private void OpenFile(string path, List<Stream> sinks)
    {
        try
        {
            string full = Path.GetFullPath(path);
            if (Path.GetDirectoryName(full) is { Length: > 0 } folder) Directory.CreateDirectory(folder);
            _file = new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.Read, 64 * 1024);
            sinks.Add(_file);
            log.Info("Recording the play to " + full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Error($"Cannot record to {path} ({e.Message}); the game goes on without recording to a file.");
        }
    }

    private void OnSinkFailed(Stream sink, string why)
    {
        if (ReferenceEquals(sink, _memory)) log.Warning($"The crash record is full ({why}): a crash from here on leaves no replay.");
        else log.Error($"Recording to the file stopped: {why}. The game goes on.");
    }

    private void CloseFile()
    {
        if (_file is null) return;
        try
        {
            log.Info($"Recorded {_recorder?.Writer.Frames} frames to {_file.Name}");
            _file.Dispose();
        }
        catch (IOException e)
        {
            log.Error("The recording's file could not be closed: " + e.Message);
        }
        _file = null;
    }

    private static void RemoveOldCrashFiles(string folder, string keep)
    {
        var old = Directory.GetFiles(folder, "crash-*.replay").Where(f => f != keep).OrderDescending().Skip(CrashFilesKept - 1);
        foreach (string file in old)
        {
            try
            {
                File.Delete(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Left for the next crash to try again.
            }
        }
    }

    /// <summary>The engine's input: the recorder, under the recording's lock (an error on another thread may be
    /// writing the crash record meanwhile); keeps the frame's input for <see cref="Closing"/>.</summary>
    private sealed class Gate(PlayRecording owner) : IInput
    {
        public InputFrame ReadFrame(double realDeltaSeconds)
        {
            lock (owner._gate)
            {
                var frame = owner._recorder!.ReadFrame(realDeltaSeconds);
                owner._lastInput = frame;
                return frame;
            }
        }
    }

    /// <summary>Memory that takes bytes up to a limit and then refuses them, so the writer drops it and the game goes on.</summary>
    private sealed class CappedMemory(int limit) : MemoryStream
    {
        public bool Whole { get; private set; } = true;

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            Room(buffer.Length);
            base.Write(buffer);
        }

        public override void Write(byte[] buffer, int offset, int count)
        {
            Room(count);
            base.Write(buffer, offset, count);
        }

        private void Room(int count)
        {
            if (Length + count <= limit) return;
            Whole = false;
            throw new IOException($"it keeps {limit / (1 << 20)} MB");
        }
    }
}
