/*
 * Works out where the island's static props, labels and points of interest go, all within the
 * constructor. Build lays out the fixed places first (houses, tower, stalls, plots, dock, field)
 * and then scatters plants and rocks into the space left. Add records each prop together with its
 * position, and the scatter step tests candidates against those positions, so fixed props must be
 * added before it runs. The finished lists and points are then read through the properties.
 */
using System.Numerics;
using PColor = Tidehold.Platform.Color;
using PMaterial = Tidehold.Platform.Material;
using PMesh = Tidehold.Platform.Mesh;

namespace Tidehold.Desktop.Demo;

/// <summary>One static prop of the demo: which mesh, how it is shaded, where it stands.</summary>
internal readonly record struct Prop(PMesh Mesh, PMaterial Material, Matrix4x4 World);

/// <summary>A text that hangs over a prop.</summary>
internal readonly record struct PropLabel(string Text, Vector3 Position, float Height, Raylib_cs.Color Color);

/// <summary>
/// Places the demo island's props: buildings round a plaza, a dock, a fenced field, woods, rocks,
/// bushes and flowers scattered by a seeded random so every run looks the same.
/// </summary>
internal sealed class DemoLayout
{
    private readonly Island _island;
    /// <summary>
    /// The sequence is shared by all scatter calls, so adding, removing or reordering a draw moves
    /// everything placed after it.
    /// </summary>
    private readonly Random _random = new(7);
    /// <summary>
    /// Positions of the props added so far, which TooClose searches.
    /// </summary>
    private readonly List<Vector3> _occupied = [];
    private readonly PMaterial _plain = new("VertexColour", PColor.White);

    public DemoLayout(Island island)
    {
        // Must be set before Build, which asks the island for ground heights.
        _island = island;
        Build();
    }

    public List<Prop> Props { get; } = [];
    public List<PropLabel> Labels { get; } = [];
    /// <summary>Building plots the player can pay into, centre on the ground.</summary>
    public List<Vector3> Plots { get; } = [];
    /// <summary>Chimney tops (smoke) and the exchange (sparkles).</summary>
    public List<Vector3> Chimneys { get; } = [];
    public Vector3 Exchange { get; private set; }
    /// <summary>Where the dock leaves the beach.</summary>
    public Vector3 DockStart { get; private set; }
    public Vector3 TowerTop { get; private set; }
    /// <summary>
    /// A point 0.8 above the ground, inside the enlarged crate that BuildDock puts there.
    /// </summary>
    public Vector3 LaserTarget { get; private set; }

    private float Ground(float x, float z) => _island.Height(x, z);

    private void Add(PMesh mesh, Vector3 position, float yaw = 0, float scale = 1, PMaterial? material = null)
    {
        // Scale, then turn, then move: with the move first, the scale and turn would also act on
        // the position and shift the prop about the island.
        Props.Add(new Prop(mesh, material ?? _plain,
            Matrix4x4.CreateScale(scale) * Matrix4x4.CreateRotationY(yaw) * Matrix4x4.CreateTranslation(position)));
        _occupied.Add(position);
    }

    private Vector3 OnGround(float x, float z) => new(x, Ground(x, z), z);

    private void Build()
    {
        var white = new Raylib_cs.Color(255, 255, 255, 255);
        var gold = new Raylib_cs.Color(255, 214, 90, 255);

        // Plaza: houses in a ring, facing the middle.
        PMesh[] houses = [DemoMeshes.House(PColor.FromBytes(215, 80, 60)), DemoMeshes.House(PColor.FromBytes(70, 120, 210)), DemoMeshes.House(PColor.FromBytes(235, 150, 50))];
        string[] names = ["Exchange", "Weapons", "Armor", "Home", "Market", "Workshop"];
        for (int i = 0; i < 6; i++)
        {
            // Six steps of 60 degrees, starting at 27.
            float a = MathF.PI * 0.15f + i * MathF.Tau / 6;
            Vector3 p = OnGround(MathF.Cos(a) * 11, MathF.Sin(a) * 11);
            // Door (local -z) towards the plaza centre.
            float yaw = MathF.Atan2(-p.X, -p.Z) + MathF.PI;
            // The yaw aims +z at the centre and adds half a turn, since the door is on -z. With
            // three roof colours and six places, houses opposite each other match.
            Add(houses[i % houses.Length], p, yaw);
            Labels.Add(new PropLabel(names[i], p + new Vector3(0, 5.4f, 0), 0.7f, white));
            if (i == 0) Exchange = p + new Vector3(0, 3.2f, 0);
            // The offset is the chimney's place in the house mesh, 0.1 above its top at 4.2. It
            // has to be turned by the house's yaw, or the smoke would rise beside the chimney.
            Chimneys.Add(p + Vector3.Transform(new Vector3(1.2f, 4.3f, 0.6f), Matrix4x4.CreateRotationY(yaw)));
        }

        PMesh tower = DemoMeshes.Tower();
        Vector3 towerAt = OnGround(-4, 17);
        Add(tower, towerAt);
        TowerTop = towerAt + new Vector3(0, 4.9f, 0);
        Labels.Add(new PropLabel("Arena 3", towerAt + new Vector3(0, 7.8f, 0), 0.9f, gold));

        PMesh[] stalls = [DemoMeshes.Stall(PColor.FromBytes(240, 90, 90)), DemoMeshes.Stall(PColor.FromBytes(90, 180, 240))];
        for (int i = 0; i < 4; i++)
        {
            // Quarter steps on a radius of 5.2, inside the ring of houses.
            float a = i * MathF.Tau / 4 + 0.4f;
            Vector3 p = OnGround(MathF.Cos(a) * 5.2f, MathF.Sin(a) * 5.2f);
            Add(stalls[i % 2], p, MathF.Atan2(-p.X, -p.Z) + MathF.PI);
            Labels.Add(new PropLabel(i % 2 == 0 ? "Fruit" : "Fish", p + new Vector3(0, 3.3f, 0), 0.45f, white));
        }

        PMesh plot = DemoMeshes.Plot();
        foreach (var (x, z) in (ReadOnlySpan<(float, float)>)[(-6f, -16f), (0f, -17.5f), (6f, -16f)])
        {
            Vector3 p = OnGround(x, z);
            Add(plot, p);
            // The position in this list is the plot's index, so the order of the coordinates above
            // matters to readers that go by index.
            Plots.Add(p);
        }

        // Has to run before Scatter, which reads DockStart to keep the dock area free.
        BuildDock(gold);
        BuildField();
        Scatter(white);
    }

    private void BuildDock(Raylib_cs.Color gold)
    {
        PMesh plank = DemoMeshes.Plank(), pile = DemoMeshes.Pile(), crate = DemoMeshes.Crate();
        // Planks run out from the east beach over the water.
        float dockStart = _island.ShoreAt(MathF.Atan2(-2, 1)) * 0.86f;
        DockStart = new Vector3(dockStart, 0, -2);
        for (int i = 0; i < 24; i++)
        {
            float x = dockStart + i * 0.55f;
            // The quarter turn lays the plank's long side across the dock. The small extra angle
            // cycles through -0.02, 0 and 0.02 so the boards look uneven.
            Add(plank, new Vector3(x, 0.55f, -2f), MathF.PI / 2 + (i % 3 - 1) * 0.02f);
            if (i % 4 == 0)
            {
                Add(pile, new Vector3(x, 0.5f, -3.5f));
                Add(pile, new Vector3(x, 0.5f, -0.5f));
            }
        }
        for (int i = 0; i < 36; i++)
        {
            // Six stacks of two layers with three crates each. For example, i = 22 gives stack 3,
            // layer 1, slot 1, the crate that carries the stack's label.
            int stack = i / 6, layer = i % 6 / 3, slot = i % 3;
            float x = dockStart - 11f + stack * 1.6f + slot % 2 * 0.1f, z = -7.5f + slot * 0.85f;
            // The step of 0.8 equals the crate's height, so the upper layer rests on the lower
            // one.
            Vector3 p = OnGround(x, z) + new Vector3(0, layer * 0.8f, 0);
            // A varied yaw from 0 to 0.5 worked out from i, which leaves the random sequence
            // untouched: i = 1 gives 4 * 0.05 = 0.2.
            Add(crate, p, (i * 37 % 11) * 0.05f);
            if (layer == 1 && slot == 1) Labels.Add(new PropLabel("x6", p + new Vector3(0, 1.2f, 0), 0.4f, gold));
        }
        PMesh logs = DemoMeshes.LogPile(), gem = DemoMeshes.Gem();
        for (int i = 0; i < 5; i++)
        {
            Vector3 p = OnGround(8 + i * 2.2f, 9 + i * 0.4f);
            Add(logs, p, i * 0.3f);
            Labels.Add(new PropLabel("Wood", p + new Vector3(0.7f, 1.6f, 0), 0.35f, new Raylib_cs.Color(255, 230, 190, 255)));
        }
        for (int i = 0; i < 8; i++)
        {
            // Two rows of four; the integer division i / 4 picks the row.
            Vector3 p = OnGround(-18 + (i % 4) * 1.3f, 12 + (i / 4) * 1.4f);
            Add(gem, p, i * 0.7f);
            if (i % 2 == 0) Labels.Add(new PropLabel("Gem", p + new Vector3(0, 1.0f, 0), 0.35f, new Raylib_cs.Color(170, 250, 255, 255)));
        }
        LaserTarget = OnGround(-9, 21) + new Vector3(0, 0.8f, 0);
        // Takes the height off again so the crate stands on the ground. At scale 1.3 it is 1.04
        // tall and encloses the target point.
        Add(crate, LaserTarget - new Vector3(0, 0.8f, 0), 0.3f, 1.3f);
    }

    private void BuildField()
    {
        PMesh post = DemoMeshes.FencePost();
        // A fenced field west of the plaza: posts every 1.2 m with a rail to the next one.
        for (int i = 0; i < 12; i++)
        {
            Add(post, OnGround(-21, -7 + i * 1.2f));
            Add(post, OnGround(-11.6f, -7 + i * 1.2f));
        }
        for (int i = 0; i < 8; i++)
        {
            // The post's rail points to +z, so this turn makes it run towards -x along the two
            // short sides.
            Add(post, OnGround(-20.4f + i * 1.2f, -7.6f), -MathF.PI / 2);
            Add(post, OnGround(-20.4f + i * 1.2f, 7.2f), -MathF.PI / 2);
        }
    }

    private void Scatter(Raylib_cs.Color white)
    {
        // Each variant is built once here and shared by the props that use it.
        PMesh[] rounds = [DemoMeshes.RoundTree(1), DemoMeshes.RoundTree(2), DemoMeshes.RoundTree(3)];
        PMesh pine = DemoMeshes.PineTree(), palm = DemoMeshes.PalmTree();
        PMesh[] rocks = [DemoMeshes.Rock(4), DemoMeshes.Rock(5), DemoMeshes.Rock(6)];
        PMesh[] bushes = [DemoMeshes.Bush(7), DemoMeshes.Bush(8)];
        PMesh[] flowers = [DemoMeshes.Flower(PColor.FromBytes(255, 90, 120)), DemoMeshes.Flower(PColor.FromBytes(255, 220, 60)), DemoMeshes.Flower(PColor.FromBytes(240, 240, 255))];

        // Order matters: every call keeps its spacing from all props already added, whatever their
        // kind, so the big trees choose first and the flowers fill the gaps.
        Place(70, 0.15f, 0.74f, 3.2f, p => Add(rounds[_random.Next(3)], p, Yaw(), 0.85f + 0.4f * Next()));
        Place(45, 0.3f, 0.76f, 3f, p => Add(pine, p, Yaw(), 0.8f + 0.5f * Next()));
        Place(34, 0.8f, 0.9f, 2.5f, p => Add(palm, p, Yaw(), 0.9f + 0.3f * Next()));
        // The reach goes past 1, so some rocks can land beyond the shoreline. They are sunk by
        // 0.15 to sit in the ground.
        Place(55, 0.2f, 1.08f, 1.6f, p => Add(rocks[_random.Next(3)], p - new Vector3(0, 0.15f, 0), Yaw(), 0.5f + 0.9f * Next()));
        Place(70, 0.15f, 0.78f, 1.4f, p => Add(bushes[_random.Next(2)], p, Yaw(), 0.7f + 0.5f * Next()));
        Place(110, 0.1f, 0.75f, 0.5f, p => Add(flowers[_random.Next(3)], p, Yaw(), 0.9f + 0.4f * Next()));
        for (int i = 0; i < 6; i++)
        {
            float a = i * 1.1f + 0.3f;
            Vector3 p = OnGround(MathF.Cos(a) * 19, MathF.Sin(a) * 19);
            Labels.Add(new PropLabel(i % 2 == 0 ? "Forest" : "Quarry", p + new Vector3(0, 3.6f, 0), 0.5f, white));
        }
    }

    /// <summary>Puts <paramref name="count"/> things between two reaches of the island, away from the plaza and from each other.</summary>
    private void Place(int count, float minReach, float maxReach, float spacing, Action<Vector3> add)
    {
        int placed = 0;
        // Gives up after 40 tries per item, so a crowded band ends with fewer than count instead
        // of looping forever.
        for (int attempt = 0; attempt < count * 40 && placed < count; attempt++)
        {
            float a = Next() * MathF.Tau;
            // The square root pushes points outwards, where the ring is longer, to avoid crowding
            // near the centre. With the shore at 40, reaches 0.15 to 0.74 and a draw of 0.25, r is
            // 40 * 0.445 = 17.8.
            float r = _island.ShoreAt(a) * (minReach + (maxReach - minReach) * MathF.Sqrt(Next()));
            Vector3 p = OnGround(MathF.Cos(a) * r, MathF.Sin(a) * r);
            // Keeps clear the plaza, whose houses stand at radius 11; squares are compared to save
            // a root.
            if (p.X * p.X + p.Z * p.Z < 14.5f * 14.5f) continue;
            // Covers the dock and the crate stacks, which begin 11 before DockStart.
            if (p.X > DockStart.X - 12 && p.Z > -9 && p.Z < 1) continue;
            // Covers the fenced field with a small margin; it must follow any change in
            // BuildField.
            if (p.X < -10 && p.X > -22 && p.Z > -8.5f && p.Z < 8) continue;
            // Covers the three plots, whose 4 by 4 slabs reach x = 8 and z from -14 to -19.5.
            if (p.Z < -13 && p.Z > -20 && MathF.Abs(p.X) < 9) continue;
            if (TooClose(p, spacing)) continue;
            add(p);
            placed++;
        }
    }

    private bool TooClose(Vector3 p, float spacing)
    {
        // Height is ignored, and a prop exactly at the spacing is still allowed.
        foreach (Vector3 o in _occupied)
            if ((o.X - p.X) * (o.X - p.X) + (o.Z - p.Z) * (o.Z - p.Z) < spacing * spacing) return true;
        return false;
    }

    private float Next() => (float)_random.NextDouble();

    private float Yaw() => Next() * MathF.Tau;
}
