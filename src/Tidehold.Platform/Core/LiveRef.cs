namespace Tidehold.Platform;

/// <summary>
/// A reference kept to one life of an engine object: <see cref="Target"/> is the object while that life lasts and
/// null from its destruction on, also once a recycled copy brings the same object back as a new life (a new
/// <see cref="EngineObject.InstanceId"/>). Hold a copy of a recycled template this way wherever the reference outlives
/// the frame (a shot's target, a list of the living enemies, resources waiting for the bag): a plain reference would
/// read the copy's next life as the one it meant. Copying a component copies it as a plain reference would be:
/// remapped into the copy when it names something of the copied tree.
/// </summary>
public readonly struct LiveRef<T> : IEquatable<LiveRef<T>>
    where T : EngineObject
{
    private readonly T? _target;
    private readonly long _life;

    public LiveRef(T? target)
    {
        if (!EngineObject.Exists(target)) return;
        _target = target;
        _life = target.InstanceId;
    }

    /// <summary>The object, or null once the life this was taken of is over.</summary>
    public T? Target => _target is not null && !_target.IsDestroyed && _target.InstanceId == _life ? _target : null;

    public bool IsAlive => Target is not null;

    public static implicit operator LiveRef<T>(T? target) => new(target);

    /// <summary>The same reference in a copy under way: to the copy's object where this names one of the copied tree.</summary>
    internal LiveRef<T> CopiedWith(CopyMap map) => new((T?)map.Map(Target));

    public bool Equals(LiveRef<T> other) => ReferenceEquals(Target, other.Target);

    public override bool Equals(object? obj) => obj is LiveRef<T> other && Equals(other);

    public override int GetHashCode() => Target is { } t ? t.GetHashCode() : 0;

    public static bool operator ==(LiveRef<T> a, LiveRef<T> b) => a.Equals(b);

    public static bool operator !=(LiveRef<T> a, LiveRef<T> b) => !a.Equals(b);

    public override string ToString() => Target?.ToString() ?? "(gone)";
}
