using Tidehold.Desktop.Host;
using Tidehold.Platform;

namespace Tidehold.Desktop.Game;

/// <summary>The engine's services for a real run: the host's devices, files in the per-user data folder
/// (or the folder given with --data-dir), and a clock-seeded random.</summary>
public static class GameServices
{
    public static EngineServices Create(HostServices host)
    {
        var log = host.Log;
        IDataFolder folder = host.Options.DataDir is string dir ? new UserDataFolder(dir) : new UserDataFolder();
        return new EngineServices(
            log,
            new FileSaveStore(folder, log),
            folder,
            new SeededRandom(Environment.TickCount),
            host.Input,
            host.Haptics,
            new JsonLinesPublisherAnalytics(folder, log),
            new JsonLinesGameAnalytics(folder, log),
            host.Audio);
    }
}
