using System.Globalization;
using System.Text;
using System.Text.Json;
using Tidehold.Platform;

namespace Tidehold.Desktop.Host;

/// <summary>A window's place on the desktop, in screen pixels.</summary>
public readonly record struct WindowRect(int X, int Y, int Width, int Height);

/// <summary>
/// The player's desktop choices, kept in "settings.json" beside the progress in the data folder: the
/// music and sound switches and volumes, vibration, the frame cap, the frame-rate label, and the window's size,
/// place and full screen (the settings page of the pause menu changes most of them). A
/// file that cannot be read is ignored (defaults apply). Read and written the way the progress is (only a
/// regular file, bounded, never waiting on a pipe; written whole through a temporary file), so a crash
/// mid-write never leaves half a file and an odd file at its place never stops the start.
/// </summary>
public sealed class DesktopSettings
{
    public const string FileName = "settings.json";
    /// <summary>The frame caps offered, in the order the settings page steps through them (0: no cap).</summary>
    public static readonly int[] FrameCaps = [30, 60, 120, 0];
    /// <summary>The sun-shadow levels offered, in the settings page's order: "default" is what suits the renderer.</summary>
    public static readonly string[] ShadowLevels = ["default", "off", "low", "high"];
    /// <summary>Far more than the few switches and numbers it holds.</summary>
    private const int MaxBytes = 64 * 1024;

    public bool MusicOn { get; set; } = true;
    public bool SoundOn { get; set; } = true;
    /// <summary>Music and sound loudness in percent, 0 to 100, on top of the switches.</summary>
    public int MusicVolume { get; set; } = 100;
    public int SoundVolume { get; set; } = 100;
    /// <summary>Frames a second at most: one of <see cref="FrameCaps"/>, 0 for no cap.</summary>
    public int FrameCap { get; set; } = 60;
    /// <summary>The sun shadows: one of <see cref="ShadowLevels"/>, read by the renderer.</summary>
    public string Shadows { get; set; } = "default";
    /// <summary>Gamepad rumble for the game's vibrations.</summary>
    public bool Vibration { get; set; } = true;
    public bool ShowFrameRate { get; set; }
    /// <summary>The last windowed size and place (not the full-screen one); null before the first run.</summary>
    public WindowRect? Window { get; set; }
    public bool FullScreen { get; set; }

    /// <summary>Where this file lives, or null when settings are not kept (no folder).</summary>
    public string? Path { get; private set; }

    /// <summary>The data folder the settings live in; not made here, so a run that only reads them makes nothing.</summary>
    public static string FolderFor(HostOptions options) => Game.GameServices.DataFolderFor(options).Location;

    /// <summary>Reads the file in <paramref name="folder"/>; anything missing or unreadable keeps its default.</summary>
    public static DesktopSettings Load(string folder, ILog? log = null)
    {
        var settings = new DesktopSettings { Path = System.IO.Path.Combine(folder, FileName) };
        FileRead read = DurableFile.Read(settings.Path, MaxBytes);
        if (read.Status == FileReadStatus.Missing) return settings;
        if (read.Status != FileReadStatus.Read)
        {
            log?.Warning("Settings: could not read " + settings.Path + " (" + read.Problem + "); using defaults");
            return settings;
        }
        try
        {
            settings.Read(Encoding.UTF8.GetString(read.Bytes).TrimStart('\uFEFF'), log);
        }
        catch (JsonException e)
        {
            log?.Warning("Settings: could not read " + settings.Path + " (" + e.Message + "); using defaults");
        }
        return settings;
    }

    // A value nested past the parser's usual 64 levels is one unusable entry, not an unreadable file.
    private static readonly JsonDocumentOptions s_parse = new() { MaxDepth = MaxBytes };

    /// <summary>Fills these settings from JSON text; unknown or mistyped entries are skipped, and a remembered window
    /// no screen could show is dropped with a warning (it would stop the window from opening at all).</summary>
    public void Read(string json, ILog? log = null)
    {
        using var doc = JsonDocument.Parse(json, s_parse);
        JsonElement root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) return;
        MusicOn = Bool(root, "music", MusicOn);
        SoundOn = Bool(root, "sound", SoundOn);
        MusicVolume = Int(root, "musicVolume") is int music ? Math.Clamp(music, 0, 100) : MusicVolume;
        SoundVolume = Int(root, "soundVolume") is int sound ? Math.Clamp(sound, 0, 100) : SoundVolume;
        if (Int(root, "frameCap") is int cap && Array.IndexOf(FrameCaps, cap) >= 0) FrameCap = cap;
        // A level this build does not know (a newer one's) leaves the renderer to choose; "on", from the builds that
        // had only on and off, was the renderer's own level.
        if (root.TryGetProperty("shadows", out JsonElement shadows) && shadows.ValueKind == JsonValueKind.String
            && Array.IndexOf(ShadowLevels, shadows.GetString()) is int level and >= 0) Shadows = ShadowLevels[level];
        Vibration = Bool(root, "vibration", Vibration);
        ShowFrameRate = Bool(root, "showFrameRate", ShowFrameRate);
        FullScreen = Bool(root, "fullScreen", FullScreen);
        if (root.TryGetProperty("window", out JsonElement w) && w.ValueKind == JsonValueKind.Object
            && Int(w, "x") is int x && Int(w, "y") is int y && Int(w, "width") is int width && Int(w, "height") is int height
            && width > 0 && height > 0)
        {
            var window = new WindowRect(x, y, width, height);
            if (WindowPlacement.IsPossible(window)) Window = window;
            else log?.Warning($"Settings: the remembered window ({width} x {height} at {x}, {y}) is beyond any screen; the window opens at its usual size");
        }
    }

    public string ToJson()
    {
        var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteBoolean("music", MusicOn);
            json.WriteBoolean("sound", SoundOn);
            json.WriteNumber("musicVolume", MusicVolume);
            json.WriteNumber("soundVolume", SoundVolume);
            json.WriteNumber("frameCap", FrameCap);
            json.WriteString("shadows", Shadows);
            json.WriteBoolean("vibration", Vibration);
            json.WriteBoolean("showFrameRate", ShowFrameRate);
            json.WriteBoolean("fullScreen", FullScreen);
            if (Window is WindowRect r)
            {
                json.WriteStartObject("window");
                json.WriteNumber("x", r.X);
                json.WriteNumber("y", r.Y);
                json.WriteNumber("width", r.Width);
                json.WriteNumber("height", r.Height);
                json.WriteEndObject();
            }
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>Writes the file; failures are logged and otherwise ignored (the game goes on).</summary>
    public void Save(ILog? log = null)
    {
        if (Path is null) return;
        try
        {
            string? folder = System.IO.Path.GetDirectoryName(Path);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            DurableFile.Write(Path, Encoding.UTF8.GetBytes(ToJson()));
        }
        catch (Exception e) when (DurableFile.IsIoFailure(e))
        {
            log?.Warning("Settings: could not write " + Path + " (" + e.Message + ")");
        }
    }

    private static bool Bool(JsonElement o, string name, bool fallback) =>
        o.TryGetProperty(name, out JsonElement v) && v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : fallback;

    private static int? Int(JsonElement o, string name) =>
        o.TryGetProperty(name, out JsonElement v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) ? i : null;

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"music {MusicOn} {MusicVolume} %, sound {SoundOn} {SoundVolume} %, vibration {Vibration}, frame cap {FrameCap}, shadows {Shadows}, window {Window}, full screen {FullScreen}");
}

/// <summary>Where the window opens: the remembered size and place where they still fit a monitor, else a size that fits.</summary>
public static class WindowPlacement
{
    public const int DefaultWidth = 1280, DefaultHeight = 720;
    public const int MinWidth = 640, MinHeight = 360;
    /// <summary>Share of a monitor's width and height the window may take at most.</summary>
    public const float MaxShare = 0.9f;
    /// <summary>Share of a big monitor a first start takes.</summary>
    public const float DefaultShare = 0.8f;
    /// <summary>Pixels: no screen is larger, and no desktop reaches further from its origin. The window system refuses
    /// a window past 32767 pixels outright.</summary>
    public const int MaxSide = 16384, MaxReach = 16384;

    /// <summary>Whether a window of this size and place could be on some desktop.</summary>
    public static bool IsPossible(WindowRect r) =>
        r.Width is > 0 and <= MaxSide && r.Height is > 0 and <= MaxSide && Math.Abs(r.X) <= MaxReach && Math.Abs(r.Y) <= MaxReach;

    /// <summary>
    /// The window for a set of monitors (their desktop rectangles, the primary first): the remembered one
    /// if its middle lies on a monitor, shrunk to fit it; otherwise the default size fitted to the first
    /// monitor and centred there.
    /// </summary>
    public static WindowRect Fit(WindowRect? remembered, IReadOnlyList<WindowRect> monitors)
    {
        if (monitors.Count == 0) return remembered ?? new WindowRect(0, 0, DefaultWidth, DefaultHeight);
        if (remembered is WindowRect r)
        {
            for (int i = 0; i < monitors.Count; i++)
            {
                WindowRect m = monitors[i];
                int cx = r.X + r.Width / 2, cy = r.Y + r.Height / 2;
                if (cx < m.X || cy < m.Y || cx >= m.X + m.Width || cy >= m.Y + m.Height) continue;
                var (w, h) = Shrink(r.Width, r.Height, m);
                // Keep it wholly on that monitor.
                int x = Math.Clamp(r.X, m.X, m.X + m.Width - w);
                int y = Math.Clamp(r.Y, m.Y, m.Y + m.Height - h);
                return new WindowRect(x, y, w, h);
            }
        }
        WindowRect first = monitors[0];
        int width = DefaultWidth, height = DefaultHeight;
        if (remembered is WindowRect known) (width, height) = (known.Width, known.Height);
        else
        {
            // A first start on a big screen opens larger than the default, at about four fifths of it.
            float k = MathF.Min(first.Width * DefaultShare / DefaultWidth, first.Height * DefaultShare / DefaultHeight);
            if (k > 1f) (width, height) = ((int)(DefaultWidth * k), (int)(DefaultHeight * k));
        }
        var (dw, dh) = Shrink(width, height, first);
        return new WindowRect(first.X + (first.Width - dw) / 2, first.Y + (first.Height - dh) / 2, dw, dh);
    }

    /// <summary>A size no larger than <see cref="MaxShare"/> of the monitor, keeping its shape, and not below the minimum where the monitor allows it.</summary>
    private static (int Width, int Height) Shrink(int width, int height, WindowRect monitor)
    {
        float maxW = monitor.Width * MaxShare, maxH = monitor.Height * MaxShare;
        float k = MathF.Min(1f, MathF.Min(maxW / MathF.Max(1, width), maxH / MathF.Max(1, height)));
        int w = (int)MathF.Floor(width * k), h = (int)MathF.Floor(height * k);
        w = Math.Max(w, Math.Min(MinWidth, (int)maxW));
        h = Math.Max(h, Math.Min(MinHeight, (int)maxH));
        return (w, h);
    }
}
