namespace Tidehold.Game;

[Serializable]
public sealed class GameData
{
    public static bool gameLoaded;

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
}
