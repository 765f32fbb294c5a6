namespace Tidehold.Platform;

public enum AudioRequestKind
{
    Play,
    Stop,
}

/// <summary>One play or stop asked of the audio backend.</summary>
public readonly record struct AudioRequest(AudioRequestKind Kind, int Voice, string ClipName);

/// <summary>What a voice is doing now. <see cref="PositionSeconds"/> advances with real time times the pitch.</summary>
public readonly record struct AudioVoice(int Handle, AudioClip Clip, float Volume, float Pitch, bool Loop, double PositionSeconds);

/// <summary>
/// The audio backend of headless runs. Nothing is heard; every play and stop is recorded with its
/// clip name, and each voice keeps its volume, pitch, loop flag and play position. The engine's
/// <see cref="IFrameService.EndFrame"/> call moves playing voices on by the frame's real time
/// (times the absolute pitch; pitch 0 holds still), and a voice that is not looping stops by itself
/// once it passes its clip's length, so <see cref="IsPlaying"/> behaves as a real device's would.
/// Stopped and finished voices are dropped; their handles then read as not playing.
/// </summary>
public sealed class RecordingAudioBackend : IAudioBackend, IFrameService
{
    private readonly List<AudioRequest> _requests = [];
    private readonly List<AudioVoice> _voices = [];
    private int _lastHandle;

    /// <summary>Plays and stops in call order. Stops of voices that were not playing are not listed.</summary>
    public IReadOnlyList<AudioRequest> Requests => _requests;

    /// <summary>Voices playing now, oldest first.</summary>
    public IReadOnlyList<AudioVoice> Voices => _voices;

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        int handle = ++_lastHandle;
        _voices.Add(new AudioVoice(handle, clip, volume, pitch, loop, 0));
        _requests.Add(new AudioRequest(AudioRequestKind.Play, handle, clip.Name));
        return handle;
    }

    public void Stop(int voice)
    {
        int i = IndexOf(voice);
        if (i < 0)
        {
            return;
        }

        _requests.Add(new AudioRequest(AudioRequestKind.Stop, voice, _voices[i].Clip.Name));
        _voices.RemoveAt(i);
    }

    public void SetVolume(int voice, float volume)
    {
        int i = IndexOf(voice);
        if (i >= 0)
        {
            _voices[i] = _voices[i] with { Volume = volume };
        }
    }

    public void SetPitch(int voice, float pitch)
    {
        int i = IndexOf(voice);
        if (i >= 0)
        {
            _voices[i] = _voices[i] with { Pitch = pitch };
        }
    }

    public bool IsPlaying(int voice) => IndexOf(voice) >= 0;

    public bool TryGetVoice(int voice, out AudioVoice state)
    {
        int i = IndexOf(voice);
        state = i >= 0 ? _voices[i] : default;
        return i >= 0;
    }

    /// <summary>How many times a clip of this name was started.</summary>
    public int PlayCount(string clipName)
    {
        int count = 0;
        foreach (AudioRequest r in _requests)
        {
            if (r.Kind == AudioRequestKind.Play && r.ClipName == clipName)
            {
                count++;
            }
        }

        return count;
    }

    /// <summary>The names of started clips, in order.</summary>
    public IReadOnlyList<string> PlayedClipNames
    {
        get
        {
            var names = new List<string>();
            foreach (AudioRequest r in _requests)
            {
                if (r.Kind == AudioRequestKind.Play)
                {
                    names.Add(r.ClipName);
                }
            }

            return names;
        }
    }

    /// <summary>Forgets the recorded requests; playing voices go on.</summary>
    public void ClearRequests() => _requests.Clear();

    void IFrameService.EndFrame(float unscaledDeltaSeconds) => Advance(unscaledDeltaSeconds);

    /// <summary>Moves every playing voice on by <paramref name="seconds"/> of real time.</summary>
    public void Advance(float seconds)
    {
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            AudioVoice v = _voices[i];
            double position = v.PositionSeconds + (seconds * Math.Abs(v.Pitch));
            if (v.Loop)
            {
                position = v.Clip.Length > 0 ? position % v.Clip.Length : 0;
            }
            else if (position >= v.Clip.Length)
            {
                _voices.RemoveAt(i);
                continue;
            }

            _voices[i] = v with { PositionSeconds = position };
        }
    }

    private int IndexOf(int voice)
    {
        for (int i = 0; i < _voices.Count; i++)
        {
            if (_voices[i].Handle == voice)
            {
                return i;
            }
        }

        return -1;
    }
}
