namespace Tidehold.Desktop.Rendering;

/// <summary>How the sun's shadows are drawn: the value a settings screen stores and the renderer reads.</summary>
public enum ShadowQuality
{
    /// <summary>Whatever suits the renderer found at start-up (<see cref="ShadowQualities.DefaultFor"/>).</summary>
    Default,
    /// <summary>No sun shadows: only the soft contact discs under characters.</summary>
    Off,
    /// <summary>Sun shadows at a cost a software renderer holds 60 fps with.</summary>
    Low,
    /// <summary>Sun shadows with the finest map and softest edges.</summary>
    High,
}

public static class ShadowQualities
{
    /// <summary>The level <see cref="ShadowQuality.Default"/> stands for on a software or a GPU renderer.</summary>
    public static ShadowQuality DefaultFor(bool softwareRenderer) => softwareRenderer ? ShadowQuality.Low : ShadowQuality.High;

    /// <summary><paramref name="chosen"/> with <see cref="ShadowQuality.Default"/> (or a value out of range) made concrete.</summary>
    public static ShadowQuality Resolve(ShadowQuality chosen, bool softwareRenderer) =>
        chosen is ShadowQuality.Off or ShadowQuality.Low or ShadowQuality.High ? chosen : DefaultFor(softwareRenderer);

    /// <summary>Reads "default", "off", "low" or "high" (any case); "on" is shadows at the renderer's own level, as
    /// "default" (which is never off).</summary>
    public static bool TryParse(string? text, out ShadowQuality quality)
    {
        quality = ShadowQuality.Default;
        switch (text?.Trim().ToLowerInvariant())
        {
            case "default" or "on": return true;
            case "off": quality = ShadowQuality.Off; return true;
            case "low": quality = ShadowQuality.Low; return true;
            case "high": quality = ShadowQuality.High; return true;
            default: return false;
        }
    }
}
