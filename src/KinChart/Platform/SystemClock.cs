using System.Diagnostics;

namespace KinChart.Platform;

/// <summary>The machine's clock: a stopwatch for frame time and the local time zone for dates.</summary>
public sealed class SystemClock : IClock
{
    private readonly long _start = Stopwatch.GetTimestamp();

    public double Seconds => Stopwatch.GetElapsedTime(_start).TotalSeconds;

    public DateTime Now => DateTime.Now;
}
