using System.Numerics;
using Tidehold.Platform;

namespace Tidehold.Game;

/// <summary>
/// The island's ground sheet, made when the island comes alive: by then the scene builder has laid its
/// paths, so the mesh is built once, with them (and kept for the next visit).
/// </summary>
public sealed class IslandGround : Component
{
    public string meshName = "ground";
    public Coast coast = Coast.Square(44f);
    public GroundLook look = GroundLook.Meadow;
    public Vector2[][] paths = [];
    public float pathWidth = 2.2f;

    protected override void OnCreate()
    {
        var renderer = GetComponent<MeshRenderer>();
        if (renderer == null) return;
        renderer.Mesh = Island.GroundFor(meshName, coast, look, paths.Length == 0 ? null : paths, pathWidth);
    }
}

/// <summary>The colours of an island's ground and how much it swells: grass in three shades, the beach's sand and the
/// darker sand under the water, the beach's width in metres, and the height of the low mounds inland.</summary>
public sealed record GroundLook(Color GrassDark, Color Grass, Color GrassLight, Color Sand, Color SandDark, float BeachWidth = 2.3f, float Relief = 0f)
{
    /// <summary>The base's green meadow with a narrow beach.</summary>
    public static readonly GroundLook Meadow = new(Palette.GrassDark, Palette.Grass, Palette.GrassLight, Palette.Sand, Palette.SandDark);
}
