namespace Tidehold.Platform;

/// <summary>Haptics for machines without a vibrating device: every request is dropped.</summary>
public sealed class NullHaptics : IHaptics
{
    public static NullHaptics Instance { get; } = new();

    public void Vibrate(long milliseconds)
    {
    }
}

/// <summary>Keeps every vibration request, in milliseconds, in the order asked.</summary>
public sealed class RecordingHaptics : IHaptics
{
    private readonly List<long> _vibrations = [];

    public IReadOnlyList<long> Vibrations => _vibrations;

    public int Count => _vibrations.Count;

    public void Vibrate(long milliseconds) => _vibrations.Add(milliseconds);

    public void Clear() => _vibrations.Clear();
}
