/*
 * Builds the coloured meshes of a humanoid from boxes, ellipsoids, cylinders and capsules, and
 * hands out one instance per distinct content. Get looks up the look and part; on a miss Build
 * assembles the part, leaving the head to BuildHead, and the result is exchanged for an equal mesh
 * from the second cache, matched through SameMesh. Both caches are static and nothing here removes
 * entries. A mesh must not be changed once returned, since other looks and its stored hash depend
 * on its content.
 */
using System.Collections.Concurrent;
using System.Numerics;

namespace Tidehold.Platform;

/// <summary>The part meshes of a humanoid look, built once per look and part and shared by every copy
/// (and every engine): each mesh lies in its part's local space. Looks that differ only where a part does not show
/// (another shirt over the same feet) share that part's mesh: the renderer draws every copy of a mesh at once, so a
/// crowd in several outfits costs a draw for each part an outfit changes, not for every part of every outfit.</summary>
internal static class HumanoidMeshes
{
    private static readonly ConcurrentDictionary<(HumanoidLook, string), Mesh> s_cache = new();
    private static readonly ConcurrentDictionary<SameMesh, Mesh> s_built = new();

    /// <summary>
    /// Threads that miss together may each build the mesh, but the inner GetOrAdd gives them one
    /// instance. An unknown part throws out of Build, so nothing is cached for it.
    /// </summary>
    public static Mesh Get(HumanoidLook look, string part) => s_cache.GetOrAdd((look, part), static key =>
    {
        Mesh built = Build(key.Item1, key.Item2);
        return s_built.GetOrAdd(new SameMesh(built), built);
    });

    /// <summary>A mesh compared by what it holds, not by reference.</summary>
    private readonly struct SameMesh(Mesh mesh) : IEquatable<SameMesh>
    {
        /// <summary>
        /// Computed once, because each lookup needs it and hashing walks the whole mesh.
        /// </summary>
        private readonly int _hash = HashOf(mesh);

        public Mesh Mesh { get; } = mesh;

        /// <summary>
        /// The hash goes first as a cheap way out; the full comparison then settles collisions.
        /// </summary>
        public bool Equals(SameMesh other) =>
            _hash == other._hash && Mesh.Name == other.Mesh.Name && Mesh.Indices.AsSpan().SequenceEqual(other.Mesh.Indices)
            && Mesh.Positions.AsSpan().SequenceEqual(other.Mesh.Positions) && Mesh.Normals.AsSpan().SequenceEqual(other.Mesh.Normals)
            && Mesh.Colors.AsSpan().SequenceEqual(other.Mesh.Colors);

        public override bool Equals(object? obj) => obj is SameMesh other && Equals(other);

        public override int GetHashCode() => _hash;

        /// <summary>
        /// Normals and index values are left out, which only risks a collision that Equals
        /// resolves. Whatever is hashed here must also be compared there.
        /// </summary>
        private static int HashOf(Mesh mesh)
        {
            var hash = new HashCode();
            hash.Add(mesh.Name);
            hash.Add(mesh.Indices.Length);
            foreach (Vector3 p in mesh.Positions) hash.Add(p);
            foreach (Color c in mesh.Colors) hash.Add(c);
            return hash.ToHashCode();
        }
    }

    /// <summary>
    /// Scales the colour but keeps alpha. Nothing is clamped here: 1.1 turns a channel of 0.95 into
    /// 1.045.
    /// </summary>
    private static Color Shade(Color c, float f) => new(c.R * f, c.G * f, c.B * f, c.A);

    private static Mesh Build(HumanoidLook look, string part)
    {
        var b = new MeshBuilder();
        // Bulk widens x and z only, so heights stay put. Hand, Foot, Neck and Head ignore it and
        // can be shared across builds.
        float w = look.Bulk;
        switch (part)
        {
            case "Hips":
                b.AddBox(new Vector3(0, -0.01f, 0), new Vector3(0.31f * w, 0.18f, 0.21f * w), look.Pants);
                // A belt in the shoe colour, so other shoes change the Hips mesh as well as the
                // Foot.
                b.AddBox(new Vector3(0, 0.07f, 0), new Vector3(0.32f * w, 0.045f, 0.22f * w), Shade(look.Shoes, 1.1f));
                break;
            case "Spine":
                b.AddBox(new Vector3(0, 0.09f, 0), new Vector3(0.28f * w, 0.2f, 0.19f * w), Shade(look.Shirt, 0.9f));
                break;
            case "Chest":
                b.AddBox(new Vector3(0, 0.14f, 0), new Vector3(0.40f * w, 0.30f, 0.23f * w), look.Shirt);
                b.AddEllipsoid(new Vector3(-0.2f * w, 0.25f, 0), new Vector3(0.085f), look.Shirt, null, 6, 4);
                b.AddEllipsoid(new Vector3(0.2f * w, 0.25f, 0), new Vector3(0.085f), look.Shirt, null, 6, 4);
                // A stripe down the front: which way the body faces reads at a glance.
                b.AddBox(new Vector3(0, 0.15f, 0.116f * w), new Vector3(0.09f, 0.24f, 0.01f), look.Accent);
                break;
            case "Neck":
                b.AddCylinder(new Vector3(0, -0.01f, 0), new Vector3(0, 0.1f, 0), 0.055f, look.Skin, 6);
                break;
            case "Head":
                BuildHead(b, look);
                break;
            case "UpperArm":
                b.AddCapsule(new Vector3(0, 0.11f, 0), new Vector3(0, -0.11f, 0), 0.056f * w, look.Shirt, 6);
                break;
            case "LowerArm":
                // With short sleeves the shirt colour stays out of this mesh, so looks with
                // different shirts can share it.
                b.AddCapsule(new Vector3(0, 0.1f, 0), new Vector3(0, -0.1f, 0), 0.048f * w, look.LongSleeves ? look.Shirt : look.Skin, 6);
                break;
            case "Hand":
                b.AddBox(new Vector3(0, -0.05f, 0.005f), new Vector3(0.075f, 0.1f, 0.05f), look.Skin);
                break;
            case "UpperLeg":
                b.AddCapsule(new Vector3(0, 0.18f, 0), new Vector3(0, -0.18f, 0), 0.075f * w, look.Pants, 6);
                break;
            case "LowerLeg":
                b.AddCapsule(new Vector3(0, 0.17f, 0), new Vector3(0, -0.17f, 0), 0.064f * w, look.Pants, 6);
                break;
            case "Foot":
                b.AddBox(new Vector3(0, -0.03f, 0.045f), new Vector3(0.11f, 0.07f, 0.24f), look.Shoes);
                b.AddBox(new Vector3(0, -0.067f, 0.045f), new Vector3(0.115f, 0.02f, 0.245f), Shade(look.Shoes, 0.6f));
                break;
            default:
                throw new ArgumentException($"no humanoid part '{part}'", nameof(part));
        }
        // The name takes part in SameMesh equality: it keeps different parts apart, and omits the
        // look so that looks can share.
        return b.Build($"Humanoid.{part}");
    }

    private static void BuildHead(MeshBuilder b, HumanoidLook look)
    {
        float s = look.HeadSize;
        // Scales offsets only; sizes need their own factor s, or features drift off the head when
        // HeadSize is not 1.
        Vector3 P(float x, float y, float z) => new Vector3(x, y, z) * s;
        b.AddEllipsoid(P(0, 0.14f, 0), new Vector3(0.135f, 0.15f, 0.14f) * s, look.Skin, null, 8, 6);
        // Face: eyes, brows, nose and mouth on the +z side.
        var eye = new Vector3(0.036f, 0.045f, 0.02f) * s;
        b.AddBox(P(-0.05f, 0.16f, 0.128f), eye, look.Eyes);
        b.AddBox(P(0.05f, 0.16f, 0.128f), eye, look.Eyes);
        var browTilt = look.Menacing ? 14f : -4f;
        // The brows take opposite tilts to mirror each other; Menacing flips the sign of both.
        b.AddBox(P(-0.052f, 0.2f, 0.128f), new Vector3(0.05f, 0.012f, 0.02f) * s, Shade(look.Hair, 0.8f), Quat.Euler(0, 0, -browTilt));
        b.AddBox(P(0.052f, 0.2f, 0.128f), new Vector3(0.05f, 0.012f, 0.02f) * s, Shade(look.Hair, 0.8f), Quat.Euler(0, 0, browTilt));
        b.AddBox(P(0, 0.12f, 0.142f), new Vector3(0.03f, 0.05f, 0.04f) * s, Shade(look.Skin, 0.9f));
        var mouth = look.Menacing ? new Vector3(0.07f, 0.03f, 0.02f) : new Vector3(0.055f, 0.012f, 0.02f);
        b.AddBox(P(0, 0.07f, 0.125f), mouth * s, look.Menacing ? Color.FromBytes(60, 20, 24) : Color.FromBytes(170, 70, 70));
        b.AddBox(P(-0.138f, 0.14f, 0), new Vector3(0.02f, 0.05f, 0.035f) * s, Shade(look.Skin, 0.92f));
        b.AddBox(P(0.138f, 0.14f, 0), new Vector3(0.02f, 0.05f, 0.035f) * s, Shade(look.Skin, 0.92f));
        // A style without a case adds no hair and does not throw.
        switch (look.HairStyle)
        {
            case HairStyle.Short:
                b.AddEllipsoid(P(0, 0.215f, -0.015f), new Vector3(0.145f, 0.095f, 0.15f) * s, look.Hair, null, 8, 4);
                b.AddBox(P(0, 0.16f, -0.1f), new Vector3(0.25f, 0.14f, 0.07f) * s, look.Hair);
                break;
            case HairStyle.Long:
                b.AddEllipsoid(P(0, 0.215f, -0.015f), new Vector3(0.15f, 0.1f, 0.155f) * s, look.Hair, null, 8, 4);
                // Reaches from y 0.23 down to -0.07, below the head's lowest point at -0.01.
                b.AddBox(P(0, 0.08f, -0.11f), new Vector3(0.27f, 0.3f, 0.08f) * s, look.Hair);
                break;
            case HairStyle.Cap:
                b.AddEllipsoid(P(0, 0.22f, 0), new Vector3(0.148f, 0.09f, 0.152f) * s, look.Hair, null, 8, 4);
                // The peak spans z 0.11 to 0.21, starting inside the head, whose front is at 0.14.
                b.AddBox(P(0, 0.215f, 0.16f), new Vector3(0.2f, 0.02f, 0.1f) * s, look.Hair);
                break;
            case HairStyle.Bald:
                b.AddEllipsoid(P(-0.06f, 0.26f, -0.03f), new Vector3(0.05f, 0.03f, 0.05f) * s, Shade(look.Skin, 0.85f), null, 6, 3);
                break;
        }
    }
}
