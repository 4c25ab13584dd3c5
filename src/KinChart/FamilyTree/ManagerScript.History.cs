using KinChart.Storage;

namespace KinChart.FamilyTree;

/// <summary>Undo and redo of the open tree's steps: the selection of the step, a new layout with its glide, a save at once.</summary>
public sealed partial class ManagerScript
{
    private TreeHistory? _history;

    /// <summary>The open tree's steps; begun when a tree is read or made, dropped when it is closed.</summary>
    public TreeHistory History => _history ??= new TreeHistory(() => _select_node);

    /// <summary>A step can be taken back now: not under the edit lock, with no dialog open and no node being dragged.</summary>
    public bool CanUndo => History.UndoCount > 0 && CanReplay;

    public bool CanRedo => History.RedoCount > 0 && !History.IsRecording && CanReplay;

    private bool CanReplay =>
        History.IsOpen && !Screens.OpLock() && !Screens.IsModalOpen() && !Screens.IsPictureExportShown() && touch_state == 0;

    public bool Undo() => Replay(undo: true);

    public bool Redo() => Replay(undo: false);

    private bool Replay(bool undo)
    {
        if (!(undo ? CanUndo : CanRedo))
        {
            return false;
        }

        // A change still waiting for its save becomes its own step first, so the one taken back is the last one made.
        if (History.IsRecording)
        {
            SaveUserData();
        }

        // Clearing the selection makes a pass under way whole first: it must not lay out the step's positions after them.
        var before = _select_node;
        SelectedNode = null;
        var step = undo ? History.Undo() : History.Redo();
        if (step is null)
        {
            SelectedNode = before;
            return false;
        }

        var header = NodeBaseScript.Find(undo ? step.HeaderBefore : step.HeaderAfter);
        SelectedNode = NodeBaseScript.Find(undo ? step.SelectionBefore : step.SelectionAfter) ?? header
            ?? (NodePersonScript.list.Count > 0 ? NodePersonScript.list[0] : null);
        SavedSelectedNode = null;
        if (UserDataScript.LoadedData is { } data)
        {
            AfterSave(data, data.Save(header));
            SavedSelectedNode = header;
        }

        History.Replayed(header);
        if (_select_node is { } selected)
        {
            Cam.TargetPosition = selected.TargetPosition;
        }

        NodeBaseScript.UpdateNode = true;
        return true;
    }
}
