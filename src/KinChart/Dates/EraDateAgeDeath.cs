namespace KinChart.Dates;

/// <summary>
/// A death given as the age at death, with the month and day of death. The birth date it counts from is kept
/// beside it for the death year but is not stored with the date.
/// </summary>
public sealed class EraDateAgeDeath : EraDateBase
{
    public const string KindName = "没年齢";

    /// <summary>Ages at death offered: 1 to 150.</summary>
    public const int MaxAge = 150;

    public EraDateAgeDeath(int age, int month, int day, int birth_year = 0, int birth_month = 0, int birth_day = 0)
    {
        Name = KindName;
        SetYMD(age, month, day);
        SetBirth(birth_year, birth_month, birth_day);
    }

    public int BirthYear { get; private set; }

    public int BirthMonth { get; private set; }

    public int BirthDay { get; private set; }

    /// <summary>The year of death: the birth year plus the age, plus one when death came before the birthday.</summary>
    public int DeathYear
    {
        get
        {
            if (BirthYear == 0)
            {
                return 0;
            }

            var beforeBirthday = _month != 0 && BirthMonth != 0
                && (_month < BirthMonth || (_month == BirthMonth && _day != 0 && BirthDay != 0 && _day < BirthDay));
            return BirthYear + _year + (beforeBirthday ? 1 : 0);
        }
    }

    public override string YearName
    {
        get => DateText.WithUnit(_year, DateText.AgeUnit);
        set
        {
            if (DateText.TryParse(value, DateText.AgeUnit, out var age))
            {
                _year = age;
            }
        }
    }

    public override int JD
    {
        get
        {
            var year = DeathYear;
            return year == 0 || _month == 0 || _day == 0 ? 0 : EraDateGregorian.GC2JD(year, _month, _day);
        }

        set
        {
            int y = 0, m = 0, d = 0;
            EraDateGregorian.JD2GC(value, ref y, ref m, ref d);
            (_year, _month, _day) = (EraDateAge.GetAge(BirthYear, BirthMonth, BirthDay, y, m, d), m, d);
        }
    }

    protected internal override int FirstYear => 1;

    protected internal override int LastYear => MaxAge;

    protected internal override int FirstMonth => 1;

    protected internal override int LastMonth => 12;

    protected internal override int FirstDay => 1;

    // The age stands in for the year in the leap-year test, as the death year may be unknown.
    protected internal override int LastDay => _year == 0 || _month == 0 ? 0 : EraDateGregorian.GetDays(_year, _month);

    /// <summary>Records the birth date the age counts from; the stored age, month and day stay.</summary>
    public void SetBirth(int year, int month, int day)
    {
        BirthYear = year;
        BirthMonth = month;
        BirthDay = day;
    }

    public override string GetYearName(int year = 0) => DateText.WithUnit(year == 0 ? _year : year, DateText.AgeUnit);

    public override string GetMonthName(int month = 0) => WesternText.MonthOf(this, month);

    public override string GetDayName(int day = 0) => WesternText.DayOf(this, day);
}
