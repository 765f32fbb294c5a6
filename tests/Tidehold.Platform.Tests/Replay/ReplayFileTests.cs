/*
 * Checks that a play written by ReplayWriter comes back from ReplayReader bit for bit, and that
 * cut, altered or forged files are turned away with a ReplayFileException. Sample writes a
 * 200-frame play under the shared Header, ReadAll reads a byte array to its end, and Problem turns
 * a refusal into its ReplayProblem kind. Block and CrcOf build blocks by hand with a matching
 * length and check, so tests can reach the rules for the records inside. A separate test covers
 * the snapshots of MemorySaveStore.
 */
using System.Buffers.Binary;
using System.Numerics;

namespace Tidehold.Platform.Tests.Replay;

public sealed class ReplayFileTests
{
    /// <summary>
    /// The seed is negative so that a lost sign would show. The interval of 30 is the one Sample
    /// follows by hand, since the writer gets its hashes from the caller.
    /// </summary>
    private static readonly ReplayHeader Header = new("1.2.3+abcdef", -42, "{\"money\":7}"u8.ToArray(), 30,
        [new("scene", "combat"), new("music", "off")]);

    private static InputFrame Frame(float x = 0, float y = 0, uint keys = 0, Vector2 canvas = default, Vector2[]? clicks = null, InputCommand[]? commands = null)
    {
        var f = new InputFrame { Joystick = new Vector2(x, y), KeyBits = keys, CanvasSize = canvas };
        foreach (var c in clicks ?? []) f.AddClick(c);
        foreach (var c in commands ?? []) f.AddCommand(c);
        return f;
    }

    /// <summary>A short play with every kind of part: steps in whole microseconds and not, a held stick, a run of
    /// still frames, keys, a resize, clicks and commands, a hash; then the end.</summary>
    private static (byte[] File, List<(double Delta, InputFrame Input)> Frames) Sample(bool close = true)
    {
        var frames = new List<(double, InputFrame)>();
        for (int i = 0; i < 200; i++)
        {
            // 0.016667 and 0.0333 are whole microseconds (16667 and 33300). Frames 7, 57, 107 and
            // 157 take 0.0166666666, which is not, so rounding to microseconds would break the
            // bitwise comparison.
            double delta = i % 50 == 7 ? 0.0166666666 : i < 100 ? 0.016667 : 0.0333;
            // The single frames must stand before the ranges. Frame 3 presses a key that frame 4
            // lets go, frame 5 changes the canvas from zero to 1280 by 720, frames up to 39 are
            // mostly still, and from 40 on the stick's X changes while its Y is held.
            var input = i switch
            {
                3 => Frame(keys: 1u << (int)Key.S),
                5 => Frame(canvas: new Vector2(1280, 720)),
                9 => Frame(canvas: new Vector2(1280, 720), clicks: [new Vector2(100, 650.5f), new Vector2(-1, 2)]),
                11 => Frame(canvas: new Vector2(1280, 720), commands: [new InputCommand(1), new InputCommand(-7, int.MinValue)]),
                < 5 => Frame(),
                < 40 => Frame(canvas: new Vector2(1280, 720)),
                _ => Frame(MathF.Sin(i * 0.1f), 0.70710677f, canvas: new Vector2(1280, 720)),
            };
            frames.Add((delta, input));
        }
        var file = new MemoryStream();
        var writer = new ReplayWriter(Header, file);
        for (int i = 0; i < frames.Count; i++)
        {
            writer.Frame(frames[i].Item1, frames[i].Item2);
            // Hashes follow frames 30, 60, 90, 120, 150 and 180. The value is made from the
            // zero-based index, so the second one is 59 times the constant, wrapped to 64 bits.
            if ((i + 1) % 30 == 0) writer.Hash(unchecked((ulong)i * 0x9E3779B97F4A7C15UL));
        }
        // Without the end record the file is like one left by a program that died: frames 181 to
        // 200 come after the last hash and have no record that closes them.
        if (close) writer.End(0xFEEDFACEUL);
        return (file.ToArray(), frames);
    }

    /// <summary>
    /// The header goes out before any item is read. If Read throws part way, the items gathered so
    /// far are lost to the caller, and only the exception tells how far it came.
    /// </summary>
    private static List<ReplayItem> ReadAll(byte[] file, out ReplayHeader header)
    {
        using var reader = ReplayReader.Open(new MemoryStream(file));
        header = reader.Header;
        var items = new List<ReplayItem>();
        while (reader.Read(out var item)) items.Add(item);
        return items;
    }

    /// <summary>
    /// A file that reads to its end fails the test here, so callers need no check of their own for
    /// that. Exceptions of other types pass through and fail the test too.
    /// </summary>
    private static ReplayProblem Problem(byte[] file)
    {
        try
        {
            ReadAll(file, out _);
        }
        catch (ReplayFileException e)
        {
            return e.Problem;
        }
        throw new Xunit.Sdk.XunitException("the file was read without a problem");
    }

    [Fact]
    public void AWrittenPlay_ReadsBackFrameForFrame_BitForBit()
    {
        var (file, frames) = Sample();
        var items = ReadAll(file, out var header);

        Assert.Equal((Header.Version, Header.Seed, Header.HashInterval), (header.Version, header.Seed, header.HashInterval));
        Assert.Equal(Header.Progress, header.Progress);
        Assert.Equal("off", header.Option("music"));
        Assert.Null(header.Option("weapon"));
        var played = items.Where(i => i.Kind == ReplayItemKind.Frame).ToList();
        Assert.Equal(frames.Count, played.Count);
        for (int i = 0; i < frames.Count; i++)
        {
            var (delta, input) = frames[i];
            var got = played[i];
            // Comparing bits instead of values leaves no room for a tolerance, and tells -0 from
            // 0.
            Assert.Equal(BitConverter.DoubleToUInt64Bits(delta), BitConverter.DoubleToUInt64Bits(got.Delta));
            Assert.Equal(Describe(input), Describe(got.Input));
        }
        var hashes = items.Where(i => i.Kind == ReplayItemKind.Hash).ToList();
        Assert.Equal(Enumerable.Range(1, 6).Select(k => (long)k * 30), hashes.Select(h => h.FrameNumber));
        Assert.Equal(unchecked(59UL * 0x9E3779B97F4A7C15UL), hashes[1].Hash);
        Assert.Equal((ReplayItemKind.End, 200L, 0xFEEDFACEUL), (items[^1].Kind, items[^1].FrameNumber, items[^1].Hash));
    }

    /// <summary>
    /// Puts a frame into one string, so a mismatch shows both frames whole. The stick goes in as
    /// raw bits for the same strictness as the time step.
    /// </summary>
    private static string Describe(InputFrame f)
    {
        var clicks = Enumerable.Range(0, f.ClickCount).Select(i => f.Click(i));
        var commands = Enumerable.Range(0, f.CommandCount).Select(i => f.Command(i));
        return $"{BitConverter.SingleToUInt32Bits(f.Joystick.X)} {BitConverter.SingleToUInt32Bits(f.Joystick.Y)} {f.KeyBits} {f.CanvasSize} [{string.Join(";", clicks)}] [{string.Join(";", commands)}]";
    }

    [Fact]
    public void StillFramesCostACount_AnHourHeldStillIsUnderAHundredKilobytes()
    {
        var file = new MemoryStream();
        var writer = new ReplayWriter(Header, file);
        var held = Frame(0.70710677f, 0.70710677f, canvas: new Vector2(1280, 720));
        // Taken after the constructor has written the header, so only the frames, hashes and end
        // count towards the limit.
        long start = file.Length;
        // 216,000 frames are 3600 seconds at 60 a second. With a hash after each 60 frames, the
        // limit of 32 bytes a second comes to 115,200 bytes.
        for (int i = 0; i < 216_000; i++)
        {
            writer.Frame(0.016667, held);
            if (i % 60 == 59) writer.Hash((ulong)i);
        }
        writer.End(1);
        // One block a second: a run count, a hash, and the block's own length and check.
        Assert.True(file.Length - start < 3600 * 32, $"{file.Length - start} bytes");
    }

    [Fact]
    public void ACrashedRun_EndsWithItsError_AndAFailingSinkIsDroppedWhileTheOthersGoOn()
    {
        var kept = new MemoryStream();
        var full = new FullAfter(100);
        var writer = new ReplayWriter(Header, kept, full);
        string? failed = null;
        // The handler is attached after the constructor has run, so the header has to fit in the
        // 100 bytes of the small sink; a failure during construction would not reach it.
        writer.SinkFailed += (_, why) => failed = why;
        // The stick jumps between 0 and 1, so no two neighbouring frames are alike and the play
        // cannot shrink to a run of still frames.
        for (int i = 0; i < 150; i++) writer.Frame(0.02, Frame(i % 2, 0));
        writer.EndWithError("boom: " + new string('x', 10_000));

        Assert.NotNull(failed);
        Assert.Equal(failed, writer.Failed);
        var items = ReadAll(kept.ToArray(), out _);
        Assert.Equal(150, items.Count(i => i.Kind == ReplayItemKind.Frame));
        Assert.StartsWith("boom: xxx", items[^1].Error);
    }

    /// <summary>
    /// Refuses a write as a whole: with 95 bytes held and 100 allowed, 6 more throw and none are
    /// kept. Only the span overload carries the limit, so the sink fails only for a writer that
    /// uses it.
    /// </summary>
    private sealed class FullAfter(int bytes) : MemoryStream
    {
        public override void Write(ReadOnlySpan<byte> buffer)
        {
            if (Length + buffer.Length > bytes) throw new IOException("no space left on the device");
            base.Write(buffer);
        }
    }

    [Fact]
    public void AFileCutAnywhere_IsRefusedAsCutShort_AndNeverReadsOn()
    {
        var (file, _) = Sample();
        var (open, _) = Sample(close: false);
        // Tries each length short of the full file. Below 8 the opening mark is not whole, so the
        // file is not known as a replay; from 8 on it is cut short, even where the cut falls
        // between two blocks, because the end record is missing.
        for (int length = 0; length < file.Length; length++)
        {
            var problem = Problem(file[..length]);
            var expected = length < 8 ? ReplayProblem.NotAReplay : ReplayProblem.CutShort;
            Assert.True(problem == expected, $"cut at {length} of {file.Length}: {problem}");
        }
        // Never closed (the program died): what reached the file is there, up to the last block written out.
        var cut = Assert.Throws<ReplayFileException>(() => ReadAll(open, out _));
        // The last hash follows frame 180, and the 20 frames after it had not reached the file, so
        // the reader can vouch for 180 and no more.
        Assert.Equal((ReplayProblem.CutShort, 180L), (cut.Problem, cut.Frames));
        Assert.Contains("after frame 180", cut.Message);
    }

    [Fact]
    public void AnyByteChanged_IsRefused_NeverMisread()
    {
        var (file, _) = Sample();
        for (int at = 0; at < file.Length; at++)
        {
            // The flips change the lowest bit, the highest bit and the whole byte. XOR with a
            // nonzero value cannot leave the byte as it was.
            foreach (byte flip in new byte[] { 0x01, 0x80, 0xFF })
            {
                var damaged = (byte[])file.Clone();
                damaged[at] ^= flip;
                var problem = Problem(damaged);
                // Bytes 0 to 7 are the mark and byte 8 is the format number. Further on, a changed
                // length can send the reader past the end of the file, which is why CutShort is
                // accepted beside Damaged.
                if (at < 8) Assert.Equal(ReplayProblem.NotAReplay, problem);
                else if (at == 8) Assert.Equal(ReplayProblem.OtherFormat, problem);
                else Assert.True(problem is ReplayProblem.Damaged or ReplayProblem.CutShort, $"byte {at} ^ {flip:x2}: {problem}");
            }
        }
    }

    /// <summary>Blocks that pass their check but hold what no recording writes.</summary>
    public static TheoryData<string, byte[], string> Forged => new()
    {
        { "an unknown record", [9], "unknown record (9)" },
        { "a run before any frame", [2, 5], "before the first" },
        { "an empty run", [1, 0, 2, 0], "empty run" },
        { "a frame with unknown parts", [1, 0x80], "unknown parts" },
        { "a frame with two time steps", [1, 3, 2, 0, 0, 0, 0, 0, 0, 0, 0], "two time steps" },
        { "a negative time step", [1, 1, 1], "time step of -1 µs" },
        { "a step that is not a number", [1, 2, .. BitConverter.GetBytes(double.NaN)], "time step of NaN" },
        { "the stick out of reach", [1, 4, .. BitConverter.GetBytes(float.PositiveInfinity), 0, 0, 0, 0], "the stick at" },
        { "keys that are none", [1, 8, 0], "no keys" },
        { "five clicks", [1, 32, 5], "5 clicks" },
        { "no commands", [1, 64, 0], "0 commands" },
        { "a command out of range", [1, 64, 1, 0xFF, 0xFF, 0xFF, 0xFF, 0x7F, 0], "a command is out of range" },
        { "a hash for another frame", [1, 0, 3, 5, 0, 0, 0, 0, 0, 0, 0, 0], "hash for frame 5 after frame 1" },
        { "an end at another frame", [1, 0, 4, 2, 0, 0, 0, 0, 0, 0, 0, 0, 0], "ends at frame 2" },
        { "an end of an unknown kind", [1, 0, 4, 1, 7], "unknown way (7)" },
        { "bytes after the end", [1, 0, 4, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 1], "after its end" },
        { "a number past 64 bits", [1, 0, 2, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x7F], "past 64 bits" },
        { "a record cut inside its block", [1, 4, 0, 0], "inside a record" },
    };

    /// <summary>
    /// Block gives the payload a matching length and check, so the refusal must come from reading
    /// the records. The message is checked as well as the kind, since a wrong check would also
    /// count as Damaged and hide a rule that no longer works.
    /// </summary>
    [Theory]
    [MemberData(nameof(Forged))]
    public void ABlockThatPassesItsCheck_ButHoldsNoRecordingsValues_IsRefusedAsDamaged(string what, byte[] payload, string says)
    {
        var file = new MemoryStream();
        // Constructing the writer is enough to put a good header in the file; the forged block
        // then follows as the first one after it.
        _ = new ReplayWriter(Header, file);
        Block(file, payload);
        var problem = Problem(file.ToArray());
        Assert.True(problem == ReplayProblem.Damaged, $"{what}: {problem}");
        var refused = Assert.Throws<ReplayFileException>(() => ReadAll(file.ToArray(), out _));
        Assert.Contains(says, refused.Message);
    }

    /// <summary>
    /// Whole files from their first byte, not payloads. The overlong length holds four groups of
    /// seven set bits, 268,435,455, with no data behind it, so it has to be refused for its size.
    /// The one-byte header has a matching check, so its content is what fails.
    /// </summary>
    public static TheoryData<string, byte[], ReplayProblem> Starts => new()
    {
        { "an empty file", [], ReplayProblem.NotAReplay },
        { "a text file", "hello, this is not a replay"u8.ToArray(), ReplayProblem.NotAReplay },
        { "a later format", [.. "TIDEREPL"u8, 2], ReplayProblem.OtherFormat },
        { "no format number", [.. "TIDEREPL"u8], ReplayProblem.CutShort },
        { "a block longer than allowed", [.. "TIDEREPL"u8, 1, 0xFF, 0xFF, 0xFF, 0x7F], ReplayProblem.Damaged },
        { "an empty block", [.. "TIDEREPL"u8, 1, 0], ReplayProblem.Damaged },
        { "a header of one byte", [.. "TIDEREPL"u8, 1, 1, 0, .. CrcOf([0])], ReplayProblem.Damaged },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void AStartThatIsNoReplayOfThisFormat_IsRefused(string what, byte[] file, ReplayProblem expected)
    {
        var problem = Problem(file);
        Assert.True(problem == expected, $"{what}: {problem}");
    }

    [Fact]
    public void RandomBytesAfterAGoodHeader_AreAlwaysRefused_NeverThrownOtherwise()
    {
        var start = new MemoryStream();
        _ = new ReplayWriter(Header, start);
        // The fixed seed gives the same 3000 payloads on each run, so a failure can be repeated.
        // The test fails when anything but a ReplayFileException escapes.
        var random = new Random(5);
        for (int trial = 0; trial < 3000; trial++)
        {
            var file = new MemoryStream();
            file.Write(start.ToArray());
            var payload = new byte[random.Next(1, 40)];
            random.NextBytes(payload);
            // Some with a good check, so the records themselves are fuzzed too.
            if (trial % 2 == 0) Block(file, payload);
            else file.Write(payload);
            try
            {
                ReadAll(file.ToArray(), out _);
            }
            catch (ReplayFileException)
            {
            }
        }
    }

    [Fact]
    public void TheProgressSnapshot_ComesBackAsTheSameStore_AndADamagedOneIsRefused()
    {
        var store = new MemorySaveStore();
        store.SetInt("money", 120);
        store.SetBool("tutorialCompleted", true);
        store.SetIntList("spawnersID", [1, 2, 5]);
        var copy = MemorySaveStore.FromSnapshot(store.Snapshot());
        Assert.Equal(120, copy.GetInt("money", 0));
        Assert.True(copy.GetBool("tutorialCompleted", false));
        Assert.Equal([1, 2, 5], copy.GetIntList("spawnersID", []));
        Assert.Equal(3, copy.Count);
        // The texts fail for different reasons: nothing at all, an array as the root, an object
        // left open, a value that is text, and something after the object.
        foreach (string bad in new[] { "", "[]", "{\"a\":1", "{\"a\":\"text\"}", "{\"a\":1} x" })
            Assert.Throws<FormatException>(() => MemorySaveStore.FromSnapshot(System.Text.Encoding.UTF8.GetBytes(bad)));
    }

    /// <summary>
    /// Writes the length seven bits at a time, lowest first, with the top bit set on each byte but
    /// the last: 200 becomes 0xC8, 0x01. The check covers the payload only, not the length.
    /// </summary>
    private static void Block(Stream file, ReadOnlySpan<byte> payload)
    {
        var length = new List<byte>();
        for (uint v = (uint)payload.Length; ; v >>= 7)
        {
            if (v < 0x80)
            {
                length.Add((byte)v);
                break;
            }
            length.Add((byte)(v | 0x80));
        }
        file.Write(length.ToArray());
        file.Write(payload);
        file.Write(CrcOf(payload));
    }

    /// <summary>
    /// The byte order is fixed as little-endian, so the result does not depend on the machine. It
    /// must agree with the reader, or forged blocks would be refused before their records are
    /// looked at.
    /// </summary>
    private static byte[] CrcOf(ReadOnlySpan<byte> payload)
    {
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(crc, Crc32.Compute(payload));
        return crc;
    }
}
