/*
 * Tests the file-backed save store on a real temporary folder, treating each opened store as one
 * run of the game. Open starts a run, and Reopen ends the earlier ones first, because a live store
 * holds the folder's lock and a second one would be refused. The log and the player notices are
 * shared by the runs of a test, so counts on them span those runs. Failures come from damaged file
 * contents, from obstacles put at the file's path, or from FailingStream, which Open can slip in
 * as the temporary file.
 */
using System.Text;

namespace Tidehold.Platform.Tests.Services;

public sealed class FileSaveStoreTests : IDisposable
{
    private readonly TempDataFolder _folder = new();
    private readonly RecordingLog _log = new();
    private readonly PlayerNotices _notices = new();
    private readonly List<FileSaveStore> _opened = [];
    /// <summary>
    /// Counts the pauses the store asks for between read attempts. Open passes a callback that only
    /// increments this, so retries cost no real time.
    /// </summary>
    private int _waits;

    public void Dispose()
    {
        // Stores go before the folder they hold files and a lock in. Some were already disposed by
        // their test or by SaveOldProgress, so the store's Dispose has to bear being called again.
        foreach (FileSaveStore store in _opened)
        {
            store.Dispose();
        }

        _folder.Dispose();
    }

    private string FilePath => Path.Combine(_folder.Path, FileSaveStore.DefaultFileName);

    /// <summary>A store as one run of the game opens it; disposed when the test ends.</summary>
    private FileSaveStore Open(Func<string, Stream>? openTemp = null)
    {
        var store = new FileSaveStore(_folder, _log, FileSaveStore.DefaultFileName, _notices, null, openTemp, _ => _waits++);
        _opened.Add(store);
        return store;
    }

    /// <summary>One run that saved and ended.</summary>
    private void SaveOldProgress()
    {
        using FileSaveStore store = Open();
        // The using ends this run on return and so releases the folder lock. Tests can call Open
        // directly afterwards.
        store.SetInt("money", 40);
        store.SetIntList("spawnersID", [1, 2]);
        store.Flush();
    }

    /// <summary>What a second run finds, after the first one ended.</summary>
    private FileSaveStore Reopen()
    {
        foreach (FileSaveStore store in _opened)
        {
            store.Dispose();
        }

        _opened.Clear();
        return Open();
    }

    /// <summary>
    /// The suffix is a file-system wildcard: ".corrupt-*" finds the backups of rejected files,
    /// ".damaged-*" the copies of partly readable ones and ".*.tmp" the uniquely named temporary
    /// files.
    /// </summary>
    private string[] FilesLike(string suffixPattern) => Directory.GetFiles(_folder.Path, FileSaveStore.DefaultFileName + suffixPattern);

    /// <summary>
    /// Wraps raw JSON members without checking them, so a caller can pass broken values inside a
    /// sound envelope.
    /// </summary>
    private static string Progress(string values) => "{\"version\":1,\"values\":{" + values + "}}";

    [Fact]
    public void FlushedValues_AreThereForTheNextRun()
    {
        SaveOldProgress();
        FileSaveStore next = Reopen();

        Assert.Equal(40, next.GetInt("money", 0));
        Assert.Equal([1, 2], next.GetIntList("spawnersID", []));
        Assert.Empty(_log.Lines);
        Assert.Empty(_notices.Posted);
    }

    [Fact]
    public void ValuesNotFlushed_AreLost_AndUnchangedValuesAreNotRewritten()
    {
        SaveOldProgress();
        FileSaveStore store = Reopen();
        // Setting the value already loaded must not count as a change, so the flush writes nothing
        // and FileWrites stays 0. The 99 set afterwards is never flushed, and Reopen disposes the
        // store, which shows that closing does not save either.
        store.SetInt("money", 40);
        store.Flush();
        store.SetInt("money", 99);

        Assert.Equal(0, store.FileWrites);
        Assert.Equal(40, Reopen().GetInt("money", 0));
    }

    [Fact]
    public void TempFilesOfEarlierRuns_AreRemovedAtStart_AndOthersAreLeft()
    {
        SaveOldProgress();
        // The first two names have forms the store uses for its own temporary files: the plain
        // suffix, and number, dash, hex. The third lacks that pattern and the fourth belongs to a
        // different base name, so deleting either would destroy someone else's file.
        string legacy = FilePath + ".tmp";
        string unique = FilePath + ".4711-0badf00d.tmp";
        string notOurs = FilePath + ".notes.tmp";
        string otherFile = Path.Combine(_folder.Path, "game.data.4711-0badf00d.tmp");
        foreach (string path in new[] { legacy, unique, notOurs, otherFile })
        {
            File.WriteAllText(path, "{\"version\":1,\"values\":{\"mon");
        }

        FileSaveStore next = Reopen();

        Assert.Equal(40, next.GetInt("money", 0));
        Assert.False(File.Exists(legacy));
        Assert.False(File.Exists(unique));
        Assert.True(File.Exists(notOurs));
        Assert.True(File.Exists(otherFile));
        Assert.Empty(_log.Errors);
    }

    /// <summary>
    /// The three cases fail before any byte is stored, after ten bytes, and after all bytes when
    /// the stream is flushed.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(10)]
    [InlineData(FailingStream.FailOnFlush)]
    public void WriteFailingPartWay_LeavesTheOldFile_TellsThePlayer_AndIsRetriedByTheNextFlush(int failAfterBytes)
    {
        SaveOldProgress();
        byte[] before = File.ReadAllBytes(FilePath);
        bool fail = true;
        var temps = new List<string>();
        FileSaveStore store = Open(path =>
        {
            temps.Add(path);
            // CreateNew throws if the path exists, so a store that reused a leftover temporary
            // file would show up here.
            var file = new FileStream(path, FileMode.CreateNew);
            return fail ? new FailingStream(file, failAfterBytes) : file;
        });

        store.SetInt("money", 77);
        store.Flush();
        // The second flush tries again and fails again, but the error and the notice must not be
        // repeated.
        store.Flush();

        Assert.Equal(before, File.ReadAllBytes(FilePath));
        Assert.Single(_log.Errors);
        Assert.Empty(FilesLike(".*.tmp"));
        Assert.Equal("Progress cannot be saved: No space left on device.", Assert.Single(_notices.Showing).Text);

        fail = false;
        // No value is set in between: 77 has to stay pending through the failed writes for this
        // flush to save it.
        store.Flush();

        Assert.Equal(77, Reopen().GetInt("money", 0));
        Assert.Equal(["Progress is being saved again."], _notices.Showing.Select(n => n.Text));
        // Each write has a temporary file of its own, named after the process.
        Assert.Equal(3, temps.Distinct().Count());
        Assert.All(temps, t => Assert.StartsWith($"{FilePath}.{Environment.ProcessId}-", t, StringComparison.Ordinal));
    }

    /// <summary>
    /// In these cases the file as a whole is rejected, even where a readable money value of 4 is in
    /// it. Damage limited to one value is covered by DamagedValues instead. The first string of a
    /// row only labels the case.
    /// </summary>
    public static TheoryData<string, string> UnreadableContents => new()
    {
        { "bad JSON", "{ money: 4 " },
        { "truncated", "{\"version\":1,\"values\":{\"money\":4" },
        { "truncated in a list", "{\"version\":1,\"values\":{\"spawnersID\":[1,2" },
        { "empty", "" },
        { "only a byte-order mark", "\uFEFF" },
        { "not an object", "[1, 2]" },
        { "no version", "{\"values\":{\"money\":4}}" },
        { "version as text", "{\"version\":\"1\",\"values\":{\"money\":4}}" },
        { "newer version", "{\"version\":2,\"values\":{\"money\":4}}" },
        { "no values", "{\"version\":1}" },
        { "values not an object", "{\"version\":1,\"values\":[4]}" },
        { "something after the object", Progress("\"money\":4") + "{}" },
        { "binary", "\u0000\u0001\u00ff\u00fe" },
    };

    [Theory, MemberData(nameof(UnreadableContents), DisableDiscoveryEnumeration = true)]
    public void UnreadableFile_IsMovedAside_AndTheStoreStartsEmpty(string what, string content)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(content);
        File.WriteAllBytes(FilePath, bytes);

        FileSaveStore store = Open();

        Assert.False(store.HasKey("money"), what);
        string backup = Assert.Single(FilesLike(".corrupt-*"));
        Assert.Equal(bytes, File.ReadAllBytes(backup));
        Assert.Contains(backup, Assert.Single(_log.Errors), StringComparison.Ordinal);
        // The file was moved and not copied, which frees the path. That is why saving is not
        // refused below, and new progress can be written without destroying the old bytes.
        Assert.False(File.Exists(FilePath));
        Assert.Contains(Path.GetFileName(backup), Assert.Single(_notices.Posted), StringComparison.Ordinal);
        Assert.Null(store.SavingRefused);
    }

    [Fact]
    public void FileLargerThanAnyProgress_IsMovedAsideWithoutBeingRead()
    {
        using (var file = new FileStream(FilePath, FileMode.CreateNew))
        {
            // Sets the length to one byte past the limit without writing content. The error has to
            // speak of the size, not of bad JSON.
            file.SetLength(FileSaveStore.MaxFileBytes + 1L);
        }

        Open();

        Assert.Single(FilesLike(".corrupt-*"));
        Assert.Contains("larger than", Assert.Single(_log.Errors), StringComparison.Ordinal);
    }

    [Fact]
    public void AfterRecovery_NewProgressIsSaved_AndASecondCorruptionKeepsBothBackups()
    {
        File.WriteAllText(FilePath, "garbage one");
        FileSaveStore store = Open();
        store.SetInt("money", 5);
        store.Flush();
        Assert.Equal(5, Reopen().GetInt("money", 0));

        // Reopen has left a store open, but the test can still overwrite the file underneath it.
        // The second backup needs a name different from the first, or one of the two would be
        // lost.
        File.WriteAllText(FilePath, "garbage two");
        Reopen();

        Assert.Equal(2, FilesLike(".corrupt-*").Length);
    }

    /// <summary>
    /// Also fixes what the reader must tolerate: the version after the values, and an unknown
    /// nested member beside them.
    /// </summary>
    [Theory]
    [InlineData("plain", "")]
    [InlineData("with a byte-order mark", "\uFEFF")]
    public void FileOfThisFormat_ReadsAsWritten(string what, string prefix)
    {
        // The encoder is told to emit no byte-order mark of its own, so the prefix alone decides
        // whether the file has one.
        File.WriteAllText(FilePath, prefix + "{\"values\":{\"money\":12,\"tutorialCompleted\":true,\"spawnersID\":[4,5]},\"version\":1,\"note\":{\"a\":[1]}}",
            new UTF8Encoding(encoderShouldEmitUTF8Identifier: false));

        FileSaveStore store = Open();

        Assert.Equal(12, store.GetInt("money", 0));
        Assert.True(store.GetBool("tutorialCompleted", false), what);
        Assert.Equal([4, 5], store.GetIntList("spawnersID", []));
        Assert.Empty(_log.Lines);
        // The pattern covers both corrupt and damaged names, so a sound file must leave no copy of
        // either kind.
        Assert.Empty(FilesLike(".*-*"));
    }

    public static TheoryData<string, byte[], string> DamagedValues()
    {
        static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);
        // The byte 0xFF cannot occur in valid UTF-8, and no C# string encodes to it, so these
        // cases have to be put together as bytes.
        static byte[] WithBadByte(string before, string after) => [.. Utf8(before), 0xFF, .. Utf8(after)];
        // Two million ones with their commas and brackets come to 4,000,001 characters, all of it
        // a well-formed list.
        string longList = "[" + string.Join(",", Enumerable.Repeat("1", 2_000_000)) + "]";
        // Wraps a 1 in the given brackets: Nested(2, "[", "]") gives "[[1]]".
        static string Nested(int depth, string open, string close) => string.Concat(Enumerable.Repeat(open, depth)) + "1" + string.Concat(Enumerable.Repeat(close, depth));
        // Each row holds a label, the file's bytes and the key as the warning must print it. Money
        // 7 and spawnersID [3] are in every row, so the test can check that sound values survive.
        // Where a bad byte is inserted, TrimEnd strips the two closing braces that Progress added,
        // and the last part puts them back.
        return new()
        {
            { "string value", Utf8(Progress("\"money\":7,\"arenaLevel\":\"4\",\"spawnersID\":[3]")), "arenaLevel" },
            { "fraction", Utf8(Progress("\"money\":7,\"arenaLevel\":4.5,\"spawnersID\":[3]")), "arenaLevel" },
            { "beyond int", Utf8(Progress("\"money\":7,\"arenaLevel\":4294967296,\"spawnersID\":[3]")), "arenaLevel" },
            { "null", Utf8(Progress("\"money\":7,\"arenaLevel\":null,\"spawnersID\":[3]")), "arenaLevel" },
            { "nested object", Utf8(Progress("\"money\":7,\"arenaLevel\":{\"int\":[4,{}]},\"spawnersID\":[3]")), "arenaLevel" },
            { "list of strings", Utf8(Progress("\"money\":7,\"spawnersID\":[3],\"plots\":[\"a\",[2]]")), "plots" },
            { "huge list", Utf8(Progress("\"money\":7,\"spawnersID\":[3],\"plots\":" + longList)), "plots" },
            { "nested 65 deep", Utf8(Progress("\"money\":7,\"arenaLevel\":" + Nested(65, "{\"a\":", "}") + ",\"spawnersID\":[3]")), "arenaLevel" },
            { "nested 100000 deep under an unknown key", Utf8(Progress("\"plots\":" + Nested(100_000, "[", "]") + ",\"money\":7,\"spawnersID\":[3]")), "plots" },
            { "invalid UTF-8 in a key", WithBadByte(Progress("\"money\":7,\"spawnersID\":[3],\"are").TrimEnd('}'), "naLevel\":4}}"), "are\\xFFnaLevel" },
            { "invalid UTF-8 in a value", WithBadByte(Progress("\"money\":7,\"spawnersID\":[3],\"arenaLevel\":\"").TrimEnd('}'), "\"}}"), "arenaLevel" },
            { "half a surrogate in a key", Utf8(Progress("\"money\":7,\"spawnersID\":[3],\"\\ud800x\":4")), "\\ud800x" },
        };
    }

    [Theory, MemberData(nameof(DamagedValues), DisableDiscoveryEnumeration = true)]
    public void DamagedValue_LoadsAsItsDefault_KeepsTheRest_AndACopyOfTheFile(string what, byte[] content, string shownKey)
    {
        File.WriteAllBytes(FilePath, content);

        FileSaveStore store = Open();

        Assert.Equal(7, store.GetInt("money", 0));
        Assert.Equal([3], store.GetIntList("spawnersID", []));
        // Asking with a default of 1 tells a dropped value from a misread one: the damaged inputs
        // hold a 4 or something that is no int.
        Assert.Equal(1, store.GetInt("arenaLevel", 1));
        Assert.False(store.HasKey("plots"), what);
        // One bad key gives one warning, however many wrong items are nested in it. The filter
        // leaves room for other warnings.
        string warning = Assert.Single(_log.Warnings, w => w.StartsWith("Saved value", StringComparison.Ordinal));
        Assert.StartsWith($"Saved value \"{shownKey}\" ", warning, StringComparison.Ordinal);
        Assert.Empty(_log.Errors);

        // The file stays where it was, and its original is kept once beside it.
        Assert.Equal(content, File.ReadAllBytes(FilePath));
        string copy = Assert.Single(FilesLike(".damaged-*"));
        Assert.Equal(content, File.ReadAllBytes(copy));
        Assert.Equal("The saved progress was damaged; a copy was kept as " + Path.GetFileName(copy), Assert.Single(_notices.Posted));
        // A copy of this file already exists, so a further report about it must not make another.
        store.ReportDamaged("money");
        Assert.Single(FilesLike(".damaged-*"));

        // The next save writes a clean file even though no value changed.
        store.Flush();
        // Clearing here means the later check sees only what the next run logs. An empty log
        // proves that the flush replaced the damaged text although no value had been set.
        _log.Clear();
        Assert.Equal(7, Reopen().GetInt("money", 0));
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void ValueTheGameReportsDamaged_KeepsOneCopyOfTheLoadedFile_BeforeItIsReplaced()
    {
        // 2147483647 is the largest int, so the store loads it without complaint. Only the game
        // can tell that such a level is wrong, and it says so through ReportDamaged.
        string content = Progress("\"pistolLevel\":2147483647,\"money\":3");
        File.WriteAllText(FilePath, content);
        FileSaveStore store = Open();

        store.ReportDamaged("pistolLevel");
        store.ReportDamaged("money");
        store.SetInt("pistolLevel", 1);
        store.Flush();
        // By now the file holds the repaired values. A copy taken at this point would not show
        // what was loaded, so the single copy must be the one from before the flush.
        store.ReportDamaged("pistolLevel");

        Assert.Equal(content, File.ReadAllText(Assert.Single(FilesLike(".damaged-*"))));
        Assert.Equal(1, Reopen().GetInt("pistolLevel", 0));
    }

    public static TheoryData<string> Obstacles()
    {
        var cases = new TheoryData<string> { "folder", "in use" };
        if (!OperatingSystem.IsWindows())
        {
            cases.Add("pipe");
        }

        // Root reads every file: permission denial cannot be arranged then.
        if (!OperatingSystem.IsWindows() && !Environment.IsPrivilegedProcess)
        {
            cases.Add("no permission");
        }

        return cases;
    }

    [Theory, MemberData(nameof(Obstacles), DisableDiscoveryEnumeration = true)]
    public async Task FileThatCannotBeRead_IsLeftUntouched_AndNeverWrittenOver(string obstacle)
    {
        SaveOldProgress();
        byte[] before = File.ReadAllBytes(FilePath);
        // The test disposes this holder itself further down and the using does so again at the
        // end, so each undo has to work twice.
        using var holder = Arrange(obstacle);

        // Opened on a worker: a store that blocked on a pipe would otherwise hang the test run.
        FileSaveStore store = await Task.Run(() => Open()).WaitAsync(TimeSpan.FromSeconds(20));
        // The saved 40 is out of reach, so the store starts empty. Flushing the new 1 would
        // replace good progress with nearly nothing, which is why saving must be refused for the
        // whole run.
        Assert.False(store.HasKey("money"));
        store.SetInt("money", 1);
        store.Flush();

        Assert.NotNull(store.SavingRefused);
        Assert.Equal(0, store.FileWrites);
        Assert.Single(_log.Errors);
        Assert.Empty(FilesLike(".corrupt-*"));
        Assert.StartsWith("Saved progress cannot be read (", Assert.Single(_notices.Showing).Text, StringComparison.Ordinal);
        // A held file or a denied permission may pass, so the store pauses ReadRetries times
        // before giving up. A folder or a pipe will not turn into a file, so it is refused without
        // waiting.
        Assert.Equal(obstacle is "in use" or "no permission" ? DurableFile.ReadRetries : 0, _waits);

        // Has to come before the comparison, because the obstacle would stop the test itself from
        // reading the file. The folder and pipe cases deleted the file, so they have nothing to
        // compare.
        holder.Dispose();
        if (obstacle is "in use" or "no permission")
        {
            Assert.Equal(before, File.ReadAllBytes(FilePath));
            Assert.Equal(40, Reopen().GetInt("money", 0));
        }
    }

    /// <summary>
    /// Puts an obstacle at the save file's path and returns what removes it. Folder and pipe
    /// replace the file for good and need no undo, while the other two leave its contents in place.
    /// </summary>
    private IDisposable Arrange(string obstacle)
    {
        switch (obstacle)
        {
            case "folder":
                File.Delete(FilePath);
                Directory.CreateDirectory(FilePath);
                return new Undo(() => { });
            case "pipe":
                File.Delete(FilePath);
                // Zero means the pipe was made. Opening a pipe for reading can block until a
                // writer comes, which is the hang the timeout guards against.
                Assert.Equal(0, NativeTestFiles.MakeFifo(FilePath));
                return new Undo(() => { });
            case "no permission" when !OperatingSystem.IsWindows():
                File.SetUnixFileMode(FilePath, UnixFileMode.None);
                return new Undo(() =>
                {
                    if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(FilePath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
                });
            default:
                // A backup tool or another program holding the file for itself.
                return new FileStream(FilePath, FileMode.Open, FileAccess.Read, FileShare.None);
        }
    }

    [Fact]
    public void SecondStoreOnALockedFolder_IsRefused_AndTouchesNothing()
    {
        SaveOldProgress();
        // Written while no store is open, so it is a leftover that the first store may clear away
        // when it starts.
        File.WriteAllText(FilePath + ".tmp", "a write of the first copy");
        FileSaveStore first = Reopen();
        // Written after the first store opened, this stands for a write in progress. The second
        // store must notice the lock before it cleans up, or it would delete the file under the
        // first one.
        File.WriteAllText(FilePath + ".4711-0badf00d.tmp", "another write of the first copy");
        byte[] before = File.ReadAllBytes(FilePath);

        FileSaveStore second = Open();
        Assert.False(second.HasKey("money"));
        second.SetInt("money", 1);
        second.Flush();

        Assert.True(second.FolderInUse);
        Assert.Equal(before, File.ReadAllBytes(FilePath));
        Assert.True(File.Exists(FilePath + ".4711-0badf00d.tmp"));
        Assert.StartsWith("Tidehold is already running with this data folder", Assert.Single(_notices.Posted), StringComparison.Ordinal);

        first.Dispose();
        second.Dispose();
        // Once both are closed the lock is free, and the old 40 is still there: the 1 set on the
        // refused store went nowhere.
        Assert.Equal(40, Open().GetInt("money", 0));
    }

    [Fact]
    public void FolderLock_IsExclusive_AndGivenBackOnDispose()
    {
        using (DataFolderLock held = DataFolderLock.Acquire(_folder))
        {
            using DataFolderLock refused = DataFolderLock.Acquire(_folder);
            Assert.Equal(DataFolderLockState.Held, held.State);
            Assert.Equal(DataFolderLockState.InUse, refused.State);
            // The same folder spelled with a trailing "/." must still count as covered, so
            // comparing the raw path strings would not do. A refused lock covers nothing, not even
            // its own folder.
            Assert.True(held.Covers(new FixedDataFolder(_folder.Path + "/.")));
            Assert.False(refused.Covers(_folder));
        }

        using DataFolderLock again = DataFolderLock.Acquire(_folder);
        // Acquiring succeeds as soon as the holder is disposed, within the same process.
        Assert.True(again.IsHeld);
        Assert.True(File.Exists(Path.Combine(_folder.Path, DataFolderLock.FileName)));
    }

    [Fact]
    public void StoreHandedALock_UsesIt_AndLeavesItHeld()
    {
        using DataFolderLock held = DataFolderLock.Acquire(_folder);
        // Without the lock passed in, the store would try to take its own and be refused, as locks
        // exclude each other even inside one process. The single file write shows that it used the
        // one it was given.
        using (var store = new FileSaveStore(_folder, _log, folderLock: held))
        {
            store.SetInt("money", 3);
            store.Flush();
            Assert.Equal(1, store.FileWrites);
        }

        // The caller owns a lock it hands over, so disposing the store must not release it. The
        // next Acquire is still told InUse.
        Assert.True(held.IsHeld);
        Assert.Equal(DataFolderLockState.InUse, DataFolderLock.Acquire(_folder).State);
    }

    [Fact]
    public void UnwritableFolder_IsLoggedAndShown_NotThrown()
    {
        // A file where the folder should be: the folder can never be made, nor locked.
        string blocker = Path.Combine(_folder.Path, "blocker");
        File.WriteAllText(blocker, "");
        using var store = new FileSaveStore(new FixedDataFolder(Path.Combine(blocker, "data")), _log, notices: _notices);

        store.SetInt("money", 1);
        store.Flush();
        store.Flush();

        Assert.Single(_log.Errors);
        Assert.Equal(0, store.FileWrites);
        Assert.StartsWith("Progress cannot be saved: ", Assert.Single(_notices.Showing).Text, StringComparison.Ordinal);
        // A folder that cannot be made is not reported as taken by another copy of the game, which
        // would send the player looking for one.
        Assert.False(store.FolderInUse);
    }

    [Fact]
    public void ReadOnlyFolder_SaysProgressCannotBeSaved_UntilItIsWritableAgain()
    {
        if (OperatingSystem.IsWindows() || Environment.IsPrivilegedProcess)
        {
            return; // root writes into any folder: a read-only one cannot be arranged
        }

        SaveOldProgress();
        FileSaveStore store = Reopen();
        // Read and execute still let files be opened, but no new entry can be made, so the
        // temporary file for the save fails. The store was opened before this and already has its
        // lock.
        File.SetUnixFileMode(_folder.Path, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        try
        {
            store.SetInt("money", 41);
            store.Flush();

            Assert.Equal(0, store.FileWrites);
            Assert.Equal("Progress cannot be saved: permission denied", Assert.Single(_notices.Showing).Text);
        }
        finally
        {
            // Restored even when an assertion fails, since files cannot be deleted from a folder
            // without write permission and the clean-up would fail too.
            File.SetUnixFileMode(_folder.Path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        // Nothing is set again: the 41 from the failed flush is still pending and is written now.
        store.Flush();
        Assert.Equal("Progress is being saved again.", Assert.Single(_notices.Showing).Text);
        Assert.Equal(41, Reopen().GetInt("money", 0));
    }

    [Fact]
    public void ClosedStore_WritesNothingMore()
    {
        FileSaveStore store = Open();
        store.Dispose();

        // Calls on a closed store are ignored and do not throw. Its lock is gone, so writing now
        // could collide with another run.
        store.SetInt("money", 2);
        store.Flush();

        Assert.False(File.Exists(FilePath));
    }

    private sealed class Undo(Action undo) : IDisposable
    {
        /// <summary>
        /// Runs the action on every call, so the action must stand repetition.
        /// </summary>
        public void Dispose() => undo();
    }

    /// <summary>Passes bytes through to the real temp file, then fails like a full disk.</summary>
    private sealed class FailingStream(Stream inner, int failAfterBytes) : Stream
    {
        /// <summary>Every byte is written; the flush fails.</summary>
        public const int FailOnFlush = -1;

        /// <summary>
        /// Counts the bytes offered by the caller, including those cut off, so it can run past the
        /// limit.
        /// </summary>
        private int _written;

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => throw new NotSupportedException(); }

        /// <summary>
        /// Both overloads end in the span version, which keeps the count and the limit in one
        /// place.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            // Bytes that still fit before the limit. With a limit of 10 and buffers of 6 and 6,
            // room is 10 and then 4: six bytes pass, then four, and the second write fails with
            // _written at 12. Max keeps room at zero when a caller writes on after a failure.
            int room = failAfterBytes == FailOnFlush ? buffer.Length : Math.Max(0, failAfterBytes - _written);
            inner.Write(buffer[..Math.Min(room, buffer.Length)]);
            _written += buffer.Length;
            // Strictly greater, so exactly ten bytes pass at a limit of 10. At a limit of 0 the
            // first write that is not empty fails.
            if (failAfterBytes != FailOnFlush && _written > failAfterBytes)
            {
                // Pushes the accepted bytes out before failing, so a truncated temporary file is
                // really on disk for the store to clean up.
                inner.Flush();
                throw new IOException("No space left on device.");
            }
        }

        public override void Flush()
        {
            // The inner flush comes first, so in this case the temporary file is complete and the
            // error alone must keep it from replacing the old one.
            inner.Flush();
            if (failAfterBytes == FailOnFlush)
            {
                throw new IOException("No space left on device.");
            }
        }

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                // Closes the real file along with the wrapper. Left open, it could not be deleted
                // on Windows, where an open file normally blocks its removal.
                inner.Dispose();
            }

            base.Dispose(disposing);
        }
    }
}
