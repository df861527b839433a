/*
 * Checks how `TextWrap.Break` divides a text into ranges no wider than a box, and that
 * `TextWrap.Measure` agrees with it on line count and widest line. A made-up font of fixed width
 * makes each expected break a matter of counting characters.
 */
using Skyshield.Engine.Ui;

namespace Skyshield.Engine.Tests;

public sealed class TextWrapTests
{
    /// <summary>Ten pixels a character at any size, so a box of 100 takes ten.</summary>
    private sealed class Monospace : ITextMeasure
    {
        public float Width(ReadOnlySpan<char> text, float size) => 10f * text.Length;
    }

    private static readonly Monospace Font = new();

    /// <summary>
    /// `most` sets the room for ranges, and `Break` returns how many it filled. The ranges point
    /// into the text, so the strings are cut out here for comparing.
    /// </summary>
    private static string[] Lines(string text, float width, int most = 8)
    {
        Span<Range> lines = stackalloc Range[most];
        int n = TextWrap.Break(text, width, 20f, Font, lines);
        var found = new string[n];
        for (int i = 0; i < n; i++)
            found[i] = text[lines[i]];
        return found;
    }

    /// <summary>
    /// At width 100, "missile to" is ten characters and just fits, while "Tap a missile" would need
    /// 130 and so breaks before "missile".
    /// </summary>
    [Theory]
    [InlineData("Tap a missile", 200f, new[] { "Tap a missile" })]
    [InlineData("Tap a missile to meet it", 100f, new[] { "Tap a", "missile to", "meet it" })]
    [InlineData("one  two   three", 70f, new[] { "one", "two", "three" })]
    [InlineData("exactly ten", 100f, new[] { "exactly", "ten" })]
    [InlineData("abcdefghij x", 100f, new[] { "abcdefghij", "x" })]
    [InlineData("a wordthatistoolong b", 100f, new[] { "a", "wordthatistoolong", "b" })]
    [InlineData("first\nsecond line", 200f, new[] { "first", "second line" })]
    [InlineData("one\n\nthree ", 200f, new[] { "one", "", "three" })]
    [InlineData("ends in a space ", 100f, new[] { "ends in a", "space" })]
    [InlineData("", 100f, new string[0])]
    public void Lines_break_at_spaces_and_line_feeds_and_none_is_wider_than_the_box_unless_one_word_is(string text, float width, string[] expected)
    {
        string[] lines = Lines(text, width);
        Assert.Equal(expected, lines);
        // What the layout checks by is what is drawn.
        var (count, widest) = TextWrap.Measure(text, width, 20f, Font);
        Assert.Equal(lines.Length, count);
        // `Max` throws on an empty sequence, hence the separate zero for no lines. The overlong
        // word of 17 letters counts in full, as 170.
        Assert.Equal(lines.Length == 0 ? 0f : lines.Max(l => 10f * l.Length), widest);
    }

    /// <summary>
    /// A width of 30 takes three characters, but with room for two lines the second runs on to 110.
    /// The spaces at the end are still dropped.
    /// </summary>
    [Fact]
    public void With_room_for_fewer_lines_the_last_one_keeps_the_rest() =>
        Assert.Equal(new[] { "aaa", "bbb ccc ddd" }, Lines("aaa bbb ccc ddd  ", 30f, most: 2));
}
