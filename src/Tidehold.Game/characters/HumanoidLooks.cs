using Tidehold.Platform;

namespace Tidehold.Game;

/// <summary>The looks of the game's humanoids.</summary>
public static class HumanoidLooks
{
    /// <summary>The hero: orange shirt with a white chest stripe, blue trousers, brown hair.</summary>
    public static HumanoidLook Hero { get; } = new(
        Skin: Color.FromBytes(246, 196, 160), Shirt: Color.FromBytes(244, 128, 40), Pants: Color.FromBytes(52, 84, 160),
        Shoes: Color.FromBytes(60, 44, 36), Hair: Color.FromBytes(96, 58, 32), Eyes: Color.FromBytes(30, 30, 40),
        Accent: Color.FromBytes(250, 245, 235));

    /// <summary>Green-skinned zombie in a torn purple shirt and grey trousers, glowing eyes.</summary>
    public static HumanoidLook Zombie { get; } = new(
        Skin: Color.FromBytes(120, 176, 96), Shirt: Color.FromBytes(112, 78, 140), Pants: Color.FromBytes(88, 92, 100),
        Shoes: Color.FromBytes(52, 48, 44), Hair: Color.FromBytes(60, 72, 44), Eyes: Color.FromBytes(250, 230, 80),
        Accent: Color.FromBytes(150, 40, 40))
    {
        HairStyle = HairStyle.Bald,
        Menacing = true,
        Bulk = 1.05f,
    };

    /// <summary>Grey gunner in a dark vest with a red band, in a cap.</summary>
    public static HumanoidLook Gunner { get; } = new(
        Skin: Color.FromBytes(168, 170, 176), Shirt: Color.FromBytes(64, 70, 82), Pants: Color.FromBytes(44, 48, 56),
        Shoes: Color.FromBytes(30, 30, 34), Hair: Color.FromBytes(180, 48, 44), Eyes: Color.FromBytes(240, 70, 60),
        Accent: Color.FromBytes(200, 56, 50))
    {
        HairStyle = HairStyle.Cap,
        Menacing = true,
        LongSleeves = true,
    };
}
