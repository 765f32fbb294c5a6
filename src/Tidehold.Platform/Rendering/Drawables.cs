using System.Numerics;

namespace Tidehold.Platform;

/// <summary>
/// The live drawable components of one engine (<see cref="Engine.Drawables"/>) (enabled, on shown objects), kept current as they are
/// shown, hidden and destroyed, so the desktop walks flat lists each frame instead of the scene tree.
/// Order within a list is not meaningful; HUD draw order comes from each canvas's hierarchy.
/// </summary>
public sealed class Drawables
{
    private long _cameraActivations;

    internal Drawables()
    {
    }

    /// <summary>The engine's lists: the same as <see cref="Engine.Drawables"/>.</summary>
    public static Drawables Of(Engine engine) => engine.Drawables;

    public DrawList<MeshRenderer> Meshes { get; } = new();
    /// <summary>Every shown text label, HUD and world alike (see <see cref="TextLabel.Space"/>).</summary>
    public DrawList<TextLabel> Labels { get; } = new();
    public DrawList<Image> WorldImages { get; } = new();
    public DrawList<VolumetricLine> Lines { get; } = new();
    public DrawList<ParticleEmitter> Particles { get; } = new();
    public DrawList<BlobShadow> Shadows { get; } = new();
    public DrawList<Canvas> Canvases { get; } = new();
    public DrawList<FullScreenImage> FullScreenImages { get; } = new();
    public DrawList<VirtualCamera> Cameras { get; } = new();

    /// <summary>Numbers the cameras in the order they were shown (the last shown wins a tie of priorities).</summary>
    internal long NextCameraActivation() => ++_cameraActivations;

    /// <summary>Figures drawn through what hides them (the player's character).</summary>
    public DrawList<ShowThroughFigure> ShowThrough { get; } = new();
    /// <summary>Shown, enabled switches on buttons.</summary>
    public DrawList<Toggle> Toggles { get; } = new();
    /// <summary>Shown, enabled buttons (on a canvas or not: <see cref="ButtonAt"/> takes only those on one).</summary>
    public DrawList<Button> Buttons { get; } = new();
    /// <summary>Shown, enabled <see cref="HudAnchor"/>s, laid out again whenever <see cref="CanvasSize"/> changes.</summary>
    public DrawList<HudAnchor> Anchors { get; } = new();

    /// <summary>This engine's screen in canvas reference pixels: 720 high, as wide as the window's aspect
    /// (the host sets it when the window changes; headless runs keep 1280 x 720).</summary>
    public Vector2 CanvasSize { get; private set; } = new(1280, Canvas.ReferenceHeight);

    /// <summary>Sets <see cref="CanvasSize"/> for a window of the given size in pixels.</summary>
    public void SetScreenSize(float widthPixels, float heightPixels) => SetCanvasSize(Canvas.ReferenceSizeFor(widthPixels, heightPixels));

    /// <summary>Sets <see cref="CanvasSize"/>; a change lays every anchored HUD object out again at once, in a frame
    /// or not (a window resized while the game is paused shows the new layout straight away).</summary>
    public void SetCanvasSize(Vector2 canvasSize)
    {
        if (canvasSize == CanvasSize || !(canvasSize.X > 0f && canvasSize.Y > 0f)) return;
        CanvasSize = canvasSize;
        // An anchor under another moves when its parent does: repeat until nothing moves (once per nesting level).
        for (int pass = 0; pass < 8; pass++)
        {
            bool moved = false;
            for (int i = 0; i < Anchors.Count; i++) moved |= Anchors[i].Apply();
            if (!moved) break;
        }
    }

    /// <summary>
    /// The button a click at <paramref name="canvasPoint"/> lands on, or null: of the shown, enabled buttons on a shown
    /// canvas whose rectangle holds the point, the one drawn last (on top: the higher canvas, then later in hierarchy
    /// order). Interactable or not: a dimmed button on top still takes the click and does nothing. The engine delivers
    /// clicks through this, and the window's hover and press looks and the joystick's start use it too.
    /// </summary>
    public Button? ButtonAt(Vector2 canvasPoint)
    {
        Button? top = null;
        Canvas? topCanvas = null;
        for (int i = 0; i < Buttons.Count; i++)
        {
            var button = Buttons[i];
            var canvas = button.SceneObject.GetComponentInParent<Canvas>();
            if (canvas is null || !canvas.IsActiveAndEnabled) continue;
            var (min, size) = Canvas.RectIn(button.Transform, button.Size, button.Pivot, canvas);
            if (canvasPoint.X < min.X || canvasPoint.X >= min.X + size.X || canvasPoint.Y < min.Y || canvasPoint.Y >= min.Y + size.Y) continue;
            if (top is null || DrawnAfter(button, canvas, top, topCanvas!))
            {
                top = button;
                topCanvas = canvas;
            }
        }
        return top;
    }

    private static bool DrawnAfter(Button a, Canvas canvasA, Button b, Canvas canvasB)
    {
        if (!ReferenceEquals(canvasA, canvasB)) return Canvas.CompareDrawOrder(canvasA, canvasB) > 0;
        return Transform.ComesAfterInHierarchy(a.Transform, b.Transform);
    }
}

/// <summary>A list with constant-time add and remove; each member remembers its slot.</summary>
public sealed class DrawList<T> where T : Component, IDrawListMember
{
    private readonly List<T> _items = [];

    public int Count => _items.Count;
    public T this[int index] => _items[index];

    internal void Add(T item)
    {
        if (item.DrawSlot >= 0) return;
        item.DrawSlot = _items.Count;
        _items.Add(item);
    }

    internal void Remove(T item)
    {
        int slot = item.DrawSlot;
        if (slot < 0 || slot >= _items.Count || !ReferenceEquals(_items[slot], item)) return;
        int last = _items.Count - 1;
        if (slot != last)
        {
            var moved = _items[last];
            _items[slot] = moved;
            moved.DrawSlot = slot;
        }
        _items.RemoveAt(last);
        item.DrawSlot = -1;
    }
}

/// <summary>A component kept in a <see cref="DrawList{T}"/>.</summary>
public interface IDrawListMember
{
    int DrawSlot { get; set; }
}
