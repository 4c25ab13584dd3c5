namespace KinChart.Commands;

/// <summary>A command that cannot go on: its exit code and the one line that says why.</summary>
public sealed class CommandException : Exception
{
    public CommandException()
    {
    }

    public CommandException(string message)
        : base(message)
    {
    }

    public CommandException(string message, Exception inner)
        : base(message, inner)
    {
    }

    public CommandException(int exitCode, string message)
        : base(message) => ExitCode = exitCode;

    public int ExitCode { get; } = CommandLine.BadInput;

    /// <summary>Something in the arguments: an unknown option, a missing value, a name that says no format.</summary>
    public static CommandException Usage(string message) => new(CommandLine.UsageError, message);

    /// <summary>Something in the input: a file that is missing, unreadable, refused or in the way.</summary>
    public static CommandException Input(string message) => new(CommandLine.BadInput, message);
}
