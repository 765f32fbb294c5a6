using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace Tidehold.Platform;

/// <summary>
/// Base of scene objects, transforms and components. Destroying one marks it at once; from then on it
/// compares equal to null, so <c>x == null</c> and <see cref="Exists"/> both read a destroyed object as gone.
/// Use those two checks for engine objects, not <c>is null</c> or <c>?.</c>, which bypass the operator.
/// </summary>
public abstract class EngineObject
{
    /// <summary>Creation number, unique in its engine and the same in every run of the same play; gives stable
    /// orderings where hash order would not. A recycled copy gets a new number when it is handed out again: it is a
    /// new object. Zero for a component not yet on an object.</summary>
    public long InstanceId { get; private set; }

    public bool IsDestroyed { get; private protected set; }

    private protected void TakeId(Engine engine) => InstanceId = engine.NextInstanceId();

    /// <summary>Brings a recycled object back: a new creation number, no longer destroyed.</summary>
    private protected void Revive(Engine engine)
    {
        TakeId(engine);
        IsDestroyed = false;
    }

    public static bool Exists([NotNullWhen(true)] EngineObject? o) => o is not null && !o.IsDestroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aAlive = Exists(a), bAlive = Exists(b);
        if (!aAlive || !bAlive) return aAlive == bAlive;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public override bool Equals(object? obj) => ReferenceEquals(this, obj);

    public override int GetHashCode() => RuntimeHelpers.GetHashCode(this);
}
