/*
 * Turns a sound's name into an array of float samples. Render matches the name exactly, case
 * included, and runs one recipe, which allocates its buffer with New, walks it once using T to
 * turn the index into seconds, and sums Synth oscillators shaped by envelopes. Noise and Voice are
 * mutable structs local to each call, and the noise seeds are constants, so calls share no state
 * and a name gives the same samples each time. RaylibAudioBackend renders all of Names when
 * constructed and other names on first use. No recipe clamps its sum; the backend does that when
 * converting to 16 bits.
 */
namespace Tidehold.Desktop.Audio;

/// <summary>
/// Every sound effect the game asks for by name, synthesised when the program starts: short,
/// distinct, and soft enough to repeat all session. Mono samples in [-1, 1].
/// </summary>
public static class SoundBank
{
    /// <summary>
    /// The backend labels its waves with this rate, which is separate from the music's. Changing it
    /// also changes the timbre, because Noise.Low filters per sample and its cutoff moves with the
    /// rate.
    /// </summary>
    public const int SampleRate = 22050;

    /// <summary>Names with a sound of their own. "Complete" and "complete" are different sounds.</summary>
    public static readonly string[] Names =
    [
        "Build", "DropResource", "Upgrade", "PickupMoney", "Pickup", "Walk", "DropMoney", "PickupWeapon",
        "LaserAim", "HitEnemy", "Complete", "WaterFall", "complete",
        "PistolShot", "ShotgunShot", "SniperShot", "BallRockShot",
    ];

    /// <summary>The named sound; any other name gets a gentle blip whose pitch depends on the name.</summary>
    public static float[] Render(string name) => name switch
    {
        "Build" => Build(),
        "DropResource" => Knock(0.16f, 230, 110, 0.5f),
        "Upgrade" => Arpeggio([72, 76, 79, 84], 0.085f, 0.65f, sparkle: true),
        "PickupMoney" => Coin(),
        "Pickup" => Sweep(0.14f, 420, 980, 18, 0.5f),
        "Walk" => Step(),
        "DropMoney" => Clink(),
        "PickupWeapon" => Cock(),
        "LaserAim" => Hum(),
        "HitEnemy" => Punch(),
        "Complete" => Fanfare(),
        "WaterFall" => Splash(),
        "complete" => Ding(),
        "PistolShot" => Shot(0.14f, 45, 0.6f, 180, 60, 0.5f),
        "ShotgunShot" => Shot(0.36f, 13, 0.25f, 95, 40, 0.75f),
        "SniperShot" => Zap(),
        "BallRockShot" => Shot(0.42f, 9, 0.12f, 125, 42, 0.9f),
        _ => Sweep(0.15f, 500 + Math.Abs(StableHash(name)) % 400, 700 + Math.Abs(StableHash(name)) % 400, 20, 0.35f),
    };

    /// <summary>
    /// The backend uses this as the voice's length, so it decides when a clip counts as finished
    /// and when a loop starts again.
    /// </summary>
    public static float Seconds(float[] samples) => samples.Length / (float)SampleRate;

    /// <summary>
    /// The cast drops any fraction of a sample: 0.17 s is 3748.5 samples and gives 3748.
    /// </summary>
    private static float[] New(float seconds) => new float[(int)(seconds * SampleRate)];

    /// <summary>
    /// The float cast matters: integer division would give 0 for the whole first second.
    /// </summary>
    private static float T(int i) => i / (float)SampleRate;

    private static float[] Build()
    {
        float[] s = New(0.62f);
        var noise = new Noise(11);
        Voice thump = default;
        int[] notes = [72, 76, 79];
        for (int i = 0; i < s.Length; i++)
        {
            float t = T(i);
            float hit = 0;
            // A span over constants avoids allocating an array for every sample.
            foreach (float at in (ReadOnlySpan<float>)[0f, 0.12f])
            {
                float u = t - at;
                if (u < 0) continue;
                // The requested pitch falls from 140 to 60 Hz over a strike's first 0.1 s and then
                // holds; at u = 0.05 it is 100 Hz.
                hit += Synth.Sine(thump.Step(140 - 80 * MathF.Min(1, u * 10), SampleRate)) * Synth.Decay(u, 28) * 0.6f;
                hit += noise.Low(0.25f) * Synth.Decay(u, 45) * 0.6f;
            }
            float bell = 0;
            for (int n = 0; n < notes.Length; n++)
            {
                // The notes enter at 0.22, 0.30 and 0.38 s. Their pitch is fixed, so phase is
                // simply frequency times the note's own time and starts at zero.
                float u = t - (0.22f + n * 0.08f);
                if (u >= 0) bell += Synth.Bell(Synth.NoteHz(notes[n]) * u) * Synth.Decay(u, 7) * 0.28f;
            }
            s[i] = hit + bell;
        }
        return s;
    }

    private static float[] Knock(float seconds, float f0, float f1, float level)
    {
        float[] s = New(seconds);
        var noise = new Noise(5);
        Voice v = default;
        for (int i = 0; i < s.Length; i++)
        {
            float t = T(i), k = t / seconds;
            // A gliding pitch needs Voice to add up phase step by step. Multiplying the current
            // frequency by t would double the slide: 230 to 110 Hz would end at 230 - 240 = -10
            // Hz.
            s[i] = (Synth.Sine(v.Step(f0 + (f1 - f0) * k, SampleRate)) * Synth.Decay(t, 30)
                    + noise.Low(0.35f) * Synth.Decay(t, 70) * 0.8f) * level;
        }
        return s;
    }

    private static float[] Arpeggio(int[] notes, float step, float seconds, bool sparkle)
    {
        float[] s = New(seconds);
        for (int i = 0; i < s.Length; i++)
        {
            float t = T(i), sum = 0;
            for (int n = 0; n < notes.Length; n++)
            {
                float u = t - n * step;
                if (u < 0) continue;
                // The last note decays at 5 instead of 14, so the run ends on a ringing note.
                sum += Synth.SoftSquare(Synth.NoteHz(notes[n]) * u) * Synth.Decay(u, n == notes.Length - 1 ? 5 : 14) * 0.22f;
            }
            if (sparkle)
            {
                // The sparkle enters where the next note would have been: four notes 0.085 s apart
                // put it at 0.34 s.
                float u = t - notes.Length * step;
                if (u >= 0) sum += Synth.Sine(2093 * u * (1 + 0.01f * MathF.Sin(u * 60))) * Synth.Decay(u, 9) * 0.12f;
            }
            s[i] = sum;
        }
        return s;
    }

    private static float[] Coin()
    {
        float[] s = New(0.3f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = T(i);
            double hz = t < 0.065f ? 988 : 1319;
            // Time restarts at the second tone, so its phase begins at zero and Decay's fade-in
            // runs again.
            float u = t < 0.065f ? t : t - 0.065f;
            float env = t < 0.065f ? Synth.Decay(u, 4) : Synth.Decay(u, 11);
            s[i] = (Synth.Sine(hz * u) + 0.3f * Synth.Sine(2 * hz * u)) * env * 0.35f;
        }
        return s;
    }

    private static float[] Sweep(float seconds, float f0, float f1, float decay, float level)
    {
        float[] s = New(seconds);
        Voice v = default;
        for (int i = 0; i < s.Length; i++)
        {
            float t = T(i), k = t / seconds;
            // Decay alone may leave a remainder at the cut: rate 18 over 0.14 s still has about 8%
            // left. The 20 ms window brings it down to zero.
            s[i] = Synth.Sine(v.Step(f0 + (f1 - f0) * k, SampleRate)) * Synth.Decay(t, decay) * Synth.Window(t, seconds, 0, 0.02f) * level;
        }
        return s;
    }

    private static float[] Step()
    {
        float[] s = New(0.08f);
        var noise = new Noise(3);
        for (int i = 0; i < s.Length; i++)
        {
            float t = T(i);
            s[i] = noise.Low(0.12f) * Synth.Decay(t, 55) * 1.1f;
        }
        return s;
    }

    private static float[] Clink()
    {
        float[] s = New(0.16f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = T(i);
            // The weights add up to 2, so the peak cannot exceed 2 * 0.22 = 0.44.
            s[i] = (Synth.Sine(2200 * t) + 0.6f * Synth.Sine(3310 * t) + 0.4f * Synth.Sine(1650 * t)) * Synth.Decay(t, 32) * 0.22f;
        }
        return s;
    }

    private static float[] Cock()
    {
        float[] s = New(0.34f);
        var noise = new Noise(17);
        for (int i = 0; i < s.Length; i++)
        {
            float t = T(i);
            float n = noise.Next();
            // One noise value feeds both clicks. Decay returns 0 for negative time, so the second
            // stays silent until 0.13 s without a test.
            float clicks = n * (Synth.Decay(t, 120) + Synth.Decay(t - 0.13f, 120)) * 0.5f;
            float ring = Synth.Bell(820 * MathF.Max(0, t - 0.13f)) * Synth.Decay(t - 0.13f, 14) * 0.25f;
            s[i] = clicks + ring;
        }
        return s;
    }

    private static float[] Hum()
    {
        const float seconds = 1.2f;
        float[] s = New(seconds);
        for (int i = 0; i < s.Length; i++)
        {
            float t = T(i);
            float wobble = 1 + 0.004f * MathF.Sin(t * MathF.Tau * 6);
            float rise = 1 + 0.15f * t / seconds;
            // Because rise also multiplies t, the pitch climbs twice as far as rise does, to about
            // 330 * 1.3 = 429 Hz at the end, wobble aside. The 330 and 331.5 Hz tones drift in and
            // out of step, giving a slow beat.
            float tone = Synth.Sine(330 * rise * wobble * t) + Synth.Sine(331.5f * rise * t) * 0.7f + Synth.Sine(660 * rise * t) * 0.25f;
            s[i] = tone * Synth.Window(t, seconds, 0.05f, 0.05f) * 0.16f;
        }
        return s;
    }

    private static float[] Punch()
    {
        float[] s = New(0.17f);
        var noise = new Noise(23);
        Voice v = default;
        for (int i = 0; i < s.Length; i++)
        {
            float t = T(i);
            // The thump drops from 160 to 60 Hz in the first 0.125 s, then holds.
            s[i] = Synth.Sine(v.Step(160 - 100 * MathF.Min(1, t * 8), SampleRate)) * Synth.Decay(t, 24) * 0.6f
                   + noise.Low(0.3f) * Synth.Decay(t, 40) * 0.7f;
        }
        return s;
    }

    private static float[] Fanfare()
    {
        float[] s = New(1.35f);
        int[] notes = [72, 76, 79, 84];
        for (int i = 0; i < s.Length; i++)
        {
            float t = T(i), sum = 0;
            for (int n = 0; n < notes.Length; n++)
            {
                float u = t - n * 0.12f;
                if (u < 0) continue;
                double hz = Synth.NoteHz(notes[n]);
                float rate = n == notes.Length - 1 ? 2.2f : 4f;
                sum += (Synth.SoftSquare(hz * u) * 0.5f + Synth.Bell(hz * u) * 0.5f) * Synth.Decay(u, rate) * 0.16f;
            }
            // The length here must match the one given to New, or the fade will not finish at the
            // buffer's end. The last note still has about 11% of its level there.
            s[i] = sum * Synth.Window(t, 1.35f, 0, 0.1f);
        }
        return s;
    }

    private static float[] Splash()
    {
        const float seconds = 0.85f;
        float[] s = New(seconds);
        var noise = new Noise(31);
        Voice bubble = default;
        for (int i = 0; i < s.Length; i++)
        {
            float t = T(i), k = t / seconds;
            // The filter amount slides from 0.6 to 0.1, so the wash grows duller as it fades.
            float wash = noise.Low(0.6f - 0.5f * k) * Synth.Decay(t, 4.5f) * 0.9f;
            // A ramp from 0 to 1, nine times a second. Each pass sweeps one bubble from 380 up to
            // 1080 Hz while it dies away.
            float u = (t * 9) % 1;
            float blip = t > 0.15f ? Synth.Sine(bubble.Step(380 + 700 * u, SampleRate)) * MathF.Exp(-9 * u) * 0.12f * (1 - k) : 0;
            s[i] = (wash + blip) * Synth.Window(t, seconds, 0.01f, 0.08f);
        }
        return s;
    }

    private static float[] Ding()
    {
        float[] s = New(0.45f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = T(i);
            // Bell's highest partial is 5.4 times the base, here about 8467 Hz. It must stay below
            // half the sample rate, 11025 Hz, or it folds back as a false tone.
            s[i] = Synth.Bell(1568 * t) * Synth.Decay(t, 8) * 0.32f;
        }
        return s;
    }

    private static float[] Shot(float seconds, float noiseDecay, float brightness, float f0, float f1, float level)
    {
        float[] s = New(seconds);
        var noise = new Noise(41);
        Voice v = default;
        for (int i = 0; i < s.Length; i++)
        {
            float t = T(i), k = t / seconds;
            float crack = noise.Low(brightness) * Synth.Decay(t, noiseDecay);
            // The body decays at half the crack's rate, so the low tone outlasts the noise. Every
            // Shot uses the same noise sequence; only the parameters set the weapons apart.
            float body = Synth.Sine(v.Step(f0 + (f1 - f0) * k, SampleRate)) * Synth.Decay(t, noiseDecay * 0.5f) * 0.6f;
            s[i] = (crack + body) * level * Synth.Window(t, seconds, 0, 0.02f);
        }
        return s;
    }

    private static float[] Zap()
    {
        const float seconds = 0.3f;
        float[] s = New(seconds);
        var noise = new Noise(53);
        Voice v = default;
        for (int i = 0; i < s.Length; i++)
        {
            float t = T(i);
            // Falls from 2400 Hz towards 300, fast at first: about 1343 Hz after 0.05 s.
            double hz = 300 + 2100 * Math.Exp(-t * 14);
            // The outer decay covers the noise too, so its rates add up to 69 and only the tone is
            // left after the first instant.
            s[i] = (Synth.SoftSquare(v.Step(hz, SampleRate)) * 0.3f + noise.Next() * Synth.Decay(t, 60) * 0.4f) * Synth.Decay(t, 9) * 0.6f;
        }
        return s;
    }

    // string.GetHashCode is randomised per process; sounds must not change between runs.
    private static int StableHash(string text)
    {
        int h = 17;
        // Wraps on overflow even in a checked build. For "A" the result is 17 * 31 + 65 = 592;
        // modulo 400 that is 192, so Render sweeps from 692 to 892 Hz.
        foreach (char c in text) h = unchecked(h * 31 + c);
        // Math.Abs throws on int.MinValue, which has no positive counterpart, so that one value
        // becomes 0.
        return h == int.MinValue ? 0 : h;
    }
}
