namespace Tidehold.Platform;

/// <summary>How a replay's playback ended, or that it is still going.</summary>
public enum ReplayVerdict
{
    Playing,
    /// <summary>Every frame played, every hash the same, the final state the recorded one.</summary>
    Matched,
    /// <summary>The state after <see cref="ReplayPlayer.MismatchFrame"/> is not the recorded one; playback stopped there.</summary>
    Mismatched,
    /// <summary>Every frame played and every hash matched; the recording ended with an error (<see cref="ReplayPlayer.RecordedError"/>).</summary>
    EndedWithError,
    /// <summary>The file cannot be read on from here (<see cref="ReplayPlayer.Problem"/>): cut short or damaged.</summary>
    Unreadable,
}

/// <summary>
/// Plays a replay back into an engine: the engine's input service, handing out the recorded input frame by frame.
/// The caller's loop: <c>while (player.NextFrame(engine, out double delta)) { engine.RunFrame(delta); (what the host
/// does after a frame); player.FrameEnded(engine); }</c>, then reads <see cref="Verdict"/>. The engine must start as the
/// recorded one did: same build, the header's seed and progress, the same scenes.
/// </summary>
public sealed class ReplayPlayer : IInput
{
    private readonly ReplayReader _reader;
    private ReplayItem _ahead;
    private bool _hasAhead;
    private InputFrame _current;
    private double _currentDelta;
    private bool _handedOut;

    public ReplayPlayer(ReplayReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        _reader = reader;
    }

    public ReplayHeader Header => _reader.Header;

    public ReplayVerdict Verdict { get; private set; }

    /// <summary>Frames played so far.</summary>
    public long Frames { get; private set; }

    /// <summary>Frames the file says the recording had, once its end has been read.</summary>
    public long RecordedFrames { get; private set; } = -1;

    /// <summary>The first frame after which the state was not the recorded one (a mismatch).</summary>
    public long MismatchFrame { get; private set; } = -1;

    /// <summary>The last hash compared: the recorded one and the engine's.</summary>
    public ulong ExpectedHash { get; private set; }
    public ulong ActualHash { get; private set; }

    /// <summary>Real seconds of the frames played (their time steps added up).</summary>
    public double Seconds { get; private set; }

    /// <summary>The error that stopped the recorded run, when it ended with one.</summary>
    public string? RecordedError { get; private set; }

    /// <summary>Why the file could not be read on (<see cref="ReplayVerdict.Unreadable"/>).</summary>
    public ReplayFileException? Problem { get; private set; }

    /// <summary>Hashes compared so far, the final one included.</summary>
    public int HashesChecked { get; private set; }

    /// <summary>The next frame's time step; false once playback has ended (see <see cref="Verdict"/>). A replay that
    /// ends before its first frame is checked against <paramref name="engine"/> here.</summary>
    public bool NextFrame(Engine engine, out double delta)
    {
        delta = 0;
        if (Frames == 0) Settle(engine);
        if (Verdict != ReplayVerdict.Playing || !Ahead()) return false;
        _hasAhead = false;
        _current = _ahead.Input;
        _currentDelta = _ahead.Delta;
        _handedOut = false;
        delta = _currentDelta;
        Seconds += delta;
        return true;
    }

    /// <summary>The recorded input of the frame being played. The engine must run it with the recorded time step.</summary>
    public InputFrame ReadFrame(double realDeltaSeconds)
    {
        if (BitConverter.DoubleToUInt64Bits(realDeltaSeconds) != BitConverter.DoubleToUInt64Bits(_currentDelta))
            throw new InvalidOperationException($"frame {Frames + 1} of the replay was run with a time step of {realDeltaSeconds} s; it was recorded with {_currentDelta} s");
        if (_handedOut) return default;
        _handedOut = true;
        return _current;
    }

    /// <summary>After each frame: compares the recorded hashes that follow it with the engine's state, and reads the end
    /// when it comes.</summary>
    public void FrameEnded(Engine engine)
    {
        Frames++;
        Settle(engine);
    }

    // Takes the hashes and the end that follow the frames played so far, up to the next frame.
    private void Settle(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ulong? now = null;
        while (Verdict == ReplayVerdict.Playing && Ahead() && _ahead.Kind != ReplayItemKind.Frame)
        {
            var item = _ahead;
            _hasAhead = false;
            if (item.Kind == ReplayItemKind.End)
            {
                RecordedFrames = item.FrameNumber;
                if (item.Error is not null)
                {
                    RecordedError = item.Error;
                    Verdict = ReplayVerdict.EndedWithError;
                    return;
                }
            }
            now ??= engine.HashState();
            HashesChecked++;
            ExpectedHash = item.Hash;
            ActualHash = now.Value;
            if (now.Value != item.Hash)
            {
                MismatchFrame = Frames;
                Verdict = ReplayVerdict.Mismatched;
                return;
            }
            if (item.Kind == ReplayItemKind.End) Verdict = ReplayVerdict.Matched;
        }
    }

    private bool Ahead()
    {
        if (_hasAhead) return true;
        try
        {
            if (!_reader.Read(out _ahead)) return false;
        }
        catch (ReplayFileException e)
        {
            Fail(e);
            return false;
        }
        _hasAhead = true;
        return true;
    }

    private void Fail(ReplayFileException problem)
    {
        Problem = problem;
        Verdict = ReplayVerdict.Unreadable;
    }
}
