using System.Buffers.Binary;
using System.Numerics;

namespace Tidehold.Platform;

/// <summary>
/// Writes a replay (<see cref="ReplayFormat"/>) as the run goes: each frame's time step and input, a state hash every
/// so often, the end. Frames gather in a block that goes out, checked, every <see cref="ReplayFormat.FramesPerBlock"/>
/// frames and at each hash, so a crash loses a second at most. A frame like the one before (same step, same axes,
/// no presses, clicks or commands) costs nothing but a count. Allocates nothing per frame.
/// A sink that fails (a full disk, a memory cap) is dropped and named in <see cref="Failed"/>; the others go on, and
/// the game is never stopped by its recording.
/// </summary>
public sealed class ReplayWriter
{
    private readonly List<Stream> _sinks;
    private readonly ReplayBuffer _block = new(4096);
    private InputFrame _last;
    private ulong _lastDeltaBits;
    private long _lastMicros;
    private long _repeats;
    private int _framesInBlock;

    public ReplayWriter(ReplayHeader header, params Stream[] sinks)
    {
        ArgumentNullException.ThrowIfNull(header);
        _sinks = [.. sinks];
        Span<byte> start = stackalloc byte[ReplayFormat.Magic.Length + 5];
        ReplayFormat.Magic.CopyTo(start);
        int n = ReplayFormat.Magic.Length + Varint(start[ReplayFormat.Magic.Length..], ReplayFormat.Current);
        Send(start[..n]);
        header.Write(_block);
        WriteBlock();
    }

    /// <summary>Frames written so far.</summary>
    public long Frames { get; private set; }

    /// <summary>True once the end is written.</summary>
    public bool Ended { get; private set; }

    /// <summary>Why the last sink to fail was dropped; null while none has.</summary>
    public string? Failed { get; private set; }

    /// <summary>Raised when a sink fails and is dropped, with the stream and why.</summary>
    public event Action<Stream, string>? SinkFailed;

    /// <summary>One frame: the real time step it was run with and the input it read.</summary>
    public void Frame(double delta, in InputFrame input)
    {
        ObjectDisposedException.ThrowIf(Ended, this);
        if (Frames > 0 && SameAsLast(delta, input))
        {
            _repeats++;
        }
        else
        {
            FlushRepeats();
            WriteFrame(delta, input);
        }
        Frames++;
        if (++_framesInBlock >= ReplayFormat.FramesPerBlock) Flush();
    }

    /// <summary>The state hash after the frames written so far; written out at once.</summary>
    public void Hash(ulong hash)
    {
        ObjectDisposedException.ThrowIf(Ended, this);
        FlushRepeats();
        _block.Byte((byte)ReplayFormat.Record.Hash);
        _block.Varint((ulong)Frames);
        _block.UInt64(hash);
        Flush();
    }

    /// <summary>Closes the replay: the run ended as it should, in the state <paramref name="finalHash"/>.</summary>
    public void End(ulong finalHash) => Finish(ReplayFormat.EndKind.Closed, finalHash, null);

    /// <summary>Closes the replay of a run stopped by an error; its message goes in the file.</summary>
    public void EndWithError(string message) => Finish(ReplayFormat.EndKind.Error, 0, message);

    /// <summary>Writes out what the current block holds.</summary>
    public void Flush()
    {
        FlushRepeats();
        if (_block.Count > 0) WriteBlock();
        _framesInBlock = 0;
    }

    private void Finish(ReplayFormat.EndKind kind, ulong hash, string? error)
    {
        if (Ended) return;
        FlushRepeats();
        _block.Byte((byte)ReplayFormat.Record.End);
        _block.Varint((ulong)Frames);
        _block.Byte((byte)kind);
        if (kind == ReplayFormat.EndKind.Closed) _block.UInt64(hash);
        else _block.Text(Shortened(error ?? ""));
        Flush();
        Ended = true;
    }

    // Readers take texts of up to ReplayFormat.MaxText bytes; an error's first lines say what it was.
    private static string Shortened(string text)
    {
        const int keep = ReplayFormat.MaxText / 4;
        return text.Length <= keep ? text : text[..keep] + "…";
    }

    private bool SameAsLast(double delta, in InputFrame input) =>
        BitConverter.DoubleToUInt64Bits(delta) == _lastDeltaBits && input.KeyBits == 0 && input.ClickCount == 0 && input.CommandCount == 0 &&
        SameBits(input.Joystick, _last.Joystick) && SameBits(input.CanvasSize, _last.CanvasSize);

    private void WriteFrame(double delta, in InputFrame input)
    {
        var parts = ReplayFormat.FrameParts.None;
        ulong deltaBits = BitConverter.DoubleToUInt64Bits(delta);
        long micros = 0;
        if (deltaBits != _lastDeltaBits || Frames == 0)
        {
            micros = (long)Math.Round(delta * 1e6);
            parts |= micros >= 0 && micros <= ReplayFormat.MaxMicros && micros / 1e6 == delta ? ReplayFormat.FrameParts.Delta : ReplayFormat.FrameParts.RawDelta;
        }
        if (!SameBits(input.Joystick, _last.Joystick)) parts |= ReplayFormat.FrameParts.Joystick;
        if (input.KeyBits != 0) parts |= ReplayFormat.FrameParts.Keys;
        if (!SameBits(input.CanvasSize, _last.CanvasSize)) parts |= ReplayFormat.FrameParts.Canvas;
        if (input.ClickCount > 0) parts |= ReplayFormat.FrameParts.Clicks;
        if (input.CommandCount > 0) parts |= ReplayFormat.FrameParts.Commands;

        _block.Byte((byte)ReplayFormat.Record.Frame);
        _block.Byte((byte)parts);
        if ((parts & ReplayFormat.FrameParts.Delta) != 0)
        {
            _block.Signed(micros - _lastMicros);
            _lastMicros = micros;
        }
        if ((parts & ReplayFormat.FrameParts.RawDelta) != 0) _block.Double(delta);
        if ((parts & ReplayFormat.FrameParts.Joystick) != 0)
        {
            _block.Float(input.Joystick.X);
            _block.Float(input.Joystick.Y);
        }
        if ((parts & ReplayFormat.FrameParts.Keys) != 0) _block.Varint(input.KeyBits);
        if ((parts & ReplayFormat.FrameParts.Canvas) != 0)
        {
            _block.Float(input.CanvasSize.X);
            _block.Float(input.CanvasSize.Y);
        }
        if ((parts & ReplayFormat.FrameParts.Clicks) != 0)
        {
            _block.Byte((byte)input.ClickCount);
            for (int i = 0; i < input.ClickCount; i++)
            {
                var at = input.Click(i);
                _block.Float(at.X);
                _block.Float(at.Y);
            }
        }
        if ((parts & ReplayFormat.FrameParts.Commands) != 0)
        {
            _block.Byte((byte)input.CommandCount);
            for (int i = 0; i < input.CommandCount; i++)
            {
                var command = input.Command(i);
                _block.Signed(command.Id);
                _block.Signed(command.Argument);
            }
        }
        _last = input;
        _lastDeltaBits = deltaBits;
    }

    private void FlushRepeats()
    {
        if (_repeats == 0) return;
        _block.Byte((byte)ReplayFormat.Record.Repeat);
        _block.Varint((ulong)_repeats);
        _repeats = 0;
    }

    private void WriteBlock()
    {
        Span<byte> head = stackalloc byte[5];
        int n = Varint(head, (uint)_block.Count);
        Span<byte> crc = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(crc, Crc32.Compute(_block.Written));
        for (int i = _sinks.Count - 1; i >= 0; i--)
        {
            var sink = _sinks[i];
            try
            {
                sink.Write(head[..n]);
                sink.Write(_block.Written);
                sink.Write(crc);
                sink.Flush();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ObjectDisposedException)
            {
                Drop(i, e.Message);
            }
        }
        _block.Clear();
    }

    private void Send(ReadOnlySpan<byte> bytes)
    {
        for (int i = _sinks.Count - 1; i >= 0; i--)
        {
            try
            {
                _sinks[i].Write(bytes);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ObjectDisposedException)
            {
                Drop(i, e.Message);
            }
        }
    }

    private void Drop(int index, string why)
    {
        var sink = _sinks[index];
        _sinks.RemoveAt(index);
        Failed = why;
        SinkFailed?.Invoke(sink, why);
    }

    /// <summary>Writes <paramref name="value"/> as a varint at the start of <paramref name="to"/>; returns its length.</summary>
    private static int Varint(Span<byte> to, uint value)
    {
        int n = 0;
        for (; value >= 0x80; value >>= 7) to[n++] = (byte)(value | 0x80);
        to[n++] = (byte)value;
        return n;
    }

    private static bool SameBits(Vector2 a, Vector2 b) =>
        BitConverter.SingleToUInt32Bits(a.X) == BitConverter.SingleToUInt32Bits(b.X) && BitConverter.SingleToUInt32Bits(a.Y) == BitConverter.SingleToUInt32Bits(b.Y);
}
