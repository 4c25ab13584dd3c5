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

    private readonly NodeBaseScript?[] _uplink = new NodeBaseScript?[2];
    private readonly List<NodeBaseScript> _downlink = [];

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
    public static bool UpdateNode { get; set; }

    /// <summary>The vertical layout option.</summary>
    public static bool LayoutVertical { get; set; }

    /// <summary>One-frame request to lay out every name label again.</summary>
    public static bool UpdateLayout { get; set; }

    public SpriteRenderer? SpRenderer { get; protected set; }

    public LineRenderer? line { get; protected set; }

    /// <summary>Guids of the up-slot nodes as read from the tree file; used only while loading.</summary>
    public int[] uplink_guid { get; } = [-1, -1];

    /// <summary>This node's place in each up-slot node's down-list, as read from the tree file.</summary>
    public int[] uplink_index { get; } = [-1, -1];

    public int Guid { get; protected set; }

    /// <summary>For connectors bit 0 is the marital status; for persons it carries no meaning.</summary>
    public int Type { get; protected set; }

    public bool isRenderNode { get; set; }

    public bool isRenderLine { get; set; }

    public bool IsSelected { get; set; }

    public bool IsDragging { get; set; }

    public STATE State { get; protected internal set; } = STATE.Hidden;

    /// <summary>Seconds since start when the state was last entered.</summary>
    public float state_time { get; set; }

    public bool show_flag { get; set; }

    public bool hide_flag { get; set; }

    public bool pos_flag { get; set; }

    /// <summary>Remaining generation budget in the visibility pass; −1 = not yet visited.</summary>
    public int hop_num { get; set; } = -1;

    /// <summary>The node from which the last visibility pass reached this one.</summary>
    public NodeBaseScript? CallingNode { get; set; }

    /// <summary>Mark used by descendant searches.</summary>
    public bool flag { get; set; }

    public float UplinkWidthCache { get; set; } = WidthUnset;

    public float DownlinkWidthCache { get; set; } = WidthUnset;

    public Vector2 TargetPosition { get; set; }

    public Vector2 StartPosition { get; private protected set; }

    /// <summary>The node object's local position; z stays 0.</summary>
    public Vector2 Position
    {
        get => new(Owner.LocalPosition.X, Owner.LocalPosition.Y);
        set => Owner.LocalPosition = new Vector3(value, 0);
    }

    public bool isHidden => State == STATE.Hidden;

    public bool isShown => State == STATE.Shown;

    public bool isShowing => State == STATE.Showing;

    public bool isHiding => State == STATE.Hiding;

    public bool isShowWaiting => State == STATE.ShowWaiting;

    public bool isHideWaiting => State == STATE.HideWaiting;

    public bool isVisible => State is STATE.Shown or STATE.Showing or STATE.Hiding or STATE.HideWaiting;

    public bool isShowGroup => State is STATE.Shown or STATE.Showing or STATE.ShowWaiting;

    public bool isHideGroup => State is STATE.Hidden or STATE.Hiding or STATE.HideWaiting;

    public int StateAsNumber => (int)State;

    public int UplinkCount => (_uplink[0] is null ? 0 : 1) + (_uplink[1] is null ? 0 : 1);

    public int DownlinkCount => _downlink.Count;

    public int[] UplinkGuid => uplink_guid;

    public int[] UplinkIndex => uplink_index;

    /// <summary>The node's full display scale.</summary>
    public static float GetScale(bool is_connector) => is_connector ? 0.45f : LayoutVertical ? 0.4f : 0.5f;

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
        var slot = node._uplink[0] is null ? 0 : node._uplink[1] is null ? 1 : -1;
        if (slot < 0)
        {
            return;
        }

        node._uplink[slot] = this;
        _downlink.Add(node);
        UpdateNode = true;
    }

    /// <summary>Empties up-slot <paramref name="i"/>, taking this node out of that node's down-list.</summary>
    public void RemoveUplink(int i)
    {
        if (i is not (0 or 1) || _uplink[i] is not { } up)
        {
            return;
        }

        up._downlink.Remove(this);
        _uplink[i] = null;
        UpdateNode = true;
    }

    /// <summary>Cuts every link of this node, up and down.</summary>
    public void RemoveAll()
    {
        RemoveUplink(0);
        RemoveUplink(1);
        foreach (var down in _downlink)
        {
            for (var s = 0; s < 2; s++)
            {
                if (down._uplink[s] == this)
                {
                    down._uplink[s] = null;
                }
            }
        }

        _downlink.Clear();
        UpdateNode = true;
    }

    /// <summary>Moves <paramref name="node"/> to place <paramref name="order"/> of the down-list (counted after its removal).</summary>
    public void InsertDownlink(NodeBaseScript? node, int order)
    {
        if (node is null || order < 0 || order >= _downlink.Count || !_downlink.Remove(node))
        {
            return;
        }

        _downlink.Insert(order, node);
        UpdateNode = true;
    }

    public void SwapUplink()
    {
        (_uplink[0], _uplink[1]) = (_uplink[1], _uplink[0]);
        UpdateNode = true;
    }

    public NodeBaseScript? GetUplink(int i) => i is 0 or 1 ? _uplink[i] : null;

    public NodeBaseScript? GetDownlink(int i) => i >= 0 && i < _downlink.Count ? _downlink[i] : null;

    public int GetDownlinkIndex(NodeBaseScript node) => _downlink.IndexOf(node);

    public bool HasDownlink(NodeBaseScript node) => _downlink.Contains(node);

    /// <summary>Whether <paramref name="target"/> lies anywhere below this node, following down-lists.</summary>
    public bool HasDownlinkRecursive(NodeBaseScript target)
    {
        // Walked with an explicit stack so that deep families cannot overflow the call stack.
        var seen = new HashSet<NodeBaseScript>();
        var stack = new Stack<NodeBaseScript>();
        stack.Push(this);
        while (stack.Count > 0)
        {
            var node = stack.Pop();
            foreach (var down in node._downlink)
            {
                if (down == target)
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

    /// <summary>The stored place of this node under <paramref name="node"/>, or −1 when it is in neither up-slot.</summary>
    public int GetUplinkIndex(NodeBaseScript node) =>
        _uplink[0] == node ? uplink_index[0] : _uplink[1] == node ? uplink_index[1] : -1;

    /// <summary>Restores the stored order of the down-list after loading.</summary>
    public void SortDownlink()
    {
        var ordered = _downlink.OrderBy(n => n.GetUplinkIndex(this)).ToList();
        _downlink.Clear();
        _downlink.AddRange(ordered);
    }

    public void ClearFlag()
    {
        show_flag = false;
        hide_flag = false;
        pos_flag = false;
        hop_num = -1;
    }

    /// <summary>Marks this node and everything below it.</summary>
    public void FlagDownlink() => Flag(this, static n => n._downlink);

    /// <summary>Marks this node and everything above it.</summary>
    public void FlagUplink() => Flag(this, static n => n._uplink.OfType<NodeBaseScript>());

    protected internal override void LateUpdate() => show_flag = false;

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
}
