using System.Formats.Nrbf;
using System.Globalization;
using System.Text;
using Tidehold.Platform;

namespace Tidehold.Game;

/// <summary>
/// The save file's bytes: a <see cref="GameData"/> record in MS-NRBF, the remoting binary format.
/// Written by hand, record by record; read with <see cref="NrbfDecoder"/>, which only parses
/// records and never creates the types a file names, so a hostile file cannot run code.
/// </summary>
/// <remarks>
/// Layout: stream header (root 1); library 2; GameData as a class with member names and types,
/// its thirteen fields in declaration order with the list as a reference to object 3; the list as
/// a system class <c>List`1[[System.Int32]]</c> with <c>_items</c> (reference to array 4),
/// <c>_size</c> and <c>_version</c>; the Int32 array holding exactly the list's items; message end.
/// </remarks>
/// <summary>What a save file turned out to hold.</summary>
internal enum SaveFileContent
{
    Record,
    /// <summary>A readable file of another type than <see cref="GameData"/>.</summary>
    OtherType,
    /// <summary>Not MS-NRBF, cut short, or beyond the decoder's limits.</summary>
    Unreadable,
}

public static class SaveFileFormat
{
    public const string LibraryName = "Tidehold.Game, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";
    public const string ClassName = "Tidehold.Game.GameData";
    public const string IntListClassName =
        "System.Collections.Generic.List`1[[System.Int32, mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089]]";

    // A real save is under 1 KB. Reading stops here, so a hostile file cannot make us buffer gigabytes.
    internal const int MaxFileBytes = 64 * 1024;

    private const int RootId = 1;
    private const int LibraryId = 2;
    private const int ListId = 3;
    private const int ItemsId = 4;

    /// <summary>The int members, in declaration order; then come <c>tutorialCompleted</c> and <c>spawnersID</c>.</summary>
    internal static readonly string[] IntMembers =
    [
        nameof(GameData.money),
        nameof(GameData.exchangeMoney),
        nameof(GameData.resource1),
        nameof(GameData.resource2),
        nameof(GameData.resource3),
        nameof(GameData.pistolLevel),
        nameof(GameData.shotgunLevel),
        nameof(GameData.sniperLevel),
        nameof(GameData.ballRockLevel),
        nameof(GameData.arenaLevel),
        nameof(GameData.playerArmorLevel),
        nameof(GameData.tutorialStage),
    ];

    // BinaryTypeEnumeration and PrimitiveTypeEnumeration of the format (the decoder keeps its own copies internal).
    private enum MemberKind : byte
    {
        Primitive = 0,
        SystemClass = 3,
        PrimitiveArray = 7,
    }

    private enum PrimitiveKind : byte
    {
        Boolean = 1,
        Int32 = 8,
    }

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public static void Write(Stream stream, GameData data)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(data);
        using var w = new BinaryWriter(stream, Utf8, leaveOpen: true);

        w.Write((byte)SerializationRecordType.SerializedStreamHeader);
        w.Write(RootId);
        w.Write(-1); // header id
        w.Write(1); // major version
        w.Write(0); // minor version

        w.Write((byte)SerializationRecordType.BinaryLibrary);
        w.Write(LibraryId);
        w.Write(LibraryName);

        w.Write((byte)SerializationRecordType.ClassWithMembersAndTypes);
        w.Write(RootId);
        w.Write(ClassName);
        w.Write(IntMembers.Length + 2);
        foreach (string name in IntMembers)
        {
            w.Write(name);
        }

        w.Write(nameof(GameData.tutorialCompleted));
        w.Write(nameof(GameData.spawnersID));
        for (int i = 0; i < IntMembers.Length + 1; i++)
        {
            w.Write((byte)MemberKind.Primitive);
        }

        w.Write((byte)MemberKind.SystemClass);
        for (int i = 0; i < IntMembers.Length; i++)
        {
            w.Write((byte)PrimitiveKind.Int32);
        }

        w.Write((byte)PrimitiveKind.Boolean);
        w.Write(IntListClassName);
        w.Write(LibraryId);

        w.Write(data.money);
        w.Write(data.exchangeMoney);
        w.Write(data.resource1);
        w.Write(data.resource2);
        w.Write(data.resource3);
        w.Write(data.pistolLevel);
        w.Write(data.shotgunLevel);
        w.Write(data.sniperLevel);
        w.Write(data.ballRockLevel);
        w.Write(data.arenaLevel);
        w.Write(data.playerArmorLevel);
        w.Write(data.tutorialStage);
        w.Write(data.tutorialCompleted);

        // Never a null: a null list in a file is read as damage.
        w.Write((byte)SerializationRecordType.MemberReference);
        w.Write(ListId);
        WriteIntList(w, data.spawnersID ?? []);

        w.Write((byte)SerializationRecordType.MessageEnd);
    }

    /// <summary>
    /// The record in <paramref name="stream"/>, or null when the file holds something else than a
    /// GameData. A truncated, corrupt or hostile file is logged as an error and also reads as null.
    /// Members missing from the file keep their defaults; members of the wrong type or out of any
    /// range play reaches (<see cref="ProgressLimits"/>) load as their defaults with a warning each.
    /// </summary>
    public static GameData? Read(Stream stream, ILog log)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(log);
        byte[]? bytes;
        try
        {
            bytes = ReadAtMost(stream, MaxFileBytes);
        }
        catch (Exception ex) when (ex is IOException or NotSupportedException or ObjectDisposedException)
        {
            log.Error($"Save file could not be read: {ex.Message}");
            return null;
        }

        if (bytes is null)
        {
            log.Error($"Save file could not be read: it is larger than {MaxFileBytes} bytes.");
            return null;
        }

        SaveFileContent content = Decode(bytes, log, out GameData? data, out _, out string problem);
        if (content == SaveFileContent.Unreadable)
        {
            log.Error($"Save file could not be read: {problem}");
        }

        return data;
    }

    /// <summary>
    /// Reads a whole save file's bytes. <paramref name="data"/> is set only for <see cref="SaveFileContent.Record"/>;
    /// <paramref name="damaged"/> tells that some member of it was unusable and now holds its default
    /// (each such member is logged as a warning); <paramref name="problem"/> says why a file is unreadable.
    /// </summary>
    internal static SaveFileContent Decode(byte[] bytes, ILog log, out GameData? data, out bool damaged, out string problem)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentNullException.ThrowIfNull(log);
        data = null;
        damaged = false;
        problem = "";
        SerializationRecord root;
        try
        {
            // A member name that is not text would make the decoder refuse the whole file; mended, it costs one member.
            using var payload = new MemoryStream(SaveFileNames.Mend(bytes, out _), writable: false);
            root = NrbfDecoder.Decode(payload);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // Anything a damaged or hostile file makes the decoder throw lands here.
            problem = ex.Message;
            return SaveFileContent.Unreadable;
        }

        if (root is not ClassRecord record || !record.TypeNameMatches(typeof(GameData)))
        {
            return SaveFileContent.OtherType;
        }

        try
        {
            data = FromRecord(record, log, ref damaged);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            problem = ex.Message;
            return SaveFileContent.Unreadable;
        }

        return SaveFileContent.Record;
    }

    private static void WriteIntList(BinaryWriter w, List<int> list)
    {
        w.Write((byte)SerializationRecordType.SystemClassWithMembersAndTypes);
        w.Write(ListId);
        w.Write(IntListClassName);
        w.Write(3);
        w.Write("_items");
        w.Write("_size");
        w.Write("_version");
        w.Write((byte)MemberKind.PrimitiveArray);
        w.Write((byte)MemberKind.Primitive);
        w.Write((byte)MemberKind.Primitive);
        w.Write((byte)PrimitiveKind.Int32);
        w.Write((byte)PrimitiveKind.Int32);
        w.Write((byte)PrimitiveKind.Int32);
        w.Write((byte)SerializationRecordType.MemberReference);
        w.Write(ItemsId);
        w.Write(list.Count);
        w.Write(0); // _version: only a live list's change counter

        w.Write((byte)SerializationRecordType.ArraySinglePrimitive);
        w.Write(ItemsId);
        w.Write(list.Count);
        w.Write((byte)PrimitiveKind.Int32);
        foreach (int item in list)
        {
            w.Write(item);
        }
    }

    private static GameData FromRecord(ClassRecord record, ILog log, ref bool damaged)
    {
        // A member name of no field is a damaged name (or a file from elsewhere): its value is lost.
        foreach (string name in record.MemberNames)
        {
            if (Array.IndexOf(IntMembers, name) < 0 && name is not (nameof(GameData.tutorialCompleted) or nameof(GameData.spawnersID)))
            {
                log.Warning($"Save file member \"{name}\" is not part of the progress record; it is left out.");
                damaged = true;
            }
        }

        var data = new GameData();
        data.money = IntOr(record, nameof(GameData.money), data.money, log, ref damaged);
        data.exchangeMoney = IntOr(record, nameof(GameData.exchangeMoney), data.exchangeMoney, log, ref damaged);
        data.resource1 = IntOr(record, nameof(GameData.resource1), data.resource1, log, ref damaged);
        data.resource2 = IntOr(record, nameof(GameData.resource2), data.resource2, log, ref damaged);
        data.resource3 = IntOr(record, nameof(GameData.resource3), data.resource3, log, ref damaged);
        data.pistolLevel = IntOr(record, nameof(GameData.pistolLevel), data.pistolLevel, log, ref damaged);
        data.shotgunLevel = IntOr(record, nameof(GameData.shotgunLevel), data.shotgunLevel, log, ref damaged);
        data.sniperLevel = IntOr(record, nameof(GameData.sniperLevel), data.sniperLevel, log, ref damaged);
        data.ballRockLevel = IntOr(record, nameof(GameData.ballRockLevel), data.ballRockLevel, log, ref damaged);
        data.arenaLevel = IntOr(record, nameof(GameData.arenaLevel), data.arenaLevel, log, ref damaged);
        data.playerArmorLevel = IntOr(record, nameof(GameData.playerArmorLevel), data.playerArmorLevel, log, ref damaged);
        data.tutorialStage = IntOr(record, nameof(GameData.tutorialStage), data.tutorialStage, log, ref damaged);
        const string completed = nameof(GameData.tutorialCompleted);
        if (record.HasMember(completed))
        {
            if (record.GetRawValue(completed) is bool flag)
            {
                data.tutorialCompleted = flag;
            }
            else
            {
                log.Warning(ProgressLimits.NotOfKind(completed, "true or false", "false"));
                damaged = true;
            }
        }

        const string plots = nameof(GameData.spawnersID);
        if (record.HasMember(plots))
        {
            string? trouble = TryReadIntList(record, out List<int> list);
            if (trouble is null && list.Count > ProgressLimits.MaxPlots)
            {
                trouble = ProgressLimits.TooLong(plots, list.Count, "none");
            }

            if (trouble is null)
            {
                data.spawnersID = list;
            }
            else
            {
                log.Warning(trouble);
                damaged = true;
            }
        }

        return data;
    }

    private static int IntOr(ClassRecord record, string member, int fallback, ILog log, ref bool damaged)
    {
        if (!record.HasMember(member))
        {
            return fallback;
        }

        string fallbackText = fallback.ToString(CultureInfo.InvariantCulture);
        if (record.GetRawValue(member) is not int value)
        {
            log.Warning(ProgressLimits.NotOfKind(member, "an int", fallbackText));
            damaged = true;
            return fallback;
        }

        (int min, int max) = ProgressLimits.RangeOf(member);
        if (value < min || value > max)
        {
            log.Warning(ProgressLimits.OutOfRange(member, value, min, max, fallbackText));
            damaged = true;
            return fallback;
        }

        return value;
    }

    // Null with the list, or the warning that says what is wrong with it.
    private static string? TryReadIntList(ClassRecord record, out List<int> result)
    {
        const string member = nameof(GameData.spawnersID);
        result = [];
        object? raw = record.GetRawValue(member);
        if (raw is not ClassRecord list || !list.TypeNameMatches(typeof(List<int>)))
        {
            return ProgressLimits.NotOfKind(member, "a list of ints", "none");
        }

        try
        {
            int size = list.GetInt32("_size");
            if (size == 0)
            {
                return null;
            }

            if (list.GetArrayRecord("_items") is not SZArrayRecord<int> items || size < 0 || size > items.Length)
            {
                return $"Saved value \"{member}\" claims {size} items that its array does not hold; it loads as none.";
            }

            int[] all = items.GetArray();
            result = new List<int>(size);
            for (int i = 0; i < size; i++)
            {
                result.Add(all[i]);
            }

            return null;
        }
        catch (Exception ex) when (ex is InvalidOperationException or InvalidCastException or KeyNotFoundException or InvalidDataException)
        {
            result = [];
            return $"Saved value \"{member}\" is not a readable list ({ex.Message}); it loads as none.";
        }
    }

    // Null when the stream holds more than maxBytes.
    private static byte[]? ReadAtMost(Stream stream, int maxBytes)
    {
        if (stream.CanSeek && stream.Length - stream.Position > maxBytes)
        {
            return null;
        }

        using var buffer = new MemoryStream();
        byte[] chunk = new byte[4096];
        int read;
        while ((read = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (buffer.Length + read > maxBytes)
            {
                return null;
            }

            buffer.Write(chunk, 0, read);
        }

        return buffer.ToArray();
    }
}
