namespace Tidehold.Platform;

/// <summary>
/// Every service the engine hands to components, in one place. The desktop builds it from real
/// devices and files; tests start from <see cref="Headless"/> and swap what they need with
/// <c>with</c>, keeping their own typed reference:
/// <code>
/// var store = new MemorySaveStore();
/// using var services = EngineServices.Headless(seed: 7) with { SaveStore = store };
/// </code>
/// </summary>
public sealed partial record EngineServices(
    ILog Log,
    ISaveStore SaveStore,
    IDataFolder DataFolder,
    IRandom Random,
    IInput Input,
    IHaptics Haptics,
    IPublisherAnalytics PublisherAnalytics,
    IGameAnalytics GameAnalytics,
    IAudioBackend Audio) : IDisposable
{
    /// <summary>Notices the player must see (progress that cannot be saved); the desktop draws them.</summary>
    public PlayerNotices Notices { get; init; } = new();

    /// <summary>
    /// Test doubles throughout: <see cref="RecordingLog"/>, <see cref="MemorySaveStore"/>, a
    /// <see cref="TempDataFolder"/> (made on disk only if used, deleted by <see cref="Dispose"/>),
    /// <see cref="SeededRandom"/>, <see cref="TestInput"/>, <see cref="RecordingHaptics"/>, one
    /// <see cref="RecordingAnalytics"/> serving both analytics services, and <see cref="RecordingAudioBackend"/>.
    /// </summary>
    public static EngineServices Headless(int seed = 1)
    {
        var analytics = new RecordingAnalytics();
        return new EngineServices(
            new RecordingLog(),
            new MemorySaveStore(),
            new TempDataFolder(),
            new SeededRandom(seed),
            new TestInput(),
            new RecordingHaptics(),
            analytics,
            analytics,
            new RecordingAudioBackend());
    }

    /// <summary>
    /// The engine calls this as the last step of every frame; it passes the frame's real duration
    /// (seconds) to each service that keeps per-frame state (<see cref="IFrameService"/>).
    /// </summary>
    public void EndFrame(float unscaledDeltaSeconds)
    {
        // Checked one by one rather than through a cached list: records are copied with `with`,
        // and these casts cost nothing and allocate nothing.
        EndFrameOf(Input, unscaledDeltaSeconds);
        EndFrameOf(Audio, unscaledDeltaSeconds);
        EndFrameOf(Haptics, unscaledDeltaSeconds);
        EndFrameOf(SaveStore, unscaledDeltaSeconds);
        EndFrameOf(Random, unscaledDeltaSeconds);
        EndFrameOf(Log, unscaledDeltaSeconds);
        EndFrameOf(DataFolder, unscaledDeltaSeconds);
        Notices.EndFrame(unscaledDeltaSeconds);
        EndFrameOf(PublisherAnalytics, unscaledDeltaSeconds);
        if (!ReferenceEquals(GameAnalytics, PublisherAnalytics))
        {
            EndFrameOf(GameAnalytics, unscaledDeltaSeconds);
        }
    }

    /// <summary>Closes the save store (a file store gives back its folder lock) and deletes a temporary data folder, if this bundle has one.</summary>
    public void Dispose()
    {
        if (SaveStore is IDisposable store)
        {
            store.Dispose();
        }

        if (DataFolder is TempDataFolder temp)
        {
            temp.Dispose();
        }
    }

    private static void EndFrameOf(object service, float unscaledDeltaSeconds)
    {
        if (service is IFrameService frame)
        {
            frame.EndFrame(unscaledDeltaSeconds);
        }
    }
}
