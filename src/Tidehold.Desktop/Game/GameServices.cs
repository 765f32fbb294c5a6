using Tidehold.Desktop.Host;
using Tidehold.Game;
using Tidehold.Platform;

namespace Tidehold.Desktop.Game;

/// <summary>The engine's services for a real run: the host's devices, files in the per-user data folder
/// (or the folder given with --data-dir), a clock-seeded random, and the notices the HUD shows. The combat
/// test island and an arena started directly keep their progress and analytics in memory and have a throwaway folder,
/// so they never touch the player's.</summary>
public static class GameServices
{
    // The lock the program took at start-up, for the store to use rather than take a second one.
    private static DataFolderLock? s_claimed;

    public static FixedDataFolder DataFolderFor(HostOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        return options.DataDir is string dir ? new UserDataFolder(dir) : new UserDataFolder();
    }

    /// <summary>
    /// Whether this run keeps the data folder (locks it and writes there): the game does. The built-in test
    /// scenes (combat island, demo, axes) and replays only read the settings, and write nothing into a folder that
    /// another running copy may hold.
    /// </summary>
    public static bool KeepsDataFolder(HostOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        return options.Scene is null && options.ReplayPath is null;
    }

    /// <summary>
    /// Takes the data folder for this run before anything reads it, so that two copies of the game
    /// never share one. The caller keeps the lock for the whole run; <see cref="Create"/> uses it.
    /// </summary>
    public static DataFolderLock ClaimDataFolder(HostOptions options)
    {
        var folderLock = DataFolderLock.Acquire(DataFolderFor(options));
        if (folderLock.IsHeld) s_claimed = folderLock;
        return folderLock;
    }

    public static EngineServices Create(HostServices host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var log = host.Log;
        bool test = !KeepsDataFolder(host.Options);
        // A run that does not keep the data folder gets a throwaway one, made only if something asks for it.
        IDataFolder folder = test ? new TempDataFolder() : DataFolderFor(host.Options);
        var notices = new PlayerNotices();
        ISaveStore store;
        if (test)
        {
            store = new MemorySaveStore();
            if (host.Options.Arena > 0) DirectArena.Prepare(store);
        }
        else
        {
            DataFolderLock? claimed = s_claimed is { } held && held.Covers(folder) ? held : null;
            var files = new FileSaveStore(folder, log, FileSaveStore.DefaultFileName, notices, claimed);
            // Only this program writes here now: a save-file temporary is a write that died with an earlier run.
            if (files.HoldsFolder)
            {
                SaveSystem.RemoveStaleTemps(folder);
                DurableFile.RemoveStaleTemps(Path.Combine(folder.Path, DesktopSettings.FileName));
            }
            store = files;
        }
        return new EngineServices(
            log,
            store,
            folder,
            new SeededRandom(Environment.TickCount),
            host.Input,
            host.Haptics,
            test ? new RecordingAnalytics() : new JsonLinesPublisherAnalytics(folder, log),
            test ? new RecordingAnalytics() : new JsonLinesGameAnalytics(folder, log),
            host.Audio)
        {
            Notices = notices,
        };
    }
}
