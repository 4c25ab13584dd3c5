/*
 * Tests the age arithmetic in both directions, and the two date kinds that hold an age. The
 * expected values put the day that Today.Fix() sets without arguments at 17 December 2026. Tests
 * that depend on the current day fix it first and release it through using.
 */
using KinChart.Dates;

namespace KinChart.Tests.Dates;

public sealed class AgeTests
{
    /// <summary>
    /// A birthday on 17 December counts as completed, one on the 18th does not. An unknown month or
    /// day (0) counts as already reached, so 1990-12-0 gives 36.
    /// </summary>
    [Theory]
    [InlineData(1990, 12, 18, 35)]
    [InlineData(1990, 12, 17, 36)]
    [InlineData(1990, 0, 0, 36)]
    [InlineData(1990, 12, 0, 36)]
    [InlineData(1991, 1, 1, 35)]
    public void The_age_today_counts_completed_years(int y, int m, int d, int age)
    {
        using var _ = Today.Fix();
        Assert.Equal(age, EraDateAge.GetAge(y, m, d));
    }

    [Theory]
    [InlineData(36, 12, 18, 1989)]
    [InlineData(36, 12, 17, 1990)]
    [InlineData(36, 0, 0, 1990)]
    public void The_birth_year_of_an_age_today(int age, int m, int d, int year)
    {
        using var _ = Today.Fix();
        Assert.Equal(year, EraDateAge.GetYear(age, m, d));
    }

    [Theory]
    [InlineData(2026, 12, 17)]
    [InlineData(2024, 2, 29)]
    [InlineData(2025, 1, 1)]
    [InlineData(2025, 12, 31)]
    public void Age_and_birth_year_are_inverse_for_every_birthday(int ty, int tm, int td)
    {
        using var _ = Today.Fix(ty, tm, td);
        // 1988 is a leap year, so the walk includes 29 February.
        for (var day = new DateOnly(1988, 1, 1); day.Year == 1988; day = day.AddDays(1))
        {
            var age = EraDateAge.GetAge(1988, day.Month, day.Day);
            Assert.Equal(1988, EraDateAge.GetYear(age, day.Month, day.Day));
        }
    }

    [Theory]
    [InlineData(1, 1, 1, 1, 1, 1, 0)]
    [InlineData(2000, 5, 10, 2010, 5, 9, 9)]
    [InlineData(2000, 5, 10, 2010, 5, 10, 10)]
    [InlineData(2000, 5, 10, 2010, 4, 31, 9)]
    [InlineData(2000, 5, 0, 2010, 5, 9, 10)]
    [InlineData(2000, 13, 1, 2010, 1, 1, 10)]
    [InlineData(0, 1, 1, 2010, 1, 1, -1)]
    [InlineData(2000, 1, 1, 10000, 1, 1, -1)]
    public void The_completed_years_rule(int y0, int m0, int d0, int y1, int m1, int d1, int age) =>
        Assert.Equal(age, EraDateAge.GetAge(y0, m0, d0, y1, m1, d1));

    /// <summary>
    /// JD 2299160 is 4 October 1582 in the Julian calendar. Read as Gregorian it would be 14
    /// October, and the count would drop to 17.
    /// </summary>
    [Fact]
    public void Ages_between_days_read_each_day_in_its_own_western_calendar() =>
        Assert.Equal(18, EraDateAge.GetAge(2299160, EraDateGregorian.GC2JD(1600, 10, 4)));

    [Fact]
    public void An_age_date_shows_an_age_and_keeps_a_birth_year()
    {
        using var _ = Today.Fix();
        var date = new EraDate(EraDate.TID_Age, 0, 12, 18);
        // Writing Year takes an age, while the calendar object keeps the birth year: 2026 - 36 -
        // 1, as 18 December is still to come.
        date.Year = 36;
        Assert.Equal(1989, date.Date.Year);
        Assert.Equal("36歳", date.YearName);
        Assert.Equal(150, date.YearList.Count);
        Assert.Equal(("0歳", "149歳"), (date.YearNameList[0], date.YearNameList[^1]));

        var young = new EraDate(EraDate.TID_Age, 1, 0, 0);
        young.Clamp();
        Assert.Equal(2026 - 150, young.Year);
    }

    /// <summary>
    /// Born on 1 June 1900, a person is 49 from June 1949 to May 1950, so a death in March falls in
    /// 1950 and one in September in 1949.
    /// </summary>
    [Fact]
    public void An_age_at_death_finds_its_year_from_the_birth_date()
    {
        var before = new EraDateAgeDeath(49, 3, 1, 1900, 6, 1);
        var after = new EraDateAgeDeath(49, 9, 1, 1900, 6, 1);
        Assert.Equal((1950, 1949), (before.DeathYear, after.DeathYear));
        Assert.Equal("49歳", before.YearName);
        Assert.Equal(0, new EraDateAgeDeath(49, 3, 1).DeathYear);

        var date = new EraDate(EraDate.TID_AgeDeath, 49, 3, 1);
        date.Set(1900, 6, 1);
        Assert.Equal((49, 3, 1), (date.Year, date.Month, date.Day));
        Assert.Equal(EraDateGregorian.GC2JD(1950, 3, 1), date.JD);
    }
}
