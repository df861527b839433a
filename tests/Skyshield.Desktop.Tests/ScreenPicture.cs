using Raylib_cs;
using Skyshield.Engine;

namespace Skyshield.Desktop.Tests;

/// <summary>What a frame in this process's window showed, read back before the swap.</summary>
internal sealed unsafe class ScreenPicture(byte[] rgba, int width, int height)
{
    public int Width => width;
    public int Height => height;

    /// <summary>A pixel; a point off the picture reads its nearest edge.</summary>
    public (int R, int G, int B) At(int x, int y)
    {
        int i = (Math.Clamp(y, 0, height - 1) * width + Math.Clamp(x, 0, width - 1)) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2]);
    }

    /// <summary>What this frame has drawn so far; saved as a PNG when given a path.</summary>
    public static ScreenPicture Read(string? path = null)
    {
        Rlgl.DrawRenderBatchActive();
        Image image = Raylib.LoadImageFromScreen();
        try
        {
            if (path is not null)
                Raylib.ExportImage(image, path);
            var bytes = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray();
            return new ScreenPicture(bytes, image.Width, image.Height);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>One frame of the host on its manual clock, drawn and read back.</summary>
    public static ScreenPicture Frame(HeadlessHost h, string? path = null)
    {
        Raylib.BeginDrawing();
        h.Clock.StepFrame();
        h.Host.Frame();
        try
        {
            return Read(path);
        }
        finally
        {
            Raylib.EndDrawing();
        }
    }

    /// <summary>
    /// The share of pixels in a region, every <paramref name="step"/>-th each way, that differ
    /// clearly between two pictures; the part of the region off the picture is left out.
    /// </summary>
    public static double Changed(ScreenPicture a, ScreenPicture b, int x0, int y0, int x1, int y1, int step = 2)
    {
        int changed = 0, total = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(a.Height, y1); y += step)
            for (int x = Math.Max(0, x0); x < Math.Min(a.Width, x1); x += step, total++)
            {
                var p = a.At(x, y);
                var q = b.At(x, y);
                if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 30)
                    changed++;
            }
        return changed / (double)Math.Max(1, total);
    }
}
