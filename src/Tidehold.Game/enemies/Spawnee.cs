using System.Numerics;
using Tidehold.Platform;

namespace Tidehold.Game;

/// <summary>One enemy group a spawner may release: its templates, its weight, and its slice of the cumulative weights.</summary>
[Serializable]
public sealed class Spawnee
{
    public SceneObject[] enemies = [];
    public float chancePower;
    /// <summary>[x, y) of the cumulative weights, filled when the spawner starts.</summary>
    public Vector2 chanceRange;
}
