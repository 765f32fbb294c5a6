namespace Tidehold.Game;

/// <summary>The separate save file "game.data" in the data folder: the progress record in MS-NRBF.
/// Reached only through the game manager's SaveGame(int) and LoadGame(int).</summary>
public static class SaveSystem
{
    public const string FileName = "game.data";

    public static string PathFor(GameManager gameManager) => Path.Combine(gameManager.Engine.DataFolder.Path, FileName);

    /// <summary>Writes the manager's record (checkpoint rule applied). The file is replaced atomically, so a
    /// crash mid-write leaves the previous file; a failed write is logged and the game goes on.</summary>
    public static void SaveData(GameManager gameManager)
    {
        string path = PathFor(gameManager);
        string temp = path + ".tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                SaveFileFormat.Write(stream, new GameData(gameManager));
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            gameManager.Engine.Log.Error($"Save file could not be written to {path}: {e.Message}");
        }
    }

    /// <summary>The stored record, or null when there is none, it holds another type, or it cannot be read.</summary>
    public static GameData? LoadGame(GameManager gameManager)
    {
        var log = gameManager.Engine.Log;
        string path = PathFor(gameManager);
        if (!File.Exists(path))
        {
            log.Info("Save file not found in " + path);
            return null;
        }
        try
        {
            using var stream = File.OpenRead(path);
            return SaveFileFormat.Read(stream, log);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Save file could not be read from {path}: {e.Message}");
            return null;
        }
    }
}
