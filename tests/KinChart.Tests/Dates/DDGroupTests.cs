/*
 * Drives a linked pair of date pickers, one for birth and one for death, as a user would. Pair
 * builds them in the Japanese or the English form; Choose picks an option by its text and
 * YearIF.EndEdit enters a typed year. SetValue followed by UpdateInit loads a stored date instead.
 * The tests then read the resulting Date, the offered options and the Info line, which depends on
 * both groups of the pair.
 */
using KinChart.Dates;
using KinChart.Localization;
using KinChart.Screens.Widgets;
using KinChart.Tests.FamilyTree;

namespace KinChart.Tests.Dates;

/// <summary>
/// The language is set through a static call, so the class joins a collection, whose tests xUnit
/// does not run in parallel with one another.
/// </summary>
[Collection(nameof(TreeCollection))]
public sealed class DDGroupTests : IDisposable
{
    /// <summary>
    /// xUnit creates an instance for each test, so the day is fixed before the test body runs and
    /// released in Dispose.
    /// </summary>
    private readonly IDisposable _today = Today.Fix();

    public void Dispose()
    {
        _today.Dispose();
        LocalizeText.SetLanguage("en");
    }

    /// <summary>
    /// Both groups are linked and given a value before either is initialised, since each one's Info
    /// line can depend on the other's date. The last two SetValue arguments are 0 for the Japanese
    /// form and 1 for the other, and tests that load a new value into the English form pass 1, 1
    /// again.
    /// </summary>
    private static (DDGroup Birth, DDGroup Death) Pair(bool japanese)
    {
        LocalizeText.SetLanguage(japanese ? "ja" : "en");
        DDGroup Make(bool death) => new(new DropDown(), new DropDown(), new DropDown(), new DropDown(), new TextField(), death, japanese);
        var birth = Make(false);
        var death = Make(true);
        birth.OtherDDGroup = death;
        death.OtherDDGroup = birth;
        var c = japanese ? 0 : 1;
        birth.SetValue(EraDate.TID_Alive, 0, 0, 0, c, c);
        death.SetValue(EraDate.TID_Alive, 0, 0, 0, c, c);
        birth.UpdateInit();
        death.UpdateInit();
        return (birth, death);
    }

    /// <summary>
    /// The text must be one of the options on offer, because IndexOf gives -1 for anything else.
    /// </summary>
    private static void Choose(DDSet set, string option) => set.DD.Choose(set.DD.Options.ToList().IndexOf(option));

    [Fact]
    public void Choosing_a_kind_starts_it_afresh_the_Western_year_2000_or_the_eras_first_year()
    {
        var (birth, _) = Pair(japanese: true);
        Assert.Equal(["-", "西暦", "令和", "平成", "昭和"], birth.Type.DD.Options.Take(5));
        Choose(birth.Type, "西暦");
        Assert.Equal(("2000", true, false), (birth.YearIF.Text, birth.YearIF.Shown, birth.Year.DD.Shown));
        Assert.Equal((0, 0), (birth.Month.DD.SelectedIndex, birth.Day.DD.SelectedIndex));

        // An era's year is chosen from a list, not typed. The list has one entry more than the 45
        // years of 明治.
        Choose(birth.Type, "明治");
        Assert.Equal(46, birth.Year.DD.Options.Count);
        Assert.Equal("元年", birth.Year.DD.Options[birth.Year.DD.SelectedIndex]);
        Assert.Equal((0, 0), (birth.Date.Month, birth.Date.Day));
    }

    [Fact]
    public void The_year_1582_offers_every_month_and_October_its_two_calendars()
    {
        var (birth, _) = Pair(japanese: false);
        Choose(birth.Type, LocalizeText.GetText("DateCommonEra"));
        birth.YearIF.EndEdit("1582");
        Assert.Equal(13, birth.Month.DD.Options.Count);
        Choose(birth.Month, LocalizeText.GetText("Month10"));
        // The leading 0 stands for an unknown day. With 1 to 4 and 15 to 31 that makes 1 + 4 + 17
        // = 22 entries, so index 4 is the last Julian day and index 5 the first Gregorian one.
        Assert.Equal([0, 1, 2, 3, 4, 15], birth.Day.ValueList!.Take(6));
        Assert.Equal(22, birth.Day.ValueList!.Count);
        birth.Day.DD.Choose(4);
        Assert.True(birth.Date.IsCommonEraOld);
        birth.Day.DD.Choose(5);
        Assert.True(birth.Date.IsCommonEraNew);
        Assert.Equal((1582, 10, 15), (birth.Date.Year, birth.Date.Month, birth.Date.Day));
    }

    [Fact]
    public void Meiji_6_after_Meiji_5_switches_from_lunisolar_months_to_Gregorian_ones()
    {
        var (birth, _) = Pair(japanese: true);
        Choose(birth.Type, "明治");
        Choose(birth.Year, "5年");
        Assert.True(birth.Date.IsWarekiOld);
        // The last month and day on offer are the likeliest to have no counterpart after the
        // switch, so they test that the numbers are brought into the Gregorian range.
        Choose(birth.Month, birth.Month.DD.Options[^1]);
        Choose(birth.Day, birth.Day.DD.Options[^1]);
        Choose(birth.Year, "6年");
        Assert.True(birth.Date.IsWarekiNew);
        Assert.Equal(Enumerable.Range(1, 12), birth.Month.ValueList!.Skip(1));
        Assert.InRange(birth.Date.Month, 1, 12);
        Assert.InRange(birth.Date.Day, 1, 31);
    }

    [Fact]
    public void A_refused_year_keeps_the_last_one_in_the_Japanese_form_and_empties_it_in_the_other()
    {
        var (ja, _) = Pair(japanese: true);
        Choose(ja.Type, "西暦");
        ja.YearIF.EndEdit("1990");
        ja.YearIF.EndEdit("nineteen");
        Assert.Equal((1990, "1990"), (ja.Date.Year, ja.YearIF.Text));

        var (en, _) = Pair(japanese: false);
        Choose(en.Type, LocalizeText.GetText("DateCommonEra"));
        en.YearIF.EndEdit("1990");
        // The refused text resets the year to 0 here, and with no year there is no age to show, so
        // Info is empty as well.
        en.YearIF.EndEdit("nineteen");
        Assert.Equal((0, string.Empty), (en.Date.Year, en.YearIF.Text));
        Assert.Equal(string.Empty, en.Info);
    }

    [Fact]
    public void The_information_lines_show_the_eto_the_era_date_and_the_ages()
    {
        var (birth, death) = Pair(japanese: true);
        birth.SetValue(EraDate.TID_CommonEra, 1985, 5, 10);
        birth.UpdateInit();
        Assert.Equal("[<size=14>丑</size><size=11>うし</size>] 昭和60年5月10日 41歳", birth.Info);

        // A lunisolar death (months by position: 嘉永2 has a leap fourth month, so the eighth is the seventh): the eto
        // with its stem, the calendar-year count first, the completed years after 満.
        birth.SetValue(EraDateWarekiGengo.GetId("文化"), 3, 2, 10);
        birth.UpdateInit();
        death.SetValue(EraDateWarekiGengo.GetId("嘉永"), 2, 8, 1);
        death.UpdateInit();
        Assert.StartsWith("[<size=14>己酉</size>", death.Info, StringComparison.Ordinal);
        // 文化3 is 1806 and 嘉永2 is 1849: the calendar-year count is 1849 - 1806 + 1 = 44, the
        // completed years 43.
        Assert.Equal("[<size=14>己酉</size><size=11>つちのととり</size>] 享年44 (1849年8月18日 満43歳)", death.Info);
        // Once a death is set, the age moves to the death line and the birth line no longer shows
        // one.
        Assert.DoesNotContain("歳", birth.Info, StringComparison.Ordinal);

        var (enBirth, enDeath) = Pair(japanese: false);
        enBirth.SetValue(EraDate.TID_CommonEra, 0, 5, 10, 1, 1);
        enBirth.UpdateInit();
        Assert.Equal(string.Empty, enBirth.Info);
        enBirth.SetValue(EraDate.TID_CommonEra, 1950, 5, 10, 1, 1);
        enBirth.UpdateInit();
        Assert.Equal("age 76", enBirth.Info);
        // The death falls one day before the 50th birthday, so 49 years are completed.
        enDeath.SetValue(EraDate.TID_CommonEra, 2000, 5, 9, 1, 1);
        enDeath.UpdateInit();
        Assert.Equal(("died at 49", string.Empty), (enDeath.Info, enBirth.Info));
    }

    /// <summary>
    /// The pickers have no entry for this kind: the group falls back to the first option and its
    /// date becomes TID_Alive.
    /// </summary>
    [Fact]
    public void A_stored_age_at_death_shows_as_no_kind()
    {
        var (_, death) = Pair(japanese: false);
        death.SetValue(EraDate.TID_AgeDeath, 80, 0, 0, 1, 1);
        death.UpdateInit();
        Assert.Equal((0, EraDate.TID_Alive), (death.Type.DD.SelectedIndex, death.Date.TID));
    }
}
