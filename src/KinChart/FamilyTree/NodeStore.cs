using System.Numerics;

namespace KinChart.FamilyTree;

/// <summary>
/// What the visibility and layout passes read of every node, in one array of small records with the links as
/// places in it. The passes walk the graph in family order, not in the order the node objects lie in memory; over
/// a hundred thousand objects each step of that walk would be a cache miss, while the records of such a tree fit
/// in the processor's cache. The node objects read and write their part through their slot.
/// </summary>
internal static class NodeStore
{
    /// <summary>No node: an empty up-slot, or no caller.</summary>
    public const int None = -1;

    /// <summary>The record destroyed nodes read: never linked, never in a pass.</summary>
    public const int Dead = 0;

    private static readonly Stack<int> Free = new();
    private static readonly List<int> Moved = [];
    private static NodeRecord[] _records = [new NodeRecord(false), .. new NodeRecord[255]];
    private static NodeBaseScript?[] _nodes = new NodeBaseScript?[256];
    private static NodeMotion[] _motions = new NodeMotion[256];
    private static NodeGrowth[] _growths = new NodeGrowth[256];
    private static CullPoint[] _cullPoints = new CullPoint[256];
    private static int _used = 1;

    /// <summary>The record in <paramref name="slot"/>. The reference is good until the next node is made.</summary>
    public static ref NodeRecord At(int slot) => ref _records[slot];

    /// <summary>
    /// The animation clock of the node in <paramref name="slot"/>, beside its record rather than in it: only animations
    /// read it, and the passes' records stay small. The reference is good until the next node is made.
    /// </summary>
    public static ref NodeMotion Motion(int slot) => ref _motions[slot];

    /// <summary>What a growth on the record of the node in <paramref name="slot"/> keeps; good until the next node is made.</summary>
    public static ref NodeGrowth Growth(int slot) => ref _growths[slot];

    /// <summary>
    /// The culling's copy of what it reads of each record, beside the records so that it grows with them; the culling
    /// alone reads and writes it. Good until the next node is made.
    /// </summary>
    public static CullPoint[] CullPoints => _cullPoints;

    /// <summary>One past the highest slot ever given: every slot, used, free or dead, lies below it.</summary>
    public static int SlotCount => _used;

    /// <summary>
    /// The records whose position or state changed since the culling last read them, each once; valid while
    /// <see cref="AllMoved"/> is false.
    /// </summary>
    public static ReadOnlySpan<int> MovedSlots => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(Moved);

    /// <summary>Something the culling reads changed for every record at once: a link, or a node made or removed.</summary>
    public static bool AllMoved { get; private set; } = true;

    /// <summary>Notes that the record in <paramref name="slot"/> moved or changed state, for the culling.</summary>
    public static void NoteMoved(int slot)
    {
        ref var r = ref _records[slot];
        if (!r.Moved && !AllMoved && slot != Dead)
        {
            r.Moved = true;
            Moved.Add(slot);
        }
    }

    /// <summary>Notes a change the culling must read on every record.</summary>
    public static void NoteAllMoved()
    {
        if (!AllMoved)
        {
            ForgetMoved();
            AllMoved = true;
        }
    }

    /// <summary>The culling has read every change noted so far.</summary>
    public static void ClearMoved()
    {
        ForgetMoved();
        AllMoved = false;
    }

    private static void ForgetMoved()
    {
        foreach (var slot in Moved)
        {
            _records[slot].Moved = false;
        }

        Moved.Clear();
    }

    public static NodeBaseScript Node(int slot) => _nodes[slot]!;

    public static NodeBaseScript? NodeOrNull(int slot) => slot < 0 ? null : _nodes[slot];

    public static int SlotOf(NodeBaseScript? node) => node?.Slot ?? None;

    /// <summary>Gives <paramref name="node"/> a fresh record: unlinked, hidden, unvisited.</summary>
    public static int Add(NodeBaseScript node, bool isConnector)
    {
        NodeBaseScript.FinishPendingPass();
        if (!Free.TryPop(out var slot))
        {
            if (_used == _records.Length)
            {
                Array.Resize(ref _records, _used * 2);
                Array.Resize(ref _nodes, _used * 2);
                Array.Resize(ref _motions, _used * 2);
                Array.Resize(ref _growths, _used * 2);
                Array.Resize(ref _cullPoints, _used * 2);
            }

            slot = _used++;
        }

        _records[slot] = new NodeRecord(isConnector);
        _motions[slot] = default;
        _growths[slot] = default;
        _nodes[slot] = node;
        NoteAllMoved();
        return slot;
    }

    /// <summary>Gives the slot back once its node is gone; its links must have been cut before.</summary>
    public static void Release(int slot)
    {
        if (_nodes[slot] is null)
        {
            return;
        }

        NodeBaseScript.FinishPendingPass();
        NoteAllMoved();
        _nodes[slot] = null;
        _records[slot] = new NodeRecord(false);
        Free.Push(slot);
    }
}

/// <summary>One node's links, visibility state, pass marks, width caches, target position and selection.</summary>
internal struct NodeRecord(bool isConnector)
{
    public int Up0 = NodeStore.None;
    public int Up1 = NodeStore.None;
    public DownLinks Down;
    public int Calling = NodeStore.None;
    public int Hop = -1;
    public float UpWidth = NodeBaseScript.WidthUnset;
    public float DownWidth = NodeBaseScript.WidthUnset;
    public Vector2 Target;

    /// <summary>The node's position, kept here as well so that the culling reads no node object.</summary>
    public Vector2 Position;
    public NodeBaseScript.STATE State = NodeBaseScript.STATE.Hidden;
    public readonly bool IsConnector = isConnector;
    public bool IsSelected;
    public bool RenderNode;
    public bool RenderLine;
    public bool ShowFlag;
    public bool HideFlag;
    public bool PosFlag;

    /// <summary>The node object is asleep: set as it falls asleep, cleared as it is woken.</summary>
    public bool MaySleep;

    /// <summary>Hiding out of view on this record while its object sleeps (<c>NodeBaseScript.HideOnRecords</c>).</summary>
    public bool HidesOnRecord;

    /// <summary>Hidden on this record, its object still active, asleep and out of the drawing until put away.</summary>
    public bool PutAwayDue;

    /// <summary>
    /// Waiting to grow or growing out of view on this record while its object, inactive or asleep, does not step
    /// (<c>NodeBaseScript.GrowOnRecords</c>).
    /// </summary>
    public bool GrowsOnRecord;

    /// <summary>Gliding out of view on this record while its object sleeps (<c>NodeBaseScript.GlideOnRecords</c>).</summary>
    public bool Gliding;

    /// <summary>The last round of the record glides that stepped this record, so that it steps once a frame.</summary>
    public int GlideRound;

    /// <summary>Listed in <see cref="NodeStore.MovedSlots"/>.</summary>
    public bool Moved;

    /// <summary>Waiting to appear with its object still inactive, until its caller leaves the waiting states.</summary>
    public bool Dormant;

    /// <summary>Shown, growing, or waiting to grow; every other state is in the hide group.</summary>
    public readonly bool IsShowGroup => State is NodeBaseScript.STATE.Shown or NodeBaseScript.STATE.Showing or NodeBaseScript.STATE.ShowWaiting;

    public readonly bool IsHideGroup => !IsShowGroup;

    /// <summary>Forgets the pass marks and the budget: the node counts as not yet visited.</summary>
    public void ClearFlag()
    {
        ShowFlag = HideFlag = PosFlag = false;
        Hop = -1;
    }

    public void ClearWidths() => UpWidth = DownWidth = NodeBaseScript.WidthUnset;

    public readonly int Up(int i) => i == 0 ? Up0 : Up1;

    public void SetUp(int i, int slot)
    {
        if (i == 0)
        {
            Up0 = slot;
        }
        else
        {
            Up1 = slot;
        }
    }
}

/// <summary>What the culling reads of one record, in a fifth of its size, with its answers for it.</summary>
internal struct CullPoint(in NodeRecord r, bool absent)
{
    public readonly Vector2 Position = r.Position;
    public readonly int Up0 = r.Up0;
    public readonly int Up1 = r.Up1;

    /// <summary>Hidden, or waiting to grow: neither drawn nor an end a line is drawn to.</summary>
    public readonly bool Absent = absent;
    public readonly bool IsConnector = r.IsConnector;
    public bool RenderNode = r.RenderNode;
    public bool RenderLine = r.RenderLine;
}

/// <summary>When a node's state was entered and where its show or hide animation starts, with what hiding on the record needs.</summary>
internal struct NodeMotion
{
    /// <summary>Seconds since start when the state was last entered.</summary>
    public float StateTime;

    public Vector2 Start;

    /// <summary>The node's place in the frame's order of steps.</summary>
    public long StepOrder;

    /// <summary>The caller's position before this frame's steps, for a node whose own step comes before its caller's.</summary>
    public Vector2 CallerBefore;

    /// <summary>Hiding on its record, the node steps before its caller, so it reads <see cref="CallerBefore"/>.</summary>
    public bool ReadsBefore;

    /// <summary>The last round of the record hides that stepped this node, so that it steps once a frame.</summary>
    public int HideRound;
}

/// <summary>What growing on its record needs of a node, beside the motions, which the hides on the records read.</summary>
internal struct NodeGrowth
{
    /// <summary>The object's scale as the node's own steps would have left it.</summary>
    public Vector3 Scale;

    /// <summary>
    /// Waiting on its record, the node steps before its caller, so it reads the caller's state, time, target and
    /// position as they were before the steps.
    /// </summary>
    public bool ReadsBefore;

    public NodeBaseScript.STATE CallerState;

    public float CallerTime;

    public Vector2 CallerTarget;

    public Vector2 CallerPosition;

    /// <summary>The last round of the record growths that stepped this node, and the last that kept it listed.</summary>
    public int Round;

    public int Kept;
}
