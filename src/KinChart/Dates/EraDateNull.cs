/*
 * Answers with an empty string for texts and 0 for bounds and the day number. The zero bounds make
 * the inherited lists empty, let the parameterless Contains return true, and make Clamp pull a
 * stored year, month or day to 0.
 */
namespace KinChart.Dates;

/// <summary>No date: a marker kind, or a kind no calendar handles. Everything reads 0 or empty; writes are ignored.</summary>
public sealed class EraDateNull : EraDateBase
{
    public override string YearName
    {
        get => string.Empty;
        set { }
    }

    /// <summary>
    /// Overridden so that a write does not reach the Western month parser in the base.
    /// </summary>
    public override string MonthName
    {
        get => string.Empty;
        set { }
    }

    public override string DayName
    {
        get => string.Empty;
        set { }
    }

    public override int JD
    {
        get => 0;
        set { }
    }

    protected internal override int FirstYear => 0;

    protected internal override int LastYear => 0;

    protected internal override int FirstMonth => 0;

    protected internal override int LastMonth => 0;

    protected internal override int FirstDay => 0;

    protected internal override int LastDay => 0;

    public override string GetYearName(int year = 0) => string.Empty;

    public override string GetMonthName(int month = 0) => string.Empty;

    public override string GetDayName(int day = 0) => string.Empty;
}
