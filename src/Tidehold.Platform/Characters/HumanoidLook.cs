namespace Tidehold.Platform;

public enum HairStyle
{
    Short,
    Long,
    Bald,
    Cap,
}

/// <summary>
/// How a built humanoid looks: part colours, hair, a few proportions, and the face (eyes, mouth). Looks are
/// values: equal looks share their meshes. The game's characters have theirs.
/// </summary>
public sealed record HumanoidLook(Color Skin, Color Shirt, Color Pants, Color Shoes, Color Hair, Color Eyes, Color Accent)
{
    public HairStyle HairStyle { get; init; } = HairStyle.Short;
    /// <summary>Width of the torso and limbs, 1 = standard.</summary>
    public float Bulk { get; init; } = 1f;
    public float HeadSize { get; init; } = 1f;
    /// <summary>Sleeves down to the wrists (shirt-coloured forearms).</summary>
    public bool LongSleeves { get; init; }
    /// <summary>Open, dark mouth and brows drawn low: an angry or undead face.</summary>
    public bool Menacing { get; init; }
}
