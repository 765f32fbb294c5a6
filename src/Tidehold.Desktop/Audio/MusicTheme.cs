namespace Tidehold.Desktop.Audio;

/// <summary>
/// The looping theme, generated as it plays: a sunny eight-bar tune in C major (I, vi, IV, V)
/// at 100 beats a minute, with a soft pad, a plucked arpeggio, a round bass, a simple melody and
/// light percussion. Each sample is a pure function of its position in the loop, so the loop is
/// seamless and any stretch can be rendered on its own.
/// </summary>
public sealed class MusicTheme
{
    public const int SampleRate = 44100;
    public const double Bpm = 100;
    public const int Bars = 8;
    private const double Beat = 60.0 / Bpm;

    // Chord roots per bar (MIDI), with the chord's intervals: C, Am, F, G, C, Am, F, G.
    private static readonly int[] Roots = [60, 57, 53, 55, 60, 57, 53, 55];
    private static readonly int[][] Chords = [[0, 4, 7], [0, 3, 7], [0, 4, 7], [0, 4, 7], [0, 4, 7], [0, 3, 7], [0, 4, 7], [0, 4, 7]];
    // Melody: (start beat, length in beats, MIDI note), over 32 beats.
    private static readonly (double Start, double Length, int Note)[] Melody =
    [
        (0, 1, 76), (1, 1, 79), (2, 2, 81), (4, 1.5, 79), (5.5, 0.5, 76), (6, 2, 72),
        (8, 1, 74), (9, 1, 76), (10, 2, 79), (12, 3, 77), (15, 1, 74),
        (16, 1, 76), (17, 1, 79), (18, 1, 84), (19, 1, 83), (20, 2, 81), (22, 2, 77),
        (24, 1, 79), (25, 1, 77), (26, 1, 76), (27, 1, 74), (28, 4, 72),
    ];

    private static readonly int[] ArpPattern = [0, 1, 2, 3, 4, 3, 2, 1];
    private const int TableSize = 4096;
    // The theme runs on the audio thread for every sample; a table beats the library sine by far.
    private static readonly float[] SineTable = BuildSineTable();

    private long _cursor;

    /// <summary>Length of one pass through the tune, in samples.</summary>
    public static long LoopSamples => (long)Math.Round(Bars * 4 * Beat * SampleRate);

    /// <summary>Master level, 0..1.</summary>
    public float Level { get; set; } = 1f;

    public long Cursor => _cursor;

    /// <summary>Fills <paramref name="buffer"/> with the next samples (16-bit mono) and moves on.</summary>
    public void Render(Span<short> buffer)
    {
        for (int i = 0; i < buffer.Length; i++)
        {
            float v = Sample(_cursor) * Level;
            buffer[i] = (short)(Math.Clamp(v, -1f, 1f) * short.MaxValue);
            _cursor = (_cursor + 1) % LoopSamples;
        }
    }

    public void Restart() => _cursor = 0;

    /// <summary>The tune's value at sample <paramref name="index"/> (wrapped into the loop), about -1..1.</summary>
    public static float Sample(long index)
    {
        long wrapped = ((index % LoopSamples) + LoopSamples) % LoopSamples;
        double t = wrapped / (double)SampleRate;
        double beats = t / Beat;
        int bar = Math.Min(Bars - 1, (int)(beats / 4));
        double inBar = beats - bar * 4;
        int root = Roots[bar];
        int[] chord = Chords[bar];

        double pad = 0;
        // Fade each bar's chord in and out around the bar line so chord changes do not click.
        double barT = inBar * Beat;
        double padEnv = Math.Min(1, barT / 0.25) * Math.Min(1, (4 * Beat - barT) / 0.08 + 0.02);
        foreach (int interval in chord)
        {
            double hz = Synth.NoteHz(root + interval);
            pad += Sin(hz * t) + 0.35 * Sin(hz * 2.003 * t) + 0.25 * Sin(hz * 0.998 * t);
        }
        pad *= 0.045 * padEnv;

        // Eighth-note arpeggio climbing the chord over two octaves (a quarter-cycle in, each pluck starts at zero).
        int step = (int)(inBar * 2);
        double stepT = (inBar * 2 - step) * Beat / 2;
        int degree = ArpPattern[step % ArpPattern.Length];
        int arpNote = root + 12 + chord[degree % 3] + 12 * (degree / 3);
        double arpHz = Synth.NoteHz(arpNote);
        double arp = Synth.Triangle(arpHz * stepT + 0.25) * Math.Exp(-7 * stepT) * Math.Min(1, stepT / 0.003) * 0.11;

        // Bass on every beat, the root an octave down, a fifth on beat three.
        int beatInBar = (int)inBar;
        double beatT = (inBar - beatInBar) * Beat;
        int bassNote = root - 12 + (beatInBar == 2 ? 7 : 0);
        double bassHz = Synth.NoteHz(bassNote);
        double bass = (Sin(bassHz * beatT) + 0.3 * Sin(bassHz * 2 * beatT))
                      * Math.Exp(-3.5 * beatT) * Math.Min(1, beatT / 0.006) * 0.2;

        double melody = 0;
        double song = beats;
        foreach (var (start, length, note) in Melody)
        {
            double u = (song - start) * Beat;
            if (u < 0 || u > length * Beat + 0.3) continue;
            double hz = Synth.NoteHz(note);
            double release = u > length * Beat ? Math.Exp(-12 * (u - length * Beat)) : 1;
            double vibrato = 1 + 0.003 * Sin(5.5 * u) * Math.Min(1, u / 0.3);
            melody += (Sin(hz * vibrato * u) + 0.25 * Sin(2 * hz * u))
                      * Math.Min(1, u / 0.02) * (0.65 + 0.35 * Math.Exp(-3 * u)) * release * 0.12;
        }

        // Soft kick on beats one and three, shaker on the off-beats.
        double perc = 0;
        if (beatInBar % 2 == 0) perc += Sin((55 + 60 * Math.Exp(-beatT * 30)) * beatT) * Math.Exp(-beatT * 14) * 0.16;
        double offT = ((inBar * 2) % 1) * Beat / 2;
        if (((int)(inBar * 2)) % 2 == 1) perc += Hash(wrapped) * Math.Exp(-offT * 60) * 0.035;

        return (float)(pad + arp + bass + melody + perc);
    }

    /// <summary>sin(2 pi x) by table with linear interpolation (error below 1e-6).</summary>
    private static double Sin(double cycles)
    {
        double p = (cycles - Math.Floor(cycles)) * TableSize;
        int i = (int)p;
        double f = p - i;
        return SineTable[i] + (SineTable[i + 1] - SineTable[i]) * f;
    }

    private static float[] BuildSineTable()
    {
        var table = new float[TableSize + 1];
        for (int i = 0; i <= TableSize; i++) table[i] = (float)Math.Sin(i * Math.Tau / TableSize);
        return table;
    }

    // Noise that depends only on the position, keeping the loop stateless.
    private static float Hash(long n)
    {
        unchecked
        {
            uint x = (uint)n * 747796405u + 2891336453u;
            x = ((x >> (int)((x >> 28) + 4u)) ^ x) * 277803737u;
            x = (x >> 22) ^ x;
            return x / (float)uint.MaxValue * 2f - 1f;
        }
    }
}
