namespace Tidehold.Platform;

/// <summary>How <c>AddForce</c> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, applied over one fixed step: Δv = F / mass × step.</summary>
    Force = 0,
    /// <summary>An acceleration in m/s², applied over one fixed step, mass ignored: Δv = a × step.</summary>
    Acceleration = 5,
    /// <summary>An impulse in N·s: Δv = J / mass.</summary>
    Impulse = 1,
    /// <summary>A velocity change in m/s, mass ignored.</summary>
    VelocityChange = 2,
}

/// <summary>Whether a query reports trigger colliders. Queries report them unless told otherwise: the
/// water surface is a trigger and rays looking down for it must see it.</summary>
public enum QueryTriggerInteraction
{
    Collide = 0,
    Ignore = 1,
}

/// <summary>Axis of a capsule in its collider's local space.</summary>
public enum CapsuleDirection
{
    X = 0,
    Y = 1,
    Z = 2,
}
