/*
 * Checks how meshes are cut into pieces, how a copy's placement and material are packed into one
 * matrix, and how the basic shapes are built. A piece has its own small vertex list, whose
 * SourceVertices lead back to the vertices of the whole mesh, and the splitting tests go back
 * through it to compare triangles with the input. The shape tests build a mesh and hand it, with a
 * point on its inner side, to one shared check of winding and normals.
 */
using System.Numerics;
using Tidehold.Desktop.Rendering;
using MeshBuilder = Tidehold.Platform.MeshBuilder;
using PColor = Tidehold.Platform.Color;
using PMesh = Tidehold.Platform.Mesh;

namespace Tidehold.Desktop.Tests;

public class MeshChunkerTests
{
    [Fact]
    public void SmallMeshesGoUpInOnePieceUnchanged()
    {
        List<MeshChunk> chunks = MeshChunker.Split(4, [0, 1, 2, 2, 3, 0]);
        MeshChunk c = Assert.Single(chunks);
        Assert.Equal([0, 1, 2, 3], c.SourceVertices);
        Assert.Equal([0, 1, 2, 2, 3, 0], c.Indices.Select(i => (int)i));
    }

    [Fact]
    public void LargeMeshesSplitWithEveryTriangleWholeAndInOrder()
    {
        // A strip of 40 triangles over 42 vertices, split into pieces of at most 8 vertices.
        var indices = new List<int>();
        // In a strip each second triangle runs the other way round, so its first two corners are
        // swapped to keep all of them facing the same side: 0, 1, 2 is followed by 2, 1, 3. The
        // last triangle ends at vertex 41, which makes 42 vertices.
        for (int t = 0; t < 40; t++) indices.AddRange(t % 2 == 0 ? [t, t + 1, t + 2] : [t + 1, t, t + 2]);
        List<MeshChunk> chunks = MeshChunker.Split(42, indices.ToArray(), maxVertices: 8);

        Assert.True(chunks.Count > 1);
        var rebuilt = new List<int>();
        foreach (MeshChunk c in chunks)
        {
            Assert.True(c.SourceVertices.Length <= 8);
            Assert.Equal(0, c.Indices.Length % 3);
            // Turns the piece's own indices back into those of the whole mesh.
            rebuilt.AddRange(c.Indices.Select(i => c.SourceVertices[i]));
        }
        // Comparing the full lists in order shows at once that no triangle was lost, repeated,
        // moved or turned over.
        Assert.Equal(indices, rebuilt);
    }

    [Fact]
    public void BigMeshesSplitByArea_EachTriangleInOnePieceNearItsNeighbours()
    {
        // A flat 60 x 60 grid of separate triangles (flat shading: three vertices each), 21 600 vertices.
        var positions = new List<Vector3>();
        var indices = new List<int>();
        for (int z = 0; z < 60; z++)
        {
            for (int x = 0; x < 60; x++)
            {
                // Each cell gives two triangles, both wound to face up. That makes 60 * 60 * 2 =
                // 7200 triangles with three vertices each.
                foreach (var (a, b, c) in (ReadOnlySpan<(Vector3, Vector3, Vector3)>)[(new(x, 0, z), new(x, 0, z + 1), new(x + 1, 0, z)), (new(x + 1, 0, z), new(x, 0, z + 1), new(x + 1, 0, z + 1))])
                {
                    // No vertex is shared, so the first 300 indices refer only to the first 300
                    // positions. The small mesh at the end of the test depends on that.
                    indices.AddRange([positions.Count, positions.Count + 1, positions.Count + 2]);
                    positions.AddRange([a, b, c]);
                }
            }
        }
        List<MeshChunk> chunks = MeshChunker.SplitByArea(positions.ToArray(), indices.ToArray(), pieceVertices: 1200);

        // 21 600 vertices at 1200 a piece would be 18 full pieces; the range leaves room for
        // uneven cuts.
        Assert.InRange(chunks.Count, 16, 25);
        var triangles = new HashSet<(int, int, int)>();
        foreach (MeshChunk c in chunks)
        {
            // A piece covers its own patch of ground, not the whole island.
            float minX = c.SourceVertices.Min(v => positions[v].X), maxX = c.SourceVertices.Max(v => positions[v].X);
            // The whole grid is 60 wide, so a piece may span less than a third of it in X.
            Assert.True(maxX - minX < 20f);
            for (int i = 0; i < c.Indices.Length; i += 3)
                Assert.True(triangles.Add((c.SourceVertices[c.Indices[i]], c.SourceVertices[c.Indices[i + 1]], c.SourceVertices[c.Indices[i + 2]])));
        }
        // Add returns false for a triangle seen before, so none came twice. With the count
        // matching as well, none is missing.
        Assert.Equal(indices.Count / 3, triangles.Count);
        // Small meshes are not split.
        Assert.Single(MeshChunker.SplitByArea(positions.Take(300).ToArray(), indices.Take(300).ToArray()));
    }

    [Fact]
    public void ACopyCarriesItsColourAndGlow_AndGivesItsPlacementBack()
    {
        // Vectors are rows here, so the copy is scaled first, then turned, then moved.
        Matrix4x4 world = Matrix4x4.CreateScale(2f) * Matrix4x4.CreateRotationY(0.7f) * Matrix4x4.CreateTranslation(3, 1, -4);
        var material = new Tidehold.Platform.Material("Red", new PColor(0.9f, 0.2f, 0.1f)) { Emission = 0.5f };
        // Pack uses the fourth column: the colour goes into its first three places and 1 + glow
        // into the last, so an emission of 0.5 is stored as 1.5.
        Matrix4x4 packed = MeshBatcher.Pack(world, material);
        // The shader reads the colour and glow where an affine placement keeps (0, 0, 0, 1).
        Assert.Equal((0.9f, 0.2f, 0.1f, 1.5f), (packed.M14, packed.M24, packed.M34, packed.M44));
        // Compared without tolerance, so Unpack has to put back exactly 0, 0, 0 and 1 in that
        // column.
        Assert.Equal(world, MeshBatcher.Unpack(packed));
    }
}

/// <summary>The one mesh builder, for the shapes the demo island is made of.</summary>
public class ShapeBuilderTests
{
    /// <summary>Every triangle's (b - a) x (c - a) must point away from the shape's centre: the renderer culls the other side.</summary>
    private static void AssertFacesPointOutward(PMesh mesh, Vector3 centre)
    {
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            Vector3 a = mesh.Positions[mesh.Indices[t]], b = mesh.Positions[mesh.Indices[t + 1]], c = mesh.Positions[mesh.Indices[t + 2]];
            Vector3 n = Vector3.Cross(b - a, c - a);
            // The triangle's middle, seen from the given centre, must lie on the side its normal
            // points to. This holds only for convex shapes with the centre inside. A triangle
            // without area has a zero normal and fails too.
            Assert.True(Vector3.Dot(n, (a + b + c) / 3 - centre) > 0, $"{mesh.Name}: triangle {t / 3} faces inward");
            // A dot product of 0.999 allows about 2.6 degrees between the stored normal and the
            // one from the winding. Only the first corner's normal is read.
            Assert.True(Vector3.Dot(Vector3.Normalize(n), mesh.Normals[mesh.Indices[t]]) > 0.999f, $"{mesh.Name}: normal {t / 3} disagrees with winding");
        }
    }

    [Fact]
    public void ConvexShapesFaceOutward()
    {
        // Each shape gets a fresh builder, because BuildMerged would otherwise include the parts
        // added earlier.
        var b = new MeshBuilder();
        b.AddBox(new Vector3(1, 2, 3), new Vector3(2, 1, 4), PColor.White, PColor.White);
        AssertFacesPointOutward(b.BuildMerged("box"), new Vector3(1, 2, 3));

        b = new MeshBuilder();
        b.AddPrism(Vector3.Zero, 1, 0.6f, 2, 7, PColor.White, PColor.White, bottomCap: true);
        AssertFacesPointOutward(b.BuildMerged("frustum"), new Vector3(0, 1, 0));

        b = new MeshBuilder();
        // A top radius of 0 closes the prism to a point. The centre passed below sits at a quarter
        // of the height, well inside the wide lower part.
        b.AddPrism(Vector3.Zero, 1, 0, 2, 5, PColor.White, PColor.White, bottomCap: true);
        AssertFacesPointOutward(b.BuildMerged("cone"), new Vector3(0, 0.5f, 0));

        b = new MeshBuilder();
        // Jitter makes the ball uneven, so the facing check also covers displaced vertices, and
        // the fixed seed gives the same ball on each run.
        b.AddBall(new Vector3(0, 1, 0), new Vector3(1, 0.6f, 1), PColor.White, subdivide: 1, jitter: 0.15f, seed: 3);
        AssertFacesPointOutward(b.BuildMerged("ball"), new Vector3(0, 1, 0));
    }

    [Fact]
    public void TransformedPartsKeepTheirWinding()
    {
        // The quarter turn lays the prism's upward axis along negative X, and the move then puts
        // it between X = 5 and X = 3. Its middle is therefore (4, 0, 0).
        var b = new MeshBuilder { Transform = Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(5, 0, 0) };
        b.AddPrism(Vector3.Zero, 0.5f, 0.5f, 2, 6, PColor.White, PColor.White, bottomCap: true);
        AssertFacesPointOutward(b.BuildMerged("log"), new Vector3(4, 0, 0));
    }

    [Fact]
    public void FlatFacesShareTheirCorners()
    {
        var b = new MeshBuilder();
        b.AddBox(Vector3.Zero, Vector3.One, PColor.White, PColor.White);
        PMesh box = b.BuildMerged("box");
        // Six faces of two triangles make 36 indices. Each face keeps four corners of its own, 24
        // in all, since corners shared between faces could not hold a separate flat normal for
        // each.
        Assert.Equal(36, box.Indices.Length);
        Assert.Equal(24, box.Positions.Length);
    }

    [Fact]
    public void ShadowDiscsFaceUpAndFadeToTheRim()
    {
        PMesh disc = BlobShadows.BuildDisc(16);
        // A flat disc has no inside, so a point below it stands in for the centre, and facing away
        // from it means facing up.
        AssertFacesPointOutward(disc, new Vector3(0, -1, 0));
        Assert.Equal(1f, disc.Colors[0].A);
        // The disc has radius 1 around the origin, so vertices farther out than 0.99 are taken as
        // its rim, where the shadow must be fully transparent.
        Assert.All(disc.Positions.Zip(disc.Colors).Where(p => p.First.Length() > 0.99f), p => Assert.Equal(0f, p.Second.A));
    }
}
