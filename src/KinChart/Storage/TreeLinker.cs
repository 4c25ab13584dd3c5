using KinChart.FamilyTree;

namespace KinChart.Storage;

/// <summary>
/// Links the nodes of a tree file: spouses first, then parents unless a parent union lies below the child, then the
/// stored orders; unions left without two spouses go.
/// </summary>
public static class TreeLinker
{
    /// <summary>
    /// Links the nodes; returns how many of their lines lost something: a union dropped, a parent link refused. Each
    /// loss is also told to <paramref name="notes"/>.
    /// </summary>
    public static int Link(List<NodePersonScript> persons, List<NodeConnectorScript> connectors, TreeReadNotes? notes = null)
    {
        ArgumentNullException.ThrowIfNull(persons);
        ArgumentNullException.ThrowIfNull(connectors);

        // A line naming one node in both slots links it once: a union of a person with itself keeps one spouse and
        // goes with the incomplete ones below, and a child takes the same parents once.
        foreach (var c in connectors)
        {
            for (var s = 0; s < 2; s++)
            {
                var guid = c.uplink_guid[s];
                if (NodePersonScript.VerifyGuid(guid) && (s == 0 || guid != c.uplink_guid[0])
                    && NodePersonScript.GetPerson(guid) is { } spouse)
                {
                    spouse.AddDownlink(c);
                }
            }
        }

        var parentLinks = new List<(NodePersonScript Child, NodeConnectorScript Parents)>(persons.Count);
        var refused = new HashSet<NodePersonScript>(ReferenceEqualityComparer.Instance);
        foreach (var p in persons)
        {
            for (var s = 0; s < 2; s++)
            {
                var guid = p.uplink_guid[s];
                if (NodeConnectorScript.VerifyGuid(guid) && (s == 0 || guid != p.uplink_guid[0])
                    && NodeConnectorScript.GetConnector(guid) is { } parents)
                {
                    parentLinks.Add((p, parents));
                }
                else if (guid != 0)
                {
                    refused.Add(p);
                    notes?.Add(TreeReadNotes.Kind.Link, $"person {p.Guid}: its parents {guid} are not a union of the file");
                }
            }
        }

        // Asking for every child whether its parents lie below it walks the tree again for every person. When the
        // graph with every parent link is free of cycles, each of those checks would pass, so all links are made at
        // once; only a file that holds a cycle is linked child by child, in file order, as the checks decide.
        if (IsAcyclic(persons, connectors, parentLinks))
        {
            foreach (var (child, parents) in parentLinks)
            {
                parents.AddDownlink(child);
            }
        }
        else
        {
            foreach (var (child, parents) in parentLinks)
            {
                if (!child.HasDownlinkRecursive(parents))
                {
                    parents.AddDownlink(child);
                }
                else
                {
                    refused.Add(child);
                    notes?.Add(TreeReadNotes.Kind.Cycle, $"person {child.Guid}: the parents {parents.Guid} are among the person's own descendants");
                }
            }
        }

        foreach (var p in persons)
        {
            p.SortDownlink();
        }

        foreach (var c in connectors)
        {
            c.SortDownlink();
        }

        var dropped = 0;
        for (var i = connectors.Count - 1; i >= 0; i--)
        {
            if (!connectors[i].IsValidate())
            {
                notes?.Add(TreeReadNotes.Kind.Union, $"union {connectors[i].Guid}: it lacks a spouse");
                connectors[i].Delete();
                connectors.RemoveAt(i);
                dropped++;
            }
        }

        return refused.Count + dropped;
    }

    /// <summary>
    /// Kahn's count over persons → their unions and unions → the children that name them, each node numbered by its
    /// record's slot: numbering them through a dictionary of the node objects cost a tenth of reading the file.
    /// </summary>
    private static bool IsAcyclic(
        List<NodePersonScript> persons,
        List<NodeConnectorScript> connectors,
        List<(NodePersonScript Child, NodeConnectorScript Parents)> parentLinks)
    {
        // Slots of nodes outside the file stay without edges, so they cannot make or hide a cycle.
        var n = NodeStore.SlotCount;
        var read = new bool[n];
        foreach (var p in persons)
        {
            read[p.Slot] = true;
        }

        foreach (var c in connectors)
        {
            read[c.Slot] = true;
        }

        var edges = new List<(int From, int To)>(persons.Count + parentLinks.Count);
        foreach (var p in persons)
        {
            for (var i = 0; i < p.DownlinkCount; i++)
            {
                if (p.GetDownlink(i) is { } c && read[c.Slot])
                {
                    edges.Add((p.Slot, c.Slot));
                }
            }
        }

        foreach (var (child, parents) in parentLinks)
        {
            edges.Add((parents.Slot, child.Slot));
        }

        return GraphOrder.IsAcyclic(n, edges);
    }
}
