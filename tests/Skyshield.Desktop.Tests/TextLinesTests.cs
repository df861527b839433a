/*
 * Checks how TextLines.Break splits text into lines for a box of a given width, with a measure of
 * ten pixels a character so that the expected breaks can be counted by hand.
 */
using Skyshield.Desktop.Rendering;

namespace Skyshield.Desktop.Tests;

public sealed class TextLinesTests
{
    /// <summary>Ten pixels a character, so a box of 100 takes ten.</summary>
    private readonly struct Monospace : ITextWidth
    {
        public float Width(ReadOnlySpan<char> text) => 10f * text.Length;
    }

    /// <summary>
    /// Break fills the span with ranges into the text and returns how many it used; the span's
    /// length is the most lines it may give.
    /// </summary>
    private static string[] Lines(string text, float width, int most = 8)
    {
        Span<Range> lines = stackalloc Range[most];
        int n = TextLines.Break(text, width, new Monospace(), lines);
        var found = new string[n];
        for (int i = 0; i < n; i++)
            found[i] = text[lines[i]];
        return found;
    }

    /// <summary>
    /// "missile to" has ten characters and just fits 100 pixels; "exactly ten" has eleven, so it
    /// breaks.
    /// </summary>
    [Theory]
    [InlineData("Tap a missile", 200f, new[] { "Tap a missile" })]
    [InlineData("Tap a missile to meet it", 100f, new[] { "Tap a", "missile to", "meet it" })]
    [InlineData("one  two   three", 70f, new[] { "one", "two", "three" })]
    [InlineData("exactly ten", 100f, new[] { "exactly", "ten" })]
    [InlineData("abcdefghij x", 100f, new[] { "abcdefghij", "x" })]
    [InlineData("a wordthatistoolong b", 100f, new[] { "a", "wordthatistoolong", "b" })]
    [InlineData("first\nsecond line", 200f, new[] { "first", "second line" })]
    [InlineData("", 100f, new string[0])]
    public void Lines_break_at_spaces_and_line_feeds_and_none_is_wider_than_the_box_unless_one_word_is(string text, float width, string[] expected) =>
        Assert.Equal(expected, Lines(text, width));

    /// <summary>
    /// Three characters fill the box, yet the second and last range runs to the end of the text,
    /// 110 pixels wide.
    /// </summary>
    [Fact]
    public void With_room_for_fewer_lines_the_last_one_keeps_the_rest() =>
        Assert.Equal(new[] { "aaa", "bbb ccc ddd" }, Lines("aaa bbb ccc ddd", 30f, most: 2));
}
