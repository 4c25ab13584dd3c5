using System.Numerics;

namespace KinChart.FamilyTree;

/// <summary>
/// One step of the history: what every node it touched was before and became after, the order in which nodes left
/// and joined the node lists, the saved positions that moved between the file before and the file after, and the
/// selection on either side. Nodes are named by guid: a node deleted and brought back is a new object.
/// </summary>
internal sealed class TreeStep
{
    public NodeChange[] Changes { get; init; } = [];

    public ListOp[] Ops { get; init; } = [];

    public TargetMove[] Moves { get; set; } = [];

    public int SelectionBefore { get; init; }

    public int SelectionAfter { get; set; }

    /// <summary>The selection the file before the step names in its header.</summary>
    public int HeaderBefore { get; set; }

    public int HeaderAfter { get; set; }

    /// <summary>
    /// Takes the positions a later save without a step of its own moved into this step's after side: a node it moved
    /// already keeps its place before the step; any other keeps the place it had in this step's file.
    /// </summary>
    public void MergeMoves(List<TargetMove> later)
    {
        if (later.Count == 0)
        {
            return;
        }

        var known = new HashSet<int>(Moves.Length);
        foreach (var m in Moves)
        {
            known.Add(m.Guid);
        }

        Moves = [.. Moves, .. later.Where(m => !known.Contains(m.Guid))];
    }

    /// <summary>
    /// Makes the file written with <paramref name="later"/> the one before this step: the places the step's own nodes
    /// come back to. Its other moves take the places before them when the step is done again.
    /// </summary>
    public void Rebase(List<TargetMove> later, int header)
    {
        HeaderBefore = header;
        if (later.Count == 0)
        {
            return;
        }

        var now = new Dictionary<int, Vector2>(later.Count);
        foreach (var m in later)
        {
            now[m.Guid] = m.Saved;
        }

        foreach (var c in Changes)
        {
            if (c.Before is { } before && now.TryGetValue(c.Guid, out var v))
            {
                // The later file holds the node where the layout put it since: that is where it is now.
                before.Target = NodeBaseScript.Find(c.Guid)?.TargetPosition ?? v;
            }
        }
    }

    /// <summary>The trash files this step owns.</summary>
    public IEnumerable<string> TrashFiles()
    {
        foreach (var c in Changes)
        {
            if (c.FaceBefore is { } b)
            {
                yield return b;
            }

            if (c.FaceAfter is { } a)
            {
                yield return a;
            }
        }
    }
}

/// <summary>A node's state on one side of a step; none when the node did not exist there.</summary>
internal sealed class NodeState
{
    public int Up0 { get; init; }

    public int Up1 { get; init; }

    public int[] Down { get; set; } = [];

    public int Type { get; init; }

    /// <summary>The position the file on this side holds for the node.</summary>
    public Vector2 Target { get; set; }

    /// <summary>
    /// The node's whole tree-file line: kept when the node is made again from it (it exists on this side only) or when
    /// a person's record differs between the sides; none otherwise.
    /// </summary>
    public string? Line { get; set; }

    public int Up(int i) => i == 0 ? Up0 : Up1;

    public bool SameLinks(NodeState other) =>
        Up0 == other.Up0 && Up1 == other.Up1 && Down.AsSpan().SequenceEqual(other.Down);
}

/// <summary>One node touched by a step.</summary>
internal sealed class NodeChange(int guid)
{
    public int Guid { get; } = guid;

    public NodeState? Before { get; set; }

    public NodeState? After { get; set; }

    /// <summary>The step changed the node's face file: the copies of the file on each side (none: no photo).</summary>
    public bool FaceTracked { get; set; }

    public string? FaceBefore { get; set; }

    public string? FaceAfter { get; set; }
}

/// <summary>A node joined (<see cref="Added"/>) or left a node list at <see cref="Index"/>, in the order it happened.</summary>
internal readonly record struct ListOp(int Guid, int Index, bool Added);

/// <summary>
/// A saved position that differs between the files on the two sides of a step: the one on the other side than the
/// tree stands now. Undo and redo swap it with the node's, so one position serves both ways.
/// </summary>
internal readonly record struct TargetMove(int Guid, Vector2 Saved);
