namespace Tidehold.Platform;

public sealed partial record EngineServices
{
    /// <summary>
    /// Headless services for a long run (a benchmark, a run that counts bytes): the test services, but a log,
    /// audio, haptics, analytics and save store that keep no record of what was asked. The recording doubles keep
    /// every line, sound, event and written key for ever, which a run of thousands of frames would count as the
    /// game's own bytes.
    /// </summary>
    public static EngineServices Quiet(int seed = 1)
    {
        var analytics = new QuietAnalytics();
        return Headless(seed) with
        {
            Log = new QuietLog(),
            SaveStore = new MemorySaveStore { RecordsKeys = false },
            Audio = new QuietAudioBackend(),
            Haptics = new NullHaptics(),
            PublisherAnalytics = analytics,
            GameAnalytics = analytics,
        };
    }

    private sealed class QuietLog : ILog
    {
        public void Info(string message) { }
        public void Warning(string message) { }
        public void Error(string message) { }
    }

    private sealed class QuietAnalytics : IPublisherAnalytics, IGameAnalytics
    {
        public void GameplayStarted() { }
        public void TutorialStepStarted(int stepIndex) { }
        public void TutorialStepCompleted() { }
        public void Initialize() { }
        public void DesignEvent(string eventId) { }
    }

    /// <summary>Voices play for their clip's length (or until stopped, when looping), as a device's would; what was
    /// asked is not written down.</summary>
    private sealed class QuietAudioBackend : IAudioBackend, IFrameService
    {
        private readonly List<(int Handle, double Left, bool Loop)> _voices = [];
        private int _lastHandle;

        public int Play(AudioClip clip, float volume, float pitch, bool loop)
        {
            _voices.Add((++_lastHandle, clip.Length / Math.Max(Math.Abs(pitch), 1e-3f), loop));
            return _lastHandle;
        }

        public void Stop(int voice)
        {
            int i = IndexOf(voice);
            if (i >= 0) _voices.RemoveAt(i);
        }

        public void SetVolume(int voice, float volume) { }
        public void SetPitch(int voice, float pitch) { }
        public bool IsPlaying(int voice) => IndexOf(voice) >= 0;

        public void EndFrame(float unscaledDeltaSeconds)
        {
            for (int i = _voices.Count - 1; i >= 0; i--)
            {
                var v = _voices[i];
                if (v.Loop) continue;
                v.Left -= unscaledDeltaSeconds;
                if (v.Left <= 0) _voices.RemoveAt(i);
                else _voices[i] = v;
            }
        }

        private int IndexOf(int voice)
        {
            for (int i = 0; i < _voices.Count; i++)
                if (_voices[i].Handle == voice) return i;
            return -1;
        }
    }
}
