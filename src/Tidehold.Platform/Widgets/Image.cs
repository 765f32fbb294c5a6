using System.Numerics;

namespace Tidehold.Platform;

public enum ImageFill
{
    /// <summary>The whole picture.</summary>
    None,
    /// <summary>A pie slice growing clockwise from the top.</summary>
    Radial,
    /// <summary>From the left edge.</summary>
    Horizontal,
    /// <summary>From the bottom edge.</summary>
    Vertical,
}

/// <summary>
/// A sprite (or, without one, a rounded box) tinted with a colour. Under a <see cref="Canvas"/> it is a HUD
/// rectangle of <see cref="Size"/> reference pixels whose <see cref="Pivot"/> sits at the transform's
/// position. Elsewhere it is a quad in the world, <see cref="Size"/> metres, lying in the object's local
/// x-y plane around the pivot (turn the object to lay it on the ground: the teleport and weapon-stand
/// rings). <see cref="FillAmount"/> (0..1) shows part of it, as <see cref="Fill"/> says.
/// </summary>
public sealed class Image : Component, ITweenAlpha, IDrawListMember
{
    [Serialized] private float _fillAmount = 1f;
    private bool _inWorld;

    [field: Serialized] public Sprite? Sprite { get; set; }
    [field: Serialized] public Color Color { get; set; } = Color.White;
    /// <summary>Reference pixels on the HUD, metres in the world (times the object's scale).</summary>
    [field: Serialized] public Vector2 Size { get; set; } = new(100f, 100f);
    /// <summary>Point of the rectangle at the transform's position, 0..1, (0, 0) = bottom-left.</summary>
    [field: Serialized] public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    /// <summary>Corner rounding of a sprite-less box, 0 (square) .. 1 (fully round ends).</summary>
    [field: Serialized] public float Roundness { get; set; }
    [field: Serialized] public ImageFill Fill { get; set; } = ImageFill.Radial;
    /// <summary>Keep the sprite's proportions inside the rectangle.</summary>
    [field: Serialized] public bool PreserveAspect { get; set; }

    /// <summary>Share shown, clamped to 0..1 when set (a full ring stays exactly full).</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The colour's alpha.</summary>
    public float Alpha
    {
        get => Color.A;
        set => Color = Color with { A = Math.Clamp(value, 0f, 1f) };
    }

    /// <summary>True when drawn in the world rather than on a HUD canvas (decided when shown).</summary>
    public bool IsWorldSpace => _inWorld;

    /// <summary>HUD rectangle in canvas space (bottom-left corner, size).</summary>
    public (Vector2 Min, Vector2 Size) CanvasRect => Canvas.RectOf(Transform, Size, Pivot);

    public ScreenRect GetScreenRect(Vector2 screenPixels) => Canvas.ScreenRectOf(Transform, Size, Pivot, screenPixels);

    int IDrawListMember.DrawSlot { get; set; } = -1;

    protected internal override void OnEnable()
    {
        _inWorld = SceneObject.GetComponentInParent<Canvas>() is null;
        if (_inWorld) Engine.Drawables.WorldImages.Add(this);
    }

    protected internal override void OnDisable() => Engine.Drawables.WorldImages.Remove(this);
}

/// <summary>A colour (or sprite) over the whole screen, above the HUD: the fade between scenes.</summary>
public sealed class FullScreenImage : Component, ITweenAlpha, IDrawListMember
{
    [field: Serialized] public Color Color { get; set; } = Color.Black with { A = 0f };
    [field: Serialized] public Sprite? Sprite { get; set; }

    public float Alpha
    {
        get => Color.A;
        set => Color = Color with { A = Math.Clamp(value, 0f, 1f) };
    }

    int IDrawListMember.DrawSlot { get; set; } = -1;

    protected internal override void OnEnable() => Engine.Drawables.FullScreenImages.Add(this);

    protected internal override void OnDisable() => Engine.Drawables.FullScreenImages.Remove(this);
}
