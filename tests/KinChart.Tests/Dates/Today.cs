using KinChart.Dates;

namespace KinChart.Tests.Dates;

/// <summary>The day the date examples are written against.</summary>
internal static class Today
{
    public static readonly DateOnly Fixed = new(2026, 12, 17);

    public static IDisposable Fix() => DateClock.Override(Fixed);

    public static IDisposable Fix(int year, int month, int day) => DateClock.Override(new DateOnly(year, month, day));
}
