/*
 * Checks the analytics services that append JSON lines to a file, and the in-memory recorder used
 * in tests of callers. The file tests hand the services a temporary folder and a recording log,
 * then read the file back as a host would find it. A fixed clock makes the written times
 * predictable. The recorder tests call one object through both service interfaces and look at its
 * event list.
 */
using System.Text.Json;

namespace Tidehold.Platform.Tests.Services;

public sealed class AnalyticsTests : IDisposable
{
    /// <summary>
    /// The offset of two hours is deliberate input: noon here is 10:00 UTC, so a service that wrote
    /// local time, or left out the conversion, would fail the checks on the time and its "Z"
    /// ending.
    /// </summary>
    private static readonly DateTimeOffset Noon = new(2030, 6, 1, 12, 0, 0, TimeSpan.FromHours(2));

    private readonly TempDataFolder _folder = new();
    private readonly RecordingLog _log = new();

    public void Dispose() => _folder.Dispose();

    private sealed class FixedTime(DateTimeOffset now) : TimeProvider
    {
        /// <summary>
        /// Hands back the value with its +2 offset unchanged, so turning it into UTC is left to the
        /// service.
        /// </summary>
        public override DateTimeOffset GetUtcNow() => now;
    }

    [Fact]
    public void BothServices_AppendOneWellFormedJsonLinePerEvent_ToTheSharedFile()
    {
        var time = new FixedTime(Noon);
        var publisher = new JsonLinesPublisherAnalytics(_folder, _log, time: time);
        var game = new JsonLinesGameAnalytics(_folder, _log, time: time);

        game.Initialize();
        publisher.GameplayStarted();
        publisher.TutorialStepStarted(4);
        publisher.TutorialStepCompleted();
        game.DesignEvent("PlayTimeReached: 3");
        game.DesignEvent("Quote \" and\nnewline: ünï");

        string[] lines = File.ReadAllText(publisher.FilePath).Split('\n');
        // A file whose last line ends in a newline splits into one extra empty string. Finding it
        // proves that the last event was terminated, so a later append starts on a line of its
        // own.
        Assert.Equal("", lines[^1]);
        var parsed = lines[..^1].Select(line => JsonDocument.Parse(line).RootElement).ToArray();
        Assert.Equal(
            [
                ("game", "Initialize", "{}"),
                ("publisher", "GameplayStarted", "{}"),
                ("publisher", "TutorialStepStarted", "{\"stepIndex\":4}"),
                ("publisher", "TutorialStepCompleted", "{}"),
                ("game", "DesignEvent", "{\"eventId\":\"PlayTimeReached: 3\"}"),
            ],
            parsed[..5].Select(e => (e.GetProperty("service").GetString(), e.GetProperty("event").GetString(), e.GetProperty("args").GetRawText())));
        Assert.All(parsed, e => Assert.Equal(Noon.UtcDateTime, e.GetProperty("time").GetDateTime()));
        Assert.All(parsed, e => Assert.EndsWith("Z", e.GetProperty("time").GetString(), StringComparison.Ordinal));
        // The sixth event contains a newline. Had it been written unescaped, the split would give
        // more than six pieces and parsing would fail.
        Assert.Equal(6, parsed.Length);
        // Compared after decoding, unlike the five above, because JSON allows several escapes for
        // the same quote or non-ASCII letter.
        Assert.Equal("Quote \" and\nnewline: ünï", parsed[5].GetProperty("args").GetProperty("eventId").GetString());
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void WriteFailure_IsLoggedAsAnErrorOnce_NotForEveryEvent_NorThrown()
    {
        var publisher = new JsonLinesPublisherAnalytics(_folder, _log);
        // A directory at the file's path makes every append fail, whatever rights the test runs
        // with.
        Directory.CreateDirectory(publisher.FilePath);

        for (int i = 0; i < 5; i++) publisher.TutorialStepStarted(i);

        // Five events fail but one error is logged, naming the path and the kind of event that
        // failed.
        Assert.StartsWith("Could not write the analytics event TutorialStepStarted to " + publisher.FilePath, Assert.Single(_log.Errors), StringComparison.Ordinal);
        Directory.Delete(publisher.FilePath);
        publisher.GameplayStarted();
        // Just the new event is in the file: writing resumes once the obstacle is gone, and the
        // five lost events are not replayed.
        Assert.Single(File.ReadAllLines(publisher.FilePath));
    }

    [Fact]
    public void RecordingAnalytics_KeepsBothServicesCallsInOneOrderedList()
    {
        var analytics = new RecordingAnalytics();
        IPublisherAnalytics publisher = analytics;
        IGameAnalytics game = analytics;

        game.Initialize();
        publisher.TutorialStepCompleted();
        publisher.TutorialStepStarted(4);
        game.DesignEvent("ArenaReached: 2");

        Assert.Equal(
            [
                new AnalyticsEvent(AnalyticsEventNames.Initialize),
                new AnalyticsEvent(AnalyticsEventNames.TutorialStepCompleted),
                new AnalyticsEvent(AnalyticsEventNames.TutorialStepStarted, Number: 4),
                new AnalyticsEvent(AnalyticsEventNames.DesignEvent, Text: "ArenaReached: 2"),
            ],
            analytics.Events);
        Assert.Equal(["ArenaReached: 2"], analytics.DesignEvents);
    }

    [Fact]
    public void RecordingAnalytics_CanFailEveryCall_ForTestingCallersGuards()
    {
        // One publisher call and one game call are tried. Both must throw before recording, so the
        // event list stays empty.
        var analytics = new RecordingAnalytics { FailWith = new InvalidOperationException("service down") };

        Assert.Throws<InvalidOperationException>(analytics.GameplayStarted);
        Assert.Throws<InvalidOperationException>(() => analytics.DesignEvent("x"));
        Assert.Empty(analytics.Events);
    }
}
