namespace KinChart.Dates;

/// <summary>
/// A birth given as the age the person has today. The stored year is the birth year (Gregorian) with the birth month
/// and day; it is shown as an age against today, so the age grows by one when the birthday passes.
/// </summary>
public sealed class EraDateAge : EraDateBase
{
    public const string KindName = "年齢";

    /// <summary>Ages offered: 0 to 149.</summary>
    public const int AgeCount = 150;

    public EraDateAge(int year, int month, int day)
    {
        Name = KindName;
        SetYMD(year, month, day);
    }

    public EraDateAge(int jd)
    {
        Name = KindName;
        EraDateGregorian.JD2GC(jd, ref _year, ref _month, ref _day);
    }

    public override string YearName
    {
        get => DateText.WithUnit(GetAge(_year, _month, _day), DateText.AgeUnit);
        set
        {
            if (DateText.TryParse(value, DateText.AgeUnit, out var age))
            {
                _year = GetYear(age, _month, _day);
            }
        }
    }

    public override int JD
    {
        get => _year == 0 || _month == 0 || _day == 0 ? 0 : EraDateGregorian.GC2JD(_year, _month, _day);
        set => EraDateGregorian.JD2GC(value, ref _year, ref _month, ref _day);
    }

    protected internal override int FirstYear => GetYear(AgeCount, _month, _day);

    protected internal override int LastYear => GetYear(0, _month, _day);

    protected internal override int FirstMonth => 1;

    protected internal override int LastMonth => 12;

    protected internal override int FirstDay => 1;

    protected internal override int LastDay => _year == 0 || _month == 0 ? 0 : EraDateGregorian.GetDays(_year, _month);

    /// <summary>Completed years from (y0, m0, d0) to (y1, m1, d1); −1 when a year lies outside 1 … 9999.</summary>
    public static int GetAge(int y0, int m0, int d0, int y1, int m1, int d1)
    {
        if (y1 is < 1 or > 9999 || y0 is < 1 or > 9999)
        {
            return -1;
        }

        if (m1 is < 1 or > 12 || m0 is < 1 or > 12)
        {
            return y1 - y0;
        }

        if (m1 < m0)
        {
            return y1 - y0 - 1;
        }

        if (d1 is >= 1 and <= 31 && d0 is >= 1 and <= 31)
        {
            return y1 - y0 - (m1 == m0 && d1 < d0 ? 1 : 0);
        }

        return y1 - y0;
    }

    /// <summary>Completed years between two days, each read as a Western date (Julian before 1582-10-15).</summary>
    public static int GetAge(int jd0, int jd1)
    {
        var (y0, m0, d0) = Western(jd0);
        var (y1, m1, d1) = Western(jd1);
        return GetAge(y0, m0, d0, y1, m1, d1);
    }

    /// <summary>The age today of a person born on (year, month, day).</summary>
    public static int GetAge(int year, int month, int day) => EraDateGregorian.YearNow - year - (BirthdayAhead(month, day) ? 1 : 0);

    /// <summary>The birth year of a person who is <paramref name="age"/> today with that birthday.</summary>
    public static int GetYear(int age, int month, int day) => EraDateGregorian.YearNow - age - (BirthdayAhead(month, day) ? 1 : 0);

    public static List<int> GetAgeList() => Enumerable.Range(0, AgeCount).ToList();

    public static List<string> GetAgeNameList() => GetAgeList().ConvertAll(a => DateText.WithUnit(a, DateText.AgeUnit));

    public override string GetYearName(int year = 0) =>
        DateText.WithUnit(GetAge(year == 0 ? _year : year, _month, _day), DateText.AgeUnit);

    public override string GetMonthName(int month = 0) => WesternText.MonthOf(this, month);

    public override string GetDayName(int day = 0) => WesternText.DayOf(this, day);

    /// <summary>Stores the birth year that <paramref name="age"/> gives today, with the month and day.</summary>
    internal void SetAge(int age, int month, int day) => SetYMD(GetYear(age, month, day), month, day);

    private static bool BirthdayAhead(int month, int day)
    {
        if (month == 0)
        {
            return false;
        }

        var today = DateClock.Today;
        return today.Month < month || (today.Month == month && day != 0 && today.Day < day);
    }

    private static (int Year, int Month, int Day) Western(int jd)
    {
        int y = 0, m = 0, d = 0;
        if (jd >= EraDateGregorian.JDFirst)
        {
            EraDateGregorian.JD2GC(jd, ref y, ref m, ref d);
        }
        else
        {
            EraDateJulian.JD2JC(jd, ref y, ref m, ref d);
        }

        return (y, m, d);
    }
}
