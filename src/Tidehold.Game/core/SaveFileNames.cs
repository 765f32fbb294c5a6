using System.Buffers.Binary;
using System.Text;

namespace Tidehold.Game;

/// <summary>
/// The decoder reads every name as strict UTF-8 and gives up on the whole save file at one bad byte in a member's
/// name. Before decoding, the member names of the file's class records are mended: each byte that is not part of
/// valid UTF-8 becomes '?'. Lengths and offsets stay as they were, so only the member of that name is lost (it is
/// no member of the record, and is left out with a warning) while the others load. The walk knows the records a
/// save file holds and stops at anything else, leaving the rest to the decoder as it is.
/// </summary>
internal static class SaveFileNames
{
    // Record, member and primitive kinds of the format, as far as a save file uses them.
    private const byte StreamHeader = 0, SystemClassWithMembersAndTypes = 4, ClassWithMembersAndTypes = 5,
        ObjectString = 6, MemberReference = 9, ObjectNull = 10, MessageEnd = 11, Library = 12,
        NullMultiple256 = 13, NullMultiple = 14, ArraySinglePrimitive = 15;

    private const byte PrimitiveMember = 0, SystemClassMember = 3, ClassMember = 4, PrimitiveArrayMember = 7;

    /// <summary>The file's bytes with its member names mended; <paramref name="bytes"/> itself when none needed it.</summary>
    public static byte[] Mend(byte[] bytes, out bool mended)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var walk = new Walk(bytes);
        while (walk.Ok && walk.Pos < bytes.Length)
        {
            byte kind = walk.Byte();
            switch (kind)
            {
                case StreamHeader:
                    walk.Skip(16);
                    break;
                case Library:
                    walk.Skip(4);
                    walk.String(mend: false);
                    break;
                case ClassWithMembersAndTypes or SystemClassWithMembersAndTypes:
                    walk.Class(withLibrary: kind == ClassWithMembersAndTypes);
                    break;
                case ArraySinglePrimitive:
                    walk.Skip(4);
                    int length = walk.Int();
                    int size = PrimitiveSize(walk.Byte());
                    if (size <= 0 || length < 0) walk.Stop();
                    else walk.Skip((long)length * size);
                    break;
                case MessageEnd:
                    walk.Stop();
                    break;
                default:
                    if (!walk.Reference(kind)) walk.Stop();
                    break;
            }
        }

        mended = walk.Copy is not null;
        return walk.Copy ?? bytes;
    }

    // Bytes a primitive value takes; 0 for one of varying length (a char, a decimal or a string).
    private static int PrimitiveSize(byte primitive) => primitive switch
    {
        1 or 2 or 10 => 1,
        7 or 14 => 2,
        8 or 11 or 15 => 4,
        6 or 9 or 12 or 13 or 16 => 8,
        _ => 0,
    };

    private sealed class Walk(byte[] bytes)
    {
        public int Pos { get; private set; }
        public bool Ok { get; private set; } = true;
        /// <summary>The mended copy, made at the first bad byte.</summary>
        public byte[]? Copy { get; private set; }

        public void Stop() => Ok = false;

        public void Skip(long count)
        {
            if (count < 0 || Pos + count > bytes.Length) Stop();
            else Pos += (int)count;
        }

        public byte Byte()
        {
            if (Pos >= bytes.Length)
            {
                Stop();
                return 0;
            }
            return bytes[Pos++];
        }

        public int Int()
        {
            if (Pos + 4 > bytes.Length)
            {
                Stop();
                return 0;
            }
            int value = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(Pos));
            Pos += 4;
            return value;
        }

        /// <summary>A length-prefixed string (7-bit encoded length); with <paramref name="mend"/>, its bad bytes become '?'.</summary>
        public void String(bool mend)
        {
            int length = 0;
            for (int shift = 0; ; shift += 7)
            {
                byte b = Byte();
                if (!Ok || shift > 28)
                {
                    Stop();
                    return;
                }
                length |= (b & 0x7F) << shift;
                if ((b & 0x80) == 0) break;
            }
            int start = Pos;
            Skip(length);
            if (!Ok || !mend) return;
            var text = bytes.AsSpan(start, length);
            if (System.Text.Unicode.Utf8.IsValid(text)) return;
            Copy ??= (byte[])bytes.Clone();
            for (int i = 0; i < length;)
            {
                if (Rune.DecodeFromUtf8(text[i..], out _, out int used) == System.Buffers.OperationStatus.Done)
                {
                    i += used;
                    continue;
                }
                Copy[start + i] = (byte)'?';
                i++;
            }
        }

        /// <summary>A class record with member names and types, then its members' values.</summary>
        public void Class(bool withLibrary)
        {
            Skip(4);
            String(mend: false);
            int count = Int();
            if (!Ok || count < 0 || count > bytes.Length)
            {
                Stop();
                return;
            }
            for (int i = 0; i < count && Ok; i++) String(mend: true);
            Span<byte> kinds = count <= 64 ? stackalloc byte[count] : new byte[count];
            for (int i = 0; i < count; i++) kinds[i] = Byte();
            Span<byte> primitives = count <= 64 ? stackalloc byte[count] : new byte[count];
            for (int i = 0; i < count && Ok; i++)
            {
                switch (kinds[i])
                {
                    case PrimitiveMember or PrimitiveArrayMember:
                        primitives[i] = Byte();
                        break;
                    case SystemClassMember:
                        String(mend: false);
                        break;
                    case ClassMember:
                        String(mend: false);
                        Skip(4);
                        break;
                }
            }
            if (withLibrary) Skip(4);
            for (int i = 0; i < count && Ok; i++)
            {
                if (kinds[i] == PrimitiveMember)
                {
                    int size = PrimitiveSize(primitives[i]);
                    if (size <= 0) Stop();
                    else Skip(size);
                }
                else if (!Reference(Byte()))
                {
                    // A value held in place (a nested record): past what a save file holds.
                    Stop();
                }
            }
        }

        /// <summary>A value that stands for an object elsewhere, or for none; false for any other record.</summary>
        public bool Reference(byte kind)
        {
            switch (kind)
            {
                case MemberReference:
                    Skip(4);
                    return true;
                case ObjectNull:
                    return true;
                case NullMultiple256:
                    Skip(1);
                    return true;
                case NullMultiple:
                    Skip(4);
                    return true;
                case ObjectString:
                    Skip(4);
                    String(mend: false);
                    return true;
                default:
                    return false;
            }
        }
    }
}
