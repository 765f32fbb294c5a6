using System.Numerics;
using Tidehold.Desktop.Hud;
using Tidehold.Desktop.Rendering;

namespace Tidehold.Desktop.Host;

/// <summary>
/// The --crash-test hook, for checking the crash report only: a frame source that, a few frames into the
/// run, throws an error nothing catches, from the main thread's frame ("frame") or from a worker thread
/// ("thread"). Everything else passes through to the real source: every member, the defaulted ones too.
/// </summary>
public sealed class CrashTest(IFrameSource inner, bool onWorkerThread) : IFrameSource
{
    /// <summary>Frames drawn before the error, so the window and the log are well under way.</summary>
    public const int AfterFrames = 30;

    private int _frames;

    /// <summary>The source itself when <paramref name="kind"/> is null, else the source behind the hook.</summary>
    public static IFrameSource Wrap(string? kind, IFrameSource source) =>
        kind is null ? source : new CrashTest(source, kind == "thread");

    public WorldCamera Camera => inner.Camera;
    public bool Ended => inner.Ended;
    public bool OffersNewGame => inner.OffersNewGame;
    public bool OffersReturnToBase => inner.OffersReturnToBase;
    public bool Ready => inner.Ready;

    public void Frame(double realDelta, Action draw)
    {
        inner.Frame(realDelta, draw);
        if (++_frames != AfterFrames) return;
        if (!onWorkerThread) throw new InvalidOperationException("crash test: an error thrown by a frame");
        var thread = new Thread(() => throw new InvalidOperationException("crash test: an error thrown on a worker thread"))
        {
            IsBackground = true,
            Name = "crash test",
        };
        thread.Start();
    }

    public void Resize(float width, float height) => inner.Resize(width, height);
    public object? ButtonAt(Vector2 screenPoint, out bool interactable) => inner.ButtonAt(screenPoint, out interactable);
    public void Click(object button, Vector2? screenPoint) => inner.Click(button, screenPoint);
    public void DrawWorld(WorldRenderer world) => inner.DrawWorld(world);
    public void DrawHud(HudPainter hud) => inner.DrawHud(hud);
    public bool StartNewGame() => inner.StartNewGame();
    public bool ReturnToBase() => inner.ReturnToBase();
    public void Dispose() => inner.Dispose();
}
