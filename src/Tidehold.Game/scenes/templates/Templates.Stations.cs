using System.Numerics;
using Tidehold.Platform;

namespace Tidehold.Game;

public static partial class Templates
{
    /// <summary>Metres: side of a building plot's pad.</summary>
    public const float PlotSize = 4f;

    /// <summary>
    /// The exchange building: a house with a drop area in front (-z) whose trigger relays to the building,
    /// and a money stack at its right (+x) with its own trigger; piles sit under the stack. Exchanges 8
    /// resources a second.
    /// </summary>
    public static SceneObject ExchangeBuilding(Engine engine, PickupMoney? pile = null)
    {
        var root = engine.CreateTemplate("ExchangeBuilding");
        var mb = new MeshBuilder()
            .AddBox(new Vector3(0f, 1.1f, 0.6f), new Vector3(3f, 2.2f, 2.4f), new Color(0.95f, 0.85f, 0.55f))
            .AddBox(new Vector3(0f, 2.4f, 0.6f), new Vector3(3.3f, 0.4f, 2.7f), new Color(0.8f, 0.3f, 0.25f))
            .AddBox(new Vector3(0f, 0.7f, -0.62f), new Vector3(1.1f, 1.4f, 0.06f), new Color(0.45f, 0.3f, 0.2f))
            .AddCylinder(new Vector3(0f, 2.6f, 0.6f), new Vector3(0f, 2.7f, 0.6f), 0.5f, Palette.Gold, 10);
        AddModel(root.Transform, engine, mb.Build("ExchangeHouse"), new Material("ExchangeHouse", Color.White));
        var body = root.AddComponent<BoxCollider>();
        body.Size = new Vector3(3f, 2.2f, 2.4f);
        body.Center = new Vector3(0f, 1.1f, 0.6f);

        var building = root.AddComponent<ExchangeBuilding>();
        building.exchangeFrequency = 8f;
        building.moneyObj = pile ?? MoneyPile(engine);

        var receive = engine.CreateObject("resourceReceivePoint", root.Transform);
        receive.Transform.LocalPosition = new Vector3(0f, 1.2f, -0.4f);
        building.resourceReceivePoint = receive.Transform;

        var drop = engine.CreateObject("DropArea", root.Transform);
        drop.Transform.LocalPosition = new Vector3(0f, 0f, -2f);
        var dropTrigger = drop.AddComponent<BoxCollider>();
        dropTrigger.IsTrigger = true;
        dropTrigger.Size = new Vector3(2.4f, 2f, 2f);
        dropTrigger.Center = new Vector3(0f, 1f, 0f);
        drop.AddComponent<Trigger_ExchangeBuilding>();
        AddModel(drop.Transform, engine, new MeshBuilder().AddRing(new Vector3(0f, 0.03f, 0f), 0.8f, 1f, new Color(1f, 1f, 1f, 0.9f), 28).Build("DropRing"),
            new Material("DropRing", Color.White) { Unlit = true });

        var stack = engine.CreateObject("MoneyStack", root.Transform);
        stack.Transform.LocalPosition = new Vector3(2.3f, 0.05f, -1.2f);
        var stackTrigger = stack.AddComponent<BoxCollider>();
        stackTrigger.IsTrigger = true;
        stackTrigger.Size = new Vector3(1.6f, 2f, 1.8f);
        stackTrigger.Center = new Vector3(0.17f, 1f, 0.3f);
        building.moneyStack = stack.AddComponent<MoneyPickupTrigger>();
        AddModel(stack.Transform, engine, new MeshBuilder().AddBox(new Vector3(0.17f, -0.03f, 0.3f), new Vector3(1.1f, 0.06f, 1.4f), new Color(0.9f, 0.75f, 0.3f)).Build("StackPad"),
            new Material("StackPad", Color.White));
        // Paid for as plot 2, it comes up out of the ground like every other building.
        BuildingRise.AddTo(engine, root, new Vector2(3.3f, 2.7f), new Vector3(0f, 0f, 0.6f));
        return root;
    }

    /// <summary>
    /// A building plot site: the site object (returned) holds the plot and the spawn point, so the building
    /// stays when the plot removes itself. The plot, child "Plot", carries the <see cref="BuildingSpawner"/>,
    /// a 4 × 4 m pad with its trigger, the sign "paid/price" and the point money flies to; it starts hidden
    /// (closed) unless <paramref name="open"/>. Find the plot with
    /// <c>site.GetComponentInChildren&lt;BuildingSpawner&gt;(includeHidden: true)</c>.
    /// </summary>
    public static SceneObject BuildingPlot(Engine engine, int spawnerId, int price, SceneObject? building, int tutorialStage = 0, bool open = false, string? title = null)
    {
        var site = engine.CreateTemplate("PlotSite" + spawnerId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // The plot is the site's first child: the tutorial finds a plot there.
        var plot = engine.CreateObject("Plot", site.Transform);
        var spawnPoint = engine.CreateObject("spawnPoint", site.Transform);
        // The building rises just behind the pad, so a character standing on the pad is never inside it.
        spawnPoint.Transform.LocalPosition = new Vector3(0f, 0f, PlotSize / 2f + 0.6f);

        var pad = new MeshBuilder()
            .AddBox(new Vector3(0f, 0.025f, 0f), new Vector3(PlotSize, 0.05f, PlotSize), new Color(0.93f, 0.9f, 0.8f))
            .AddRing(new Vector3(0f, 0.06f, 0f), 1.2f, 1.45f, Palette.Gold, 28);
        AddModel(plot.Transform, engine, pad.Build("PlotPad"), new Material("PlotPad", Color.White));
        var trigger = plot.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(PlotSize, 2f, PlotSize);
        trigger.Center = new Vector3(0f, 1f, 0f);
        trigger.NavigationStatic = false;

        var receive = engine.CreateObject("moneyReceivePoint", plot.Transform);
        receive.Transform.LocalPosition = new Vector3(0f, 0.3f, 0f);

        var sign = engine.CreateObject("Sign", plot.Transform);
        sign.Transform.LocalPosition = new Vector3(0f, 0.1f, -PlotSize / 2f - 0.2f);
        // A named plot's board is wider: it reads what the plot raises before its price ("SHOTGUN 0/120").
        float board = title is null ? 1.6f : 2.7f;
        AddModel(sign.Transform, engine, new MeshBuilder()
            .AddBox(new Vector3(0f, 0.35f, 0f), new Vector3(0.12f, 0.7f, 0.12f), new Color(0.45f, 0.3f, 0.2f))
            .AddBox(new Vector3(0f, 0.95f, 0f), new Vector3(board, 0.6f, 0.1f), new Color(0.98f, 0.96f, 0.9f)).Build(title is null ? "Sign" : "WideSign"),
            new Material("Sign", Color.White));
        var text = AddWorldText(sign.Transform, engine, "Price", "", new Vector3(0f, 0.95f, -0.1f), title is null ? 0.4f : 0.34f, new Color(0.2f, 0.15f, 0.1f));
        text.Outline = false;

        var spawner = plot.AddComponent<BuildingSpawner>();
        spawner.spawnerData = new SpawnerData { spawnerID = spawnerId };
        spawner.price = price;
        spawner.tutorialStage = tutorialStage;
        spawner.building = building;
        spawner.spawnPoint = spawnPoint.Transform;
        spawner.moneyReceivePoint = receive.Transform;
        spawner.moneyText = text;
        spawner.title = title ?? "";
        spawner.SetMoneyText();
        spawner.UI_Obj = sign;
        if (!open) plot.SetActive(false);
        return site;
    }

    /// <summary>A building for a plot to raise: a house on a stone footing with a gabled roof, a door and
    /// windows facing the pad (-z), and its name on a board above the door.</summary>
    public static SceneObject SimpleBuilding(Engine engine, string name, Color wall, Color roof, string? title = null)
    {
        var root = engine.CreateTemplate(name);
        var glass = new Color(0.75f, 0.9f, 1f);
        var mb = new MeshBuilder()
            .AddBox(new Vector3(0f, 0.1f, 0.5f), new Vector3(3.5f, 0.2f, 3f), new Color(0.62f, 0.62f, 0.66f))
            .AddBox(new Vector3(0f, 1.1f, 0.5f), new Vector3(3f, 1.8f, 2.5f), wall)
            // A gabled roof: two slopes meeting over the ridge, and a gable wall filling the front.
            .AddBox(new Vector3(-0.85f, 2.42f, 0.5f), new Vector3(2.05f, 0.16f, 2.95f), roof, Quat.Euler(0f, 0f, 28f))
            .AddBox(new Vector3(0.85f, 2.42f, 0.5f), new Vector3(2.05f, 0.16f, 2.95f), roof, Quat.Euler(0f, 0f, -28f))
            .AddBox(new Vector3(0f, 2.25f, 0.5f), new Vector3(1.5f, 0.5f, 2.45f), wall)
            .AddBox(new Vector3(0f, 0.75f, -0.77f), new Vector3(0.8f, 1.3f, 0.06f), new Color(0.42f, 0.27f, 0.16f))
            .AddBox(new Vector3(-0.95f, 1.3f, -0.77f), new Vector3(0.55f, 0.5f, 0.05f), glass)
            .AddBox(new Vector3(0.95f, 1.3f, -0.77f), new Vector3(0.55f, 0.5f, 0.05f), glass)
            .AddBox(new Vector3(0f, 2.25f, -0.78f), new Vector3(1.6f, 0.4f, 0.05f), new Color(0.98f, 0.95f, 0.85f));
        AddModel(root.Transform, engine, mb.Build(name), new Material(name, Color.White));
        if (title is not null)
        {
            var label = AddWorldText(root.Transform, engine, "Title", title, new Vector3(0f, 2.25f, -0.85f), 0.3f, new Color(0.3f, 0.2f, 0.12f));
            label.Outline = false;
        }
        var body = root.AddComponent<BoxCollider>();
        body.Size = new Vector3(3f, 2f, 2.5f);
        body.Center = new Vector3(0f, 1f, 0.5f);
        BuildingRise.AddTo(engine, root, new Vector2(3.5f, 3f), new Vector3(0f, 0f, 0.5f));
        return root;
    }
}
