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
        w.Run.Seconds(2.5);
        gm.SaveGame(0);
        Assert.Contains("Save", w.Log.Infos);

        GameData.gameLoaded = false;
        gm.money = 0;
        gm.spawnersID = [];
        gm.LoadGame(0);
        Assert.Equal(321, gm.money);
        Assert.Equal([1, 2], gm.spawnersID);
        Assert.True(GameData.gameLoaded);
    }

    [Fact]
    public void MissingSaveFile_LogsThePath_AndLoadsNothing()
    {
        using var w = new GameWorld();
        var gm = w.AddGameManager(loadGame: false, g => g.money = 5);
        GameData.gameLoaded = false;
        gm.LoadGame(0);
        Assert.Equal(5, gm.money);
        Assert.Contains(w.Log.Infos, l => l.StartsWith("Save file not found in ", StringComparison.Ordinal) && l.EndsWith("game.data", StringComparison.Ordinal));
        Assert.True(GameData.gameLoaded);
    }

    [Fact]
    public void CorruptSaveFile_IsLoggedAndReadsAsNone()
    {
        using var w = new GameWorld();
        var gm = w.AddGameManager(loadGame: false, g => g.money = 5);
        File.WriteAllBytes(SaveSystem.PathFor(gm), [0, 1, 2, 3, 4, 5, 6, 7]);
        GameData.gameLoaded = false;
        gm.LoadGame(0);
        Assert.Equal(5, gm.money);
        Assert.NotEmpty(w.Log.Errors);
    }
}
