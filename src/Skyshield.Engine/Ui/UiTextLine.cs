using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Runtime.CompilerServices;

namespace Skyshield.Engine.Ui;

/// <summary>
/// An interpolated line written straight into a label's characters: <c>label.SetText($"Wave {wave}")</c>.
/// Numbers go through their own non-generic formatting, so no call boxes a value, however cold
/// the code that writes it; a HUD line that changes mid-play allocates nothing. Only the kinds of
/// value below go in: anything else fails the build instead of boxing.
/// </summary>
[InterpolatedStringHandler]
public ref struct UiTextLine
{
    private const int InlineChars = 128;

    private Chars inline;
    // Only a line longer than the inline room goes to the heap.
    private char[]? spill;
    private int length;

    public UiTextLine(int literalLength, int formattedCount)
    {
        length = 0;
        spill = null;
    }

    /// <summary>The characters written so far.</summary>
    [UnscopedRef]
    public readonly ReadOnlySpan<char> Written => spill is not null ? spill.AsSpan(0, length) : ((ReadOnlySpan<char>)inline)[..length];

    public void AppendLiteral(string value) => Append(value);

    public void AppendFormatted(string? value) => Append(value);

    public void AppendFormatted(scoped ReadOnlySpan<char> value) => Append(value);

    public void AppendFormatted(int value) => AppendFormatted(value, 0);

    /// <summary>A whole number, padded on the left to a positive width or on the right to a negative one.</summary>
    public void AppendFormatted(int value, int alignment)
    {
        Span<char> digits = stackalloc char[11];
        value.TryFormat(digits, out int n, default, CultureInfo.InvariantCulture);
        Pad(digits[..n], alignment);
    }

    public void AppendFormatted(DateOnly value, string? format)
    {
        Span<char> date = stackalloc char[64];
        if (value.TryFormat(date, out int n, format, CultureInfo.InvariantCulture))
            Append(date[..n]);
        else
            Append(value.ToString(format, CultureInfo.InvariantCulture));
    }

    private void Pad(scoped ReadOnlySpan<char> text, int alignment)
    {
        int width = Math.Abs(alignment);
        if (alignment > 0)
            Spaces(width - text.Length);
        Append(text);
        if (alignment < 0)
            Spaces(width - text.Length);
    }

    private void Spaces(int count)
    {
        for (int i = 0; i < count; i++)
            Append(" ");
    }

    private void Append(scoped ReadOnlySpan<char> text)
    {
        int needed = length + text.Length;
        Span<char> room = spill is not null ? spill : inline;
        if (needed > room.Length)
        {
            char[] bigger = new char[Math.Max(needed, 2 * room.Length)];
            room[..length].CopyTo(bigger);
            spill = bigger;
            room = bigger;
        }
        text.CopyTo(room[length..]);
        length = needed;
    }

    [InlineArray(InlineChars)]
    private struct Chars
    {
        private char first;
    }
}
