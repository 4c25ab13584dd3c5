using KinChart.Engine;

namespace KinChart.FamilyTree;

/// <summary>
/// The two-list queue of the breadth-first visibility pass: one level is read while the next is written, so deep
/// families never overflow the call stack and each level is handled in one sweep. The lists keep their capacity.
/// </summary>
public static class NodeCache
{
    public static List<Unit> List0 { get; } = new(128);

    public static List<Unit> List1 { get; } = new(128);

    /// <summary>The list written to (0 or 1); the other is read.</summary>
    public static int WriteList { get; private set; }

    public static List<Unit> Write_List => WriteList == 0 ? List0 : List1;

    public static List<Unit> ReadList => WriteList == 0 ? List1 : List0;

    public static bool ReadIsEmpty => ReadList.Count == 0;

    public static void Write(NodeBaseScript node, NodeBaseScript? calling_node, int show_up, int show_down)
    {
        ArgumentNullException.ThrowIfNull(node);
        Write(node.Slot, NodeStore.SlotOf(calling_node), show_up, show_down);
    }

    internal static void Write(int node, int calling, int show_up, int show_down) =>
        Write_List.Add(new Unit(node, calling, show_up, show_down));

    public static void SwapList() => WriteList = 1 - WriteList;

    public static void Clear(bool write, bool read)
    {
        if (write)
        {
            Write_List.Clear();
        }

        if (read)
        {
            ReadList.Clear();
        }
    }

    /// <summary>Takes the pass's first step from <paramref name="node"/>; <see cref="ContinueShowHide"/> takes the rest, level by level.</summary>
    public static void BeginShowHide(NodeBaseScript node, NodeBaseScript? calling_node, int show_up, int show_down)
    {
        ArgumentNullException.ThrowIfNull(node);
        Clear(true, true);
        node.ShowHide(calling_node, show_up, show_down);
        _readAt = -1;
    }

    /// <summary>
    /// Takes the pass's steps, in the order one sweep would take them, until none is left (true) or the budget is spent
    /// (false, to go on from the same place later).
    /// </summary>
    // Runs once a pass over the whole tree: compiled fully optimised at once, since tiering would not get to it before
    // the user waits on it (a click at 100,000 persons took a third longer in the ahead-compiled app without).
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public static bool ContinueShowHide(WorkBudget budget)
    {
        ArgumentNullException.ThrowIfNull(budget);
        while (true)
        {
            if (_readAt < 0)
            {
                SwapList();
                if (ReadIsEmpty)
                {
                    Clear(true, true);
                    return true;
                }

                Clear(true, false);
                _readAt = 0;
            }

            var read = ReadList;
            while (_readAt < read.Count)
            {
                var unit = read[_readAt++];
                NodeBaseScript.ShowHide(unit.Node, unit.CallingNode, unit.ShowUp, unit.ShowDown);
                if (!budget.Take())
                {
                    return false;
                }
            }

            _readAt = -1;
        }
    }

    // The next unit of the list being read; below zero, that list is done and the lists swap.
    private static int _readAt = -1;

    /// <summary>One queued visit: the node's slot, the slot of who reached it (or none), and the budgets it brings.</summary>
    public readonly record struct Unit(int Node, int CallingNode, int ShowUp, int ShowDown);
}
