/*
 * Checks the text, size and placement of the name label under a person, from the bare string
 * helpers through a laid-out label to rendered pixels. The layout options are static:
 * SetLayoutParam stores them, and the ReLayout that follows reads them, so tests set the options
 * first and then inspect the label. Language is static as well, which is why the constructor and
 * Dispose put both back to a known state around each test. The last test draws a scene twice
 * through Render and uses LineBoxes to find where the text lies.
 */
using System.Numerics;
using KinChart.Dates;
using KinChart.Engine.Rendering;
using KinChart.FamilyTree;
using KinChart.Localization;
using SkiaSharp;
using static KinChart.Tests.FamilyTree.ControllerFixture;

namespace KinChart.Tests.FamilyTree;

/// <summary>
/// xUnit runs the classes of one collection one after another, which the static layout options and
/// language rely on. A class that changes them from outside the collection could run at the same
/// time and alter the expected texts.
/// </summary>
[Collection(nameof(TreeCollection))]
public sealed class NameLabelTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so English is set again before every row.
    /// The expected strings such as "born 1950" depend on it.
    /// </summary>
    public NameLabelTests() => LocalizeText.SetLanguage("en");

    /// <summary>
    /// Leaves ages on and the vertical, multiline, given-first and additional-line options off, so
    /// that a case which switched them does not affect the next test.
    /// </summary>
    public void Dispose() => PersonNameScript.SetLayoutParam(true, false, false, false, false);

    /// <summary>
    /// With one part empty, the other stands alone with no space or line feed left over, whatever
    /// the order. The separator appears only between two non-empty parts.
    /// </summary>
    [Theory]
    [InlineData("Smith", "", false, false, "Smith")]
    [InlineData("Smith", "", true, true, "Smith")]
    [InlineData("", "John", false, true, "John")]
    [InlineData("Smith", "John", false, false, "Smith John")]
    [InlineData("Smith", "John", true, false, "John Smith")]
    [InlineData("Smith", "John", true, true, "John\nSmith")]
    [InlineData("", "", true, true, "")]
    public void The_name_follows_the_order_and_line_settings(string family, string given, bool givenFirst, bool multiline, string expected)
    {
        // The order of the two names comes only from this static setting, while the line break is
        // also handed to GetDisplayName as an argument.
        PersonNameScript.SetLayoutParam(true, false, multiline, givenFirst, false);
        Assert.Equal(expected, PersonNameScript.GetDisplayName(family, given, multiline));
    }

    /// <summary>
    /// A year of 0 is unknown and an age of -1 is absent. An unknown year shows as "?" only beside
    /// a known one and without an age: (0, 1980, -1) gives "?-1980", but (0, 1980, 5) gives an
    /// empty string.
    /// </summary>
    [Theory]
    [InlineData(1950, 0, 74, false, "1950 (age 74)")]
    [InlineData(1950, 0, 74, true, "born 1950\nage 74")]
    [InlineData(1900, 1980, 80, false, "1900-1980 (died at 80)")]
    [InlineData(1900, 1980, 80, true, "1900-1980\ndied at 80")]
    [InlineData(0, 1980, 5, false, "")]
    [InlineData(0, 1980, -1, false, "?-1980")]
    [InlineData(1900, 0, -1, true, "1900-?")]
    [InlineData(0, 0, -1, false, "")]
    public void Years_and_age_take_the_localized_formats(int birth, int death, int age, bool multiline, string expected) =>
        Assert.Equal(expected, PersonNameScript.GetDisplayAge(birth, death, age, multiline));

    /// <summary>
    /// The line feed depends on the additional text alone: "Farmer" without years still gives
    /// "Farmer\n", whereas an empty additional text adds no line feed before "1950 (age 74)".
    /// </summary>
    [Theory]
    [InlineData("Farmer", 1950, 0, 74, false, "Farmer\n1950 (age 74)")]
    [InlineData("Farmer", 0, 0, -1, false, "Farmer\n")]
    [InlineData("農家", 0, 0, -1, true, "農家\n")]
    [InlineData("", 1950, 0, 74, false, "1950 (age 74)")]
    [InlineData("", 0, 0, -1, false, "")]
    public void With_ages_on_a_line_feed_follows_the_additional_line_even_without_years(string additional, int birth, int death,
        int age, bool vertical, string expected)
    {
        using var f = new ControllerFixture();
        // Ages and the additional line are both on here. In horizontal writing that selects the
        // one-line form "1950 (age 74)"; vertical writing keeps the two-line form, as the plate
        // limits test shows.
        PersonNameScript.SetLayoutParam(true, vertical, false, false, true);
        var label = PersonNameScript.Create(f.Manager.NameRoot, 7);
        label.ReLayout("Smith", "John", birth, death, age, additional);
        Assert.Equal(expected, label.AgeText.Text);
    }

    /// <summary>
    /// In vertical writing the second text starts below the whole plate, so its y is -13 minus the
    /// plate length: -13 - 70 = -83 for the five-character name. In horizontal writing y does not
    /// depend on the plate length.
    /// </summary>
    public static TheoryData<bool, bool, bool, float, float, float, bool> Placements => new()
    {
        // vertical, age, additional: plate y, plate turn, second text y, second text shown.
        { false, true, false, 1, 0, -29, true },
        { false, false, true, -7, 0, -37, true },
        { false, false, false, -11, 0, -37, false },
        { true, true, false, 6, -90, -13 - 70, true },
        { true, false, false, 6, -90, -13 - 70, false },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void The_label_is_placed_by_writing_and_extra_lines(bool vertical, bool age, bool additional, float plateY, float turn,
        float secondY, bool secondShown)
    {
        using var f = new ControllerFixture();
        PersonNameScript.SetLayoutParam(age, vertical, false, false, additional);
        var label = PersonNameScript.Create(f.Manager.NameRoot, 5);
        var name = vertical ? "山田太郎一" : "Smith John";
        // The whole name goes in as the family name with an empty given name, so the measured
        // length comes from exactly this string.
        label.ReLayout(name, string.Empty, 1950, 0, 74, "Farmer");

        Assert.Equal("Name_5", label.Owner.Name);
        Assert.Equal(plateY, label.NameBg.LocalPosition.Y);
        Assert.Equal(turn, label.NameBg.LocalRotation);
        // A vertical plate is turned by -90 and pivots on its end instead of its middle, so a
        // longer name extends it in one direction from a fixed start.
        Assert.Equal(vertical ? new Vector2(0, 0.5f) : new Vector2(0.5f, 0.5f), label.Plate.Pivot);
        // Latin letters measure about half an em each, upright characters one em: (10 × 0.55 or 5) × 13 + 5.
        Assert.Equal(vertical ? 70 : 76.5f, label.PlateLength, 3);
        Assert.Equal(secondShown, label.AgeText.Owner.ActiveSelf);
        // The position is compared only while the second text is active; the y values in the rows
        // that hide it are not checked.
        if (secondShown)
        {
            Assert.Equal(secondY, label.AgeText.Owner.LocalPosition.Y, 3);
        }

        Assert.Equal(vertical, label.NameText.Upright);
        // With neither option on, the second text is hidden and there is nothing to compare, hence
        // null. Ages alone use the two-line form in both writing directions.
        var expected = (age, additional) switch
        {
            (true, false) => "born 1950\nage 74",
            (false, true) => "Farmer",
            _ => null,
        };
        if (expected is not null)
        {
            Assert.Equal(expected, label.AgeText.Text);
        }
    }

    [Fact]
    public void Plates_stay_between_40_and_88_and_an_empty_name_hides_the_plate()
    {
        using var f = new ControllerFixture();
        var label = PersonNameScript.Create(f.Manager.NameRoot, 6);
        PersonNameScript.SetLayoutParam(true, false, false, false, true);
        // Two Latin letters would need only about 2 × 0.55 × 13 + 5 = 19.3, so the lower limit of
        // 40 applies.
        label.ReLayout("Al", string.Empty, 0, 0, -1, string.Empty);
        Assert.Equal(40, label.PlateLength);
        // The joined name has 29 + 1 + 10 = 40 characters, far more than 88 can hold. The plate
        // stops at its limit and the font size gives way instead.
        label.ReLayout("Bartholomew-Featherstonehaugh", "Maximilian", 0, 0, -1, string.Empty);
        Assert.Equal(88, label.PlateLength);
        Assert.True(label.NameText.FontSize < PersonNameScript.NameFontSize, "a name longer than its plate shrinks");

        PersonNameScript.SetLayoutParam(true, true, false, false, true);
        // Eight upright characters would need 8 × 13 + 5 = 109, but the vertical plate stops at
        // 80, a lower limit than the 88 of horizontal writing.
        label.ReLayout("山田山田山田山田", string.Empty, 1950, 0, 74, "農家");
        Assert.Equal(80, label.PlateLength);
        Assert.Equal("農家\nborn 1950\nage 74", label.AgeText.Text);

        // An empty name skips the minimum of 40 and gives length 0. The second text then moves up
        // to -13 - 0 = -13, directly where the plate would have begun.
        label.ReLayout(string.Empty, string.Empty, 1950, 0, 74, string.Empty);
        Assert.Equal(0, label.PlateLength);
        Assert.False(label.NameBg.ActiveSelf);
        Assert.Equal(-13, label.AgeText.Owner.LocalPosition.Y);
    }

    [Fact]
    public void A_person_on_the_canvas_shows_its_label_and_it_follows_the_language()
    {
        // The layout is static: a screen test before this one may have loaded options that hide the ages.
        PersonNameScript.SetLayoutParam(true, false, false, false, false);
        using var f = new ControllerFixture();
        // Pins today to 1 June 2024. With a birth on 2 January 1950 the birthday has passed, so
        // the age is 2024 - 1950 = 74 whenever the test runs.
        using var today = DateClock.Override(new DateOnly(2024, 6, 1));
        var me = Person(1);
        me.Info.Name.Set("Smith", "John", string.Empty, string.Empty);
        me.Info.Birth = new EraDate(EraDate.TID_CommonEra, 1950, 1, 2);
        me.Info.Death = new EraDate(EraDate.TID_Alive, 0, 0, 0);
        // This person is shown too but stands 400 units away, to prove that being shown is not
        // enough to get a label.
        var far = Person(2);
        far.ForceShow();
        far.Position = far.TargetPosition = new Vector2(400, 0);
        f.Show(me);

        var label = me.NameObj!;
        Assert.True(label.IsShown);
        Assert.Equal("John Smith", label.NameText.Text);
        Assert.Equal("born 1950\nage 74", label.AgeText.Text);
        Assert.Equal(me.Position + PersonNameScript.NodeOffset, new Vector2(label.Owner.LocalPosition.X, label.Owner.LocalPosition.Y));
        Assert.Null(far.NameObj);

        // Nobody calls ReLayout here: running frames is what must bring the new language into a
        // label that already exists.
        LocalizeText.SetLanguage("ja");
        f.Frames(2);
        Assert.Equal("1950年生\n74歳", label.AgeText.Text);
        LocalizeText.SetLanguage("en");

        // Hiding the person keeps the label object for later use; only deleting the person
        // destroys it.
        me.ForceHide();
        Assert.False(label.IsShown);
        me.Delete();
        Assert.True(label.IsDestroyed);
    }
    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    [InlineData(4f)]
    public void The_years_line_hides_the_link_lines_that_cross_it_at_every_zoom(float zoom)
    {
        PersonNameScript.SetLayoutParam(true, false, false, false, false);
        var f = new SceneFixture();
        // With an empty name the plate is hidden, so the years are the only ink in the first
        // picture.
        var label = PersonNameScript.Create(f.Scene.CreateObject("names"), 5);
        label.ReLayout(string.Empty, string.Empty, 1950, 0, 76, string.Empty);
        label.Show();
        Assert.Equal("born 1950\nage 76", label.AgeText.Text);
        var camera = f.Scene.Camera;
        camera.SetViewport(800, 600);
        // Centres the view on the years text. Label positions are in label units, so UnitScale
        // converts them to the scene units of the camera.
        camera.Position = new Vector2(0, label.AgeText.Owner.LocalPosition.Y * PersonNameScript.UnitScale);
        camera.Size = 2.8125f / zoom;

        // This picture must be taken before the link lines are added: pure blue has a red value of
        // 0 and would pass the ink test, stretching the boxes.
        using var bare = Render(f);
        var boxes = LineBoxes(bare, c => c.Red < 200);

        // Link lines in a colour of their own: along the middle of each line of text, between them, and across both.
        var em = PersonNameScript.SecondFontSize * PersonNameScript.UnitScale;
        var top = camera.Position.Y - (TextRenderer.MiddleAboveBaseline * em) + (0.35f * em);
        var lines = f.Scene.CreateObject("lines").AddComponent(new LineRenderer { Width = NodePersonScript.LineWidth, Color = SKColors.Blue });
        // The two lines of text are 1.15 em apart, so 0.575 em below the first is halfway between
        // them.
        foreach (var y in new[] { top, top - (0.575f * em), top - (1.15f * em) })
        {
            // The points go out to x = 1 and return to x = -1, so the list moves on to the next
            // height at the left end, beside the text and not through it.
            lines.Positions.AddRange([new Vector3(-1, y, 0), new Vector3(1, y, 0), new Vector3(1, y - 0.001f, 0), new Vector3(-1, y - 0.001f, 0)]);
        }

        var crossing = f.Scene.CreateObject("across").AddComponent(new LineRenderer { Width = NodePersonScript.LineWidth, Color = SKColors.Blue });
        crossing.Positions.AddRange([new Vector3(0.01f, top + 1, 0), new Vector3(0.01f, top - 1, 0)]);
        using var crossed = Render(f);

        // Comparing channels also catches blue softened by smoothing at the edges, while black,
        // white and grey have equal channels and never count.
        static bool Blue(SKColor c) => c.Blue - c.Red > 40;
        foreach (var box in boxes)
        {
            var inside = 0;
            // Right and Bottom hold the last column and row of the box, not one past them, so both
            // loops include their end.
            for (var x = box.Left; x <= box.Right; x++)
            {
                for (var y = box.Top; y <= box.Bottom; y++)
                {
                    inside += Blue(crossed.GetPixel(x, y)) ? 1 : 0;
                }
            }

            Assert.True(inside == 0, $"{inside} pixels of link line show inside the years text {box} at {zoom}x");
        }

        var left = boxes.Min(b => b.Left);
        var right = boxes.Max(b => b.Right);
        // Guards against an empty success: if the link lines were not drawn at all, the boxes
        // would be free of blue too.
        var outside = Enumerable.Range(0, 800).Count(x => (x < left || x > right) && Enumerable.Range(0, 600).Any(y => Blue(crossed.GetPixel(x, y))));
        Assert.True(outside > 100, $"the lines are drawn beside the text: {outside} columns");
    }

    private static SKBitmap Render(SceneFixture f)
    {
        // Frames run first so that objects added since the last picture reach the snapshot. Both
        // pictures have the viewport size, so a box found in one fits the other. The caller
        // disposes the bitmap.
        f.Frames();
        using var renderer = new SceneRenderer(FontSet.Default);
        using var image = renderer.RenderToImage(f.Scene.Snapshot, (int)f.Scene.Camera.ViewportWidth, (int)f.Scene.Camera.ViewportHeight);
        return SKBitmap.FromImage(image);
    }

    /// <summary>The ink of each of two lines of text: the smallest boxes above and below the emptiest row between them.</summary>
    private static SKRectI[] LineBoxes(SKBitmap bitmap, Func<SKColor, bool> ink)
    {
        var rows = new int[bitmap.Height];
        for (var y = 0; y < bitmap.Height; y++)
        {
            for (var x = 0; x < bitmap.Width; x++)
            {
                rows[y] += ink(bitmap.GetPixel(x, y)) ? 1 : 0;
            }
        }

        var top = Array.FindIndex(rows, n => n > 0);
        var bottom = Array.FindLastIndex(rows, n => n > 0);
        Assert.True(top >= 0, "the years line is drawn");
        // Searching only the middle third keeps thin rows at the tips of letters from being taken
        // for the gap. With ink from row 100 to 160, rows 120 to 140 are compared, and the first
        // of equal rows wins.
        var third = (bottom - top) / 3;
        var split = Enumerable.Range(top + third, third + 1).MinBy(y => rows[y]);
        // The boxes together cover every row from top to bottom, so a link line running in the gap
        // between the texts is checked as well.
        return [Box(top, split), Box(split + 1, bottom)];

        SKRectI Box(int from, int to)
        {
            // These starting values let the first ink pixel set both sides. Only left and right
            // are fitted to the ink; the rows stay as passed in.
            var (left, right) = (int.MaxValue, -1);
            for (var y = from; y <= to; y++)
            {
                for (var x = 0; x < bitmap.Width; x++)
                {
                    if (ink(bitmap.GetPixel(x, y)))
                    {
                        (left, right) = (Math.Min(left, x), Math.Max(right, x));
                    }
                }
            }

            return new SKRectI(left, from, right, to);
        }
    }
}
