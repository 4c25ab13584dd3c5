/*
 * Converts between Gregorian dates and day numbers, and supplies the bounds that EraDateBase uses
 * for clamping, lists and range tests. GC2JD and JD2GC count years from March, so the leap day
 * falls at the end of a year and needs no special case. EraDateJulian shares Shift, MonthOffset,
 * Split and MonthLength, so a change to them moves both calendars. The upper bounds follow
 * DateClock.Today and therefore change as days pass.
 */
namespace KinChart.Dates;

/// <summary>The Gregorian calendar, from 1582-10-15 to today; also the subsystem's source of "today".</summary>
public sealed class EraDateGregorian : EraDateBase
{
    public const string CalendarName = "グレゴリオ暦";

    private static readonly int[] Days = [31, 28, 31, 30, 31, 30, 31, 31, 30, 31, 30, 31];

    // ⌊30.59 · m'⌋ for m' = 1 … 12, March counted as 1.
    private static readonly int[] MonthOffsets = [30, 61, 91, 122, 152, 183, 214, 244, 275, 305, 336, 367];

    public EraDateGregorian(int year, int month, int day)
    {
        Name = CalendarName;
        SetYMD(year, month, day);
    }

    public EraDateGregorian(int jd)
    {
        Name = CalendarName;
        JD2GC(jd, ref _year, ref _month, ref _day);
    }

    public static int YearNow => DateClock.Today.Year;

    public static int MonthNow => DateClock.Today.Month;

    public static int DayNow => DateClock.Today.Day;

    public static int JDNow
    {
        get
        {
            // One clock reading keeps the three parts on the same day, even around midnight.
            var today = DateClock.Today;
            return GC2JD(today.Year, today.Month, today.Day);
        }
    }

    public static EraDateGregorian Now
    {
        get
        {
            var today = DateClock.Today;
            return new EraDateGregorian(today.Year, today.Month, today.Day);
        }
    }

    public static int JDFirst => 2299161;

    public static int JDLast => JDNow;

    public override string YearName
    {
        get => WesternText.YearOf(this, 0);
        set => WesternText.ParseYear(this, value);
    }

    public override int JD
    {
        get => _year == 0 || _month == 0 || _day == 0 ? 0 : GC2JD(_year, _month, _day);
        set => JD2GC(value, ref _year, ref _month, ref _day);
    }

    protected internal override int FirstYear => 1582;

    protected internal override int LastYear => YearNow;

    /// <summary>
    /// Depends on the stored year, so Clamp and JDRange must settle the year first. With nothing
    /// known, JDRange fills in 1582, 10 and 15, which is JDFirst. A bound of 0 makes the month list
    /// empty.
    /// </summary>
    protected internal override int FirstMonth => _year == 0 ? 0 : _year == 1582 ? 10 : 1;

    protected internal override int LastMonth => _year == 0 ? 0 : _year == YearNow ? MonthNow : 12;

    protected internal override int FirstDay => _year == 0 || _month == 0 ? 0 : _year == 1582 && _month == 10 ? 15 : 1;

    protected internal override int LastDay =>
        _year == 0 || _month == 0 ? 0 : _year == YearNow && _month == MonthNow ? DayNow : GetDays(_year, _month);

    /// <summary>
    /// 1900 fails the century test, while 2000 passes by the 400 rule.
    /// </summary>
    public static bool LeapYear(int year) => (year % 4 == 0 && year % 100 != 0) || year % 400 == 0;

    public static bool LeapMonth(int year, int month) => month == 2 && LeapYear(year);

    public static bool LeapDay(int year, int month, int day) => LeapMonth(year, month) && day == 29;

    public static int GetDays(int year, int month) => MonthLength(Days, month) + (LeapMonth(year, month) ? 1 : 0);

    public static int GetMonths() => 12;

    public static int GetYears() => 9999;

    public static bool Contains(int jd) => jd != 0 && jd > 2299160 && jd <= JDLast;

    /// <summary>
    /// Unknown parts are not compared: year 0 gives true, and 1582 with month 0 is accepted.
    /// </summary>
    public static bool Contains(int year, int month, int day)
    {
        var today = DateClock.Today;
        return Contains(year, month, day, 1582, 10, 15, today.Year, today.Month, today.Day);
    }

    /// <summary>Gregorian date to day number; exact from 0001-01-01 to 9999-12-31.</summary>
    public static int GC2JD(int year, int month, int day)
    {
        // 2000-01-01 shifts to year 1999, month 11: 1 + 730134 + 4 − 19 + 336 + 1721089 = 2451545.
        // The parts are not checked, so 2023-02-30 gives the same number as 2023-03-02.
        var (y, m) = Shift(year, month);
        return day + DateText.FloorDiv(1461 * y, 4) + DateText.FloorDiv(y, 400) - DateText.FloorDiv(y, 100)
            + MonthOffset(m) + 1721089;
    }

    /// <summary>Day number to Gregorian date; exact from JD 1721426 on.</summary>
    public static void JD2GC(int jd, ref int year, ref int month, ref int day)
    {
        // q is the March-based century counted from 1, and 3q/4 is the number of leap days dropped
        // so far. Adding them back puts x on the plain four-year cycle that Split expects: for
        // 2451545, q is 20, 15 days are added and x is 2921763.
        var q = DateText.FloorDiv((4 * jd) - 6884476, 146097) + 1;
        var x = (4 * jd) - 6884477 + (4 * DateText.FloorDiv(3 * q, 4));
        Split(x, out year, out month, out day);
    }

    public override string GetYearName(int year = 0) => WesternText.YearOf(this, year);

    public override string GetMonthName(int month = 0) => WesternText.MonthOf(this, month);

    public override string GetDayName(int day = 0) => WesternText.DayOf(this, day);

    /// <summary>Years begin in March for the day-number formulas: January and February count to the year before.</summary>
    internal static (int Year, int Month) Shift(int year, int month) =>
        month is 1 or 2 ? (year - 1, month + 10) : (year, month - 2);

    internal static int MonthOffset(int shiftedMonth) =>
        shiftedMonth is >= 1 and <= 12 ? MonthOffsets[shiftedMonth - 1] : DateText.FloorDiv(3059 * shiftedMonth, 100);

    /// <summary>The common tail of both day-number readings.</summary>
    internal static void Split(int x, out int year, out int month, out int day)
    {
        year = DateText.FloorDiv(x, 1461);
        var r = x - (year * 1461);
        // r / 4 must truncate first: it is the day of the year, with 1 March as 0. Five months
        // from March span 153 days. For x = 2921763, r is 1224, the day is 306 and a is 1532,
        // giving month 13, day 1, which the wrap below turns into January 2000.
        var a = (r / 4 * 5) + 2;
        month = (a / 153) + 3;
        day = (a % 153 / 5) + 1;
        if (month > 12)
        {
            month -= 12;
            year++;
        }
    }

    /// <summary>
    /// A month outside 1 to 12 has length 0 instead of failing on the array index.
    /// </summary>
    internal static int MonthLength(int[] days, int month) => month is >= 1 and <= 12 ? days[month - 1] : 0;
}
