using System.Numerics;
using Tidehold.Platform;

namespace Tidehold.Game;

/// <summary>
/// Releases a fixed number of enemy groups, one at a time at an interval, around a spawn centre; each group is
/// drawn by weighted chance. The arena level scales the number of groups, the interval, the weights (toward later,
/// harder groups) and the enemies' toughness; a cap on living enemies holds the spawner back while the arena is full.
/// </summary>
public sealed class EnemySpawner : Component
{
    /// <summary>Half-width of the square around the centre in which enemies appear.</summary>
    public float spawnRadius = 3f;
    /// <summary>Seconds before the first group.</summary>
    public float initialSpawnTime = 3f;
    /// <summary>Seconds between groups, before the arena level's change.</summary>
    public float spawnInterval = 5f;
    /// <summary>Groups still to be released.</summary>
    public int numberOfEnemyGroups = 5;
    public Transform? spawnCentre;
    /// <summary>Extra groups per arena level above 1.</summary>
    public float bonusNumberOfGroups = 0.5f;
    /// <summary>Interval divisor per arena level above 1.</summary>
    public float spawnSpeedModifier = 1.1f;
    /// <summary>Extra maximum health per arena level.</summary>
    public float bonusHealth = 0.5f;
    /// <summary>Extra dropped resources per arena level.</summary>
    public float bonusResource = 0.5f;
    /// <summary>Extra knockback given to the character above arena level 1.</summary>
    public float bonusKnockBackPower = 0.05f;
    /// <summary>Factor applied to chance weights beyond the first pass.</summary>
    public float chanceModifier = 1.2f;
    /// <summary>The groups, in order; later entries are meant to be the harder ones.</summary>
    public Spawnee[] enemyGroups = [];
    public float totalChances;
    /// <summary>The offset drawn for the last enemy placed.</summary>
    public Vector3 randomPosition;

    private int Level => GameManager.instance != null ? GameManager.instance.arenaLevel : 1;

    protected override void OnCreate()
    {
        ModifySpawner();
        ModifyChances();
        CalculateChancesAndStartSpawningEnemies();
    }

    private void ModifySpawner()
    {
        int level = Level;
        if (level <= 1) return;
        numberOfEnemyGroups += (int)(bonusNumberOfGroups * (level - 1));
        spawnInterval *= StrictMath.Pow(spawnSpeedModifier, 1 - level);
    }

    /// <summary>At arena level L ≤ n the first L groups each gain 1; beyond that the remaining steps multiply in
    /// passes that start one entry later each time, so later groups are multiplied more often. Weights are then
    /// halved while the last group's is above 100.</summary>
    private void ModifyChances()
    {
        int n = enemyGroups.Length;
        if (n == 0) return;
        int level = Level;
        int steps = level > n ? level * n : level;
        int j = 0, s = 0;
        for (int i = 1; i <= steps; i++)
        {
            if (j == n)
            {
                s += 1;
                j = s;
            }
            if (s >= n)
            {
                s = 0;
                j = 0;
            }
            if (i <= n) enemyGroups[j].chancePower += 1f;
            else enemyGroups[j].chancePower *= chanceModifier;
            j += 1;
        }
        // Far arena levels can multiply a weight past the float range; halving infinity would never end.
        foreach (var group in enemyGroups)
            if (!float.IsFinite(group.chancePower)) group.chancePower = float.MaxValue;
        while (enemyGroups[n - 1].chancePower > 100f)
            foreach (var group in enemyGroups) group.chancePower /= 2f;
    }

    private void CalculateChancesAndStartSpawningEnemies()
    {
        foreach (var group in enemyGroups)
        {
            totalChances += group.chancePower;
            group.chanceRange = new Vector2(totalChances - group.chancePower, totalChances);
        }
        if (totalChances > 0f) StartRoutine(spawnEnemy());
    }

    /// <summary>The group whose slice holds a draw from [0, total]; none when the draw is the total itself.</summary>
    private SceneObject[]? chooseEnemyGroup() => GroupAt(Engine.Random.Range(0f, totalChances));

    internal SceneObject[]? GroupAt(float r)
    {
        foreach (var group in enemyGroups)
            if (group.chanceRange.X <= r && r < group.chanceRange.Y) return group.enemies;
        return null;
    }

    private void ModifyEnemy(Enemy enemy)
    {
        int level = Level;
        if (level <= 1) return;
        enemy.maxHealth += (int)(bonusHealth * level);
        enemy.numberOfResources += (int)(bonusResource * level);
        enemy.knockPlayerSize += bonusKnockBackPower;
    }

    private IEnumerator<Wait> spawnEnemy()
    {
        yield return Wait.ForSeconds(initialSpawnTime);
        while (true)
        {
            if (numberOfEnemyGroups <= 0) yield break;
            var gm = GameManager.instance;
            // The cap always tests the first group, whichever group comes next.
            if (gm != null && gm.enemyCount + enemyGroups[0].enemies.Length > gm.maxEnemiesOnLevel)
            {
                yield return Wait.ForSeconds(1f);
                continue;
            }
            ReleaseGroup();
            numberOfEnemyGroups -= 1;
            yield return Wait.ForSeconds(spawnInterval);
        }
    }

    private void ReleaseGroup()
    {
        var group = chooseEnemyGroup();
        if (group == null)
        {
            Engine.Log.Error($"{Name}: no enemy group was chosen");
            return;
        }
        var centre = spawnCentre != null ? spawnCentre : Transform;
        foreach (var template in group)
        {
            if (template == null || template.GetComponent<Enemy>() == null)
            {
                Engine.Log.Error($"{Name}: an enemy template of the group has no Enemy component");
                return;
            }
            float x = Engine.Random.Range(-spawnRadius, spawnRadius);
            float z = Engine.Random.Range(-spawnRadius, spawnRadius);
            randomPosition = new Vector3(x, 0f, z);
            // Built inside a scope so the arena level's changes land before the enemy's own start-up.
            using (Engine.BeginBuild())
            {
                var copy = Engine.Instantiate(template, centre.Position + randomPosition, centre.Rotation);
                ModifyEnemy(copy.GetComponent<Enemy>()!);
                // This spawn's own tint, size and props, drawn again for every copy.
                copy.GetComponent<EnemyLook>()?.Vary(Engine.Random);
            }
        }
    }
}
