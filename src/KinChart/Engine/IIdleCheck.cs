namespace KinChart.Engine;

/// <summary>
/// A stepping component or frame step that can tell when its step would change nothing. Whatever steps without
/// saying so counts as work, so that the host keeps running frames for it: a missed frame freezes the screen, a
/// spare one only costs a little.
/// </summary>
public interface IIdleCheck
{
    /// <summary>True when a step run now would change nothing, with the same input and time.</summary>
    bool IsIdle { get; }

    /// <summary>While idle: seconds until the step has work of its own (a timer), infinity when only others can give it some.</summary>
    double SecondsUntilWork => double.PositiveInfinity;
}
