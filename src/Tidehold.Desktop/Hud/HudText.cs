using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Tidehold.Desktop.Hud;

public enum TextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>
/// Crisp text from the embedded TTF: the font is rasterised at a few sizes and each draw uses the
/// smallest one at least as big as asked, so glyphs are only ever scaled down a little. Strings
/// are converted to UTF-8 into one buffer kept for the purpose, so drawing text allocates nothing, however often it
/// changes (a counter, a timer).
/// </summary>
public sealed unsafe class HudText : IDisposable
{
    public const string FontResource = "ui-bold.ttf";
    // Beyond ASCII: Latin-1 letters and signs the HUD may show.
    private const string ExtraGlyphs = "€£¥©®°±×÷–—‘’“”•…✓✔★♥←↑→↓·¢§¿¡";
    private static readonly int[] BakedSizes = [24, 48, 96];

    private readonly Font[] _fonts;
    private byte[] _utf8 = new byte[256];

    public HudText()
    {
        byte[] ttf = LoadResource(FontResource);
        var chars = new StringBuilder();
        for (int c = 32; c < 127; c++) chars.Append((char)c);
        for (int c = 160; c < 256; c++) chars.Append((char)c);
        chars.Append(ExtraGlyphs);
        int count = 0;
        int[] codepoints = Raylib.LoadCodepoints(chars.ToString(), ref count);
        _fonts = new Font[BakedSizes.Length];
        for (int i = 0; i < BakedSizes.Length; i++)
        {
            _fonts[i] = Raylib.LoadFontFromMemory(".ttf", ttf, BakedSizes[i], codepoints, count);
            if (_fonts[i].Texture.Id == 0) throw new InvalidOperationException("the HUD font could not be loaded");
            Raylib.SetTextureFilter(_fonts[i].Texture, TextureFilter.Bilinear);
        }
    }

    /// <summary>Letter spacing as a share of the size.</summary>
    public float Spacing { get; set; } = 0.02f;

    public Vector2 Measure(string text, float size)
    {
        Font font = Pick(size);
        fixed (byte* p = Utf8(text)) return Raylib.MeasureTextEx(font, (sbyte*)p, size, size * Spacing);
    }

    /// <summary>Draws <paramref name="text"/> with its top edge at <paramref name="position"/>.Y, aligned on its x.</summary>
    public void Draw(string text, Vector2 position, float size, Color color, TextAlign align = TextAlign.Left)
    {
        if (string.IsNullOrEmpty(text) || size < 1 || color.A == 0) return;
        Font font = Pick(size);
        fixed (byte* p = Utf8(text))
        {
            if (align != TextAlign.Left)
            {
                float width = Raylib.MeasureTextEx(font, (sbyte*)p, size, size * Spacing).X;
                position.X -= align == TextAlign.Center ? width / 2 : width;
            }
            Raylib.DrawTextEx(font, (sbyte*)p, position, size, size * Spacing, color);
        }
    }

    /// <summary>Text with a soft drop shadow, readable over the bright scene.</summary>
    public void DrawShadowed(string text, Vector2 position, float size, Color color, TextAlign align = TextAlign.Left)
    {
        float d = MathF.Max(1, size * 0.06f);
        Draw(text, position + new Vector2(d, d * 1.2f), size, new Color(0, 0, 0, (int)(color.A * 0.45f)), align);
        Draw(text, position, size, color, align);
    }

    /// <summary>Text with a dark outline all round (world labels over any background).</summary>
    public void DrawOutlined(string text, Vector2 position, float size, Color color, Color outline, TextAlign align = TextAlign.Left)
    {
        float d = MathF.Max(1, size * 0.07f);
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4;
            Draw(text, position + new Vector2(MathF.Cos(a) * d, MathF.Sin(a) * d), size, outline, align);
        }
        Draw(text, position, size, color, align);
    }

    private Font Pick(float size)
    {
        for (int i = 0; i < BakedSizes.Length; i++)
            if (BakedSizes[i] >= size * 0.95f) return _fonts[i];
        return _fonts[^1];
    }

    /// <summary><paramref name="text"/> as UTF-8 with a closing zero, in the shared buffer (valid until the next call).</summary>
    private byte[] Utf8(string text)
    {
        int most = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (most > _utf8.Length) _utf8 = new byte[Math.Max(most, _utf8.Length * 2)];
        int length = Encoding.UTF8.GetBytes(text, _utf8);
        _utf8[length] = 0;
        return _utf8;
    }

    internal static byte[] LoadResource(string name)
    {
        using Stream stream = typeof(HudText).Assembly.GetManifestResourceStream(name)
            ?? throw new FileNotFoundException($"embedded resource '{name}' is missing");
        using var memory = new MemoryStream();
        stream.CopyTo(memory);
        return memory.ToArray();
    }

    public void Dispose()
    {
        foreach (Font font in _fonts) Raylib.UnloadFont(font);
    }
}
