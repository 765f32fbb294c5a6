namespace Tidehold.Platform;

/// <summary>
/// A save store the game tells when a loaded value is out of any range play can reach (a level of
/// two billion), so the store can keep the original it loaded before the next save replaces it.
/// </summary>
public interface ISaveStoreRecovery
{
    /// <summary>
    /// The game reads the default instead of the stored value of <paramref name="key"/>. The first
    /// report after loading keeps a copy of what was loaded; later ones add nothing.
    /// </summary>
    void ReportDamaged(string key);
}
