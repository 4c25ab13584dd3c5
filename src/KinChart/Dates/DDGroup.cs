/*
 * Turns the picks in four drop-downs and a year text field into one EraDate and a line of text
 * about it. A pick enters at its own step and runs on from there: SetType, UpdateYear, SetYear,
 * UpdateMonth, SetMonth, UpdateDay, SetDay. Each Update step clamps Date and refills a list from
 * it; each Set step reads the widget back into Date. To load a stored date, call SetValue first
 * and UpdateInit second, since SetValue leaves the widgets untouched.
 */
using System.Globalization;
using KinChart.Localization;
using KinChart.Screens.Widgets;

namespace KinChart.Dates;

/// <summary>
/// The pickers of one date (kind, year, month, day, the Western year field and the information line) and the date
/// they edit. Every choice flows down the lists (kind → year → month → day), each step clamping, and ends in the
/// information lines of this date and of the person's other date.
/// </summary>
public sealed class DDGroup
{
    public DDGroup(DropDown type, DropDown year, DropDown month, DropDown day, TextField year_if, bool type_death, bool japanese)
    {
        Type = new DDSet(type);
        Year = new DDSet(year);
        Month = new DDSet(month);
        Day = new DDSet(day);
        YearIF = year_if;
        TypeDeath = type_death;
        Japanese = japanese;
        type.Changed += _ => SetType();
        year.Changed += _ => SetYear();
        year_if.EditEnded += SetYear;
        month.Changed += _ => SetMonth();
        day.Changed += _ => SetDay();
        if (japanese)
        {
            Type.InitTypeJapanese(type_death);
        }
        else
        {
            Type.InitType(type_death);
        }
    }

    public DDSet Type { get; }

    public DDSet Year { get; }

    public DDSet Month { get; }

    public DDSet Day { get; }

    public TextField YearIF { get; }

    /// <summary>The information line, rich text with size markup.</summary>
    public string Info { get; private set; } = string.Empty;

    public EraDate Date { get; private set; } = new(EraDate.TID_Alive, 0, 0, 0);

    public bool TypeDeath { get; }

    public bool Japanese { get; }

    /// <summary>
    /// Linked one way, so each group needs its own link to the other. Null counts as still alive in
    /// BirthInfo and gives no ages in DeathInfo.
    /// </summary>
    public DDGroup? OtherDDGroup { get; set; }

    /// <summary>After the information line changed.</summary>
    public event Action? InfoChanged;

    /// <summary>
    /// The initializer sets ClampType before Clamp runs, so with clamp_type 1 a date with an
    /// unknown part is kept as given. Info is not rebuilt here.
    /// </summary>
    public void SetValue(int type, int year, int month, int day, int clamp_type = 0, int list_type = 0)
    {
        Date = new EraDate(type, year, month, day) { ClampType = clamp_type, ListType = list_type };
        Date.Clamp();
    }

    /// <summary>Shows <see cref="Date"/> in the lists, re-applying its numbers through the lists and clamps.</summary>
    public void UpdateInit()
    {
        // Saved first because SetType replaces Date with a new one whose month and day are 0, and
        // each later step writes back what its list shows. The order matters too: a month can be
        // selected only after SetYear has filled the month list for that year.
        var (year, month, day) = (Date.Year, Date.Month, Date.Day);
        Type.Set(Date.TID);
        SetType();
        Year.Set(year);
        YearIF.Text = Number(year);
        SetYear();
        Month.Set(month);
        SetMonth();
        Day.Set(day);
        SetDay();
    }

    public void SetMode(bool editable)
    {
        Type.DD.Interactable = Year.DD.Interactable = Month.DD.Interactable = Day.DD.Interactable = editable;
        YearIF.Interactable = editable;
    }

    /// <summary>The Western month name of <paramref name="n"/>: the localized "Month{n}", else "?".</summary>
    public static string GetMonthName(int n) =>
        n is >= 1 and <= 12 ? LocalizeText.GetText(string.Format(CultureInfo.InvariantCulture, "Month{0}", n)) : "?";

    /// <summary>
    /// Day 0 gives "?", which matches no option, so DDSet.Update falls back to "-"; GetMonthName
    /// does the same for month 0.
    /// </summary>
    public static string GetDayName(int n) => n is >= 1 and <= 31 ? Number(n) + LocalizeText.GetText("DayName") : "?";

    private bool IsWestern => Date.TID == EraDate.TID_CommonEra;

    private void SetType()
    {
        var t = Type.SelectedValue;
        // Starts a new date at year 2000 for the Common Era and year 1 for other kinds, with month
        // and day unknown; only the two list settings carry over.
        Date = new EraDate(t, t == EraDate.TID_CommonEra ? 2000 : 1, 0, 0) { ClampType = Date.ClampType, ListType = Date.ListType };
        UpdateYear();
    }

    private void UpdateYear()
    {
        Date.Clamp();
        if (IsWestern)
        {
            Year.DD.Shown = false;
            YearIF.Shown = true;
            YearIF.Text = Number(Date.Year);
        }
        else
        {
            Year.DD.Shown = true;
            YearIF.Shown = false;
            Year.Update(Date.YearList, Date.YearNameList, Date.Date.GetYearName(0));
        }

        SetYear();
    }

    private void SetYear()
    {
        if (IsWestern)
        {
            if (int.TryParse(YearIF.Text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var y))
            {
                Date.Year = y;
            }
            else
            {
                // Text that is no number keeps the previous year unless ClampType is 1, where the
                // year becomes unknown. The blank set below lasts only until UpdateMonth writes
                // the year back: with ClampType 0 and 1950 stored, "abc" turns into 1950 again.
                if (Date.ClampType == 1)
                {
                    Date.Year = 0;
                }

                YearIF.Text = string.Empty;
            }
        }
        else if (Date.TID == EraDate.TID_Age)
        {
            SetAge();
        }
        else
        {
            Date.Year = Year.SelectedValue;
        }

        UpdateMonth();
    }

    private void UpdateMonth()
    {
        Date.Clamp();
        if (IsWestern)
        {
            YearIF.Text = Date.Year == 0 ? string.Empty : Number(Date.Year);
            var months = Date.MonthList;
            Month.Update(months, months.ConvertAll(GetMonthName), GetMonthName(Date.Month));
        }
        else
        {
            Month.Update(Date.MonthList, Date.MonthNameList, Date.Date.GetMonthName(0));
        }

        SetMonth();
    }

    private void SetMonth()
    {
        if (Date.TID == EraDate.TID_Age)
        {
            SetAge();
        }
        else
        {
            Date.Month = Month.SelectedValue;
        }

        UpdateDay();
    }

    private void UpdateDay()
    {
        Date.Clamp();
        if (IsWestern)
        {
            // DayList depends on the year and month just stored: for October 1582 it offers 1 to 4
            // and 15 to 31. The names are made from it, so both lists keep the same length and
            // order.
            var days = Date.DayList;
            Day.Update(days, days.ConvertAll(GetDayName), GetDayName(Date.Day));
        }
        else
        {
            Day.Update(Date.DayList, Date.DayNameList, Date.Date.GetDayName(0));
        }

        SetDay();
    }

    private void SetDay()
    {
        if (Date.TID == EraDate.TID_Age)
        {
            SetAge();
        }
        else
        {
            Date.Day = Day.SelectedValue;
        }

        Update();
        // The partner's ages depend on this date. Calling its Update rather than its SetDay keeps
        // the two groups from calling each other endlessly.
        OtherDDGroup?.Update();
    }

    /// <summary>
    /// For an age the year list holds ages while the date stores a birth year, so all three
    /// selections go through EraDate.Set together instead of one by one. The lists are then
    /// refilled because the clamp may have moved the result.
    /// </summary>
    private void SetAge()
    {
        Date.Set(Year.SelectedValue, Month.SelectedValue, Day.SelectedValue);
        Date.Clamp();
        Year.Update(Date.YearList, Date.YearNameList, Date.Date.GetYearName(0));
        Month.Update(Date.MonthList, Date.MonthNameList, Date.Date.GetMonthName(0));
        Day.Update(Date.DayList, Date.DayNameList, Date.Date.GetDayName(0));
    }

    /// <summary>Builds the information line again.</summary>
    public void Update()
    {
        // An age at death takes its birth date from the partner, and must have it before the text
        // is built from JDRange.
        if (Date.TID == EraDate.TID_AgeDeath && OtherDDGroup is { } birth)
        {
            Date.Set(birth.Date.Year, birth.Date.Month, birth.Date.Day);
        }

        Info = TypeDeath ? DeathInfo() : BirthInfo();
        InfoChanged?.Invoke();
    }

    private string BirthInfo()
    {
        var d = Date;
        var other = OtherDDGroup?.Date;
        if (d.TID == EraDate.TID_CommonEra && !Japanese)
        {
            // A Common Era death with year, month and day all 0 counts as alive; a death of kind
            // TID_Unknown does not, and leaves the line empty.
            var alive = other is null || other.TID == EraDate.TID_Alive
                || (other.TID == EraDate.TID_CommonEra && other.Year == 0 && other.Month == 0 && other.Day == 0);
            return alive && d.Year != 0 ? Format("AgeFormat", EraDateAge.GetAge(d.Year, d.Month, d.Day)) : string.Empty;
        }

        if (d.TID == EraDate.TID_CommonEra || EraDate.TID_is_Wareki(d.TID))
        {
            if (d.Year == 0 || JapaneseView(d) is not { } j)
            {
                return string.Empty;
            }

            var y = CeYear(j);
            var a = EraDateAge.GetAge(j.JDRange, EraDateGregorian.JDNow);
            // Counts the birth year itself as 1, so a birth in 1990 gives 35 in 2024, while a
            // holds completed years.
            var k = EraDateGregorian.YearNow - y + 1;
            var ages = (other is null || other.TID == EraDate.TID_Alive) && a >= 0;
            return Layout(d, j, y, a, k, ages, "AgeFormat");
        }

        return d.TID == EraDate.TID_Age ? AgeDateInfo(d) : string.Empty;
    }

    private string DeathInfo()
    {
        var d = Date;
        var b = OtherDDGroup?.Date;
        if (d.TID == EraDate.TID_CommonEra && !Japanese)
        {
            if (b is null)
            {
                return string.Empty;
            }

            var aged = EraDateAge.GetAge(b.Year, b.Month, b.Day, d.Year, d.Month, d.Day);
            return aged >= 0 && b.Year != 0 && d.Year != 0 ? Format("AgedFormat", aged) : string.Empty;
        }

        if (d.TID == EraDate.TID_CommonEra || EraDate.TID_is_Wareki(d.TID))
        {
            if (d.Year == 0 || JapaneseView(d) is not { } j)
            {
                return string.Empty;
            }

            var y = CeYear(j);
            var start = b is null || b.Year == 0 ? null : EraDate.TID_is_Wareki(b.TID) ? b : JapaneseView(b);
            // Without a usable birth date a is -1, which makes the ages argument false, so the 0
            // in k is not shown. With one, 1800 to 1850 gives k = 51.
            var a = start is null ? -1 : EraDateAge.GetAge(start.JDRange, j.JDRange);
            var k = start is null ? 0 : y - CeYear(start) + 1;
            return Layout(d, j, y, a, k, a >= 0, "AgedFormat");
        }

        return d.TID == EraDate.TID_AgeDeath ? AgeDateInfo(d) : string.Empty;
    }

    /// <summary>The eto, the date and the ages, laid out for a Western date in the Japanese form or for an era date.</summary>
    private string Layout(EraDate d, EraDate j, int y, int a, int k, bool ages, string format)
    {
        var old = j.IsWarekiOld;
        var eto = GetInfoEto(y, old);
        var era = EraDate.TID_is_Wareki(d.TID);
        // Shows the calendar that was not picked: the Western date for an era date, the era date
        // for a Western one.
        var text = era ? GetInfoDateCC(d) : GetInfoDateWC(j);
        if (!old)
        {
            return ages ? $"{eto} {text} {Format(format, a)}" : $"{eto} {text}";
        }

        if (!ages)
        {
            return $"{eto} ({text})";
        }

        // 満 reads "completed years": the plain age in years follows it, whatever the group's own wording.
        return era
            ? $"{eto} {Format(format, k)} ({text} 満{Format("AgeFormat", a)})"
            : $"{eto} 満{Format("AgeFormat", a)} ({text} {Format(format, k)})";
    }

    private static string AgeDateInfo(EraDate d)
    {
        var w = new EraDate(EraDate.TID_CommonEra, d.JDRange);
        var j = new EraDate(EraDate.TID_Wareki, d.JDRange);
        if (j.TID == EraDate.TID_None)
        {
            return string.Empty;
        }

        // In the lunisolar calendar month and day differ from the Western ones, so both dates are
        // written in full. In the modern calendar they agree, so only the era year goes in
        // brackets.
        return j.IsWarekiOld
            ? $"{w.YearName}{w.MonthName}{w.DayName}({j.Name}{j.YearName}{j.MonthName}{j.DayName})"
            : $"{w.YearName}({j.Name}{j.YearName}){w.MonthName}{w.DayName}";
    }

    private static string GetInfoEto(int y, bool old) =>
        "[<size=14>" + EraDateWarekiGengo.GetEto(y, old) + "</size><size=11>" + EraDateWarekiGengo.GetEtoKana(y, old) + "</size>]";

    /// <summary>A Japanese view: its era name, then as much of year, month and day as this date knows.</summary>
    private string GetInfoDateWC(EraDate j)
    {
        // Tests Date rather than j, because j was built from JDRange, which fills unknown parts
        // with their lowest allowed value. With only 1990 known, j still has a month and a day,
        // but the text stops after the year.
        var text = j.Name;
        if (Date.Year != 0)
        {
            text += j.YearName;
            if (Date.Month != 0)
            {
                text += j.MonthName;
                if (Date.Day != 0)
                {
                    text += j.DayName;
                }
            }
        }

        return text;
    }

    /// <summary>The Western view of an era date, without an era name; empty while the year is unknown.</summary>
    private string GetInfoDateCC(EraDate d)
    {
        if (Date.Year == 0)
        {
            return string.Empty;
        }

        var w = new EraDate(EraDate.TID_CommonEra, d.JDRange);
        var text = w.YearName;
        if (Date.Month != 0)
        {
            text += w.MonthName;
            if (Date.Day != 0)
            {
                text += w.DayName;
            }
        }

        return text;
    }

    /// <summary>The era view of a date (itself when it is one); null before the first era.</summary>
    private static EraDate? JapaneseView(EraDate d)
    {
        if (EraDate.TID_is_Wareki(d.TID))
        {
            return d;
        }

        var j = new EraDate(EraDate.TID_Wareki, d.JDRange);
        return j.TID == EraDate.TID_None ? null : j;
    }

    /// <summary>
    /// Needs a date whose TID is an era id, as JapaneseView returns; year 6 of Meiji gives 1873.
    /// </summary>
    private static int CeYear(EraDate j) => EraDateWarekiGengo.GetYear(j.TID, j.Year);

    private static string Format(string key, int n) => LocalizeText.GetText(key, n);

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);
}
