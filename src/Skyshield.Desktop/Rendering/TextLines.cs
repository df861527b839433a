namespace Skyshield.Desktop.Rendering;

/// <summary>How wide a run of characters is drawn, in pixels.</summary>
public interface ITextWidth
{
    float Width(ReadOnlySpan<char> text);
}

/// <summary>
/// Breaks a label's text into lines no wider than its box, at spaces (and at line feeds), so a
/// long sentence stays inside its panel. A single word wider than the box keeps a line of its own.
/// </summary>
public static class TextLines
{
    /// <summary>Fills <paramref name="lines"/> with the lines' ranges in order and returns how many there are.</summary>
    public static int Break<TWidth>(ReadOnlySpan<char> text, float width, TWidth measure, Span<Range> lines)
        where TWidth : ITextWidth
    {
        int count = 0;
        int start = 0;
        while (start < text.Length && count < lines.Length)
        {
            int end = start;
            int fits = -1;
            while (end < text.Length)
            {
                int next = NextBreak(text, end);
                if (measure.Width(text[start..next]) > width && fits >= 0)
                    break;
                fits = next;
                end = next;
                if (next < text.Length && text[next] == '\n')
                    break;
                end = SkipSpaces(text, next);
            }
            // The last line takes whatever is left, rather than dropping text.
            if (count == lines.Length - 1)
                fits = text.Length;
            lines[count++] = new Range(start, TrimEnd(text, start, fits));
            start = fits < text.Length && text[fits] == '\n' ? fits + 1 : SkipSpaces(text, fits);
        }
        return count;
    }

    private static int NextBreak(ReadOnlySpan<char> text, int from)
    {
        int i = from;
        while (i < text.Length && text[i] != ' ' && text[i] != '\n')
            i++;
        return i;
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
