namespace Tidehold.Game;

[Serializable]
public sealed class GameData
{
    public int money;
    public int exchangeMoney;
    public int resource1;
    public int resource2;
    public int resource3;
    public int pistolLevel = 1;
    public int shotgunLevel = 1;
    public int sniperLevel = 1;
    public int ballRockLevel = 1;
    public int arenaLevel = 1;
    public int playerArmorLevel = 1;
    public int tutorialStage = 1;
    public bool tutorialCompleted;
    public List<int> spawnersID = new List<int>();

    public GameData()
    {
    }

    /// <summary>The record of a game manager's counters, with the tutorial checkpoint rule applied:
    /// progress saved in the middle of the early tutorial comes back at a fixed stage and money.
    /// The plot list is the manager's own list, not a copy.</summary>
    public GameData(GameManager gameManager)
    {
        money = gameManager.money;
        exchangeMoney = gameManager.exchangeMoney;
        resource1 = gameManager.resource1;
        resource2 = gameManager.resource2;
        resource3 = gameManager.resource3;
        pistolLevel = gameManager.pistolLevel;
        shotgunLevel = gameManager.shotgunLevel;
        sniperLevel = gameManager.sniperLevel;
        ballRockLevel = gameManager.ballRockLevel;
        arenaLevel = gameManager.arenaLevel;
        tutorialCompleted = gameManager.tutorialCompleted;
        spawnersID = gameManager.spawnersID;
        playerArmorLevel = gameManager.playerArmorLevel;

        int s = gameManager.tutorialStage;
        (tutorialStage, money) = s switch
        {
            2 => (2, 100),
            3 or 4 or 5 => (3, 50),
            6 or 7 => (7, 50),
            _ => (s, money),
        };
    }
}
