namespace Skyshield.Engine.Ui;

/// <summary>How wide a line of text is drawn at a size, in window pixels (the window's font knows).</summary>
public interface ITextMeasure
{
    float Width(ReadOnlySpan<char> text, float size);
}

/// <summary>
/// Breaks text into lines that fit a width: at spaces and at line feeds, with no spaces left at a
/// line's ends; a word too long for a line has one of its own. Labels, notices and the layout
/// tests all break by it, so what is checked is what is drawn.
/// </summary>
public static class TextWrap
{
    /// <summary>Line to line, as a share of the text size.</summary>
    public const float LineHeight = 1.2f;

    /// <summary>
    /// The line that starts at <paramref name="start"/>: where it ends (<paramref name="end"/>,
    /// exclusive) and, returned, where the next one starts.
    /// </summary>
    public static int NextLine(ReadOnlySpan<char> text, int start, float width, float size, ITextMeasure measure, out int end)
    {
        int fits = -1;
        for (int from = start; ;)
        {
            int wordEnd = from;
            while (wordEnd < text.Length && text[wordEnd] != ' ' && text[wordEnd] != '\n')
                wordEnd++;
            if (fits >= 0 && measure.Width(text[start..wordEnd], size) > width)
                break;
            fits = wordEnd;
            if (wordEnd == text.Length || text[wordEnd] == '\n')
                break;
            from = SkipSpaces(text, wordEnd);
            if (from == text.Length)
                break;
        }
        end = fits;
        return fits < text.Length && text[fits] == '\n' ? fits + 1 : SkipSpaces(text, fits);
    }

    /// <summary>
    /// Fills <paramref name="lines"/> with the lines in order and says how many there are. With
    /// room for fewer lines than the text needs, the last one keeps the rest rather than drop it.
    /// </summary>
    public static int Break(ReadOnlySpan<char> text, float width, float size, ITextMeasure measure, Span<Range> lines)
    {
        int count = 0;
        for (int start = 0; start < text.Length && count < lines.Length;)
        {
            int next = NextLine(text, start, width, size, measure, out int end);
            if (count == lines.Length - 1)
                (end, next) = (TrimEnd(text, start, text.Length), text.Length);
            lines[count++] = new Range(start, end);
            start = next;
        }
        return count;
    }

    /// <summary>How many lines the text takes, and the widest of them.</summary>
    public static (int Lines, float Widest) Measure(ReadOnlySpan<char> text, float width, float size, ITextMeasure measure)
    {
        int lines = 0;
        float widest = 0f;
        for (int start = 0; start < text.Length; lines++)
        {
            int next = NextLine(text, start, width, size, measure, out int end);
            widest = MathF.Max(widest, measure.Width(text[start..end], size));
            start = next;
        }
        return (lines, widest);
    }

    private static int SkipSpaces(ReadOnlySpan<char> text, int from)
    {
        while (from < text.Length && text[from] == ' ')
            from++;
        return from;
    }

    private static int TrimEnd(ReadOnlySpan<char> text, int start, int end)
    {
        while (end > start && text[end - 1] == ' ')
            end--;
        return end;
    }
}
