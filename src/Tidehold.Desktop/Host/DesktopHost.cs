using System.Diagnostics;
using Raylib_cs;
using Tidehold.Desktop.Audio;
using Tidehold.Desktop.Hud;
using Tidehold.Desktop.Input;
using Tidehold.Desktop.Rendering;
using Tidehold.Platform;
using static Raylib_cs.Raylib;

namespace Tidehold.Desktop.Host;

/// <summary>
/// The window and its loop, in raylib's usual shape: set up; each frame update, then draw the
/// sky, the 3D pass, labels and HUD; shut down. The per-frame work belongs to an
/// <see cref="IFrameSource"/>; the host adds full screen (F11), the pause overlay (Esc, Start)
/// and pausing while the window is in the background.
/// </summary>
public sealed class DesktopHost(HostOptions options, ILog log)
{
    public const string Title = "Tidehold";
    private const double MaxFrameSeconds = 0.25;
    // Frames after which start-up work (first uploads, shader compiles, JIT) is over.
    private const int WarmUpFrames = 30;

    private readonly PauseOverlay _pause = new();
    private readonly FrameStats _stats = new(warmUpFrames: WarmUpFrames);
    private volatile bool _interrupted;
    private long _allocatedAtWarmUp = -1;
    private int _framesAtWarmUp;

    /// <summary>A display the window can open on; without one raylib would crash rather than fail.</summary>
    public static bool HasDisplay() =>
        !OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD() ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>Opens the window, runs frames until asked to stop, and returns the process exit code.</summary>
    public int Run(Func<HostServices, IFrameSource> createSource)
    {
        SetTraceLogLevel(TraceLogLevel.Warning);
        // Multisampling is chosen before the window opens and cannot be dropped afterwards. A CPU
        // renderer pays for every sample (the frame takes about half again as long), so where
        // only a software renderer can run, the window is opened without it.
        bool softwareExpected = GlRenderer.SoftwareExpected(Environment.GetEnvironmentVariable, Path.Exists);
        if (!OpenWindow(multisample: options.ForceMsaa || !softwareExpected)) return 3;
        string renderer = GlRenderer.Name();
        bool software = GlRenderer.IsSoftware(renderer);
        // Software after all (a GPU machine drawing into a virtual display): at least rasterise single-sampled.
        if (software && !options.ForceMsaa && GlRenderer.Samples() > 1) GlRenderer.SetMultisample(false);
        int samples = Math.Max(1, GlRenderer.Samples());
        log.Info($"Renderer: {renderer}{(software ? " (software)" : "")}, {(samples > 1 ? samples + "x multisampling" : "no multisampling")}");
        SetWindowMinSize(640, 360);
        SetExitKey(KeyboardKey.Null);
        SetTargetFPS(options.NoFrameCap ? 0 : 60);
        Console.CancelKeyPress += OnCancel;

        var gamepads = new Gamepads(log);
        var input = new DesktopInput(gamepads);
        var haptics = new GamepadHaptics(gamepads);
        var audio = new RaylibAudioBackend(log);
        var world = new WorldRenderer();
        var hud = new HudPainter();
        var services = new HostServices(options, log, input, gamepads, haptics, audio, world, hud);
        IFrameSource source = createSource(services);
        try
        {
            Loop(services, source);
        }
        finally
        {
            source.Dispose();
            hud.Dispose();
            world.Dispose();
            audio.Dispose();
            gamepads.Dispose();
            Console.CancelKeyPress -= OnCancel;
            CloseWindow();
        }
        if (options.Stats)
        {
            Console.Out.WriteLine(_stats.Summary(services.Frame));
            if (_allocatedAtWarmUp >= 0)
            {
                long bytes = GC.GetAllocatedBytesForCurrentThread() - _allocatedAtWarmUp;
                Console.Out.WriteLine($"allocated {bytes} bytes on the main thread over {services.Frame - _framesAtWarmUp} frames after warm-up");
            }
        }
        return 0;
    }

    private bool OpenWindow(bool multisample)
    {
        SetConfigFlags(multisample ? ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint : ConfigFlags.ResizableWindow);
        InitWindow(1280, 720, Title);
        if (IsWindowReady()) return true;
        log.Error("the window could not be opened");
        return false;
    }

    private void Loop(HostServices services, IFrameSource source)
    {
        HudPainter hud = services.Hud;
        WorldRenderer world = services.World;
        var clock = Stopwatch.StartNew();
        double last = 0, fpsWindowStart = 0;
        int fpsFrames = 0;
        bool quit = false;

        while (!quit)
        {
            double now = clock.Elapsed.TotalSeconds;
            double realDelta = Math.Min(now - last, MaxFrameSeconds);
            if (services.Frame > 0) _stats.Add((now - last) * 1000);
            last = now;
            services.RealTime = now;
            if (++fpsFrames > 0 && now - fpsWindowStart >= 1)
            {
                services.Fps = (int)Math.Round(fpsFrames / (now - fpsWindowStart));
                fpsFrames = 0;
                fpsWindowStart = now;
            }

            // Input first, so the whole frame sees one reading.
            services.Gamepads.Poll();
            if (IsKeyPressed(KeyboardKey.F11)) ToggleBorderlessWindowed();
            if (IsKeyPressed(KeyboardKey.Escape) || services.Gamepads.StartPressed) _pause.Open = !_pause.Open;
            bool unfocused = !IsWindowFocused();
            bool paused = _pause.Open || unfocused;
            services.Paused = paused;

            float width = GetScreenWidth(), height = GetScreenHeight();
            hud.Layout.Resize(width, height);
            hud.Input.BeginFrame(DesktopInput.ReadPointer(), services.Gamepads.ConfirmPressed, services.Gamepads.FocusStep);
            services.Input.Poll(hud.Input, hud.Layout, paused);

            if (!paused)
            {
                source.Update(realDelta);
                world.Time += (float)realDelta;
            }
            services.Audio.Update((float)realDelta);

            BeginDrawing();
            // The sky is the clear colour, matched to the fog: every full-screen layer costs fill rate.
            ClearBackground(world.SkyColor);
            world.Begin(source.Camera, width, height);
            source.DrawWorld(world);
            world.End();

            hud.Begin(width, height);
            world.DrawLabels(hud.Text);
            // Under the pause overlay the game's buttons show but do not answer.
            hud.Input.Blocked = paused;
            source.DrawHud(hud);
            hud.Input.Blocked = false;
            PauseChoice choice = _pause.Draw(hud, unfocused && !_pause.Open);
            if (choice == PauseChoice.Resume) _pause.Open = false;
            if (choice == PauseChoice.Quit) quit = true;
            hud.End();
            hud.Input.EndFrame();
            EndDrawing();
            services.Frame++;
            if (services.Frame == WarmUpFrames)
            {
                _allocatedAtWarmUp = GC.GetAllocatedBytesForCurrentThread();
                _framesAtWarmUp = services.Frame;
            }

            quit |= _interrupted || WindowShouldClose() || source.Ended;
            if (options.Frames is int frames && services.Frame >= frames) quit = true;
            if (options.Seconds is double seconds && clock.Elapsed.TotalSeconds >= seconds) quit = true;
            if (quit && options.ScreenshotPath is string path) SaveScreenshot(path);
        }
    }

    private void SaveScreenshot(string path)
    {
        string full = Path.GetFullPath(path);
        string? folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        // Read back after EndDrawing: before it the batch has not reached the screen yet.
        Raylib_cs.Image image = LoadImageFromScreen();
        bool ok = ExportImage(image, full);
        UnloadImage(image);
        if (ok) log.Info("Screenshot: " + full);
        else log.Error("could not write the screenshot to " + full);
    }

    private void OnCancel(object? sender, ConsoleCancelEventArgs e)
    {
        // Finish the frame and shut down cleanly; a second Ctrl+C still kills the process.
        if (_interrupted) return;
        e.Cancel = true;
        _interrupted = true;
    }
}
