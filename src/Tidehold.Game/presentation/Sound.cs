using Tidehold.Platform;

namespace Tidehold.Game;

/// <summary>One named sound of the audio manager's list.</summary>
[Serializable]
public sealed class Sound
{
    public string name = "";
    public AudioClip? clip;
    /// <summary>0..1; restored when a switch unmutes.</summary>
    public float volume = 1f;
    /// <summary>0.1..3.</summary>
    public float pitch = 1f;
    public bool loop;
    /// <summary>Made by the manager on creation.</summary>
    public AudioSource? source;
}
