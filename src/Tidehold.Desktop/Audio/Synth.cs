namespace Tidehold.Desktop.Audio;

/// <summary>Small building blocks for making sounds from maths: oscillators, envelopes, noise, a filter.</summary>
internal static class Synth
{
    public static float Sine(double phase) => (float)Math.Sin(phase * Math.Tau);

    /// <summary>A rounded square (first three odd harmonics): bright but not harsh.</summary>
    public static float SoftSquare(double phase) =>
        (float)(Math.Sin(phase * Math.Tau) + Math.Sin(3 * phase * Math.Tau) / 3 + Math.Sin(5 * phase * Math.Tau) / 5) * 0.8f;

    public static float Triangle(double phase)
    {
        double p = phase - Math.Floor(phase);
        return (float)(p < 0.5 ? 4 * p - 1 : 3 - 4 * p);
    }

    /// <summary>A bell: a sine plus the inharmonic partials that make metal ring.</summary>
    public static float Bell(double phase) =>
        (float)(Math.Sin(phase * Math.Tau) + 0.45 * Math.Sin(2.76 * phase * Math.Tau) + 0.2 * Math.Sin(5.4 * phase * Math.Tau)) * 0.6f;

    /// <summary>Exponential decay with a 4 ms fade-in, so nothing starts with a click.</summary>
    public static float Decay(float t, float rate)
    {
        if (t < 0) return 0;
        float attack = MathF.Min(1f, t / 0.004f);
        return attack * MathF.Exp(-rate * t);
    }

    /// <summary>Fades in over <paramref name="fadeIn"/> and out over the last <paramref name="fadeOut"/> seconds of <paramref name="length"/>.</summary>
    public static float Window(float t, float length, float fadeIn, float fadeOut)
    {
        if (t < 0 || t > length) return 0;
        float a = fadeIn > 0 ? MathF.Min(1, t / fadeIn) : 1;
        float b = fadeOut > 0 ? MathF.Min(1, (length - t) / fadeOut) : 1;
        return a * b;
    }

    public static double NoteHz(int midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);
}

/// <summary>Repeatable white noise (a linear congruential generator), with a one-pole low-pass.</summary>
internal struct Noise(uint seed)
{
    private uint _state = seed == 0 ? 1u : seed;
    private float _low;

    public float Next()
    {
        _state = _state * 1664525u + 1013904223u;
        return (_state >> 8) / 8388608f - 1f;
    }

    /// <summary>Noise through a low-pass; <paramref name="amount"/> 0..1, higher lets more treble through.</summary>
    public float Low(float amount)
    {
        _low += (Next() - _low) * Math.Clamp(amount, 0.001f, 1f);
        return _low;
    }
}

/// <summary>Builds a clip sample by sample: a phase-accumulating oscillator with a gliding pitch.</summary>
internal struct Voice
{
    private double _phase;

    /// <summary>Advances by one sample at <paramref name="hz"/> and returns the new phase (cycles).</summary>
    public double Step(double hz, int sampleRate)
    {
        _phase += hz / sampleRate;
        if (_phase > 1e6) _phase -= Math.Floor(_phase);
        return _phase;
    }
}
