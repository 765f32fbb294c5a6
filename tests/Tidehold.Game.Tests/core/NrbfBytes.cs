/*
 * Collects bytes in a memory stream through chained calls, so a test can spell out a payload
 * record by record. Nothing checks that the records fit together: ids, counts and the closing End
 * are up to the caller.
 */
using System.Text;

namespace Tidehold.Game.Tests.Core;

/// <summary>Builds MS-NRBF payloads byte by byte, for files the game's own writer would never produce.</summary>
internal sealed class NrbfBytes
{
    private readonly MemoryStream _bytes = new();

    public static byte[] FromHex(string hex) => Convert.FromHexString(hex);

    public NrbfBytes Byte(byte value)
    {
        _bytes.WriteByte(value);
        return this;
    }

    public NrbfBytes Int(int value)
    {
        Span<byte> four = stackalloc byte[4];
        BitConverter.TryWriteBytes(four, value);
        _bytes.Write(four);
        return this;
    }

    /// <summary>A length-prefixed UTF-8 string (7-bit encoded length).</summary>
    public NrbfBytes String(string value)
    {
        byte[] text = Encoding.UTF8.GetBytes(value);
        uint n = (uint)text.Length;
        // Seven bits go out per byte, lowest first, with the top bit set while more follow: a
        // length of 300 becomes AC 02.
        while (n >= 0x80)
        {
            _bytes.WriteByte((byte)(n | 0x80));
            n >>= 7;
        }

        _bytes.WriteByte((byte)n);
        _bytes.Write(text);
        return this;
    }

    /// <summary>
    /// Record type 0, root id, header id -1 and version 1.0, 17 bytes in all.
    /// </summary>
    public NrbfBytes Header(int rootId = 1) => Byte(0).Int(rootId).Int(-1).Int(1).Int(0);

    public NrbfBytes Library(int id, string name) => Byte(12).Int(id).String(name);

    public NrbfBytes End() => Byte(11);

    public byte[] ToArray() => _bytes.ToArray();
}
