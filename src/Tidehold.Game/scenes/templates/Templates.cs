using System.Numerics;
using Tidehold.Platform;

namespace Tidehold.Game;

/// <summary>
/// Templates (object trees in no scene) for the base's playable pieces: the character, the three resources,
/// money pieces and piles, the exchange building and building plots. Scene data copies them with
/// <see cref="Engine.Instantiate(SceneObject, Vector3, Quaternion, Transform?)"/>.
/// </summary>
public static partial class Templates
{
    /// <summary>Exchange price per kind: wood, stone, crystal.</summary>
    public static int PriceOf(ResourceType kind) => kind switch
    {
        ResourceType.Resource1 => 5,
        ResourceType.Resource2 => 10,
        _ => 20,
    };

    /// <summary>A lying resource: a brown log (Resource1), a grey block (Resource2) or a blue gem (Resource3),
    /// about 0.9 m across so a carried one (half size) fills a 0.5 m bag slot. Its trigger box sits on
    /// <see cref="Layers.Resource"/>.</summary>
    public static Resource Resource(Engine engine, ResourceType kind)
    {
        var root = engine.CreateTemplate(kind switch
        {
            ResourceType.Resource1 => "Wood",
            ResourceType.Resource2 => "Stone",
            _ => "Crystal",
        });
        root.Layer = Layers.Resource;
        // Dropped by every felled enemy and gone into the bag or a building; what waits for one holds it by LiveRef.
        root.Recycled = true;
        var mb = new MeshBuilder();
        Vector3 box;
        switch (kind)
        {
            case ResourceType.Resource1:
                mb.AddCylinder(new Vector3(-0.45f, 0.3f, 0f), new Vector3(0.45f, 0.3f, 0f), 0.3f, Palette.Wood, 7);
                mb.AddCylinder(new Vector3(-0.47f, 0.3f, 0f), new Vector3(-0.44f, 0.3f, 0f), 0.24f, Palette.WoodCut, 7);
                mb.AddCylinder(new Vector3(0.44f, 0.3f, 0f), new Vector3(0.47f, 0.3f, 0f), 0.24f, Palette.WoodCut, 7);
                box = new Vector3(0.95f, 0.6f, 0.6f);
                break;
            case ResourceType.Resource2:
                mb.AddBox(new Vector3(0f, 0.38f, 0f), new Vector3(0.85f, 0.75f, 0.8f), Palette.Stone, Quat.Euler(0f, 12f, 4f));
                mb.AddBox(new Vector3(0.1f, 0.72f, -0.05f), new Vector3(0.5f, 0.12f, 0.45f), Palette.Stone with { R = 0.62f, G = 0.63f, B = 0.66f });
                box = new Vector3(0.9f, 0.8f, 0.85f);
                break;
            default:
                mb.AddTaperedCylinder(new Vector3(0f, 0f, 0f), new Vector3(0f, 0.35f, 0f), 0.05f, 0.38f, Palette.Crystal, 6);
                mb.AddTaperedCylinder(new Vector3(0f, 0.35f, 0f), new Vector3(0f, 0.9f, 0f), 0.38f, 0f, Palette.Crystal with { G = 0.7f }, 6);
                box = new Vector3(0.76f, 0.9f, 0.76f);
                break;
        }
        AddModel(root.Transform, engine, mb.Build(root.Name), new Material(root.Name, Color.White));
        var collider = root.AddComponent<BoxCollider>();
        collider.IsTrigger = true;
        collider.Size = box;
        collider.Center = new Vector3(0f, box.Y / 2f, 0f);
        collider.NavigationStatic = false;
        var resource = root.AddComponent<Resource>();
        resource.resourceType = kind;
        resource.exchangePrice = PriceOf(kind);
        return resource;
    }

    /// <summary>The three resource templates, indexed by <see cref="ResourceType"/>.</summary>
    public static Resource[] Resources(Engine engine) =>
        [Resource(engine, ResourceType.Resource1), Resource(engine, ResourceType.Resource2), Resource(engine, ResourceType.Resource3)];

    /// <summary>A gold coin the character throws into plots; each pays <see cref="Money.moneyAmount"/> on the first throw.</summary>
    public static Money Money(Engine engine)
    {
        var root = engine.CreateTemplate("Money");
        // Thrown by the handful into plots and gone on arrival; nothing keeps a piece afterwards.
        root.Recycled = true;
        var mb = new MeshBuilder().AddCylinder(new Vector3(0f, -0.03f, 0f), new Vector3(0f, 0.03f, 0f), 0.22f, Palette.Gold, 10);
        AddModel(root.Transform, engine, mb.Build("Coin"), new Material("Coin", Color.White));
        var money = root.AddComponent<Money>();
        money.moneyAmount = 5;
        money.flyDuration = 0.4f;
        money.jumpPower = 1.5f;
        return money;
    }

    /// <summary>A banded pile of notes, sized to the exchange stack's 0.35 × 0.6 × 0.12 m pile grid.</summary>
    public static PickupMoney MoneyPile(Engine engine)
    {
        var root = engine.CreateTemplate("MoneyPile");
        var mb = new MeshBuilder()
            .AddBox(new Vector3(0f, 0.055f, 0f), new Vector3(0.32f, 0.11f, 0.55f), new Color(0.35f, 0.75f, 0.35f))
            .AddBox(new Vector3(0f, 0.056f, 0f), new Vector3(0.33f, 0.115f, 0.1f), Palette.Gold);
        AddModel(root.Transform, engine, mb.Build("MoneyPile"), new Material("MoneyPile", Color.White));
        return root.AddComponent<PickupMoney>();
    }

    /// <summary>A child "Model" drawing <paramref name="mesh"/>: the first child, so flashes and swaps find it.</summary>
    internal static MeshRenderer AddModel(Transform parent, Engine engine, Mesh mesh, Material material, string name = "Model")
    {
        var model = engine.CreateObject(name, parent);
        var renderer = model.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = material;
        return renderer;
    }

    /// <summary>A world-space text label on a new child.</summary>
    internal static TextLabel AddWorldText(Transform parent, Engine engine, string name, string text, Vector3 localPosition, float size, Color color)
    {
        var o = engine.CreateObject(name, parent);
        o.Transform.LocalPosition = localPosition;
        var label = o.AddComponent<TextLabel>();
        label.Space = TextSpace.World;
        label.Text = text;
        label.Size = size;
        label.Color = color;
        return label;
    }
}
