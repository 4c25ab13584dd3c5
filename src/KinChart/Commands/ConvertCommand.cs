using System.Globalization;
using KinChart.Gedcom;
using KinChart.Storage;

namespace KinChart.Commands;

/// <summary>
/// "convert IN OUT": a tree between its forms, each told by its name: a tree folder (no extension), an archive
/// (".kcz"), GEDCOM (".ged", 5.5.1 or 7.0) and GEDZIP (".gdz"). OUT is never replaced unless asked, and is written
/// beside its place and renamed into it, so it holds either what it held or the whole new tree.
/// </summary>
public sealed class ConvertCommand : ICommand
{
    public const string VersionOption = "--gedcom-version";

    /// <summary>The option's first spelling, still taken.</summary>
    public const string VersionAlias = "--gedcom";

    public const string Force = "--force";

    public string Name => "convert";

    public string Summary => "a tree between a tree folder, .kcz, .ged and .gdz";

    public string Help => $"""
        usage: {CommandLine.Program} convert IN OUT [{VersionOption} 5.5.1|7.0] [{Force}]

        Converts a tree; the names say the forms: a tree folder (a name without extension), an archive (.kcz),
        a GEDCOM file (.ged) or a GEDZIP archive with the face pictures (.gdz). IN may also be the name of a
        stored tree ({CommandLine.Program} list).

          {VersionOption} V  the GEDCOM version OUT is written in: 5.5.1 or 7.0 (the default); also {VersionAlias} V
          {Force}             replace OUT when it exists (never otherwise)

        OUT is written beside its place and renamed into it at the end: it is never left half written.

        """;

    public IReadOnlyCollection<string> Switches => [Force];

    public IReadOnlyCollection<string> Options => [VersionOption, VersionAlias];

    public int Run(CommandArgs args, CommandContext context)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(context);
        args.ExpectPaths(2, "IN and OUT");
        var (input, output) = (args.Paths[0], args.Paths[1]);
        var format = TreeSource.FormatOf(output)
            ?? throw CommandException.Usage($"{CommandLine.Quote(output)} is not a tree folder, .kcz, .ged or .gdz by its name");
        var version = Version(args.Value(VersionOption) ?? args.Value(VersionAlias), format);

        var target = Path.GetFullPath(output);
        var exists = Directory.Exists(target) || File.Exists(target);
        if (exists && !args.Has(Force))
        {
            throw CommandException.Input($"{CommandLine.Quote(output)} exists; {Force} replaces it");
        }

        if (exists && Directory.Exists(target) != (format == TreeFormat.Folder))
        {
            throw CommandException.Input($"{CommandLine.Quote(output)} is a {(format == TreeFormat.Folder ? "file" : "folder")}, not what {Name} writes there");
        }

        var parent = Path.GetDirectoryName(target) ?? ".";
        if (!Directory.Exists(parent))
        {
            throw CommandException.Input($"{CommandLine.Quote(parent)}, where OUT goes, is no folder");
        }
        using var source = TreeSource.Open(input, context, parent);
        var inside = Path.GetRelativePath(source.Folder, target);
        if (inside != "." && inside != ".." && !inside.StartsWith(".." + Path.DirectorySeparatorChar, StringComparison.Ordinal) && !Path.IsPathRooted(inside))
        {
            // The copy would take itself in.
            throw CommandException.Input($"{CommandLine.Quote(output)} lies inside the tree it is made from");
        }

        if (source.Note is { } note)
        {
            context.Output.WriteLine(note);
        }

        context.Cancel.ThrowIfCancellationRequested();
        int? persons;
        switch (format)
        {
            case TreeFormat.Archive:
                UserDataScript.PackFolder(source.Folder, target);
                persons = ListCommand.PersonCount(source.TreeFile);
                break;
            case TreeFormat.Gedcom or TreeFormat.Gedzip:
                persons = GedcomExport.ExportFolder(source.Folder, target, version, cancel: context.Cancel);
                break;
            default:
                WriteFolder(source, target, parent);
                persons = ListCommand.PersonCount(Path.Combine(target, Path.GetFileName(source.TreeFile)));
                break;
        }

        context.Output.WriteLine($"{persons?.ToString(CultureInfo.InvariantCulture) ?? "?"} persons written to {output}");
        return CommandLine.Success;
    }

    private GedcomVersion Version(string? asked, TreeFormat format)
    {
        if (asked is null)
        {
            return GedcomVersion.V70;
        }

        if (format is not (TreeFormat.Gedcom or TreeFormat.Gedzip))
        {
            throw CommandException.Usage($"{VersionOption} is for a .ged or .gdz OUT");
        }

        return asked switch
        {
            "5.5.1" or "5" => GedcomVersion.V551,
            "7.0" or "7" => GedcomVersion.V70,
            _ => throw CommandException.Usage($"unknown GEDCOM version \"{asked}\": 5.5.1 or 7.0"),
        };
    }

    /// <summary>
    /// The tree folder at <paramref name="target"/>: made whole under a name the app never lists, then renamed into
    /// place; a folder there is renamed away first and removed only once the new one stands.
    /// </summary>
    private static void WriteFolder(TreeSource source, string target, string parent)
    {
        var temp = Path.Combine(parent, UserDataScript.ImportingPrefix + Guid.NewGuid().ToString("N"));
        try
        {
            // A tree taken in beside the target is moved; a folder of the user's is copied and stays as it was.
            if (source.IsWork)
            {
                Directory.Move(source.Folder, temp);
            }
            else
            {
                CopyFolder(source.Folder, temp);
            }

            if (!Directory.Exists(target))
            {
                Directory.Move(temp, target);
                return;
            }

            var old = Path.Combine(parent, UserDataScript.ImportingPrefix + Guid.NewGuid().ToString("N"));
            Directory.Move(target, old);
            try
            {
                Directory.Move(temp, target);
            }
            catch
            {
                Directory.Move(old, target);
                throw;
            }

            Directory.Delete(old, recursive: true);
        }
        finally
        {
            if (Directory.Exists(temp))
            {
                Directory.Delete(temp, recursive: true);
            }
        }
    }

    /// <summary>Copies a tree folder file by file; links are left out, as an archive leaves them out.</summary>
    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in new DirectoryInfo(from).EnumerateFiles())
        {
            if (file.LinkTarget is null)
            {
                file.CopyTo(Path.Combine(to, file.Name));
            }
        }

        foreach (var dir in new DirectoryInfo(from).EnumerateDirectories())
        {
            if (dir.LinkTarget is null)
            {
                CopyFolder(dir.FullName, Path.Combine(to, dir.Name));
            }
        }
    }
}
