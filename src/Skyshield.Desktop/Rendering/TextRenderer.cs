using System.Numerics;
using System.Text;
using Raylib_cs;
using Skyshield.Desktop.Platform;

namespace Skyshield.Desktop.Rendering;

/// <summary>
/// Text with a TrueType font from the system (DejaVu Sans where fontconfig finds it), else the
/// library's built-in font. Strings are encoded into one reused buffer, so drawing text
/// allocates nothing.
/// </summary>
public sealed unsafe class TextRenderer : IDisposable
{
    // Glyphs are rasterised once this big and scaled down, so text stays crisp up to 1440p.
    private const int BaseSize = 72;

    private static readonly string[] KnownPaths =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/local/share/fonts/DejaVuSans.ttf",
    };

    private readonly byte[] buffer = new byte[4096];
    private readonly bool ownsFont;

    public TextRenderer()
    {
        string? path = FindFont();
        if (path is not null)
        {
            int[] codepoints = Codepoints();
            Font font = Raylib.LoadFontEx(path, BaseSize, codepoints, codepoints.Length);
            if (font.GlyphCount > 0 && font.Texture.Id != 0)
            {
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                Font = font;
                ownsFont = true;
                FontPath = path;
                return;
            }
        }
        Font = Raylib.GetFontDefault();
    }

    public Font Font { get; }

    /// <summary>The font file in use, or null for the built-in font.</summary>
    public string? FontPath { get; }

    public Vector2 Measure(ReadOnlySpan<char> text, float size)
    {
        fixed (byte* p = buffer)
        {
            Encode(text);
            return Raylib.MeasureTextEx(Font, (sbyte*)p, size, Spacing(size));
        }
    }

    public void Draw(ReadOnlySpan<char> text, Vector2 topLeft, float size, Color color)
    {
        fixed (byte* p = buffer)
        {
            Encode(text);
            Raylib.DrawTextEx(Font, (sbyte*)p, topLeft, size, Spacing(size), color);
        }
    }

    private static float Spacing(float size) => size / 40f;

    private void Encode(ReadOnlySpan<char> text)
    {
        int max = buffer.Length - 1;
        // Over-long text is cut at a character boundary rather than refused.
        if (Encoding.UTF8.GetByteCount(text) > max)
            text = text[..Math.Min(text.Length, max / 4)];
        int n = Encoding.UTF8.GetBytes(text, buffer);
        buffer[n] = 0;
    }

    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++)
            list.Add(c);
        list.AddRange(new[] { 0xB0, 0xD7, 0xE9, 0x2022, 0x2026, 0x2013, 0x2014, 0x2019 });
        return list.ToArray();
    }

    private static string? FindFont()
    {
        foreach (string path in KnownPaths)
            if (File.Exists(path))
                return path;
        // No fontconfig, or one that hangs, leaves the built-in font.
        string? file = ChildProcess.Output("fc-match", ["-f", "%{file}", "DejaVu Sans"], TimeSpan.FromSeconds(2))?.Trim();
        return file is { Length: > 0 } && File.Exists(file) && file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) ? file : null;
    }

    public void Dispose()
    {
        if (ownsFont)
            Raylib.UnloadFont(Font);
    }
}
