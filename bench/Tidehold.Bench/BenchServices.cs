using Tidehold.Platform;

namespace Tidehold.Bench;

/// <summary>
/// Headless services for a benchmark: the test services, but a log, audio, haptics and analytics that keep
/// nothing. The test doubles record every line, sound and event for ever, which a run of millions of frames
/// would count as the game's bytes.
/// </summary>
internal static class BenchServices
{
    public static EngineServices Create()
    {
        var analytics = new DiscardingAnalytics();
        return EngineServices.Headless() with
        {
            Log = new DiscardingLog(),
            Audio = new ForgetfulAudio(),
            Haptics = new NullHaptics(),
            PublisherAnalytics = analytics,
            GameAnalytics = analytics,
        };
    }

    private sealed class DiscardingLog : ILog
    {
        public void Info(string message) { }
        public void Warning(string message) { }
        public void Error(string message) { }
    }

    private sealed class DiscardingAnalytics : IPublisherAnalytics, IGameAnalytics
    {
        public void GameplayStarted() { }
        public void TutorialStepStarted(int stepIndex) { }
        public void TutorialStepCompleted() { }
        public void Initialize() { }
        public void DesignEvent(string eventId) { }
    }

    /// <summary>Voices play for their clip's length (or until stopped, when looping), as a device's would; what was
    /// asked is not written down.</summary>
    private sealed class ForgetfulAudio : IAudioBackend, IFrameService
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
