/*
 * Converts between a day number and an era date by way of the Gregorian calendar: the month and
 * day are the Gregorian ones, and only the year is recounted from the era's first year. JD2WC and
 * WC2JD are the two directions, and the constructors, JD and the bounds build on them. The bounds
 * are worked out anew on each read from the stored parts and today's date, so the month bounds
 * need a year and the day bounds need a year and a month. An unknown era makes them all 0.
 */
using static KinChart.Dates.EraDateWarekiGengo;

namespace KinChart.Dates;

/// <summary>
/// A modern Japanese era date, from 1873-01-01 (Meiji 6) to today: era identifier, era year, Gregorian month and day.
/// Within its era the bounds follow the era's own first and last day.
/// </summary>
public sealed class EraDateWarekiNew : EraDateBase
{
    /// <summary>
    /// The day after the lunisolar range ends, 2405159 + 1 = 2405160, so the two ranges meet with
    /// no gap or overlap.
    /// </summary>
    public const int JDFirst = OldLastJD + 1;

    public EraDateWarekiNew(int gengo_id, int gengo_year = 0, int month = 0, int day = 0)
    {
        // The bounds look the era up by GengoID, so it is set before the date parts are.
        GengoID = gengo_id;
        Name = GetName(gengo_id);
        SetYMD(gengo_year, month, day);
    }

    public EraDateWarekiNew(int jd)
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

    /// <summary>
    /// Read from the clock each time, so the upper end of the range moves on with the days.
    /// </summary>
    public static int JDLast => EraDateGregorian.JDNow;

    public override string YearName
    {
        get => DateText.Year(_year);
        set
        {
            if (DateText.TryParseEraYear(value, out var n))
            {
                // Writes the year alone; month and day keep their values, and text that does not
                // parse changes nothing.
                _year = n;
            }
        }
    }

    public override int JD
    {
        get => _year == 0 || _month == 0 || _day == 0 ? 0 : WC2JD(GengoID, _year, _month, _day);
        set
        {
            // The era of an object is fixed, so a day that falls in another era clears all three
            // parts, and JD then reads 0.
            int id = 0, y = 0, m = 0, d = 0;
            JD2WC(value, ref id, ref y, ref m, ref d);
            (_year, _month, _day) = id == GengoID ? (y, m, d) : (0, 0, 0);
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

            if (e.JDStart > OldLastJD)
            {
                return 1;
            }

            // The era already running on JDFirst starts with the year it had reached by then: 1873
            // in an era whose year 1 is 1868 gives 1873 - 1868 + 1 = 6.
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

            // A running era ends today for this purpose, a past one on its own last day; an era
            // still to come has no years.
            var today = EraDateGregorian.JDNow;
            return today < e.JDStart ? 0 : EraYearOf(Math.Min(today, e.JDEnd), e);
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

            return _year != FirstYear ? 1 : Gregorian(e.JDStart).Month;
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

            // Only the last year can stop short of December, at the era's end or today, whichever
            // comes first.
            var today = EraDateGregorian.JDNow;
            if (_year == LastYear)
            {
                return Gregorian(Math.Min(today, e.JDEnd)).Month;
            }

            var yearEnd = EraDateGregorian.GC2JD(GetYear(GengoID, _year), 12, 31);
            return yearEnd <= today ? 12 : EraDateGregorian.MonthNow;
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

            if (_year != FirstYear || _month != FirstMonth)
            {
                return 1;
            }

            // The month that holds JDFirst begins at that day, since the era's own start may lie
            // before the range.
            var first = Reading(JDFirst);
            return first.Id == GengoID && first.Year == _year && first.Month == _month ? first.Day : Gregorian(e.JDStart).Day;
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

            var today = EraDateGregorian.JDNow;
            if (_year == LastYear && _month == LastMonth)
            {
                return Gregorian(Math.Min(today, e.JDEnd)).Day;
            }

            // The length of February depends on the CE year, so the era year is converted first.
            var ce = GetYear(GengoID, _year);
            var days = EraDateGregorian.GetDays(ce, _month);
            return EraDateGregorian.GC2JD(ce, _month, days) > today ? EraDateGregorian.DayNow : days;
        }
    }

    private Gengo? Era => GetGengo(GengoID);

    public static bool Contains(int jd) => jd != 0 && jd > OldLastJD && jd <= JDLast;

    /// <summary>The era reading of a day: its Gregorian date, and its era (northern court) with the era year.</summary>
    public static void JD2WC(int jd, ref int gengo_id, ref int gengo_year, ref int month, ref int day)
    {
        // Month and day are filled in even when no era is found; only the identifier and era year
        // then become 0.
        var year = 0;
        EraDateGregorian.JD2GC(jd, ref year, ref month, ref day);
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
    /// The inverse of JD2WC, with the era year turned back into a CE year first.
    /// </summary>
    public static int WC2JD(int gengo_id, int gengo_year, int month, int day) =>
        EraDateGregorian.GC2JD(GetYear(gengo_id, gengo_year), month, day);

    public static int GetDays(int gengo_id, int gengo_year, int month) =>
        EraDateGregorian.GetDays(GetYear(gengo_id, gengo_year), month);

    public static int GetMonths() => 12;

    public override string GetYearName(int year = 0) => DateText.EraYear(year == 0 ? _year : year);

    public override string GetMonthName(int month = 0) => WesternText.MonthOf(this, month);

    public override string GetDayName(int day = 0) => WesternText.DayOf(this, day);

    private static (int Year, int Month, int Day) Gregorian(int jd)
    {
        int y = 0, m = 0, d = 0;
        EraDateGregorian.JD2GC(jd, ref y, ref m, ref d);
        return (y, m, d);
    }

    private static int EraYearOf(int jd, Gengo era) => Gregorian(jd).Year - era.Year + 1;

    /// <summary>
    /// JD2WC as a tuple, for comparing a boundary day with the stored parts; Id is 0 when no era
    /// covers the day.
    /// </summary>
    private static (int Id, int Year, int Month, int Day) Reading(int jd)
    {
        int id = 0, y = 0, m = 0, d = 0;
        JD2WC(jd, ref id, ref y, ref m, ref d);
        return (id, y, m, d);
    }
}
