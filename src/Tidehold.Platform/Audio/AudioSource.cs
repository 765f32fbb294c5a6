namespace Tidehold.Platform;

/// <summary>Plays one clip through the engine's audio backend. Disabling or destroying it stops the sound.</summary>
public sealed class AudioSource : Component
{
    [Serialized] private float _volume = 1f;
    [Serialized] private float _pitch = 1f;
    private int _voice;

    [field: Serialized] public AudioClip? Clip { get; set; }
    [field: Serialized] public bool Loop { get; set; }

    /// <summary>0..1.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            if (_voice != 0) Engine.Audio.SetVolume(_voice, _volume);
        }
    }

    /// <summary>Playback speed factor, 1 = as made.</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            _pitch = value;
            if (_voice != 0) Engine.Audio.SetPitch(_voice, _pitch);
        }
    }

    public bool IsPlaying => _voice != 0 && Engine.Audio.IsPlaying(_voice);

    /// <summary>Starts the clip from its beginning; a sound already playing restarts.</summary>
    public void Play()
    {
        if (Clip is null || IsDestroyed) return;
        Stop();
        _voice = Engine.Audio.Play(Clip, _volume, _pitch, Loop);
    }

    public void Stop()
    {
        if (_voice == 0) return;
        Engine.Audio.Stop(_voice);
        _voice = 0;
    }

    protected internal override void OnDisable() => Stop();
}
