namespace Tidehold.Platform;

/// <summary>One analytics call: its name (see <see cref="AnalyticsEventNames"/>) and its argument, if any.</summary>
public sealed record AnalyticsEvent(string Name, int? Number = null, string? Text = null)
{
    public override string ToString() => Number is int n ? $"{Name}({n})" : Text is not null ? $"{Name}({Text})" : Name;
}

/// <summary>
/// Both analytics services for tests: every call is kept, in call order, in one list. Set
/// <see cref="FailWith"/> to make every call throw, to check that callers catch and log failures.
/// </summary>
public sealed class RecordingAnalytics : IPublisherAnalytics, IGameAnalytics
{
    private readonly List<AnalyticsEvent> _events = [];

    public IReadOnlyList<AnalyticsEvent> Events => _events;

    /// <summary>When set, every call throws this instead of being recorded.</summary>
    public Exception? FailWith { get; set; }

    /// <summary>The identifiers of the design events, in order.</summary>
    public IReadOnlyList<string> DesignEvents
    {
        get
        {
            var ids = new List<string>();
            foreach (AnalyticsEvent e in _events)
            {
                if (e.Name == AnalyticsEventNames.DesignEvent)
                {
                    ids.Add(e.Text!);
                }
            }

            return ids;
        }
    }

    public void GameplayStarted() => Record(new AnalyticsEvent(AnalyticsEventNames.GameplayStarted));

    public void TutorialStepStarted(int stepIndex) =>
        Record(new AnalyticsEvent(AnalyticsEventNames.TutorialStepStarted, Number: stepIndex));

    public void TutorialStepCompleted() => Record(new AnalyticsEvent(AnalyticsEventNames.TutorialStepCompleted));

    public void Initialize() => Record(new AnalyticsEvent(AnalyticsEventNames.Initialize));

    public void DesignEvent(string eventId) =>
        Record(new AnalyticsEvent(AnalyticsEventNames.DesignEvent, Text: eventId));

    public int Count(string name)
    {
        int count = 0;
        foreach (AnalyticsEvent e in _events)
        {
            if (e.Name == name)
            {
                count++;
            }
        }

        return count;
    }

    public void Clear() => _events.Clear();

    private void Record(AnalyticsEvent e)
    {
        if (FailWith is not null)
        {
            throw FailWith;
        }

        _events.Add(e);
    }
}
