using System.Globalization;

namespace KinChart.Dates;

/// <summary>The plain texts of date parts: decimal numbers without leading zeros and a kanji unit.</summary>
internal static class DateText
{
    public const string YearUnit = "年";
    public const string MonthUnit = "月";
    public const string DayUnit = "日";
    public const string AgeUnit = "歳";
    public const string FirstYear = "元年";
    public const string Leap = "閏";

    public static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);

    public static string WithUnit(int n, string unit) => Number(n) + unit;

    /// <summary>"n年", empty for 0.</summary>
    public static string Year(int year) => year == 0 ? string.Empty : WithUnit(year, YearUnit);

    /// <summary>"元年" for 1, empty for 0, else "n年".</summary>
    public static string EraYear(int year) => year switch
    {
        0 => string.Empty,
        1 => FirstYear,
        _ => WithUnit(year, YearUnit),
    };

    public static string Month(int month) => month is >= 1 and <= 12 ? WithUnit(month, MonthUnit) : string.Empty;

    public static string Day(int day) => day is >= 1 and <= 31 ? WithUnit(day, DayUnit) : string.Empty;

    /// <summary>Removes every <paramref name="unit"/> and reads the rest as a decimal integer.</summary>
    public static bool TryParse(string? text, string unit, out int value)
    {
        value = 0;
        return text is not null && int.TryParse(text.Replace(unit, string.Empty, StringComparison.Ordinal),
            NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
    }

    /// <summary>Reads an era year text: "元年" is 1.</summary>
    public static bool TryParseEraYear(string? text, out int value)
    {
        if (text == FirstYear)
        {
            value = 1;
            return true;
        }

        return TryParse(text, YearUnit, out value);
    }

    /// <summary>Floor division, so day arithmetic stays right below zero.</summary>
    public static int FloorDiv(int a, int b) => (int)Math.Floor((double)a / b);
}
