using KinChart.Gedcom;
using KinChart.Storage;

namespace KinChart.Commands;

/// <summary>
/// The program's commands, which run without a window: "list", "convert", "render" and "check", each with its own
/// "--help". Exit codes: 0 done, 1 bad input (one line on standard error says why), 2 a usage error. Anything else on
/// the command line is files for the window to take in (<see cref="CheckFilesToOpen"/>).
/// </summary>
public sealed class CommandLine(CommandContext context)
{
    public const int Success = 0;
    public const int BadInput = 1;
    public const int UsageError = 2;

    public const string Program = "kinchart";

    /// <summary>Every command, in the order the help lists them.</summary>
    public static readonly IReadOnlyList<ICommand> Commands = [new ListCommand(), new ConvertCommand(), new RenderCommand(), new CheckCommand()];

    /// <summary>Whether the arguments ask for a command rather than a window: a command's name, "help", or an option.</summary>
    public static bool IsCommand(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        return args.Count > 0 && (Find(args[0]) is not null || args[0] == "help" || args[0].StartsWith('-'));
    }

    public static ICommand? Find(string name) => Commands.FirstOrDefault(c => c.Name == name);

    /// <summary>The program's help: how it starts, and each command in one line.</summary>
    public static string Help
    {
        get
        {
            var b = new System.Text.StringBuilder();
            b.Append($"usage: {Program} [FILE…]\n       {Program} COMMAND [ARGS…]\n\n");
            b.Append("Without a command the window opens; each FILE (.kcz, .ged, .gdz) is offered for import as a new tree.\n\ncommands:\n");
            foreach (var c in Commands)
            {
                b.Append($"  {c.Name,-9}{c.Summary}\n");
            }

            b.Append($"\n{Program} COMMAND --help tells more. Exit codes: 0 done, 1 bad input, 2 usage error.\n");
            return b.ToString();
        }
    }

    /// <summary>Runs the command the arguments name; returns the exit code.</summary>
    public int Run(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        if (args.Count == 0 || args[0] is "--help" or "-h" || (args is ["help"]))
        {
            context.Output.Write(Help);
            return Success;
        }

        if (args[0] == "help")
        {
            if (Find(args[1]) is not { } asked)
            {
                return Fail(UsageError, null, $"unknown command \"{args[1]}\"");
            }

            context.Output.Write(asked.Help);
            return Success;
        }

        if (Find(args[0]) is not { } command)
        {
            return Fail(UsageError, null, args[0].StartsWith('-') ? $"unknown option {args[0]}" : $"unknown command \"{args[0]}\"");
        }

        try
        {
            var parsed = CommandArgs.Parse(args.Skip(1).ToList(), command.Switches, command.Options);
            if (parsed.Help)
            {
                context.Output.Write(command.Help);
                return Success;
            }

            return command.Run(parsed, context);
        }
        catch (CommandException e)
        {
            return Fail(e.ExitCode, command, e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or InvalidDataException
            or GedcomFormatException)
        {
            return Fail(BadInput, command, e.Message);
        }
        catch (OperationCanceledException)
        {
            return Fail(BadInput, command, "cancelled");
        }
    }

    /// <summary>
    /// Whether the window can take every one of <paramref name="files"/> in: each must exist, be readable and be an
    /// archive or a GEDCOM file. 0 when so; otherwise the one line that says which and why, and the exit code.
    /// </summary>
    public int CheckFilesToOpen(IReadOnlyList<string> files)
    {
        ArgumentNullException.ThrowIfNull(files);
        foreach (var file in files)
        {
            if (!UserDataScript.IsImportable(file))
            {
                return Fail(Directory.Exists(file) || File.Exists(file) ? BadInput : UsageError, null,
                    $"{Quote(file)} is not a command, an archive (.kcz) or a GEDCOM file (.ged, .gdz)");
            }

            try
            {
                using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return Fail(BadInput, null, $"{Quote(file)}: {(e is FileNotFoundException or DirectoryNotFoundException ? "no such file" : e.Message)}");
            }
        }

        return Success;
    }

    /// <summary>A path as the messages show it.</summary>
    internal static string Quote(string path) => "\"" + path + "\"";

    private int Fail(int code, ICommand? command, string message)
    {
        var prefix = command is null ? Program : $"{Program} {command.Name}";
        var hint = code == UsageError ? $" (see {prefix} --help)" : string.Empty;
        context.Error.WriteLine($"{prefix}: {OneLine(message)}{hint}");
        return code;
    }

    private static string OneLine(string text) => string.Join(' ', text.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
}
