/*
 * Checks the era dates of EraDateWarekiNew, which run from day 2405160 (1 January 1873) to today.
 * The eras meet without a gap or an overlap, so a last day in one row of the bounds is followed by
 * the first day of the next era in another. Tests that reach the open end of the current era fix
 * today's date first, since their expected values depend on it.
 */
using KinChart.Dates;

namespace KinChart.Tests.Dates;

public sealed class ModernEraTests
{
    /// <summary>
    /// Era 1783 begins at year 6 here, as its earlier years belong to the lunisolar calendar. Era
    /// 1787 stops at 17 December of year 8, the fixed day: 2019 + 8 - 1 = 2026.
    /// </summary>
    public static TheoryData<int, int, int, int[], int, int> Bounds => new()
    {
        // era, year, month, months offered (first, last), first day, last day
        { 1787, 1, 5, [5, 12], 1, 31 },
        { 1786, 1, 1, [1, 12], 8, 31 },
        { 1786, 31, 4, [1, 4], 1, 30 },
        { 1785, 1, 12, [12, 12], 25, 31 },
        { 1785, 64, 1, [1, 1], 1, 7 },
        { 1784, 1, 7, [7, 12], 30, 31 },
        { 1784, 15, 12, [1, 12], 1, 24 },
        { 1783, 6, 1, [1, 12], 1, 31 },
        { 1783, 45, 7, [1, 7], 1, 29 },
        { 1787, 8, 12, [1, 12], 1, 17 },
    };

    [Theory]
    [MemberData(nameof(Bounds))]
    public void Each_era_offers_exactly_its_days_from_1873_to_today(int era, int year, int month, int[] months, int firstDay, int lastDay)
    {
        using var _ = Today.Fix();
        // Day 1 is passed even where the era opens later, as in 1786, whose first month starts on
        // the 8th, so the lists must not rely on a valid day.
        var date = new EraDateWarekiNew(era, year, month, 1);
        var monthList = date.GetMonthList();
        var dayList = date.GetDayList();
        Assert.Equal((months[0], months[1]), (monthList[0], monthList[^1]));
        Assert.Equal((firstDay, lastDay), (dayList[0], dayList[^1]));
    }

    [Theory]
    [InlineData(1787, 1, 8)]
    [InlineData(1786, 1, 31)]
    [InlineData(1785, 1, 64)]
    [InlineData(1784, 1, 15)]
    [InlineData(1783, 6, 45)]
    public void Each_era_offers_its_years(int era, int first, int last)
    {
        using var _ = Today.Fix();
        var years = new EraDateWarekiNew(era, first).GetYearList();
        Assert.Equal((first, last), (years[0], years[^1]));
    }

    [Fact]
    public void A_modern_object_from_a_lunisolar_day_is_empty()
    {
        var date = new EraDateWarekiNew(2405159);
        Assert.Equal((0, 0, 0, 0, ""), (date.GengoID, date.Year, date.Month, date.Day, date.Name));
    }

    [Fact]
    public void The_first_year_is_written_two_ways()
    {
        var date = new EraDateWarekiNew(1787, 1, 5, 1);
        Assert.Equal(("1年", "元年"), (date.YearName, date.GetYearName()));
        date.YearName = "3年";
        Assert.Equal(3, date.Year);
        // The setter takes both spellings of year 1; with month and day untouched, the day number
        // is back at the era's first day.
        date.YearName = "元年";
        Assert.Equal(1, date.Year);
        Assert.Equal(2458605, date.JD);
    }

    [Fact]
    public void Writing_a_day_of_another_era_clears_the_numbers()
    {
        // 2458604 is the day before era 1787 starts. The object reads a day against its own era,
        // so a later write inside that era fills the numbers again: 2458605 + 95 days is 4 August.
        var date = new EraDateWarekiNew(1787, 1, 5, 1) { JD = 2458604 };
        Assert.Equal((0, 0, 0), (date.Year, date.Month, date.Day));
        date.JD = 2458700;
        Assert.Equal((1, 8, 4), (date.Year, date.Month, date.Day));
    }
}
