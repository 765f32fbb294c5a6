namespace Tidehold.Platform;

/// <summary>One notice on screen.</summary>
public sealed class PlayerNotice
{
    internal PlayerNotice(string key, string text, float seconds)
    {
        Key = key;
        Text = text;
        Remaining = seconds;
    }

    /// <summary>Posting again under the same key replaces the notice.</summary>
    public string Key { get; }

    public string Text { get; internal set; }

    /// <summary>Seconds of real time left; <see cref="float.PositiveInfinity"/> until withdrawn.</summary>
    public float Remaining { get; internal set; }

    /// <summary>Seconds of real time it has been showing.</summary>
    public float Age { get; internal set; }
}

/// <summary>
/// Short notices the player must see, such as progress that cannot be saved. Services and the
/// game post them; the desktop draws <see cref="Showing"/> over the HUD; headless runs keep them so
/// tests can read <see cref="Posted"/>. Time runs on the engine's real frame time, so notices do
/// not run out while the game is paused.
/// </summary>
public sealed class PlayerNotices : IFrameService
{
    public const float DefaultSeconds = 12f;
    public const float UntilWithdrawn = float.PositiveInfinity;

    private readonly List<PlayerNotice> _showing = [];
    private readonly List<string> _posted = [];

    /// <summary>The notices on screen, oldest first.</summary>
    public IReadOnlyList<PlayerNotice> Showing => _showing;

    /// <summary>The text of every notice that appeared, in order (a repeat of the showing text is not counted again).</summary>
    public IReadOnlyList<string> Posted => _posted;

    /// <summary>Shows <paramref name="text"/> for <paramref name="seconds"/> (or until withdrawn), replacing any notice under the same key.</summary>
    /// <param name="key">Defaults to the text itself.</param>
    public void Post(string text, float seconds = DefaultSeconds, string? key = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(text);
        key ??= text;
        for (int i = 0; i < _showing.Count; i++)
        {
            PlayerNotice notice = _showing[i];
            if (notice.Key != key)
            {
                continue;
            }

            if (notice.Text != text)
            {
                notice.Text = text;
                notice.Age = 0;
                _posted.Add(text);
            }

            notice.Remaining = seconds;
            return;
        }

        _showing.Add(new PlayerNotice(key, text, seconds));
        _posted.Add(text);
    }

    public void Withdraw(string key)
    {
        for (int i = _showing.Count - 1; i >= 0; i--)
        {
            if (_showing[i].Key == key)
            {
                _showing.RemoveAt(i);
            }
        }
    }

    public bool IsShowing(string key)
    {
        foreach (PlayerNotice notice in _showing)
        {
            if (notice.Key == key)
            {
                return true;
            }
        }

        return false;
    }

    public void EndFrame(float unscaledDeltaSeconds)
    {
        for (int i = _showing.Count - 1; i >= 0; i--)
        {
            PlayerNotice notice = _showing[i];
            notice.Age += unscaledDeltaSeconds;
            notice.Remaining -= unscaledDeltaSeconds;
            if (notice.Remaining <= 0)
            {
                _showing.RemoveAt(i);
            }
        }
    }
}
