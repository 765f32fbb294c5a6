/*
 * Checks what the GameData constructor records from a GameManager: stages 2 to 7 get a fixed
 * amount of money and some of them another stage, while the other rows pass through unchanged.
 */
namespace Tidehold.Game.Tests.core;

[Collection(GameStatics.Name)]
public sealed class CheckpointTests
{
    [Theory]
    [InlineData(0, 37, 0, 37)]
    [InlineData(1, 37, 1, 37)]
    [InlineData(2, 37, 2, 100)]
    [InlineData(3, 37, 3, 50)]
    [InlineData(4, 37, 3, 50)]
    [InlineData(5, 37, 3, 50)]
    [InlineData(6, 37, 7, 50)]
    [InlineData(7, 37, 7, 50)]
    [InlineData(8, 37, 8, 37)]
    [InlineData(11, 500, 11, 500)]
    public void Record_AppliesTheTutorialCheckpointRule(int stage, int money, int expectedStage, int expectedMoney)
    {
        using var w = new GameWorld();
        var gm = w.AddGameManager(loadGame: false, g =>
        {
            g.tutorialStage = stage;
            g.money = money;
            // Stage 5 is recorded with the flag set, and its row still expects the step back to
            // stage 3.
            g.tutorialCompleted = stage == 5;
        });
        var data = new GameData(gm);
        Assert.Equal(expectedStage, data.tutorialStage);
        Assert.Equal(expectedMoney, data.money);
        Assert.Same(gm.spawnersID, data.spawnersID);
    }
}
