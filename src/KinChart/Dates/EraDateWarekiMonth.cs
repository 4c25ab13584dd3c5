namespace KinChart.Dates;

/// <summary>
/// The Japanese lunisolar calendar from 645 to 1872 as data: the first day of every lunar month, and for each year
/// the position of its first month and its leap month. Months are kept by their position in the year; a leap month
/// after month L sits at position L + 1.
/// </summary>
public static class EraDateWarekiMonth
{
    public const int FirstYear = 645;

    private static readonly int[] MonthArray = CalendarData.Lines("month_starts.txt").Select(CalendarData.Int).ToArray();

    private static readonly int[] IndexArray = CalendarData.Lines("year_index.txt")
        .Select(line => line.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        .SelectMany(f => new[] { CalendarData.Int(f[1]), CalendarData.Int(f[2]) })
        .ToArray();

    /// <summary>One past the last year with a row (1873 is the end pair).</summary>
    public static int LastYear => (IndexArray.Length / 2) + FirstYear;

    internal static int MonthCount => MonthArray.Length;

    internal static int YearPairCount => IndexArray.Length / 2;

    /// <summary>The leap month L of a year (0 for none).</summary>
    public static int GetLeapMonth(int year)
    {
        var i = (2 * year) - 1290;
        return i >= 0 && i < IndexArray.Length ? IndexArray[i + 1] : 0;
    }

    public static int GetMonths(int year) => GetLeapMonth(year) != 0 ? 13 : 12;

    /// <summary>The day of <paramref name="day"/> of month position <paramref name="month"/>; 0 outside the tables.</summary>
    public static int GetJD(int year, int month, int day)
    {
        var first = GetJD(year, month);
        return first == 0 ? 0 : day + first - 1;
    }

    public static int GetDays(int year, int month)
    {
        var next = GetJD(year, month + 1);
        return next == 0 ? 0 : next - GetJD(year, month);
    }

    public static bool Contains(int jd) => MonthArray[0] <= jd && jd < MonthArray[^1];

    /// <summary>The lunisolar (year, month position, day) of a day; (0, 0, 0) outside the tables.</summary>
    public static void GetWC(int jd, ref int year, ref int month, ref int day)
    {
        if (!Contains(jd))
        {
            (year, month, day) = (0, 0, 0);
            return;
        }

        // The first year whose last day is not before jd, found by halving rather than walking from 645.
        int low = FirstYear, high = LastYear - 1;
        while (low < high)
        {
            var mid = (low + high) / 2;
            if (GetLastJD(mid) < jd)
            {
                low = mid + 1;
            }
            else
            {
                high = mid;
            }
        }

        year = low;
        var months = GetMonths(year);
        month = months;
        for (var m = 1; m < months; m++)
        {
            if (GetLastJD(year, m) >= jd)
            {
                month = m;
                break;
            }
        }

        day = jd - GetJD(year, month) + 1;
    }

    /// <summary>"n月", or "閏n月" for the leap month, for a month position of a year.</summary>
    public static string GetMonthName(int year, int month)
    {
        var leap = GetLeapMonth(year);
        if (leap == 0 || month <= leap)
        {
            return DateText.WithUnit(month, DateText.MonthUnit);
        }

        return month == leap + 1
            ? DateText.Leap + DateText.WithUnit(month - 1, DateText.MonthUnit)
            : DateText.WithUnit(month - 1, DateText.MonthUnit);
    }

    internal static int GetMonthIndex(int year)
    {
        var i = (2 * year) - 1290;
        return i >= 0 && i < IndexArray.Length ? IndexArray[i] : 0;
    }

    internal static int GetJD(int year, int month)
    {
        var k = month + GetMonthIndex(year) - 1;
        return k >= 0 && k < MonthArray.Length ? MonthArray[k] : 0;
    }

    internal static int GetLastJD(int year) => GetJD(year, GetMonths(year) + 1) - 1;

    internal static int GetLastJD(int year, int month) => GetJD(year, month + 1) - 1;

    internal static int MonthStart(int index) => MonthArray[index];
}
