using KinChart.Platform;

namespace KinChart.Dates;

/// <summary>
/// Where the date subsystem reads "today": the clock service's local date, read afresh at each use, so bounds that
/// end at today move at local midnight. Tests fix it for their own flow of work with <see cref="Override(DateOnly)"/>.
/// </summary>
public static class DateClock
{
    private static readonly AsyncLocal<IClock?> Scoped = new();
    private static IClock _clock = new SystemClock();

    public static IClock Clock => Scoped.Value ?? _clock;

    public static DateOnly Today => DateOnly.FromDateTime(Clock.Now);

    /// <summary>Makes <paramref name="clock"/> the app's clock for dates.</summary>
    public static void Use(IClock clock) => _clock = clock ?? throw new ArgumentNullException(nameof(clock));

    /// <summary>Uses <paramref name="clock"/> in the current flow of work until the scope is disposed.</summary>
    public static IDisposable Override(IClock clock)
    {
        var previous = Scoped.Value;
        Scoped.Value = clock ?? throw new ArgumentNullException(nameof(clock));
        return new Scope(previous);
    }

    /// <summary>Fixes today at <paramref name="today"/> (noon) in the current flow of work.</summary>
    public static IDisposable Override(DateOnly today) =>
        Override(new ManualClock(today.ToDateTime(new TimeOnly(12, 0), DateTimeKind.Local)));

    private sealed class Scope(IClock? previous) : IDisposable
    {
        public void Dispose() => Scoped.Value = previous;
    }
}
