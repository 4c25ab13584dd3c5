namespace KinChart.Dates;

/// <summary>
/// One calendar kind: a year, month and day in the kind's own numbering (0 = unknown), its bounds, its texts,
/// and its day-number conversion.
/// </summary>
public abstract class EraDateBase
{
    private protected int _year;
    private protected int _month;
    private protected int _day;

    /// <summary>The calendar's or era's name.</summary>
    public string Name { get; protected set; } = string.Empty;

    public int Year
    {
        get => _year;
        set => _year = value;
    }

    public int Month
    {
        get => _month;
        set => _month = value;
    }

    public int Day
    {
        get => _day;
        set => _day = value;
    }

    public abstract string YearName { get; set; }

    /// <summary>The month's text; a Western month number by default.</summary>
    public virtual string MonthName
    {
        get => GetMonthName();
        set => WesternText.ParseMonth(this, value);
    }

    /// <summary>The day's text; a Western day number by default.</summary>
    public virtual string DayName
    {
        get => GetDayName();
        set => WesternText.ParseDay(this, value);
    }

    /// <summary>The stored date's day number; 0 when it cannot be computed.</summary>
    public abstract int JD { get; set; }

    protected internal abstract int FirstYear { get; }

    protected internal abstract int LastYear { get; }

    protected internal abstract int FirstMonth { get; }

    protected internal abstract int LastMonth { get; }

    protected internal abstract int FirstDay { get; }

    protected internal abstract int LastDay { get; }

    /// <summary>True when year, month and day are all known.</summary>
    public bool Validate => _year != 0 && _month != 0 && _day != 0;

    /// <summary>The day of the stored date with unknown parts at their lowest allowed value.</summary>
    public int JDRange
    {
        get
        {
            var (y, m, d) = (_year, _month, _day);
            if (_year == 0)
            {
                _year = FirstYear;
            }

            if (_month == 0)
            {
                _month = FirstMonth;
            }

            if (_day == 0)
            {
                _day = FirstDay;
            }

            var jd = JD;
            (_year, _month, _day) = (y, m, d);
            return jd;
        }
    }

    public virtual void SetYMD(int year, int month, int day)
    {
        _year = year;
        _month = month;
        _day = day;
    }

    public abstract string GetYearName(int year = 0);

    public abstract string GetMonthName(int month = 0);

    public abstract string GetDayName(int day = 0);

    /// <summary>Pulls the known parts into the kind's bounds, from the year down.</summary>
    public void Clamp()
    {
        if (_year == 0)
        {
            _month = 0;
            _day = 0;
            return;
        }

        _year = Pull(_year, FirstYear, LastYear);
        if (_month == 0)
        {
            _day = 0;
            return;
        }

        _month = Pull(_month, FirstMonth, LastMonth);
        if (_day != 0)
        {
            _day = Pull(_day, FirstDay, LastDay);
        }
    }

    /// <summary>The stored date lies inside the kind's own bounds.</summary>
    public bool Contains() =>
        Contains(_year, _month, _day, FirstYear, FirstMonth, FirstDay, LastYear, LastMonth, LastDay);

    /// <summary>
    /// Whether (year, month, day) lies from (y0, m0, d0) to (y1, m1, d1), both included, compared only as far as all
    /// three dates are known.
    /// </summary>
    public static bool Contains(int year, int month, int day, int y0, int m0, int d0, int y1, int m1, int d1)
    {
        if (year <= 0 || y0 <= 0 || y1 <= 0)
        {
            return true;
        }

        if (month <= 0 || m0 <= 0 || m1 <= 0)
        {
            return y0 <= year && year <= y1;
        }

        if (day == 0 || d0 <= 0 || d1 <= 0)
        {
            var ym = (year * 100) + month;
            return (y0 * 100) + m0 <= ym && ym <= (y1 * 100) + m1;
        }

        var ymd = Key(year, month, day);
        return Key(y0, m0, d0) <= ymd && ymd <= Key(y1, m1, d1);
    }

    public List<int> GetYearList() => Range(FirstYear, LastYear);

    public List<int> GetMonthList() => Range(FirstMonth, LastMonth);

    public List<int> GetDayList() => Range(FirstDay, LastDay);

    public List<string> GetYearNameList() => GetYearList().ConvertAll(n => GetYearName(n));

    public List<string> GetMonthNameList() => GetMonthList().ConvertAll(n => GetMonthName(n));

    public List<string> GetDayNameList() => GetDayList().ConvertAll(n => GetDayName(n));

    private static long Key(int y, int m, int d) => ((long)y * 10000) + (m * 100) + d;

    private static int Pull(int value, int low, int high) => value < low ? low : value > high ? high : value;

    private static List<int> Range(int first, int last)
    {
        var list = new List<int>();
        if (first == 0 || last == 0)
        {
            return list;
        }

        for (var n = first; n <= last; n++)
        {
            list.Add(n);
        }

        return list;
    }
}
