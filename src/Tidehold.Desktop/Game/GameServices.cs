using Tidehold.Desktop.Host;
using Tidehold.Platform;

namespace Tidehold.Desktop.Game;

/// <summary>The engine's services for a real run: the host's devices, files in the per-user data folder
/// (or the folder given with --data-dir), and a clock-seeded random. The combat test island keeps its
/// progress and analytics in memory, so it never touches the player's.</summary>
public static class GameServices
{
    public static EngineServices Create(HostServices host)
    {
        var log = host.Log;
        IDataFolder folder = host.Options.DataDir is string dir ? new UserDataFolder(dir) : new UserDataFolder();
        bool test = host.Options.Scene == "combat";
        return new EngineServices(
            log,
            test ? new MemorySaveStore() : new FileSaveStore(folder, log),
            folder,
            new SeededRandom(Environment.TickCount),
            host.Input,
            host.Haptics,
            test ? new RecordingAnalytics() : new JsonLinesPublisherAnalytics(folder, log),
            test ? new RecordingAnalytics() : new JsonLinesGameAnalytics(folder, log),
            host.Audio);
    }
}
