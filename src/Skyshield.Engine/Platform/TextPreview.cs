using System.Globalization;
using System.Text;

namespace Skyshield.Engine.Platform;

/// <summary>
/// Text from a file or the command line made fit to quote in a message: cut short, with control
/// and invisible characters written as \uXXXX, so a warning stays one readable line.
/// </summary>
public static class TextPreview
{
    public const int DefaultLength = 80;

    /// <summary>Paths run longer than other input, and their end (the file name) matters.</summary>
    public const int PathLength = 240;

    public static string Of(string? text, int maxLength = DefaultLength)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxLength);
        if (text is null)
            return "";
        int shown = Math.Min(text.Length, maxLength);
        if (shown < text.Length && char.IsHighSurrogate(text[shown - 1]))
            shown--; // never split a surrogate pair
        var preview = new StringBuilder(shown + 3);
        for (int i = 0; i < shown; i++)
        {
            char c = text[i];
            if (c != ' ' && IsHidden(c))
                preview.Append(CultureInfo.InvariantCulture, $"\\u{(int)c:x4}");
            else
                preview.Append(c);
        }
        if (shown < text.Length)
            preview.Append("...");
        return preview.ToString();
    }

    private static bool IsHidden(char c) =>
        char.IsWhiteSpace(c) || char.IsControl(c) || CharUnicodeInfo.GetUnicodeCategory(c) == UnicodeCategory.Format;
}
