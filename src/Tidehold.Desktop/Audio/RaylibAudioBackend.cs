using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tidehold.Platform;

namespace Tidehold.Desktop.Audio;

/// <summary>
/// Plays the game's named clips on raylib's audio device. Every effect is synthesised at start-up
/// (<see cref="SoundBank"/>); "theme" is the generated music stream. Several voices of one clip
/// can overlap (each gets its own alias of the sound). Without an output device everything still
/// answers (handles, is-playing by clip length) and nothing is heard.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend, IDisposable
{
    public const string MusicName = "theme";
    private const int MaxVoicesPerClip = 6;
    private const int MusicChunk = 8192;

    private sealed class Clip(string name, float[] samples)
    {
        public readonly string Name = name;
        public readonly float[] Samples = samples;
        public readonly float Seconds = SoundBank.Seconds(samples);
        public readonly List<Sound> Slots = [];
        public readonly List<int> Owners = [];
    }

    private readonly Dictionary<string, int> _clipIndex = new(StringComparer.Ordinal);
    private readonly List<Clip> _clips = [];
    private readonly VoiceTable _voices = new();
    private readonly List<int> _wrapped = [];
    // The device's thread pulls the music through a static callback, so the theme lives in a static.
    private static readonly MusicTheme s_theme = new();
    private AudioStream _music;
    private int _musicVoice;

    public RaylibAudioBackend(ILog log)
    {
        AlsaQuiet.Apply();
        // The device's own failure lines would repeat what the one line below says.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Enabled = Raylib.IsAudioDeviceReady();
        if (!Enabled) log.Info("Audio: no output device, running silently");

        foreach (string name in SoundBank.Names) AddClip(name);
        if (!Enabled) return;
        Raylib.SetAudioStreamBufferSizeDefault(MusicChunk);
        _music = Raylib.LoadAudioStream(MusicTheme.SampleRate, 16, 1);
        Raylib.SetAudioStreamBufferSizeDefault(0);
        // Generated on the audio thread as the device asks: no refill work in the game's frames.
        Raylib.SetAudioStreamCallback(_music, &FillMusic);
    }

    /// <summary>False when there is no output device: voices are tracked, nothing is heard.</summary>
    public bool Enabled { get; }

    /// <summary>The player's music switch as the device sees it: off, the theme plays silently from its very first sample.</summary>
    public bool MusicAllowed { get; private set; } = true;
    /// <summary>The player's sound switch as the device sees it: off, effects play silently.</summary>
    public bool SoundsAllowed { get; private set; } = true;

    /// <summary>
    /// Sets both switches. The game mutes through its own volumes as well; these hold from the first
    /// frame, before the game has read the player's saved choice, so nothing leaks out at start-up.
    /// </summary>
    public void SetAllowed(bool music, bool sounds)
    {
        if (music == MusicAllowed && sounds == SoundsAllowed) return;
        MusicAllowed = music;
        SoundsAllowed = sounds;
        Regain();
    }

    /// <summary>The player's music loudness, 0..1, over every music volume the game sets.</summary>
    public float MusicVolume { get; private set; } = 1f;
    /// <summary>The player's sound loudness, 0..1, over every effect volume the game sets.</summary>
    public float SoundVolume { get; private set; } = 1f;

    /// <summary>Sets the player's two loudness levels (the settings page's volumes), applied to what is playing at once.</summary>
    public void SetVolumes(float music, float sounds)
    {
        music = Math.Clamp(music, 0f, 1f);
        sounds = Math.Clamp(sounds, 0f, 1f);
        if (music == MusicVolume && sounds == SoundVolume) return;
        MusicVolume = music;
        SoundVolume = sounds;
        Regain();
    }

    private void Regain()
    {
        if (!Enabled) return;
        for (int i = 0; i < _voices.Count; i++)
        {
            ref VoiceTable.Entry e = ref _voices[i];
            if (!e.Playing) continue;
            if (e.Clip < 0) Raylib.SetAudioStreamVolume(_music, Gain(e.Volume, music: true));
            else if (OwnedSound(ref e) is Sound s) Raylib.SetSoundVolume(s, Gain(e.Volume, music: false));
        }
    }

    private float Gain(float volume, bool music) =>
        (music ? MusicAllowed : SoundsAllowed) ? Math.Clamp(volume, 0, 1) * (music ? MusicVolume : SoundVolume) : 0f;

    public int ClipCount => _clips.Count;
    public int PlayingVoices { get; private set; }

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        if (clip.Name == MusicName) return PlayMusic(volume, pitch, loop);
        int index = _clipIndex.TryGetValue(clip.Name, out int known) ? known : AddClip(clip.Name);
        Clip c = _clips[index];
        int slot = Enabled ? TakeSlot(c) : -1;
        int id = _voices.Start(index, slot, c.Seconds, volume, pitch, loop);
        if (slot >= 0)
        {
            c.Owners[slot] = id;
            Sound s = c.Slots[slot];
            Raylib.SetSoundVolume(s, Gain(volume, music: false));
            Raylib.SetSoundPitch(s, Math.Clamp(pitch, 0.05f, 4f));
            Raylib.PlaySound(s);
        }
        return id;
    }

    public void Stop(int voice)
    {
        if (_voices.Find(voice) is not int i) return;
        ref VoiceTable.Entry e = ref _voices[i];
        if (e.Playing) Silence(ref e);
        _voices.Stop(voice);
    }

    public void SetVolume(int voice, float volume)
    {
        _voices.SetVolume(voice, volume);
        if (!Enabled || _voices.Find(voice) is not int i) return;
        ref VoiceTable.Entry e = ref _voices[i];
        if (e.Clip < 0) Raylib.SetAudioStreamVolume(_music, Gain(volume, music: true));
        else if (OwnedSound(ref e) is Sound s) Raylib.SetSoundVolume(s, Gain(volume, music: false));
    }

    public void SetPitch(int voice, float pitch)
    {
        _voices.SetPitch(voice, pitch);
        if (!Enabled || _voices.Find(voice) is not int i) return;
        ref VoiceTable.Entry e = ref _voices[i];
        if (e.Clip < 0) Raylib.SetAudioStreamPitch(_music, e.Pitch);
        else if (OwnedSound(ref e) is Sound s) Raylib.SetSoundPitch(s, e.Pitch);
    }

    public bool IsPlaying(int voice) => _voices.IsPlaying(voice);

    /// <summary>Once per frame with real seconds: ends finished voices, restarts loops, feeds the music.</summary>
    public void Update(float seconds)
    {
        _wrapped.Clear();
        _voices.Advance(seconds, _wrapped);
        if (Enabled)
        {
            foreach (int id in _wrapped)
            {
                if (_voices.Find(id) is not int i) continue;
                ref VoiceTable.Entry e = ref _voices[i];
                if (e.Clip >= 0 && OwnedSound(ref e) is Sound s) Raylib.PlaySound(s);
            }
        }
        int playing = 0;
        for (int i = 0; i < _voices.Count; i++)
        {
            ref VoiceTable.Entry e = ref _voices[i];
            if (e.Playing) playing++;
            else if (e.Clip >= 0 && e.Slot >= 0 && _clips[e.Clip].Owners[e.Slot] == e.Id) _clips[e.Clip].Owners[e.Slot] = 0;
        }
        PlayingVoices = playing;
        _voices.Sweep();
        StopFinishedMusic();
    }

    private int PlayMusic(float volume, float pitch, bool loop)
    {
        if (_musicVoice != 0) Stop(_musicVoice);
        // The theme never ends by itself; a non-looping request still plays one pass.
        _musicVoice = _voices.Start(-1, -1, MusicTheme.LoopSamples / (float)MusicTheme.SampleRate, volume, pitch, loop);
        if (Enabled)
        {
            Raylib.StopAudioStream(_music);
            s_theme.Restart();
            Raylib.SetAudioStreamVolume(_music, Gain(volume, music: true));
            Raylib.SetAudioStreamPitch(_music, Math.Clamp(pitch, 0.05f, 4f));
            Raylib.PlayAudioStream(_music);
        }
        return _musicVoice;
    }

    private void StopFinishedMusic()
    {
        if (!Enabled || _musicVoice == 0 || _voices.IsPlaying(_musicVoice)) return;
        Raylib.StopAudioStream(_music);
        _musicVoice = 0;
    }

    // Runs on the audio device's thread: no allocation, no locks, nothing but the theme.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void FillMusic(void* buffer, uint frames) => s_theme.Render(new Span<short>(buffer, (int)frames));

    private void Silence(ref VoiceTable.Entry e)
    {
        if (!Enabled) return;
        if (e.Clip < 0)
        {
            Raylib.StopAudioStream(_music);
            if (e.Id == _musicVoice) _musicVoice = 0;
        }
        else if (OwnedSound(ref e) is Sound s)
        {
            Raylib.StopSound(s);
        }
    }

    private Sound? OwnedSound(ref VoiceTable.Entry e)
    {
        if (e.Clip < 0 || e.Slot < 0) return null;
        Clip c = _clips[e.Clip];
        return c.Owners[e.Slot] == e.Id ? c.Slots[e.Slot] : null;
    }

    private int TakeSlot(Clip c)
    {
        for (int s = 0; s < c.Slots.Count; s++)
            if (c.Owners[s] == 0 || !_voices.IsPlaying(c.Owners[s])) return s;
        if (c.Slots.Count < MaxVoicesPerClip)
        {
            c.Slots.Add(Raylib.LoadSoundAlias(c.Slots[0]));
            c.Owners.Add(0);
            return c.Slots.Count - 1;
        }
        // All busy: the oldest voice of this clip gives way.
        int oldest = 0;
        for (int s = 1; s < c.Owners.Count; s++)
            if (c.Owners[s] < c.Owners[oldest]) oldest = s;
        Stop(c.Owners[oldest]);
        return oldest;
    }

    private int AddClip(string name)
    {
        var clip = new Clip(name, SoundBank.Render(name));
        if (Enabled)
        {
            clip.Slots.Add(LoadSound(clip.Samples));
            clip.Owners.Add(0);
        }
        _clips.Add(clip);
        _clipIndex[name] = _clips.Count - 1;
        return _clips.Count - 1;
    }

    private static Sound LoadSound(float[] samples)
    {
        var pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++) pcm[i] = (short)(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
        fixed (short* p = pcm)
        {
            var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = SoundBank.SampleRate, SampleSize = 16, Channels = 1, Data = p };
            // raylib copies the samples; the managed array may go.
            return Raylib.LoadSoundFromWave(wave);
        }
    }

    public void Dispose()
    {
        if (Enabled)
        {
            Raylib.StopAudioStream(_music);
            Raylib.UnloadAudioStream(_music);
            foreach (Clip c in _clips)
            {
                for (int s = c.Slots.Count - 1; s >= 1; s--) Raylib.UnloadSoundAlias(c.Slots[s]);
                if (c.Slots.Count > 0) Raylib.UnloadSound(c.Slots[0]);
            }
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            Raylib.CloseAudioDevice();
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
    }
}
