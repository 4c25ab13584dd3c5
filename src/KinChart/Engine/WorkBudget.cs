using System.Diagnostics;

namespace KinChart.Engine;

/// <summary>
/// How much of one frame a long piece of work may take before it stops, to go on in the next frame: a span of time,
/// or a fixed number of units (so that tests split the work in the same places on every machine).
/// </summary>
public sealed class WorkBudget
{
    // The clock is read once every so many units: a unit of the work it paces costs well under a microsecond.
    private const int UnitsPerCheck = 256;

    private long _deadline;
    private int _left;
    private bool _counted;

    /// <summary>A budget never spent: the work runs to its end at once.</summary>
    public static WorkBudget Unlimited { get; } = new();

    /// <summary>Gives the budget <paramref name="seconds"/> from now.</summary>
    public void StartTimed(double seconds)
    {
        _counted = false;
        _deadline = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
        _left = UnitsPerCheck;
    }

    /// <summary>Gives the budget <paramref name="units"/> units of work.</summary>
    public void StartCounted(int units)
    {
        _counted = true;
        _left = Math.Max(1, units);
    }

    /// <summary>Counts one unit done; false once the budget is spent.</summary>
    public bool Take()
    {
        if (ReferenceEquals(this, Unlimited) || --_left > 0)
        {
            return true;
        }

        if (_counted)
        {
            return false;
        }

        _left = UnitsPerCheck;
        return Stopwatch.GetTimestamp() < _deadline;
    }
}
