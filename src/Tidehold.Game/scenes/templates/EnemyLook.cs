using System.Numerics;
using Tidehold.Platform;

namespace Tidehold.Game;

/// <summary>The clothes an enemy kind comes in: for each outfit, the meshes of the body's parts (in the order of
/// <see cref="EnemyLook.parts"/>). One set per kind, shared by every enemy of it, so enemies dressed alike still draw
/// together.</summary>
public sealed class EnemyOutfits(Mesh[][] meshes)
{
    public Mesh[][] Meshes { get; } = meshes;
}

/// <summary>
/// A little variety within an enemy kind's look, drawn again each time a spawn sets the enemy up (so a recycled copy
/// looks different next time): one of the kind's outfits (a shirt of another colour; what reads first from above), a
/// tint of the whole body from the kind's few (shared materials), a size a few percent either way, and now and then a
/// small prop.
/// </summary>
public sealed class EnemyLook : Component
{
    /// <summary>The kind's body materials to pick from; the first is its usual look.</summary>
    public Material[] tints = [];
    /// <summary>The body's part renderers, which the outfits dress.</summary>
    public MeshRenderer[] parts = [];
    public EnemyOutfits? outfits;
    /// <summary>Smallest and largest size, as a factor of the template's.</summary>
    public Vector2 sizeRange = new(0.92f, 1.08f);
    /// <summary>Props (hidden in the template); at most one is shown.</summary>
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
        if (outfits != null && outfits.Meshes.Length > 0)
        {
            var outfit = outfits.Meshes[random.Range(0, outfits.Meshes.Length)];
            for (int i = 0; i < parts.Length && i < outfit.Length; i++)
                if (parts[i] != null) parts[i].Mesh = outfit[i];
        }
        int worn = props.Length > 0 && random.Range(0f, 1f) < propChance ? random.Range(0, props.Length) : -1;
        for (int i = 0; i < props.Length; i++)
            if (props[i] != null) props[i].SetActive(i == worn);
    }
}
