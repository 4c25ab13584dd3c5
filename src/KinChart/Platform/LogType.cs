namespace KinChart.Platform;

/// <summary>Kinds of diagnostic log message.</summary>
public enum LogType
{
    Info,
    Warning,
    Error,
    Assert,
    /// <summary>An unhandled exception was reported.</summary>
    Exception,
}
