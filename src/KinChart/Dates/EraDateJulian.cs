/*
 * Converts between Julian dates and day numbers up to 1582-10-04, the day before the Gregorian
 * calendar takes over. It borrows the March-based helpers of EraDateGregorian but leaves out the
 * century corrections, since each fourth year is a leap year here. Its bounds feed the clamping,
 * lists and range tests of EraDateBase.
 */
namespace KinChart.Dates;

/// <summary>The Julian calendar, from 0001-01-01 to 1582-10-04.</summary>
public sealed class EraDateJulian : EraDateBase
{
    public const string CalendarName = "ユリウス暦";

    private static readonly int[] Days = [31, 28, 31, 30, 31, 30, 31, 31, 30, 31, 30, 31];

    public EraDateJulian(int year, int month, int day)
    {
        Name = CalendarName;
        SetYMD(year, month, day);
    }

    public EraDateJulian(int jd)
    {
        Name = CalendarName;
        JD2JC(jd, ref _year, ref _month, ref _day);
    }

    public static int JDFirst => 1721424;

    /// <summary>
    /// Adjoins EraDateGregorian.JDFirst, 2299161, so the two calendars meet without a gap or an
    /// overlap.
    /// </summary>
    public static int JDLast => 2299160;

    public override string YearName
    {
        get => WesternText.YearOf(this, 0);
        set => WesternText.ParseYear(this, value);
    }

    public override int JD
    {
        get => _year == 0 || _month == 0 || _day == 0 ? 0 : JC2JD(_year, _month, _day);
        set => JD2JC(value, ref _year, ref _month, ref _day);
    }

    protected internal override int FirstYear => 1;

    protected internal override int LastYear => 1582;

    protected internal override int FirstMonth => _year == 0 ? 0 : 1;

    /// <summary>
    /// 1582 is also the first Gregorian year, so here it stops at October, and LastDay ends that
    /// month at 4.
    /// </summary>
    protected internal override int LastMonth => _year == 0 ? 0 : _year == 1582 ? 10 : 12;

    protected internal override int FirstDay => _year == 0 || _month == 0 ? 0 : 1;

    protected internal override int LastDay =>
        _year == 0 || _month == 0 ? 0 : _year == 1582 && _month == 10 ? 4 : GetDays(_year, _month);

    /// <summary>Every fourth year, negative years included.</summary>
    public static bool LeapYear(int year) => year % 4 == 0;

    public static bool LeapMonth(int year, int month) => month == 2 && LeapYear(year);

    public static bool LeapDay(int year, int month, int day) => LeapMonth(year, month) && day == 29;

    public static int GetDays(int year, int month) =>
        EraDateGregorian.MonthLength(Days, month) + (LeapMonth(year, month) ? 1 : 0);

    public static int GetMonths(int year) => 12;

    public static int GetYears(int year) => 9999;

    public static bool Contains(int jd) => jd != 0 && jd > 1721423 && jd < 2299161;

    public static bool Contains(int year, int month, int day) => Contains(year, month, day, 1, 1, 1, 1582, 10, 4);

    /// <summary>Julian date to day number; exact from 0001-01-01.</summary>
    public static int JC2JD(int year, int month, int day)
    {
        // The base constant is 2 below the Gregorian one, because 0001-01-01 is day 1721424 here
        // and 1721426 there. That date shifts to year 0, month 11: 1 + 0 + 336 + 1721087 =
        // 1721424.
        var (y, m) = EraDateGregorian.Shift(year, month);
        return day + DateText.FloorDiv(1461 * y, 4) + EraDateGregorian.MonthOffset(m) + 1721087;
    }

    /// <summary>Day number to Julian date; exact from JD 1721424 on.</summary>
    public static void JD2JC(int jd, ref int year, ref int month, ref int day) =>
        EraDateGregorian.Split((4 * jd) - 6884469, out year, out month, out day);

    public override string GetYearName(int year = 0) => WesternText.YearOf(this, year);

    public override string GetMonthName(int month = 0) => WesternText.MonthOf(this, month);

    public override string GetDayName(int day = 0) => WesternText.DayOf(this, day);
}
