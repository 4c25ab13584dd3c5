using System.Globalization;
using System.Text;
using KinChart.FamilyTree;
using KinChart.Platform;

namespace KinChart.Storage;

/// <summary>The tree file: one header line, one line per person, one per union; UTF-8, TAB-separated, LF-ended.</summary>
public sealed partial class UserDataScript
{
    /// <summary>The end of the name of a tree file kept as it was before lines that could not be read were lost.</summary>
    public const string OriginalSuffix = ".orig";

    /// <summary>The fewest bytes a line of a node can take: its twelve columns of numbers with their tabs.</summary>
    private const int MinNodeLineLength = 24;

    private static readonly UTF8Encoding Utf8WithBom = new(encoderShouldEmitUTF8Identifier: true);

    /// <summary>
    /// The name under which the tree file still has to be kept as it was before the next save may replace it; a name,
    /// not a path, so that it follows the folder when the tree is renamed.
    /// </summary>
    private string? _keepBeforeSave;

    /// <summary>The whole tree as the file holds it, header first, every line ended by LF.</summary>
    public static string BuildTreeText(NodeBaseScript? selected_node) => BuildTree(selected_node).ToString();

    private static StringBuilder BuildTree(NodeBaseScript? selected_node)
    {
        var persons = NodePersonScript.list;
        var connectors = NodeConnectorScript.list;
        var b = new StringBuilder((256 * persons.Count) + (64 * connectors.Count) + 32);
        var inv = CultureInfo.InvariantCulture;
        b.Append(persons.Count.ToString(inv)).Append(NodeBaseScript.SaveStringSplit)
            .Append(connectors.Count.ToString(inv)).Append(NodeBaseScript.SaveStringSplit)
            .Append((selected_node?.Guid ?? 0).ToString(inv)).Append('\n');
        foreach (var p in persons)
        {
            p.AppendSaveString(b);
            b.Append('\n');
        }

        foreach (var c in connectors)
        {
            c.AppendSaveString(b);
            b.Append('\n');
        }

        return b;
    }

    /// <summary>
    /// Writes the tree into the temporary file, forces it to the disk and only then puts it in place of the tree
    /// file in one rename, so that the folder always holds a complete tree file.
    /// </summary>
    private void SaveNode(NodeBaseScript? selected_node)
    {
        if (NodePersonScript.list.Count == 0 && NodeConnectorScript.list.Count == 0)
        {
            return;
        }

        // A file that was read without some of its lines is kept before anything replaces it; failing that, nothing does.
        if (_keepBeforeSave is { } original && File.Exists(NodeFilePath))
        {
            KeepOriginal(System.IO.Path.Combine(PathDir, original));
        }

        _keepBeforeSave = null;

        var tmp = NodeFileTempPath;
        Log.Info("SaveNode() start. " + save_count + " / " + tmp);
        if (!Directory.Exists(PathDir))
        {
            // The folder went while the tree was open (removed by hand): the tree on the canvas is all that is left of it.
            Log.Info("SaveNode() folder gone, made again: " + PathDir);
            Directory.CreateDirectory(PathDir);
        }

        var tree = BuildTree(selected_node);
        using (var stream = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16))
        {
            using (var writer = new StreamWriter(stream, Utf8WithBom, 1 << 16, leaveOpen: true))
            {
                writer.Write(tree);
            }

            stream.Flush(flushToDisk: true);
        }

        if (!File.Exists(tmp))
        {
            Log.Info("Temporary save file not found.");
            throw new IOException("Temporary save file not found: " + tmp);
        }

        File.Move(tmp, NodeFilePath, overwrite: true);
        Log.Info("SaveNode() finish. " + save_count + " / " + NodeFilePath);
    }

    /// <summary>
    /// Reads the tree file into the scene and links it; returns the node to select, none when the folder does not
    /// validate or holds no persons. A file that cannot be read past throws <see cref="FormatException"/>; the file is
    /// never changed. When lines had to be left out, the file is first kept as it was beside it.
    /// </summary>
    private TreeLoad LoadNode(DateTime now)
    {
        _keepBeforeSave = null;
        if (!Validate(PathDir))
        {
            return default;
        }

        var read = ReadTreeFile(NodeFilePath);

        // A tree with no person is not opened, so nothing could replace its file.
        if (read.UnreadLines == 0 || read.Selected is null)
        {
            return read;
        }

        Log.Info("LoadNode() lines not read: " + read.UnreadLines);
        var original = StampedOriginalPath(now);
        try
        {
            original = KeptOriginal() ?? original;
            KeepOriginal(original);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Tried again before the first save; until it works, no save replaces the file.
            Log.Info(e.Message);
            _keepBeforeSave = System.IO.Path.GetFileName(original);
        }

        return read with { OriginalPath = original };
    }

    /// <summary>A free name for the tree file kept as it was: "node.kct.yyyyMMdd-HHmmss.orig" beside it.</summary>
    private string StampedOriginalPath(DateTime now)
    {
        var stamp = now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var path = System.IO.Path.Combine(PathDir, $"{NodeFile}.{stamp}{OriginalSuffix}");
        for (var n = 2; File.Exists(path) || Directory.Exists(path); n++)
        {
            path = System.IO.Path.Combine(PathDir, $"{NodeFile}.{stamp}-{n}{OriginalSuffix}");
        }

        return path;
    }

    /// <summary>The copy kept when this same file was opened before, so that opening it again makes no second one.</summary>
    private string? KeptOriginal()
    {
        var bytes = File.ReadAllBytes(NodeFilePath);
        foreach (var kept in Directory.EnumerateFiles(PathDir, NodeFile + ".*" + OriginalSuffix))
        {
            if (new FileInfo(kept).Length == bytes.Length && File.ReadAllBytes(kept).AsSpan().SequenceEqual(bytes))
            {
                return kept;
            }
        }

        return null;
    }

    /// <summary>Copies the tree file to <paramref name="path"/> unless it is there already; the tree file stays.</summary>
    private void KeepOriginal(string path)
    {
        if (!File.Exists(path))
        {
            File.Copy(NodeFilePath, path, overwrite: false);
        }
    }

    /// <summary>Reads a tree file as <see cref="ReadTree"/> does, with room made only for the lines its length can hold.</summary>
    public static TreeLoad ReadTreeFile(string path, TreeReadNotes? notes = null)
    {
        using var reader = new StreamReader(path, Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return ReadTree(reader, notes, reader.BaseStream.Length);
    }

    /// <summary>
    /// Reads a tree from text in the file's format into the node lists, links it and chooses the selection; the
    /// controller then shows it around that selection (<see cref="ManagerScript.ShowTree"/>). Also counts the lines
    /// that could not be read whole, which the next save would lose, and tells each to <paramref name="notes"/>.
    /// </summary>
    /// <param name="reader">The text of the tree file.</param>
    /// <param name="notes">Told each line and link that loading leaves out, when someone asks.</param>
    /// <param name="text_length">The length of that text when known: room is made only for the lines it can hold, so
    /// that a header announcing a million persons over a few bytes costs nothing.</param>
    public static TreeLoad ReadTree(TextReader reader, TreeReadNotes? notes = null, long text_length = long.MaxValue)
    {
        ArgumentNullException.ThrowIfNull(reader);
        notes?.LineNumber = 1;
        var header = reader.ReadLine();
        if (header is null)
        {
            return default;
        }

        var cols = new TreeLine(header);
        if (cols.Count < 3)
        {
            return default;
        }

        var personCount = cols.StrictInt(0, "person count");
        var connectorCount = cols.StrictInt(1, "union count");
        var selected = cols.StrictInt(2, "selection");
        var room = (int)Math.Min(1 << 20, text_length / MinNodeLineLength);
        NodePersonScript.list.Reserve(NodePersonScript.list.Count + Math.Clamp(personCount, 0, room));
        NodeConnectorScript.list.Reserve(NodeConnectorScript.list.Count + Math.Clamp(connectorCount, 0, room));

        var persons = new List<NodePersonScript>();
        var connectors = new List<NodeConnectorScript>();
        var unread = 0;
        long i = 0;
        while (reader.ReadLine() is { } line)
        {
            i++;
            notes?.LineNumber = i + 1;
            if (i <= personCount)
            {
                if (NodePersonScript.Create(line) is { } p)
                {
                    persons.Add(p);
                }
                else
                {
                    unread++;
                    notes?.Add(TreeReadNotes.Kind.Line, NotRead(i + 1, "person", line, NodePersonScript.GetPerson));
                }
            }
            else if (i <= (long)personCount + connectorCount)
            {
                if (NodeConnectorScript.Create(line) is { } c)
                {
                    connectors.Add(c);
                }
                else if (line.Length > 0)
                {
                    unread++;
                    notes?.Add(TreeReadNotes.Kind.Line, NotRead(i + 1, "union", line, NodeConnectorScript.GetConnector));
                }
            }
            else if (line.Length > 0)
            {
                // Past the counts the header gave: not read, but counted, so that the file is kept before a save.
                unread++;
                notes?.Add(TreeReadNotes.Kind.Line, $"line {i + 1}: past the {personCount} persons and {connectorCount} unions the header counts");
            }
        }

        unread += TreeLinker.Link(persons, connectors, notes);

        return new TreeLoad(NodeBaseScript.Find(selected) ?? (NodePersonScript.list.Count > 0 ? NodePersonScript.list[0] : null), unread);
    }

    /// <summary>Why a node's line was left out: its identifier is outside its kind's range or already taken.</summary>
    private static string NotRead(long number, string kind, string line, Func<int, NodeBaseScript?> existing)
    {
        var guid = new TreeLine(line).Int(0);
        var why = existing(guid) is null ? "outside the range of its kind" : "already taken by an earlier line";
        return $"line {number}: {kind} {guid}: the identifier is {why}";
    }
}
