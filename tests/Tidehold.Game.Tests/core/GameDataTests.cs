/*
 * Pins the starting values of a GameData record and the match between its fields and the members
 * SaveFileFormat writes. The second test works by reflection, so adding, renaming or moving a
 * field fails it until the format follows.
 */
using System.Reflection;

namespace Tidehold.Game.Tests.Core;

public class GameDataTests
{
    [Fact]
    public void NewRecord_HoldsTheFirstRunValues()
    {
        var data = new GameData();

        Assert.Equal((0, 0, 0, 0, 0), (data.money, data.exchangeMoney, data.resource1, data.resource2, data.resource3));
        Assert.Equal((1, 1, 1, 1), (data.pistolLevel, data.shotgunLevel, data.sniperLevel, data.ballRockLevel));
        Assert.Equal((1, 1, 1, false), (data.arenaLevel, data.playerArmorLevel, data.tutorialStage, data.tutorialCompleted));
        Assert.Empty(data.spawnersID);
        // A list shared between records would carry plots from one into another.
        Assert.NotSame(data.spawnersID, new GameData().spawnersID);
    }

    [Fact]
    public void SaveFile_WritesEveryInstanceField_InDeclarationOrder()
    {
        // A field added to the record but not to the file would silently never be saved.
        string[] fields = typeof(GameData)
            .GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .OrderBy(f => f.MetadataToken)
            .Select(f => f.Name)
            .ToArray();

        // The ints come first, then the bool, then the list, so a new int field must be declared
        // before tutorialCompleted.
        string[] written = [.. SaveFileFormat.IntMembers, nameof(GameData.tutorialCompleted), nameof(GameData.spawnersID)];
        Assert.Equal(written, fields);
    }
}
