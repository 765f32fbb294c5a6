using System.Numerics;
using Tidehold.Platform;

namespace Tidehold.Game;

/// <summary>
/// A little variety within an enemy kind's look, drawn again each time a spawn sets the enemy up (so a recycled copy
/// looks different next time): a tint from the kind's few (shared materials, so enemies alike still draw together),
/// a size a few percent either way, and now and then a small prop on the head.
/// </summary>
public sealed class EnemyLook : Component
{
    /// <summary>The kind's body materials to pick from; the first is its usual look.</summary>
    public Material[] tints = [];
    /// <summary>Smallest and largest size, as a factor of the template's.</summary>
    public Vector2 sizeRange = new(0.92f, 1.08f);
    /// <summary>Head props (hidden in the template); at most one is shown.</summary>
    public SceneObject[] props = [];
    /// <summary>Chance that one of the props is worn.</summary>
    public float propChance = 0.5f;

    private Vector3 _baseScale;
    private bool _hasBase;

    /// <summary>Draws this spawn's look. Call before the enemy's own start-up, which grows it to its scale.</summary>
    public void Vary(IRandom random)
    {
        if (!_hasBase)
        {
            _baseScale = Transform.LocalScale;
            _hasBase = true;
        }
        Transform.LocalScale = _baseScale * random.Range(sizeRange.X, sizeRange.Y);
        if (tints.Length > 0 && GetComponent<Enemy>() is { } enemy)
        {
            var tint = tints[random.Range(0, tints.Length)];
            enemy.defaultEnemyMaterial = tint;
            if (Transform.ChildCount > 0 && Transform.GetChild(0).SceneObject.GetComponent<SkinnedMeshRenderer>() is { } skin) skin.Material = tint;
        }
        int worn = props.Length > 0 && random.Range(0f, 1f) < propChance ? random.Range(0, props.Length) : -1;
        for (int i = 0; i < props.Length; i++)
            if (props[i] != null) props[i].SetActive(i == worn);
    }
}
