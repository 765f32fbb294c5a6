namespace Tidehold.Platform;

/// <summary>How a surface is shaded: a base colour multiplied with the mesh's vertex colours.</summary>
public sealed class Material(string name, Color color)
{
    public string Name { get; } = name;
    public Color Color { get; set; } = color;
    /// <summary>Unlit surfaces ignore the sun (markers, glows, flashes).</summary>
    public bool Unlit { get; set; }
    /// <summary>0..1 of extra self-light added on top of the lit colour (hit flashes).</summary>
    public float Emission { get; set; }
    /// <summary>Whether the surface blocks the sun for what lies under it (the ground and flat markers do not).</summary>
    public bool CastsShadows { get; set; } = true;

    public override string ToString() => Name;
}
