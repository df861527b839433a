namespace Skyshield.Desktop.Tests;

/// <summary>The quality setting in the real window: it changes how the picture is drawn, never what is in it.</summary>
[Collection(WindowCollection.Name)]
public sealed class QualityWindowTests : IDisposable
{
    private const int Block = 16;

    // At most this share of blocks, and of pixels, may differ between two pictures of one moment.
    private const double SameBlocks = 0.003, SamePixels = 0.03;

    private readonly VirtualScreen screen;
    private readonly string dir = Directory.CreateTempSubdirectory("skyshield-quality-").FullName;

    public QualityWindowTests(VirtualScreen screen) => this.screen = screen;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>The city, played by the bot on counted frames, as it stands after <paramref name="frames"/> frames.</summary>
    private async Task<Png> Moment(string quality, int frames)
    {
        string path = Path.Combine(dir, $"{quality}-{frames}.png");
        using var run = ChildRun.Start(
            ["--scene", "Demo2D", "--autoplay", "--seed", "3", "--fps", "60", "--frames", frames.ToString(), "--quality", quality,
             "--screenshot", path, "--prefs", Path.Combine(dir, "prefs.json")],
            display: screen.Display);
        var (code, _, err) = await run.Finish();
        Assert.True(code == 0, $"exit {code}: {err}");
        return Png.Read(path);
    }

    private static int Difference(uint p, uint q) =>
        Math.Abs((int)(p >> 16 & 255) - (int)(q >> 16 & 255)) + Math.Abs((int)(p >> 8 & 255) - (int)(q >> 8 & 255)) + Math.Abs((int)(p & 255) - (int)(q & 255));

    /// <summary>
    /// How two pictures of one window differ: the share of pixels that differ clearly, and the
    /// share of 16-pixel blocks whose mean colour differs clearly. Smoothing moves a few pixels
    /// along each edge, which leaves a block's mean nearly where it was; a thing that moved
    /// takes its colour out of one block and into another. <paramref name="shift"/> reads the
    /// second picture that many pixels to the right, as a camera turned a little would show it.
    /// </summary>
    private static (double Pixels, double Blocks) Compare(Png a, Png b, int shift = 0)
    {
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        int pixels = 0, blocks = 0, blockCount = 0;
        for (int by = 0; by + Block <= a.Height; by += Block)
        {
            for (int bx = Block; bx + 2 * Block <= a.Width; bx += Block)
            {
                long ra = 0, ga = 0, ba = 0, rb = 0, gb = 0, bb = 0;
                for (int y = by; y < by + Block; y++)
                {
                    for (int x = bx; x < bx + Block; x++)
                    {
                        uint p = a.Pixel(x, y), q = b.Pixel(x + shift, y);
                        if (Difference(p, q) > 24)
                            pixels++;
                        ra += p >> 16 & 255; ga += p >> 8 & 255; ba += p & 255;
                        rb += q >> 16 & 255; gb += q >> 8 & 255; bb += q & 255;
                    }
                }
                const int n = Block * Block;
                if ((Math.Abs(ra - rb) + Math.Abs(ga - gb) + Math.Abs(ba - bb)) / n > 20)
                    blocks++;
                blockCount++;
            }
        }
        return (pixels / (double)(blockCount * Block * Block), blocks / (double)blockCount);
    }

    [SkippableFact]
    public async Task Low_and_high_draw_the_same_seeded_moment_with_the_same_things_in_the_same_places()
    {
        Skip.If(screen.Display is null, $"Window tests skipped: {screen.Unavailable}.");
        Png low = await Moment("low", 900);
        Png high = await Moment("high", 900);
        Png later = await Moment("high", 930);

        var same = Compare(high, low);
        var moved = Compare(high, later);
        var turned = Compare(high, high, shift: 2);
        string seen = $"low against high {same}, half a second later {moved}, turned two pixels {turned}";

        // The same things in the same places: hardly a block's colour moved, few pixels changed.
        Assert.True(same.Blocks <= SameBlocks && same.Pixels <= SamePixels, seen);
        // Yet the edges were drawn differently: one of them was smoothed.
        Assert.True(same.Pixels >= 0.001, seen);
        // The same measure does see a missile move or the camera turn.
        Assert.True(moved.Blocks > SameBlocks, seen);
        Assert.True(turned.Blocks > SameBlocks && turned.Pixels > SamePixels, seen);
    }
}
