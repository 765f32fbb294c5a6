using System.Text;

namespace Tidehold.Platform.Tests.Services;

public sealed class FileSaveStoreTests : IDisposable
{
    private readonly TempDataFolder _folder = new();
    private readonly RecordingLog _log = new();

    public void Dispose() => _folder.Dispose();

    private string FilePath => Path.Combine(_folder.Path, FileSaveStore.DefaultFileName);

    private FileSaveStore Open() => new(_folder, _log);

    private FileSaveStore SaveOldProgress()
    {
        FileSaveStore store = Open();
        store.SetInt("money", 40);
        store.SetIntList("spawnersID", [1, 2]);
        store.Flush();
        return store;
    }

    private string[] Backups() => Directory.GetFiles(_folder.Path, FileSaveStore.DefaultFileName + ".corrupt-*");

    [Fact]
    public void FlushedValues_AreThereForTheNextRun()
    {
        SaveOldProgress();
        FileSaveStore next = Open();

        Assert.Equal(40, next.GetInt("money", 0));
        Assert.Equal([1, 2], next.GetIntList("spawnersID", []));
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void ValuesNotFlushed_AreLost_AndUnchangedValuesAreNotRewritten()
    {
        FileSaveStore store = SaveOldProgress();
        store.SetInt("money", 40);
        store.Flush();
        store.SetInt("money", 99);

        Assert.Equal(1, store.FileWrites);
        Assert.Equal(40, Open().GetInt("money", 0));
    }

    [Fact]
    public void StaleTempFileFromACrash_IsIgnoredAndCleanedUp()
    {
        SaveOldProgress();
        string temp = FilePath + ".tmp";
        File.WriteAllText(temp, "{\"version\":1,\"values\":{\"mon");

        FileSaveStore next = Open();
        next.SetInt("money", 41);
        next.Flush();

        Assert.Equal(41, Open().GetInt("money", 0));
        Assert.False(File.Exists(temp));
        Assert.Empty(_log.Errors);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(10)]
    [InlineData(FailingStream.FailOnFlush)]
    public void WriteFailingPartWay_LeavesTheOldFile_AndIsRetriedByTheNextFlush(int failAfterBytes)
    {
        SaveOldProgress();
        byte[] before = File.ReadAllBytes(FilePath);
        bool fail = true;
        var store = new FileSaveStore(_folder, _log, FileSaveStore.DefaultFileName,
            path => fail ? new FailingStream(new FileStream(path, FileMode.Create), failAfterBytes) : new FileStream(path, FileMode.Create));

        store.SetInt("money", 77);
        store.Flush();

        Assert.Equal(before, File.ReadAllBytes(FilePath));
        Assert.Single(_log.Errors);
        Assert.False(File.Exists(FilePath + ".tmp"));

        fail = false;
        store.Flush();
        Assert.Equal(77, Open().GetInt("money", 0));
    }

    public static TheoryData<string, string> CorruptContents => new()
    {
        { "bad JSON", "{ money: 4 " },
        { "truncated", "{\"version\":1,\"values\":{\"money\":4" },
        { "empty", "" },
        { "not an object", "[1, 2]" },
        { "no version", "{\"values\":{\"money\":4}}" },
        { "newer version", "{\"version\":2,\"values\":{\"money\":4}}" },
        { "string value", "{\"version\":1,\"values\":{\"money\":\"4\"}}" },
        { "fraction", "{\"version\":1,\"values\":{\"money\":4.5}}" },
        { "beyond int", "{\"version\":1,\"values\":{\"money\":4294967296}}" },
        { "list of strings", "{\"version\":1,\"values\":{\"spawnersID\":[\"a\"]}}" },
        { "nested object", "{\"version\":1,\"values\":{\"money\":{\"int\":4}}}" },
        { "binary", "\u0000\u0001\u00ff\u00fe" },
    };

    [Theory, MemberData(nameof(CorruptContents))]
    public void CorruptFile_IsLoggedAndMovedAside_AndTheStoreStartsEmpty(string what, string content)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(content);
        File.WriteAllBytes(FilePath, bytes);

        FileSaveStore store = Open();

        Assert.False(store.HasKey("money"), what);
        Assert.Equal(1, store.GetInt("money", 1));
        Assert.Single(_log.Errors);
        string backup = Assert.Single(Backups());
        Assert.Equal(bytes, File.ReadAllBytes(backup));
        Assert.Contains(backup, _log.Errors[0], StringComparison.Ordinal);
        Assert.False(File.Exists(FilePath));
    }

    [Fact]
    public void AfterRecovery_NewProgressIsSaved_AndASecondCorruptionKeepsBothBackups()
    {
        File.WriteAllText(FilePath, "garbage one");
        FileSaveStore store = Open();
        store.SetInt("money", 5);
        store.Flush();
        Assert.Equal(5, Open().GetInt("money", 0));

        File.WriteAllText(FilePath, "garbage two");
        Open();

        Assert.Equal(2, Backups().Length);
    }

    [Fact]
    public void FileOfThisFormat_ReadsAsWritten()
    {
        File.WriteAllText(FilePath,
            "{\"version\":1,\"values\":{\"money\":12,\"tutorialCompleted\":true,\"spawnersID\":[4,5]}}");

        FileSaveStore store = Open();

        Assert.Equal(12, store.GetInt("money", 0));
        Assert.True(store.GetBool("tutorialCompleted", false));
        Assert.Equal([4, 5], store.GetIntList("spawnersID", []));
    }

    [Fact]
    public void UnwritableFolder_IsLoggedNotThrown()
    {
        // A file where the folder should be: the folder can never be made.
        string blocker = Path.Combine(_folder.Path, "blocker");
        File.WriteAllText(blocker, "");
        var store = new FileSaveStore(new FixedDataFolder(Path.Combine(blocker, "data")), _log);

        store.SetInt("money", 1);
        store.Flush();

        Assert.Single(_log.Errors);
        Assert.Equal(0, store.FileWrites);
    }

    /// <summary>Passes bytes through to the real temp file, then fails like a full disk.</summary>
    private sealed class FailingStream(Stream inner, int failAfterBytes) : Stream
    {
        /// <summary>Every byte is written; the flush fails.</summary>
        public const int FailOnFlush = -1;

        private int _written;

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => throw new NotSupportedException(); }

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            int room = failAfterBytes == FailOnFlush ? buffer.Length : Math.Max(0, failAfterBytes - _written);
            inner.Write(buffer[..Math.Min(room, buffer.Length)]);
            _written += buffer.Length;
            if (failAfterBytes != FailOnFlush && _written > failAfterBytes)
            {
                inner.Flush();
                throw new IOException("No space left on device.");
            }
        }

        public override void Flush()
        {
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
                inner.Dispose();
            }

            base.Dispose(disposing);
        }
    }
}
