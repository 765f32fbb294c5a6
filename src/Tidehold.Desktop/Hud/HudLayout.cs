using System.Numerics;

namespace Tidehold.Desktop.Hud;

/// <summary>A screen rectangle in pixels, y down.</summary>
public readonly record struct HudRect(float X, float Y, float Width, float Height)
{
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public float Right => X + Width;
    public float Bottom => Y + Height;

    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;

    /// <summary>Shrinks by <paramref name="amount"/> pixels on every side.</summary>
    public HudRect Inset(float amount) => new(X + amount, Y + amount, Width - 2 * amount, Height - 2 * amount);

    public HudRect Offset(float dx, float dy) => new(X + dx, Y + dy, Width, Height);
}

/// <summary>Points on the screen that HUD elements hang from, as fractions of its size.</summary>
public static class Anchors
{
    public static readonly Vector2 TopLeft = new(0, 0);
    public static readonly Vector2 Top = new(0.5f, 0);
    public static readonly Vector2 TopRight = new(1, 0);
    public static readonly Vector2 Left = new(0, 0.5f);
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Right = new(1, 0.5f);
    public static readonly Vector2 BottomLeft = new(0, 1);
    public static readonly Vector2 Bottom = new(0.5f, 1);
    public static readonly Vector2 BottomRight = new(1, 1);
}

/// <summary>
/// HUD placement: elements are authored in pixels of a 720 px tall reference screen and hang from
/// an anchor on the real screen, so they keep their distance to the edges and grow with the
/// window's height (a wider window shows more space between the corners, not bigger boxes; one
/// narrower than 4:3 shrinks them, so the corners never run into each other).
/// </summary>
public sealed class HudLayout
{
    public const float ReferenceHeight = 720f;

    public HudLayout(float width = 1280, float height = ReferenceHeight) => Resize(width, height);

    public float Width { get; private set; }
    public float Height { get; private set; }
    /// <summary>Pixels per reference pixel.</summary>
    public float Scale { get; private set; }

    public void Resize(float width, float height)
    {
        Width = MathF.Max(1, width);
        Height = MathF.Max(1, height);
        Scale = Tidehold.Platform.Canvas.ScaleFor(new Vector2(Width, Height));
    }

    /// <summary>Reference pixels to screen pixels.</summary>
    public float Px(float reference) => reference * Scale;

    /// <summary>
    /// A box of <paramref name="size"/> (reference pixels) whose <paramref name="pivot"/> point sits
    /// at <paramref name="anchor"/> moved by <paramref name="offset"/> (reference pixels, y down).
    /// The pivot defaults to the anchor, so an element anchored top-right with offset (-20, 20)
    /// keeps its own top-right corner 20 px in from that corner.
    /// </summary>
    public HudRect Place(Vector2 anchor, Vector2 offset, Vector2 size, Vector2? pivot = null)
    {
        Vector2 p = pivot ?? anchor;
        float w = size.X * Scale, h = size.Y * Scale;
        float x = anchor.X * Width + offset.X * Scale - p.X * w;
        float y = anchor.Y * Height + offset.Y * Scale - p.Y * h;
        return new HudRect(x, y, w, h);
    }

    /// <summary>A point at <paramref name="anchor"/> moved by <paramref name="offset"/> reference pixels.</summary>
    public Vector2 Point(Vector2 anchor, Vector2 offset) =>
        new(anchor.X * Width + offset.X * Scale, anchor.Y * Height + offset.Y * Scale);
}
