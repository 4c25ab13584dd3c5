namespace KinChart.Platform;

/// <summary>The one source of time: a monotonic seconds counter for frames and the local wall clock for dates.</summary>
public interface IClock
{
    /// <summary>Seconds since the clock started; never goes backwards.</summary>
    double Seconds { get; }

    /// <summary>The local date and time.</summary>
    DateTime Now { get; }

    /// <summary>The local date, read at each use so that a run past midnight sees the new day.</summary>
    DateOnly Today => DateOnly.FromDateTime(Now);
}
