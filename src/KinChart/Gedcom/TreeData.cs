using System.Globalization;
using System.Numerics;
using System.Text;
using KinChart.FamilyTree;
using KinChart.Storage;

namespace KinChart.Gedcom;

/// <summary>A person of a tree held apart from the scene: what the file exchange reads and writes.</summary>
public sealed class TreePerson(int guid)
{
    public int Guid { get; } = guid;

    public PersonInfoScript Info { get; } = new();

    /// <summary>Slot 0: the natural parents' union; slot 1: the adoptive parents'.</summary>
    public TreeUnion?[] Parents { get; } = new TreeUnion?[2];

    /// <summary>The person's own unions, in order.</summary>
    public List<TreeUnion> Unions { get; } = [];

    /// <summary>The places a tree file gave among each parent union's children; for restoring the order.</summary>
    internal int[] ParentPlace { get; } = new int[2];

    /// <summary>A number for graph walks, given out by the walk.</summary>
    internal int Index { get; set; }

    /// <summary>Where the tree file puts the person; a layout gives it.</summary>
    internal Vector2 Place { get; set; }
}

/// <summary>A union of a tree held apart from the scene: two spouses, the children in order.</summary>
public sealed class TreeUnion(int guid)
{
    public int Guid { get; } = guid;

    /// <summary>Bit 0: married.</summary>
    public int Type { get; set; }

    public TreePerson?[] Spouses { get; } = new TreePerson?[2];

    public List<TreePerson> Children { get; } = [];

    /// <summary>The places a tree file gave among each spouse's unions; for restoring the order.</summary>
    internal int[] SpousePlace { get; } = new int[2];

    internal int Index { get; set; }

    /// <summary>Where the tree file puts the connector; a layout gives it.</summary>
    internal Vector2 Place { get; set; }
}

/// <summary>
/// A whole tree outside the scene, so that files can be converted while another tree is open: it writes the tree
/// file exactly as a save does (with the positions a layout gave, or none) and reads one by the same rules as loading.
/// </summary>
public sealed class TreeData
{
    public List<TreePerson> Persons { get; } = [];

    public List<TreeUnion> Unions { get; } = [];

    /// <summary>The guid of the node to select on opening, or 0.</summary>
    public int Selected { get; set; }

    /// <summary>The tree file's text: header, persons, unions, every line ended by LF.</summary>
    public string ToTreeText()
    {
        var inv = CultureInfo.InvariantCulture;
        var b = new StringBuilder((256 * Persons.Count) + (64 * Unions.Count) + 32);
        b.Append(Persons.Count.ToString(inv)).Append('\t').Append(Unions.Count.ToString(inv)).Append('\t')
            .Append(Selected.ToString(inv)).Append('\n');
        foreach (var p in Persons)
        {
            b.Append(p.Guid.ToString(inv)).Append("\t0");
            for (var s = 0; s < 2; s++)
            {
                AppendUp(b, p.Parents[s], p.Parents[s]?.Children.IndexOf(p) ?? 0);
            }

            AppendPlace(b, p.Place).Append("\t0\t0\t0\t0\t");
            p.Info.AppendSaveString(b);
            b.Append('\n');
        }

        foreach (var u in Unions)
        {
            b.Append(u.Guid.ToString(inv)).Append('\t').Append(u.Type.ToString(inv));
            for (var s = 0; s < 2; s++)
            {
                AppendUp(b, u.Spouses[s], u.Spouses[s]?.Unions.IndexOf(u) ?? 0);
            }

            AppendPlace(b, u.Place).Append("\t0\t0\t0\t0\n");
        }

        return b.ToString();

        static StringBuilder AppendPlace(StringBuilder b, Vector2 at) =>
            b.Append('\t').Append(TreeLine.FormatPosition(at.X)).Append('\t').Append(TreeLine.FormatPosition(at.Y));

        static void AppendUp(StringBuilder b, object? up, int place)
        {
            var inv = CultureInfo.InvariantCulture;
            var guid = up switch
            {
                TreePerson p => p.Guid,
                TreeUnion u => u.Guid,
                _ => 0,
            };
            b.Append('\t').Append(guid.ToString(inv)).Append('\t').Append((guid == 0 ? 0 : place).ToString(inv));
        }
    }

    /// <summary>
    /// Reads a tree file as loading does: lines past the counts and nodes with a bad or repeated guid are left out,
    /// spouses are linked before parents, a parent link that would make a person its own ancestor is refused, orders
    /// are restored from the places written, and unions without two spouses go. A line loading would throw on throws.
    /// Parents stay in the slot the file gives them where it is free.
    /// </summary>
    public static TreeData ReadTreeText(TextReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        var tree = new TreeData();
        var header = reader.ReadLine();
        if (header is null)
        {
            return tree;
        }

        var cols = new TreeLine(header);
        if (cols.Count < 3)
        {
            return tree;
        }

        var personCount = cols.StrictInt(0, "person count");
        var unionCount = cols.StrictInt(1, "union count");
        tree.Selected = cols.StrictInt(2, "selection");
        var persons = new Dictionary<int, (TreePerson Node, int G0, int I0, int G1, int I1)>();
        var unions = new Dictionary<int, (TreeUnion Node, int G0, int I0, int G1, int I1)>();
        long i = 0;
        while (reader.ReadLine() is { } line)
        {
            i++;
            if (i <= personCount)
            {
                if (line.Length == 0)
                {
                    throw new FormatException("The tree file has an empty person line.");
                }

                var c = new TreeLine(line);
                if (c.Count < NodeBaseScript.SaveStringCols + 17)
                {
                    throw new FormatException("A person line of the tree file is too short.");
                }

                var p = new TreePerson(c.Int(0));
                p.Info.Load(c, NodeBaseScript.SaveStringCols);
                if (NodePersonScript.VerifyGuid(p.Guid) && !persons.ContainsKey(p.Guid))
                {
                    persons[p.Guid] = (p, c.Int(2), c.Int(3), c.Int(4), c.Int(5));
                    tree.Persons.Add(p);
                }
            }
            else if (i <= (long)personCount + unionCount && line.Length > 0)
            {
                var c = new TreeLine(line);
                if (c.Count < 8)
                {
                    throw new FormatException("A union line of the tree file is too short.");
                }

                var u = new TreeUnion(c.Int(0)) { Type = c.Int(1) };
                if (NodeConnectorScript.VerifyGuid(u.Guid) && !unions.ContainsKey(u.Guid))
                {
                    unions[u.Guid] = (u, c.Int(2), c.Int(3), c.Int(4), c.Int(5));
                    tree.Unions.Add(u);
                }
            }
        }

        // Spouses, in union order and slot order; each union's place among the spouse's unions sorts them after.
        foreach (var u in tree.Unions)
        {
            var (_, g0, i0, g1, i1) = unions[u.Guid];
            foreach (var (g, place, first) in (ReadOnlySpan<(int, int, bool)>)[(g0, i0, true), (g1, i1, false)])
            {
                if (NodePersonScript.VerifyGuid(g) && (first || g != g0) && persons.TryGetValue(g, out var sp))
                {
                    var slot = u.Spouses[0] is null ? 0 : 1;
                    u.Spouses[slot] = sp.Node;
                    u.SpousePlace[slot] = place;
                    sp.Node.Unions.Add(u);
                }
            }
        }

        var links = new List<(TreePerson Child, TreeUnion Parents, int Place, int Slot)>();
        foreach (var p in tree.Persons)
        {
            var (_, g0, i0, g1, i1) = persons[p.Guid];
            foreach (var (g, place, first) in (ReadOnlySpan<(int, int, bool)>)[(g0, i0, true), (g1, i1, false)])
            {
                if (NodeConnectorScript.VerifyGuid(g) && (first || g != g0) && unions.TryGetValue(g, out var un))
                {
                    links.Add((p, un.Node, place, first ? 0 : 1));
                }
            }
        }

        var acyclic = TreeRules.IsAcyclic(tree, links.Select(l => (l.Child, l.Parents)));
        foreach (var (child, parents, place, stored) in links)
        {
            if (acyclic || !TreeRules.LiesBelow(child, parents))
            {
                // Unlike loading, which fills the first empty slot, adoptive parents whose child lost its natural
                // ones stay adoptive: the file says so, and an exchange format can say it too.
                var slot = child.Parents[stored] is null ? stored : 1 - stored;
                child.Parents[slot] = parents;
                child.ParentPlace[slot] = place;
                parents.Children.Add(child);
            }
        }

        foreach (var p in tree.Persons)
        {
            SortStable(p.Unions, u => u.SpousePlace[u.Spouses[0] == p ? 0 : 1]);
        }

        foreach (var u in tree.Unions)
        {
            SortStable(u.Children, c => c.ParentPlace[c.Parents[0] == u ? 0 : 1]);
        }

        for (var k = tree.Unions.Count - 1; k >= 0; k--)
        {
            var u = tree.Unions[k];
            if (u.Spouses[0] is null || u.Spouses[1] is null)
            {
                TreeRules.Remove(u);
                tree.Unions.RemoveAt(k);
            }
        }

        return tree;
    }

    private static void SortStable<T>(List<T> list, Func<T, int> key)
    {
        var inOrder = true;
        for (var i = 1; i < list.Count && inOrder; i++)
        {
            inOrder = key(list[i - 1]) <= key(list[i]);
        }

        if (inOrder)
        {
            return;
        }

        var sorted = list.Select((x, n) => (x, n)).OrderBy(t => key(t.x)).ThenBy(t => t.n).Select(t => t.x).ToList();
        list.Clear();
        list.AddRange(sorted);
    }
}

/// <summary>The link rules every tree keeps, on trees held apart from the scene.</summary>
internal static class TreeRules
{
    /// <summary>Whether <paramref name="parents"/> lies among the unions below <paramref name="child"/>, or is one of its own.</summary>
    public static bool LiesBelow(TreePerson child, TreeUnion parents)
    {
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        var stack = new Stack<TreePerson>();
        stack.Push(child);
        while (stack.TryPop(out var p))
        {
            if (!seen.Add(p))
            {
                continue;
            }

            foreach (var u in p.Unions)
            {
                if (u == parents)
                {
                    return true;
                }

                if (seen.Add(u))
                {
                    foreach (var c in u.Children)
                    {
                        stack.Push(c);
                    }
                }
            }
        }

        return false;
    }

    /// <summary>Kahn's count over persons → their unions and unions → the children linked or to be linked.</summary>
    public static bool IsAcyclic(TreeData tree, IEnumerable<(TreePerson Child, TreeUnion Parents)> extra)
    {
        var persons = tree.Persons.Count;
        var n = persons + tree.Unions.Count;
        for (var i = 0; i < persons; i++)
        {
            tree.Persons[i].Index = i;
        }

        for (var i = 0; i < tree.Unions.Count; i++)
        {
            tree.Unions[i].Index = persons + i;
        }

        var edges = new List<(int From, int To)>(n * 2);
        foreach (var p in tree.Persons)
        {
            foreach (var u in p.Unions)
            {
                edges.Add((p.Index, u.Index));
            }
        }

        foreach (var u in tree.Unions)
        {
            foreach (var c in u.Children)
            {
                edges.Add((u.Index, c.Index));
            }
        }

        foreach (var (child, parents) in extra)
        {
            edges.Add((parents.Index, child.Index));
        }

        return GraphOrder.IsAcyclic(n, edges);
    }

    /// <summary>Takes a union out of the graph: its spouses lose it, its children lose these parents.</summary>
    public static void Remove(TreeUnion u)
    {
        foreach (var s in u.Spouses)
        {
            s?.Unions.Remove(u);
        }

        foreach (var c in u.Children)
        {
            for (var k = 0; k < 2; k++)
            {
                if (c.Parents[k] == u)
                {
                    c.Parents[k] = null;
                }
            }
        }

        u.Children.Clear();
        u.Spouses[0] = u.Spouses[1] = null;
    }
}
