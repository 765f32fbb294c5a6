using Raylib_cs;

namespace Tidehold.Desktop.Rendering;

/// <summary>raylib meshes with positions, normals, colours and 16-bit indices allocated (raylib-owned
/// memory, freed by UnloadMesh), ready to fill and upload.</summary>
internal static class MeshMemory
{
    public static Mesh Allocate(int vertexCount, int triangleCount)
    {
        var mesh = new Mesh(vertexCount, triangleCount);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocColors();
        mesh.AllocIndices();
        return mesh;
    }
}
