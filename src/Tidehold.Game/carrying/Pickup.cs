using System.Numerics;
using Tidehold.Platform;

namespace Tidehold.Game;

/// <summary>
/// Base of everything that flies to where it belongs along a short jump arc: resources into the bag or a
/// building, money pieces into a plot, money piles onto the exchange stack and on to the character.
/// </summary>
public class Pickup : Component
{
    /// <summary>Seconds of the flight, and of the scale and rotation tweens that run with it.</summary>
    public float flyDuration = 0.5f;
    /// <summary>Metres: height of the jump arc, in flight and in a resource's spawn jump.</summary>
    public float jumpPower = 2.5f;
    /// <summary>Divisor of a resource's scale when it flies into the character's bag.</summary>
    public float scaleModifier = 2f;

    /// <summary>Re-parents under <paramref name="parent"/> at once (keeping the world placement) and hops to
    /// <paramref name="localPosition"/> in the parent's space, turning upright on the way.</summary>
    public virtual void MoveToTarget(Transform parent, Vector3 localPosition, bool destroyOnReach)
    {
        Vanishing = destroyOnReach;
        Transform.SetParent(parent, keepWorldPlacement: true);
        // A pickup destroyed before it lands never reaches its arrival step: the tween ends quietly. The flights under
        // way wait in order with their targets, and one pair of callbacks serves them all (a recycled pickup keeps it
        // too), so a flight makes no closure.
        _flights.Enqueue((parent, destroyOnReach));
        Transform.DoLocalJump(localPosition, jumpPower, 1, flyDuration).OnComplete(_arrive ??= Arrive).OnKill(_ended ??= FlightEnded);
        Transform.DoLocalRotate(Quaternion.Identity, flyDuration);
    }

    private readonly Queue<(Transform Parent, bool DestroyOnReach)> _flights = new();
    private Action? _arrive, _ended;

    // Flights of one length end in the order they started.
    private void Arrive()
    {
        if (_flights.Count == 0) return;
        var (parent, destroyOnReach) = _flights.Peek();
        ApplyOnPickup(parent);
        if (destroyOnReach) Engine.Destroy(SceneObject);
    }

    // After the arrival, or instead of it when the flight is cut short.
    private void FlightEnded()
    {
        if (_flights.Count > 0) _flights.Dequeue();
    }

    /// <summary>On a flight that ends in its destruction: an overflow resource flying into the bag to vanish is
    /// already counted by the bag's overflow numbers, so it is not one of the stack's.</summary>
    public bool Vanishing { get; private set; }

    /// <summary>The arrival step of a flight to <paramref name="parent"/>.</summary>
    public virtual void ApplyOnPickup(Transform parent)
    {
    }

    /// <summary>Whether <paramref name="parent"/> lies in the character's hierarchy (the bag is below the object with <see cref="Player"/>).</summary>
    internal static bool IsInCharacter(Transform parent) => parent != null && parent.SceneObject.GetComponentInParent<Player>() != null;
}
