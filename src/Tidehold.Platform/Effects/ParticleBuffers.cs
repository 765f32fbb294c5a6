using System.Numerics;

namespace Tidehold.Platform;

/// <summary>
/// Particle buffers by size (16, 32, 64... particles), kept for the engine's whole life: a buffer goes back when its
/// emitter is destroyed and goes to the next emitter that needs one as big. The shared array pool would not do:
/// it keeps only a few of each size per core and leaves the rest to the collector, so a fight with more effects
/// alive at once than that made new buffers all along. The first use puts by enough small ones for a fight's
/// worth of effects at once (hits, shots, falls).
/// </summary>
internal sealed class ParticleBuffers
{
    private const int _smallest = 16, _sizes = 12, _firstRoom = 48;
    private readonly Stack<Particle[]>[] _free = new Stack<Particle[]>[_sizes];

    public Particle[] Rent(int needed)
    {
        int size = (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(needed, _smallest));
        int k = BitOperations.Log2((uint)(size / _smallest));
        if (k >= _sizes) return new Particle[size];
        var free = _free[k] ??= Fill(k);
        return free.TryPop(out var buffer) ? buffer : new Particle[size];
    }

    public void Return(Particle[] buffer)
    {
        int size = buffer.Length;
        if (size < _smallest || !BitOperations.IsPow2(size)) return;
        int k = BitOperations.Log2((uint)(size / _smallest));
        if (k >= _sizes) return;
        (_free[k] ??= Fill(k)).Push(buffer);
    }

    private static Stack<Particle[]> Fill(int k)
    {
        var free = new Stack<Particle[]>(2 * _firstRoom);
        if (k == 0)
            for (int i = 0; i < _firstRoom; i++) free.Push(new Particle[_smallest]);
        return free;
    }
}
