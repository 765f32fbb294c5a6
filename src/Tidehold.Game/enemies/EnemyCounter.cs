using System.Globalization;
using Tidehold.Platform;

namespace Tidehold.Game;

/// <summary>
/// An arena's tally: works out how many enemies the arena's spawners will release, shows the enemy bar with the
/// kills over that total, and when the kills equal it runs the win: the chest appears, a line names the cleared
/// arena, the bag reaches every resource lying around for two seconds, then the arena level rises, the way home
/// opens and the progress is saved.
/// </summary>
public sealed class EnemyCounter : Component
{
    /// <summary>The way home; hidden in the scene and shown after the win.</summary>
    public SceneObject? teleport;
    /// <summary>The arena's guide back to the teleport.</summary>
    public TutorialController? tutorialController;
    /// <summary>The living enemies, kept by the enemies themselves.</summary>
    public List<SceneObject> enemyList = [];
    public float allEnemyCounter;
    public float killedEnemyCounter;
    public bool battleWon;
    /// <summary>The reward chest; hidden in the scene and shown at the win.</summary>
    public SceneObject? chest;
    public EnemySpawner[] enemySpawners = [];

    /// <summary>Metres: the bag's reach in play, and while the win lets it sweep the arena.</summary>
    private const float _bagReach = 2f, _sweepReach = 100f;

    protected override void OnFirstRun()
    {
        var gm = GameManager.instance;
        if (gm != null) gm.enemyCounter = this;
        battleWon = false;
        Engine.Log.Info(Number(allEnemyCounter));
        allEnemyCounter += ExpectedEnemies(enemySpawners);
        var hud = gm != null ? gm.UiManager : UI_Manager.instance;
        if (hud != null)
        {
            if (hud.enemyBar != null) hud.enemyBar.SetActive(true);
            if (hud.enemyBarText != null) hud.enemyBarText.Text = UI_Manager.EnemyBarText(killedEnemyCounter, allEnemyCounter);
        }
        StartRoutine(WinTextTimer());
    }

    /// <summary>Groups taken in turn with one index carried from spawner to spawner (restarting at 0 where it is not
    /// valid); exact when all groups of a spawner have the same size.</summary>
    public static float ExpectedEnemies(EnemySpawner[] spawners)
    {
        float total = 0f;
        int k = 0;
        foreach (var spawner in spawners)
        {
            if (spawner == null) continue;
            var groups = spawner.enemyGroups;
            for (int release = 0; release < spawner.numberOfEnemyGroups; release++)
            {
                if (k < 0 || k >= groups.Length) k = 0;
                if (groups.Length == 0) break;
                total += groups[k].enemies.Length;
                k = k + 1 == groups.Length ? 0 : k + 1;
            }
        }
        return total;
    }

    private IEnumerator<Wait> WinTextTimer()
    {
        yield return Wait.Until(() => killedEnemyCounter == allEnemyCounter);
        battleWon = true;
        if (chest != null) chest.SetActive(true);
        if (AudioManager.instance != null) AudioManager.instance.PlayAudio("Complete");
        var gm = GameManager.instance;
        var hud = gm != null ? gm.UiManager : UI_Manager.instance;
        int level = gm != null ? gm.arenaLevel : 1;
        if (hud != null && hud.winCondition != null)
        {
            hud.winCondition.Text = "Arena " + level.ToString(CultureInfo.InvariantCulture) + " Cleared";
            hud.winCondition.SceneObject.SetActive(true);
        }
        var player = Player.instance;
        var reach = BagReach(player);
        if (reach != null) reach.Radius = _sweepReach;
        if (player != null && player.arrowIndicator != null) player.arrowIndicator.SetActive(false);
        yield return Wait.ForRealSeconds(2f);
        if (reach != null) reach.Radius = _bagReach;
        if (hud != null && hud.winCondition != null) hud.winCondition.SceneObject.SetActive(false);
        if (gm != null) gm.UpdateArenaLevel();
        if (teleport != null) teleport.SetActive(true);
        if (gm != null)
        {
            if (gm.tutorialStage == 5 && gm.stage5 != null) BuildingSpawner.CompleteStage(gm.stage5);
            gm.SaveGame();
        }
    }

    private static SphereCollider? BagReach(Player? player) =>
        player != null && player.playerBag != null ? player.playerBag.GetComponent<SphereCollider>() : null;

    /// <summary>Whole numbers print without a decimal part (0/15).</summary>
    private static string Number(float value) => value.ToString(CultureInfo.InvariantCulture);
}
