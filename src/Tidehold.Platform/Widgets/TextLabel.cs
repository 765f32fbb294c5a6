using System.Numerics;

namespace Tidehold.Platform;

public enum TextSpace
{
    /// <summary>On the HUD, at the transform's position in reference pixels.</summary>
    Hud,
    /// <summary>At the transform's position in the 3D world, facing the camera.</summary>
    World,
}

public enum TextAlign
{
    Center,
    Left,
    Right,
}

/// <summary>A line of text on the HUD or in the world. World labels face the camera unless
/// <see cref="Billboard"/> is off; then they read from the front of the object (facing its -z).</summary>
public sealed class TextLabel : Component, ITweenAlpha, IDrawListMember
{
    [field: Serialized] public string Text { get; set; } = "";
    [field: Serialized] public Color Color { get; set; } = Color.White;
    /// <summary>Glyph height: reference pixels on the HUD, metres in the world (times the object's scale).</summary>
    [field: Serialized] public float Size { get; set; } = 32f;
    [field: Serialized] public TextSpace Space { get; set; }
    [field: Serialized] public TextAlign Align { get; set; }
    /// <summary>A dark outline keeps the text readable over the scene.</summary>
    [field: Serialized] public bool Outline { get; set; } = true;
    /// <summary>World labels only: turn to face the camera.</summary>
    [field: Serialized] public bool Billboard { get; set; } = true;
    /// <summary>Widest the text may run, reference pixels (HUD labels); longer text is drawn smaller to fit. 0: no limit.</summary>
    [field: Serialized] public float MaxWidth { get; set; }

    public float Alpha
    {
        get => Color.A;
        set => Color = Color with { A = Math.Clamp(value, 0f, 1f) };
    }

    /// <summary>Glyph height after the object's scale (metres for world labels, reference pixels on the HUD).</summary>
    public float ScaledSize => Size * MathF.Abs(Transform.LossyScale.Y);

    public Vector3 WorldPosition => Transform.Position;

    int IDrawListMember.DrawSlot { get; set; } = -1;

    protected internal override void OnEnable() => Engine.Drawables.Labels.Add(this);

    protected internal override void OnDisable() => Engine.Drawables.Labels.Remove(this);

    public override string ToString() => $"{base.ToString()} \"{Text}\"";
}
