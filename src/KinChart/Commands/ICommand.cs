namespace KinChart.Commands;

/// <summary>One command of the program: its name, its help and its work.</summary>
public interface ICommand
{
    string Name { get; }

    /// <summary>One line for the program's help.</summary>
    string Summary { get; }

    /// <summary>The command's own help: its synopsis first, then what each argument and option does.</summary>
    string Help { get; }

    IReadOnlyCollection<string> Switches { get; }

    IReadOnlyCollection<string> Options { get; }

    /// <summary>Does the work; the exit code, or a <see cref="CommandException"/> for a failure.</summary>
    int Run(CommandArgs args, CommandContext context);
}
