/*
 * Converts between GEDCOM files and tree folders from a list of arguments, writing results to one
 * text writer and complaints to another. Run first sorts the arguments into paths and a version,
 * then lets what exists on disk choose between GedcomImport and GedcomExport. The caller must
 * strip the command name beforehand, since exactly two paths are accepted.
 */
namespace KinChart.Gedcom;

/// <summary>
/// "convert IN OUT [--gedcom 5.5.1|7.0]" without a window, for scripts and benchmarks: a ".ged" or ".gdz" into a new
/// tree folder, or a tree folder into a ".ged" or ".gdz" (7.0 unless asked otherwise).
/// </summary>
public static class GedcomCommand
{
    public const string Name = "convert";

    public const string Usage = "usage: convert IN OUT [--gedcom 5.5.1|7.0]\n"
        + "  IN a .ged or .gdz file: OUT is the new tree folder (it must not exist)\n"
        + "  IN a tree folder:       OUT is the .ged or .gdz file to write";

    /// <summary>Runs the command; the exit code is 0 on success, 1 for a file that cannot be converted, 2 for bad arguments.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        var paths = new List<string>();
        // Only the export uses this; an import accepts the option and ignores it. If the option is
        // repeated, the last one wins.
        var version = GedcomVersion.V70;
        for (var i = 0; i < args.Count; i++)
        {
            // Without a value after it, the option counts as a path: "IN OUT --gedcom" gives three
            // paths and ends in the usage text.
            if (args[i] == "--gedcom" && i + 1 < args.Count)
            {
                // The increment consumes the value, so the loop does not also take it for a path.
                switch (args[++i])
                {
                    case "5.5.1" or "5":
                        version = GedcomVersion.V551;
                        break;
                    case "7.0" or "7":
                        version = GedcomVersion.V70;
                        break;
                    default:
                        error.WriteLine($"unknown GEDCOM version \"{args[i]}\"\n{Usage}");
                        return 2;
                }
            }
            else
            {
                paths.Add(args[i]);
            }
        }

        if (paths.Count != 2)
        {
            error.WriteLine(Usage);
            return 2;
        }

        var (input, target) = (paths[0], paths[1]);
        try
        {
            // A missing input fails both this test and the folder test below, so it returns 2, not
            // 1.
            if (File.Exists(input) && GedcomImport.IsGedcomPath(input))
            {
                var report = GedcomImport.ImportFile(input, target, cancel: cancel);
                output.WriteLine(report.Summary);
                return 0;
            }

            if (Directory.Exists(input) && GedcomImport.IsGedcomPath(target))
            {
                var n = GedcomExport.ExportFolder(input, target, version, cancel: cancel);
                output.WriteLine($"{n} persons written to {target}");
                return 0;
            }

            error.WriteLine($"\"{input}\" is neither a .ged or .gdz file nor, with a .ged or .gdz to write, a tree folder.\n{Usage}");
            return 2;
        }
        catch (Exception e) when (e is GedcomFormatException or IOException or UnauthorizedAccessException or FormatException or InvalidDataException)
        {
            // Other exception types, OperationCanceledException among them, pass through to the
            // caller without an exit code.
            error.WriteLine($"{input}: {e.Message}");
            return 1;
        }
    }
}
