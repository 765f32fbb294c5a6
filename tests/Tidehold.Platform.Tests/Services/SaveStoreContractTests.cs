/*
 * Holds the in-memory store and the file store to the same value rules. Each theory takes a kind
 * from Stores, has Create build that store, then writes and reads through ISaveStore on the one
 * instance; no test here flushes or reopens a store. xUnit builds a new instance of the class for
 * each case, so cases share neither folder nor log.
 */
namespace Tidehold.Platform.Tests.Services;

/// <summary>The value rules both save stores share, run against each.</summary>
public sealed class SaveStoreContractTests : IDisposable
{
    private readonly TempDataFolder _folder = new();
    private readonly RecordingLog _log = new();

    public static TheoryData<string> Stores => ["memory", "file"];

    private FileSaveStore? _file;

    public void Dispose()
    {
        // The store works inside the folder, so it is closed before the folder is disposed. It is
        // null in the memory cases.
        _file?.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// The file store is also kept in _file so that Dispose can close it. Call this once per test,
    /// since a second file store would replace the first in the field.
    /// </summary>
    private ISaveStore Create(string kind) => kind == "file" ? _file = new FileSaveStore(_folder, _log) : new MemorySaveStore();

    [Theory, MemberData(nameof(Stores), DisableDiscoveryEnumeration = true)]
    public void EveryValueKind_ReadsBackAsSet(string kind)
    {
        ISaveStore store = Create(kind);

        store.SetInt("money", int.MinValue);
        store.SetInt("arenaLevel", int.MaxValue);
        store.SetBool("tutorialCompleted", true);
        store.SetBool("other", false);
        store.SetIntList("spawnersID", [3, -1, 3]);
        store.SetIntList("none", []);

        // Each default differs from the stored value, so a lost value can't pass as a read one.
        Assert.Equal(int.MinValue, store.GetInt("money", 7));
        Assert.Equal(int.MaxValue, store.GetInt("arenaLevel", 7));
        Assert.True(store.GetBool("tutorialCompleted", false));
        Assert.False(store.GetBool("other", true));
        Assert.Equal([3, -1, 3], store.GetIntList("spawnersID", []));
        Assert.Empty(store.GetIntList("none", [9]));
    }

    [Theory, MemberData(nameof(Stores), DisableDiscoveryEnumeration = true)]
    public void MissingOrDifferentlyTypedKey_ReadsAsTheDefault(string kind)
    {
        ISaveStore store = Create(kind);
        // Every key is written as one kind and read below as another: the int read of "money" must
        // give 5, not a converted true.
        store.SetBool("money", true);
        store.SetInt("tutorialCompleted", 1);
        store.SetInt("spawnersID", 4);
        var fallback = new List<int> { 8 };

        Assert.Equal(5, store.GetInt("money", 5));
        Assert.True(store.GetBool("tutorialCompleted", true));
        Assert.Same(fallback, store.GetIntList("spawnersID", fallback));
        Assert.Same(fallback, store.GetIntList("missing", fallback));
        // Keys match exactly, so a change of case or a trailing space makes another key.
        Assert.Equal(1, store.GetInt("Money", 1));
        Assert.True(store.HasKey("money"));
        Assert.False(store.HasKey("Money"));
        Assert.False(store.HasKey("money "));
    }

    [Theory, MemberData(nameof(Stores), DisableDiscoveryEnumeration = true)]
    public void SettingAKeyAgain_ReplacesValueAndKind(string kind)
    {
        ISaveStore store = Create(kind);
        store.SetInt("key", 1);
        store.SetIntList("key", [2]);

        Assert.Equal(-1, store.GetInt("key", -1));
        Assert.Equal([2], store.GetIntList("key", []));
    }

    [Theory, MemberData(nameof(Stores), DisableDiscoveryEnumeration = true)]
    public void Lists_AreCopiedInAndOut(string kind)
    {
        ISaveStore store = Create(kind);
        var written = new List<int> { 1, 2 };
        store.SetIntList("spawnersID", written);

        // The 3 goes in after the set and the 4 into a returned list; neither may reach the stored
        // [1, 2].
        written.Add(3);
        List<int> first = store.GetIntList("spawnersID", []);
        first.Add(4);
        List<int> second = store.GetIntList("spawnersID", []);

        Assert.Equal([1, 2], second);
        Assert.NotSame(first, second);
    }
}
