using System.Numerics;
using KinChart.Engine;
using KinChart.Engine.Rendering;

namespace KinChart.FamilyTree;

/// <summary>
/// A node of the family graph: a person or a union connector. Every link joins a person and a connector; a node has
/// two up-slots and an ordered down-list, and C is in P's down-list exactly when P is in one of C's up-slots. Every
/// link operation changes both sides together and asks for a new visibility and layout pass.
/// </summary>
public abstract class NodeBaseScript : Component
{
    /// <summary>Columns common to every node line of the tree file.</summary>
    public const int SaveStringCols = 12;

    public const char SaveStringSplit = '\t';

    /// <summary>Means "not computed" for the width caches.</summary>
    public const float WidthUnset = -float.MaxValue;

    /// <summary>A width cache while the walk that measures it is under way.</summary>
    private const float WidthPending = -1f;

    // The walks' stacks keep their room from pass to pass; every pass runs on the frame thread.
    private static WidthFrame[]? _widthStack = new WidthFrame[256];
    private static Placement[] _places = new Placement[256];
    private static int _placeCount;

    // Nodes waiting inactive that may now have to step: set waiting by this frame's pass, or their caller's state changed.
    private static readonly List<int> DormantDue = [];

    // Nodes gliding out of view on their records, and the count of the frames' rounds over them.
    private static readonly List<int> Gliders = [];
    private static int _glideRound;

    // Nodes hiding out of view on their records, the callers a round steps first, and the rounds over them.
    private static readonly List<int> Hiders = [];
    private static readonly Stack<int> HideChain = new();
    private static readonly List<int> ReadBefore = [];
    private static int _hideRound;
    private static bool _hidesChecked = true;

    // Nodes hidden on their records whose objects are still to be put away, and the next to put away.
    private static readonly List<int> PutAways = [];
    private static int _putAwayNext;

    // Nodes waiting or growing out of view on their records, those among them that step before their callers, the
    // callers a round steps first, and the rounds over them.
    private static readonly List<int> Growers = [];
    private static readonly List<int> GrowReadBefore = [];

    // Nodes growing on their records whose objects are still inactive, and the next to activate.
    private static readonly List<int> GrowInactive = [];
    private static int _growInactiveNext;
    private static readonly Stack<int> GrowChain = new();
    private static int _growRound;

    // Set while the object of a node grown on its record is activated asleep, at rest as its own steps would leave it.
    private static bool _enablingAtRest;

    private static bool _layoutVertical;
    private static bool _updateNode;

    private bool _isDragging;
    private Vector2 _position;
    private bool _pictureVisible = true;
    private bool _culled;
    private long _drawnStamp = -1;
    private bool _drawnRenderLine;

    private protected NodeBaseScript(bool isConnector) => Slot = NodeStore.Add(this, isConnector);

    /// <summary>The node's visibility state; transitions belong to the visibility pass.</summary>
    public enum STATE
    {
        Hidden = 0,
        Shown = 1,
        Showing = 2,
        Hiding = 3,
        ShowWaiting = 4,
        HideWaiting = 5,
    }

    /// <summary>Request for the visibility and layout pass; every link change sets it.</summary>
    public static bool UpdateNode
    {
        get => _updateNode;
        set
        {
            _updateNode = value;
            if (value)
            {
                ChangeStamp++;
                WidthStamp++;
                NodeStore.NoteAllMoved();
            }
        }
    }

    /// <summary>The vertical layout option.</summary>
    public static bool LayoutVertical
    {
        get => _layoutVertical;
        set
        {
            FinishPendingPass();
            _layoutVertical = value;
            ChangeStamp++;
            WidthStamp++;
            NodeStore.NoteAllMoved();
        }
    }

    /// <summary>
    /// Counts every change that can move a drawn line: a position, a state, a scale, the selection, the layout.
    /// Nodes draw their lines again only when it moved on, so a settled tree costs little per frame.
    /// </summary>
    public static long ChangeStamp { get; private set; }

    /// <summary>
    /// Counts every change that can change a width the layout measures: a node entering or leaving the show group, a
    /// change of links (which asks for a pass), the layout option. While it stands, the widths measured last hold.
    /// </summary>
    internal static long WidthStamp { get; private set; }

    /// <summary>One-frame request to lay out every name label again.</summary>
    public static bool UpdateLayout { get; set; }

    /// <summary>This node's record among the nodes' records; a destroyed node reads an unlinked, hidden one.</summary>
    internal int Slot { get; private set; }

    private ref NodeRecord R => ref NodeStore.At(Slot);

    public SpriteRenderer? SpRenderer { get; protected set; }

    public LineRenderer? line { get; protected set; }

    /// <summary>Guids of the up-slot nodes as read from the tree file; used only while loading.</summary>
    public int[] uplink_guid { get; } = [-1, -1];

    /// <summary>This node's place in each up-slot node's down-list, as read from the tree file.</summary>
    public int[] uplink_index { get; } = [-1, -1];

    public int Guid { get; protected set; }

    /// <summary>For connectors bit 0 is the marital status; for persons it carries no meaning.</summary>
    public int Type { get; protected set; }

    /// <summary>Written by the culling alone, which keeps a copy of its answers.</summary>
    public bool isRenderNode => R.RenderNode;

    /// <summary>Written by the culling alone, which keeps a copy of its answers.</summary>
    public bool isRenderLine => R.RenderLine;

    public bool IsSelected
    {
        get => R.IsSelected;
        set
        {
            R.IsSelected = value;
            ChangeStamp++;
            if (R.GrowsOnRecord)
            {
                HandBackGrowth(Slot);
            }

            Wake();
        }
    }

    public bool IsDragging
    {
        get => _isDragging;
        set
        {
            _isDragging = value;
            Wake();
        }
    }

    public STATE State
    {
        get => R.State;
        protected internal set
        {
            var changed = R.State != value;
            var wasShowGroup = R.IsShowGroup;
            R.State = value;
            ChangeStamp++;
            NodeStore.NoteMoved(Slot);
            if (wasShowGroup != R.IsShowGroup)
            {
                WidthStamp++;
            }


            // The neighbours' lines read this node's state (whether it is drawn, whether it is in the show group).
            if (changed)
            {
                WakeWithLines();
            }
            else
            {
                Wake();
            }
        }
    }

    /// <summary>Seconds since start when the state was last entered.</summary>
    public float state_time
    {
        get => NodeStore.Motion(Slot).StateTime;
        set => NodeStore.Motion(Slot).StateTime = value;
    }

    // The three marks sit in the record because every pass clears them on every node.
    public bool show_flag
    {
        get => R.ShowFlag;
        set => R.ShowFlag = value;
    }

    public bool hide_flag
    {
        get => R.HideFlag;
        set => R.HideFlag = value;
    }

    public bool pos_flag
    {
        get => R.PosFlag;
        set => R.PosFlag = value;
    }

    /// <summary>Remaining generation budget in the visibility pass; −1 = not yet visited.</summary>
    public int hop_num
    {
        get => R.Hop;
        set => R.Hop = value;
    }

    /// <summary>The node from which the last visibility pass reached this one.</summary>
    public NodeBaseScript? CallingNode
    {
        get => NodeStore.NodeOrNull(R.Calling);
        set => R.Calling = NodeStore.SlotOf(value);
    }

    /// <summary>Mark used by descendant searches.</summary>
    public bool flag { get; set; }

    public float UplinkWidthCache
    {
        get => R.UpWidth;
        set => R.UpWidth = value;
    }

    public float DownlinkWidthCache
    {
        get => R.DownWidth;
        set => R.DownWidth = value;
    }

    public Vector2 TargetPosition
    {
        get => R.Target;
        set => SetTarget(Slot, value);
    }

    public Vector2 StartPosition
    {
        get => NodeStore.Motion(Slot).Start;
        private protected set => NodeStore.Motion(Slot).Start = value;
    }

    /// <summary>
    /// The node's position, kept in its record so that the passes need not reach the object; the object's local position
    /// follows it (z stays 0), except while the node glides on its record, out of view.
    /// </summary>
    public Vector2 Position
    {
        get => Slot == NodeStore.Dead ? _position : R.Position;
        set
        {
            if (value != Position)
            {
                _position = value;
                R.Position = value;
                Owner.LocalPosition = new Vector3(value, 0);
                ChangeStamp++;
                NodeStore.NoteMoved(Slot);
                WakeWithLines();
            }
        }
    }

    public bool isHidden => State == STATE.Hidden;

    public bool isShown => State == STATE.Shown;

    public bool isShowing => State == STATE.Showing;

    public bool isHiding => State == STATE.Hiding;

    public bool isShowWaiting => State == STATE.ShowWaiting;

    public bool isHideWaiting => State == STATE.HideWaiting;

    public bool isVisible => State is STATE.Shown or STATE.Showing or STATE.Hiding or STATE.HideWaiting;

    public bool isShowGroup => R.IsShowGroup;

    public bool isHideGroup => R.IsHideGroup;

    public int StateAsNumber => (int)State;

    public int UplinkCount => (R.Up0 < 0 ? 0 : 1) + (R.Up1 < 0 ? 0 : 1);

    public int DownlinkCount => R.Down.Count;

    public int[] UplinkGuid => uplink_guid;

    public int[] UplinkIndex => uplink_index;

    /// <summary>The node's full display scale.</summary>
    /// <summary>The person or union with this identifier, told apart by their ranges; null when there is none.</summary>
    public static NodeBaseScript? Find(int guid) =>
        NodePersonScript.VerifyGuid(guid) ? NodePersonScript.GetPerson(guid)
        : NodeConnectorScript.VerifyGuid(guid) ? NodeConnectorScript.GetConnector(guid) : null;

    public static float GetScale(bool is_connector) => is_connector ? 0.45f : LayoutVertical ? 0.4f : 0.5f;

    /// <summary>The columns every node line begins with: guid, type, both up-slots with this node's place there, the target.</summary>
    public virtual string SaveString
    {
        get
        {
            var b = new System.Text.StringBuilder(64);
            AppendSaveString(b);
            return b.ToString();
        }
    }

    /// <summary>Writes <see cref="SaveString"/> into <paramref name="b"/>; the file writer uses it to avoid a string per line.</summary>
    public virtual void AppendSaveString(System.Text.StringBuilder b)
    {
        ArgumentNullException.ThrowIfNull(b);
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        b.Append(Guid.ToString(inv)).Append(SaveStringSplit).Append(Type.ToString(inv));
        for (var s = 0; s < 2; s++)
        {
            if (GetUplink(s) is { } up)
            {
                b.Append(SaveStringSplit).Append(up.Guid.ToString(inv))
                    .Append(SaveStringSplit).Append(up.R.Down.IndexOf(Slot).ToString(inv));
            }
            else
            {
                b.Append(SaveStringSplit).Append('0').Append(SaveStringSplit).Append('0');
            }
        }

        var t = TargetPosition;
        b.Append(SaveStringSplit).Append(TreeLine.FormatPosition(t.X))
            .Append(SaveStringSplit).Append(TreeLine.FormatPosition(t.Y))
            .Append("\t0\t0\t0\t0");
    }

    /// <summary>
    /// Reads the common columns of a node line: guid, type, the up-slot guids and places kept for linking, and the
    /// position (also the target). Returns the line's columns, empty ones kept, or null for a missing or empty line.
    /// </summary>
    public TreeLine? Load(string? data)
    {
        if (string.IsNullOrEmpty(data))
        {
            return null;
        }

        var cols = new TreeLine(data);
        Guid = cols.Int(0);
        Type = cols.Int(1);
        uplink_guid[0] = cols.Int(2);
        uplink_index[0] = cols.Int(3);
        uplink_guid[1] = cols.Int(4);
        uplink_index[1] = cols.Int(5);
        var p = new Vector2(cols.Position(6), cols.Position(7));
        Position = p;
        TargetPosition = p;
        return cols;
    }

    /// <summary>Reads a tree-file line into this new node; false when the node must be discarded.</summary>
    public abstract bool Init(string data);

    /// <summary>Keeps a node made for a file line when the line reads well; otherwise removes it again.</summary>
    private protected static T? KeepIfRead<T>(T node, string data, NodeList<T> list, int index = -1)
        where T : NodeBaseScript
    {
        try
        {
            if (!node.Init(data))
            {
                node.Owner.Destroy();
                return null;
            }
        }
        catch
        {
            node.Owner.Destroy();
            throw;
        }

        if (index < 0)
        {
            list.Add(node);
        }
        else
        {
            list.Insert(index, node);
        }

        return node;
    }

    /// <summary>Called once right after the node object is made from its template.</summary>
    public virtual void Initialize()
    {
    }

    /// <summary>The text shown for this node in the person list, on behalf of <paramref name="ex_node"/>.</summary>
    public abstract string NameForList(NodeBaseScript? ex_node);

    /// <summary>
    /// Links <paramref name="node"/> below this one: this node takes <paramref name="node"/>'s first empty up-slot and
    /// <paramref name="node"/> joins the end of this down-list. With both slots taken nothing is linked.
    /// </summary>
    public void AddDownlink(NodeBaseScript node)
    {
        ArgumentNullException.ThrowIfNull(node);
        ref var below = ref node.R;
        var slot = below.Up0 < 0 ? 0 : below.Up1 < 0 ? 1 : -1;
        if (slot < 0)
        {
            return;
        }

        FinishPendingPass();
        TreeHistory.Touching(this);
        TreeHistory.Touching(node);
        below.SetUp(slot, Slot);
        R.Down.Add(node.Slot);
        UpdateNode = true;
    }

    /// <summary>Empties up-slot <paramref name="i"/>, taking this node out of that node's down-list.</summary>
    public void RemoveUplink(int i)
    {
        var up = i is 0 or 1 ? R.Up(i) : NodeStore.None;
        if (up < 0)
        {
            return;
        }

        FinishPendingPass();
        TreeHistory.Touching(this);
        TreeHistory.Touching(NodeStore.Node(up));
        NodeStore.At(up).Down.Remove(Slot);
        R.SetUp(i, NodeStore.None);
        UpdateNode = true;
    }

    /// <summary>Cuts every link of this node, up and down.</summary>
    public void RemoveAll()
    {
        FinishPendingPass();
        TreeHistory.Touching(this);
        RemoveUplink(0);
        RemoveUplink(1);
        ref var r = ref R;
        if (TreeHistory.Recorder is not null)
        {
            for (var d = 0; d < r.Down.Count; d++)
            {
                TreeHistory.Touching(NodeStore.Node(r.Down[d]));
            }
        }

        for (var d = 0; d < r.Down.Count; d++)
        {
            ref var down = ref NodeStore.At(r.Down[d]);
            for (var s = 0; s < 2; s++)
            {
                if (down.Up(s) == Slot)
                {
                    down.SetUp(s, NodeStore.None);
                }
            }
        }

        r.Down.Clear();
        UpdateNode = true;
    }

    /// <summary>Moves <paramref name="node"/> to place <paramref name="order"/> of the down-list (counted after its removal).</summary>
    public void InsertDownlink(NodeBaseScript? node, int order)
    {
        if (node is null || order < 0 || order >= R.Down.Count || !R.Down.Contains(node.Slot))
        {
            return;
        }

        FinishPendingPass();
        TreeHistory.Touching(this);
        ref var down = ref R.Down;
        down.Remove(node.Slot);
        down.Insert(order, node.Slot);
        UpdateNode = true;
    }

    public void SwapUplink()
    {
        FinishPendingPass();
        TreeHistory.Touching(this);
        ref var r = ref R;
        (r.Up0, r.Up1) = (r.Up1, r.Up0);
        UpdateNode = true;
    }

    public NodeBaseScript? GetUplink(int i) => i is 0 or 1 ? NodeStore.NodeOrNull(R.Up(i)) : null;

    public NodeBaseScript? GetDownlink(int i) => i >= 0 && i < R.Down.Count ? NodeStore.Node(R.Down[i]) : null;

    public int GetDownlinkIndex(NodeBaseScript node) => node is null ? -1 : R.Down.IndexOf(node.Slot);

    public bool HasDownlink(NodeBaseScript node) => node is not null && R.Down.Contains(node.Slot);

    /// <summary>Whether <paramref name="target"/> lies anywhere below this node, following down-lists.</summary>
    public bool HasDownlinkRecursive(NodeBaseScript target)
    {
        // Walked with an explicit stack so that deep families cannot overflow the call stack.
        ArgumentNullException.ThrowIfNull(target);
        var seen = new HashSet<int>();
        var stack = new Stack<int>();
        stack.Push(Slot);
        while (stack.Count > 0)
        {
            ref var node = ref NodeStore.At(stack.Pop());
            for (var d = 0; d < node.Down.Count; d++)
            {
                var down = node.Down[d];
                if (down == target.Slot)
                {
                    return true;
                }

                if (seen.Add(down))
                {
                    stack.Push(down);
                }
            }
        }

        return false;
    }

    /// <summary>
    /// The stored place of this node under <paramref name="node"/>, or −1 when it is in neither up-slot. The place is
    /// the one beside the file's slot that named <paramref name="node"/>: re-linking fills the first empty slot, so a
    /// child written in slot 1 alone lives in slot 0, whose column holds no place. A node no file named keeps the
    /// place of the slot that holds it.
    /// </summary>
    public int GetUplinkIndex(NodeBaseScript node)
    {
        var live = GetUplink(0) == node ? 0 : GetUplink(1) == node ? 1 : -1;
        if (node is null || live < 0)
        {
            return -1;
        }

        var named = uplink_guid[0] == node.Guid ? 0 : uplink_guid[1] == node.Guid ? 1 : live;
        return uplink_index[named];
    }

    /// <summary>Restores the stored order of the down-list after loading.</summary>
    public void SortDownlink()
    {
        ref var down = ref R.Down;
        var count = down.Count;
        if (count < 2)
        {
            return;
        }

        // Stable, as the order of entries with the same stored place is the order they were linked in.
        Span<int> nodes = count <= 32 ? stackalloc int[count] : new int[count];
        Span<int> keys = count <= 32 ? stackalloc int[count] : new int[count];
        for (var i = 0; i < count; i++)
        {
            var node = down[i];
            var key = NodeStore.Node(node).GetUplinkIndex(this);
            var j = i;
            for (; j > 0 && keys[j - 1] > key; j--)
            {
                nodes[j] = nodes[j - 1];
                keys[j] = keys[j - 1];
            }

            nodes[j] = node;
            keys[j] = key;
        }

        down.Clear();
        foreach (var node in nodes)
        {
            down.Add(node);
        }
    }

    public void ClearFlag() => R.ClearFlag();

    /// <summary>Marks this node and everything below it.</summary>
    public void FlagDownlink() => Flag(this, static n => n.Downlinks());

    /// <summary>Marks this node and everything above it.</summary>
    public void FlagUplink() => Flag(this, static n => n.Uplinks());

    /// <summary>+1 in the horizontal layout, −1 in the vertical one: every sideways step is multiplied by it.</summary>
    public static float LayoutSign => LayoutVertical ? -1f : 1f;

    /// <summary>Places the node at <paramref name="pos"/> and what lies below or beside it, all at once.</summary>
    public void SetTargetPositionDown(Vector2 pos, NodeBaseScript? calling_node)
    {
        BeginPlacing(Slot, pos, NodeStore.SlotOf(calling_node));
        ContinuePlacing(up: false, WorkBudget.Unlimited);
    }

    /// <summary>Room needed by the node and everything above it.</summary>
    public float UplinkWidth => UplinkWidthAt(Slot);

    /// <summary>Room needed by the node and everything below it.</summary>
    public float DownlinkWidth => DownlinkWidthAt(Slot);

    public float Width => WidthAt(Slot);

    public float Height => HeightAt(Slot);

    // The layout runs on the records (see NodeStore); each kind of node keeps its own rules, these choose the kind.
    // A width is measured once per pass, and a node in the hide group takes no room.
    internal static float UplinkWidthAt(int slot)
    {
        var w = NodeStore.At(slot).UpWidth;
        return w >= 0 ? w : MeasureWidths<UpSide>(slot);
    }

    internal static float DownlinkWidthAt(int slot)
    {
        var w = NodeStore.At(slot).DownWidth;
        return w >= 0 ? w : MeasureWidths<DownSide>(slot);
    }

    /// <summary>
    /// Measures a node's width above or below it, and first, deepest first, every width that one needs. A walk with
    /// its own stack: a line of descent may be tens of thousands of generations deep, far more than the call stack
    /// holds. Each kind's measure then only reads widths already in the caches.
    /// </summary>
    // Fully optimised from its first call, as NodeCache.ContinueShowHide: the ahead-compiled code of what the pass runs for
    // every node was still in use at the first clicks, tiering not yet having counted its calls, and took 30 ms of the
    // click frame at 100,000 persons where the optimised code takes 11.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static float MeasureWidths<TSide>(int start)
        where TSide : struct, IWidthSide
    {
        ref var first = ref NodeStore.At(start);
        if (TSide.Cache(ref first) == WidthPending)
        {
            // Only a graph with a cycle leads back to a node still being measured.
            return 0f;
        }

        // Held in locals while the walk runs; a walk begun inside this one would take a stack of its own. Each entry
        // is a node being measured and the place of the next width it needs, as a call would keep them.
        var stack = _widthStack ?? new WidthFrame[256];
        _widthStack = null;
        var count = 0;
        if (!Enter(ref first, start, ref stack, ref count))
        {
            _widthStack = stack;
            return TSide.Cache(ref first);
        }

        while (count > 0)
        {
            ref var frame = ref stack[count - 1];
            ref var r = ref NodeStore.At(frame.Slot);
            var needs = TSide.NeedCount(in r);
            var descended = false;
            while (frame.Next < needs)
            {
                var need = TSide.Need(in r, frame.Next++);
                if (need >= 0 && Enter(ref NodeStore.At(need), need, ref stack, ref count))
                {
                    // The push may have moved the stack: the frame is read again from it.
                    descended = true;
                    break;
                }
            }

            if (!descended)
            {
                // Everything this node needs is measured.
                var slot = stack[--count].Slot;
                TSide.Cache(ref NodeStore.At(slot)) = TSide.Measure(slot);
            }
        }

        _widthStack = stack;
        return TSide.Cache(ref first);

        // Whether the node still has to be measured; a node in the hide group takes no room and needs nothing.
        static bool Enter(ref NodeRecord r, int slot, ref WidthFrame[] stack, ref int count)
        {
            ref var width = ref TSide.Cache(ref r);
            if (width >= 0 || width == WidthPending)
            {
                return false;
            }

            if (r.IsHideGroup)
            {
                width = 0f;
                return false;
            }

            width = WidthPending;
            if (count == stack.Length)
            {
                Array.Resize(ref stack, count * 2);
            }

            stack[count++] = new WidthFrame(slot);
            return true;
        }
    }

    /// <summary>A node of a width walk and the place of the next width it needs.</summary>
    private struct WidthFrame(int slot)
    {
        public readonly int Slot = slot;
        public int Next;
    }

    /// <summary>Which cache a width walk fills, what a node's width there needs, and the kind's measure.</summary>
    private interface IWidthSide
    {
        static abstract ref float Cache(ref NodeRecord r);

        static abstract int NeedCount(in NodeRecord r);

        static abstract int Need(in NodeRecord r, int i);

        static abstract float Measure(int slot);
    }

    /// <summary>The room above: the up-slots' own widths above.</summary>
    private struct UpSide : IWidthSide
    {
        public static ref float Cache(ref NodeRecord r) => ref r.UpWidth;

        public static int NeedCount(in NodeRecord r) => 2;

        public static int Need(in NodeRecord r, int i) => r.Up(i);

        public static float Measure(int slot) =>
            NodeStore.At(slot).IsConnector ? NodeConnectorScript.MeasureUp(slot) : NodePersonScript.MeasureUp(slot);
    }

    /// <summary>The room below: the down-list's own widths below.</summary>
    private struct DownSide : IWidthSide
    {
        public static ref float Cache(ref NodeRecord r) => ref r.DownWidth;

        public static int NeedCount(in NodeRecord r) => r.Down.Count;

        public static int Need(in NodeRecord r, int i) => r.Down[i];

        public static float Measure(int slot) =>
            NodeStore.At(slot).IsConnector ? NodeConnectorScript.MeasureDown(slot) : NodePersonScript.MeasureDown(slot);
    }

    // Fully optimised from its first call, as MeasureWidths.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private protected static void ClearWidthCaches(ReadOnlySpan<int> slots)
    {
        foreach (var slot in slots)
        {
            NodeStore.At(slot).ClearWidths();
        }
    }

    internal static float WidthAt(int slot)
    {
        ref var r = ref NodeStore.At(slot);
        return r.IsConnector ? NodeConnectorScript.WidthOf(in r) : NodePersonScript.WidthOf(in r);
    }

    internal static float HeightAt(int slot)
    {
        ref var r = ref NodeStore.At(slot);
        return r.IsConnector ? NodeConnectorScript.HeightOf(in r) : NodePersonScript.HeightOf(in r);
    }

    /// <summary>
    /// Queues a placement that the node being placed passes on, unless the acceptance rule refuses it, which nothing
    /// during a walk changes. Its placements are then made in the order it queued them, each with everything beyond it
    /// before the next: the order of a walk by calls, without its depth.
    /// </summary>
    private protected static void PlaceNext(int slot, Vector2 pos, int calling)
    {
        if (Accepts(slot, calling))
        {
            if (_placeCount == _places.Length)
            {
                Array.Resize(ref _places, _placeCount * 2);
            }

            _places[_placeCount++] = new Placement(slot, pos);
        }
    }

    /// <summary>
    /// Starts placing a node and, through what each placed node passes on, everything above or below it: a walk that
    /// <see cref="ContinuePlacing"/> makes, as many placements at a time as a budget allows. Each kind's PlaceUp and
    /// PlaceDown set the one node's target and queue its neighbours; only this walk calls them, and only for a
    /// placement the node accepts.
    /// </summary>
    internal static void BeginPlacing(int slot, Vector2 pos, int calling)
    {
        _placeCount = 0;
        PlaceNext(slot, pos, calling);
    }

    /// <summary>Goes on with the walk <see cref="BeginPlacing"/> started: true once every placement is made.</summary>
    // Fully optimised from its first call, as NodeCache.ContinueShowHide.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    internal static bool ContinuePlacing(bool up, WorkBudget budget)
    {
        while (_placeCount > 0)
        {
            var p = _places[--_placeCount];
            var queued = _placeCount;
            if (NodeStore.At(p.Slot).IsConnector)
            {
                if (up)
                {
                    NodeConnectorScript.PlaceUp(p.Slot, p.Pos);
                }
                else
                {
                    NodeConnectorScript.PlaceDown(p.Slot, p.Pos);
                }
            }
            else if (up)
            {
                NodePersonScript.PlaceUp(p.Slot, p.Pos);
            }
            else
            {
                NodePersonScript.PlaceDown(p.Slot, p.Pos);
            }

            for (int i = queued, j = _placeCount - 1; i < j; i++, j--)
            {
                (_places[i], _places[j]) = (_places[j], _places[i]);
            }

            if (!budget.Take() && _placeCount > 0)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>One placement waiting in the walk, already accepted: the node and where it goes.</summary>
    private readonly record struct Placement(int Slot, Vector2 Pos);

    /// <summary>Seconds since the scene started, as the state machine counts: without the frames the nodes stood.</summary>
    protected float Now => NodeTime(Scene);

    /// <summary>
    /// Set while a visibility and layout pass spread over frames is under way: no node steps, on its object or on its
    /// record, so each finds the pass whole when it steps again, as if it had run in one frame.
    /// </summary>
    internal static bool Standing { get; set; }

    /// <summary>Makes a pass under way whole at once; set while one is.</summary>
    internal static Action? FinishPass { get; set; }

    /// <summary>Called before anything changes what a pass reads (links, nodes, the layout option).</summary>
    internal static void FinishPendingPass() => FinishPass?.Invoke();

    /// <summary>Seconds of the scene's clock during which the nodes stood; their own clock leaves them out.</summary>
    internal static double StoodFor { get; private set; }

    /// <summary>A new scene's nodes: none stands, and their clock is the scene's.</summary>
    internal static void StartClock()
    {
        Standing = false;
        FinishPass = null;
        StoodFor = 0;
    }

    /// <summary>A frame of <paramref name="seconds"/> went by with the nodes standing.</summary>
    internal static void Stood(double seconds) => StoodFor += seconds;

    /// <summary>The nodes' clock: the scene's, less the frames they stood.</summary>
    internal static float NodeTime(Scene scene) => (float)(scene.Time.Time - StoodFor);

    /// <summary>
    /// The acceptance rule of every placement: a node in the hide group, or one reached from another node than the
    /// caller, ignores it.
    /// </summary>
    private static bool Accepts(int slot, int calling)
    {
        ref var r = ref NodeStore.At(slot);
        return !r.IsHideGroup && (calling < 0 || calling == r.Calling);
    }

    /// <summary>
    /// Sets a node's target; the node object is woken only when it moves, and not even then while it sleeps out of view:
    /// it glides on its record from this frame's end on.
    /// </summary>
    // Fully optimised from its first call, as NodeCache.ContinueShowHide: the pass calls it for every node.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    internal static void SetTarget(int slot, Vector2 target)
    {
        ref var r = ref NodeStore.At(slot);
        if (r.Target == target)
        {
            return;
        }

        r.Target = target;
        if (r.Gliding)
        {
            return;
        }

        if (r.MaySleep && MayGlideOnRecord(slot))
        {
            r.Gliding = true;
            Gliders.Add(slot);
        }
        else
        {
            WakeAt(slot);
        }
    }

    /// <summary>Queues this node for the next level of the visibility pass.</summary>
    public void ShowHideCache(NodeBaseScript? calling_node, int show_up, int show_down) =>
        NodeCache.Write(Slot, NodeStore.SlotOf(calling_node), show_up, show_down);

    /// <summary>One step of the breadth-first visibility pass: take the budget, change state, pass the rest on.</summary>
    public void ShowHide(NodeBaseScript? calling_node, int show_up, int show_down) =>
        ShowHide(Slot, NodeStore.SlotOf(calling_node), show_up, show_down);

    /// <inheritdoc cref="ShowHide(NodeBaseScript?, int, int)"/>
    // Fully optimised from its first call, as NodeCache.ContinueShowHide.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    internal static void ShowHide(int slot, int calling, int show_up, int show_down)
    {
        ref var r = ref NodeStore.At(slot);
        var h = r.Hop;
        if (h > 0)
        {
            if (show_up > 0 && h < show_up)
            {
                r.Calling = calling;
                r.Hop = show_up;
            }
            else if (show_up <= 0 && show_down > 0 && h < show_down)
            {
                r.Calling = calling;
                r.Hop = show_down;
            }

            return;
        }

        r.Calling = calling;
        if (show_up > 0 || show_down > 0)
        {
            // The node object is reached only when its state changes.
            if (r.State == STATE.Hidden)
            {
                // The object is left inactive for now: most of a large tree's newly shown nodes wait behind callers
                // that wait themselves, and such a node would only sleep (ActivateWaiting).
                r.State = STATE.ShowWaiting;
                r.Dormant = true;
                ChangeStamp++;
                NodeStore.NoteMoved(slot);
                WidthStamp++;
                WakeNeighbours(slot, ref r);
                DormantDue.Add(slot);
            }
            else if (r.State == STATE.HideWaiting)
            {
                NodeStore.Node(slot).State = STATE.Shown;
            }

            r.Hop = Math.Max(show_up, show_down);
        }
        else
        {
            if (r.State == STATE.Shown)
            {
                // As the state's setter does, without reaching the object when it is awake already.
                r.State = STATE.HideWaiting;
                ChangeStamp++;
                NodeStore.NoteMoved(slot);
                WidthStamp++;
                if (r.MaySleep && !r.Gliding && !r.RenderNode && !r.RenderLine && !r.IsSelected)
                {
                    // Asleep out of view: it hides on its record, its object left asleep (HideOnRecords).
                    r.HidesOnRecord = true;
                    Hiders.Add(slot);
                    _hidesChecked = false;
                }
                else
                {
                    WakeAt(slot);
                }

                WakeNeighbours(slot, ref r);
            }

            r.Hop = 0;
        }

        if (show_up == 0 && show_down == 0 && h == 0)
        {
            return;
        }

        var up = show_up > 0 ? show_up - 1 : show_up;
        if (r.IsConnector && r.Hop > 0)
        {
            // A visible union always shows both spouses.
            up = Math.Max(up, 1);
        }

        var down = show_down > 0 ? show_down - 1 : 0;
        if (r.Up0 >= 0 && r.Up0 != calling)
        {
            NodeCache.Write(r.Up0, slot, up, 0);
        }

        if (r.Up1 >= 0 && r.Up1 != calling)
        {
            NodeCache.Write(r.Up1, slot, up, 0);
        }

        for (var d = 0; d < r.Down.Count; d++)
        {
            var node = r.Down[d];
            if (node != calling)
            {
                NodeCache.Write(node, slot, 0, down);
            }
        }
    }

    /// <summary>Hides this node and everything connected to it at once, depth first; used when a tree is loaded.</summary>
    public void Hide(NodeBaseScript? calling_node, bool forced = false)
    {
        var stack = new Stack<(NodeBaseScript Node, NodeBaseScript? Caller)>();
        stack.Push((this, calling_node));
        while (stack.Count > 0)
        {
            var (node, caller) = stack.Pop();
            if (node.hide_flag || node.State != STATE.Shown)
            {
                continue;
            }

            node.CallingNode = caller;
            if (caller is not null)
            {
                node.TargetPosition = caller.Position;
            }

            node.hide_flag = true;
            if (forced)
            {
                node.UpdateHiding(1);
                node.EnterState(STATE.Hidden);
                node.Owner.SetActive(false);
            }
            else
            {
                node.EnterState(STATE.HideWaiting);
            }

            // Pushed last to first, so that the up-slots and then the down-list are visited in their order.
            for (var i = node.DownlinkCount - 1; i >= 0; i--)
            {
                PushUnlessCaller(node.GetDownlink(i));
            }

            PushUnlessCaller(node.GetUplink(1));
            PushUnlessCaller(node.GetUplink(0));

            void PushUnlessCaller(NodeBaseScript? n)
            {
                if (n is not null && n != caller)
                {
                    stack.Push((n, node));
                }
            }
        }
    }

    /// <summary>Finishes any showing at once.</summary>
    public void ForceShow()
    {
        if (R.GrowsOnRecord)
        {
            TakeBackGrowth(Slot);
        }

        EnterState(STATE.Shown);
        Position = TargetPosition;
        Owner.SetActive(true);
        show_flag = false;
        UpdateShowing(1);
        SetPictureVisible(true);
    }

    /// <summary>Finishes any hiding at once.</summary>
    public void ForceHide()
    {
        if (R.HidesOnRecord)
        {
            EndRecordHide();
        }

        if (R.GrowsOnRecord)
        {
            TakeBackGrowth(Slot);
        }

        EnterState(STATE.Hidden);
        Owner.SetActive(false);
        show_flag = false;
        UpdateHiding(1);
        SetPictureVisible(false);
    }

    /// <summary>The exponential ease-out of the show and hide animations.</summary>
    public static float GetEaseOutExpo(float t) => 1f - MathF.Pow(2f, -10f * t);

    /// <summary>The per-frame state machine: grow in 0.25 s, shrink in 0.5 s, wait for the caller before growing.</summary>
    protected void UpdateState()
    {
        switch (State)
        {
            case STATE.Showing:
                var ts = (Now - state_time) * 4f;
                if (ts < 1f)
                {
                    UpdateShowing(ts);
                }
                else
                {
                    // Shown since the moment it finished growing, not since the frame that saw it: the nodes it called
                    // start from there, so the generations of an unfolding keep to a quarter second each.
                    var grown = state_time + ShowSeconds;
                    UpdateShowing(1);
                    EnterState(STATE.Shown);
                    state_time = SinceThisFrame(grown);
                }

                break;
            case STATE.Hiding:
                var th = (Now - state_time) * 2f;
                if (th < 1f)
                {
                    UpdateHiding(th);
                }
                else
                {
                    UpdateHiding(1);
                    UpdateHidingDone();
                }

                break;
            case STATE.ShowWaiting:
                if (CallingNode is not { } caller)
                {
                    StartShowing(Position, Now);
                }
                else if (caller.State == STATE.Shown)
                {
                    StartShowing(caller.Position, caller.state_time);
                }
                else if (caller.State == STATE.Showing && (Now - caller.state_time) * 4f >= 1f)
                {
                    // The caller finishes growing in this frame but has not stepped yet: it will stand on its target.
                    StartShowing(caller.TargetPosition, caller.state_time + ShowSeconds);
                }

                break;
            case STATE.HideWaiting:
                EnterState(STATE.Hiding);
                StartPosition = Position;
                break;
        }
    }

    // How long a node grows when it appears.
    private const float ShowSeconds = 0.25f;

    /// <summary>
    /// Starts growing out of <paramref name="from"/> as of <paramref name="since"/>, when its caller was done: a moment
    /// within this frame's span counts as it is, an older one (a caller shown long ago) as now.
    /// </summary>
    private void StartShowing(Vector2 from, float since)
    {
        State = STATE.Showing;
        Position = from;
        StartPosition = Position;
        state_time = SinceThisFrame(since);
        UpdateShowing((Now - state_time) * 4f);
        show_flag = false;
    }

    // A moment in the span since the previous frame, or now when it lies before it.
    private float SinceThisFrame(float moment) => SinceThisFrame(Scene, moment, Now);

    private static float SinceThisFrame(Scene scene, float moment, float now) =>
        moment > (float)(scene.Time.Time - StoodFor - scene.Time.DeltaTime) && moment <= now ? moment : now;

    protected void UpdateShowing(float t)
    {
        var full = GetScale(this is NodeConnectorScript);
        if (t >= 1f)
        {
            Position = TargetPosition;
            SetScale(full);
        }
        else if (t <= 0f)
        {
            Position = StartPosition;
            SetScale(0);
        }
        else
        {
            var e = GetEaseOutExpo(t);
            Position = Eased(StartPosition, TargetPosition, e);
            SetScale(full * e);
        }

        SetPictureOpacity(1f);
    }

    protected void UpdateHiding(float t)
    {
        if (CallingNode is { } caller)
        {
            TargetPosition = caller.Position;
        }

        if (t >= 1f)
        {
            Position = TargetPosition;
            SetPictureOpacity(1f);
        }
        else if (t > 0f)
        {
            var e = GetEaseOutExpo(t);
            Position = Eased(StartPosition, TargetPosition, e);
            SetPictureOpacity(1f - e);
        }
    }

    // The hide's end, once the node stands on its caller: it is put away.
    private void UpdateHidingDone()
    {
        Position = TargetPosition;
        SetPictureOpacity(1f);
        EnterState(STATE.Hidden);
        Owner.SetActive(false);
    }

    private static Vector2 Eased(Vector2 start, Vector2 target, float e) => start + ((target - start) * e);

    /// <summary>The glide: a shown node that is not dragged moves half the remaining way each frame.</summary>
    protected void UpdatePosition()
    {
        if (State != STATE.Shown || IsDragging)
        {
            return;
        }

        if (!AtRest(Position, TargetPosition))
        {
            Position = (Position + TargetPosition) / 2f;
        }
    }

    // Where the glide stops: closer than this it moves no more, so a node there may sleep.
    private static bool AtRest(Vector2 position, Vector2 target) => Vector2.DistanceSquared(position, target) < 1e-10f;

    // Far from the origin a float's step is coarser than that distance: the glide's halving then leaves the position as
    // it is, and the node has come as close as it can.
    private static bool GlideEnded(Vector2 position, Vector2 target) => AtRest(position, target) || (position + target) / 2f == position;

    protected void EnterState(STATE state)
    {
        State = state;
        state_time = Now;
    }

    protected void SetPictureVisible(bool visible)
    {
        // Asked every frame; the renderer is only written when the answer changes.
        if (visible != _pictureVisible && SpRenderer is { } sprite)
        {
            sprite.Enabled = visible;
            _pictureVisible = visible;
        }
    }

    /// <summary>
    /// Applies the culling's answer at once: a node made in this frame steps only from the next, and would otherwise be
    /// drawn in full wherever it was made.
    /// </summary>
    internal void ApplyCulling()
    {
        if (R.GrowsOnRecord && (isRenderNode || isRenderLine))
        {
            HandBackGrowth(Slot);
        }

        SetPictureVisible(isRenderNode);
        UpdateCulled();
    }

    /// <summary>Leaves the node's object out of the drawing while neither its picture nor its lines are in view.</summary>
    protected void UpdateCulled()
    {
        var culled = !isRenderNode && !isRenderLine;
        if (culled != _culled)
        {
            _culled = culled;
            Owner.IsCulled = culled;
        }
    }

    /// <summary>Whether the lines must be drawn again: something moved since they were drawn, or they came into view.</summary>
    protected bool LinesOutdated()
    {
        if (_drawnStamp == ChangeStamp && _drawnRenderLine == isRenderLine)
        {
            return false;
        }

        _drawnStamp = ChangeStamp;
        _drawnRenderLine = isRenderLine;
        return true;
    }

    /// <summary>1 ÷ the node's x scale, which turns canvas offsets into the node's local units; 0 while not positive.</summary>
    protected float InverseScale => Owner.LocalScale.X > 0 ? 1f / Owner.LocalScale.X : 0f;

    protected void SetScale(float scale)
    {
        var next = new Vector3(scale, scale, 1);
        if (Owner.LocalScale != next)
        {
            Owner.LocalScale = next;
            ChangeStamp++;
            Wake();
        }
    }

    private void SetPictureOpacity(float opacity)
    {
        if (SpRenderer is { } sprite)
        {
            sprite.Opacity = opacity;
        }
    }

    protected internal override void Update()
    {
        if (Standing)
        {
            return;
        }

        UpdateState();
        UpdatePosition();
    }

    protected internal override void LateUpdate()
    {
        if (Standing)
        {
            return;
        }

        show_flag = false;
        LateStep();

        // At rest, the node has nothing to do until something changes it or a node its lines reach.
        if (_isDragging || UpdateLayout || HasPendingWork)
        {
            return;
        }

        ref var r = ref R;
        if (r.State == STATE.Shown ? GlideEnded(r.Position, r.Target) : WaitsLong(ref r))
        {
            FallAsleep();
        }
        else if (MayGlideOnRecord(Slot))
        {
            // Out of view only the position changes: it goes on from the record (GlideOnRecords).
            r.Gliding = true;
            Gliders.Add(Slot);
            FallAsleep();
        }
    }

    /// <summary>
    /// A shown node out of view, whose glide no one reads before the frame's steps end: not the selection (the cursor
    /// and the camera follow it), and no neighbour it called that is waiting or hiding (such a node starts from or shrinks
    /// into its caller's position during the steps). Its lines are out of view too.
    /// </summary>
    private static bool MayGlideOnRecord(int slot)
    {
        ref var r = ref NodeStore.At(slot);
        return r.State == STATE.Shown && !r.RenderNode && !r.RenderLine && !r.IsSelected && !ReadByNeighbour(slot, onlyObjects: false);
    }

    /// <summary>
    /// Whether a neighbour that <paramref name="slot"/> called is waiting or hiding, and so reads its caller's position
    /// during the steps; with <paramref name="onlyObjects"/>, only one that steps as its object.
    /// </summary>
    private static bool ReadByNeighbour(int slot, bool onlyObjects)
    {
        ref var r = ref NodeStore.At(slot);
        if (Reads(r.Up0) || Reads(r.Up1))
        {
            return true;
        }

        for (var d = 0; d < r.Down.Count; d++)
        {
            if (Reads(r.Down[d]))
            {
                return true;
            }
        }

        return false;

        // A node waiting inactive, or growing on its record, does not step as an object.
        bool Reads(int neighbour) =>
            neighbour >= 0 && NodeStore.At(neighbour) is { State: STATE.ShowWaiting or STATE.HideWaiting or STATE.Hiding } n
            && n.Calling == slot && !(onlyObjects && (n.HidesOnRecord || n.GrowsOnRecord || n.Dormant));
    }

    /// <summary>
    /// One glide step of each node gliding on its record, as <see cref="UpdatePosition"/> takes it, at the end of the
    /// controller's step: after the culling has read this frame's positions, and before any node steps, so whatever reads
    /// a position afterwards reads what the node's own step would have left. A node that came into view, was chosen or
    /// is read by a neighbour goes back to its object, which takes the step itself; one at rest stops.
    /// </summary>
    internal static void GlideOnRecords()
    {
        if (Gliders.Count == 0)
        {
            return;
        }

        _glideRound++;
        var kept = 0;
        for (var i = 0; i < Gliders.Count; i++)
        {
            var slot = Gliders[i];
            ref var r = ref NodeStore.At(slot);
            if (!r.Gliding || r.GlideRound == _glideRound)
            {
                continue;
            }

            r.GlideRound = _glideRound;
            if (!MayGlideOnRecord(slot))
            {
                NodeStore.Node(slot).Wake();
                continue;
            }

            if (!AtRest(r.Position, r.Target))
            {
                var next = (r.Position + r.Target) / 2f;
                if (next != r.Position)
                {
                    r.Position = next;
                    ChangeStamp++;
                    NodeStore.NoteMoved(slot);
                    WakeLinesInView(ref r);
                }
            }

            if (GlideEnded(r.Position, r.Target))
            {
                NodeStore.Node(slot).EndRecordGlide();
                continue;
            }

            Gliders[kept++] = slot;
        }

        Gliders.RemoveRange(kept, Gliders.Count - kept);
    }

    /// <summary>Whether nodes glide or hide on their records, so the tree is not at rest.</summary>
    internal static bool MovesOnRecords =>
        Gliders.Count > 0 || Hiders.Count > 0 || PutAways.Count > 0 || Growers.Count > 0;

    /// <summary>
    /// Before any node steps: after a pass, hands back to their objects the nodes listed to hide on their records whose
    /// position a neighbour's own step reads (a waiting or hiding node it called, still an object), and notes which of
    /// the others step before their callers. Later only a wake hands one back: when it comes into view or is chosen.
    /// Then notes, for each node whose step comes before its caller's, where that caller stands before the steps.
    /// </summary>
    internal static void PrepareRecordHides()
    {
        if (!_hidesChecked)
        {
            _hidesChecked = true;
            foreach (var slot in Hiders)
            {
                if (NodeStore.At(slot).HidesOnRecord && !MayHideOnRecord(slot))
                {
                    NodeStore.Node(slot).Wake();
                }
            }

            ReadBefore.Clear();
            foreach (var slot in Hiders)
            {
                ref var r = ref NodeStore.At(slot);
                ref var m = ref NodeStore.Motion(slot);
                m.ReadsBefore = r.HidesOnRecord && r.Calling >= 0 && m.StepOrder < NodeStore.Motion(r.Calling).StepOrder;
                if (m.ReadsBefore)
                {
                    ReadBefore.Add(slot);
                }
            }
        }

        foreach (var slot in ReadBefore)
        {
            ref var r = ref NodeStore.At(slot);
            if (r.HidesOnRecord)
            {
                NodeStore.Motion(slot).CallerBefore = NodeStore.At(r.Calling).Position;
            }
        }
    }

    /// <summary>
    /// Forgets the nodes that hid on their records, once the pass has finished every animation: each has been handed
    /// back to its object, and the pass lists anew those that hide from now on.
    /// </summary>
    internal static void ClearRecordHides() => Hiders.Clear();

    private static bool MayHideOnRecord(int slot)
    {
        ref var r = ref NodeStore.At(slot);
        return r.State is (STATE.HideWaiting or STATE.Hiding) && !r.RenderNode && !r.RenderLine && !r.IsSelected
            && !ReadByNeighbour(slot, onlyObjects: true);
    }

    /// <summary>
    /// One step of each node hiding on its record, as <see cref="UpdateState"/> takes it, once every object has stepped:
    /// a node reads its caller's position as it stood at the node's own turn in the steps, before the caller's step
    /// when its own comes first, so every position comes out as the objects' steps leave it. A node that ends its hide
    /// goes back to its object to be put away.
    /// </summary>
    internal static void HideOnRecords(float now)
    {
        if (Hiders.Count == 0)
        {
            return;
        }

        _hideRound++;
        var kept = 0;
        for (var i = 0; i < Hiders.Count; i++)
        {
            var slot = Hiders[i];
            if (!NodeStore.At(slot).HidesOnRecord)
            {
                continue;
            }

            // A caller hiding on its record whose step comes first steps first.
            for (var s = slot; NodeStore.Motion(slot).HideRound != _hideRound;)
            {
                HideChain.Push(s);
                var c = NodeStore.At(s).Calling;
                if (c < 0 || !NodeStore.At(c).HidesOnRecord || NodeStore.Motion(c).HideRound == _hideRound
                    || NodeStore.Motion(c).StepOrder > NodeStore.Motion(s).StepOrder)
                {
                    break;
                }

                s = c;
            }

            while (HideChain.TryPop(out var s))
            {
                NodeStore.Motion(s).HideRound = _hideRound;
                HideStep(s, now);
            }

            if (NodeStore.At(slot).HidesOnRecord)
            {
                Hiders[kept++] = slot;
            }
        }

        Hiders.RemoveRange(kept, Hiders.Count - kept);
    }

    private static void HideStep(int slot, float now)
    {
        ref var r = ref NodeStore.At(slot);
        ref var m = ref NodeStore.Motion(slot);
        if (r.State == STATE.HideWaiting)
        {
            // As the state's setter and EnterState do; the node stays in the hide group.
            r.State = STATE.Hiding;
            m.StateTime = now;
            m.Start = r.Position;
            ChangeStamp++;
            NodeStore.NoteMoved(slot);
            WakeNeighbours(slot, ref r);
            return;
        }

        if (r.Calling >= 0 && NodeStore.NodeOrNull(r.Calling) is not null)
        {
            r.Target = m.ReadsBefore ? m.CallerBefore : NodeStore.At(r.Calling).Position;
        }

        var t = (now - m.StateTime) * 2f;
        if (t >= 1f)
        {
            FinishRecordHide(slot, now);
            return;
        }

        if (t > 0f)
        {
            var next = Eased(m.Start, r.Target, GetEaseOutExpo(t));
            if (next != r.Position)
            {
                r.Position = next;
                ChangeStamp++;
                NodeStore.NoteMoved(slot);
                WakeLinesInView(ref r);
            }
        }
    }

    /// <summary>
    /// Ends a hide on the record as <see cref="UpdateHiding"/> and <see cref="UpdateHidingDone"/> would: the node is
    /// hidden, standing on its caller. Its object, asleep and out of the drawing, is put away over the next frames
    /// (<see cref="PutAwayHidden"/>), or at once when anything wakes it. Its picture's opacity was never lowered.
    /// </summary>
    private static void FinishRecordHide(int slot, float now)
    {
        ref var r = ref NodeStore.At(slot);
        r.HidesOnRecord = false;
        r.Position = r.Target;
        r.State = STATE.Hidden;
        NodeStore.Motion(slot).StateTime = now;
        ChangeStamp++;
        NodeStore.NoteMoved(slot);
        WakeNeighbours(slot, ref r);
        r.PutAwayDue = true;
        PutAways.Add(slot);
    }

    /// <summary>How many objects of nodes hidden on their records are put away a frame (tests take fewer).</summary>
    internal static int PutAwaysPerFrame { get; set; } = 2048;

    /// <summary>Puts away the objects of nodes hidden on their records, a few thousand a frame, in the order they hid.</summary>
    internal static void PutAwayHidden()
    {
        var end = Math.Min(PutAways.Count, _putAwayNext + PutAwaysPerFrame);
        for (; _putAwayNext < end; _putAwayNext++)
        {
            var slot = PutAways[_putAwayNext];
            if (NodeStore.At(slot).PutAwayDue)
            {
                NodeStore.Node(slot).PutAway();
            }
        }

        if (_putAwayNext == PutAways.Count)
        {
            PutAways.Clear();
            _putAwayNext = 0;
        }
    }

    // The object stands where the record ends and becomes inactive, as the object's own end of a hide leaves it.
    private void PutAway()
    {
        ref var r = ref R;
        r.PutAwayDue = false;
        _position = r.Position;
        Owner.LocalPosition = new Vector3(r.Position, 0);
        Owner.SetActive(false);
    }

    /// <summary>
    /// The object takes the record's position back, to step from there. Its step reads its caller's position during the
    /// steps: the callers up the line that hide on their records go back to their objects as well.
    /// </summary>
    private void EndRecordHide()
    {
        HandBack(Slot);
        var callers = 0;
        var first = R.Calling;
        for (; first >= 0 && NodeStore.At(first).HidesOnRecord; first = NodeStore.At(first).Calling)
        {
            HandBack(first);
            callers++;
        }

        // The first caller that does not hide: one growing on its record is read from here on by an object.
        if (first >= 0 && NodeStore.At(first).GrowsOnRecord)
        {
            HandBackGrowth(first);
        }

        // Woken once all are handed back, so that no wake goes up the line again.
        for (var c = R.Calling; callers-- > 0; c = NodeStore.At(c).Calling)
        {
            NodeStore.Node(c).Wake();
        }

        static void HandBack(int slot)
        {
            ref var r = ref NodeStore.At(slot);
            var node = NodeStore.Node(slot);
            r.HidesOnRecord = false;
            node._position = r.Position;
            node.Owner.LocalPosition = new Vector3(r.Position, 0);
        }
    }

    // The neighbours whose lines are drawn read the moved end; the others draw theirs again once in view.
    private static void WakeLinesInView(ref NodeRecord r)
    {
        WakeIfInView(r.Up0);
        WakeIfInView(r.Up1);
        for (var d = 0; d < r.Down.Count; d++)
        {
            WakeIfInView(r.Down[d]);
        }

        static void WakeIfInView(int slot)
        {
            if (slot >= 0 && NodeStore.At(slot) is { } n && (n.RenderNode || n.RenderLine))
            {
                WakeAt(slot);
            }
        }
    }

    // The object takes the record's position back, asleep as at the end of a glide of its own, or about to step.
    private void EndRecordGlide()
    {
        ref var r = ref R;
        r.Gliding = false;
        _position = r.Position;
        Owner.LocalPosition = new Vector3(r.Position, 0);
    }

    protected override void OnWoken()
    {
        ref var r = ref R;
        r.MaySleep = false;
        if (r.Gliding)
        {
            EndRecordGlide();
        }

        if (r.HidesOnRecord)
        {
            EndRecordHide();
        }

        // Shown again, chosen or stepped: a hidden object not yet put away is put away first, as it would have been.
        if (r.PutAwayDue)
        {
            PutAway();
        }

        if (r.GrowsOnRecord)
        {
            HandBackGrowth(Slot);
        }
    }

    /// <summary>
    /// Waiting to appear behind a caller that is itself waiting or hidden: the caller needs a quarter second of growing
    /// before it is shown, and its first change of state wakes this node, which is then back in its place for that.
    /// </summary>
    private static bool WaitsLong(ref NodeRecord r) =>
        r.State == STATE.ShowWaiting && r.Calling >= 0 && NodeStore.NodeOrNull(r.Calling) is not null
            && NodeStore.At(r.Calling).State is STATE.ShowWaiting or STATE.Hidden;

    /// <summary>
    /// Work asked for after this frame's step (a dialog closing inside a tween, say): the node stays awake for it.
    /// </summary>
    protected virtual bool HasPendingWork => false;

    // A new node is hidden and out of view until the culling has placed it.
    protected internal override void Awake()
    {
        NodeStore.Motion(Slot).StepOrder = StepOrder;
        _culled = true;
        Owner.IsCulled = true;
    }

    // A hidden node's object is inactive: it sleeps until shown again.
    protected override void OnEnable()
    {
        // Activated asleep for a node growing on its record, it stays listed as waiting inactive until handed back.
        if (_enablingAtRest)
        {
            return;
        }

        ref var r = ref R;
        r.Dormant = false;
        r.MaySleep = false;
        Wake();
    }

    /// <summary>
    /// Activates the objects of the nodes a pass set waiting, once each would do more than sleep: when its caller is no
    /// longer waiting or hidden (<see cref="WaitsLong"/>). Only a change of the caller's state can bring that about, and
    /// it lists the node; called after the pass and at each frame's start, before any node steps, so a node behind a
    /// caller that began to grow is stepping before that caller can be shown.
    /// </summary>
    internal static void ActivateWaiting()
    {
        for (var i = 0; i < DormantDue.Count; i++)
        {
            var slot = DormantDue[i];
            ref var r = ref NodeStore.At(slot);
            if (!r.Dormant || r.GrowsOnRecord || WaitsLong(ref r))
            {
                continue;
            }

            var node = NodeStore.Node(slot);
            if (MayGrowOnRecord(slot, node))
            {
                // Out of view it waits and grows on its record, its object not stepping (GrowOnRecords, ActivateGrowing).
                r.GrowsOnRecord = true;
                ref var m = ref NodeStore.Motion(slot);
                NodeStore.Growth(slot).Scale = node.Owner.LocalScale;
                NodeStore.Growth(slot).ReadsBefore = r.Calling >= 0 && m.StepOrder < NodeStore.Motion(r.Calling).StepOrder;
                Growers.Add(slot);
                GrowInactive.Add(slot);
                if (NodeStore.Growth(slot).ReadsBefore)
                {
                    GrowReadBefore.Add(slot);
                }

                continue;
            }

            // Cleared here, not only by OnEnable: a node made while the tree is open has an active object already.
            r.Dormant = false;
            node.Wake();
            node.Owner.SetActive(true);

            // Its step reads its caller: one growing on its record goes back to its object.
            var caller = NodeStore.At(slot).Calling;
            if (caller >= 0 && NodeStore.At(caller).GrowsOnRecord)
            {
                HandBackGrowth(caller);
            }
        }

        DormantDue.Clear();
    }

    /// <summary>
    /// A node about to leave its inactive wait that may wait and grow on its record: out of view, not chosen, its object
    /// inactive and not to be put away, and no neighbour stepping as an object reads it.
    /// </summary>
    private static bool MayGrowOnRecord(int slot, NodeBaseScript node)
    {
        ref var r = ref NodeStore.At(slot);
        return r.State == STATE.ShowWaiting && !r.RenderNode && !r.RenderLine && !r.IsSelected && !r.PutAwayDue
            && !r.HidesOnRecord && !r.Gliding && !node.Owner.ActiveSelf && !ReadByNeighbour(slot, onlyObjects: true);
    }

    /// <summary>
    /// Before any node steps: notes, for each node waiting on its record whose step comes before its caller's, how that
    /// caller stands before the steps.
    /// </summary>
    internal static void PrepareRecordGrows()
    {
        var kept = 0;
        for (var i = 0; i < GrowReadBefore.Count; i++)
        {
            var slot = GrowReadBefore[i];
            ref var r = ref NodeStore.At(slot);
            if (!r.GrowsOnRecord || r.State != STATE.ShowWaiting)
            {
                // Growing, it reads its caller no more.
                continue;
            }

            ref var g = ref NodeStore.Growth(slot);
            ref var c = ref NodeStore.At(r.Calling);
            g.CallerState = c.State;
            g.CallerPosition = c.Position;
            g.CallerTarget = c.Target;
            g.CallerTime = NodeStore.Motion(r.Calling).StateTime;
            GrowReadBefore[kept++] = slot;
        }

        GrowReadBefore.RemoveRange(kept, GrowReadBefore.Count - kept);
    }

    /// <summary>
    /// One step of each node waiting or growing on its record, as <see cref="UpdateState"/> takes it, once every object
    /// has stepped: a waiting node reads its caller as it stood at the node's own turn in the steps. A node that is
    /// shown has its object activated, asleep at rest as its own steps would have left it.
    /// </summary>
    internal static void GrowOnRecords(Scene scene)
    {
        if (Growers.Count == 0)
        {
            return;
        }

        var now = NodeTime(scene);
        _growRound++;
        var kept = 0;
        for (var i = 0; i < Growers.Count; i++)
        {
            var slot = Growers[i];
            if (!Growing(slot))
            {
                continue;
            }

            // A waiting node's caller growing on its record whose step comes first steps first.
            for (var s = slot; NodeStore.Growth(s).Round != _growRound;)
            {
                GrowChain.Push(s);
                ref var rs = ref NodeStore.At(s);
                var c = rs.Calling;
                if (rs.State != STATE.ShowWaiting || c < 0 || !Growing(c) || NodeStore.Growth(c).Round == _growRound
                    || NodeStore.Motion(c).StepOrder > NodeStore.Motion(s).StepOrder)
                {
                    break;
                }

                s = c;
            }

            while (GrowChain.TryPop(out var s))
            {
                NodeStore.Growth(s).Round = _growRound;
                GrowStep(scene, s, now);
            }

            ref var g = ref NodeStore.Growth(slot);
            if (Growing(slot) && g.Kept != _growRound)
            {
                g.Kept = _growRound;
                Growers[kept++] = slot;
            }
        }

        Growers.RemoveRange(kept, Growers.Count - kept);

        static bool Growing(int slot) => NodeStore.At(slot).GrowsOnRecord;
    }

    private static void GrowStep(Scene scene, int slot, float now)
    {
        ref var r = ref NodeStore.At(slot);
        ref var m = ref NodeStore.Motion(slot);
        if (r.State == STATE.ShowWaiting)
        {
            // As StartShowing, out of what the caller shows at this node's turn.
            Vector2 from;
            float since;
            var c = r.Calling;
            if (c < 0 || NodeStore.NodeOrNull(c) is null)
            {
                (from, since) = (r.Position, now);
            }
            else
            {
                var (state, position, target, time) = NodeStore.Growth(slot).ReadsBefore
                    ? (NodeStore.Growth(slot).CallerState, NodeStore.Growth(slot).CallerPosition, NodeStore.Growth(slot).CallerTarget, NodeStore.Growth(slot).CallerTime)
                    : (NodeStore.At(c).State, NodeStore.At(c).Position, NodeStore.At(c).Target, NodeStore.Motion(c).StateTime);
                if (state == STATE.Shown)
                {
                    (from, since) = (position, time);
                }
                else if (state == STATE.Showing && (now - time) * 4f >= 1f)
                {
                    (from, since) = (target, time + ShowSeconds);
                }
                else
                {
                    return;
                }
            }

            SetRecordState(slot, STATE.Showing);
            SetRecordPosition(slot, from);
            m.Start = r.Position;
            m.StateTime = SinceThisFrame(scene, since, now);
            GrowShowing(slot, (now - m.StateTime) * 4f);
            return;
        }

        var ts = (now - m.StateTime) * 4f;
        if (ts < 1f)
        {
            GrowShowing(slot, ts);
            return;
        }

        // As the object's end of growing and its glide after it, which finds it at rest on its target.
        var grown = m.StateTime + ShowSeconds;
        GrowShowing(slot, 1);
        SetRecordState(slot, STATE.Shown);
        m.StateTime = SinceThisFrame(scene, grown, now);
        if (!AtRest(r.Position, r.Target))
        {
            SetRecordPosition(slot, (r.Position + r.Target) / 2f);
        }

        if (GlideEnded(r.Position, r.Target))
        {
            ActivateAtRest(slot);
        }
        else
        {
            HandBackGrowth(slot);
        }
    }

    /// <summary>
    /// Hands a node grown on its record to its object, active and asleep as its own steps would have left it at rest:
    /// out of the drawing, its picture hidden, its label to be read when it steps again.
    /// </summary>
    private static void ActivateAtRest(int slot)
    {
        var node = NodeStore.Node(slot);
        if (!node.Owner.ActiveSelf)
        {
            node.EnableAsleep();
        }

        TakeBackGrowth(slot);
        NodeStore.At(slot).MaySleep = node.IsAsleep;
    }

    /// <summary>
    /// Activates the objects of nodes growing on their records, as many a frame as are put away, in the order they
    /// began: asleep and out of the drawing, the record still stepping for them, so that few are left to activate as
    /// each generation is shown.
    /// </summary>
    internal static void ActivateGrowing()
    {
        var end = Math.Min(GrowInactive.Count, _growInactiveNext + PutAwaysPerFrame);
        for (; _growInactiveNext < end; _growInactiveNext++)
        {
            var slot = GrowInactive[_growInactiveNext];
            if (NodeStore.At(slot).GrowsOnRecord && NodeStore.Node(slot) is { Owner.ActiveSelf: false } node)
            {
                node.EnableAsleep();
            }
        }

        if (_growInactiveNext == GrowInactive.Count)
        {
            GrowInactive.Clear();
            _growInactiveNext = 0;
        }
    }

    // The object becomes active asleep, out of the drawing, its picture hidden, its label to be read when it steps.
    private void EnableAsleep()
    {
        Sleep();
        _enablingAtRest = true;
        try
        {
            Owner.SetActive(true);
        }
        finally
        {
            _enablingAtRest = false;
        }

        SetPictureVisible(isRenderNode);
        UpdateCulled();
    }

    // As UpdateShowing on the record; the picture's opacity is set as the object is handed back.
    private static void GrowShowing(int slot, float t)
    {
        ref var r = ref NodeStore.At(slot);
        ref var m = ref NodeStore.Motion(slot);
        var full = GetScale(r.IsConnector);
        float scale;
        if (t >= 1f)
        {
            SetRecordPosition(slot, r.Target);
            scale = full;
        }
        else if (t <= 0f)
        {
            SetRecordPosition(slot, m.Start);
            scale = 0;
        }
        else
        {
            var e = GetEaseOutExpo(t);
            SetRecordPosition(slot, Eased(m.Start, r.Target, e));
            scale = full * e;
        }

        var next = new Vector3(scale, scale, 1);
        if (NodeStore.Growth(slot).Scale != next)
        {
            NodeStore.Growth(slot).Scale = next;
            ChangeStamp++;
        }
    }

    // As the state's setter does; the node stays in the show group.
    private static void SetRecordState(int slot, STATE state)
    {
        ref var r = ref NodeStore.At(slot);
        r.State = state;
        ChangeStamp++;
        NodeStore.NoteMoved(slot);
        WakeNeighbours(slot, ref r);
    }

    private static void SetRecordPosition(int slot, Vector2 position)
    {
        ref var r = ref NodeStore.At(slot);
        if (position != r.Position)
        {
            r.Position = position;
            ChangeStamp++;
            NodeStore.NoteMoved(slot);
            WakeLinesInView(ref r);
        }
    }

    /// <summary>Before a pass, which finishes on their objects the growths under way: the records' list is forgotten.</summary>
    internal static void ClearRecordGrows()
    {
        Growers.Clear();
        GrowReadBefore.Clear();
        GrowInactive.Clear();
        _growInactiveNext = 0;
    }

    /// <summary>
    /// The object takes the node back from its record, active and in the state its own steps would have left it; a
    /// waiting node's step reads its caller, so a caller growing on its record goes back to its object as well.
    /// </summary>
    private static void HandBackGrowth(int slot)
    {
        for (var s = slot; s >= 0 && NodeStore.At(s).GrowsOnRecord;)
        {
            var reads = NodeStore.At(s).State == STATE.ShowWaiting;
            var caller = NodeStore.At(s).Calling;
            TakeBackGrowth(s);
            var node = NodeStore.Node(s);
            node.Wake();
            node.Owner.SetActive(true);
            s = reads ? caller : NodeStore.None;
        }
    }

    // The object stands where the record has it, at the scale and opacity its own steps would have left.
    private static void TakeBackGrowth(int slot)
    {
        ref var r = ref NodeStore.At(slot);
        var node = NodeStore.Node(slot);
        r.GrowsOnRecord = false;
        r.Dormant = false;
        node._position = r.Position;
        node.Owner.LocalPosition = new Vector3(r.Position, 0);
        node.Owner.LocalScale = NodeStore.Growth(slot).Scale;
        if (r.State != STATE.ShowWaiting)
        {
            node.SetPictureOpacity(1f);
        }
    }

    // The record goes back to the store; should anything still ask the destroyed node, it reads an empty one.
    protected override void OnDestroy()
    {
        NodeStore.Release(Slot);
        Slot = NodeStore.Dead;
    }

    protected override void OnDisable() => FallAsleep();

    private void FallAsleep()
    {
        R.MaySleep = true;
        Sleep();
    }

    /// <summary>Wakes the node in <paramref name="slot"/>, reaching its object only when it may be asleep.</summary>
    internal static void WakeAt(int slot)
    {
        // A hidden node asleep has been disabled, and a node waiting inactive is not enabled yet: either is woken when
        // it is enabled, and until then it would not step anyway.
        // A node hiding on its record follows its caller there; it is not out of view for long enough to need its object.
        ref var r = ref NodeStore.At(slot);
        if (r.MaySleep && !r.Dormant && !r.HidesOnRecord && r.State != STATE.Hidden)
        {
            r.MaySleep = false;
            NodeStore.Node(slot).Wake();
        }
    }

    /// <summary>The node's own after-frame work (its lines), before it may fall asleep.</summary>
    protected virtual void LateStep()
    {
    }

    /// <summary>Wakes every node, for changes that reach them all (links, layout, labels); a hidden one wakes when shown.</summary>
    public static void WakeAll()
    {
        foreach (var slot in Hiders)
        {
            if (NodeStore.At(slot).HidesOnRecord)
            {
                NodeStore.Node(slot).Wake();
            }
        }

        foreach (var slot in NodePersonScript.list.Slots)
        {
            WakeAt(slot);
        }

        foreach (var slot in NodeConnectorScript.list.Slots)
        {
            WakeAt(slot);
        }
    }

    /// <summary>Wakes this node and its neighbours, whose lines may end at it.</summary>
    private void WakeWithLines()
    {
        ref var r = ref R;
        r.MaySleep = false;
        Wake();
        WakeNeighbours(Slot, ref r);
    }

    /// <summary>After a change of <paramref name="slot"/>'s state: wakes its neighbours, and lists those waiting inactive on it.</summary>
    private static void WakeNeighbours(int slot, ref NodeRecord r)
    {
        if (r.Up0 >= 0)
        {
            WakeNeighbour(r.Up0, slot);
        }

        if (r.Up1 >= 0)
        {
            WakeNeighbour(r.Up1, slot);
        }

        for (var d = 0; d < r.Down.Count; d++)
        {
            WakeNeighbour(r.Down[d], slot);
        }

        // A shown neighbour out of view has nothing to do about it: its lines are drawn again once in view, and whatever
        // it reads of this node it reads when it steps (GlideOnRecords checks every frame what its glide may read).
        static void WakeNeighbour(int neighbour, int changed)
        {
            ref var n = ref NodeStore.At(neighbour);
            if (!n.Dormant)
            {
                if (n.State != STATE.Shown || n.RenderNode || n.RenderLine)
                {
                    WakeAt(neighbour);
                }
            }
            else if (n.Calling == changed)
            {
                DormantDue.Add(neighbour);
            }
        }
    }

    private static void Flag(NodeBaseScript start, Func<NodeBaseScript, IEnumerable<NodeBaseScript>> next)
    {
        var stack = new Stack<NodeBaseScript>();
        stack.Push(start);
        while (stack.Count > 0)
        {
            var node = stack.Pop();
            if (node.flag)
            {
                continue;
            }

            node.flag = true;
            foreach (var n in next(node))
            {
                stack.Push(n);
            }
        }
    }

    private IEnumerable<NodeBaseScript> Uplinks()
    {
        if (GetUplink(0) is { } a)
        {
            yield return a;
        }

        if (GetUplink(1) is { } b)
        {
            yield return b;
        }
    }

    private NodeBaseScript[] Downlinks() => Array.ConvertAll(R.Down.ToArray(), NodeStore.Node);
}
