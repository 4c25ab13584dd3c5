/*
 * Checks how ArabicSupportText fits a text element to right-to-left scripts: first the static
 * tests on code points, then the effect of assigning text on alignment, font size and companion
 * rectangles. The changes must not pile up when text is assigned again, and must be undone by
 * OnDisable or by left-to-right text.
 */
using System.Numerics;
using KinChart.Localization;

namespace KinChart.Tests.Localization;

public sealed class ArabicSupportTextTests
{
    /// <summary>
    /// One Arabic letter among Latin ones is enough, and Hebrew is right-to-left but not small.
    /// U+08FF and U+0900 mark an edge, and the eight-digit escapes need surrogate pairs, so testing
    /// single chars would miss them.
    /// </summary>
    [Theory]
    [InlineData("Smith", false, false)]
    [InlineData("   \t", false, false)]
    [InlineData("", false, false)]
    [InlineData("כהן", true, false)]
    [InlineData("محمد", true, true)]
    [InlineData("John م Smith", true, true)]
    [InlineData("\uFB50", true, true)]
    [InlineData("\U00010800", true, true)]
    [InlineData("\U0001EE00", true, true)]
    [InlineData("\U0001E8E0", false, false)]
    [InlineData("\u08FF", true, true)]
    [InlineData("\u0900", false, false)]
    public void Right_to_left_and_small_scripts_are_told_by_their_code_points(string text, bool rtl, bool small)
    {
        Assert.Equal(rtl, ArabicSupportText.IsRtl(text));
        Assert.Equal(small, ArabicSupportText.IsSmall(text));
    }

    /// <summary>
    /// Alignments mirror within a row of three: 0 becomes 2 and 5 becomes 3, while the middle one,
    /// 4, stays.
    /// </summary>
    [Theory]
    [InlineData("כהן", 0, 2, 14)]
    [InlineData("محمد", 0, 2, 19)]
    [InlineData("محمد", 4, 4, 19)]
    [InlineData("محمد", 5, 3, 19)]
    [InlineData("Smith", 0, 0, 14)]
    public void Right_to_left_text_mirrors_its_alignment_and_small_scripts_grow(string text, int alignment, int shown, int size)
    {
        var element = new TextElementState { Alignment = alignment, FontSize = 14, FontSizeMin = 10, FontSizeMax = 20 };
        var label = new ArabicSupportText(element) { text = text };
        Assert.Equal(shown, element.Alignment);
        Assert.Equal(size, element.FontSize);

        // Assigning again never mirrors or scales twice; hiding restores the element as built.
        label.text = text;
        Assert.Equal(shown, element.Alignment);
        Assert.Equal(size, element.FontSize);
        label.OnDisable();
        Assert.Equal((alignment, 14, 10, 20), (element.Alignment, element.FontSize, element.FontSizeMin, element.FontSizeMax));
        label.OnEnable();
        Assert.Equal(size, element.FontSize);
        Assert.Equal(text, label.BaseText);
        Assert.Equal(text, label.text);
    }

    [Fact]
    public void Companions_mirror_their_horizontal_placement_and_come_back()
    {
        var icon = new RectState
        {
            AnchoredPosition = new Vector2(12, 3),
            Pivot = new Vector2(0, 0.5f),
            AnchorMin = new Vector2(0, 0.5f),
            AnchorMax = new Vector2(0.2f, 0.5f),
        };
        var changed = new List<string>();
        var label = new ArabicSupportText(new TextElementState());
        label.AutoPosition.Add(icon);
        label.OnTextChanged += changed.Add;

        label.text = "شجرة";
        Assert.Equal(new Vector2(-12, 3), icon.AnchoredPosition);
        Assert.Equal(new Vector2(1, 0.5f), icon.Pivot);
        // The anchors are mirrored about 1 and change places: the new minimum is 1 - 0.2 = 0.8 and
        // the new maximum 1 - 0 = 1. Rounding makes the tolerance necessary.
        Assert.Equal(0.8f, icon.AnchorMin.X, 5);
        Assert.Equal(1f, icon.AnchorMax.X, 5);
        label.text = "شجرة";
        Assert.Equal(new Vector2(-12, 3), icon.AnchoredPosition);

        label.text = "tree";
        Assert.Equal(new Vector2(12, 3), icon.AnchoredPosition);
        Assert.Equal(new Vector2(0.2f, 0.5f), icon.AnchorMax);
        // The event fires on each assignment, even when the text is the same as before.
        Assert.Equal(["شجرة", "شجرة", "tree"], changed);
    }
}
