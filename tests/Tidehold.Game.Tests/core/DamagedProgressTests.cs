/*
 * Checks what a game start does with stored progress that is damaged. The first tests fill a
 * MemorySaveStore, start a GameManager with loadGame set, run one frame so that the load takes
 * place, then compare the loaded fields, the log's warnings and the store's DamagedKeys. The later
 * ones go through FileRun, which builds an engine over a real folder, so the progress file, its
 * kept copy and the player's notices can be examined too. GameManager is reached through static
 * state, so the class joins the GameStatics collection, whose tests xUnit does not run in parallel
 * with each other.
 */
using System.Numerics;
using Tidehold.Platform;

namespace Tidehold.Game.Tests.core;

/// <summary>Stored progress that play could never have made loads value by value: what is sound is
/// kept, the rest loads as its default with one warning each, and the store hears about it.</summary>
[Collection(GameStatics.Name)]
public sealed class DamagedProgressTests
{
    /// <summary>
    /// A stored level is applied again to the gear on load, so a level of 2147483647 has to be
    /// refused before that happens. The gear gets its base numbers before the first frame, because
    /// the load works on whatever it finds there.
    /// </summary>
    [Fact]
    public void LevelsBeyondAnyReach_LoadAsDefaults_SoTheirReapplicationStaysShort()
    {
        var store = new MemorySaveStore();
        store.SetInt("playerArmorLevel", int.MaxValue);
        store.SetInt("pistolLevel", int.MaxValue);
        store.SetInt("money", 320);
        using var rig = new PlayRig(store: store, loadGame: true);
        var armor = rig.Character(Vector3.Zero).playerArmor!;
        armor.armorPercent = 10;
        armor.extraArmor = 5;
        armor.upgradePrice = 100;
        armor.priceModifier = 1.5f;
        var pistol = rig.World.Add<S_Weapon>("pistol", s =>
        {
            s.weaponType = WeaponType.Pistol;
            s.projectileStats.damage = 10;
        });
        rig.Gm.playerWeapons = [pistol];

        rig.Run.Frame();

        // Base damage, armor and price are unchanged, which shows that level 1 applies no upgrade:
        // a single armor upgrade would already have moved the 100 price or the 10 percent.
        Assert.Equal((10, 100), (armor.armorPercent, armor.upgradePrice));
        Assert.Equal(10, pistol.projectileStats.damage);
        Assert.Equal((1, 1, 320), (rig.Gm.pistolLevel, rig.Gm.playerArmorLevel, rig.Gm.money));
        // The order counts here: the pistol's key is reported before the armor's, and the warnings
        // below follow the same order.
        Assert.Equal(["pistolLevel", "playerArmorLevel"], store.DamagedKeys);
        Assert.Equal(
            ["Saved value \"pistolLevel\" is 2147483647, outside 0 to 1000; it loads as 1.",
             "Saved value \"playerArmorLevel\" is 2147483647, outside 0 to 1000; it loads as 1."],
            rig.Log.Warnings.Where(l => l.StartsWith("Saved value", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Each row gives the key, the damage done to it, how to read the result and the default
    /// expected. The rows cover numbers out of range, values stored under another type, and lists
    /// that are too long or do not pair up. In spawnersMoney, [3, 40, 5] leaves 5 without an amount
    /// and [3, 40, 5, -10] has a negative one; either way the whole list is dropped, the sound pair
    /// 3 and 40 included.
    /// </summary>
    public static TheoryData<string, Action<MemorySaveStore>, Func<GameManager, object>, object> DamagedValues => new()
    {
        { "resource1", s => s.SetInt("resource1", 2_000_000_000), g => g.resource1, 0 },
        { "resource2", s => s.SetInt("resource2", -5), g => g.resource2, 0 },
        { "exchangeMoney", s => s.SetInt("exchangeMoney", -10), g => g.exchangeMoney, 0 },
        { "arenaLevel", s => s.SetInt("arenaLevel", -2), g => g.arenaLevel, 1 },
        { "arenaLevel", s => s.SetInt("arenaLevel", int.MaxValue), g => g.arenaLevel, 1 },
        { "tutorialStage", s => s.SetInt("tutorialStage", int.MinValue), g => g.tutorialStage, 1 },
        { "shotgunLevel", s => s.SetInt("shotgunLevel", -1), g => g.shotgunLevel, 1 },
        { "spawnersID", s => s.SetIntList("spawnersID", new int[2_000_000]), g => g.spawnersID.Count, 0 },
        { "money", s => s.SetBool("money", true), g => g.money, 0 },
        { "tutorialCompleted", s => s.SetInt("tutorialCompleted", 1), g => g.tutorialCompleted, false },
        { "spawnersID", s => s.SetInt("spawnersID", 4), g => g.spawnersID.Count, 0 },
        { "sniperLevel", s => s.SetIntList("sniperLevel", [3]), g => g.sniperLevel, 1 },
        { "spawnersMoney", s => s.SetIntList("spawnersMoney", [3, 40, 5]), g => g.spawnersMoney.Count, 0 },
        { "spawnersMoney", s => s.SetIntList("spawnersMoney", [3, 40, 5, -10]), g => g.spawnersMoney.Count, 0 },
        { "spawnersMoney", s => s.SetInt("spawnersMoney", 40), g => g.spawnersMoney.Count, 0 },
        { "playerWeapon", s => s.SetInt("playerWeapon", 4), g => g.CarriedWeapon is null, true },
        { "playerArmorAcquired", s => s.SetInt("playerArmorAcquired", 1), g => g.CarriedArmor, false },
    };

    /// <summary>
    /// The rows hold delegates, which xUnit cannot serialize, so they are enumerated when the test
    /// runs and not at discovery.
    /// </summary>
    [Theory, MemberData(nameof(DamagedValues), DisableDiscoveryEnumeration = true)]
    public void DamagedValue_LoadsAsItsDefault_WithOneWarning_AndTheRestIsKept(
        string key, Action<MemorySaveStore> damage, Func<GameManager, object> read, object expected)
    {
        var store = new MemorySaveStore();
        store.SetInt("money", 77);
        store.SetInt("resource3", 4);
        store.SetInt("ballRockLevel", 3);
        store.SetInt("tutorialStage", 11);
        store.SetIntList("spawnersID", [8]);
        // Must come after the sound values are stored, so that the damage replaces the value under
        // its own key, as with money, tutorialStage and spawnersID.
        damage(store);
        using var w = new GameWorld(store: store);
        var gm = w.AddGameManager(loadGame: true);

        w.Run.Frame();

        Assert.Equal(expected, read(gm));
        Assert.Equal([key], store.DamagedKeys);
        Assert.StartsWith($"Saved value \"{key}\" ", Assert.Single(w.Log.Warnings), StringComparison.Ordinal);
        // The three guards leave out the key this row damaged, since its default was checked
        // above. No row damages resource3 or ballRockLevel, so those are compared without a guard;
        // a new row for either needs a guard as well.
        if (key != "money") Assert.Equal(77, gm.money);
        if (key != "tutorialStage") Assert.Equal(11, gm.tutorialStage);
        if (key != "spawnersID") Assert.Equal([8], gm.spawnersID);
        Assert.Equal((4, 3), (gm.resource3, gm.ballRockLevel));
    }

    /// <summary>
    /// Money has no range, unlike the levels and counts: even the two ends of int load unchanged,
    /// with no warning and no damaged key. Only a value of the wrong type makes money fall back to
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(-250)]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    public void AnyMoney_IsKept_ForSpendingCanTakeItBelowZero(int money)
    {
        var store = new MemorySaveStore();
        store.SetInt("money", money);
        using var w = new GameWorld(store: store);
        var gm = w.AddGameManager(loadGame: true);

        w.Run.Frame();

        Assert.Equal(money, gm.money);
        Assert.Empty(w.Log.Warnings);
        Assert.Empty(store.DamagedKeys);
    }

    /// <summary>A game start on a real data folder, as the program makes it.</summary>
    private sealed class FileRun : IDisposable
    {
        public FileRun(string folder)
        {
            // Clears what an earlier run left in the statics; a GameManager still registered there
            // would make the new one count as a second instance and switch itself off.
            GameWorld.ResetStatics();
            Log = new RecordingLog();
            var data = new FixedDataFolder(folder);
            var notices = new PlayerNotices();
            Store = new FileSaveStore(data, Log, notices: notices);
            // Store, engine and test share one log and one set of notices, so messages from
            // loading and from saving can be checked in the same place.
            Services = EngineServices.Headless() with { Log = Log, DataFolder = data, SaveStore = Store, Notices = notices };
            Engine = new Engine(Services, propagateExceptions: true);
            Engine.Scenes.Register("S_Test", static _ => { });
            Engine.Scenes.LoadNow("S_Test");
            Run = new HeadlessRunner(Engine, 0.02);
            using (Engine.BeginBuild())
            {
                Gm = Engine.CreateObject("GameManager").AddComponent<GameManager>();
                Gm.loadGame = true;
            }
        }

        public RecordingLog Log { get; }
        public FileSaveStore Store { get; }
        public EngineServices Services { get; }
        public Engine Engine { get; }
        public HeadlessRunner Run { get; }
        public GameManager Gm { get; }

        public void Dispose()
        {
            // The engine goes before the services it runs on, and the statics are cleared last, so
            // the next run in the same test starts fresh.
            Engine.Dispose();
            Services.Dispose();
            GameWorld.ResetStatics();
        }
    }

    [Fact]
    public void DamagedProgressFile_StartsWithWhatIsSound_KeepsTheOriginal_AndSavesACleanFile()
    {
        using var folder = new TempDataFolder();
        string path = Path.Combine(folder.Path, FileSaveStore.DefaultFileName);
        // Holds a byte order mark, a level out of range, a string where an int belongs, and a key
        // split by 0xFF, a byte that UTF-8 does not use. A u8 literal can hold only valid text,
        // hence the pieces around that byte.
        byte[] original =
        [
            0xEF, 0xBB, 0xBF,
            .. "{\"version\":1,\"values\":{\"money\":250,\"pistolLevel\":2147483647,\"resource1\":\"lots\",\"se"u8,
            0xFF,
            .. "cret\":1,\"spawnersID\":[3,4],\"tutorialStage\":11}}"u8,
        ];
        File.WriteAllBytes(path, original);

        using (var run = new FileRun(folder.Path))
        {
            // Long enough for the game to load and also save, which the "Saved" line checked below
            // confirms.
            run.Run.Seconds(1.5);

            Assert.Equal((250, 1, 0, 11), (run.Gm.money, run.Gm.pistolLevel, run.Gm.resource1, run.Gm.tutorialStage));
            Assert.Equal([3, 4], run.Gm.spawnersID);
            string copy = Assert.Single(Directory.GetFiles(folder.Path, FileSaveStore.DefaultFileName + ".damaged-*"));
            Assert.Equal(original, File.ReadAllBytes(copy));
            Assert.Equal(["The saved progress was damaged; a copy was kept as " + Path.GetFileName(copy)], run.Services.Notices.Posted);
            // One warning each for pistolLevel, resource1 and the key with the stray byte. The
            // list and the stage that come after that key still load.
            Assert.Equal(3, run.Log.Warnings.Count(l => l.StartsWith("Saved value", StringComparison.Ordinal)));
            Assert.Contains("Saved", run.Log.Infos);
        }

        // Starts again from the file the first run wrote. No warnings and no notices show that the
        // defaults were saved in place of the damaged values.
        using (var next = new FileRun(folder.Path))
        {
            next.Run.Frame();

            Assert.Equal((250, 1), (next.Gm.money, next.Gm.pistolLevel));
            Assert.Empty(next.Log.Warnings);
            Assert.Empty(next.Services.Notices.Posted);
        }
    }

    [Fact]
    public void ProgressFileThatCannotBeRead_IsNeverWrittenOver_AndThePlayerIsTold()
    {
        using var folder = new TempDataFolder();
        string path = Path.Combine(folder.Path, FileSaveStore.DefaultFileName);
        // A folder with the file's name exists but can be neither read nor replaced as a file,
        // which gives a read failure without depending on access rights.
        Directory.CreateDirectory(path);

        using var run = new FileRun(folder.Path);
        run.Gm.money = 10;
        run.Run.Seconds(3);
        // Changes the progress between two waits, so there is something new to save. Even so there
        // are no file writes, and only one "Not saved" warning for the whole run.
        run.Gm.UpdateMoney(5, true);
        run.Run.Seconds(3);

        Assert.True(Directory.Exists(path));
        Assert.Equal(0, run.Store.FileWrites);
        Assert.Equal("Saved progress cannot be read (progress.json is a folder). It is left untouched; this run is not saved.",
            Assert.Single(run.Services.Notices.Showing).Text);
        // Nor does the log claim otherwise.
        Assert.DoesNotContain("Saved", run.Log.Infos);
        Assert.Single(run.Log.Warnings, l => l.StartsWith("Not saved: ", StringComparison.Ordinal));
    }

    [Fact]
    public void BrokenKeyName_DoesNotStopTheGame()
    {
        using var folder = new TempDataFolder();
        // 0xC3 opens a two-byte UTF-8 sequence, but 0x28 is a plain "(" and cannot complete it.
        // The key therefore reads as mo\xC3(ney, which is not money: money loads as 0, while
        // arenaLevel behind it still loads as 3.
        File.WriteAllBytes(Path.Combine(folder.Path, FileSaveStore.DefaultFileName),
            [.. "{\"version\":1,\"values\":{\"mo"u8, 0xC3, 0x28, .. "ney\":5,\"arenaLevel\":3}}"u8]);

        using var run = new FileRun(folder.Path);
        run.Run.Frame();

        Assert.Equal((0, 3), (run.Gm.money, run.Gm.arenaLevel));
        Assert.Contains(run.Log.Warnings, l => l.StartsWith("Saved value \"mo\\xC3(ney\"", StringComparison.Ordinal));
    }
}
