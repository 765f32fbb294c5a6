using System.Numerics;

namespace Tidehold.Platform;

/// <summary>
/// A running 64-bit hash of values fed in order, bit for bit (0 and -0 differ, as they may lead somewhere else).
/// Cheap and allocation-free; two runs that agree on every value fed agree on the hash. Not for security.
/// </summary>
public struct StateHash
{
    private const ulong Prime1 = 0x9E3779B185EBCA87UL;
    private const ulong Prime2 = 0xC2B2AE3D27D4EB4FUL;
    private const ulong Seed = 0x27D4EB2F165667C5UL;

    private ulong _state;
    private bool _started;

    /// <summary>The hash of everything added so far.</summary>
    public readonly ulong Value
    {
        get
        {
            ulong h = _started ? _state : Seed;
            // Final avalanche, so values that differ in one bit differ everywhere.
            h ^= h >> 33;
            h *= Prime2;
            h ^= h >> 29;
            h *= Prime1;
            h ^= h >> 32;
            return h;
        }
    }

    public void Add(ulong value)
    {
        if (!_started)
        {
            _state = Seed;
            _started = true;
        }
        _state = BitOperations.RotateLeft(_state ^ (value * Prime2), 31) * Prime1;
    }

    public void Add(long value) => Add((ulong)value);

    public void Add(int value) => Add((ulong)(uint)value);

    public void Add(bool value) => Add(value ? 1UL : 0UL);

    public void Add(float value) => Add((ulong)BitConverter.SingleToUInt32Bits(value));

    public void Add(double value) => Add(BitConverter.DoubleToUInt64Bits(value));

    public void Add(Vector2 value) => Add(Pack(value.X, value.Y));

    public void Add(Vector3 value)
    {
        Add(Pack(value.X, value.Y));
        Add(value.Z);
    }

    public void Add(Quaternion value)
    {
        Add(Pack(value.X, value.Y));
        Add(Pack(value.Z, value.W));
    }

    private static ulong Pack(float a, float b) =>
        (ulong)BitConverter.SingleToUInt32Bits(a) << 32 | BitConverter.SingleToUInt32Bits(b);
}

/// <summary>
/// State of a component or service beyond its objects' placement that decides where a run goes (counters,
/// velocities, a random source's position): added to <see cref="Engine.HashState"/> so replays can tell when a
/// run has left the recorded one. Add plain values only, and nothing that differs between processes (instance
/// numbers, hash codes).
/// </summary>
public interface IHashedState
{
    void AddTo(ref StateHash hash);
}
