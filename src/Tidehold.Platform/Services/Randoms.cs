namespace Tidehold.Platform;

/// <summary>
/// Seeded uniform random numbers: the same seed gives the same sequence, so headless runs repeat.
/// </summary>
public sealed class SeededRandom : IRandom, IHashedState
{
    // Float draws pick one of FloatSteps + 1 evenly spaced points from min to max, both ends
    // included. 2^24 steps match a float's 24-bit mantissa, so on [0, 1] every step is a
    // distinct float and no part of the range is favoured.
    internal const int FloatSteps = 1 << 24;

    private readonly Random _random;
    // How far along the sequence is, for state hashes: the draws so far and a running mix of what they gave.
    private long _draws;
    private ulong _drawn;

    public SeededRandom(int seed)
    {
        Seed = seed;
        _random = new Random(seed);
    }

    public int Seed { get; }

    /// <summary>
    /// Uniform in the closed range [min, max]: max itself can come up. A reversed range (min above
    /// max) is drawn from the same interval; an empty one returns min.
    /// </summary>
    public float Range(float min, float max) => FloatAt(min, max, Note(_random.Next(FloatSteps + 1)));

    /// <summary>Uniform in [min, maxExclusive); min when the range is empty.</summary>
    public int Range(int min, int maxExclusive) => maxExclusive <= min ? min : Note(_random.Next(min, maxExclusive));

    /// <summary>Draws taken so far.</summary>
    public long Draws => _draws;

    void IHashedState.AddTo(ref StateHash hash)
    {
        hash.Add(Seed);
        hash.Add(_draws);
        hash.Add(_drawn);
    }

    private int Note(int drawn)
    {
        _draws++;
        _drawn = (_drawn ^ (uint)drawn) * 0x100000001B3UL;
        return drawn;
    }

    /// <summary>The point <paramref name="step"/> of <see cref="FloatSteps"/> from min to max; the last step is max exactly.</summary>
    internal static float FloatAt(float min, float max, int step)
    {
        if (step >= FloatSteps)
        {
            return max;
        }

        float value = min + ((max - min) * ((float)step / FloatSteps));

        // Rounding near the top end must not step past max.
        return min <= max ? Math.Clamp(value, min, max) : Math.Clamp(value, max, min);
    }
}

/// <summary>
/// Random numbers for tests: returns queued values in order, so a test picks exactly which spawn
/// point or spread angle comes up. Floats and ints have separate queues. A value outside the range
/// asked for, or a draw with its queue empty, throws: the test scripted something the code does not
/// ask for, which is worth knowing at once. With a fallback, empty queues draw from it instead.
/// </summary>
public sealed class ScriptedRandom : IRandom
{
    private readonly Queue<float> _floats = new();
    private readonly Queue<int> _ints = new();
    private readonly IRandom? _fallback;

    public ScriptedRandom(IRandom? fallback = null)
    {
        _fallback = fallback;
    }

    public int FloatsLeft => _floats.Count;

    public int IntsLeft => _ints.Count;

    /// <summary>Draws asked for so far, floats and ints together.</summary>
    public int Draws { get; private set; }

    public ScriptedRandom EnqueueFloats(params ReadOnlySpan<float> values)
    {
        foreach (float v in values)
        {
            _floats.Enqueue(v);
        }

        return this;
    }

    public ScriptedRandom EnqueueInts(params ReadOnlySpan<int> values)
    {
        foreach (int v in values)
        {
            _ints.Enqueue(v);
        }

        return this;
    }

    public float Range(float min, float max)
    {
        Draws++;
        if (!_floats.TryDequeue(out float value))
        {
            return _fallback?.Range(min, max)
                ?? throw new InvalidOperationException($"No scripted float left for Range({min}, {max}).");
        }

        if (value < Math.Min(min, max) || value > Math.Max(min, max))
        {
            throw new InvalidOperationException($"Scripted float {value} lies outside Range({min}, {max}).");
        }

        return value;
    }

    public int Range(int min, int maxExclusive)
    {
        Draws++;
        if (!_ints.TryDequeue(out int value))
        {
            return _fallback?.Range(min, maxExclusive)
                ?? throw new InvalidOperationException($"No scripted int left for Range({min}, {maxExclusive}).");
        }

        bool fits = maxExclusive <= min ? value == min : value >= min && value < maxExclusive;
        if (!fits)
        {
            throw new InvalidOperationException($"Scripted int {value} lies outside Range({min}, {maxExclusive}).");
        }

        return value;
    }
}
