/*
 * Checks the Gregorian and Julian calendars against day numbers, which are the common scale
 * between them. The static conversions work by arithmetic and also accept dates on the far side of
 * the 1582 reform, while the date objects offer only the part of the calendar that was in force.
 * Julian 4 October 1582 is day 2299160 and Gregorian 15 October is 2299161, so the two parts join
 * without a gap.
 */
using KinChart.Dates;

namespace KinChart.Tests.Dates;

public sealed class WesternCalendarTests
{
    /// <summary>
    /// The last row passes 32 January: the day is not checked but counted on, 2451545 + 31 =
    /// 2451576, which is 1 February.
    /// </summary>
    [Theory]
    [InlineData(2000, 1, 1, 2451545)]
    [InlineData(1582, 10, 15, 2299161)]
    [InlineData(1873, 1, 1, 2405160)]
    [InlineData(1, 1, 1, 1721426)]
    [InlineData(9999, 12, 31, 5373484)]
    [InlineData(2000, 1, 32, 2451576)]
    public void Gregorian_dates_convert_to_day_numbers(int y, int m, int d, int jd) =>
        Assert.Equal(jd, EraDateGregorian.GC2JD(y, m, d));

    [Theory]
    [InlineData(1582, 10, 4, 2299160)]
    [InlineData(1, 1, 1, 1721424)]
    [InlineData(1500, 1, 1, 2268933)]
    public void Julian_dates_convert_to_day_numbers(int y, int m, int d, int jd) =>
        Assert.Equal(jd, EraDateJulian.JC2JD(y, m, d));

    /// <summary>
    /// 2299160 lies before the reform, yet it reads as 14 October by the Gregorian rule carried
    /// backwards.
    /// </summary>
    [Theory]
    [InlineData(2405160, 1873, 1, 1)]
    [InlineData(2299160, 1582, 10, 14)]
    [InlineData(2451545, 2000, 1, 1)]
    public void Day_numbers_read_as_Gregorian_dates(int jd, int y, int m, int d)
    {
        int year = 0, month = 0, day = 0;
        EraDateGregorian.JD2GC(jd, ref year, ref month, ref day);
        Assert.Equal((y, m, d), (year, month, day));
    }

    [Fact]
    public void Both_readings_round_trip_over_their_whole_range()
    {
        int y = 0, m = 0, d = 0;
        for (var jd = EraDateJulian.JDFirst; jd <= EraDateGregorian.GC2JD(9999, 12, 31); jd++)
        {
            EraDateJulian.JD2JC(jd, ref y, ref m, ref d);
            Assert.Equal(jd, EraDateJulian.JC2JD(y, m, d));
            // 1721426 is Gregorian 1 January of year 1; the Julian range starts earlier, so those
            // first days are read in one calendar only.
            if (jd >= 1721426)
            {
                EraDateGregorian.JD2GC(jd, ref y, ref m, ref d);
                // The round trip alone would let a reading such as 32 January pass, because GC2JD
                // accepts it. Comparing with the month's length rules that out.
                if (EraDateGregorian.GC2JD(y, m, d) != jd || d > EraDateGregorian.GetDays(y, m))
                {
                    Assert.Fail($"Gregorian reading of {jd}: {y}-{m}-{d}");
                }
            }
        }
    }

    /// <summary>
    /// A century year is leap in the Julian calendar, but in the Gregorian one only if 400 divides
    /// it: 1500 differs, 1600 does not. The row with -4 covers the remainder of a negative year.
    /// </summary>
    [Theory]
    [InlineData(1500, false, 29)]
    [InlineData(1500, true, 28)]
    [InlineData(1700, true, 28)]
    [InlineData(1600, true, 29)]
    [InlineData(2000, true, 29)]
    [InlineData(-4, false, 29)]
    public void February_follows_each_calendar_leap_rule(int year, bool gregorian, int days) =>
        Assert.Equal(days, gregorian ? EraDateGregorian.GetDays(year, 2) : EraDateJulian.GetDays(year, 2));

    [Fact]
    public void Around_the_reform_each_calendar_offers_only_its_part_of_1582()
    {
        using var _ = Today.Fix();
        var gregorian = new EraDateGregorian(1582, 10, 20);
        var julian = new EraDateJulian(1582, 10, 1);

        Assert.Equal([10, 11, 12], gregorian.GetMonthList());
        Assert.Equal(Enumerable.Range(15, 17), gregorian.GetDayList());
        Assert.Equal(Enumerable.Range(1, 10), julian.GetMonthList());
        Assert.Equal([1, 2, 3, 4], julian.GetDayList());
    }

    [Fact]
    public void The_Gregorian_calendar_ends_today()
    {
        using var _ = Today.Fix();
        var date = new EraDateGregorian(2026, 12, 1);

        Assert.Equal(2026, date.GetYearList()[^1]);
        Assert.Equal(12, date.GetMonthList()[^1]);
        Assert.Equal(17, date.GetDayList()[^1]);
        // A month before the current one keeps its full length; the cut at day 17 applies to
        // December 2026 alone.
        Assert.Equal(30, new EraDateGregorian(2026, 11, 1).GetDayList()[^1]);
        Assert.Equal(EraDateGregorian.GC2JD(2026, 12, 17), EraDateGregorian.JDNow);
        Assert.False(EraDateGregorian.Contains(EraDateGregorian.JDNow + 1));
    }

    [Fact]
    public void Texts_name_and_parse_the_parts()
    {
        // Numbers outside their range give empty names instead of an exception, and the object can
        // still be filled through its texts afterwards.
        var date = new EraDateGregorian(0, 13, 0);
        Assert.Equal(("", "", ""), (date.YearName, date.MonthName, date.DayName));

        date.YearName = "2000年";
        date.MonthName = "2月";
        date.DayName = "29日";
        Assert.Equal((2000, 2, 29), (date.Year, date.Month, date.Day));
        Assert.Equal(("2000年", "2月", "29日"), (date.YearName, date.MonthName, date.DayName));
        Assert.Equal("1999年", date.GetYearName(1999));

        // Text without a number is ignored, so the year set before stays.
        date.YearName = "no number";
        Assert.Equal(2000, date.Year);
    }
}
