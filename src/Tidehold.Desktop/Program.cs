using Tidehold.Desktop.Demo;
using Tidehold.Desktop.Host;
using Tidehold.Desktop.Hud;
using Tidehold.Platform;

namespace Tidehold.Desktop;

public static class Program
{
    /// <summary>Exit code of a copy that found its data folder held by another copy (EX_TEMPFAIL).</summary>
    public const int FolderInUseExitCode = 75;

    public static int Main(string[] args)
    {
        if (!HostOptions.TryParse(args, out HostOptions options, out string? error))
        {
            Console.Error.WriteLine("Tidehold: " + error);
            Console.Error.WriteLine(HostOptions.Usage);
            return 64;
        }
        if (options.Help)
        {
            Console.Out.WriteLine(HostOptions.Usage);
            return 0;
        }
        if (options.CheckImagePath is string image) return ImageFile.Check(image);
        if (options.CheckAxesPath is string axes) return ImageFile.CheckAxes(axes);
        if (options.WriteIconPath is string icon) return ImageFile.WriteIcon(icon);

        // raylib dies with a segmentation fault when it finds no display; say why and stop first.
        if (!DesktopHost.HasDisplay())
        {
            Console.Error.WriteLine("Tidehold: no display found (neither DISPLAY nor WAYLAND_DISPLAY is set). " +
                                    "Start it from a desktop session, or under xvfb-run for automated runs.");
            return 2;
        }

        var log = new Host.ConsoleLog();
        var host = new DesktopHost(options, log);
        // One game per data folder, held until the window closes; a second copy says why and touches nothing, and
        // so do the test scenes, which do not take the folder. Nor are settings written where no file can be kept.
        bool keeps = Game.GameServices.KeepsDataFolder(options);
        using DataFolderLock? folderLock = keeps ? Game.GameServices.ClaimDataFolder(options) : null;
        host.SavesSettings = keeps && Game.GameServices.DataFolderFor(options).Problem is null;
        if (folderLock is { State: DataFolderLockState.InUse })
        {
            log.Error($"{FolderInUseScreen.Title} with the data folder {folderLock.FolderPath}; this copy exits without touching it.");
            host.SavesSettings = false;
            int code = host.Run(_ => new FolderInUseScreen(folderLock.FolderPath));
            return code != 0 ? code : FolderInUseExitCode;
        }

        return host.Run(services => options.Scene switch
        {
            "axes" => new AxesScene(),
            "demo" => new DemoScene(services),
            _ => new Game.GameScene(services),
        });
    }
}
