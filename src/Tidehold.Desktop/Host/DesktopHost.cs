using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tidehold.Desktop.Audio;
using Tidehold.Desktop.Hud;
using Tidehold.Desktop.Input;
using Tidehold.Desktop.Rendering;
using Tidehold.Platform;
using static Raylib_cs.Raylib;

namespace Tidehold.Desktop.Host;

/// <summary>
/// The window and its loop: set up; each frame one <see cref="HostLoop.Frame"/> (input phase, then the
/// <see cref="IFrameSource"/>'s one frame with the window's drawing as its draw step); shut down. The loop adds
/// full screen (F11), the frame-rate label (F3), the pause overlay (Esc, Start) and pausing while the window is in
/// the background. The window opens at its remembered size and place, fitted to the screen, and remembers them
/// (and full screen) on the way out.
/// </summary>
public sealed class DesktopHost(HostOptions options, ILog log)
{
    public const string Title = "Tidehold";
    private const double MaxFrameSeconds = 0.25;
    // Frames after which start-up work (first uploads, shader compiles, JIT) is over.
    private const int WarmUpFrames = 30;

    private readonly KeyPresses _keys = new();
    private RawClicks? _clicks;
    private DesktopSettings _settings = new();
    private WindowRect? _windowed;
    private int _frameRate = -1;
    private readonly FrameStats _stats = new(warmUpFrames: WarmUpFrames);
    private volatile bool _interrupted;
    private long _allocatedAtWarmUp = -1, _allocatedAtEnd = -1;
    private int _framesAtWarmUp;
    private TimeSpan _cpuAtWarmUp;
    private double? _mainCpuAtWarmUp;

    /// <summary>Whether the window's size and place are written back to the settings file at the end. A copy
    /// that found its data folder in use leaves the other copy's files alone.</summary>
    public bool SavesSettings { get; set; } = true;

    /// <summary>Opens the window, runs frames until asked to stop, and returns the process exit code.</summary>
    public int Run(Func<HostServices, IFrameSource> createSource)
    {
        SetTraceLogLevel(TraceLogLevel.Warning);
        // Multisampling is chosen before the window opens and cannot be dropped afterwards. A CPU
        // renderer pays for every sample (the frame takes about half again as long), so where
        // only a software renderer can run, the window is opened without it.
        bool softwareExpected = GlRenderer.SoftwareExpected(Environment.GetEnvironmentVariable, Path.Exists);
        _settings = DesktopSettings.Load(DesktopSettings.FolderFor(options), log);
        if (!OpenWindow(multisample: options.ForceMsaa || !softwareExpected)) return 3;
        string renderer = GlRenderer.Name();
        bool software = GlRenderer.IsSoftware(renderer);
        // Software after all (a GPU machine drawing into a virtual display): at least rasterise single-sampled.
        if (software && !options.ForceMsaa && GlRenderer.Samples() > 1) GlRenderer.SetMultisample(false);
        int samples = Math.Max(1, GlRenderer.Samples());
        log.Info($"Renderer: {renderer}{(software ? " (software)" : "")}, {(samples > 1 && (!software || options.ForceMsaa) ? samples + "x multisampling" : "no multisampling")}");
        SetExitKey(KeyboardKey.Null);
        Console.CancelKeyPress += OnCancel;
        // Logout and shutdown send SIGTERM: the same clean stop as Ctrl+C, so progress and settings are written.
        using PosixSignalRegistration? terminate = OnTerminateSignal();

        _clicks = new RawClicks();
        var gamepads = new Gamepads(log);
        var world = new WorldRenderer();
        // Without multisampling (a software renderer draws without it) a filter smooths the stair-stepped edges.
        bool multisampled = samples > 1 && (!software || options.ForceMsaa);
        world.SmoothEdges = options.EdgeFilter ?? !multisampled;
        world.Passes.Enabled = options.PassTimes;
        var layout = new HudLayout();
        var hudInput = new HudInput();
        var hud = new HudPainter(layout, hudInput);
        var window = new RaylibWindow(gamepads, _clicks, world, hud);
        var input = new DesktopInput(window, _keys, options.DebugKeys);
        var haptics = new GamepadHaptics(gamepads);
        var audio = new RaylibAudioBackend(log);
        var services = new HostServices(options, log, input, gamepads, haptics, audio, world, hud) { Settings = _settings };
        IFrameSource source = createSource(services);
        ApplySettings(services);
        try
        {
            var loop = new HostLoop(window, source, input, _keys, hudInput, layout, _settings);
            loop.SettingsChanged = () =>
            {
                ApplySettings(services);
                if (SavesSettings) _settings.Save(log);
            };
            Loop(services, source, loop);
        }
        finally
        {
            if (SavesSettings)
            {
                RememberWindow();
                _settings.Save(log);
            }
            _clicks?.Dispose();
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
            Console.Out.WriteLine(_stats.LoadSummary());
            Console.Out.WriteLine(_stats.Summary(services.Frame));
            if (_allocatedAtWarmUp >= 0)
            {
                long bytes = (_allocatedAtEnd >= 0 ? _allocatedAtEnd : GC.GetAllocatedBytesForCurrentThread()) - _allocatedAtWarmUp;
                int frames = services.Frame - _framesAtWarmUp;
                Console.Out.WriteLine($"allocated {bytes} bytes on the main thread over {frames} frames after warm-up");
                // Work rather than waiting: steadier than frame times on a shared machine.
                double cpu = (Process.GetCurrentProcess().TotalProcessorTime - _cpuAtWarmUp).TotalMilliseconds;
                double? main = ThreadClock.Milliseconds() - _mainCpuAtWarmUp;
                string mainShare = main is double m ? string.Create(System.Globalization.CultureInfo.InvariantCulture, $", {m / Math.Max(1, frames):0.00} ms on the main thread") : "";
                Console.Out.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"cpu {cpu / Math.Max(1, frames):0.00} ms a frame, all threads{mainShare}"));
            }
        }
        if (options.PassTimes) Console.Out.WriteLine(world.Passes.Summary());
        return 0;
    }

    private bool OpenWindow(bool multisample)
    {
        // Opened hidden at the usual size (the screens are known only once it is open), then fitted to the screen
        // it landed on and shown: whatever the settings file says, the window is never asked to be larger than that.
        ConfigFlags flags = ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow;
        if (multisample) flags |= ConfigFlags.Msaa4xHint;
        SetConfigFlags(flags);
        InitWindow(WindowPlacement.DefaultWidth, WindowPlacement.DefaultHeight, Title);
        if (!IsWindowReady())
        {
            log.Error("the window could not be opened");
            return false;
        }
        SetWindowIcon();
        var monitors = new List<WindowRect>();
        for (int i = 0; i < GetMonitorCount(); i++)
        {
            System.Numerics.Vector2 at = GetMonitorPosition(i);
            int w = GetMonitorWidth(i), h = GetMonitorHeight(i);
            if (w > 0 && h > 0) monitors.Add(new WindowRect((int)at.X, (int)at.Y, w, h));
        }
        // The monitor the window opened on comes first: a window with no remembered place is centred there.
        int current = GetCurrentMonitor();
        if (current > 0 && current < monitors.Count) (monitors[0], monitors[current]) = (monitors[current], monitors[0]);
        WindowRect fit = WindowPlacement.Fit(_settings.Window, monitors);
        SetWindowMinSize(Math.Min(WindowPlacement.MinWidth, fit.Width), Math.Min(WindowPlacement.MinHeight, fit.Height));
        SetWindowSize(fit.Width, fit.Height);
        SetWindowPosition(fit.X, fit.Y);
        _windowed = fit;
        ClearWindowState(ConfigFlags.HiddenWindow);
        if (_settings.FullScreen) ToggleBorderlessWindowed();
        return true;
    }

    private static unsafe void SetWindowIcon()
    {
        Raylib_cs.Image icon = AppIcon.Make(64);
        Raylib.SetWindowIcon(icon);
        UnloadImage(icon);
    }

    private static bool FullScreen => RaylibWindow.IsFullScreen;

    /// <summary>Notes the windowed size and place, so full screen and quitting come back to them.</summary>
    private void TrackWindow()
    {
        if (FullScreen || IsWindowMinimized()) return;
        System.Numerics.Vector2 at = GetWindowPosition();
        _windowed = new WindowRect((int)at.X, (int)at.Y, GetScreenWidth(), GetScreenHeight());
    }

    private void RememberWindow()
    {
        _settings.FullScreen = FullScreen;
        if (_windowed is WindowRect r) _settings.Window = r;
    }

    /// <summary>The settings the host itself carries out: the player's volumes over the game's, vibration, the sun
    /// shadows, the frame cap (none with --no-frame-cap).</summary>
    private void ApplySettings(HostServices services)
    {
        services.Audio.SetVolumes(Loudness(_settings.MusicVolume), Loudness(_settings.SoundVolume));
        services.Haptics.Enabled = _settings.Vibration;
        // --shadows for this run over the setting; a level the renderer does not know leaves it to the renderer.
        services.World.ShadowQuality = options.Shadows ?? (ShadowQualities.TryParse(_settings.Shadows, out ShadowQuality level) ? level : ShadowQuality.Default);
        int rate = options.NoFrameCap ? 0 : _settings.FrameCap;
        if (rate == _frameRate) return;
        _frameRate = rate;
        SetTargetFPS(rate);
    }

    /// <summary>A volume in percent as a gain: squared, so each step sounds about as large as the last.</summary>
    private static float Loudness(int percent) => MathF.Pow(Math.Clamp(percent, 0, 100) / 100f, 2f);

    private void Loop(HostServices services, IFrameSource source, HostLoop loop)
    {
        var clock = Stopwatch.StartNew();
        double last = 0, fpsWindowStart = 0;
        int fpsFrames = 0;
        bool quit = false, loadingFrame = true, loaded = false;

        while (!quit)
        {
            double now = clock.Elapsed.TotalSeconds;
            // Whole microseconds, so a recording of the play stores each step exactly in a byte or two.
            double realDelta = Math.Round(Math.Min(now - last, MaxFrameSeconds) * 1e6) / 1e6;
            if (services.Frame > 0) _stats.Add((now - last) * 1000, loadingFrame);
            // Start-up frames count as the load, up to and including the first one that runs a scene the player can act
            // in: that frame brings the whole scene alive and draws it for the first time, the load's likeliest hitch.
            loadingFrame = !loaded;
            loaded |= source.Ready;
            last = now;
            services.World.Passes.BeginFrame();
            services.RealTime = now;
            if (++fpsFrames > 0 && now - fpsWindowStart >= 1)
            {
                services.Fps = (int)Math.Round(fpsFrames / (now - fpsWindowStart));
                fpsFrames = 0;
                fpsWindowStart = now;
            }

            TrackWindow();
            quit = !loop.Frame(realDelta);
            services.World.Passes.Mark("after drawing");
            // Shown once the whole frame is done, the frame cap's wait included: work after the drawing (a scene
            // load) then takes the frame's own spare time rather than adding to a frame already waited out.
            EndDrawing();
            services.World.Passes.Mark("present");
            services.World.Passes.EndFrame();
            services.Paused = loop.Paused;
            services.Audio.Update((float)realDelta);
            services.Frame++;
            // Play is measured from the first frame the figures keep (after the first load and its warm-up).
            if (_allocatedAtWarmUp < 0 && _stats.Count > 0)
            {
                _allocatedAtWarmUp = GC.GetAllocatedBytesForCurrentThread();
                _framesAtWarmUp = services.Frame;
                _cpuAtWarmUp = Process.GetCurrentProcess().TotalProcessorTime;
                _mainCpuAtWarmUp = ThreadClock.Milliseconds();
            }

            quit |= _interrupted || WindowShouldClose() || source.Ended;
            if (options.Frames is int frames && services.Frame >= frames) quit = true;
            if (options.Seconds is double seconds && clock.Elapsed.TotalSeconds >= seconds) quit = true;
            // Play's bytes end with its last frame: the screenshot, the shutdown and the figures' own sorting are not play.
            if (quit) _allocatedAtEnd = GC.GetAllocatedBytesForCurrentThread();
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

    private void OnCancel(object? sender, ConsoleCancelEventArgs e) => e.Cancel = Interrupt();

    private PosixSignalRegistration? OnTerminateSignal()
    {
        try
        {
            return PosixSignalRegistration.Create(PosixSignal.SIGTERM, context => context.Cancel = Interrupt());
        }
        catch (Exception e) when (e is PlatformNotSupportedException or IOException)
        {
            log.Warning("a termination signal will stop the program at once: " + e.Message);
            return null;
        }
    }

    /// <summary>Finish the frame and shut down cleanly; true when the signal is taken so. A second one still kills the process.</summary>
    private bool Interrupt()
    {
        if (_interrupted) return false;
        _interrupted = true;
        return true;
    }
}
