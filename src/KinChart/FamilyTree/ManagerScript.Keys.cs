using KinChart.Engine.Input;

namespace KinChart.FamilyTree;

/// <summary>
/// The tree screen's keys: each runs a command the pointer already has (the menu's edit and delete, the person list,
/// back to the selection), and the arrows walk the family as it is laid out.
/// </summary>
public sealed partial class ManagerScript
{
    /// <summary>
    /// Called only while no dialog or menu is open. A text field keeps its keys (the host also withholds keys a
    /// focused control used), and a gesture under way keeps the tree as it is.
    /// </summary>
    private void TreeKeys(InputState input)
    {
        if (_followSelection && _select_node is { } selected)
        {
            // A person the walk reached out of sight had no place before this frame's layout gave it one.
            Cam.TargetPosition = selected.TargetPosition;
        }

        _followSelection = false;
        if (input.FocusedControl is not null || touch_state != 0 || input.KeysDown.Count == 0)
        {
            return;
        }

        // The walk goes to shown neighbours where the layout puts them.
        FinishPass();

        // A quick Ctrl+F lets go of Ctrl before the frame: a Ctrl that went down in it counts as held.
        var ctrl = input.GetKey(KeyCode.Control) || input.GetKeyDown(KeyCode.Control);
        if (input.GetKeyDown(KeyCode.F) && ctrl)
        {
            Screens.OpenPersonList();
            return;
        }

        // Ctrl+Z takes the last step back; Ctrl+Shift+Z and Ctrl+Y do it again.
        if (ctrl && (input.GetKeyDown(KeyCode.Z) || input.GetKeyDown(KeyCode.Y)))
        {
            var redo = input.GetKeyDown(KeyCode.Y) || input.GetKey(KeyCode.Shift) || input.GetKeyDown(KeyCode.Shift);
            if (Screens.OpLock())
            {
                if ((redo ? History.RedoCount : History.UndoCount) > 0)
                {
                    LockIcon.Animation();
                }
            }
            else if (redo)
            {
                Redo();
            }
            else
            {
                Undo();
            }

            return;
        }

        if (input.GetKeyDown(KeyCode.Home))
        {
            OnButtonZoom1x();
        }

        if (SelectedPerson is not null && (input.GetKeyDown(KeyCode.Enter) || input.GetKeyDown(KeyCode.F2)))
        {
            OpenEditDialog();
            return;
        }

        if (SelectedPerson is not null && input.GetKeyDown(KeyCode.Delete))
        {
            // The menu is not offered under the edit lock, nor is its delete.
            if (Screens.OpLock())
            {
                LockIcon.Animation();
            }
            else
            {
                Screens.AskDeletePerson();
            }

            return;
        }

        foreach (var arrow in Arrows)
        {
            if (input.GetKeyDown(arrow) && _select_node is { } from && Neighbour(from, arrow) is { } to)
            {
                Cam.TargetPosition = to.TargetPosition;
                SelectedNode = to;
                _rowAt = to;
                _followSelection = true;
                return;
            }
        }
    }

    private static readonly KeyCode[] Arrows = [KeyCode.Up, KeyCode.Down, KeyCode.Left, KeyCode.Right];

    /// <summary>Half the height between two generations of persons, in canvas units: nodes closer in height share a row.</summary>
    private const float RowTolerance = 0.3f;

    // The row a walk with Left and Right began on, in screen order, and the person the walk last went to.
    private List<NodePersonScript> _row = [];
    private NodeBaseScript? _rowAt;
    private bool _followSelection;

    /// <summary>
    /// Where an arrow leads from <paramref name="from"/> in the tree as laid out: up to the parent nearest above it,
    /// down to the first child, left or right to the next person in its row on that side of the screen (a sibling,
    /// a spouse, or whoever the layout put between them). Up and down count only nodes the layout shows. A walk
    /// along a row keeps to the row as it stood when the walk began, although each step lays the tree out around the
    /// new selection: so a sister beyond my wife is reached even where the layout around my wife leaves her out.
    /// </summary>
    public NodeBaseScript? Neighbour(NodeBaseScript from, KeyCode arrow)
    {
        ArgumentNullException.ThrowIfNull(from);
        return arrow switch
        {
            KeyCode.Up => Nearest(from, Parents(from)),
            KeyCode.Down => Children(from).FirstOrDefault(),
            KeyCode.Left => Sideways(from, -1),
            KeyCode.Right => Sideways(from, 1),
            _ => null,
        };
    }

    private NodeBaseScript? Sideways(NodeBaseScript from, int side)
    {
        if (from is not NodePersonScript person)
        {
            // A union's row is its two spouses, on either side of it.
            return Ups(from).FirstOrDefault(s => s.isShowGroup && Math.Sign(s.TargetPosition.X - from.TargetPosition.X) == side);
        }

        if (_rowAt != from || !_row.Contains(person))
        {
            var y = from.TargetPosition.Y;
            _row = NodePersonScript.list.Where(p => p == from || (p.isShowGroup && Math.Abs(p.TargetPosition.Y - y) < RowTolerance))
                .OrderBy(static p => p.TargetPosition.X).ToList();
            _rowAt = from;
        }

        for (var i = _row.IndexOf(person) + side; i >= 0 && i < _row.Count; i += side)
        {
            // Someone deleted since the walk began is passed over.
            if (NodePersonScript.GetPerson(_row[i].Guid) == _row[i])
            {
                return _row[i];
            }
        }

        return null;
    }

    // A union's "parents" are its spouses; a person's are the spouses of its parent unions, natural first.
    private static IEnumerable<NodeBaseScript> Parents(NodeBaseScript node) => node is NodeConnectorScript union
        ? Spouses(union)
        : Ups(node).OfType<NodeConnectorScript>().SelectMany(Spouses);

    private static IEnumerable<NodeBaseScript> Children(NodeBaseScript node) => node is NodeConnectorScript union
        ? Downs(union).Where(static c => c.isShowGroup)
        : Downs(node).SelectMany(Downs).Where(static c => c.isShowGroup);

    private static IEnumerable<NodeBaseScript> Spouses(NodeConnectorScript union) => Ups(union);

    private static IEnumerable<NodeBaseScript> Ups(NodeBaseScript node)
    {
        for (var k = 0; k < 2; k++)
        {
            if (node.GetUplink(k) is { } up)
            {
                yield return up;
            }
        }
    }

    private static IEnumerable<NodeBaseScript> Downs(NodeBaseScript node)
    {
        for (var i = 0; i < node.DownlinkCount; i++)
        {
            yield return node.GetDownlink(i)!;
        }
    }

    /// <summary>The shown candidate nearest across the screen; the first one found wins a tie.</summary>
    private static NodeBaseScript? Nearest(NodeBaseScript from, IEnumerable<NodeBaseScript> candidates)
    {
        NodeBaseScript? best = null;
        var bestDistance = float.MaxValue;
        foreach (var node in candidates)
        {
            var distance = Math.Abs(node.TargetPosition.X - from.TargetPosition.X);
            if (node.isShowGroup && distance < bestDistance)
            {
                bestDistance = distance;
                best = node;
            }
        }

        return best;
    }
}
