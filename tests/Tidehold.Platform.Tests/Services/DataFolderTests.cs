/*
 * Covers data folders that cannot be used and the creation of new ones. The first test points a
 * save store and an analytics service at the same bad path and expects one notice and one log line
 * between them, however often they are called. The second hands folder creation a fake flush and
 * records which folders it is asked to flush, and in what order.
 */
namespace Tidehold.Platform.Tests.Services;

/// <summary>Data folders that cannot hold files, and folders made for the first time.</summary>
public sealed class DataFolderTests : IDisposable
{
    private readonly TempDataFolder _root = new();
    private readonly RecordingLog _log = new();
    private readonly PlayerNotices _notices = new();

    public void Dispose() => _root.Dispose();

    public static TheoryData<string> Unusable() => OperatingSystem.IsWindows() ? ["a file", "under a file"] : ["a file", "under a file", "/dev/null"];

    private string PathFor(string what)
    {
        // The empty file serves as the obstacle for the first two cases. The last case ignores it
        // and uses the device path, which Unusable offers only outside Windows.
        string file = Path.Combine(_root.Path, "progress-here");
        File.WriteAllText(file, "");
        return what switch
        {
            "a file" => file,
            "under a file" => Path.Combine(file, "data"),
            _ => "/dev/null",
        };
    }

    [Theory, MemberData(nameof(Unusable), DisableDiscoveryEnumeration = true)]
    public void AFolderThatCannotHoldFiles_IsNamedOnce_AndNothingElseComplains(string what)
    {
        string path = PathFor(what);
        var folder = new FixedDataFolder(path);
        string file = Path.Combine(_root.Path, "progress-here");
        // When a parent is to blame, the message names both the wanted path and the file that
        // blocks it.
        string problem = what == "under a file" ? $"{path} cannot be made: {file} is not a folder" : $"{path} is not a folder";
        Assert.Equal(problem, folder.Problem);

        using var store = new FileSaveStore(folder, _log, notices: _notices);
        var analytics = new JsonLinesGameAnalytics(folder, _log);
        for (int i = 0; i < 10; i++)
        {
            analytics.DesignEvent("ArenaReached: " + i);
            store.SetInt("money", i);
            store.Flush();
        }

        Assert.Equal("Progress cannot be saved: the data folder " + problem + ".", Assert.Single(_notices.Posted));
        // Single covers the log shared by both services, so the ten analytics events must stay
        // silent about a problem the store has already reported.
        Assert.Equal("Progress is neither loaded nor saved: the data folder " + problem + ".", Assert.Single(_log.Lines).Message);
        Assert.Equal(0, store.FileWrites);
        // Unavailable is kept apart from InUse: no other holder exists, the folder simply cannot
        // take a lock file.
        Assert.Equal(DataFolderLockState.Unavailable, DataFolderLock.Acquire(folder).State);
        if (what != "/dev/null") Assert.True(File.Exists(file) && new FileInfo(file).Length == 0);
    }

    [Fact]
    public void ANewFolder_IsFlushedIntoTheFolderAboveIt_FromTheOutermostDown()
    {
        string existing = _root.Path;
        string outer = Path.Combine(existing, "a"), inner = Path.Combine(outer, "b");
        var flushed = new List<string>();
        bool Flush(string folder)
        {
            flushed.Add(folder);
            return true;
        }

        Assert.Null(DataFolderCreation.TryCreate(inner, Flush));
        Assert.True(Directory.Exists(inner));
        // Making "a" changes the existing folder and making "b" changes "a", so those two are
        // flushed in that order. The innermost folder has no new entry and is not flushed.
        Assert.Equal([existing, outer], flushed);

        flushed.Clear();
        Assert.Null(DataFolderCreation.TryCreate(inner, Flush));
        // Nothing was made the second time, so there is nothing to flush, and null again means
        // success.
        Assert.Empty(flushed);
    }
}
