using System.Numerics;
using System.Text;
using Raylib_cs;
using Skyshield.Desktop.Platform;
using Skyshield.Engine.Ui;

namespace Skyshield.Desktop.Rendering;

/// <summary>
/// Text with a TrueType font from the system (DejaVu Sans where fontconfig finds it), else the
/// library's built-in font. Strings are encoded into one reused buffer, so drawing text
/// allocates nothing once a size has been drawn.
/// </summary>
public sealed unsafe class TextRenderer : ITextMeasure, IDisposable
{
    // One big atlas shrunk to a small size samples its glyphs unevenly: strokes drop out and the
    // gaps between letters swim. So glyphs are rasterised at the very pixel size they are drawn
    // at (in steps above the largest exact size), each size once, when it is first wanted.
    private const int LargestExactSize = 64;
    private const int LargeStep = 16;
    private const int LargestAtlas = 192;

    private static readonly string[] KnownPaths =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/local/share/fonts/DejaVuSans.ttf",
    };

    private readonly byte[] buffer = new byte[4096];
    private readonly Dictionary<int, Font> atlases = new();
    private readonly int[] codepoints = Codepoints();

    public TextRenderer()
    {
        string? path = FontFile();
        if (path is not null)
        {
            FontPath = path;
            if (Load(LargestExactSize) is { } font)
            {
                atlases[LargestExactSize] = font;
                return;
            }
            FontPath = null;
        }
        Fallback = Raylib.GetFontDefault();
    }

    /// <summary>The built-in font, where no font file could be loaded.</summary>
    private Font? Fallback { get; }

    /// <summary>The font file in use, or null for the built-in font.</summary>
    public string? FontPath { get; }

    /// <summary>The size of the atlas that text of this many pixels is drawn from: the size itself, or a little above.</summary>
    public static int AtlasSize(float pixels)
    {
        int size = Math.Max(1, (int)MathF.Round(pixels));
        return size <= LargestExactSize ? size : Math.Min(LargestAtlas, (size + LargeStep - 1) / LargeStep * LargeStep);
    }

    /// <summary>The font a size is drawn with, rasterised at that size.</summary>
    public Font FontFor(float size)
    {
        if (Fallback is { } builtIn)
            return builtIn;
        int atlas = AtlasSize(size);
        if (!atlases.TryGetValue(atlas, out Font font))
        {
            font = Load(atlas) ?? atlases[LargestExactSize];
            atlases[atlas] = font;
        }
        return font;
    }

    private Font? Load(int size)
    {
        Font font = Raylib.LoadFontEx(FontPath!, size, codepoints, codepoints.Length);
        if (font.GlyphCount <= 0 || font.Texture.Id == 0)
            return null;
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }

    public Vector2 Measure(ReadOnlySpan<char> text, float size)
    {
        fixed (byte* p = buffer)
        {
            Encode(text);
            return Raylib.MeasureTextEx(FontFor(size), (sbyte*)p, size, Spacing(size));
        }
    }

    public float Width(ReadOnlySpan<char> text, float size) => Measure(text, size).X;

    /// <summary>Draws from a whole pixel, so glyphs drawn at their atlas's size sit on the pixel grid.</summary>
    public void Draw(ReadOnlySpan<char> text, Vector2 topLeft, float size, Color color)
    {
        fixed (byte* p = buffer)
        {
            Encode(text);
            var at = new Vector2(MathF.Round(topLeft.X), MathF.Round(topLeft.Y));
            Raylib.DrawTextEx(FontFor(size), (sbyte*)p, at, size, Spacing(size), color);
        }
    }

    // Whole pixels between letters, so every gap is the same.
    public static float Spacing(float size) => MathF.Round(size / 40f);

    private void Encode(ReadOnlySpan<char> text)
    {
        int max = buffer.Length - 1;
        // Over-long text is cut at a character boundary rather than refused.
        if (Encoding.UTF8.GetByteCount(text) > max)
            text = text[..Math.Min(text.Length, max / 4)];
        int n = Encoding.UTF8.GetBytes(text, buffer);
        buffer[n] = 0;
    }

    public static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++)
            list.Add(c);
        list.AddRange(new[] { 0xB0, 0xD7, 0xE9, 0x2022, 0x2026, 0x2013, 0x2014, 0x2019 });
        return list.ToArray();
    }

    /// <summary>The system's font file the game draws with, or null where there is none.</summary>
    public static string? FontFile()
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
        var unloaded = new HashSet<uint>();
        foreach (Font font in atlases.Values)
            if (unloaded.Add(font.Texture.Id))
                Raylib.UnloadFont(font);
        atlases.Clear();
    }
}
