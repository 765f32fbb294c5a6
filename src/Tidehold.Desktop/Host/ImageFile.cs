using Raylib_cs;

namespace Tidehold.Desktop.Host;

/// <summary>The <c>--check-image</c> step: loads a PNG (no window needed) and judges it.</summary>
public static unsafe class ImageFile
{
    /// <summary>Prints the verdict; exit code 0 for a rendered-looking picture, 1 otherwise.</summary>
    public static int Check(string path) => WithPixels(path, (pixels, w, h) =>
    {
        ImageVerdict verdict = ImageCheck.Analyze(pixels, w, h);
        Console.Out.WriteLine("check-image: " + verdict);
        return verdict.LooksRendered;
    });

    /// <summary>Judges a screenshot of the axes scene; exit code 0 when +x is on the right.</summary>
    public static int CheckAxes(string path) => WithPixels(path, (pixels, w, h) =>
    {
        AxesVerdict verdict = ImageCheck.Axes(pixels, w, h);
        Console.Out.WriteLine("check-axes: " + verdict);
        return verdict.Correct;
    });

    /// <summary>Writes the program's icon as a 256 px PNG (for the release's icon files); exit code 0 when written.</summary>
    public static int WriteIcon(string path)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        Image icon = AppIcon.Make(256);
        bool ok = Raylib.ExportImage(icon, path);
        Raylib.UnloadImage(icon);
        if (!ok) Console.Error.WriteLine("write-icon: could not write " + path);
        return ok ? 0 : 1;
    }

    private delegate bool Judge(ReadOnlySpan<byte> rgba, int width, int height);

    private static int WithPixels(string path, Judge judge)
    {
        if (!File.Exists(path))
        {
            Console.Error.WriteLine("check-image: no file at " + path);
            return 1;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Image image = Raylib.LoadImage(path);
        if (image.Data == null)
        {
            Console.Error.WriteLine("check-image: could not read " + path);
            return 1;
        }
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        try
        {
            return judge(new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4), image.Width, image.Height) ? 0 : 1;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
