/*
 * Feeds ImageCheck small synthetic RGBA pictures and checks its verdicts. Image builds a buffer
 * from a function of the pixel position, and Cubes uses it to paint three coloured squares on
 * grey. Analyze must tell a shaded scene from blank, flat or nearly empty frames, and Axes must
 * read the orientation from where the squares lie.
 */
using Tidehold.Desktop.Host;

namespace Tidehold.Desktop.Tests;

public class ImageCheckTests
{
    private const int W = 64, H = 48;

    private static byte[] Image(Func<int, int, (byte R, byte G, byte B)> pixel)
    {
        var rgba = new byte[W * H * 4];
        for (int y = 0; y < H; y++)
        {
            for (int x = 0; x < W; x++)
            {
                var (r, g, b) = pixel(x, y);
                // Rows are packed top to bottom with four bytes a pixel, so pixel (1, 1) starts at
                // (64 + 1) * 4 = 260.
                int o = (y * W + x) * 4;
                rgba[o] = r;
                rgba[o + 1] = g;
                rgba[o + 2] = b;
                rgba[o + 3] = 255;
            }
        }
        return rgba;
    }

    [Fact]
    public void BlackAndClearColourFramesFail()
    {
        Assert.False(ImageCheck.Analyze(Image((_, _) => (0, 0, 0)), W, H).LooksRendered);
        ImageVerdict sky = ImageCheck.Analyze(Image((_, _) => (150, 205, 235)), W, H);
        Assert.False(sky.LooksRendered);
        Assert.Equal("mostly one colour", sky.Reason);
    }

    [Fact]
    public void AFewFlatColoursAreNotAScene()
    {
        // Four quadrants: no colour dominates, but nothing is shaded either.
        ImageVerdict v = ImageCheck.Analyze(Image((x, y) => x < W / 2 ? (y < H / 2 ? ((byte)255, (byte)0, (byte)0) : ((byte)0, (byte)255, (byte)0)) : (y < H / 2 ? ((byte)0, (byte)0, (byte)255) : ((byte)255, (byte)255, (byte)255))), W, H);
        Assert.False(v.LooksRendered);
        Assert.Equal("too few colours", v.Reason);
    }

    [Fact]
    public void MostlySkyWithALitObjectFailsButAShadedSceneAroundItPasses()
    {
        // The strict bounds leave 7 x 7 = 49 shaded pixels out of 3072, under 2 percent, so the
        // sky colour still dominates.
        byte[] smallThing = Image((x, y) => x > 28 && x < 36 && y > 20 && y < 28 ? ((byte)(x * 4), (byte)(y * 5), (byte)90) : ((byte)150, (byte)205, (byte)235));
        Assert.False(ImageCheck.Analyze(smallThing, W, H).LooksRendered);

        // The largest values are 236, 214 and 126, so no byte cast wraps and the gradients stay
        // smooth.
        byte[] scene = Image((x, y) => ((byte)(x * 3 + y), (byte)(120 + y * 2), (byte)(x * 2)));
        ImageVerdict v = ImageCheck.Analyze(scene, W, H);
        Assert.True(v.LooksRendered, v.ToString());
    }

    [Fact]
    public void ShortBuffersAreRejectedNotRead()
    {
        // A 64 x 48 picture needs 12288 bytes. Ten bytes, or an empty picture of size zero, must
        // give a failing verdict and not an exception.
        Assert.False(ImageCheck.Analyze(new byte[10], W, H).LooksRendered);
        Assert.False(ImageCheck.Analyze([], 0, 0).LooksRendered);
    }

    private static byte[] Cubes(int redX, int greenX, int blueY)
    {
        return Image((x, y) =>
        {
            // Each square is 9 pixels wide, as the distance must stay under 5. Red and green share
            // row 30; blue sits in column 32.
            if (Math.Abs(x - redX) < 5 && Math.Abs(y - 30) < 5) return (250, 10, 10);
            if (Math.Abs(x - greenX) < 5 && Math.Abs(y - 30) < 5) return (10, 250, 10);
            if (Math.Abs(x - 32) < 5 && Math.Abs(y - blueY) < 5) return (10, 10, 250);
            return (200, 200, 205);
        });
    }

    /// <summary>
    /// Red right of green with blue above them is correct. Swapping red and green reads as
    /// mirrored, blue at row 44 lies below them, and a green centre at -100 falls outside the
    /// picture and is missing.
    /// </summary>
    [Theory]
    [InlineData(50, 14, 12, true, "+x right")]
    [InlineData(14, 50, 12, false, "mirrored")]
    [InlineData(50, 14, 44, false, "+z is not away")]
    [InlineData(50, -100, 12, false, "missing")]
    public void AxesCheckReadsTheCubePositions(int redX, int greenX, int blueY, bool correct, string reason)
    {
        AxesVerdict v = ImageCheck.Axes(Cubes(redX, greenX, blueY), W, H);
        Assert.Equal(correct, v.Correct);
        Assert.Contains(reason, v.Reason);
    }
}
