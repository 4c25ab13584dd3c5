/*
 * Tests EraDate, which joins a kind identifier and a year, month and day to a calendar object held
 * in Date. Built from numbers, it chooses the calendar; built from a kind and a Julian day, it
 * works out the numbers. Writing Year, Month or Day chooses the calendar again and clamps, while
 * construction alone leaves the numbers as given. In the raw identifiers 128 is the Western kind,
 * 64 an age, 80 an age at death, and 1536 to 1787 are eras. Nearly all the tests fix the current
 * day, because it bounds the years that clamping allows.
 */
using KinChart.Dates;

namespace KinChart.Tests.Dates;

public sealed class EraDateTests
{
    /// <summary>
    /// Each row gives a kind, the numbers and the calendar they must select. The edges are the
    /// reform of October 1582, where the dropped 10th still counts as Julian and an unknown day as
    /// Gregorian, and 明治5, whose twelfth month is lunisolar up to day 2 and modern from day 3.
    /// Identifiers without a calendar, such as 144 and 5000, get EraDateNull.
    /// </summary>
    public static TheoryData<int, int, int, int, Type> Kinds => new()
    {
        { 128, 1582, 10, 10, typeof(EraDateJulian) },
        { 128, 1582, 10, 15, typeof(EraDateGregorian) },
        { 128, 1582, 10, 0, typeof(EraDateGregorian) },
        { 128, 1582, 0, 0, typeof(EraDateGregorian) },
        { 128, 1582, 9, 0, typeof(EraDateJulian) },
        { 128, 0, 0, 0, typeof(EraDateGregorian) },
        { 128, 2030, 1, 1, typeof(EraDateGregorian) },
        { 1783, 5, 12, 2, typeof(EraDateWarekiOld) },
        { 1783, 5, 12, 3, typeof(EraDateWarekiNew) },
        { 1783, 6, 0, 0, typeof(EraDateWarekiNew) },
        { 1783, 5, 0, 0, typeof(EraDateWarekiOld) },
        { 1783, 0, 0, 0, typeof(EraDateWarekiOld) },
        { 1541, 1, 3, 20, typeof(EraDateWarekiNew) },
        { 1541, 1, 3, 21, typeof(EraDateWarekiOld) },
        { 1787, 1, 5, 1, typeof(EraDateWarekiNew) },
        { 64, 1990, 5, 1, typeof(EraDateAge) },
        { 80, 50, 5, 1, typeof(EraDateAgeDeath) },
        { 0, 0, 0, 0, typeof(EraDateNull) },
        { 2, 0, 0, 0, typeof(EraDateNull) },
        { 144, 1, 1, 1, typeof(EraDateNull) },
        { 5000, 1, 1, 1, typeof(EraDateNull) },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_kind_and_numbers_choose_the_calendar(int tid, int y, int m, int d, Type calendar)
    {
        using var _ = Today.Fix();
        var date = new EraDate(tid, y, m, d);
        Assert.IsType(calendar, date.Date);
        // A null calendar stores no numbers, so all three read back as 0, but the identifier is
        // kept.
        var stored = calendar == typeof(EraDateNull) ? (0, 0, 0) : (y, m, d);
        Assert.Equal((tid, stored), (date.TID, (date.Year, date.Month, date.Day)));
    }

    /// <summary>
    /// Months of a lunisolar date are positions in the year, not names. JD 2405159 is the last
    /// lunisolar day and 2405160, 1 January 1873, the first modern one. A day that no era covers
    /// gives kind 0 and empty names.
    /// </summary>
    [Theory]
    [InlineData(2458605, 1787, 1, 5, 1, "令和", "元年")]
    [InlineData(2208200, 1692, 3, 9, 12, "元弘(南)", "3年")]
    [InlineData(1960300, 0, 0, 0, 0, "", "")]
    [InlineData(2405159, 1783, 5, 12, 2, "明治", "5年")]
    [InlineData(2405160, 1783, 6, 1, 1, "明治", "6年")]
    public void A_day_becomes_the_era_date_of_that_day(int jd, int tid, int y, int m, int d, string name, string yearName)
    {
        using var _ = Today.Fix();
        var date = new EraDate(EraDate.TID_Wareki, jd);
        Assert.Equal((tid, y, m, d, name, yearName), (date.TID, date.Year, date.Month, date.Day, date.Name, date.YearName));
    }

    /// <summary>
    /// This day is in the ninth month by position; a leap month earlier in the year shifts the
    /// count by one, so the name is that of the eighth.
    /// </summary>
    [Fact]
    public void A_month_after_a_leap_month_is_named_by_the_month_it_follows() =>
        Assert.Equal("8月", new EraDate(EraDate.TID_Wareki, 2208200).MonthName);

    [Fact]
    public void Writes_switch_between_Julian_and_Gregorian_and_clamp()
    {
        using var _ = Today.Fix();
        var reform = new EraDate(128, 1582, 10, 15);
        // The 10th is one of the dropped days: the write moves the date to the Julian calendar,
        // which then clamps it to its last day, the 4th.
        reform.Day = 10;
        Assert.True(reform.IsCommonEraOld);
        Assert.Equal((1582, 10, 4), (reform.Year, reform.Month, reform.Day));

        // 1500 has a 29 February only in the Julian calendar. 1600 is a leap year in the Gregorian
        // one too, so the day survives the change of calendar.
        var leap = new EraDate(128, 1500, 2, 29);
        leap.Year = 1600;
        Assert.True(leap.IsCommonEraNew);
        Assert.Equal((1600, 2, 29), (leap.Year, leap.Month, leap.Day));

        var future = new EraDate(128, 2000, 3, 1);
        future.Year = 2030;
        Assert.True(future.IsCommonEraNew);
        Assert.Equal(2026, future.Year);

        var clamped = new EraDate(128, 1582, 10, 10);
        Assert.True(clamped.IsCommonEraOld);
        clamped.Clamp();
        Assert.Equal((1582, 10, 4), (clamped.Year, clamped.Month, clamped.Day));
    }

    [Fact]
    public void Writes_move_a_Meiji_date_between_the_lunisolar_and_the_modern_kind()
    {
        using var _ = Today.Fix();
        var meiji = new EraDate(1783, 3, 4, 5);
        Assert.True(meiji.IsWarekiOld);
        // The numbers are carried over as they are: the fourth lunisolar month becomes April, with
        // no conversion to the same day.
        meiji.Year = 6;
        Assert.True(meiji.IsWarekiNew);
        Assert.Equal((6, 4, 5), (meiji.Year, meiji.Month, meiji.Day));
        meiji.Year = 2;
        Assert.True(meiji.IsWarekiOld);
        Assert.Equal(45, meiji.YearList.Count);
        Assert.Equal("元年", meiji.YearNameList[0]);
    }

    /// <summary>
    /// An unknown month or day counts as the earliest the year allows, which for an era's first
    /// year need not be 1 January: 令和1 starts at 2458605, 1 May 2019. 明治1 starts at 2403357, 25
    /// January 1868.
    /// </summary>
    [Theory]
    [InlineData(128, 2000, 0, 0, 2451545)]
    [InlineData(128, 1500, 0, 0, 2268933)]
    [InlineData(1787, 1, 0, 0, 2458605)]
    [InlineData(1783, 6, 0, 0, 2405160)]
    [InlineData(1783, 1, 0, 0, 2403357)]
    [InlineData(0, 0, 0, 0, 0)]
    public void JDRange_takes_unknown_parts_at_their_lowest(int tid, int y, int m, int d, int jd)
    {
        using var _ = Today.Fix();
        var date = new EraDate(tid, y, m, d);
        Assert.Equal(jd, date.JDRange);
        // Reading JDRange must not fill the unknown parts into the date itself.
        Assert.Equal((y, m, d), (date.Year, date.Month, date.Day));
    }

    [Fact]
    public void The_western_kind_offers_the_whole_of_1582()
    {
        using var _ = Today.Fix();
        var october = new EraDate(128, 1582, 10, 0);
        Assert.Equal(Enumerable.Range(1, 12), october.MonthList);
        Assert.Equal(12, october.MonthNameList.Count);
        // The second argument of Range is a count, so this is 15 to 31, and 21 days in all.
        Assert.Equal([1, 2, 3, 4, .. Enumerable.Range(15, 17)], october.DayList);
        Assert.Equal(21, october.DayNameList.Count);
        Assert.Equal(["4日", "15日"], october.DayNameList.Skip(3).Take(2));
    }

    /// <summary>
    /// With the default list type an unknown year leaves the month list empty. Type 1 fills the
    /// number lists, but the month names stay empty.
    /// </summary>
    [Fact]
    public void List_type_1_offers_every_month_and_day_when_the_year_is_unknown()
    {
        var date = new EraDate(128, 0, 0, 0);
        Assert.Empty(date.MonthList);
        date.ListType = 1;
        Assert.Equal(Enumerable.Range(1, 12), date.MonthList);
        Assert.Equal(Enumerable.Range(1, 31), date.DayList);
        Assert.Empty(date.MonthNameList);
    }

    /// <summary>
    /// With clamp type 1 a single unknown part is enough to make Clamp leave the date as it is,
    /// even with a year far in the future.
    /// </summary>
    [Fact]
    public void Clamp_type_1_leaves_a_partial_date_alone()
    {
        using var _ = Today.Fix();
        var partial = new EraDate(128, 3000, 5, 0) { ClampType = 1 };
        partial.Clamp();
        Assert.Equal(3000, partial.Year);
        var full = new EraDate(128, 3000, 5, 1) { ClampType = 1 };
        full.Clamp();
        Assert.Equal(2026, full.Year);
    }

    /// <summary>
    /// End kind 2 counts up to today and returns true; end kind 3 gives -1 for the age and the end
    /// year. An end before the start goes negative: 昭和64 is 1989, so 1989 - 1990 = -1, and one less
    /// because 7 January comes before 10 May.
    /// </summary>
    [Theory]
    [InlineData(1990, 5, 10, 2, 0, 0, 0, 36, 1990, 2026, true)]
    [InlineData(1990, 12, 24, 128, 2020, 12, 23, 29, 1990, 2020, false)]
    [InlineData(1990, 12, 0, 128, 2020, 12, 23, 30, 1990, 2020, false)]
    [InlineData(1990, 0, 0, 128, 2020, 12, 23, 30, 1990, 2020, false)]
    [InlineData(1990, 5, 10, 3, 0, 0, 0, -1, 1990, -1, false)]
    [InlineData(1990, 5, 10, 1785, 64, 1, 7, -2, 1990, 1989, false)]
    public void DiffYear_counts_completed_years(int y0, int m0, int d0, int endTid, int y1, int m1, int d1,
        int age, int startYear, int endYear, bool alive)
    {
        using var _ = Today.Fix();
        int a = 0, s = 0, e = 0;
        var result = EraDate.DiffYear(new EraDate(128, y0, m0, d0), new EraDate(endTid, y1, m1, d1), ref a, ref s, ref e);
        Assert.Equal((age, startYear, endYear, alive), (a, s, e, result));
    }

    [Fact]
    public void DiffYear_reads_an_era_date_in_CE_years()
    {
        using var _ = Today.Fix();
        int a = 0, s = 0, e = 0;
        EraDate.DiffYear(new EraDate(1785, 40, 3, 1), new EraDate(1787, 2, 3, 1), ref a, ref s, ref e);
        Assert.Equal((55, 1965, 2020), (a, s, e));
    }

    /// <summary>
    /// ClampType and ListType steer behaviour only and take no part in equality or the hash code.
    /// </summary>
    [Fact]
    public void Equality_is_kind_and_numbers()
    {
        var a = new EraDate(128, 1990, 5, 10);
        var b = new EraDate(128, 1990, 5, 10) { ClampType = 1, ListType = 1 };
        Assert.True(a.Equals(b));
        Assert.Equal(a.GetHashCode(), b.GetHashCode());
        Assert.False(a.Equals(new EraDate(64, 1990, 5, 10)));
        Assert.False(a.Equals(new EraDate(128, 1990, 5, 11)));
    }

    [Fact]
    public void Every_Western_day_round_trips_and_switches_calendar_at_the_reform()
    {
        using var _ = Today.Fix();
        // JD 1721424 is 1 January of the year 1 in the Julian calendar, and 2299161 is 15 October
        // 1582, the first Gregorian day.
        for (var jd = 1721424; jd <= EraDateGregorian.JDNow; jd++)
        {
            var date = new EraDate(EraDate.TID_CommonEra, jd);
            // The comparison binds tighter than the inequality: the Julian flag must equal jd <
            // 2299161.
            if (date.JD != jd || date.IsCommonEraOld != jd < 2299161)
            {
                Assert.Fail($"JD {jd}: {date.Name} {date.Year}-{date.Month}-{date.Day} reads {date.JD}");
            }
        }
    }

    [Fact]
    public void Every_era_day_lies_in_its_era_and_rebuilds_from_its_numbers()
    {
        using var _ = Today.Fix();
        for (var jd = 1977221; jd <= EraDateGregorian.JDNow; jd++)
        {
            var date = new EraDate(EraDate.TID_Wareki, jd);
            var era = EraDateWarekiGengo.GetGengo(date.TID);
            // Rebuilding from the numbers alone shows that they identify the day, leap months
            // included.
            var rebuilt = new EraDate(date.TID, date.Year, date.Month, date.Day).JD;
            if (era is null || era.JDStart > jd || jd > era.JDEnd || rebuilt != jd)
            {
                Assert.Fail($"JD {jd}: {date.Name} {date.Year}/{date.Month}/{date.Day} rebuilds as {rebuilt}");
            }
        }
    }

    public static TheoryData<int> ClampKinds => [0, 2, 3, 64, 80, 128, 1536, 1541, 1692, 1693, 1782, 1783, 1785, 1787];

    [Theory]
    [MemberData(nameof(ClampKinds))]
    public void Clamp_is_idempotent_and_lands_inside_the_calendar(int tid)
    {
        using var _ = Today.Fix();
        // The years surround the points where a calendar or bound changes: 5 and 6 for the 明治
        // switch, 45 and 64 for the last years of 明治 and 昭和, 1582 for the reform, and 2026 and
        // 2030 for today and the future.
        foreach (var y in new[] { 0, 1, 4, 5, 6, 45, 64, 100, 701, 1582, 1600, 2026, 2030, 9999 })
        {
            // Months the pickers can offer: an age's year bounds hang on the month, so a month 13 could move them.
            foreach (var m in new[] { 0, 1, 2, 5, 9, 10, 12 })
            {
                foreach (var d in new[] { 0, 1, 4, 15, 29, 30, 31, 40 })
                {
                    var date = new EraDate(tid, y, m, d);
                    date.Clamp();
                    // The calendar's type is compared too, because clamping may move a date into
                    // another calendar.
                    var once = (date.Year, date.Month, date.Day, date.Date.GetType());
                    date.Clamp();
                    Assert.Equal(once, (date.Year, date.Month, date.Day, date.Date.GetType()));
                    Assert.True(date.Date.Contains(), $"{tid} {y}-{m}-{d} clamps to {once} outside its calendar");
                }
            }
        }
    }
}
