/*
 * Checks SaveFileFormat, which writes and reads a GameData record in the binary layout of .NET's
 * BinaryFormatter. Written records are read back, and both directions are also held against fixed
 * hex bytes, so a mistake shared by writer and reader cannot hide. The rest feeds the reader
 * foreign, cut, damaged and oversized input, made by altering the known bytes or by building
 * records with NrbfBytes. A file that cannot be decoded gives null and one error, while a bad
 * member inside a readable record costs that member alone and gives a warning.
 */
using Tidehold.Platform;

namespace Tidehold.Game.Tests.Core;

public class SaveFileFormatTests
{
    // A known-good save: money 250, exchangeMoney 30, resources 4/0/7, weapon levels 2/1/3/1,
    // arena 5, armor 2, tutorial stage 8, completed, plots 101 and 102. Laid out record by record.
    private const string KnownGoodFileHex =
        // SerializationHeader root 1, header -1, version 1.0
        "0001000000FFFFFFFF0100000000000000" +
        // BinaryLibrary 2: Tidehold.Game, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null
        "0C020000004454696465686F6C642E47616D652C2056657273696F6E3D312E302E302E302C2043756C747572653D6E65" +
        "757472616C2C205075626C69634B6579546F6B656E3D6E756C6C" +
        // ClassWithMembersAndTypes 1: Tidehold.Game.GameData, 14 members
        "05010000001654696465686F6C642E47616D652E47616D65446174610E000000" +
        // member names: money, exchangeMoney, resource1, resource2, resource3, pistolLevel, shotgunLevel,
        // sniperLevel, ballRockLevel, arenaLevel, playerArmorLevel, tutorialStage, tutorialCompleted, spawnersID
        "056D6F6E65790D65786368616E67654D6F6E6579097265736F7572636531097265736F7572636532097265736F757263" +
        "65330B706973746F6C4C6576656C0C73686F7467756E4C6576656C0B736E697065724C6576656C0D62616C6C526F636B" +
        "4C6576656C0A6172656E614C6576656C10706C6179657241726D6F724C6576656C0D7475746F7269616C537461676511" +
        "7475746F7269616C436F6D706C657465640A737061776E6572734944" +
        // binary types: 13 x Primitive, SystemClass
        "0000000000000000000000000003" +
        // additional info: 12 x Int32, Boolean, the list's class name; library 2
        "080808080808080808080808017E53797374656D2E436F6C6C656374696F6E732E47656E657269632E4C69737460315B" +
        "5B53797374656D2E496E7433322C206D73636F726C69622C2056657273696F6E3D342E302E302E302C2043756C747572" +
        "653D6E65757472616C2C205075626C69634B6579546F6B656E3D623737613563353631393334653038395D5D02000000" +
        // values: 250 30 4 0 7 2 1 3 1 5 2 8, true, MemberReference 3
        "FA0000001E00000004000000000000000700000002000000010000000300000001000000050000000200000008000000" +
        "010903000000" +
        // SystemClassWithMembersAndTypes 3: List`1[[System.Int32]], 3 members
        "04030000007E53797374656D2E436F6C6C656374696F6E732E47656E657269632E4C69737460315B5B53797374656D2E" +
        "496E7433322C206D73636F726C69622C2056657273696F6E3D342E302E302E302C2043756C747572653D6E6575747261" +
        "6C2C205075626C69634B6579546F6B656E3D623737613563353631393334653038395D5D03000000" +
        // _items, _size, _version: PrimitiveArray, Primitive, Primitive; Int32 x 3
        "065F6974656D73055F73697A65085F76657273696F6E070000080808" +
        // values: MemberReference 4, _size 2, _version 0
        "09040000000200000000000000" +
        // ArraySinglePrimitive 4: 2 x Int32: 101, 102
        "0F0400000002000000086500000066000000" +
        // MessageEnd
        "0B";

    // Header, library 2 "Tidehold.Game", class 1 "Tidehold.Game.PlayerProfile" with Int32 score = 7, end.
    private const string OtherClassFileHex =
        "0001000000FFFFFFFF0100000000000000" +
        "0C020000000D54696465686F6C642E47616D65" +
        "05010000001B54696465686F6C642E47616D652E506C6179657250726F66696C6501000000" +
        "0573636F7265" + "00" + "08" + "02000000" +
        "07000000" +
        "0B";

    /// <summary>
    /// Must agree value by value with KnownGoodFileHex, since tests compare the two in both
    /// directions. Each call makes a new record with a new list, so a test may change its copy
    /// freely.
    /// </summary>
    private static GameData KnownGoodRecord() => new()
    {
        money = 250,
        exchangeMoney = 30,
        resource1 = 4,
        resource2 = 0,
        resource3 = 7,
        pistolLevel = 2,
        shotgunLevel = 1,
        sniperLevel = 3,
        ballRockLevel = 1,
        arenaLevel = 5,
        playerArmorLevel = 2,
        tutorialStage = 8,
        tutorialCompleted = true,
        spawnersID = [101, 102],
    };

    /// <summary>
    /// Writes whatever the record holds, without range checks, which lets the damage tests use it
    /// to produce files with impossible values.
    /// </summary>
    private static byte[] ToBytes(GameData data)
    {
        using var stream = new MemoryStream();
        SaveFileFormat.Write(stream, data);
        return stream.ToArray();
    }

    private static GameData? FromBytes(byte[] bytes, RecordingLog log)
    {
        using var stream = new MemoryStream(bytes);
        return SaveFileFormat.Read(stream, log);
    }

    /// <summary>
    /// Compares the 14 members that the file holds, in tuples so that a failure shows the
    /// neighbouring values too. A member added to the format has to be added here, or the round
    /// trip would not notice its loss. A null list is expected back as an empty one.
    /// </summary>
    private static void AssertSameRecord(GameData expected, GameData actual)
    {
        Assert.Equal(
            (expected.money, expected.exchangeMoney, expected.resource1, expected.resource2, expected.resource3),
            (actual.money, actual.exchangeMoney, actual.resource1, actual.resource2, actual.resource3));
        Assert.Equal(
            (expected.pistolLevel, expected.shotgunLevel, expected.sniperLevel, expected.ballRockLevel),
            (actual.pistolLevel, actual.shotgunLevel, actual.sniperLevel, actual.ballRockLevel));
        Assert.Equal(
            (expected.arenaLevel, expected.playerArmorLevel, expected.tutorialStage, expected.tutorialCompleted),
            (actual.arenaLevel, actual.playerArmorLevel, actual.tutorialStage, actual.tutorialCompleted));
        Assert.Equal(expected.spawnersID ?? [], actual.spawnersID);
    }

    /// <summary>
    /// 1000 plots is the longest list accepted; DamagedMembers shows that 1001 are refused. The IDs
    /// themselves have no range, so 0, -1 and int.MaxValue must survive.
    /// </summary>
    public static TheoryData<GameData> Records => new()
    {
        new GameData(),
        KnownGoodRecord(),
        // The ends of every accepted range.
        new GameData { money = int.MinValue, exchangeMoney = int.MaxValue, tutorialStage = 100, pistolLevel = 1000, playerArmorLevel = 0, arenaLevel = 10_000, resource2 = 100_000, spawnersID = [0, -1, int.MaxValue] },
        new GameData { money = int.MaxValue, spawnersID = [.. Enumerable.Range(1, 1000)] },
    };

    /// <summary>
    /// The log must stay completely empty, so a value at the very end of its range may not even
    /// cause a warning.
    /// </summary>
    [Theory, MemberData(nameof(Records), DisableDiscoveryEnumeration = true)]
    public void Record_ReadsBackAsWritten(GameData data)
    {
        var log = new RecordingLog();

        GameData? read = FromBytes(ToBytes(data), log);

        Assert.NotNull(read);
        AssertSameRecord(data, read);
        Assert.NotSame(data.spawnersID, read.spawnersID);
        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// The null! only quiets the compiler; the list really is null when it is written. The reader
    /// returns an empty list, so code using the result needs no null check for it.
    /// </summary>
    [Fact]
    public void NullList_ReadsBackAsEmptyList()
    {
        GameData? read = FromBytes(ToBytes(new GameData { spawnersID = null! }), new RecordingLog());

        Assert.NotNull(read);
        Assert.Empty(read.spawnersID);
    }

    /// <summary>
    /// Pins the output byte for byte, including the plot array, which holds exactly the two items
    /// in use. Convert.ToHexString gives upper case without separators, so the constant has to be
    /// written that way.
    /// </summary>
    [Fact]
    public void Writer_ProducesTheKnownGoodBytes() =>
        Assert.Equal(KnownGoodFileHex, Convert.ToHexString(ToBytes(KnownGoodRecord())));

    /// <summary>
    /// Reads bytes that did not come from the writer under test, so files of this layout stay
    /// readable even if the writer changes.
    /// </summary>
    [Fact]
    public void KnownGoodFile_ReadsAsItsRecord()
    {
        var log = new RecordingLog();

        GameData? read = FromBytes(NrbfBytes.FromHex(KnownGoodFileHex), log);

        Assert.NotNull(read);
        AssertSameRecord(KnownGoodRecord(), read);
        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// Well-formed streams whose root is not a GameData. Record 6 is a string, here one whose text
    /// is the class name, and record 15 is an array of primitives, here two ints: a matching text
    /// alone must not pass for the record.
    /// </summary>
    public static TheoryData<string, byte[]> OtherContents => new()
    {
        { "another class", NrbfBytes.FromHex(OtherClassFileHex) },
        { "a string", new NrbfBytes().Header().Byte(6).Int(1).String("Tidehold.Game.GameData").End().ToArray() },
        { "an int array", new NrbfBytes().Header().Byte(15).Int(1).Int(2).Byte(8).Int(5).Int(6).End().ToArray() },
    };

    /// <summary>
    /// Foreign content is told apart from damage: it also reads as null, but no error is logged.
    /// </summary>
    [Theory, MemberData(nameof(OtherContents), DisableDiscoveryEnumeration = true)]
    public void FileHoldingSomethingElse_ReadsAsNull(string what, byte[] bytes)
    {
        var log = new RecordingLog();

        Assert.True(FromBytes(bytes, log) is null, what);
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// The header takes 17 bytes, so 16 cuts into it, 17 leaves it alone and 18 adds one byte of
    /// the next record. At the other end, length - 1 drops just the end record, while length - 20
    /// loses that, the 18-byte plot array and the last byte of the list's _version.
    /// </summary>
    public static TheoryData<int> TruncatedLengths()
    {
        int length = NrbfBytes.FromHex(KnownGoodFileHex).Length;
        return [0, 1, 16, 17, 18, 100, length / 2, length - 20, length - 1];
    }

    [Theory, MemberData(nameof(TruncatedLengths), DisableDiscoveryEnumeration = true)]
    public void TruncatedFile_LogsAnErrorAndReadsAsNull(int length)
    {
        var log = new RecordingLog();

        GameData? read = FromBytes(NrbfBytes.FromHex(KnownGoodFileHex)[..length], log);

        Assert.Null(read);
        Assert.Single(log.Errors);
    }

    public static TheoryData<string, byte[]> DamagedFiles()
    {
        byte[] good = NrbfBytes.FromHex(KnownGoodFileHex);
        byte[] zeroedMiddle = (byte[])good.Clone();
        // Clears bytes 300 to 339. They hold the last nine member types, the 13 primitive type
        // codes, and the length and first 17 characters of the list's class name, so the layout of
        // the values can no longer be known.
        Array.Clear(zeroedMiddle, 300, 40);
        return new()
        {
            { "text", "{\"money\": 5}"u8.ToArray() },
            { "random bytes", [.. new Random(3).GetItems<byte>(Enumerable.Range(0, 256).Select(i => (byte)i).ToArray(), 700)] },
            { "zeroed middle", zeroedMiddle },
        };
    }

    [Theory, MemberData(nameof(DamagedFiles), DisableDiscoveryEnumeration = true)]
    public void DamagedFile_LogsAnErrorAndReadsAsNull(string what, byte[] bytes)
    {
        var log = new RecordingLog();

        Assert.True(FromBytes(bytes, log) is null, what);
        Assert.Single(log.Errors);
    }

    /// <summary>
    /// Small or simple files that could cost a careless reader much memory, time or stack. The
    /// oversized one does deliver its whole array, 100,000 ints in 400,000 bytes, but has no end
    /// record.
    /// </summary>
    public static TheoryData<string, byte[]> HostileFiles() => new()
    {
        // Claims the largest array there can be and delivers two ints: nothing of that size may be allocated.
        { "huge primitive array", GameDataWithItems(new NrbfBytes().Byte(15).Int(4).Int(Array.MaxLength).Byte(8).Int(1).Int(2)) },
        // As many nulls in one record: legal in the format, absurd for a save.
        { "huge null run", new NrbfBytes().Header().Byte(16).Int(1).Int(Array.MaxLength).Byte(14).Int(Array.MaxLength).End().ToArray() },
        { "thousands of nested objects", DeeplyNested(6000) },
        { "larger than any save", new NrbfBytes().Header().Byte(15).Int(1).Int(100_000).Byte(8).ToArray().Concat(new byte[400_000]).ToArray() },
        { "list that refers to itself", SelfReferencingList() },
        { "deeply nested generic type name", NestedGenericName(1500) },
    };

    /// <summary>
    /// Two outcomes are accepted, because it depends on the file how far decoding gets: null, or a
    /// record of defaults with one warning about the plot list. An exception fails the test in
    /// either case.
    /// </summary>
    [Theory, MemberData(nameof(HostileFiles), DisableDiscoveryEnumeration = true)]
    public void HostileFile_ReadsWithoutHangingOrThrowing_AndYieldsNoProgress(string what, byte[] bytes)
    {
        var log = new RecordingLog();

        GameData? read = FromBytes(bytes, log);

        // Either nothing, or a record whose only member (the plot list) was unusable.
        if (read is not null)
        {
            AssertSameRecord(new GameData(), read);
            Assert.Contains(log.Warnings, l => l.StartsWith("Saved value \"spawnersID\"", StringComparison.Ordinal));
        }

        // Here the name of the row serves as the failure message; the count makes sure that a
        // record which did come back carries no second warning.
        Assert.True(read is null || log.Warnings.Count == 1, what);
    }

    /// <summary>
    /// One bad member per row. Apart from the first, which alters a byte, the rows let the writer
    /// store the bad value as it stands, so only the reader's checks are at work.
    /// </summary>
    public static TheoryData<string, byte[], string> DamagedMembers()
    {
        byte[] good = NrbfBytes.FromHex(KnownGoodFileHex);
        byte[] sizeBeyondItems = (byte[])good.Clone();
        // Counted from the end: 1 byte of end record, 18 of plot array, 4 of _version and 4 of
        // _size make 27, which is where _size begins. Ints are stored low byte first, so changing
        // this one byte turns 2 into 9.
        sizeBeyondItems[good.Length - 27] = 9; // _size 9 for an array of two
        return new()
        {
            { "list size beyond its items", sizeBeyondItems, "spawnersID" },
            { "level beyond any reach", ToBytes(WithKnownGood(d => d.pistolLevel = int.MaxValue)), "pistolLevel" },
            { "negative level", ToBytes(WithKnownGood(d => d.playerArmorLevel = -4)), "playerArmorLevel" },
            { "huge resource count", ToBytes(WithKnownGood(d => d.resource1 = 2_000_000_000)), "resource1" },
            { "negative count", ToBytes(WithKnownGood(d => d.resource1 = -1)), "resource1" },
            { "negative arena level", ToBytes(WithKnownGood(d => d.arenaLevel = -7)), "arenaLevel" },
            { "negative exchange money", ToBytes(WithKnownGood(d => d.exchangeMoney = -30)), "exchangeMoney" },
            { "tutorial stage 0", ToBytes(WithKnownGood(d => d.tutorialStage = 0)), "tutorialStage" },
            { "a list of more plots than there are", ToBytes(WithKnownGood(d => d.spawnersID = [.. Enumerable.Range(0, 1001)])), "spawnersID" },
        };
    }

    [Theory, MemberData(nameof(DamagedMembers), DisableDiscoveryEnumeration = true)]
    public void DamagedMember_LoadsAsItsDefault_WithOneWarning_AndTheRestIsKept(string what, byte[] bytes, string member)
    {
        var log = new RecordingLog();

        // Decode is called in place of Read because it also reports the kind of content and
        // whether something was damaged, which Read's result does not show.
        SaveFileContent content = SaveFileFormat.Decode(bytes, log, out GameData? read, out bool damaged, out _);

        Assert.Equal(SaveFileContent.Record, content);
        Assert.NotNull(read);
        Assert.True(damaged, what);
        Assert.Contains($"\"{member}\"", Assert.Single(log.Warnings), StringComparison.Ordinal);
        Assert.Empty(log.Errors);
        GameData expected = KnownGoodRecord();
        GameData defaults = new();
        // Builds the expected record by putting just the damaged member back to its default. The
        // default branch stands for exchangeMoney, so a row for another member needs a case of its
        // own.
        switch (member)
        {
            case "spawnersID": expected.spawnersID = []; break;
            case "pistolLevel": expected.pistolLevel = defaults.pistolLevel; break;
            case "playerArmorLevel": expected.playerArmorLevel = defaults.playerArmorLevel; break;
            case "resource1": expected.resource1 = defaults.resource1; break;
            case "arenaLevel": expected.arenaLevel = defaults.arenaLevel; break;
            case "tutorialStage": expected.tutorialStage = defaults.tutorialStage; break;
            default: expected.exchangeMoney = defaults.exchangeMoney; break;
        }

        AssertSameRecord(expected, read);
    }

    public static TheoryData<string, byte[], string> DamagedParts()
    {
        byte[] good = NrbfBytes.FromHex(KnownGoodFileHex);
        // Two hex digits make one byte, so half the text position is the byte offset. It points at
        // the length byte 0D, which puts the e at +1, the x at +2 and the c at +3; overwriting the
        // c gives the ex?hangeMoney of the warning below.
        int at = KnownGoodFileHex.IndexOf("0D65786368616E67654D6F6E6579", StringComparison.Ordinal) / 2;
        byte[] badName = (byte[])good.Clone();
        badName[at + 3] = 0xFF;
        byte[] badListName = (byte[])good.Clone();
        // Offset 0 is the length 06, 1 is the underscore and 2 is the i of _items. The 0xC3 put
        // there needs a continuation byte, but a t follows, so the name is not valid UTF-8.
        badListName[KnownGoodFileHex.IndexOf("065F6974656D73", StringComparison.Ordinal) / 2 + 2] = 0xC3;
        return new()
        {
            // The decoder takes names as strict UTF-8: mended first, the name costs its member alone.
            { "a member name that is not text", badName, "Save file member \"ex?hangeMoney\" is not part of the progress record; it is left out." },
            { "a name inside the plot list that is not text", badListName, "Saved value \"spawnersID\" is not a readable list" },
            { "the plot list stored as null", NullList(), "Saved value \"spawnersID\" is not a list of ints; it loads as none." },
        };
    }

    /// <summary>
    /// Damage to a name, and not to a value, must still leave the remaining members readable.
    /// </summary>
    [Theory, MemberData(nameof(DamagedParts), DisableDiscoveryEnumeration = true)]
    public void ADamagedPartOfTheRecord_CostsOnlyItself_WithAWarning(string what, byte[] bytes, string warning)
    {
        var log = new RecordingLog();
        // Kept for the last assertion: names are mended during decoding, but the caller's array
        // must come back unchanged.
        byte[] original = (byte[])bytes.Clone();

        SaveFileContent content = SaveFileFormat.Decode(bytes, log, out GameData? read, out bool damaged, out _);

        Assert.Equal(SaveFileContent.Record, content);
        Assert.True(damaged, what);
        Assert.StartsWith(warning, Assert.Single(log.Warnings), StringComparison.Ordinal);
        GameData expected = KnownGoodRecord();
        // The row's name selects the expectation: those that mention the list lose the plots, the
        // other loses exchangeMoney. Renaming a row or adding one has to respect this.
        if (what.Contains("list", StringComparison.Ordinal)) expected.spawnersID = [];
        else expected.exchangeMoney = 0;
        AssertSameRecord(expected, read!);
        Assert.Equal(original, bytes);
    }

    // The known-good record with its list member holding a null instead of a reference to the list.
    private static byte[] NullList()
    {
        // The search text starts with 01, the true of tutorialCompleted, followed by the reference
        // to list 3. Adding 2 keeps that 01 and cuts the rest. 0A is then the null record and 0B
        // the end, so the list and its array are gone from the file as well.
        string hex = KnownGoodFileHex;
        int end = hex.IndexOf("010903000000", StringComparison.Ordinal) + 2;
        return NrbfBytes.FromHex(hex[..end] + "0A" + "0B");
    }

    /// <summary>
    /// The file declares money as its only member and gives it a string. The single warning shows
    /// that the 13 absent members take their defaults silently.
    /// </summary>
    [Fact]
    public void MemberOfTheWrongType_LoadsAsItsDefault()
    {
        var log = new RecordingLog();

        GameData? read = FromBytes(MoneyAsString(), log);

        Assert.NotNull(read);
        AssertSameRecord(new GameData(), read);
        Assert.Equal("Saved value \"money\" is not an int; it loads as 0.", Assert.Single(log.Warnings));
    }

    /// <summary>
    /// Applies the change to a fresh known-good record, so one row's damage cannot reach another.
    /// </summary>
    private static GameData WithKnownGood(Action<GameData> change)
    {
        GameData data = KnownGoodRecord();
        change(data);
        return data;
    }

    /// <summary>
    /// The stream cannot tell its length, so the limit has to be applied to the bytes as they are
    /// read. One byte over MaxFileBytes is the smallest input that must be refused.
    /// </summary>
    [Fact]
    public void NonSeekableStream_OverTheSizeLimit_IsRefused()
    {
        var log = new RecordingLog();
        using var stream = new ForwardOnlyStream(new byte[SaveFileFormat.MaxFileBytes + 1]);

        Assert.Null(SaveFileFormat.Read(stream, log));
        Assert.Single(log.Errors);
    }

    /// <summary>
    /// Member type 1 declares a string, and record 6 supplies it as object 3, so the stream itself
    /// is valid and only the type is wrong for money.
    /// </summary>
    private static byte[] MoneyAsString() =>
        new NrbfBytes().Header().Library(2, "Tidehold.Game")
            .Byte(5).Int(1).String("Tidehold.Game.GameData").Int(1).String("money").Byte(1).Int(2)
            .Byte(6).Int(3).String("lots")
            .End().ToArray();

    // A GameData whose list's _items member is the record that follows.
    private static byte[] GameDataWithItems(NrbfBytes items)
    {
        // Object 1 is the GameData, 2 the library, 3 the list and 4 the items. The list refers to
        // 4, so the record passed in must carry that id, and its _size says 2.
        var b = new NrbfBytes().Header().Library(2, "Tidehold.Game")
            .Byte(5).Int(1).String("Tidehold.Game.GameData").Int(1).String("spawnersID").Byte(3)
            .String(SaveFileFormat.IntListClassName).Int(2)
            .Byte(9).Int(3)
            .Byte(4).Int(3).String(SaveFileFormat.IntListClassName).Int(2).String("_items").String("_size")
            .Byte(7).Byte(0).Byte(8).Byte(8)
            .Byte(9).Int(4).Int(2);
        // The passed record has to come before the end of the stream, so the end record, 11, is
        // added by hand and End is not called on the builder.
        return [.. b.ToArray(), .. items.ToArray(), 11];
    }

    // GameData whose spawnersID is a Node holding a Node holding a Node ... depth levels down.
    private static byte[] DeeplyNested(int depth)
    {
        // Object 1 holds the first Node, object 3, which declares one member, next, of type Node.
        // Its value is simply the record that follows, so each record sits inside the one before
        // it.
        var b = new NrbfBytes().Header().Library(2, "Tidehold.Game")
            .Byte(5).Int(1).String("Tidehold.Game.GameData").Int(1).String("spawnersID").Byte(4).String("Node").Int(2).Int(2)
            .Byte(5).Int(3).String("Node").Int(1).String("next").Byte(4).String("Node").Int(2).Int(2);
        // Adds depth more nodes, with ids 4 to depth + 3: for 6000 these are 4 to 6003, below
        // object 3. The null record after the loop closes the innermost next.
        for (int id = 4; id < depth + 4; id++)
        {
            b.Byte(1).Int(id).Int(3); // ClassWithId: same members as object 3
        }

        return b.Byte(10).End().ToArray();
    }

    /// <summary>
    /// Wraps the class name around itself depth times with an X at the core, so a parser of type
    /// names must descend once per level. At 1500 levels the name has 1500 times 26 opening
    /// characters, the X and 3000 brackets, 42,001 in all. The class has no members, so the name is
    /// the only difficulty.
    /// </summary>
    private static byte[] NestedGenericName(int depth)
    {
        string name = string.Concat(Enumerable.Repeat("Tidehold.Game.GameData`1[[", depth)) + "X" + string.Concat(Enumerable.Repeat("]]", depth));
        return new NrbfBytes().Header().Library(2, "Tidehold.Game")
            .Byte(5).Int(1).String(name).Int(0).Int(2).End().ToArray();
    }

    /// <summary>
    /// The _items member is declared as type 2, a plain object, so that it may refer to object 3,
    /// the list that contains it. Following the reference without a check would never end.
    /// </summary>
    private static byte[] SelfReferencingList()
    {
        var b = new NrbfBytes().Header().Library(2, "Tidehold.Game")
            .Byte(5).Int(1).String("Tidehold.Game.GameData").Int(1).String("spawnersID").Byte(3)
            .String(SaveFileFormat.IntListClassName).Int(2)
            .Byte(9).Int(3)
            .Byte(4).Int(3).String(SaveFileFormat.IntListClassName).Int(2).String("_items").String("_size")
            .Byte(2).Byte(0).Byte(8)
            .Byte(9).Int(3).Int(1);
        return b.End().ToArray();
    }

    /// <summary>
    /// Hides the length of a MemoryStream: CanSeek is false and Length throws, so a reader that
    /// asks for the size up front fails at once.
    /// </summary>
    private sealed class ForwardOnlyStream(byte[] bytes) : MemoryStream(bytes)
    {
        public override bool CanSeek => false;

        public override long Length => throw new NotSupportedException();
    }
}
