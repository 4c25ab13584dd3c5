/*
 * Pins how EraDateWarekiMonth reads day numbers as lunisolar years, months and days, and how
 * EraDateWarekiOld limits era dates to that calendar. A month is passed as its position in the
 * year, so a leap month takes a position of its own and shifts the later ones by one. The expected
 * values hang together: the first and last days checked in the first test return further down as
 * table sizes, month lengths and era limits, so a change to the tables shows up in several tests.
 */
using KinChart.Dates;

namespace KinChart.Tests.Dates;

public sealed class LunisolarCalendarTests
{
    [Theory]
    [InlineData(1977221, 701, 3, 21)]
    [InlineData(2405159, 1872, 12, 2)]
    [InlineData(2405160, 0, 0, 0)]
    [InlineData(1956677, 645, 1, 1)]
    [InlineData(1956676, 0, 0, 0)]
    [InlineData(1956842, 645, 6, 19)]
    [InlineData(2403475, 1868, 5, 1)]
    [InlineData(2403629, 1868, 10, 8)]
    public void Days_read_as_lunisolar_dates(int jd, int y, int m, int d)
    {
        // Starting from -1 shows that GetWC itself writes zeros for a day before 1956677 or after
        // 2405159, rather than leaving the caller's values alone.
        int year = -1, month = -1, day = -1;
        EraDateWarekiMonth.GetWC(jd, ref year, ref month, ref day);
        Assert.Equal((y, m, d), (year, month, day));
    }

    [Fact]
    public void The_quick_reading_agrees_with_walking_every_month_of_the_tables()
    {
        // An independent reading: step through the month starts day by day.
        var year = EraDateWarekiMonth.FirstYear;
        var position = 1;
        var index = 0;
        int y = 0, m = 0, d = 0;
        // Stops short of the last month start, which closes the final month and opens none. That
        // keeps index + 1 inside the table for each day walked.
        for (var jd = EraDateWarekiMonth.MonthStart(0); jd < EraDateWarekiMonth.MonthStart(EraDateWarekiMonth.MonthCount - 1); jd++)
        {
            if (jd == EraDateWarekiMonth.MonthStart(index + 1))
            {
                index++;
                position++;
                if (position > EraDateWarekiMonth.GetMonths(year))
                {
                    year++;
                    position = 1;
                }
            }

            EraDateWarekiMonth.GetWC(jd, ref y, ref m, ref d);
            if ((y, m, d) != (year, position, jd - EraDateWarekiMonth.MonthStart(index) + 1))
            {
                Assert.Fail($"JD {jd}: {y}/{m}/{d}, expected {year}/{position}");
            }
        }

        Assert.Equal((1872, 12), (year, position));
    }

    [Fact]
    public void The_tables_have_their_documented_shape()
    {
        Assert.Equal(15189, EraDateWarekiMonth.MonthCount);
        Assert.Equal(1229, EraDateWarekiMonth.YearPairCount);
        Assert.Equal(1874, EraDateWarekiMonth.LastYear);
        // The sizes agree: 645 to 1872 is 1228 years, 1228 × 12 + 452 leap months is 15188 months,
        // and the closing start makes 15189.
        Assert.Equal(452, Enumerable.Range(645, 1228).Count(y => EraDateWarekiMonth.GetLeapMonth(y) != 0));
        // The last month is left out, because the calendar breaks off after its second day and 29
        // to 30 would not hold there.
        for (var i = 0; i < EraDateWarekiMonth.MonthCount - 2; i++)
        {
            Assert.InRange(EraDateWarekiMonth.MonthStart(i + 1) - EraDateWarekiMonth.MonthStart(i), 29, 30);
        }

        Assert.Equal(2, EraDateWarekiMonth.GetDays(1872, 12));
    }

    [Fact]
    public void A_leap_month_is_named_after_the_month_it_repeats()
    {
        var names = Enumerable.Range(1, 13).Select(p => EraDateWarekiMonth.GetMonthName(1868, p)).ToArray();
        Assert.Equal(["1月", "2月", "3月", "4月", "閏4月", "5月", "6月", "7月", "8月", "9月", "10月", "11月", "12月"], names);
        Assert.Equal("0月", EraDateWarekiMonth.GetMonthName(1868, 0));
        Assert.Equal("12月", EraDateWarekiMonth.GetMonthName(1872, 12));
    }

    [Fact]
    public void Month_lengths_and_counts_of_a_year()
    {
        Assert.Equal(13, EraDateWarekiMonth.GetMonths(646));
        Assert.Equal(12, EraDateWarekiMonth.GetMonths(645));
        Assert.Equal([30, 29, 30, 29, 30, 29, 30, 29, 30, 29, 30, 30, 29],
            Enumerable.Range(1, 13).Select(p => EraDateWarekiMonth.GetDays(646, p)));
        Assert.Equal(1956677, EraDateWarekiMonth.GetJD(645, 1, 1));
    }

    [Fact]
    public void Lunisolar_era_bounds_follow_the_era_first_and_last_day()
    {
        var taiho = new EraDateWarekiOld(1541, 1, 3, 1);
        // The era opens on day 21 of month 3 (day number 1977221), so its first year and first
        // month are both cut at the front.
        Assert.Equal(Enumerable.Range(3, 10), taiho.GetMonthList());
        Assert.Equal(Enumerable.Range(21, 10), taiho.GetDayList());

        var keio = new EraDateWarekiOld(1782, 4, 10, 1);
        Assert.Equal(4, keio.GetYearList()[^1]);
        Assert.Equal(10, keio.GetMonthList()[^1]);
        Assert.Equal(8, keio.GetDayList()[^1]);
        // Position 10 reads as 9月 because the leap fourth month holds position 5 of this year.
        Assert.Equal("9月", keio.MonthName);

        var meiji = new EraDateWarekiOld(1783, 5, 12, 1);
        Assert.Equal(5, meiji.GetYearList()[^1]);
        Assert.Equal(12, meiji.GetMonthList()[^1]);
        Assert.Equal([1, 2], meiji.GetDayList());
        // This is the first day of 1868, so year 1 of era 1783 overlaps era 1782, which runs on to
        // position 10, day 8 of the same year.
        Assert.Equal(2403357, new EraDateWarekiOld(1783, 1, 1, 1).JD);
    }

    [Fact]
    public void A_lunisolar_object_from_a_day_outside_its_range_is_empty()
    {
        var date = new EraDateWarekiOld(1977220);
        Assert.Equal((0, 0, 0, 0, ""), (date.GengoID, date.Year, date.Month, date.Day, date.Name));
    }
}
