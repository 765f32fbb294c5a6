namespace Tidehold.Platform;

/// <summary>Info, warning and error lines. The console log prints them; the test log keeps them.</summary>
public interface ILog
{
    void Info(string message);
    void Warning(string message);
    void Error(string message);
}

/// <summary>Key-value progress store: int, bool and int-list values by string key.</summary>
public interface ISaveStore
{
    bool HasKey(string key);
    int GetInt(string key, int defaultValue);
    void SetInt(string key, int value);
    bool GetBool(string key, bool defaultValue);
    void SetBool(string key, bool value);
    /// <summary>A fresh list each call (the caller may keep and change it), or <paramref name="defaultValue"/> itself when the key is missing.</summary>
    List<int> GetIntList(string key, List<int> defaultValue);
    void SetIntList(string key, IReadOnlyList<int> value);
    /// <summary>Writes everything set so far to permanent storage.</summary>
    void Flush();
    /// <summary>Why what was set did not reach permanent storage at the last <see cref="Flush"/> (writing refused
    /// this run, or the write failed); null when it did.</summary>
    string? SaveProblem { get; }
}

/// <summary>A save store whose whole contents can be copied out: a replay starts from the progress its run started from.</summary>
public interface ISaveStoreSnapshot
{
    /// <summary>Every value now, as one JSON object (<see cref="MemorySaveStore.FromSnapshot"/> reads it back).</summary>
    byte[] Snapshot();
}

/// <summary>The per-user folder for the game's own files (LocalApplicationData/Tidehold unless overridden).</summary>
public interface IDataFolder
{
    string Path { get; }

    /// <summary>Why no file can be kept there (a file stands at its place, or it cannot be made); null when files can be.</summary>
    string? Problem => null;
}

/// <summary>Uniform random numbers; the real one is seedable so headless runs repeat.</summary>
public interface IRandom
{
    /// <summary>Uniform in the closed range [min, max].</summary>
    float Range(float min, float max);
    /// <summary>Uniform in the half-open range [min, maxExclusive); min when the range is empty.</summary>
    int Range(int min, int maxExclusive);
}

/// <summary>Keys the game asks about (debug keys only; the joystick and HUD buttons carry play input).</summary>
public enum Key
{
    None = 0,
    A,
    S,
    K,
    H,
}

/// <summary>
/// Where the player's input comes from: the engine asks once, at the very start of each frame
/// (<see cref="Engine.RunFrame"/>), and nowhere else; the whole frame then sees that one value. This is also the
/// one place that sees each frame's time step and input together: a recorder wraps it, and a run is played again by
/// an input that hands back the recorded frames while the same time steps are passed to <see cref="Engine.RunFrame"/>.
/// </summary>
public interface IInput
{
    /// <summary>The input of the frame about to run, which covers <paramref name="realDeltaSeconds"/> of real time
    /// (the value passed to <see cref="Engine.RunFrame"/>). One-shot parts (clicks, commands) are handed over once.</summary>
    InputFrame ReadFrame(double realDeltaSeconds);
}

/// <summary>Device vibration.</summary>
public interface IHaptics
{
    void Vibrate(long milliseconds);
}

/// <summary>The publisher's analytics service.</summary>
public interface IPublisherAnalytics
{
    void GameplayStarted();
    void TutorialStepStarted(int stepIndex);
    void TutorialStepCompleted();
}

/// <summary>The game-analytics service.</summary>
public interface IGameAnalytics
{
    void Initialize();
    void DesignEvent(string eventId);
}

/// <summary>Plays clips for <see cref="AudioSource"/> components. The desktop supplies a real one;
/// headless runs record what was asked.</summary>
public interface IAudioBackend
{
    /// <summary>Starts <paramref name="clip"/> from its beginning and returns a voice handle (never 0).</summary>
    int Play(AudioClip clip, float volume, float pitch, bool loop);
    void Stop(int voice);
    void SetVolume(int voice, float volume);
    void SetPitch(int voice, float pitch);
    bool IsPlaying(int voice);
}

/// <summary>A named sound. Clips carry no samples: the audio backend makes the sound for the name.</summary>
public sealed class AudioClip(string name, float lengthSeconds = 0.3f)
{
    public string Name { get; } = name;
    /// <summary>Seconds.</summary>
    public float Length { get; } = lengthSeconds;
    public override string ToString() => Name;
}
