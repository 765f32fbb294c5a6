using System.Buffers.Binary;
using System.Text;

namespace Tidehold.Platform;

/// <summary>
/// The replay file, format 1. It starts with the 8 bytes "TIDEREPL" and the format number (a varint); then come
/// blocks, each a varint length, that many bytes, and their CRC-32 (4 bytes, little-endian). The first block is
/// the <see cref="ReplayHeader"/>; the others hold records, never split between blocks: a frame (a byte of
/// <see cref="FrameParts"/>, then only the parts that changed), a run of unchanged frames (a count), a state hash
/// (the frame it follows, 8 bytes) and the end (the frame count, and the final hash or the error that stopped the
/// run). Numbers are LEB128 varints, signed ones zigzagged; floats and doubles their bits, little-endian. Time steps
/// that are whole microseconds (the desktop measures them so) are stored as the change from the last one.
/// </summary>
public static class ReplayFormat
{
    /// <summary>The format this build writes and reads.</summary>
    public const int Current = 1;

    /// <summary>Frames between state hashes unless the recorder is told otherwise (a second at 60 frames a second).</summary>
    public const int DefaultHashInterval = 60;

    /// <summary>Frames a block holds at most before it is written out: what a crash can lose.</summary>
    public const int FramesPerBlock = 60;

    internal static ReadOnlySpan<byte> Magic => "TIDEREPL"u8;

    // Bounds a reader holds a file to, so a damaged length never asks for gigabytes.
    internal const int MaxHeaderBlock = 8 << 20;
    internal const int MaxBlock = 1 << 20;
    internal const int MaxText = 4096;
    internal const int MaxOptions = 64;
    internal const int MaxProgress = 4 << 20;
    internal const int MaxHashInterval = 1_000_000;
    internal const long MaxMicros = 3_600_000_000;

    internal enum Record : byte
    {
        Frame = 1,
        Repeat = 2,
        Hash = 3,
        End = 4,
    }

    internal enum EndKind : byte
    {
        Closed = 0,
        Error = 1,
    }

    [Flags]
    internal enum FrameParts : byte
    {
        None = 0,
        Delta = 1,
        RawDelta = 2,
        Joystick = 4,
        Keys = 8,
        Canvas = 16,
        Clicks = 32,
        Commands = 64,
        All = Delta | RawDelta | Joystick | Keys | Canvas | Clicks | Commands,
    }

    internal static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
}

/// <summary>Why a replay file was refused.</summary>
public enum ReplayProblem
{
    /// <summary>Not a replay at all (no "TIDEREPL" at its start).</summary>
    NotAReplay,
    /// <summary>A replay of a format this build does not read.</summary>
    OtherFormat,
    /// <summary>Recorded by another version of the program: the same inputs need not give the same game there.</summary>
    OtherVersion,
    /// <summary>Bytes that fail their check, or values no recording can hold.</summary>
    Damaged,
    /// <summary>It stops before its end record (the recording was cut off, as by a crash).</summary>
    CutShort,
}

/// <summary>A replay file that cannot be played, with a message for the person who gave it.</summary>
public sealed class ReplayFileException(ReplayProblem problem, string message, long frames = 0) : Exception(message)
{
    public ReplayProblem Problem { get; } = problem;

    /// <summary>Whole frames read before the problem.</summary>
    public long Frames { get; } = frames;
}

/// <summary>CRC-32 (the IEEE polynomial, as zip and PNG use), for each block of a replay file.</summary>
internal static class Crc32
{
    private static readonly uint[] s_table = MakeTable();

    public static uint Compute(ReadOnlySpan<byte> data)
    {
        uint crc = ~0u;
        foreach (byte b in data) crc = s_table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return ~crc;
    }

    private static uint[] MakeTable()
    {
        var table = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint c = i;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[i] = c;
        }
        return table;
    }
}

/// <summary>A growing byte buffer with the format's encodings; grows by doubling, so steady writing allocates nothing.</summary>
internal sealed class ReplayBuffer(int capacity)
{
    private byte[] _bytes = new byte[Math.Max(capacity, 16)];

    public int Count { get; private set; }

    public ReadOnlySpan<byte> Written => _bytes.AsSpan(0, Count);

    public void Clear() => Count = 0;

    public void Byte(byte value) => Room(1)[0] = value;

    public void Varint(ulong value)
    {
        var span = Room(10);
        int n = 0;
        while (value >= 0x80)
        {
            span[n++] = (byte)(value | 0x80);
            value >>= 7;
        }
        span[n++] = (byte)value;
        Count -= 10 - n;
    }

    public void Signed(long value) => Varint((ulong)((value << 1) ^ (value >> 63)));

    public void Float(float value) => BinaryPrimitives.WriteSingleLittleEndian(Room(4), value);

    public void Double(double value) => BinaryPrimitives.WriteDoubleLittleEndian(Room(8), value);

    public void UInt64(ulong value) => BinaryPrimitives.WriteUInt64LittleEndian(Room(8), value);

    public void Bytes(ReadOnlySpan<byte> value)
    {
        Varint((ulong)value.Length);
        value.CopyTo(Room(value.Length));
    }

    /// <summary>UTF-8, a stray surrogate written as U+FFFD (readers take only valid text).</summary>
    public void Text(string value)
    {
        int n = Encoding.UTF8.GetByteCount(value);
        Varint((ulong)n);
        Encoding.UTF8.GetBytes(value, Room(n));
    }

    /// <summary>The next <paramref name="n"/> bytes, counted as written.</summary>
    private Span<byte> Room(int n)
    {
        if (Count + n > _bytes.Length) Array.Resize(ref _bytes, Math.Max(_bytes.Length * 2, Count + n));
        var span = _bytes.AsSpan(Count, n);
        Count += n;
        return span;
    }
}

/// <summary>Reads the format's encodings from one block; running past its end or out of range is damage.</summary>
internal ref struct ReplaySpan(ReadOnlySpan<byte> bytes, string where)
{
    private readonly ReadOnlySpan<byte> _bytes = bytes;
    private int _at;

    public readonly bool AtEnd => _at == _bytes.Length;

    public readonly int Position => _at;

    public byte Byte()
    {
        if (_at >= _bytes.Length) throw Damaged("it ends inside a record");
        return _bytes[_at++];
    }

    public ulong Varint()
    {
        ulong value = 0;
        for (int shift = 0; shift < 70; shift += 7)
        {
            byte b = Byte();
            if (shift == 63 && b > 1) break;
            value |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80) return value;
        }
        throw Damaged("a number runs on past 64 bits");
    }

    public long Signed()
    {
        ulong v = Varint();
        return (long)(v >> 1) ^ -(long)(v & 1);
    }

    /// <summary>A varint no larger than <paramref name="max"/>.</summary>
    public long Count(long max, string what)
    {
        ulong v = Varint();
        if (v > (ulong)max) throw Damaged($"{what} is {v}, more than the {max} a recording can hold");
        return (long)v;
    }

    public int Int(string what)
    {
        long v = Signed();
        if (v is < int.MinValue or > int.MaxValue) throw Damaged($"{what} is out of range");
        return (int)v;
    }

    public float Float() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

    public double Double() => BinaryPrimitives.ReadDoubleLittleEndian(Take(8));

    public ulong UInt64() => BinaryPrimitives.ReadUInt64LittleEndian(Take(8));

    public ReadOnlySpan<byte> Bytes(int max, string what) => Take((int)Count(max, what));

    public string Text(string what)
    {
        var raw = Bytes(ReplayFormat.MaxText, what);
        try
        {
            return ReplayFormat.StrictUtf8.GetString(raw);
        }
        catch (DecoderFallbackException)
        {
            throw Damaged($"{what} is not valid text");
        }
    }

    public readonly ReplayFileException Damaged(string problem, long frames = 0) =>
        new(ReplayProblem.Damaged, $"The replay is damaged in {where}: {problem}.", frames);

    private ReadOnlySpan<byte> Take(int n)
    {
        if (n > _bytes.Length - _at) throw Damaged("it ends inside a record");
        var span = _bytes.Slice(_at, n);
        _at += n;
        return span;
    }
}
