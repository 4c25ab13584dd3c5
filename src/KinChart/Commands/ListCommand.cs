using System.Globalization;
using System.Text;
using KinChart.FamilyTree;
using KinChart.Storage;

namespace KinChart.Commands;

/// <summary>"list": the stored trees, one a line, with their person counts and the time of their last change.</summary>
public sealed class ListCommand : ICommand
{
    public string Name => "list";

    public string Summary => "the stored trees with their person counts and last change";

    public string Help => $"""
        usage: {CommandLine.Program} list

        Lists the trees of the data folder, one a line, sorted by name, three columns separated by a TAB:
        the tree's name, its number of persons and the local time of its last change (yyyy-MM-dd HH:mm).
        A tree whose file cannot be read shows "-" for both. Nothing is changed.

        """;

    public IReadOnlyCollection<string> Switches => [];

    public IReadOnlyCollection<string> Options => [];

    public int Run(CommandArgs args, CommandContext context)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(context);
        args.ExpectPaths(0, "no arguments");
        if (!Directory.Exists(context.TreesFolder))
        {
            return CommandLine.Success;
        }

        // Read straight from the folder: the app's own discovery tidies the folder up, and a listing changes nothing.
        var trees = Directory.EnumerateDirectories(context.TreesFolder)
            .Select(d => Path.GetFileName(d))
            .Where(n => !n.StartsWith('.'))
            .Order(StringComparer.Ordinal);
        foreach (var name in trees)
        {
            var file = UserDataScript.TreeFileToRead(Path.Combine(context.TreesFolder, name));
            var persons = file is null ? null : PersonCount(file);
            var changed = persons is null ? "-" : File.GetLastWriteTime(file!).ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);
            context.Output.WriteLine($"{name}\t{persons?.ToString(CultureInfo.InvariantCulture) ?? "-"}\t{changed}");
        }

        return CommandLine.Success;
    }

    /// <summary>The number of persons the tree file's header gives, or null when its header cannot be read.</summary>
    internal static int? PersonCount(string treeFile)
    {
        try
        {
            using var reader = new StreamReader(treeFile, Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
            if (reader.ReadLine() is not { } header)
            {
                return null;
            }

            var cols = new TreeLine(header);
            return cols.Count >= 3 && int.TryParse(cols[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) && n >= 0 ? n : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
