/*
 * Checks how BidiText splits mixed text into runs ordered from left to right on screen, and how it
 * finds a paragraph's direction.
 */
using KinChart.Engine.Rendering;

namespace KinChart.Tests.Engine;

public sealed class BidiTextTests
{
    public static TheoryData<string, string> Cases => new()
    {
        // The text, then its runs in visual order: each as its text, "<" when it runs right to left.
        { "John Smith 1950", "John Smith 1950" },
        { "محمد الحسن", "<محمد الحسن" },
        { "عن عمر 74", "74|<عن عمر " },
        { "مواليد 1950", "1950|<مواليد " },
        { "1950 (العمر 74)", "<)|74|< (العمر |1950" },
        { "כהן David", "David|<כהן " },
        { "David כהן", "David |<כהן" },
        { "1920-1995", "1920-1995" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Runs_come_in_visual_order_with_numbers_left_to_right(string text, string expected)
    {
        // A run's text stays in reading order; only the runs are reordered. In "1950 (العمر 74)"
        // the first letter is Arabic, so the line runs from the right and 1950 comes last.
        var runs = BidiText.VisualRuns(text).Select(r => (r.Rtl ? "<" : string.Empty) + text.Substring(r.Start, r.Length));
        Assert.Equal(expected, string.Join('|', runs));
    }

    /// <summary>
    /// Digits, brackets and dashes are not strong characters, so they are skipped; a text with
    /// nothing else gives null, leaving the choice to the caller.
    /// </summary>
    [Theory]
    [InlineData("Smith", false)]
    [InlineData("1820–2024 محمد", true)]
    [InlineData("(David) כהן", false)]
    [InlineData("«شجرة» Smith", true)]
    [InlineData("山田家", false)]
    [InlineData("1950-2020 (2)", null)]
    [InlineData("", null)]
    public void A_paragraph_takes_the_direction_of_its_first_strong_character(string text, bool? rtl) =>
        Assert.Equal(rtl, BidiText.ParagraphRtl(text));
}
