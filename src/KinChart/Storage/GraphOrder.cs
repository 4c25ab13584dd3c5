namespace KinChart.Storage;

/// <summary>Cycle check for the node graphs that the tree file and the exchange formats both link.</summary>
public static class GraphOrder
{
    /// <summary>Kahn's count over nodes 0..<paramref name="nodeCount"/>-1: true when every node can be ordered.</summary>
    public static bool IsAcyclic(int nodeCount, IReadOnlyList<(int From, int To)> edges)
    {
        ArgumentNullException.ThrowIfNull(edges);
        var n = nodeCount;

        // Compressed adjacency: start offsets per node, then the targets.
        var start = new int[n + 1];
        var indegree = new int[n];
        foreach (var (from, to) in edges)
        {
            start[from + 1]++;
            indegree[to]++;
        }

        for (var i = 0; i < n; i++)
        {
            start[i + 1] += start[i];
        }

        var targets = new int[edges.Count];
        var fill = (int[])start.Clone();
        foreach (var (from, to) in edges)
        {
            targets[fill[from]++] = to;
        }

        var queue = new Queue<int>();
        for (var i = 0; i < n; i++)
        {
            if (indegree[i] == 0)
            {
                queue.Enqueue(i);
            }
        }

        var seen = 0;
        while (queue.TryDequeue(out var v))
        {
            seen++;
            for (var e = start[v]; e < start[v + 1]; e++)
            {
                if (--indegree[targets[e]] == 0)
                {
                    queue.Enqueue(targets[e]);
                }
            }
        }

        return seen == n;
    }
}
