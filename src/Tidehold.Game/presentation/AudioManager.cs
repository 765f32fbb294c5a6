/*
 * Gives each configured sound its own audio source at creation, so later calls look a sound up by
 * name and act on its source. The first instance registers itself and outlives scene changes,
 * while playback and the mute switches rely on the sources it made. Muting only sets volumes to
 * zero, so a muted loop runs on silently.
 */
using Tidehold.Platform;

namespace Tidehold.Game;

/// <summary>Plays named sounds; survives scene loads and starts the music when created. Two switches
/// mute the music and every other sound through their volumes.</summary>
public sealed class AudioManager : Component
{
    [Serialized] internal string musicName = "theme";
    public Sound[] sounds = [];
    public static AudioManager? instance;
    [Serialized] internal bool SoundMuted;
    [Serialized] internal bool MusicMuted;

    public bool IsSoundMuted => SoundMuted;
    public bool IsMusicMuted => MusicMuted;

    protected override void OnCreate()
    {
        // A later duplicate leaves before adding sources or playing the theme, so the running
        // music is not started a second time.
        if (instance != null)
        {
            Engine.Destroy(SceneObject);
            return;
        }
        instance = this;
        Engine.Scenes.MarkSurvivor(SceneObject);
        foreach (var sound in sounds)
        {
            var source = SceneObject.AddComponent<AudioSource>();
            source.Clip = sound.clip;
            source.Volume = sound.volume;
            source.Pitch = sound.pitch;
            source.Loop = sound.loop;
            sound.source = source;
        }
        PlayAudio(musicName);
    }

    protected override void OnDestroy()
    {
        // A rejected duplicate is destroyed too and must not clear the reference to the surviving
        // instance.
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public void PlayAudio(string name)
    {
        var sound = Find(name);
        if (sound is null)
        {
            Engine.Log.Warning("Sound " + name + " not found!");
            return;
        }
        if (sound.source != null) sound.source.Play();
    }

    public void StopAudio(string name)
    {
        var sound = Find(name);
        if (sound is null)
        {
            Engine.Log.Warning("Sound " + name + " not found!");
            return;
        }
        if (sound.source != null) sound.source.Stop();
    }

    public void ToggleMusic()
    {
        var music = Find(musicName);
        if (music is null || music.source == null) return;
        // The configured volume is left untouched as the value to restore: 0.6 goes to 0, then
        // back to 0.6.
        music.source.Volume = MusicMuted ? music.volume : 0f;
        MusicMuted = !MusicMuted;
    }

    public void ToggleSounds()
    {
        foreach (var sound in sounds)
        {
            // Skipping the music by name keeps the two switches independent.
            if (sound.name == musicName || sound.source == null) continue;
            sound.source.Volume = SoundMuted ? sound.volume : 0f;
        }
        SoundMuted = !SoundMuted;
    }

    private Sound? Find(string name)
    {
        // With duplicate names the first entry wins.
        foreach (var sound in sounds)
            if (sound.name == name) return sound;
        return null;
    }
}
