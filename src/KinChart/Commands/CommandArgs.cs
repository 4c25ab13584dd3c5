using System.Globalization;

namespace KinChart.Commands;

/// <summary>
/// A command's arguments: the paths in order, the switches given and the options' values. "--name value" and
/// "--name=value" are the same; "--" ends the options; "--help" or "-h" anywhere asks for the command's help.
/// </summary>
public sealed class CommandArgs
{
    private readonly HashSet<string> _switches = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);

    private CommandArgs()
    {
    }

    public List<string> Paths { get; } = [];

    public bool Help { get; private set; }

    /// <summary>Reads <paramref name="args"/> for a command taking <paramref name="switches"/> and <paramref name="options"/> with values.</summary>
    public static CommandArgs Parse(IReadOnlyList<string> args, IReadOnlyCollection<string> switches, IReadOnlyCollection<string> options)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(switches);
        ArgumentNullException.ThrowIfNull(options);
        var parsed = new CommandArgs();
        var onlyPaths = false;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (onlyPaths || arg.Length < 2 || arg[0] != '-')
            {
                parsed.Paths.Add(arg);
                continue;
            }

            if (arg == "--")
            {
                onlyPaths = true;
                continue;
            }

            if (arg is "--help" or "-h")
            {
                parsed.Help = true;
                continue;
            }

            var eq = arg.IndexOf('=', StringComparison.Ordinal);
            var name = eq < 0 ? arg : arg[..eq];
            if (switches.Contains(name) && eq < 0)
            {
                parsed._switches.Add(name);
            }
            else if (options.Contains(name))
            {
                if (eq < 0 && i + 1 >= args.Count)
                {
                    throw CommandException.Usage($"{name} needs a value");
                }

                parsed._values[name] = eq < 0 ? args[++i] : arg[(eq + 1)..];
            }
            else
            {
                throw CommandException.Usage($"unknown option {name}");
            }
        }

        return parsed;
    }

    public bool Has(string name) => _switches.Contains(name);

    public string? Value(string name) => _values.GetValueOrDefault(name);

    /// <summary>The option's whole number between <paramref name="min"/> and <paramref name="max"/>, or null when not given.</summary>
    public int? Int(string name, int min, int max)
    {
        if (Value(name) is not { } text)
        {
            return null;
        }

        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < min || n > max)
        {
            throw CommandException.Usage($"{name} takes a whole number from {min} to {max}, not \"{text}\"");
        }

        return n;
    }

    /// <summary>Exactly <paramref name="count"/> paths, named in the message by <paramref name="names"/>.</summary>
    public void ExpectPaths(int count, string names)
    {
        if (Paths.Count != count)
        {
            throw CommandException.Usage(Paths.Count < count ? $"expected {names}" : $"too many arguments: expected {names}");
        }
    }
}
