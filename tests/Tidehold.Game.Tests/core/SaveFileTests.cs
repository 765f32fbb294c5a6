/*
 * Exercises saving and loading through GameManager.SaveGame(0) and LoadGame(0), against the file
 * whose path SaveSystem.PathFor gives. A test puts something at that path (a good save, nothing,
 * unusable bytes, damaged values, a folder or a pipe), calls the manager, then checks its fields,
 * the log, the posted notices and what is left on disk. Tests that load first set gameLoaded to
 * false, so a later true can only come from the load. Tests that save first run 2.5 seconds of
 * game time, because a save asked for sooner could fall into the cool-down after the start-up
 * save.
 */
namespace Tidehold.Game.Tests.core;

[Collection(GameStatics.Name)]
public sealed class SaveFileTests
{
    [Fact]
    public void SaveFile_RoundTripsThroughTheManagersFileOverloads()
    {
        using var w = new GameWorld();
        var gm = w.AddGameManager(loadGame: false, g =>
        {
            g.money = 321;
            g.tutorialStage = 9;
            g.spawnersID = [1, 2];
        });
        // Gets past the start-up save and its cool-down, since SaveGame(0) is expected to write
        // during the call itself.
        w.Run.Seconds(2.5);
        gm.SaveGame(0);
        Assert.Contains("Save", w.Log.Infos);

        // The flag and both values are wiped, so the checks below hold only if LoadGame brings
        // them back from the file.
        RunState.Of(w.Engine).gameLoaded = false;
        gm.money = 0;
        gm.spawnersID = [];
        gm.LoadGame(0);
        Assert.Equal(321, gm.money);
        Assert.Equal([1, 2], gm.spawnersID);
        Assert.True(RunState.Of(w.Engine).gameLoaded);
    }

    [Fact]
    public void MissingSaveFile_LogsThePath_AndLoadsNothing()
    {
        using var w = new GameWorld();
        var gm = w.AddGameManager(loadGame: false, g => g.money = 5);
        RunState.Of(w.Engine).gameLoaded = false;
        gm.LoadGame(0);
        Assert.Equal(5, gm.money);
        Assert.Contains(w.Log.Infos, l => l.StartsWith("Save file not found in ", StringComparison.Ordinal) && l.EndsWith("game.data", StringComparison.Ordinal));
        // A missing file still counts as a finished load: money keeps its 5, but the flag goes up,
        // without which later saves would write nothing.
        Assert.True(RunState.Of(w.Engine).gameLoaded);
    }

    /// <summary>
    /// Two ways to be unusable: bytes that do not parse at all, and a stream in the right format
    /// that holds a type other than the save data. The string only labels the row in the last
    /// assertion's message.
    /// </summary>
    public static TheoryData<string, byte[]> UnusableFiles => new()
    {
        { "not MS-NRBF", [0, 1, 2, 3, 4, 5, 6, 7] },
        // Header, library 2, class 1 "Tidehold.Game.PlayerProfile" with Int32 score = 7, end.
        { "another type", Convert.FromHexString(
            "0001000000FFFFFFFF0100000000000000" + "0C020000000D54696465686F6C642E47616D65" +
            "05010000001B54696465686F6C642E47616D652E506C6179657250726F66696C6501000000" +
            "0573636F7265" + "00" + "08" + "02000000" + "07000000" + "0B") },
    };

    [Theory, MemberData(nameof(UnusableFiles), DisableDiscoveryEnumeration = true)]
    public void UnusableSaveFile_ReadsAsNone_IsMovedAside_AndTheNextSaveWritesAFreshOne(string what, byte[] bytes)
    {
        using var w = new GameWorld();
        var gm = w.AddGameManager(loadGame: false, g => g.money = 5);
        string path = SaveSystem.PathFor(gm);
        File.WriteAllBytes(path, bytes);
        RunState.Of(w.Engine).gameLoaded = false;

        gm.LoadGame(0);

        Assert.Equal(5, gm.money);
        Assert.NotEmpty(w.Log.Errors);
        // The bad file is kept under a ".corrupt-" name with its bytes unchanged, and the one
        // notice posted has to name that file so the player can find it.
        string aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!, SaveSystem.FileName + ".corrupt-*"));
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        Assert.Contains(Path.GetFileName(aside), Assert.Single(w.Services.Notices.Posted), StringComparison.Ordinal);

        w.Run.Seconds(2.5);
        gm.SaveGame(0);
        Assert.True(File.Exists(path), what);
    }

    [Fact]
    public void SaveFileWithUnusableValues_KeepsTheRest_AndACopyOfTheOriginal()
    {
        using var w = new GameWorld();
        var gm = w.AddGameManager(loadGame: false);
        string path = SaveSystem.PathFor(gm);
        byte[] bytes;
        using (var buffer = new MemoryStream())
        {
            // Two values are out of range here, and the load is expected to replace just those:
            // pistolLevel becomes 1 and resource2 becomes 0, while money 321 and spawner 5
            // survive. That gives the two "Saved value" warnings counted below.
            SaveFileFormat.Write(buffer, new GameData { money = 321, pistolLevel = int.MaxValue, resource2 = -3, spawnersID = [5] });
            bytes = buffer.ToArray();
        }

        File.WriteAllBytes(path, bytes);
        RunState.Of(w.Engine).gameLoaded = false;

        gm.LoadGame(0);

        Assert.Equal((321, 1, 0), (gm.money, gm.pistolLevel, gm.resource2));
        Assert.Equal([5], gm.spawnersID);
        Assert.Equal(2, w.Log.Warnings.Count(l => l.StartsWith("Saved value", StringComparison.Ordinal)));
        string copy = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!, SaveSystem.FileName + ".damaged-*"));
        Assert.Equal(bytes, File.ReadAllBytes(copy));
        // Unlike a corrupt file, which is moved aside, a damaged one is copied: the original stays
        // in place, byte for byte, until a later save.
        Assert.Equal(bytes, File.ReadAllBytes(path));
        Assert.Equal("The saved progress was damaged; a copy was kept as " + Path.GetFileName(copy), Assert.Single(w.Services.Notices.Posted));
    }

    /// <summary>
    /// The pipe row is left out on Windows because TestFifo makes it with mkfifo from libc.
    /// </summary>
    public static TheoryData<string> Obstacles() => OperatingSystem.IsWindows() ? ["folder"] : ["folder", "pipe"];

    [Theory, MemberData(nameof(Obstacles), DisableDiscoveryEnumeration = true)]
    public async Task SaveFileThatCannotBeRead_IsLeftUntouched_AndNotWrittenOver(string obstacle)
    {
        using var w = new GameWorld();
        var gm = w.AddGameManager(loadGame: false, g => g.money = 5);
        string path = SaveSystem.PathFor(gm);
        // A folder at the save path stands for something that exists but cannot be opened as a
        // file.
        if (obstacle == "folder") Directory.CreateDirectory(path);
        else Assert.Equal(0, TestFifo.Make(path));
        RunState.Of(w.Engine).gameLoaded = false;

        // On a worker: a read that blocked on a pipe would otherwise hang the test run.
        await Task.Run(() => gm.LoadGame(0)).WaitAsync(TimeSpan.FromSeconds(20));
        w.Run.Seconds(2.5);
        gm.SaveGame(0);

        Assert.True(RunState.Of(w.Engine).gameLoaded);
        Assert.Equal(5, gm.money);
        Assert.True(obstacle == "folder" ? Directory.Exists(path) : File.Exists(path));
        // One error comes from the load and one from the refused save. The two notices below
        // follow the same order.
        Assert.Equal(2, w.Log.Errors.Count(l => l.Contains(path, StringComparison.Ordinal)));
        Assert.Equal(
            ["The save file cannot be read (game.data is " + (obstacle == "folder" ? "a folder" : "not a regular file") + "); it is left untouched.",
             "The save file cannot be written: the one there could not be read and is left untouched."],
            w.Services.Notices.Posted);
        // Lists files and folders alike, so the folder case is seen too; the obstacle being the
        // sole match shows that no aside copy or temporary file was made.
        Assert.Equal([path], Directory.GetFileSystemEntries(Path.GetDirectoryName(path)!, SaveSystem.FileName + "*"));
    }

    [Fact]
    public void FailedWrite_IsShown_AndLeavesNoTemporaryFile_AndStaleOnesAreRemovedAtStart()
    {
        using var w = new GameWorld();
        var gm = w.AddGameManager(loadGame: false);
        string path = SaveSystem.PathFor(gm);
        string folder = Path.GetDirectoryName(path)!;
        Directory.CreateDirectory(path); // nothing can be renamed onto a folder
        w.Run.Seconds(2.5);

        gm.SaveGame(0);

        Assert.Single(w.Log.Errors, l => l.StartsWith("Save file could not be written to " + path, StringComparison.Ordinal));
        Assert.StartsWith("The save file cannot be written: ", Assert.Single(w.Services.Notices.Showing).Text, StringComparison.Ordinal);
        // GetFiles skips the folder at the path itself, so a match could only be a temporary or
        // aside file left by the failed write.
        Assert.Empty(Directory.GetFiles(folder, SaveSystem.FileName + ".*"));

        Directory.Delete(path);
        // Both temporary name shapes must be swept, the plain ".tmp" and the one with an extra
        // part before it, which makes the count of 2.
        File.WriteAllText(path + ".tmp", "left by an older writer");
        File.WriteAllText(path + ".4711-0badf00d.tmp", "left by a killed run");
        Assert.Equal(2, SaveSystem.RemoveStaleTemps(w.Engine.DataFolder));
        Assert.Empty(Directory.GetFiles(folder, SaveSystem.FileName + "*"));
    }
}
