using static KinChart.Dates.EraDateWarekiGengo;

namespace KinChart.Dates;

/// <summary>
/// A date value: a kind (<see cref="TID"/>) and a calendar object holding year, month and day in that kind's
/// numbering, each 0 when unknown. Stored as the four integers and rebuilt from them. A value keeps itself inside its
/// calendar: writes validate, switching Julian/Gregorian and lunisolar/modern Meiji where a date crosses over.
/// </summary>
public sealed class EraDate : IEquatable<EraDate>
{
    public const int TID_None = 0;
    public const int TID_Unselect = 1;
    public const int TID_Alive = 2;
    public const int TID_Unknown = 3;
    public const int TID_Age = 64;
    public const int TID_AgeDeath = 80;
    public const int TID_CommonEra = 128;
    public const int TID_Wareki = 144;
    public const int TID_Wareki_Start = 1024;
    public const int TID_Wareki_End = 2047;

    private const string MeijiName = "明治";

    public EraDate(int tid, int year, int month, int day)
    {
        TID = tid;
        Date = Build(tid, year, month, day);
    }

    public EraDate(int tid, int jd)
    {
        TID = tid;
        switch (tid)
        {
            case TID_Age:
                Date = new EraDateAge(jd);
                break;
            case TID_AgeDeath:
                Date = new EraDateAgeDeath(0, 0, 0);
                break;
            case TID_CommonEra:
                Date = jd < EraDateGregorian.JDFirst ? new EraDateJulian(jd) : new EraDateGregorian(jd);
                break;
            case TID_Wareki or >= TID_Wareki_Start and <= TID_Wareki_End:
                // The era comes from the day itself; a day outside both ranges has none and the kind becomes 0.
                if (EraDateWarekiOld.Contains(jd))
                {
                    var old = new EraDateWarekiOld(jd);
                    (Date, TID) = (old, old.GengoID);
                }
                else
                {
                    var modern = new EraDateWarekiNew(jd);
                    (Date, TID) = (modern, modern.GengoID);
                }

                break;
            default:
                Date = new EraDateNull();
                break;
        }
    }

    /// <summary>The calendar object; replaced whole when the value switches calendars.</summary>
    public EraDateBase Date { get; private set; }

    public int TID { get; }

    /// <summary>1: <see cref="Clamp"/> leaves the date alone unless year, month and day are all known.</summary>
    public int ClampType { get; set; }

    /// <summary>1: with the year (or month) unknown, the month list offers 1 … 12 and the day list 1 … 31.</summary>
    public int ListType { get; set; }

    public int Year
    {
        get => Date.Year;
        set
        {
            if (Date is EraDateAge)
            {
                Set(value, Date.Month, Date.Day);
                return;
            }

            Date.Year = value;
            Validate();
        }
    }

    public int Month
    {
        get => Date.Month;
        set
        {
            Date.Month = value;
            Validate();
        }
    }

    public int Day
    {
        get => Date.Day;
        set
        {
            Date.Day = value;
            Validate();
        }
    }

    public int JD
    {
        get => Date.JD;
        set
        {
            Date.JD = value;
            Validate();
        }
    }

    /// <summary>The day of the date with unknown parts at their lowest allowed value; 0 for no date.</summary>
    public int JDRange => Date.JDRange;

    public string Name => Date.Name;

    public bool IsWareki => IsWarekiNew || IsWarekiOld;

    public bool IsWarekiNew => Date is EraDateWarekiNew;

    public bool IsWarekiOld => Date is EraDateWarekiOld;

    public bool IsCommonEra => IsCommonEraNew || IsCommonEraOld;

    public bool IsCommonEraNew => Date is EraDateGregorian;

    public bool IsCommonEraOld => Date is EraDateJulian;

    public string YearName => Date.GetYearName();

    public string MonthName => Date.GetMonthName();

    public string DayName => Date.GetDayName();

    public List<int> YearList => Date switch
    {
        _ when Date.Name == MeijiName => GetYearList(TID),
        EraDateAge => EraDateAge.GetAgeList(),
        _ => Date.GetYearList(),
    };

    public List<string> YearNameList => Date switch
    {
        _ when Date.Name == MeijiName => GetYearNameList(TID),
        EraDateAge => EraDateAge.GetAgeNameList(),
        _ => Date.GetYearNameList(),
    };

    public List<int> MonthList
    {
        get
        {
            if (IsWesternSplitYear)
            {
                return Enumerable.Range(1, 12).ToList();
            }

            var list = Date.GetMonthList();
            return list.Count == 0 && ListType == 1 ? Enumerable.Range(1, 12).ToList() : list;
        }
    }

    public List<string> MonthNameList =>
        IsWesternSplitYear ? Enumerable.Range(1, 12).Select(DateText.Month).ToList() : Date.GetMonthNameList();

    public List<int> DayList
    {
        get
        {
            if (IsWesternSplitMonth)
            {
                return SplitMonthDays().ToList();
            }

            var list = Date.GetDayList();
            return list.Count == 0 && ListType == 1 ? Enumerable.Range(1, 31).ToList() : list;
        }
    }

    public List<string> DayNameList => IsWesternSplitMonth ? SplitMonthDays().Select(DateText.Day).ToList() : Date.GetDayNameList();

    // 1582 is Julian up to October 4 and Gregorian from October 15; each calendar object alone offers only its part.
    private bool IsWesternSplitYear => TID == TID_CommonEra && Date.Year == 1582;

    private bool IsWesternSplitMonth => IsWesternSplitYear && Date.Month == 10;

    public static bool TID_is_Wareki(int tid) => tid is >= TID_Wareki_Start and <= TID_Wareki_End;

    /// <summary>
    /// Age dates: stores the birth year the age gives today (or, for an age at death, records the birth date).
    /// Other kinds: stores the numbers and validates.
    /// </summary>
    public void Set(int year, int month, int day)
    {
        switch (Date)
        {
            case EraDateAge age:
                age.SetAge(year, month, day);
                break;
            case EraDateAgeDeath death:
                death.SetBirth(year, month, day);
                break;
            default:
                Date.SetYMD(year, month, day);
                Validate();
                break;
        }
    }

    /// <summary>Pulls the date into its calendar's bounds (with <see cref="ClampType"/> 1 only a full date).</summary>
    public void Clamp()
    {
        if (ClampType == 1 && (Date.Year == 0 || Date.Month == 0 || Date.Day == 0))
        {
            return;
        }

        Date.Clamp();
    }

    /// <summary>Same kind and same stored numbers; the calendar object and the list settings do not count.</summary>
    public bool Equals(EraDate? date) =>
        date is not null && TID == date.TID && Year == date.Year && Month == date.Month && Day == date.Day;

    public override bool Equals(object? obj) => Equals(obj as EraDate);

    public override int GetHashCode() => HashCode.Combine(TID, Year, Month, Day);

    public override string ToString() => $"{TID}:{Year}-{Month}-{Day}";

    /// <summary>
    /// Completed years from <paramref name="start"/> to <paramref name="end"/> (today when the end is "alive");
    /// returns whether the end is "alive".
    /// </summary>
    public static bool DiffYear(EraDate start, EraDate end, ref int age, ref int start_year, ref int end_year)
    {
        ArgumentNullException.ThrowIfNull(start);
        ArgumentNullException.ThrowIfNull(end);
        var (y0, m0, d0) = Triple(start);
        var (y1, m1, d1) = end.TID == TID_Alive
            ? (EraDateGregorian.YearNow, EraDateGregorian.MonthNow, EraDateGregorian.DayNow)
            : Triple(end);
        age = EraDateAge.GetAge(y0, m0, d0, y1, m1, d1);
        start_year = y0;
        end_year = y1;
        return end.TID == TID_Alive;
    }

    private static (int Year, int Month, int Day) Triple(EraDate date) => date.Date switch
    {
        _ when date.TID == TID_CommonEra => (date.Year, date.Month, date.Day),
        EraDateWarekiNew n => (n.Year == 0 ? 0 : GetYear(n.GengoID, n.Year), n.Month, n.Day),
        EraDateWarekiOld o => (o.Year == 0 ? 0 : GetYear(o.GengoID, o.Year), o.Month, o.Day),
        _ => (-1, -1, -1),
    };

    private static EraDateBase Build(int tid, int year, int month, int day)
    {
        switch (tid)
        {
            case TID_Age:
                return new EraDateAge(year, month, day);
            case TID_AgeDeath:
                return new EraDateAgeDeath(year, month, day);
            case TID_CommonEra:
                return EraDateGregorian.Contains(year, month, day) || year > 1582
                    ? new EraDateGregorian(year, month, day)
                    : new EraDateJulian(year, month, day);
            case >= TID_Wareki_Start and <= TID_Wareki_End:
                bool lunisolar;
                if (year != 0 && month != 0 && day != 0)
                {
                    lunisolar = EraDateBase.Contains(GetYear(tid, year), month, day, 701, 3, 21, 1872, 12, 2)
                        && GetYear(tid, year) is >= 701 and <= 1872;
                }
                else
                {
                    var ce = GetYear(tid, Math.Max(year, 1));
                    lunisolar = ce is >= 701 and <= 1872;
                }

                return lunisolar
                    ? new EraDateWarekiOld(tid, year, month, day)
                    : new EraDateWarekiNew(tid, year, month, day);
            default:
                return new EraDateNull();
        }
    }

    /// <summary>Keeps the date inside its calendar after a write.</summary>
    private void Validate()
    {
        if (Date.Contains())
        {
            return;
        }

        if (TID == TID_CommonEra)
        {
            if (Date is EraDateJulian)
            {
                Date = new EraDateGregorian(Date.Year, Date.Month, Date.Day);
            }
            else if (Date is EraDateGregorian && Date.Year <= 1582)
            {
                Date = new EraDateJulian(Date.Year, Date.Month, Date.Day);
            }
        }
        else if (TID == GengoID_Meiji)
        {
            if (Date is EraDateWarekiOld && Date.Year >= 6)
            {
                Date = new EraDateWarekiNew(GengoID_Meiji, Date.Year, Date.Month, Date.Day);
            }
            else if (Date is EraDateWarekiNew && Date.Year <= 5)
            {
                Date = new EraDateWarekiOld(GengoID_Meiji, Date.Year, Date.Month, Date.Day);
            }
        }

        Date.Clamp();
    }

    private static IEnumerable<int> SplitMonthDays() => Enumerable.Range(1, 4).Concat(Enumerable.Range(15, 17));
}
