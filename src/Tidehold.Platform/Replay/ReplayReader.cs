/*
 * Turns a recorded run back into a sequence of frames, state hashes and an end, reading the stream
 * strictly forwards. Open checks the magic bytes and format number, loads the header block and
 * returns a reader; the caller then calls Read until it gives false. Read serves pending repeats
 * first, then parses the next record in the buffered block, calling NextBlock when that block is
 * used up. Frames are stored as changes from the one before, so _last, _lastDelta and _lastMicros
 * must move in step with the matching state in ReplayWriter.
 */
using System.Buffers.Binary;
using System.Numerics;

namespace Tidehold.Platform;

/// <summary>What a replay holds next: a frame to run, the state hash after a frame, or its end.</summary>
public enum ReplayItemKind
{
    Frame,
    Hash,
    End,
}

/// <summary>One item of a replay. A frame: <see cref="Delta"/> and <see cref="Input"/>. A hash: the state after
/// <see cref="FrameNumber"/> frames was <see cref="Hash"/>. The end: <see cref="FrameNumber"/> frames in all, ending in
/// <see cref="Hash"/>, or stopped by the error <see cref="Error"/>.</summary>
public readonly struct ReplayItem
{
    /// <summary>
    /// Values that don't apply to the kind are passed as zero, default or null. An end by error
    /// therefore carries Hash 0, so look at Error before comparing the hash of an end.
    /// </summary>
    internal ReplayItem(ReplayItemKind kind, long frameNumber, double delta, in InputFrame input, ulong hash, string? error)
    {
        Kind = kind;
        FrameNumber = frameNumber;
        Delta = delta;
        Input = input;
        Hash = hash;
        Error = error;
    }

    public ReplayItemKind Kind { get; }
    public long FrameNumber { get; }
    public double Delta { get; }
    public InputFrame Input { get; }
    public ulong Hash { get; }
    public string? Error { get; }
}

/// <summary>
/// Reads a replay (<see cref="ReplayFormat"/>) item by item. Everything is checked as it is read: a block whose bytes
/// fail their CRC, a value no recording holds (a time step that is not a finite, non-negative number, axes beyond the
/// stick's reach, more clicks than a frame holds, an unknown record), anything after the end: each is refused with a
/// <see cref="ReplayFileException"/> that says what and where; a file that stops before its end record is refused as
/// <see cref="ReplayProblem.CutShort"/>, naming the frames it holds whole. Never reads past a block's stated length and
/// never takes a length above the format's bounds.
/// </summary>
public sealed class ReplayReader : IDisposable
{
    private readonly Stream _stream;
    private readonly bool _ownsStream;
    private byte[] _block = new byte[4096];
    /// <summary>
    /// Records are parsed from _block[_at.._blockLength]; the two being equal means the block is
    /// used up, which is also how a new reader starts.
    /// </summary>
    private int _blockLength, _at;
    private long _blockOffset;
    /// <summary>
    /// Bytes consumed since Open began, counted by hand so that the stream need not support
    /// Position; used to say where a damaged block starts.
    /// </summary>
    private long _offset;
    private InputFrame _last;
    private double _lastDelta;
    /// <summary>
    /// The last step given in whole microseconds, the base for the next Delta part. A RawDelta step
    /// leaves it alone, so it can differ from _lastDelta.
    /// </summary>
    private long _lastMicros;
    /// <summary>
    /// Frames of the current run still to be handed out before the next record is parsed.
    /// </summary>
    private long _repeats;
    private bool _ended;

    private ReplayReader(Stream stream, bool ownsStream)
    {
        _stream = stream;
        _ownsStream = ownsStream;
    }

    /// <summary>
    /// Set by Open before the reader reaches a caller, so callers don't see the initial null.
    /// </summary>
    public ReplayHeader Header { get; private set; } = null!;

    /// <summary>Frames read so far.</summary>
    public long Frames { get; private set; }

    /// <summary>Reads the start and the header; refuses a stream that is no replay, or a replay of another format.</summary>
    public static ReplayReader Open(Stream stream, bool ownsStream = false)
    {
        ArgumentNullException.ThrowIfNull(stream);
        try
        {
            Span<byte> magic = stackalloc byte[ReplayFormat.Magic.Length];
            int got = stream.ReadAtLeast(magic, magic.Length, throwOnEndOfStream: false);
            if (got < magic.Length || !magic.SequenceEqual(ReplayFormat.Magic))
                throw new ReplayFileException(ReplayProblem.NotAReplay, "This is not a Tidehold replay (it does not start as one).");
            long offset = magic.Length;
            ulong format = ReadVarint(stream, ref offset, "its format number");
            if (format != ReplayFormat.Current)
                throw new ReplayFileException(ReplayProblem.OtherFormat, $"The replay is of format {format}; this Tidehold reads format {ReplayFormat.Current} only.");
            var reader = new ReplayReader(stream, ownsStream) { _offset = offset };
            if (!reader.NextBlock(ReplayFormat.MaxHeaderBlock))
                throw new ReplayFileException(ReplayProblem.CutShort, "The replay stops before its header ends (the file was cut short).");
            reader.Header = ReplayHeader.Read(reader._block.AsSpan(0, reader._blockLength));
            // Marks the header block as used up, so the first Read loads the block after it.
            reader._at = reader._blockLength;
            return reader;
        }
        catch
        {
            // On failure the caller gets no reader to dispose, so an owned stream has to be closed
            // here.
            if (ownsStream) stream.Dispose();
            throw;
        }
    }

    /// <summary>The next item; false once the end has been read. Refuses damage and a file cut short.</summary>
    public bool Read(out ReplayItem item)
    {
        item = default;
        if (_ended) return false;
        // The rest of a run comes before anything else in the block: a hash that follows the run
        // is checked against Frames, which must count the whole run by then.
        if (_repeats > 0)
        {
            _repeats--;
            Frames++;
            item = new ReplayItem(ReplayItemKind.Frame, Frames, _lastDelta, _last, 0, null);
            return true;
        }
        // NextBlock refuses empty blocks, so one successful call ends this loop. Running out of
        // stream here is an error even between blocks, because a finished replay sets _ended
        // first.
        while (_at == _blockLength)
        {
            if (!NextBlock(ReplayFormat.MaxBlock))
                throw new ReplayFileException(ReplayProblem.CutShort,
                    $"The replay stops after frame {Frames} without its end record (the recording was cut off, as by a crash).", Frames);
        }
        // The span stops at the block's end, so a record must lie whole within one block; the
        // writer sends blocks out only between records.
        var r = new ReplaySpan(_block.AsSpan(_at, _blockLength - _at), $"the block at byte {_blockOffset}");
        item = ReadRecord(ref r);
        _at += r.Position;
        return true;
    }

    public void Dispose()
    {
        if (_ownsStream) _stream.Dispose();
    }

    private ReplayItem ReadRecord(ref ReplaySpan r)
    {
        byte tag = r.Byte();
        switch ((ReplayFormat.Record)tag)
        {
            case ReplayFormat.Record.Frame:
                ReadFrame(ref r);
                Frames++;
                return new ReplayItem(ReplayItemKind.Frame, Frames, _lastDelta, _last, 0, null);
            case ReplayFormat.Record.Repeat:
                if (Frames == 0) throw r.Damaged("it repeats a frame before the first", Frames);
                long n = r.Count(int.MaxValue, "a run of frames");
                if (n == 0) throw r.Damaged("it has an empty run of frames", Frames);
                // The first frame of the run is returned right here. A run of 3 returns one frame
                // now and leaves _repeats at 2 for the next two Read calls.
                _repeats = n - 1;
                Frames++;
                // A run repeats the step, stick and canvas size but not the presses. If the frame
                // before it had a click, leaving the events in _last would click again on each
                // repeated frame.
                _last.KeyBits = 0;
                _last.ClearEvents();
                return new ReplayItem(ReplayItemKind.Frame, Frames, _lastDelta, _last, 0, null);
            case ReplayFormat.Record.Hash:
                {
                    long frame = r.Count(long.MaxValue, "a hash's frame");
                    // The hash describes the state after exactly this many frames, so a different
                    // count means the records and the frames have come apart.
                    if (frame != Frames) throw r.Damaged($"it has a hash for frame {frame} after frame {Frames}", Frames);
                    return new ReplayItem(ReplayItemKind.Hash, frame, 0, default, r.UInt64(), null);
                }
            case ReplayFormat.Record.End:
                {
                    long frame = r.Count(long.MaxValue, "the frame count");
                    if (frame != Frames) throw r.Damaged($"it ends at frame {frame} after {Frames} frames", Frames);
                    byte kind = r.Byte();
                    ReplayItem end = (ReplayFormat.EndKind)kind switch
                    {
                        ReplayFormat.EndKind.Closed => new ReplayItem(ReplayItemKind.End, frame, 0, default, r.UInt64(), null),
                        ReplayFormat.EndKind.Error => new ReplayItem(ReplayItemKind.End, frame, 0, default, 0, r.Text("the error")),
                        _ => throw r.Damaged($"it ends in an unknown way ({kind})", Frames),
                    };
                    if (!r.AtEnd) throw r.Damaged("it has bytes after its end", Frames);
                    _ended = true;
                    // The end record must finish both its block and the stream, so a single
                    // further byte is enough to refuse the replay.
                    if (_stream.ReadByte() >= 0) throw new ReplayFileException(ReplayProblem.Damaged, "The replay is damaged: it goes on after its end.", Frames);
                    return end;
                }
            default:
                throw r.Damaged($"it has an unknown record ({tag})", Frames);
        }
    }

    private void ReadFrame(ref ReplaySpan r)
    {
        var parts = (ReplayFormat.FrameParts)r.Byte();
        // An unknown part has an unknown length, so the bytes after it could not be placed.
        if ((parts & ~ReplayFormat.FrameParts.All) != 0) throw r.Damaged("it has a frame with unknown parts", Frames);
        if ((parts & (ReplayFormat.FrameParts.Delta | ReplayFormat.FrameParts.RawDelta)) == (ReplayFormat.FrameParts.Delta | ReplayFormat.FrameParts.RawDelta))
            throw r.Damaged("it has a frame with two time steps", Frames);
        // Starts from the previous frame, since a part is present just when it changed; keys,
        // clicks and commands belong to one frame and are cleared. The parts below must be read in
        // the order WriteFrame writes them.
        var frame = _last;
        frame.KeyBits = 0;
        frame.ClearEvents();
        double delta = _lastDelta;
        if ((parts & ReplayFormat.FrameParts.Delta) != 0)
        {
            // The stored number is a signed change: after 16667 µs, a stored 33 gives 16700 µs, or
            // 0.0167 s. The writer uses this form only when dividing by 1e6 gives back the exact
            // step, and RawDelta otherwise.
            long micros = _lastMicros + r.Signed();
            if (micros is < 0 or > ReplayFormat.MaxMicros) throw r.Damaged($"it has a time step of {micros} µs", Frames);
            _lastMicros = micros;
            delta = micros / 1e6;
        }
        if ((parts & ReplayFormat.FrameParts.RawDelta) != 0)
        {
            delta = r.Double();
            if (!double.IsFinite(delta) || delta < 0 || delta > ReplayFormat.MaxMicros / 1e6) throw r.Damaged($"it has a time step of {delta} s", Frames);
        }
        if ((parts & ReplayFormat.FrameParts.Joystick) != 0)
        {
            var stick = new Vector2(r.Float(), r.Float());
            // Written as a negated "within range" so that NaN, which fails both comparisons, is
            // refused too; the canvas and click checks do the same.
            if (!(MathF.Abs(stick.X) <= 1.5f && MathF.Abs(stick.Y) <= 1.5f)) throw r.Damaged($"it has the stick at {stick}", Frames);
            frame.Joystick = stick;
        }
        if ((parts & ReplayFormat.FrameParts.Keys) != 0)
        {
            long keys = r.Count(uint.MaxValue, "the keys");
            // The writer sets this part only for nonzero keys, so zero here cannot come from a
            // recording.
            if (keys == 0) throw r.Damaged("it has a frame with no keys in its keys", Frames);
            frame.KeyBits = (uint)keys;
        }
        if ((parts & ReplayFormat.FrameParts.Canvas) != 0)
        {
            var size = new Vector2(r.Float(), r.Float());
            if (!(size.X is >= 0f and <= 1e5f && size.Y is >= 0f and <= 1e5f)) throw r.Damaged($"it has a screen of {size}", Frames);
            frame.CanvasSize = size;
        }
        if ((parts & ReplayFormat.FrameParts.Clicks) != 0)
        {
            int count = Events(ref r, "clicks");
            for (int i = 0; i < count; i++)
            {
                var at = new Vector2(r.Float(), r.Float());
                if (!(MathF.Abs(at.X) <= 1e6f && MathF.Abs(at.Y) <= 1e6f)) throw r.Damaged($"it has a click at {at}", Frames);
                frame.AddClick(at);
            }
        }
        if ((parts & ReplayFormat.FrameParts.Commands) != 0)
        {
            int count = Events(ref r, "commands");
            for (int i = 0; i < count; i++) frame.AddCommand(new InputCommand(r.Int("a command"), r.Int("a command's argument")));
        }
        // Stored once all parts have been accepted, so a refused frame does not become the base
        // for another.
        _last = frame;
        _lastDelta = delta;
    }

    private int Events(ref ReplaySpan r, string what)
    {
        int count = r.Byte();
        // Zero is refused because the part is left out when there are no events; the upper bound
        // keeps the adds that follow within the frame's capacity.
        if (count is 0 or > InputFrame.Capacity) throw r.Damaged($"it has a frame with {count} {what} (a frame holds 1 to {InputFrame.Capacity})", Frames);
        return count;
    }

    /// <summary>Reads the next block whole into the buffer and checks it; false at a clean end of the stream.</summary>
    private bool NextBlock(int max)
    {
        long start = _offset;
        // The first length byte is read apart from ReadVarint, because the stream may end here
        // between blocks, whereas ending later in the length means a cut file.
        int first = _stream.ReadByte();
        if (first < 0) return false;
        _offset++;
        ulong length = (uint)first & 0x7F;
        if (first >= 0x80)
        {
            long o = _offset;
            // Continues the varint above the 7 bits already held. Length 300 is stored as AC 02:
            // the first byte gives 44, the second adds 2 << 7 = 256.
            length |= ReadVarint(_stream, ref o, "a block's length", shift: 7);
            _offset = o;
        }
        // Compared as ulong before the cast to int, so an oversized length cannot wrap into a
        // small one or cause a large allocation.
        if (length == 0 || length > (ulong)max)
            throw new ReplayFileException(ReplayProblem.Damaged, $"The replay is damaged: the block at byte {start} says it is {length} bytes long.", Frames);
        int n = (int)length;
        // Room for the payload and its 4-byte CRC. The old contents need no copying, as a block is
        // loaded only when the last one is used up. From 4096 bytes, a 5000-byte block grows the
        // buffer to 8192.
        if (_block.Length < n + 4) _block = new byte[Math.Max(n + 4, _block.Length * 2)];
        int got = _stream.ReadAtLeast(_block.AsSpan(0, n + 4), n + 4, throwOnEndOfStream: false);
        _offset += got;
        if (got < n + 4)
            throw new ReplayFileException(ReplayProblem.CutShort,
                $"The replay stops inside a block after frame {Frames} (the recording was cut off, as by a crash).", Frames);
        uint stored = BinaryPrimitives.ReadUInt32LittleEndian(_block.AsSpan(n, 4));
        if (stored != Crc32.Compute(_block.AsSpan(0, n)))
            throw new ReplayFileException(ReplayProblem.Damaged, $"The replay is damaged: the block at byte {start} fails its check (after frame {Frames}).", Frames);
        // Set only after the CRC matches, so no record is parsed from a block that failed its
        // check.
        _blockLength = n;
        _blockOffset = start;
        _at = 0;
        return true;
    }

    /// <summary>
    /// Reads 7 bits per byte, lowest first, until a byte below 0x80; from shift 0 that is ten bytes
    /// at most. Static with its own offset because Open needs it before a reader exists.
    /// </summary>
    private static ulong ReadVarint(Stream stream, ref long offset, string what, int shift = 0)
    {
        ulong value = 0;
        for (; shift < 64; shift += 7)
        {
            int b = stream.ReadByte();
            if (b < 0) throw new ReplayFileException(ReplayProblem.CutShort, $"The replay stops inside {what} (the file was cut short).");
            offset++;
            value |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80) return value;
        }
        throw new ReplayFileException(ReplayProblem.Damaged, $"The replay is damaged: {what} runs on past 64 bits.");
    }
}
