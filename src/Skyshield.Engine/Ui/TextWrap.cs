namespace Skyshield.Engine.Ui;

/// <summary>How wide a line of text is drawn at a size, in window pixels (the window's font knows).</summary>
public interface ITextMeasure
{
    float Width(ReadOnlySpan<char> text, float size);
}

/// <summary>
/// Breaks a label's text into lines that fit its width, at spaces; a word too long for a line has
/// one of its own. The window draws by it and the layout tests check by it, so both agree.
/// </summary>
public static class TextWrap
{
    /// <summary>Line to line, as a share of the text size.</summary>
    public const float LineHeight = 1.2f;

    /// <summary>Where the line that starts at <paramref name="start"/> ends (exclusive).</summary>
    public static int LineEnd(ReadOnlySpan<char> text, int start, float width, float size, ITextMeasure measure)
    {
        int end = start;
        while (end < text.Length)
        {
            int space = text[(end + 1)..].IndexOf(' ');
            int next = space < 0 ? text.Length : end + 1 + space;
            if (end > start && measure.Width(text[start..next], size) > width)
                break;
            end = next;
        }
        return end;
    }

    /// <summary>Where the line after one that ended at <paramref name="end"/> starts: past the spaces.</summary>
    public static int NextStart(ReadOnlySpan<char> text, int end)
    {
        while (end < text.Length && text[end] == ' ')
            end++;
        return end;
    }

    /// <summary>How many lines the text takes, and the widest of them.</summary>
    public static (int Lines, float Widest) Measure(ReadOnlySpan<char> text, float width, float size, ITextMeasure measure)
    {
        int lines = 0;
        float widest = 0f;
        for (int start = 0; start < text.Length; lines++)
        {
            int end = LineEnd(text, start, width, size, measure);
            widest = MathF.Max(widest, measure.Width(text[start..end], size));
            start = NextStart(text, end);
        }
        return (lines, widest);
    }
}
