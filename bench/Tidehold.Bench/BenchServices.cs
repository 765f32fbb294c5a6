using Tidehold.Platform;

namespace Tidehold.Bench;

/// <summary>Headless services for a benchmark: the quiet ones, which keep no record of what the game asked, so a run
/// of millions of frames counts only the game's own bytes.</summary>
internal static class BenchServices
{
    public static EngineServices Create() => EngineServices.Quiet();
}
