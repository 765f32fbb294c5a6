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
    public float size = 44f;
    public Vector2[][] paths = [];
    public float pathWidth = 2.2f;
    /// <summary>Metres: width of a channel across the middle (along x); 0 for none.</summary>
    public float channel;

    protected override void OnCreate()
    {
        var renderer = GetComponent<MeshRenderer>();
        if (renderer == null) return;
        renderer.Mesh = Island.GroundFor(meshName, size, paths.Length == 0 ? null : paths, pathWidth, channel);
    }
}
