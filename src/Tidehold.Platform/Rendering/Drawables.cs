using System.Runtime.CompilerServices;

namespace Tidehold.Platform;

/// <summary>
/// The live drawable components of one engine (enabled, on shown objects), kept current as they are
/// shown, hidden and destroyed, so the desktop walks flat lists each frame instead of the scene tree.
/// Order within a list is not meaningful; HUD draw order comes from each canvas's hierarchy.
/// </summary>
public sealed class Drawables
{
    private static readonly ConditionalWeakTable<Engine, Drawables> s_byEngine = new();

    public static Drawables Of(Engine engine) => s_byEngine.GetValue(engine, static _ => new Drawables());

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

    /// <summary>This engine's screen in canvas reference pixels: 720 high, as wide as the window's aspect
    /// (the host sets it when the window changes; headless runs keep 1280 x 720).</summary>
    public System.Numerics.Vector2 CanvasSize { get; private set; } = new(1280, Canvas.ReferenceHeight);

    /// <summary>Sets <see cref="CanvasSize"/> for a window of the given size in pixels.</summary>
    public void SetScreenSize(float widthPixels, float heightPixels) => CanvasSize = Canvas.ReferenceSizeFor(widthPixels, heightPixels);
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
