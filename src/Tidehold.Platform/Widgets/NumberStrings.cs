using System.Globalization;

namespace Tidehold.Platform;

/// <summary>
/// The text of a whole number for a label, without a new string each time the number changes: those up to
/// <see cref="Cached"/> are made once, when first shown, and kept (the runtime itself keeps only the smallest), so a
/// counter going up through a fight makes none after its first pass. Safe on one thread at a time per engine.
/// </summary>
public static class NumberStrings
{
    /// <summary>Numbers from 0 to this one are kept once made.</summary>
    public const int Cached = 9999;

    [ThreadStatic] private static string?[]? s_texts;

    public static string Of(int value)
    {
        if (value < 0 || value > Cached) return value.ToString(CultureInfo.InvariantCulture);
        var texts = s_texts ??= new string?[Cached + 1];
        return texts[value] ??= value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Wholes up to this one have all their ratios made when the whole is first asked for.</summary>
    public const int RatiosMadeAtOnce = 1000;

    // "part/whole" for one whole at a time: a counter shows one whole for a while, its part stepping up.
    [ThreadStatic] private static string?[]? s_ratios;
    [ThreadStatic] private static int s_ratioWhole;

    /// <summary>"part/whole"; for the last whole asked, kept once made. A new whole of at most
    /// <see cref="RatiosMadeAtOnce"/> makes every part's text up to it at once (a fight's kill count, say, shown
    /// when the fight starts), so stepping the part through it makes none.</summary>
    public static string Ratio(int part, int whole)
    {
        if (part < 0 || part > Cached) return Of(part) + "/" + Of(whole);
        var ratios = s_ratios ??= new string?[Cached + 1];
        if (s_ratioWhole != whole)
        {
            Array.Clear(ratios);
            s_ratioWhole = whole;
            for (int i = 0; i <= whole && i <= RatiosMadeAtOnce; i++) ratios[i] = Of(i) + "/" + Of(whole);
        }
        return ratios[part] ??= Of(part) + "/" + Of(whole);
    }
}
