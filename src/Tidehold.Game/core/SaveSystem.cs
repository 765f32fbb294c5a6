using System.Globalization;
using Tidehold.Platform;

namespace Tidehold.Game;

/// <summary>The separate save file "game.data" in the data folder: the progress record in MS-NRBF.
/// Reached only through the game manager's SaveGame(int) and LoadGame(int).</summary>
/// <remarks>
/// Writes go through <see cref="DurableFile"/>: a crash mid-write leaves the previous file. Reading
/// opens only a regular file of at most <see cref="SaveFileFormat.MaxFileBytes"/>. A file that is
/// there but cannot be read (in use, no permission, a folder or a pipe) is left untouched and not
/// written over for the rest of the run; one whose content is unreadable, or of another type, is
/// moved aside as <c>game.data.corrupt-&lt;time&gt;</c>; one with unusable members keeps a copy as
/// <c>game.data.damaged-&lt;time&gt;</c>. The player is told through the engine's notices.
/// </remarks>
public static class SaveSystem
{
    public const string FileName = "game.data";

    /// <summary>Key of the notice that stays up while the save file cannot be written.</summary>
    public const string NoticeKey = "save-file-not-written";

    public static string PathFor(GameManager gameManager) => Path.Combine(gameManager.Engine.DataFolder.Path, FileName);

    /// <summary>Writes the manager's record (checkpoint rule applied). A failed write is logged and
    /// shown, and the game goes on.</summary>
    public static void SaveData(GameManager gameManager)
    {
        var engine = gameManager.Engine;
        var notices = engine.Services.Notices;
        string path = PathFor(gameManager);
        if (RunState.Of(engine).unreadableSaveFiles.Contains(path))
        {
            engine.Log.Error($"Save file {path} is not written: it could not be read in this run and is left as it is.");
            notices.Post("The save file cannot be written: the one there could not be read and is left untouched.", PlayerNotices.UntilWithdrawn, NoticeKey);
            return;
        }

        byte[] bytes;
        using (var buffer = new MemoryStream())
        {
            SaveFileFormat.Write(buffer, new GameData(gameManager));
            bytes = buffer.ToArray();
        }

        try
        {
            DurableFile.Write(path, bytes);
            notices.Withdraw(NoticeKey);
        }
        catch (Exception e) when (DurableFile.IsIoFailure(e))
        {
            engine.Log.Error($"Save file could not be written to {path}: {e.Message}");
            notices.Post("The save file cannot be written: " + DurableFile.Describe(e), PlayerNotices.UntilWithdrawn, NoticeKey);
        }
    }

    /// <summary>The stored record, or null when there is none, it holds another type, or it cannot be read.</summary>
    public static GameData? LoadGame(GameManager gameManager)
    {
        var log = gameManager.Engine.Log;
        var notices = gameManager.Engine.Services.Notices;
        var unreadable = RunState.Of(gameManager.Engine).unreadableSaveFiles;
        string path = PathFor(gameManager);
        FileRead read = DurableFile.Read(path, SaveFileFormat.MaxFileBytes);
        if (read.Status == FileReadStatus.Missing)
        {
            log.Info("Save file not found in " + path);
            return null;
        }

        if (read.IsIoFailure)
        {
            unreadable.Add(path);
            log.Error($"Save file could not be read from {path} ({read.Problem}); it is left as it is and not written over in this run.");
            notices.Post($"The save file cannot be read ({read.Problem}); it is left untouched.");
            return null;
        }

        if (read.Status == FileReadStatus.TooLarge)
        {
            SetAside(path, read.Problem, log, notices, unreadable);
            return null;
        }

        switch (SaveFileFormat.Decode(read.Bytes, log, out GameData? data, out bool damaged, out string problem))
        {
            case SaveFileContent.Unreadable:
                SetAside(path, problem, log, notices, unreadable);
                return null;
            case SaveFileContent.OtherType:
                SetAside(path, "it holds something else than a progress record", log, notices, unreadable);
                return null;
        }

        if (damaged)
        {
            KeepCopy(path, read.Bytes, log, notices);
        }

        return data;
    }

    /// <summary>Removes temporary files of save-file writes that died with an earlier run; call while holding the data folder.</summary>
    public static int RemoveStaleTemps(IDataFolder folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        return DurableFile.RemoveStaleTemps(Path.Combine(folder.Path, FileName));
    }

    private static void SetAside(string path, string problem, ILog log, PlayerNotices notices, HashSet<string> unreadable)
    {
        try
        {
            string backup = DurableFile.MoveAside(path, "corrupt");
            log.Error($"Save file {path} could not be read ({problem}); moved it to {backup}.");
            notices.Post($"The save file could not be read and was moved to {Path.GetFileName(backup)}.");
        }
        catch (Exception e) when (DurableFile.IsIoFailure(e))
        {
            unreadable.Add(path);
            log.Error($"Save file {path} could not be read ({problem}) nor moved aside ({e.Message}); it is not written over in this run.");
            notices.Post("The save file could not be read; it is left untouched.");
        }
    }

    private static void KeepCopy(string path, byte[] bytes, ILog log, PlayerNotices notices)
    {
        try
        {
            string copy = DurableFile.KeepCopy(path, bytes, "damaged");
            log.Warning($"Save file {path} held values that could not be used; kept a copy as {copy}.");
            notices.Post("The saved progress was damaged; a copy was kept as " + Path.GetFileName(copy));
        }
        catch (Exception e) when (DurableFile.IsIoFailure(e))
        {
            log.Error($"Save file {path} held values that could not be used, and no copy could be kept: {e.Message}");
            notices.Post("The saved progress was damaged and no copy could be kept: " + DurableFile.Describe(e));
        }
    }
}

/// <summary>
/// How far each saved counter can sensibly go. A value past these is no progress play can make (a
/// weapon level of two billion, a plot list of millions) and loads as its default with a warning:
/// levels are re-applied one step at a time at load and counts drive loops of their own, so these
/// bounds also bound the work of a load. Money has none, since spending can take it below 0.
/// </summary>
public static class ProgressLimits
{
    public const int MaxLevel = 1000;
    public const int MaxResources = 100_000;
    public const int MaxArenaLevel = 10_000;
    public const int MaxTutorialStage = 100;
    public const int MaxPlots = 1000;

    /// <summary>The accepted range of the int saved under <paramref name="key"/>.</summary>
    public static (int Min, int Max) RangeOf(string key) => key switch
    {
        "exchangeMoney" => (0, int.MaxValue),
        "resource1" or "resource2" or "resource3" => (0, MaxResources),
        "pistolLevel" or "shotgunLevel" or "sniperLevel" or "ballRockLevel" or "playerArmorLevel" => (0, MaxLevel),
        "arenaLevel" => (0, MaxArenaLevel),
        "tutorialStage" => (1, MaxTutorialStage),
        "playerWeapon" => (-1, (int)WeaponType.Snipe),
        _ => (int.MinValue, int.MaxValue),
    };

    public static string OutOfRange(string key, int value, int min, int max, string fallback) =>
        string.Create(CultureInfo.InvariantCulture, $"Saved value \"{key}\" is {value}, outside {min} to {max}; it loads as {fallback}.");

    public static string NotOfKind(string key, string kind, string fallback) =>
        $"Saved value \"{key}\" is not {kind}; it loads as {fallback}.";

    public static string TooLong(string key, int count, string fallback) =>
        string.Create(CultureInfo.InvariantCulture, $"Saved value \"{key}\" lists {count} items, more than {MaxPlots}; it loads as {fallback}.");
}
