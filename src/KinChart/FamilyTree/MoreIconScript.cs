/*
 * Places one indicator beside a family node and draws a short pointer line back towards it.
 * MoreScript's pool hands it a node and a side through Show and takes it back through Hide; both
 * leave the renderers off. Update then glides the indicator out from the node to its offset and
 * rebuilds the line in each step. IsIdle repeats Update's arithmetic without writing anything, so
 * a change to one must be made in the other.
 */
using System.Numerics;
using KinChart.Engine;
using KinChart.Engine.Rendering;

namespace KinChart.FamilyTree;

/// <summary>One hidden-branch indicator: a dot beside a node on the side where more family is hidden, with a pointer line.</summary>
public sealed class MoreIconScript : Component, IIdleCheck
{
    /// <summary>
    /// Indexed by the TYPE value, as are the two tables below, so entries must keep the order of
    /// the enum's numbers from 0 to 5.
    /// </summary>
    private static readonly Vector2[] Offsets = [new(0, 0.4f), new(0, -0.75f), new(0.4f, -0.1f), new(-0.4f, -0.1f), new(-0.06f, 0.4f), new(0.06f, 0.4f)];
    private static readonly Vector2[] OffsetsVertical = [new(0, 0.33f), new(0, -1.6f), new(0.28f, -0.1f), new(-0.28f, -0.1f), new(-0.06f, 0.35f), new(0.06f, 0.35f)];
    private static readonly Vector2[] TargetOffsets = [new(0, 0), new(0, 0), new(0, -0.1f), new(0, -0.1f), new(-0.06f, 0), new(0.06f, 0)];

    public enum TYPE
    {
        NONE = -1,
        UP = 0,
        DOWN = 1,
        RIGHT = 2,
        LEFT = 3,
        UP_L = 4,
        UP_R = 5,
    }

    public NodeBaseScript? link_node { get; private set; }

    public TYPE type { get; private set; } = TYPE.NONE;

    public SpriteRenderer? sprite { get; set; }

    public LineRenderer? line { get; set; }

    /// <summary>Marked for removal by the indicator pool's reserve-and-commit.</summary>
    public bool RemoveReserve { get; set; }

    /// <summary>
    /// NONE is -1 and would throw as an index; Update and IsIdle return before reaching here with
    /// it.
    /// </summary>
    public static Vector2 OffsetOf(TYPE type, bool vertical) => (vertical ? OffsetsVertical : Offsets)[(int)type];

    public static Vector2 TargetOffsetOf(TYPE type) => TargetOffsets[(int)type];

    public bool IsEqual(NodeBaseScript link, TYPE t) => Owner.ActiveSelf && link_node == link && type == t;

    /// <summary>
    /// An active indicator is left as it is, so it must be hidden before it can mark another node.
    /// </summary>
    public void Show(NodeBaseScript link, TYPE t)
    {
        if (Owner.ActiveSelf)
        {
            return;
        }

        link_node = link;
        type = t;
        Owner.SetActive(true);
        SetRenderers(false);
    }

    public void Hide()
    {
        if (!Owner.ActiveSelf)
        {
            return;
        }

        // Both halves of the pool's lookup key are cleared here, so RemoveCommit removes its entry
        // before calling Hide.
        link_node = null;
        type = TYPE.NONE;
        Owner.SetActive(false);
        SetRenderers(false);
        RemoveReserve = false;
    }

    protected internal override void Update()
    {
        if (link_node is not { } node || type == TYPE.NONE)
        {
            return;
        }

        if (!node.isShown || !node.isRenderNode)
        {
            SetRenderers(false);
            return;
        }

        var nodePosition = new Vector3(node.Position, 0);
        // A disabled sprite means the indicator is just appearing, so it starts on the node
        // instead of where it last stood.
        if (sprite is { Enabled: false })
        {
            SetRenderers(true);
            Owner.LocalPosition = nodePosition;
        }

        var goal = nodePosition + new Vector3(OffsetOf(type, NodeBaseScript.LayoutVertical), 0);
        // Halves the remaining way each step: for UP in the horizontal layout, y above the node
        // runs 0.2, 0.3, 0.35 towards 0.4.
        var p = (Owner.LocalPosition + goal) / 2f;
        Owner.LocalPosition = new Vector3(p.X, p.Y, Owner.LocalPosition.Z / 2f);
        if (line is { } l)
        {
            // The line's points are local to the indicator, hence the division by scale: resting
            // 0.4 above the node at scale 0.5, the end is y = -0.8.
            var end = node.Position + TargetOffsetOf(type) - new Vector2(Owner.LocalPosition.X, Owner.LocalPosition.Y);
            var scale = Owner.LocalScale.X > 0 ? Owner.LocalScale.X : 1f;
            l.Positions.Clear();
            l.Positions.Add(Vector3.Zero);
            l.Positions.Add(new Vector3(end / scale, 0));
        }
    }

    /// <summary>The step would change nothing: the indicator stands where its glide ends and its line is drawn to match.</summary>
    public bool IsIdle
    {
        get
        {
            if (link_node is not { } node || type == TYPE.NONE)
            {
                return true;
            }

            if (!node.isShown || !node.isRenderNode)
            {
                return sprite is not { Enabled: true } && line is not { Enabled: true };
            }

            if (sprite is { Enabled: false })
            {
                return false;
            }

            var goal = new Vector3(node.Position + OffsetOf(type, NodeBaseScript.LayoutVertical), 0);
            var p = (Owner.LocalPosition + goal) / 2f;
            // Compared exactly, so the glide counts as ended only when another halving gives the
            // same floats.
            if (new Vector3(p.X, p.Y, Owner.LocalPosition.Z / 2f) != Owner.LocalPosition)
            {
                return false;
            }

            if (line is not { } l)
            {
                return true;
            }

            var end = node.Position + TargetOffsetOf(type) - new Vector2(Owner.LocalPosition.X, Owner.LocalPosition.Y);
            var scale = Owner.LocalScale.X > 0 ? Owner.LocalScale.X : 1f;
            return l.Positions.Count == 2 && l.Positions[0] == Vector3.Zero && l.Positions[1] == new Vector3(end / scale, 0);
        }
    }

    private void SetRenderers(bool on)
    {
        if (sprite is not null)
        {
            sprite.Enabled = on;
        }

        if (line is not null)
        {
            line.Enabled = on;
        }
    }
}
