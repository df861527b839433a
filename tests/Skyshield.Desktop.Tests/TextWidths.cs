using Raylib_cs;
using Skyshield.Desktop.Rendering;
using Skyshield.Engine.Ui;

namespace Skyshield.Desktop.Tests;

/// <summary>
/// How wide the window draws a line, from the game's own font file and its atlas sizes, without a
/// window: the glyphs' advances as the text renderer lays them out.
/// </summary>
public sealed unsafe class TextWidths : ITextMeasure
{
    private readonly byte[] file;
    private readonly int[] codepoints = TextRenderer.Codepoints();
    private readonly Dictionary<int, Dictionary<int, int>> advances = new();

    private TextWidths(byte[] file) => this.file = file;

    /// <summary>Null where the machine has no font file (the window falls back to the built-in font).</summary>
    public static TextWidths? Load() => TextRenderer.FontFile() is { } path ? new TextWidths(File.ReadAllBytes(path)) : null;

    public float Width(ReadOnlySpan<char> text, float size)
    {
        int atlas = TextRenderer.AtlasSize(size);
        Dictionary<int, int> table = AdvancesAt(atlas);
        float width = 0f;
        int count = 0;
        foreach (char c in text)
        {
            width += table.TryGetValue(c, out int a) ? a : table['?'];
            count++;
        }
        return count == 0 ? 0f : width * size / atlas + (count - 1) * TextRenderer.Spacing(size);
    }

    private Dictionary<int, int> AdvancesAt(int atlas)
    {
        if (advances.TryGetValue(atlas, out var table))
            return table;
        table = new Dictionary<int, int>();
        fixed (byte* data = file)
        fixed (int* points = codepoints)
        {
            GlyphInfo* glyphs = Raylib.LoadFontData(data, file.Length, atlas, points, codepoints.Length, FontType.Default);
            for (int i = 0; i < codepoints.Length; i++)
                table[glyphs[i].Value] = glyphs[i].AdvanceX > 0 ? glyphs[i].AdvanceX : glyphs[i].Image.Width + glyphs[i].OffsetX;
            Raylib.UnloadFontData(glyphs, codepoints.Length);
        }
        advances[atlas] = table;
        return table;
    }
}
