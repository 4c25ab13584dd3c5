using System.Numerics;
using KinChart.Engine;
using KinChart.Engine.Input;

namespace KinChart.FamilyTree;

/// <summary>The tree screen's gestures on the primary pointer, and the reordering of nodes dropped after a drag.</summary>
public sealed partial class ManagerScript
{
    /// <summary>Seconds a press may stay on a node before it becomes a drag.</summary>
    public const float LongPressSeconds = 0.5f;

    /// <summary>Screen pixels a press may wander before it becomes a drag.</summary>
    public const float DragStartPixels = 64f;

    /// <summary>Squared canvas distance within which a press hits a node (a radius of 0.7).</summary>
    public const float HitDistanceSquared = 0.49f;

    private SceneObject? hit_obj;
    private Vector2 touch_pos0;
    private float touch_t0;
    private Vector2 touch_pos_prev;

    /// <summary>0 idle, 1 pressed on a node, 2 dragging a node, 3 panning, 4 waiting for the menu or edit dialog to close.</summary>
    public int touch_state { get; private set; }

    public NodeBaseScript? DraggingNode { get; private set; }

    /// <summary>True when the interface has the keyboard or the pointer (mouse or first finger) is over one of its controls.</summary>
    public bool isTouchUI()
    {
        var input = Scene.Input;
        return input.FocusedControl is not null || input.PointerOverUi;
    }

    private void UpdateTouch()
    {
        var input = Scene.Input;
        var touches = input.Touches.Count;
        var released = input.PointerUp && touches <= 1;
        switch (touch_state)
        {
            case 0:
                if (input.PointerDown && touches <= 1 && !isTouchUI())
                {
                    Press(input);
                }
                else if (input.SecondaryDown && touches == 0 && !isTouchUI())
                {
                    SecondaryPress();
                }

                break;
            case 1:
                if (!released)
                {
                    Pressed(input);
                }
                else
                {
                    Tap();
                }

                break;
            case 2:
                if (input.PointerHeld && !input.PointerUp && touches <= 1)
                {
                    Drag();
                }
                else
                {
                    Drop();
                }

                break;
            case 3:
                if (input.PointerHeld && !input.PointerUp && touches <= 1)
                {
                    Pan();
                }
                else
                {
                    touch_state = 0;
                }

                break;
            case 4:
                if (!Screens.IsMenuOrEditShown())
                {
                    touch_state = 0;
                }

                break;
        }
    }

    private void Press(InputState input)
    {
        touch_t0 = Now;
        touch_pos0 = input.PointerPosition;
        touch_pos_prev = Cam.InputPosition;
        hit_obj = HitTest(touch_pos_prev)?.Owner;
        touch_state = hit_obj is not null && !Screens.IsPictureExportShown() ? 1 : 3;
    }

    /// <summary>The shown node nearest to <paramref name="point"/> within the hit radius; persons first, a tie keeps the first.</summary>
    public NodeBaseScript? HitTest(Vector2 point)
    {
        NodeBaseScript? best = null;
        var bestDistance = HitDistanceSquared;
        Nearest(NodePersonScript.list.Slots);
        Nearest(NodeConnectorScript.list.Slots);
        return best;

        // Read on the records: only a node nearer than the best so far is reached as an object.
        void Nearest(ReadOnlySpan<int> slots)
        {
            foreach (var slot in slots)
            {
                ref var r = ref NodeStore.At(slot);
                if (r.State != NodeBaseScript.STATE.Shown)
                {
                    continue;
                }

                var d = Vector2.DistanceSquared(r.Position, point);
                if (d < bestDistance && NodeStore.Node(slot) is { Owner.ActiveInHierarchy: true } node)
                {
                    bestDistance = d;
                    best = node;
                }
            }
        }
    }

    private void Pressed(InputState input)
    {
        if (!input.PointerHeld)
        {
            touch_state = 0;
            return;
        }

        var moved = Vector2.Distance(input.PointerPosition, touch_pos0) > DragStartPixels;
        if (Now - touch_t0 <= LongPressSeconds && !moved)
        {
            return;
        }

        if (Screens.OpLock())
        {
            touch_state = 3;
            return;
        }

        touch_state = 2;
        if (HitNode() is { } node)
        {
            CursorDragging.Position = new Vector3(node.Position, 0);
            CursorDragging.IsActive = true;
        }
    }

    private void Tap()
    {
        touch_state = 0;
        switch (HitNode())
        {
            case NodeConnectorScript connector:
                if (Screens.OpLock())
                {
                    LockIcon.Animation();
                }
                else
                {
                    connector.FlipMaritalStatus();
                    SaveUserData(false);
                }

                break;
            case NodePersonScript person:
                Cam.TargetPosition = person.Position;
                if (person != _select_node)
                {
                    SelectedNode = person;
                }
                else
                {
                    OpenPersonMenu();
                }

                break;
        }
    }

    /// <summary>The right button on a person selects it and opens its menu at once; anywhere else it does nothing.</summary>
    private void SecondaryPress()
    {
        if (HitTest(Cam.InputPosition) is NodePersonScript person && !Screens.IsPictureExportShown())
        {
            Cam.TargetPosition = person.Position;
            SelectedNode = person;
            OpenPersonMenu();
        }
    }

    /// <summary>The person menu on the selection; under the edit lock, which offers no menu, the read-only edit dialog.</summary>
    private void OpenPersonMenu()
    {
        if (Screens.OpLock())
        {
            OpenEditDialog();
        }
        else if (Screens.ShowPersonMenu())
        {
            // The zoom is saved here and nowhere else: the camera keeps one value, and every way out of the
            // menu or the edit dialog brings it back, so a second save would lose the view before the tap.
            Cam.PushTargetSize();
            Cam.TargetSizeNarrow = 2.6f;
            touch_state = 4;
        }
    }

    /// <summary>The edit dialog of the selection (read-only under the edit lock); its close brings the zoom back.</summary>
    private void OpenEditDialog()
    {
        if (Screens.ShowEditDialog())
        {
            Cam.PushTargetSize();
            touch_state = 4;
        }
    }

    private void Drag()
    {
        if (HitNode() is not { } node)
        {
            return;
        }

        DraggingNode = node;
        var p = Cam.InputPosition;
        node.Position += p - touch_pos_prev;
        node.IsDragging = true;
        CursorDragging.Position = new Vector3(node.Position, 0);
        touch_pos_prev = p;
    }

    /// <summary>
    /// Puts the dragged node into its new place and saves at once: a reorder or a moved lone node that waited for
    /// some later save was lost whenever the app ended first.
    /// </summary>
    private void Drop()
    {
        // Where the node lands depends on who is shown.
        FinishPass();
        if (DraggingNode is { } node)
        {
            if (node.UplinkCount == 0 && node.DownlinkCount == 0)
            {
                History.Touch(node);
                node.TargetPosition = node.Position;
                SaveUserData(false);
            }
            else if (!Screens.OpLock())
            {
                ExchangeBrother(node);
                if (node is NodeConnectorScript)
                {
                    ExchangeParent(node);
                }

                SaveUserData(false);
            }
            else
            {
                LockIcon.Animation();
            }

            node.IsDragging = false;
            DraggingNode = null;
        }

        touch_state = 0;
        CursorDragging.IsActive = false;
    }

    private void Pan()
    {
        var p = Cam.InputPosition;
        var shift = p - touch_pos_prev;
        Cam.TargetPosition -= shift;
        Cam.Position -= shift;
        touch_pos_prev = Cam.InputPosition;
    }

    private NodeBaseScript? HitNode() => hit_obj?.GetComponent<NodeBaseScript>();

    /// <summary>
    /// Moves a dropped person among its siblings, or a dropped union among a spouse's unions, to just before the first
    /// visible one that lies beyond the drop point in the layout's direction; to the end when none does.
    /// </summary>
    private static void ExchangeBrother(NodeBaseScript dragging_node)
    {
        var reverse = dragging_node is NodePersonScript && NodeBaseScript.LayoutVertical;
        for (var k = 0; k < 2; k++)
        {
            if (dragging_node.GetUplink(k) is not { DownlinkCount: > 1 } parent)
            {
                continue;
            }

            if (dragging_node is NodeConnectorScript && parent is NodePersonScript person
                && person.GetSpouse(0) is { } first && person.GetSpouse(1) is { } second)
            {
                reverse = first.Position.X > second.Position.X;
            }

            var i = parent.GetDownlinkIndex(dragging_node);
            var x = dragging_node.Position.X;
            var moved = false;
            for (var j = 0; j < parent.DownlinkCount; j++)
            {
                var d = parent.GetDownlink(j)!;
                if (d == dragging_node || d.isHideGroup)
                {
                    continue;
                }

                if (reverse ? d.Position.X < x : d.Position.X > x)
                {
                    parent.InsertDownlink(dragging_node, j < i ? j : j - 1);
                    moved = true;
                    break;
                }
            }

            if (!moved)
            {
                parent.InsertDownlink(dragging_node, parent.DownlinkCount - 1);
            }
        }
    }

    /// <summary>
    /// After a union was dropped: a child whose other parent pair it now lies beyond, in the layout's order, takes it
    /// into slot 0, so the pair shown first is the one reported as natural parents.
    /// </summary>
    private static void ExchangeParent(NodeBaseScript dragging_node)
    {
        var vertical = NodeBaseScript.LayoutVertical;
        var x = dragging_node.Position.X;
        for (var c = 0; c < dragging_node.DownlinkCount; c++)
        {
            var child = dragging_node.GetDownlink(c)!;
            var u0 = child.GetUplink(0);
            var u1 = child.GetUplink(1);
            var before0 = u0 is not null && u0 != dragging_node && u0.isShowGroup && (vertical ? x > u0.Position.X : x < u0.Position.X);
            var after1 = u1 is not null && u1 != dragging_node && u1.isShowGroup && (vertical ? x < u1.Position.X : x > u1.Position.X);
            if (before0 || after1)
            {
                child.SwapUplink();
            }
        }
    }
}
