using Tidehold.Platform;

namespace Tidehold.Game;

/// <summary>The game's colours: bright low-poly island tones.</summary>
public static class Palette
{
    public static readonly Color Sand = Color.FromBytes(240, 214, 150);
    public static readonly Color SandDark = Color.FromBytes(214, 184, 120);
    /// <summary>The floor under the deep water off an island's shelf. Lit by the sun and the sky it comes out about the
    /// colour of the haze behind the open sea, so the sea looks the same over the island's ground as past it.</summary>
    public static readonly Color SeaFloor = Color.FromBytes(156, 191, 209);
    public static readonly Color Grass = Color.FromBytes(122, 196, 86);
    public static readonly Color GrassDark = Color.FromBytes(98, 170, 74);
    public static readonly Color GrassLight = Color.FromBytes(146, 206, 98);
    public static readonly Color Trunk = Color.FromBytes(130, 86, 52);
    public static readonly Color Leaves = Color.FromBytes(64, 160, 80);
    public static readonly Color LeavesLight = Color.FromBytes(110, 196, 96);
    public static readonly Color Rock = Color.FromBytes(150, 150, 158);
    public static readonly Color Wood = new(0.55f, 0.33f, 0.15f);
    public static readonly Color WoodCut = new(0.85f, 0.66f, 0.42f);
    public static readonly Color Stone = new(0.56f, 0.57f, 0.6f);
    public static readonly Color Crystal = new(0.25f, 0.55f, 1f);
    public static readonly Color Gold = new(1f, 0.78f, 0.2f);
    public static readonly Color HudPanel = Color.FromBytes(20, 30, 48, 190);
    public static readonly Color HudAccent = Color.FromBytes(255, 170, 40);
    public static readonly Color White = Color.White;
}
