using Tidehold.Desktop.Audio;
using Tidehold.Desktop.Hud;
using Tidehold.Desktop.Input;
using Tidehold.Desktop.Rendering;
using Tidehold.Platform;

namespace Tidehold.Desktop.Host;

/// <summary>The devices and drawing services the host has set up, handed to the frame source.</summary>
public sealed class HostServices(
    HostOptions options, ILog log, DesktopInput input, Gamepads gamepads, GamepadHaptics haptics,
    RaylibAudioBackend audio, WorldRenderer world, HudPainter hud)
{
    public HostOptions Options { get; } = options;
    public ILog Log { get; } = log;
    /// <summary>The game's input (joystick axes and debug keys).</summary>
    public DesktopInput Input { get; } = input;
    public Gamepads Gamepads { get; } = gamepads;
    public GamepadHaptics Haptics { get; } = haptics;
    public RaylibAudioBackend Audio { get; } = audio;
    public WorldRenderer World { get; } = world;
    public HudPainter Hud { get; } = hud;
    /// <summary>Seconds since start-up, real time.</summary>
    public double RealTime { get; internal set; }
    /// <summary>Frames drawn so far.</summary>
    public int Frame { get; internal set; }
    /// <summary>Frames per second over the last second.</summary>
    public int Fps { get; internal set; }
    public bool Paused { get; internal set; }
    /// <summary>The player's desktop choices (switches, frame-rate label, window); saved when the program ends.</summary>
    public DesktopSettings Settings { get; init; } = new();
}
