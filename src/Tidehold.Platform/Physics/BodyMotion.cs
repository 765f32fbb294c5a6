/*
 * Names how a physics body moves, chosen at creation.
 */
namespace Tidehold.Platform.Physics;

internal enum BodyMotion
{
    Static,
    /// <summary>
    /// Used by KinematicCapsule, which places its body by teleport.
    /// </summary>
    Kinematic,
    Dynamic,
}
