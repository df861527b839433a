/*
 * Checks that `UiText.SetText` writes an interpolated line exactly as ordinary formatting would,
 * however long it is, and that changing a label's numbers allocates nothing.
 */
using System.Globalization;
using Skyshield.Engine.Ui;

namespace Skyshield.Engine.Tests;

public class UiTextTests
{
    [Theory]
    [InlineData(0, 0)]
    [InlineData(7, -12)]
    [InlineData(123_456_789, 42)]
    [InlineData(int.MinValue, int.MaxValue)]
    public void A_line_written_in_place_reads_as_the_same_line_made_as_a_string(int a, int b)
    {
        var label = new UiText();
        var day = new DateOnly(2026, 12, 24);
        // Filled only in the row with a negative number, so the other rows end in an empty piece.
        string word = a < 0 ? "   New best!" : "";
        label.SetText($"{a,2}.  {b,7}   {day:yyyy-MM-dd}   wave {a} of {b,-5}|{word}");
        // The expected line is made with the invariant culture, so the label must not follow the
        // machine's settings.
        Assert.Equal(string.Create(CultureInfo.InvariantCulture, $"{a,2}.  {b,7}   {day:yyyy-MM-dd}   wave {a} of {b,-5}|{word}"), label.Text);
    }

    [Fact]
    public void A_line_longer_than_the_room_on_the_stack_is_written_whole()
    {
        var label = new UiText();
        // Makes a line of 187 characters: twice 90, five digits and two bars.
        string part = new('x', 90);
        label.SetText($"{part}|{12345}|{part}");
        Assert.Equal(part + "|12345|" + part, label.Text);
    }

    [Fact]
    [Trait("Category", "Allocation")]
    public void A_label_changing_its_numbers_allocates_nothing_from_its_first_change_on()
    {
        // A different label pays the one-time costs, so the measured one is still at its very
        // first change.
        new UiText().SetText($"Interceptors {40}");
        var label = new UiText { Text = "Start" };

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int left = 120; left >= 0; left--)
            label.SetText($"Interceptors {left}");
        label.SetText($"Wave {3}: {128} blocks standing, bonus +{6400}");
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);
        Assert.Equal("Wave 3: 128 blocks standing, bonus +6400", label.Text);
    }
}
