using Tidehold.Desktop.Host;
using Tidehold.Platform;

namespace Tidehold.Desktop.Replay;

/// <summary>
/// <c>--replay FILE</c>: plays a recorded play back, in the window or (<c>--headless</c>) with none, from the progress
/// the file carries; never touches the player's data folder. Refused files, and playbacks that part from their
/// recording, say why and at which frame; the exit code tells scripts (see <see cref="ReplaySession"/>).
/// </summary>
public static class ReplayCommand
{
    /// <summary>No window: the engine alone, as fast as it runs. Game warnings and errors are printed with their frame.</summary>
    public static int Run(string path, bool partial, ILog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        if (Open(path, partial, log) is not ReplaySession session) return ReplaySession.RefusedExitCode;
        var gameLog = new FrameLog(log, session.Player);
        using var services = session.Services(gameLog, new RecordingHaptics(), new RecordingAudioBackend());
        using var engine = new Engine(services);
        session.Start.Begin(engine);
        log.Info($"Replaying {path} ({session.FileFrames} frames, recorded by Tidehold {session.Header.Version})");
        session.PlayHeadless(engine);
        return session.Report(log);
    }

    /// <summary>In the window: the recorded frames at the window's pace, then the report.</summary>
    public static int InWindow(string path, bool partial, ILog log, DesktopHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (Open(path, partial, log) is not ReplaySession session) return ReplaySession.RefusedExitCode;
        // The replay's own sound choices and progress: the player's settings file is read for the window only, never written.
        host.SavesSettings = false;
        int code = host.Run(services => new Game.GameScene(services, session));
        return code != 0 ? code : session.Report(log);
    }

    private static ReplaySession? Open(string path, bool partial, ILog log)
    {
        try
        {
            var session = ReplaySession.Open(path, Program.FullVersion, partial);
            if (session.Header.Option(PlayRecording.RuntimeOption) is string recorded && recorded != PlayRecording.Runtime)
                log.Warning($"Replay {path} was recorded on another release of the runtime ({recorded}; this is {PlayRecording.Runtime}). "
                    + "Its arithmetic may have changed between releases, so the game may part from the recording.");
            return session;
        }
        catch (ReplayFileException e)
        {
            log.Error($"Replay {path} refused: {e.Message}");
            return null;
        }
    }

    /// <summary>The game's log during a replay: warnings and errors with the frame they came in; info lines left out
    /// (the game's own chatter, a hundred thousand frames of it).</summary>
    private sealed class FrameLog(ILog inner, ReplayPlayer player) : ILog
    {
        public void Info(string message)
        {
        }

        public void Warning(string message) => inner.Warning($"[frame {player.Frames + 1}] {message}");

        public void Error(string message) => inner.Error($"[frame {player.Frames + 1}] {message}");
    }
}
