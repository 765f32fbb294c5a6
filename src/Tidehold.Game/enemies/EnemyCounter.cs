using Tidehold.Platform;

namespace Tidehold.Game;

/// <summary>
/// An arena's tally of expected and destroyed enemies. This holds its scene data; the counting and
/// the win sequence arrive with the arena's own work.
/// </summary>
public sealed class EnemyCounter : Component
{
    public SceneObject? teleport;
    public SceneObject? tutorialController;
    public List<SceneObject> enemyList = [];
    public float allEnemyCounter;
    public float killedEnemyCounter;
    public bool battleWon;
    public SceneObject? chest;
}
