namespace Tidehold.Platform;

internal static class ListExtensions
{
    /// <summary>Removes <paramref name="item"/> searching from the end: what comes and goes often (effects,
    /// shots) was added last, so long lists of things that stay are not walked for it.</summary>
    public static bool RemoveRecent<T>(this List<T> list, T item) where T : class
    {
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(list[i], item)) continue;
            list.RemoveAt(i);
            return true;
        }
        return false;
    }
}
