/*
 * Builds the props of the demo island from boxes, prisms and balls, with the colours stored in the
 * vertices so that one plain material can shade them. Each method fills a fresh MeshBuilder and
 * merges it into a new mesh, so a caller should keep the result and reuse it for repeated props.
 * Most shapes stand on y = 0 with their front on -z, and DemoLayout relies on several of their
 * sizes when it places them.
 */
using System.Numerics;
using MeshBuilder = Tidehold.Platform.MeshBuilder;
using PColor = Tidehold.Platform.Color;
using PMesh = Tidehold.Platform.Mesh;

namespace Tidehold.Desktop.Demo;

/// <summary>The demo island's props, each one mesh with its colours in the vertices.</summary>
internal static class DemoMeshes
{
    private static PColor C(byte r, byte g, byte b) => PColor.FromBytes(r, g, b);

    public static readonly PColor Bark = C(135, 88, 52);
    public static readonly PColor Leaf = C(92, 186, 70);
    public static readonly PColor LeafDark = C(58, 145, 60);
    public static readonly PColor Pine = C(40, 140, 90);
    public static readonly PColor Stone = C(150, 156, 165);
    public static readonly PColor Wood = C(196, 140, 80);
    public static readonly PColor WoodDark = C(150, 98, 52);
    public static readonly PColor Wall = C(248, 236, 214);
    public static readonly PColor White = C(255, 255, 255);

    public static PMesh RoundTree(int seed)
    {
        var b = new MeshBuilder();
        b.AddPrism(Vector3.Zero, 0.22f, 0.16f, 1.3f, 6, Bark, Bark);
        // The crown's underside at 1.05 lies below the trunk's top at 1.3, so no gap shows between
        // them.
        b.AddBall(new Vector3(0, 2.0f, 0), new Vector3(1.05f, 0.95f, 1.05f), Leaf, 1, 0.12f, seed, LeafDark);
        b.AddBall(new Vector3(0.45f, 2.55f, 0.2f), new Vector3(0.6f, 0.55f, 0.6f), Leaf, 0, 0.1f, seed + 1);
        return b.BuildMerged("RoundTree" + seed);
    }

    public static PMesh PineTree()
    {
        var b = new MeshBuilder();
        b.AddPrism(Vector3.Zero, 0.2f, 0.15f, 0.8f, 6, Bark, Bark);
        // Three cones of shrinking width. Each starts below the tip of the one before (1.45
        // against 2.2, then 2.25 against 2.85), so they read as one tree; the upper two are turned
        // so their edges do not line up.
        b.AddPrism(new Vector3(0, 0.6f, 0), 1.1f, 0, 1.6f, 7, Pine, Pine);
        b.AddPrism(new Vector3(0, 1.45f, 0), 0.85f, 0, 1.4f, 7, C(52, 160, 100), Pine, 0.4f);
        b.AddPrism(new Vector3(0, 2.25f, 0), 0.6f, 0, 1.1f, 7, C(70, 178, 110), Pine, 0.8f);
        return b.BuildMerged("PineTree");
    }

    public static PMesh PalmTree()
    {
        var b = new MeshBuilder();
        Vector3 p = Vector3.Zero;
        for (int i = 0; i < 5; i++)
        {
            // The trunk leans a little more with every segment.
            Vector3 next = p + new Vector3(0.12f + i * 0.05f, 0.7f, 0);
            b.Transform = Matrix4x4.CreateTranslation(p);
            // Each segment is 0.72 tall but the next starts 0.7 higher, so the joints overlap
            // slightly.
            b.AddPrism(Vector3.Zero, 0.2f - i * 0.02f, 0.17f - i * 0.02f, 0.72f, 6, i % 2 == 0 ? Bark : C(160, 110, 65), Bark);
            p = next;
        }
        // From here p, now the trunk's top at about (1.1, 3.5, 0), is used directly in mesh
        // coordinates. Keeping the last segment's transform would shift the leaves twice.
        b.Transform = Matrix4x4.Identity;
        for (int i = 0; i < 7; i++)
        {
            float a = i * MathF.Tau / 7;
            var d = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            // At right angles to the leaf's direction, giving half its width.
            var side = new Vector3(-d.Z, 0, d.X) * 0.35f;
            // The tip hangs 0.7 below the trunk's top while the middle rises 0.15 above it, which
            // makes the leaf droop.
            Vector3 tip = p + d * 1.9f + new Vector3(0, -0.7f, 0);
            Vector3 mid = p + d * 1.0f + new Vector3(0, 0.15f, 0);
            PColor leaf = i % 2 == 0 ? Leaf : LeafDark;
            b.AddFacing(p, mid + side, mid - side, Vector3.UnitY, leaf);
            b.AddFacing(mid + side, tip, mid - side, Vector3.UnitY, leaf);
            // The same two triangles again, facing down and darker, so the leaf also has an
            // underside.
            b.AddFacing(p, mid - side, mid + side, -Vector3.UnitY, LeafDark);
            b.AddFacing(mid - side, tip, mid + side, -Vector3.UnitY, LeafDark);
        }
        // Covers the point where the leaves meet.
        b.AddBall(p + new Vector3(0, -0.15f, 0), new Vector3(0.25f), C(120, 80, 40), 0);
        return b.BuildMerged("PalmTree");
    }

    public static PMesh Rock(int seed)
    {
        var b = new MeshBuilder();
        // The ball reaches about 0.2 below y = 0, so the rock looks bedded in and not balanced on
        // the ground.
        b.AddBall(new Vector3(0, 0.35f, 0), new Vector3(0.8f, 0.55f, 0.7f), Stone, 0, 0.25f, seed, C(120, 125, 135));
        return b.BuildMerged("Rock" + seed);
    }

    public static PMesh Bush(int seed)
    {
        var b = new MeshBuilder();
        b.AddBall(new Vector3(0, 0.35f, 0), new Vector3(0.6f, 0.45f, 0.6f), C(80, 170, 70), 0, 0.18f, seed, LeafDark);
        // A different seed from the first ball, so the two do not share the same one.
        b.AddBall(new Vector3(0.35f, 0.3f, 0.2f), new Vector3(0.38f, 0.32f, 0.38f), Leaf, 0, 0.1f, seed + 5);
        return b.BuildMerged("Bush" + seed);
    }

    public static PMesh Crate()
    {
        var b = new MeshBuilder();
        // Spans y 0 to 0.8; the dock's crate stacks use that height as their layer step.
        b.AddBox(new Vector3(0, 0.4f, 0), new Vector3(0.8f), Wood, C(214, 160, 96));
        // Dark slats on each side.
        b.AddBox(new Vector3(0, 0.4f, -0.41f), new Vector3(0.84f, 0.12f, 0.03f), WoodDark);
        // The slats reach from 0.395 to 0.425, sunk a little into the crate's side at 0.4 and
        // standing out 0.025, so their faces do not coincide with it.
        b.AddBox(new Vector3(0, 0.4f, 0.41f), new Vector3(0.84f, 0.12f, 0.03f), WoodDark);
        b.AddBox(new Vector3(-0.41f, 0.4f, 0), new Vector3(0.03f, 0.12f, 0.84f), WoodDark);
        b.AddBox(new Vector3(0.41f, 0.4f, 0), new Vector3(0.03f, 0.12f, 0.84f), WoodDark);
        return b.BuildMerged("Crate");
    }

    public static PMesh House(PColor roof)
    {
        var b = new MeshBuilder();
        b.AddBox(new Vector3(0, 0.15f, 0), new Vector3(4.4f, 0.3f, 3.6f), Stone);
        b.AddBox(new Vector3(0, 1.5f, 0), new Vector3(4f, 2.4f, 3.2f), Wall);
        // With four sides the prism is a pyramid, and the turn of 45 degrees lines its edges up
        // with the walls, whose top is at 2.7.
        b.AddPrism(new Vector3(0, 2.7f, 0), 3.3f, 0, 1.9f, 4, roof, roof, MathF.PI / 4);
        // The door on -z decides how DemoLayout turns the house; its foot at 0.3 rests on the
        // stone base.
        b.AddBox(new Vector3(0, 1.05f, -1.62f), new Vector3(0.9f, 1.5f, 0.08f), WoodDark);
        foreach (float x in (ReadOnlySpan<float>)[-1.3f, 1.3f])
            b.AddBox(new Vector3(x, 1.7f, -1.62f), new Vector3(0.7f, 0.6f, 0.06f), C(120, 200, 235));
        // The top is at 4.2. DemoLayout places the smoke just above this spot, so moving the
        // chimney means changing its offset too.
        b.AddBox(new Vector3(1.2f, 3.6f, 0.6f), new Vector3(0.45f, 1.2f, 0.45f), C(170, 90, 70));
        return b.BuildMerged("House");
    }

    public static PMesh Tower()
    {
        var b = new MeshBuilder();
        // The parts stack up: shaft to 4.5, wider rim to 5.0, roof to 7.2.
        b.AddPrism(Vector3.Zero, 1.6f, 1.4f, 4.5f, 8, Stone, Stone);
        b.AddPrism(new Vector3(0, 4.5f, 0), 1.8f, 1.8f, 0.5f, 8, C(170, 175, 185), C(170, 175, 185));
        b.AddPrism(new Vector3(0, 5.0f, 0), 1.9f, 0, 2.2f, 8, C(70, 110, 200), C(70, 110, 200));
        b.AddBox(new Vector3(0, 0.9f, -1.5f), new Vector3(0.8f, 1.6f, 0.2f), WoodDark);
        return b.BuildMerged("Tower");
    }

    public static PMesh Stall(PColor cloth)
    {
        var b = new MeshBuilder();
        foreach (var (x, z) in (ReadOnlySpan<(float, float)>)[(-1.2f, -0.9f), (1.2f, -0.9f), (-1.2f, 0.9f), (1.2f, 0.9f)])
            b.AddBox(new Vector3(x, 1.1f, z), new Vector3(0.16f, 2.2f, 0.16f), WoodDark);
        // The counter is on the -z side, which DemoLayout turns towards the plaza's centre.
        b.AddBox(new Vector3(0, 0.8f, -0.7f), new Vector3(2.6f, 0.2f, 0.7f), Wood);
        b.AddPrism(new Vector3(0, 2.2f, 0), 2.0f, 0, 0.8f, 4, cloth, cloth, MathF.PI / 4);
        return b.BuildMerged("Stall");
    }

    public static PMesh FencePost()
    {
        var b = new MeshBuilder();
        b.AddBox(new Vector3(0, 0.45f, 0), new Vector3(0.16f, 0.9f, 0.16f), Wood, C(220, 170, 110));
        // The rail runs from the post's centre to z = 1.2, the distance between posts in
        // DemoLayout; both have to change together.
        b.AddBox(new Vector3(0, 0.6f, 0.6f), new Vector3(0.08f, 0.12f, 1.2f), WoodDark);
        return b.BuildMerged("FencePost");
    }

    public static PMesh Flower(PColor petal)
    {
        var b = new MeshBuilder();
        b.AddPrism(Vector3.Zero, 0.03f, 0.03f, 0.35f, 3, LeafDark, LeafDark);
        b.AddPrism(new Vector3(0, 0.4f, 0), 0.13f, 0, 0.1f, 5, petal, petal);
        // The negative height makes this cone point down from the same base, closing the blossom
        // from below.
        b.AddPrism(new Vector3(0, 0.4f, 0), 0.13f, 0, -0.08f, 5, C(255, 240, 150), petal);
        return b.BuildMerged("Flower");
    }

    public static PMesh Plank()
    {
        var b = new MeshBuilder();
        // Centred on the origin with its long side along x, so the caller sets the height of its
        // middle and turns it.
        b.AddBox(new Vector3(0, 0, 0), new Vector3(3.2f, 0.15f, 0.5f), Wood, C(210, 160, 100));
        return b.BuildMerged("Plank");
    }

    public static PMesh Pile()
    {
        var b = new MeshBuilder();
        // Begins 1.5 below the origin so that it reaches down under the dock.
        b.AddPrism(new Vector3(0, -1.5f, 0), 0.25f, 0.25f, 3.2f, 6, WoodDark, WoodDark);
        return b.BuildMerged("Pile");
    }

    public static PMesh LogPile()
    {
        var b = new MeshBuilder();
        for (int row = 0; row < 3; row++)
        {
            // Rows of three, two and one make six logs.
            for (int i = 0; i < 3 - row; i++)
            {
                // The turn lays the upright prism along x, and the shift of 0.7 centres its length
                // of 1.4. Each row moves by 0.21, half the spacing, so a log rests between the two
                // below it.
                b.Transform = Matrix4x4.CreateRotationZ(MathF.PI / 2) *
                              Matrix4x4.CreateTranslation(0.7f, 0.22f + row * 0.38f, -0.4f + i * 0.42f + row * 0.21f);
                // Both ends of a lying log can be seen, so the bottom needs a cap too.
                b.AddPrism(Vector3.Zero, 0.2f, 0.2f, 1.4f, 7, Bark, C(225, 185, 125), bottomCap: true);
            }
        }
        return b.BuildMerged("LogPile");
    }

    public static PMesh Gem()
    {
        var b = new MeshBuilder();
        b.AddPrism(new Vector3(0, 0.35f, 0), 0.28f, 0, 0.35f, 6, C(90, 225, 240), C(60, 190, 220));
        // Mirrors the upper half from the shared base at 0.35, so the points are at 0.7 and 0.
        b.AddPrism(new Vector3(0, 0.35f, 0), 0.28f, 0, -0.35f, 6, C(40, 160, 200), C(60, 190, 220));
        return b.BuildMerged("Gem");
    }

    public static PMesh Coin()
    {
        var b = new MeshBuilder();
        // Stands the coin on its edge with its flat faces towards +z and -z; starting the prism at
        // -0.05 centres its thickness of 0.1.
        b.Transform = Matrix4x4.CreateRotationX(MathF.PI / 2);
        b.AddPrism(new Vector3(0, -0.05f, 0), 0.32f, 0.32f, 0.1f, 12, C(230, 160, 30), C(255, 205, 60), bottomCap: true);
        return b.BuildMerged("Coin");
    }

    public static PMesh Plot()
    {
        var b = new MeshBuilder();
        b.AddBox(new Vector3(0, 0.05f, 0), new Vector3(4f, 0.1f, 4f), C(235, 225, 200));
        // The top at 0.13 is 0.03 above the slab's, so the green square shows inside a pale
        // border.
        b.AddBox(new Vector3(0, 0.08f, 0), new Vector3(3.4f, 0.1f, 3.4f), C(120, 200, 110));
        return b.BuildMerged("Plot");
    }
}
