using System.Numerics;
using Raylib_cs;

namespace Skyshield.Desktop.Rendering;

/// <summary>
/// Flat shapes in pixels, y down. The emblem is drawn through this so the same lines put it on
/// the screen and into the desktop icon, which is made without a window.
/// </summary>
internal interface ICanvas
{
    /// <summary>A filled triangle, its corners counter-clockwise on screen.</summary>
    void Triangle(Vector2 a, Vector2 b, Vector2 c, Color color);

    void Circle(Vector2 centre, float radius, Color color);

    /// <summary>Part of a ring between two angles in degrees, clockwise on screen from the x axis.</summary>
    void Ring(Vector2 centre, float inner, float outer, float fromDegrees, float toDegrees, int segments, Color color);
}

/// <summary>The window being drawn this frame.</summary>
internal sealed class ScreenCanvas : ICanvas
{
    public static readonly ScreenCanvas Instance = new();

    private ScreenCanvas()
    {
    }

    public void Triangle(Vector2 a, Vector2 b, Vector2 c, Color color) => Raylib.DrawTriangle(a, b, c, color);

    public void Circle(Vector2 centre, float radius, Color color) => Raylib.DrawCircleV(centre, radius, color);

    public void Ring(Vector2 centre, float inner, float outer, float fromDegrees, float toDegrees, int segments, Color color) =>
        Raylib.DrawRing(centre, inner, outer, fromDegrees, toDegrees, segments, color);
}

/// <summary>
/// An image in memory, filled by the processor: no window or graphics device is needed. Each
/// shape overwrites what is under it, which is all the emblem's opaque layers need.
/// </summary>
internal sealed class ImageCanvas : ICanvas, IDisposable
{
    private Image image;

    public ImageCanvas(int width, int height)
    {
        image = Raylib.GenImageColor(width, height, Color.Blank);
    }

    public ref Image Image => ref image;

    public void Dispose()
    {
        Raylib.UnloadImage(image);
        image = default;
    }

    /// <summary>
    /// Fills every pixel whose centre lies inside or on an edge. The library's own fill gives the
    /// pixels on an edge to neither side, which leaves a faint seam between the face's triangles.
    /// </summary>
    public unsafe void Triangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        float area = Cross(b - a, c - a);
        if (area == 0f)
            return;
        int left = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
        int right = Math.Min(image.Width - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
        int top = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
        int bottom = Math.Min(image.Height - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
        var pixels = (Color*)image.Data;
        for (int y = top; y <= bottom; y++)
        {
            for (int x = left; x <= right; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float u = Cross(c - b, p - b) * area, v = Cross(a - c, p - c) * area, w = Cross(b - a, p - a) * area;
                if (u >= 0f && v >= 0f && w >= 0f)
                    pixels[y * image.Width + x] = color;
            }
        }
    }

    public void Circle(Vector2 centre, float radius, Color color) =>
        Raylib.ImageDrawCircleV(ref image, centre, (int)MathF.Round(radius), color);

    public void Ring(Vector2 centre, float inner, float outer, float fromDegrees, float toDegrees, int segments, Color color)
    {
        float step = (toDegrees - fromDegrees) / segments;
        for (int i = 0; i < segments; i++)
        {
            Vector2 a0 = Around(fromDegrees + step * i), a1 = Around(fromDegrees + step * (i + 1));
            Vector2 innerFrom = centre + a0 * inner, innerTo = centre + a1 * inner;
            Vector2 outerFrom = centre + a0 * outer, outerTo = centre + a1 * outer;
            Triangle(innerFrom, outerFrom, outerTo, color);
            Triangle(innerFrom, outerTo, innerTo, color);
        }
    }

    private static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;

    private static Vector2 Around(float degrees)
    {
        (float sin, float cos) = MathF.SinCos(degrees * MathF.PI / 180f);
        return new Vector2(cos, sin);
    }
}
