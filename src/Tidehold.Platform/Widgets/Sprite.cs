namespace Tidehold.Platform;

/// <summary>A picture for images and icons. Sprites carry no pixels: the desktop draws each by its name
/// ("coin", "wood", "stone", "crystal", "circle", "ring", "arrow", "heart", "pistol", ...); an unknown name
/// draws as a plain rounded box in the image's colour.</summary>
public sealed class Sprite(string name)
{
    public string Name { get; } = name;
    public override string ToString() => Name;
}
