using System.Globalization;
using System.Text;
using KinChart.FamilyTree;
using KinChart.Platform;

namespace KinChart.Storage;

/// <summary>The tree file: one header line, one line per person, one per union; UTF-8, TAB-separated, LF-ended.</summary>
public sealed partial class UserDataScript
{
    private static readonly UTF8Encoding Utf8WithBom = new(encoderShouldEmitUTF8Identifier: true);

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

        var tmp = NodeFileTempPath;
        Log.Info("SaveNode() start. " + save_count + " / " + tmp);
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
            return;
        }

        File.Move(tmp, NodeFilePath, overwrite: true);
        Log.Info("SaveNode() finish. " + save_count + " / " + NodeFilePath);
    }

    /// <summary>
    /// Reads the tree file into the scene and links it; returns the node to select. Null when the folder does not
    /// validate or holds no persons. A damaged file throws <see cref="FormatException"/>; the file is never changed.
    /// </summary>
    private NodeBaseScript? LoadNode()
    {
        if (!Validate(PathDir))
        {
            return null;
        }

        using var reader = new StreamReader(NodeFilePath, Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return ReadTree(reader);
    }

    /// <summary>
    /// Reads a tree from text in the file's format into the node lists, links it and chooses the selection; the
    /// controller then shows it around that selection (<see cref="ManagerScript.ShowTree"/>).
    /// </summary>
    public static NodeBaseScript? ReadTree(TextReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        var header = reader.ReadLine();
        if (header is null)
        {
            return null;
        }

        var cols = new TreeLine(header);
        if (cols.Count < 3)
        {
            return null;
        }

        var personCount = cols.StrictInt(0, "person count");
        var connectorCount = cols.StrictInt(1, "union count");
        var selected = cols.StrictInt(2, "selection");
        NodePersonScript.list.Reserve(NodePersonScript.list.Count + Math.Clamp(personCount, 0, 1 << 20));
        NodeConnectorScript.list.Reserve(NodeConnectorScript.list.Count + Math.Clamp(connectorCount, 0, 1 << 20));

        var persons = new List<NodePersonScript>();
        var connectors = new List<NodeConnectorScript>();
        long i = 0;
        while (reader.ReadLine() is { } line)
        {
            i++;
            if (i <= personCount)
            {
                if (NodePersonScript.Create(line) is { } p)
                {
                    persons.Add(p);
                }
            }
            else if (i <= (long)personCount + connectorCount)
            {
                if (NodeConnectorScript.Create(line) is { } c)
                {
                    connectors.Add(c);
                }
            }
            else
            {
                break;
            }
        }

        TreeLinker.Link(persons, connectors);

        NodeBaseScript? selection = null;
        if (NodePersonScript.VerifyGuid(selected))
        {
            selection = NodePersonScript.GetPerson(selected);
        }
        else if (NodeConnectorScript.VerifyGuid(selected))
        {
            selection = NodeConnectorScript.GetConnector(selected);
        }

        return selection ?? (NodePersonScript.list.Count > 0 ? NodePersonScript.list[0] : null);
    }
}
