using System.Numerics;

namespace Tidehold.Platform;

/// <summary>
/// The root of the HUD. Its descendants are drawn over the 3D view in hierarchy order (a parent before its
/// children, siblings in order). Canvas space is measured in reference pixels of a screen 720 high and as
/// wide as the window's aspect (at least 960 wide: a narrower window scales it down), origin at the
/// bottom-left corner, y up; with the canvas at the world
/// origin a HUD transform's world position is its place on that screen, so tweens between HUD objects
/// land where they should.
/// </summary>
public sealed class Canvas : Component, IDrawListMember
{
    public const float ReferenceHeight = 720f;
    /// <summary>Narrowest screen, in reference pixels, the HUD is laid out for: narrower windows shrink it further.</summary>
    public const float MinReferenceWidth = 960f;

    /// <summary>Screen pixels per reference pixel: by the height, unless the window is narrower than 4:3.</summary>
    public static float ScaleFor(Vector2 screenPixels) =>
        MathF.Max(1e-6f, MathF.Min(MathF.Max(1f, screenPixels.Y) / ReferenceHeight, MathF.Max(1f, screenPixels.X) / MinReferenceWidth));

    /// <summary>Higher canvases draw on top.</summary>
    [field: Serialized] public int SortOrder { get; set; }

    int IDrawListMember.DrawSlot { get; set; } = -1;

    /// <summary>The order canvases draw in, bottom first: by <see cref="SortOrder"/>, then the one made first.</summary>
    public static int CompareDrawOrder(Canvas a, Canvas b)
    {
        int bySort = a.SortOrder.CompareTo(b.SortOrder);
        return bySort != 0 ? bySort : a.InstanceId.CompareTo(b.InstanceId);
    }

    /// <summary>A window of the given size in pixels, in reference pixels: 720 high, as wide as its aspect.</summary>
    public static Vector2 ReferenceSizeFor(float widthPixels, float heightPixels)
    {
        var screen = new Vector2(MathF.Max(1f, widthPixels), MathF.Max(1f, heightPixels));
        return screen / ScaleFor(screen);
    }

    /// <summary>A canvas-space point (y up) as a pixel of a screen of <paramref name="screenPixels"/> (y down).</summary>
    public static Vector2 CanvasToScreen(Vector2 canvasPoint, Vector2 screenPixels)
    {
        float scale = ScaleFor(screenPixels);
        return new Vector2(canvasPoint.X * scale, screenPixels.Y - canvasPoint.Y * scale);
    }

    public static Vector2 ScreenToCanvas(Vector2 screenPoint, Vector2 screenPixels)
    {
        float scale = ScaleFor(screenPixels);
        return new Vector2(screenPoint.X / scale, (screenPixels.Y - screenPoint.Y) / scale);
    }

    /// <summary>A world position of a HUD transform in this canvas's space.</summary>
    public Vector2 WorldToCanvas(Vector3 world)
    {
        var local = Transform.InverseTransformPoint(world);
        return new Vector2(local.X, local.Y);
    }

    /// <summary>
    /// The rectangle a HUD widget of <paramref name="size"/> reference pixels covers when its
    /// <paramref name="pivot"/> (0..1, (0, 0) = bottom-left) sits at <paramref name="transform"/>'s position,
    /// scaled by the transform's scale: bottom-left corner and size, canvas space.
    /// </summary>
    public static (Vector2 Min, Vector2 Size) RectOf(Transform transform, Vector2 size, Vector2 pivot) =>
        RectIn(transform, size, pivot, transform.SceneObject.GetComponentInParent<Canvas>());

    internal static (Vector2 Min, Vector2 Size) RectIn(Transform transform, Vector2 size, Vector2 pivot, Canvas? canvas)
    {
        var world = transform.Position;
        var scale = transform.LossyScale;
        Vector2 at;
        if (canvas is null)
        {
            at = new Vector2(world.X, world.Y);
        }
        else
        {
            at = canvas.WorldToCanvas(world);
            var cs = canvas.Transform.LossyScale;
            scale = new Vector3(Div(scale.X, cs.X), Div(scale.Y, cs.Y), 1f);
        }
        var scaled = new Vector2(size.X * MathF.Abs(scale.X), size.Y * MathF.Abs(scale.Y));
        return (at - pivot * scaled, scaled);
    }

    /// <summary><see cref="RectOf"/> in pixels of a screen of <paramref name="screenPixels"/> (y down).</summary>
    public static ScreenRect ScreenRectOf(Transform transform, Vector2 size, Vector2 pivot, Vector2 screenPixels)
    {
        var (min, extent) = RectOf(transform, size, pivot);
        float scale = ScaleFor(screenPixels);
        var topLeft = CanvasToScreen(new Vector2(min.X, min.Y + extent.Y), screenPixels);
        return new ScreenRect(topLeft.X, topLeft.Y, extent.X * scale, extent.Y * scale);
    }

    protected internal override void OnEnable() => Engine.Drawables.Canvases.Add(this);

    protected internal override void OnDisable() => Engine.Drawables.Canvases.Remove(this);

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-9f ? a : a / b;
}

/// <summary>Pins its object to a point of the screen: <see cref="Anchor"/> (0..1, from the bottom-left)
/// of the engine's <see cref="Drawables.CanvasSize"/> plus <see cref="Offset"/> reference pixels, when shown, in
/// every late step, and at once when the canvas size changes (paused or not). Children placed relative to it
/// follow the screen's edges when the window's shape changes.</summary>
public sealed class HudAnchor : Component, ILateStep, IDrawListMember
{
    [field: Serialized] public Vector2 Anchor { get; set; }
    [field: Serialized] public Vector2 Offset { get; set; }

    int IDrawListMember.DrawSlot { get; set; } = -1;

    protected internal override void OnEnable()
    {
        Engine.Drawables.Anchors.Add(this);
        Apply();
    }

    protected internal override void OnDisable() => Engine.Drawables.Anchors.Remove(this);

    public void OnLateFrame() => Apply();

    /// <summary>Puts the object at its screen point; true when it moved.</summary>
    public bool Apply()
    {
        var size = Engine.Drawables.CanvasSize;
        var p = new Vector2(Anchor.X * size.X, Anchor.Y * size.Y) + Offset;
        var current = Transform.Position;
        if (current.X == p.X && current.Y == p.Y) return false;
        Transform.Position = new Vector3(p, current.Z);
        return true;
    }
}

/// <summary>A screen rectangle in pixels, y down (what the desktop draws into and hit-tests).</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);

    public bool Contains(Vector2 point) => point.X >= X && point.X < X + Width && point.Y >= Y && point.Y < Y + Height;
}
