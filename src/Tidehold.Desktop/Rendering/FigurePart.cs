namespace Tidehold.Desktop.Rendering;

/// <summary>What a copy is to the character that shows through what hides it.</summary>
public enum FigurePart
{
    /// <summary>Scenery, anything else: it can hide the figure.</summary>
    None,
    /// <summary>The figure itself: shown as a silhouette where scenery stands in front of it.</summary>
    Figure,
    /// <summary>What the figure carries: drawn with it, it neither shows through nor counts as hiding it.</summary>
    Load,
}
