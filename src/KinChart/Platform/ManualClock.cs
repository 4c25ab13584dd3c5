namespace KinChart.Platform;

/// <summary>A clock that moves only when told to, so frames, animations and "today" are reproducible.</summary>
public sealed class ManualClock : IClock
{
    public ManualClock(DateTime now) => Now = now;

    public ManualClock()
        : this(new DateTime(2024, 6, 15, 12, 0, 0, DateTimeKind.Local))
    {
    }

    public double Seconds { get; private set; }

    /// <summary>The local time; settable so tests can fix "today".</summary>
    public DateTime Now { get; set; }

    /// <summary>Moves both the seconds counter and the wall clock forward.</summary>
    public void Advance(double seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        Seconds += seconds;
        Now = Now.AddSeconds(seconds);
    }
}
