namespace Tidehold.Platform;

/// <summary>
/// Records a run as it is played: the engine's input service wrapped, so every frame's time step and input go to the
/// <see cref="ReplayWriter"/> as the engine reads them; the host calls <see cref="FrameEnded"/> after each frame (and
/// after whatever it does to the game between frames), which writes the state hash every
/// <see cref="ReplayHeader.HashInterval"/> frames, and <see cref="Close"/> when the run ends. Costs a few bytes a frame
/// and a state hash every so many; allocates nothing per frame.
/// </summary>
public sealed class ReplayRecorder(IInput inner, ReplayWriter writer, int hashInterval = ReplayFormat.DefaultHashInterval) : IInput
{
    private readonly int _interval = Math.Max(1, hashInterval);
    private long _hashedAt;

    public ReplayWriter Writer => writer;

    public InputFrame ReadFrame(double realDeltaSeconds)
    {
        var frame = inner.ReadFrame(realDeltaSeconds);
        if (!writer.Ended) writer.Frame(realDeltaSeconds, frame);
        return frame;
    }

    /// <summary>After each frame: the state hash, when one is due.</summary>
    public void FrameEnded(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        long frames = writer.Frames;
        if (writer.Ended || frames == _hashedAt || frames % _interval != 0) return;
        _hashedAt = frames;
        writer.Hash(engine.HashState());
    }

    /// <summary>The run ended as it should: the end record with the final state's hash.</summary>
    public void Close(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (!writer.Ended) writer.End(engine.HashState());
    }
}
