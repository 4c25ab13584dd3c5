namespace KinChart.Platform;

/// <summary>
/// The diagnostic log: plain lines to standard error, and a message stream that the error catcher listens to.
/// The app keeps no log file of its own.
/// </summary>
public static class Log
{
    private static TextWriter _writer = Console.Error;

    /// <summary>Raised for every message after it is written.</summary>
    public static event Action<LogType, string>? MessageReceived;

    /// <summary>Where lines go; standard error unless a test redirects it.</summary>
    public static TextWriter Writer
    {
        get => _writer;
        set => _writer = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static void Info(string message) => Write(LogType.Info, message);

    public static void Warning(string message) => Write(LogType.Warning, message);

    public static void Error(string message) => Write(LogType.Error, message);

    /// <summary>Reports an unhandled exception: the error catcher ends the app on it.</summary>
    public static void Exception(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Write(LogType.Exception, exception.ToString());
    }

    public static void Write(LogType type, string message)
    {
        lock (_writer)
        {
            _writer.WriteLine(message);
            _writer.Flush();
        }

        MessageReceived?.Invoke(type, message);
    }
}
