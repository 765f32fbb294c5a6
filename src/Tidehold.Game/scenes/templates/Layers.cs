namespace Tidehold.Game;

/// <summary>
/// The physics layers the templates use. The character and resources never collide with each other, nor
/// resources with resources (resources set those rules when they first run); the bag's trigger sits on the default layer so it
/// sees resources.
/// </summary>
public static class Layers
{
    public const int Default = 0;
    public const int IgnoreRaycast = 2;
    /// <summary>The water surface; the ground under it is unwalkable for agents.</summary>
    public const int Water = 4;
    /// <summary>The character's controller and ragdoll limbs.</summary>
    public const int Player = 6;
    /// <summary>Lying, flying and carried resources.</summary>
    public const int Resource = 7;
    /// <summary>Enemy colliders: the character's field of view searches only this layer.</summary>
    public const int Enemy = 8;

    public static int Mask(int layer) => 1 << layer;
}
