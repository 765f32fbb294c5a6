using Tidehold.Platform;

namespace Tidehold.Game;

/// <summary>What one program run of the game knows beyond its records, held by the engine (one engine runs one
/// game), so a second engine in the same process starts a run of its own.</summary>
public sealed class RunState
{
    /// <summary>The run's flag <c>gameLoaded</c>: true once the run's progress has been loaded, or loading was
    /// skipped; never set back. Until then nothing is saved, plots built record nothing, no tutorial stage completes.</summary>
    public bool gameLoaded;

    /// <summary>Save files this run found but could not read: writing them would destroy what they hold.</summary>
    internal readonly HashSet<string> unreadableSaveFiles = new(StringComparer.Ordinal);

    public static RunState Of(Engine engine) => engine.State<RunState>();
}
