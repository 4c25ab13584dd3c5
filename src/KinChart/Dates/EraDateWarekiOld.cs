/*
 * Converts between a day number and an era date by way of the month tables in EraDateWarekiMonth,
 * with the era and its year count taken from EraDateWarekiGengo. Months are held as positions, 1
 * to 12 or 1 to 13 in a leap year, and become month numbers only in the text that MonthName and
 * GetMonthName handle. CeYear links the stored era year to the tables, so the year has to be set
 * before a month can be named, parsed or measured. The bounds narrow the first and last year and
 * month of an era to the days it really covers, and are 0 for an unknown era.
 */
using static KinChart.Dates.EraDateWarekiGengo;

namespace KinChart.Dates;

/// <summary>
/// A Japanese era date in the lunisolar calendar, from the first day of "大宝" (JD 1977221) to Meiji 5, 12th month,
/// day 2 (JD 2405159): era identifier, era year, month position in the lunisolar year and day of the lunar month.
/// </summary>
public sealed class EraDateWarekiOld : EraDateBase
{
    public const int JDFirst = 1977221;

    /// <summary>
    /// The day before EraDateWarekiNew.JDFirst, so a day belongs to at most one of the two classes.
    /// </summary>
    public const int JDLast = OldLastJD;

    public EraDateWarekiOld(int gengo_id, int gengo_year = 0, int month = 0, int day = 0)
    {
        // The bounds and CeYear both depend on GengoID, so it is set before the date parts are.
        GengoID = gengo_id;
        Name = GetName(gengo_id);
        SetYMD(gengo_year, month, day);
    }

    public EraDateWarekiOld(int jd)
    {
        // A day outside the range assigns nothing, which leaves GengoID at 0.
        if (Contains(jd))
        {
            var id = 0;
            JD2WC(jd, ref id, ref _year, ref _month, ref _day);
            GengoID = id;
            Name = GetName(id);
        }
    }

    public int GengoID { get; }

    public override string YearName
    {
        get => DateText.Year(_year);
        set
        {
            if (DateText.TryParseEraYear(value, out var n))
            {
                _year = n;
            }
        }
    }

    public override string MonthName
    {
        get => GetMonthName();
        set
        {
            // Not used by the pickers: a leap month name reads back as its position after the month it repeats.
            if (value is null)
            {
                return;
            }

            // The leap mark is noted and then removed, because the parser is given only the number
            // and the month unit.
            var leap = value.StartsWith(DateText.Leap, StringComparison.Ordinal);
            if (DateText.TryParse(value.Replace(DateText.Leap, string.Empty, StringComparison.Ordinal), DateText.MonthUnit, out var n))
            {
                // Positions from the leap month on are one ahead of the month number. With leap
                // month 4, "4月" stays 4, "閏4月" becomes 5 and "5月" becomes 6; with no leap month
                // the number is the position.
                var l = EraDateWarekiMonth.GetLeapMonth(CeYear);
                _month = leap || (l != 0 && n > l) ? n + 1 : n;
            }
        }
    }

    public override int JD
    {
        get => _year == 0 || _month == 0 || _day == 0 ? 0 : EraDateWarekiMonth.GetJD(CeYear, _month, _day);
        set
        {
            // The era is kept and the lunisolar year is counted from its first year: 1872 in an
            // era whose year 1 is 1868 becomes 1872 - 1868 + 1 = 5.
            int y = 0, m = 0, d = 0;
            EraDateWarekiMonth.GetWC(value, ref y, ref m, ref d);
            (_year, _month, _day) = (y - GetYear(GengoID, 1) + 1, m, d);
        }
    }

    protected internal override int FirstYear
    {
        get
        {
            if (Era is not { } e)
            {
                return 0;
            }

            // An era that starts on JDFirst or later begins with year 1; an earlier one begins
            // with the year it had reached on JDFirst.
            if (e.JDStart > JDFirst - 1)
            {
                return 1;
            }

            var first = Reading(JDFirst);
            return first.Id == GengoID ? first.Year : 1;
        }
    }

    protected internal override int LastYear
    {
        get
        {
            if (Era is not { } e)
            {
                return 0;
            }

            if (e.JDEnd <= JDLast)
            {
                return GetYears(GengoID);
            }

            // The era still running on JDLast is cut off there, in the year reached that day,
            // rather than at its full count of years.
            var last = Reading(JDLast);
            return last.Id == GengoID ? last.Year : GetYears(GengoID);
        }
    }

    protected internal override int FirstMonth
    {
        get
        {
            if (_year == 0 || Era is not { } e)
            {
                return 0;
            }

            // An era can begin in mid-year, so its first year opens at the month position of its
            // first day.
            return _year != FirstYear ? 1 : Reading(e.JDStart).Month;
        }
    }

    protected internal override int LastMonth
    {
        get
        {
            if (_year == 0 || Era is not { } e)
            {
                return 0;
            }

            if (_year != LastYear)
            {
                return EraDateWarekiMonth.GetMonths(CeYear);
            }

            // The cut at JDLast comes before the era's own end, which for the era running that day
            // lies beyond this calendar: it gives month 12 here and day 2 in LastDay.
            var last = Reading(JDLast);
            return last.Id == GengoID && last.Year == _year ? last.Month : Reading(e.JDEnd).Month;
        }
    }

    protected internal override int FirstDay
    {
        get
        {
            if (_year == 0 || _month == 0 || Era is not { } e)
            {
                return 0;
            }

            // Only the era's very first month can begin after day 1.
            return _year != FirstYear || _month != FirstMonth ? 1 : Reading(e.JDStart).Day;
        }
    }

    protected internal override int LastDay
    {
        get
        {
            if (_year == 0 || _month == 0 || Era is not { } e)
            {
                return 0;
            }

            // A month inside the era has its full length, taken as the distance between two month
            // starts in the table.
            if (_year != LastYear || _month != LastMonth)
            {
                return EraDateWarekiMonth.GetDays(CeYear, _month);
            }

            var last = Reading(JDLast);
            return last.Id == GengoID && last.Year == _year && last.Month == _month ? last.Day : Reading(e.JDEnd).Day;
        }
    }

    /// <summary>The CE year in which the stored era year's lunisolar year begins.</summary>
    private int CeYear => GetYear(GengoID, _year);

    private Gengo? Era => GetGengo(GengoID);

    public static bool Contains(int jd) => jd >= JDFirst && jd <= JDLast;

    /// <summary>Whether an era date lies in the lunisolar range; an era year of 0 or less always does.</summary>
    public static bool Contains(int gengo_id, int gengo_year, int month, int day) =>
        gengo_year <= 0 || Contains(GetYear(gengo_id, gengo_year), month, day, 701, 3, 21, 1872, 12, 2);

    /// <summary>The era reading of a day: its lunisolar date, and its era (northern court) with the era year.</summary>
    public static void JD2WC(int jd, ref int gengo_id, ref int gengo_year, ref int month, ref int day)
    {
        // This is the lunisolar year, so days early in a Gregorian year still count to the era
        // year before. JDLast reads as year 1872, month 12, day 2.
        var year = 0;
        EraDateWarekiMonth.GetWC(jd, ref year, ref month, ref day);
        if (GetGengo(jd, TypeNorth) is { } g)
        {
            gengo_id = g.ID;
            gengo_year = year - g.Year + 1;
        }
        else
        {
            gengo_id = 0;
            gengo_year = 0;
        }
    }

    /// <summary>
    /// Gives 0 when the month is outside the tables. The day is simply added to the month's start,
    /// so callers must keep it within the month's length.
    /// </summary>
    public static int WC2JD(int gengo_id, int gengo_year, int month, int day) =>
        EraDateWarekiMonth.GetJD(GetYear(gengo_id, gengo_year), month, day);

    public override string GetYearName(int year = 0) => DateText.EraYear(year == 0 ? _year : year);

    /// <summary>
    /// The argument is a position, and 0 stands for the stored one; in a year with leap month 4,
    /// position 5 gives "閏4月".
    /// </summary>
    public override string GetMonthName(int month = 0) => EraDateWarekiMonth.GetMonthName(CeYear, month == 0 ? _month : month);

    public override string GetDayName(int day = 0) => WesternText.DayOf(this, day);

    private static (int Id, int Year, int Month, int Day) Reading(int jd)
    {
        int id = 0, y = 0, m = 0, d = 0;
        JD2WC(jd, ref id, ref y, ref m, ref d);
        return (id, y, m, d);
    }
}
