/*
 * Implements the "check" command, which loads a tree and reports what the loading had to drop. Run
 * reads the source into a temporary scene, with a TreeReadNotes collecting the losses, and then
 * FaceProblems compares the face files with the persons just read. That order matters, because the
 * persons come from the static NodePersonScript.list. A clean tree returns success, while any loss
 * ends in a thrown CommandException.
 */
using System.Globalization;
using KinChart.FamilyTree;
using KinChart.Platform;
using KinChart.Storage;

namespace KinChart.Commands;

/// <summary>
/// "check TREE": reads a tree as opening it would and tells what that would lose: lines left out, links to nothing,
/// links that would make a person their own ancestor, unions without two spouses, and face pictures that would not
/// show. Nothing is changed.
/// </summary>
public sealed class CheckCommand : ICommand
{
    public string Name => "check";

    public string Summary => "what opening a tree would lose (bad lines, cycles, faces), changing nothing";

    public string Help => $"""
        usage: {CommandLine.Program} check TREE

        Reads TREE (a stored tree's name, a tree folder, or a .kcz, .ged or .gdz file) by the rules of opening it and
        prints what opening would lose, one line each: lines of the tree file left out, links to nodes the file does
        not hold, parent links that would make a person their own ancestor (cycles), unions without two spouses, and
        face pictures that cannot be read or belong to no person. The last line sums them up. Nothing is changed.

        Exit code 0 when nothing would be lost, 1 when something would or the tree cannot be read at all.

        """;

    /// <summary>
    /// With both collections empty, CommandArgs.Parse refuses any option except the help ones and
    /// the "--" separator.
    /// </summary>
    public IReadOnlyCollection<string> Switches => [];

    public IReadOnlyCollection<string> Options => [];

    public int Run(CommandArgs args, CommandContext context)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(context);
        // Throws a usage error unless there is exactly one path, so Paths[0] below exists.
        args.ExpectPaths(1, "TREE");
        using var source = TreeSource.Open(args.Paths[0], context);
        if (source.Note is { } note)
        {
            context.Output.WriteLine(note);
        }

        using var scene = new TreeScene();
        var notes = new TreeReadNotes();
        scene.Read(source, notes);

        var out_ = context.Output;
        out_.WriteLine($"{source.Name}: {NodePersonScript.list.Count} persons and {NodeConnectorScript.list.Count} unions read");
        foreach (var (_, text) in notes.Notes)
        {
            out_.WriteLine(text);
        }

        var faces = FaceProblems(source.Folder);
        foreach (var text in faces)
        {
            out_.WriteLine(text);
        }

        var inv = CultureInfo.InvariantCulture;
        var summary = string.Create(inv,
            $"{notes.Count(TreeReadNotes.Kind.Line)} lines left out, {notes.Count(TreeReadNotes.Kind.Link)} links to nothing, "
            + $"{notes.Count(TreeReadNotes.Kind.Cycle)} cycles, {notes.Count(TreeReadNotes.Kind.Union)} unions without two spouses, "
            + $"{faces.Count} faces not shown");
        // Counts all notes and not just the four kinds in the summary, so a note of any other kind
        // would fail the check too.
        if (notes.Notes.Count == 0 && faces.Count == 0)
        {
            out_.WriteLine("nothing would be lost");
            return CommandLine.Success;
        }

        out_.WriteLine(summary);
        // The summary goes both to the output and into the exception's message.
        throw CommandException.Input($"{source.Name}: opening would lose something: {summary}");
    }

    /// <summary>Face files that would not show: unreadable pictures, and pictures of identifiers no person has.</summary>
    private static List<string> FaceProblems(string folder)
    {
        var dir = Path.Combine(folder, UserDataScript.FaceDir);
        var problems = new List<string>();
        // A tree without a face folder has no face problems.
        if (!Directory.Exists(dir))
        {
            return problems;
        }

        // Sorted because the file system promises no order. The order is by character, so "10.jpg"
        // comes before "9.jpg".
        var files = Directory.EnumerateFiles(dir, "*.jpg").Order(StringComparer.Ordinal).ToList();
        var persons = NodePersonScript.list.Select(p => p.Guid).ToHashSet();
        // One slot per file: each parallel step writes only its own, so no lock is needed and the
        // sorted order survives. A slot left null means the picture is fine.
        var found = new string?[files.Count];
        Parallel.For(0, files.Count, i =>
        {
            var name = Path.GetFileNameWithoutExtension(files[i]);
            var shown = UserDataScript.FaceDir + "/" + Path.GetFileName(files[i]);
            // NumberStyles.None takes digits only: "12" is looked up as person 12, while "-12",
            // "12a" or a number too big for an int gets the same message as an unknown person.
            if (!int.TryParse(name, NumberStyles.None, CultureInfo.InvariantCulture, out var guid) || !persons.Contains(guid))
            {
                found[i] = $"{shown}: no person of the tree has this identifier";
                return;
            }

            // Only the error matters here, so the decoded image, which may be null, is let go at
            // once.
            var error = PictureReader.Read(files[i], TextureStudioScript.ComposedSize, out var image);
            image?.Dispose();
            if (error != PictureError.None)
            {
                found[i] = $"{shown}: the picture cannot be read ({error})";
            }
        });
        // OfType drops the null slots.
        problems.AddRange(found.OfType<string>());
        return problems;
    }
}
