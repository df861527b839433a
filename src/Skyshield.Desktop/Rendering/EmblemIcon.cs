using System.Numerics;
using Raylib_cs;
using Skyshield.Desktop.Window;
using Skyshield.Engine.Storage;

namespace Skyshield.Desktop.Rendering;

/// <summary>
/// The desktop icon: the splash's emblem alone on a clear square, drawn by the same code as on
/// screen but into memory, so making it needs no window or display.
/// </summary>
public static class EmblemIcon
{
    public const int Side = 256;

    // The image functions draw hard edges; drawn four times larger and scaled down, they come out smooth.
    private const int Oversample = 4;

    /// <summary>Writes the icon as a PNG; false, with the reason on standard error, when it could not be written.</summary>
    public static unsafe bool Write(string path, TextWriter stderr)
    {
        string full = Path.GetFullPath(path);
        byte* png;
        int size = 0;
        try
        {
            png = Draw(&size);
        }
        catch (Exception e) when (e is DllNotFoundException or BadImageFormatException or EntryPointNotFoundException)
        {
            stderr.WriteLine($"The icon could not be drawn: the window library (libraylib.so, and the OpenGL and X11 libraries it needs) could not be loaded ({e.GetType().Name}).");
            return false;
        }
        if (png is null || size <= 0)
        {
            Raylib.MemFree(png);
            stderr.WriteLine($"The icon could not be encoded as a PNG, so nothing was written to {StoredFile.Quote(full)}.");
            return false;
        }
        try
        {
            return PictureFile.Write(path, new ReadOnlySpan<byte>(png, size), "icon", stderr);
        }
        finally
        {
            Raylib.MemFree(png);
        }
    }

    /// <summary>The icon encoded as a PNG in the library's memory, for <see cref="Raylib.MemFree"/>.</summary>
    private static unsafe byte* Draw(int* size)
    {
        RaylibLog.Install();
        using var canvas = new ImageCanvas(Side * Oversample, Side * Oversample);
        float s = Side * Oversample;
        // The shield reaches lower than it rises: lift it a little so it sits in the middle.
        Icons.DrawShield(canvas, new Vector2(s / 2f, s * 0.45f), s);
        Raylib.ImageResize(ref canvas.Image, Side, Side);
        fixed (byte* type = ".png\0"u8)
            return (byte*)Raylib.ExportImageToMemory(canvas.Image, (sbyte*)type, size);
    }
}
