using System.Numerics;
using System.Runtime.InteropServices;

namespace Tidehold.Desktop.Rendering;

/// <summary>
/// What a batch's copies did lately: how many frames in a row they stood exactly where they were, and how often
/// they moved again after settling. Something that stops and starts waits twice as long each time before it counts
/// as settled again, so it does not make the sun's still layer be drawn again at every stop.
/// </summary>
internal sealed class CopyHistory
{
    /// <summary>Frames copies must stay put before they count as settled (the first time).</summary>
    public const int SettleFrames = 30;
    private const int MaxDoublings = 5;

    private Matrix4x4[] _seen = [];
    private int _seenCount = -1;

    public int StillFrames { get; private set; }
    /// <summary>Times the copies moved (or went) after settling.</summary>
    public int Moves { get; private set; }
    public bool Settled => StillFrames >= SettleFrames << Math.Min(Moves, MaxDoublings);

    /// <summary>This frame's copies: returns whether they are exactly those of the frame before.</summary>
    public bool Observe(ReadOnlySpan<Matrix4x4> copies)
    {
        bool same = _seenCount == copies.Length &&
                    MemoryMarshal.AsBytes(copies).SequenceEqual(MemoryMarshal.AsBytes(_seen.AsSpan(0, _seenCount)));
        if (same)
        {
            StillFrames++;
            return true;
        }
        StillFrames = 0;
        if (_seen.Length < copies.Length) _seen = new Matrix4x4[Math.Max(copies.Length, _seen.Length * 2)];
        copies.CopyTo(_seen);
        _seenCount = copies.Length;
        return false;
    }

    /// <summary>The copies were not drawn for a frame: what they were before says nothing about the next one.</summary>
    public void Forget() => _seenCount = -1;

    /// <summary>The copies were settled and moved or went: they start counting again and wait longer next time.</summary>
    public void Unsettle()
    {
        Moves++;
        StillFrames = 0;
    }
}
