namespace Tidehold.Platform;

/// <summary>Draws a mesh at its object's placement with a material (the material's colour multiplies the
/// mesh's vertex colours). Parts of a character name their <see cref="Skin"/>, whose material, when set,
/// replaces theirs, so one swap recolours the whole body.</summary>
public sealed class MeshRenderer : Component, IDrawListMember
{
    [field: Serialized] public Mesh? Mesh { get; set; }
    [field: Serialized] public Material? Material { get; set; }
    /// <summary>The body this part belongs to; its material wins over the part's own.</summary>
    [field: Serialized] public SkinnedMeshRenderer? Skin { get; set; }
    [field: Serialized] public bool CastShadows { get; set; } = true;

    /// <summary>What the desktop draws with: the skin's material if the part has a skin with one, else its own.</summary>
    public Material? EffectiveMaterial
    {
        get
        {
            var skin = Skin;
            if (skin is not null && !skin.IsDestroyed && skin.Material is { } shared) return shared;
            return Material;
        }
    }

    int IDrawListMember.DrawSlot { get; set; } = -1;

    protected internal override void OnEnable() => Engine.Drawables.Meshes.Add(this);

    protected internal override void OnDisable() => Engine.Drawables.Meshes.Remove(this);
}

/// <summary>
/// The body of a character built from parts: it draws nothing itself, but its <see cref="Material"/>
/// is what every part that names it is drawn with. Gameplay flashes a character by setting it.
/// </summary>
public sealed class SkinnedMeshRenderer : Component
{
    [field: Serialized] public Material? Material { get; set; }

    /// <summary>Appends the part renderers under this object that belong to this body.</summary>
    public void GetParts(List<MeshRenderer> results)
    {
        int start = results.Count;
        SceneObject.GetComponentsInChildren(results, includeHidden: true);
        for (int i = results.Count - 1; i >= start; i--)
            if (!ReferenceEquals(results[i].Skin, this)) results.RemoveAt(i);
    }
}
