/*
 * Formats the parts of an EraDateBase and reads them back from text. When formatting, 0 stands for
 * the date's own part, so another value can be shown without changing the date.
 */
namespace KinChart.Dates;

/// <summary>The Western texts shared by the Gregorian, Julian and Japanese kinds: "n年", "n月", "n日".</summary>
internal static class WesternText
{
    public static string YearOf(EraDateBase date, int year) => DateText.Year(year == 0 ? date.Year : year);

    public static string MonthOf(EraDateBase date, int month) => DateText.Month(month == 0 ? date.Month : month);

    public static string DayOf(EraDateBase date, int day) => DateText.Day(day == 0 ? date.Day : day);

    /// <summary>
    /// Text that does not parse leaves the date as it was; a parsed number goes through the
    /// property, not the field.
    /// </summary>
    public static void ParseYear(EraDateBase date, string value)
    {
        if (DateText.TryParse(value, DateText.YearUnit, out var n))
        {
            date.Year = n;
        }
    }

    public static void ParseMonth(EraDateBase date, string value)
    {
        if (DateText.TryParse(value, DateText.MonthUnit, out var n))
        {
            date.Month = n;
        }
    }

    public static void ParseDay(EraDateBase date, string value)
    {
        if (DateText.TryParse(value, DateText.DayUnit, out var n))
        {
            date.Day = n;
        }
    }
}
