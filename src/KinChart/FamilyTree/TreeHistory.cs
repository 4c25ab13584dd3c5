using System.Globalization;
using System.Numerics;
using KinChart.Platform;
using KinChart.Storage;

namespace KinChart.FamilyTree;

/// <summary>
/// The steps of the open tree that can be taken back and done again. Between two saves the nodes' own operations
/// report every node they are about to change (links, creation, removal, record, marital status, face file); the next
/// save closes what they touched into one step. Undo and redo put the touched nodes back through the same link
/// operations, and the saved positions the step moved, so the file written after an undo is the file before the step.
/// Face files a step replaced or deleted wait in a trash folder of the cache until the history is dropped.
/// </summary>
public sealed class TreeHistory
{
    /// <summary>Steps kept; the oldest goes first.</summary>
    public const int MaxSteps = 1000;

    private readonly Func<NodeBaseScript?> _selection;
    private readonly List<TreeStep> _done = [];
    private readonly List<TreeStep> _undone = [];

    // The positions of the last file written, by record slot, and the node each belonged to then: the moves of a step
    // are the differences between two files, and the layout moves nodes between saves without telling anyone.
    private Vector2[] _savedTarget = [];
    private int[] _savedGuid = [];
    private int _savedHeader;

    private Session? _session;
    private string _trash = string.Empty;
    private int _trashCount;

    public TreeHistory(Func<NodeBaseScript?> selection) => _selection = selection ?? throw new ArgumentNullException(nameof(selection));

    /// <summary>The history that the nodes' operations report to: the open tree's, while it is not replaying a step.</summary>
    internal static TreeHistory? Recorder { get; private set; }

    /// <summary>A tree is open and its changes are recorded.</summary>
    public bool IsOpen { get; private set; }

    public int UndoCount => _done.Count;

    public int RedoCount => _undone.Count;

    /// <summary>The bytes of the saved positions kept beside the tree, whatever the steps.</summary>
    internal long FixedBytes => (_savedGuid.Length * 4L) + (_savedTarget.Length * 8L);

    /// <summary>Changes were reported that no save has closed into a step yet.</summary>
    public bool IsRecording => _session is not null;

    /// <summary>Begins an empty history for the tree just read or written; the nodes stand where its file puts them.</summary>
    public void Start(NodeBaseScript? header)
    {
        Drop();
        _trash = UserDataScript.TrashPath;
        ClearTrash();
        IsOpen = true;
        Recorder = this;
        RememberSaved(header);
    }

    /// <summary>Forgets every step and empties the trash: the tree was closed, another one opened, or the app ends.</summary>
    public void Drop()
    {
        if (Recorder == this)
        {
            Recorder = null;
        }

        IsOpen = false;
        _session = null;
        _done.Clear();
        _undone.Clear();
        Array.Clear(_savedGuid);
        ClearTrash();
    }

    /// <summary>Reports that <paramref name="node"/> is about to change in a way the link operations do not see.</summary>
    public void Touch(NodeBaseScript node)
    {
        ArgumentNullException.ThrowIfNull(node);
        if (Recorder == this)
        {
            Change(node);
        }
    }

    /// <summary>Forgets what was reported since the last save when nothing changed after all.</summary>
    public void Abandon() => _session = null;

    internal void Added(NodeBaseScript node, int index)
    {
        var s = Open();
        if (!s.Changes.ContainsKey(node))
        {
            s.Add(node, new NodeChange(node.Guid));
        }

        s.Ops.Add(new ListOp(node.Guid, index, Added: true));
    }

    /// <summary>Reported just before <paramref name="node"/> leaves its list at <paramref name="index"/>.</summary>
    internal void Removing(NodeBaseScript node, int index)
    {
        Change(node);
        Open().Ops.Add(new ListOp(node.Guid, index, Added: false));
    }

    /// <summary>
    /// A face file is about to be written over or deleted: the file as it is goes to the trash first (a deleted one is
    /// moved there), so the step can bring it back.
    /// </summary>
    internal void FaceChanging(int guid, string path, bool deleting)
    {
        if (NodePersonScript.GetPerson(guid) is not { } person)
        {
            return;
        }

        var change = Change(person);
        if (change.FaceTracked)
        {
            return;
        }

        change.FaceTracked = true;
        change.FaceBefore = ToTrash(path, move: deleting);
    }

    /// <summary>The link operations report here: the node's state before its first change since the last save.</summary>
    internal static void Touching(NodeBaseScript node) => Recorder?.Change(node);

    /// <summary>
    /// The tree was just written with <paramref name="header"/> as its selection: what was reported since the last save
    /// becomes a step. A save that changed nothing but positions the layout moved gives them to the last step.
    /// </summary>
    internal void Saved(NodeBaseScript? header)
    {
        if (!IsOpen)
        {
            return;
        }

        var session = _session;
        _session = null;
        var moves = new List<TargetMove>();
        CollectMoves(moves);
        var step = session is null ? null : Close(session, header, moves);
        if (step is null)
        {
            if (_done.Count > 0)
            {
                var top = _done[^1];
                top.MergeMoves(moves);
                top.HeaderAfter = header?.Guid ?? 0;
            }

            // The step to redo next starts from this file now: taken back, it must come back to it.
            if (_undone.Count > 0)
            {
                _undone[^1].Rebase(moves, header?.Guid ?? 0);
            }
        }
        else
        {
            foreach (var undone in _undone)
            {
                DeleteTrash(undone);
            }

            _undone.Clear();
            _done.Add(step);
            if (_done.Count > MaxSteps)
            {
                DeleteTrash(_done[0]);
                _done.RemoveAt(0);
            }
        }

        RememberSaved(header);
    }

    /// <summary>The tree was written after an undo or a redo: its file is the one on that side of the step.</summary>
    internal void Replayed(NodeBaseScript? header) => RememberSaved(header);

    /// <summary>Takes the last step back; the selection to show and the one the file names come with it.</summary>
    internal TreeStep? Undo() => Replay(_done, _undone, undo: true);

    internal TreeStep? Redo() => Replay(_undone, _done, undo: false);

    private TreeStep? Replay(List<TreeStep> from, List<TreeStep> to, bool undo)
    {
        if (!IsOpen || _session is not null || from.Count == 0)
        {
            return null;
        }

        var step = from[^1];
        from.RemoveAt(from.Count - 1);
        Recorder = null;
        try
        {
            Apply(step, undo);
        }
        finally
        {
            Recorder = this;
        }

        to.Add(step);
        return step;
    }

    /// <summary>Puts every node the step touched into its state on one side, through the nodes' link operations.</summary>
    private void Apply(TreeStep step, bool undo)
    {
        // The layout's moves since the last file are not part of either side.
        foreach (var node in AllNodes())
        {
            if (SavedTarget(node) is { } saved)
            {
                node.TargetPosition = saved;
            }
        }

        NodeState? Side(NodeChange c) => undo ? c.Before : c.After;

        // The places of the moved nodes on this side, swapped into the step below for the way back.
        var moves = step.Moves;
        var here = new Vector2?[moves.Length];
        for (var i = 0; i < moves.Length; i++)
        {
            here[i] = NodeBaseScript.Find(moves[i].Guid)?.TargetPosition;
        }

        foreach (var c in step.Changes)
        {
            if (c.FaceTracked)
            {
                FromTrash(undo ? c.FaceBefore : c.FaceAfter, c.Guid);
            }
        }

        // Links the side does not have are cut first, then nodes leave and join the lists as they did (backwards for
        // an undo), then the missing links are made and each down-list put in its order.
        foreach (var c in step.Changes)
        {
            if (NodeBaseScript.Find(c.Guid) is { } node)
            {
                Cut(node, Side(c));
            }
        }

        var byGuid = step.Changes.ToDictionary(c => c.Guid);
        for (var k = 0; k < step.Ops.Length; k++)
        {
            var op = step.Ops[undo ? step.Ops.Length - 1 - k : k];
            if (op.Added == undo)
            {
                Remove(NodeBaseScript.Find(op.Guid));
            }
            else if (Side(byGuid[op.Guid])?.Line is { } line)
            {
                Restore(op.Guid, line, op.Index);
            }
        }

        foreach (var c in step.Changes)
        {
            if (Side(c) is { } state && NodeBaseScript.Find(c.Guid) is { } node)
            {
                Link(node, state);
            }
        }

        foreach (var c in step.Changes)
        {
            if (Side(c) is not { } state || NodeBaseScript.Find(c.Guid) is not { } node)
            {
                continue;
            }

            for (var i = 0; i < state.Down.Length; i++)
            {
                node.InsertDownlink(NodeBaseScript.Find(state.Down[i]), i);
            }

            if (node is NodeConnectorScript union && union.Type != state.Type)
            {
                union.MaritalStatus = (state.Type & 1) != 0;
            }

            if (node is NodePersonScript person && (state.Line is { } line || c.FaceTracked))
            {
                if (state.Line is not null)
                {
                    person.Info.Load(new TreeLine(state.Line), NodeBaseScript.SaveStringCols);
                }

                person.Face.Load(person.Info.Sex);
                person.UpdateSprite = true;
                person.UpdateNameFlag = true;
                person.Wake();
            }

            node.TargetPosition = state.Target;
        }

        for (var i = 0; i < moves.Length; i++)
        {
            if (NodeBaseScript.Find(moves[i].Guid) is { } node)
            {
                node.TargetPosition = moves[i].Saved;
            }

            // A node absent on this side keeps its place for the other side as it was.
            if (here[i] is { } place)
            {
                moves[i] = moves[i] with { Saved = place };
            }
        }

        NodeBaseScript.UpdateNode = true;
        NodeBaseScript.UpdateLayout = true;
    }

    /// <summary>Cuts every link of <paramref name="node"/> that <paramref name="state"/> does not have (all of them without a state).</summary>
    private static void Cut(NodeBaseScript node, NodeState? state)
    {
        // A link that only changed its slot is swapped back, not cut and made again: that would move the node to the
        // end of the other side's down-list, which the step never touched.
        var (up0, up1) = (node.GetUplink(0)?.Guid ?? 0, node.GetUplink(1)?.Guid ?? 0);
        if (state is not null && ((up0 != 0 && up0 == state.Up1 && up0 != state.Up0) || (up1 != 0 && up1 == state.Up0 && up1 != state.Up1)))
        {
            node.SwapUplink();
        }

        for (var s = 0; s < 2; s++)
        {
            if (node.GetUplink(s) is { } up && (state is null || state.Up(s) != up.Guid))
            {
                node.RemoveUplink(s);
            }
        }

        for (var i = node.DownlinkCount - 1; i >= 0; i--)
        {
            var down = node.GetDownlink(i)!;
            if (state is null || Array.IndexOf(state.Down, down.Guid) < 0)
            {
                for (var s = 1; s >= 0; s--)
                {
                    if (down.GetUplink(s) == node)
                    {
                        down.RemoveUplink(s);
                    }
                }
            }
        }
    }

    /// <summary>Makes the up-links of <paramref name="state"/> that <paramref name="node"/> lacks, each in its own slot.</summary>
    private static void Link(NodeBaseScript node, NodeState state)
    {
        for (var s = 0; s < 2; s++)
        {
            var want = state.Up(s);
            if (want == 0 || node.GetUplink(s)?.Guid == want || NodeBaseScript.Find(want) is not { } up)
            {
                continue;
            }

            // A link always takes the first empty slot; one wanted in slot 1 beside an empty slot 0 is swapped over.
            up.AddDownlink(node);
            if (s == 1 && node.GetUplink(0) == up && node.GetUplink(1) is null)
            {
                node.SwapUplink();
            }
        }
    }

    private static void Remove(NodeBaseScript? node)
    {
        switch (node)
        {
            case NodePersonScript person:
                person.Delete(face_delete: false);
                break;
            case NodeConnectorScript union:
                union.Delete();
                break;
        }
    }

    /// <summary>Makes a node again from its tree-file line, in its old place of its list, where its file put it.</summary>
    private static void Restore(int guid, string line, int index)
    {
        NodeBaseScript? node = NodePersonScript.VerifyGuid(guid) ? NodePersonScript.Restore(line, index) : NodeConnectorScript.Restore(line, index);
        if (node is not null)
        {
            node.Position = node.TargetPosition;
        }
    }

    private static IEnumerable<NodeBaseScript> AllNodes() =>
        NodePersonScript.list.Cast<NodeBaseScript>().Concat(NodeConnectorScript.list);

    private static bool IsListed(NodeBaseScript node) => NodeBaseScript.Find(node.Guid) == node;

    private Session Open() => _session ??= new Session(_selection()?.Guid ?? 0, _savedHeader);

    private NodeChange Change(NodeBaseScript node)
    {
        var s = Open();
        if (!s.Changes.TryGetValue(node, out var change))
        {
            change = new NodeChange(node.Guid) { Before = Capture(node, SavedTarget(node)) };
            s.Add(node, change);
            s.LiveBefore[change] = node.TargetPosition;
        }

        return change;
    }

    private NodeState? Capture(NodeBaseScript node, Vector2? target)
    {
        if (!IsListed(node))
        {
            return null;
        }

        var down = new int[node.DownlinkCount];
        for (var i = 0; i < down.Length; i++)
        {
            down[i] = node.GetDownlink(i)!.Guid;
        }

        return new NodeState
        {
            Up0 = node.GetUplink(0)?.Guid ?? 0,
            Up1 = node.GetUplink(1)?.Guid ?? 0,
            Down = down,
            Type = node.Type,
            Target = target ?? node.TargetPosition,
            Line = node.SaveString,
        };
    }

    /// <summary>The session's nodes in their states after; none when nothing but positions the layout moved changed.</summary>
    private TreeStep? Close(Session session, NodeBaseScript? header, List<TargetMove> moves)
    {
        var real = false;
        var changes = new List<NodeChange>(session.Order.Count);
        foreach (var (node, change) in session.Order)
        {
            var after = Capture(node, null);
            change.After = after;
            var before = change.Before;
            if (change.FaceTracked)
            {
                change.FaceAfter = after is null ? null : ToTrash(PersonFaceScript.FilePath(UserDataScript.LoadedFacePath ?? string.Empty, change.Guid), move: false);
                real = true;
            }

            if (before is null && after is null)
            {
                continue;
            }

            if (before is not null && after is not null)
            {
                // Both sides keep only what differs between them; the line only for a record that changed. A node
                // touched but left as it was is not kept: putting its neighbours back never disturbs it.
                var links = before.SameLinks(after);
                if (links)
                {
                    after.Down = before.Down;
                }

                var record = Record(before.Line) == Record(after.Line);
                if (record)
                {
                    before.Line = after.Line = null;
                }

                var same = links && record && before.Type == after.Type && session.LiveBefore[change] == after.Target;
                if (same && !change.FaceTracked)
                {
                    continue;
                }

                real |= !same;
            }
            else
            {
                real = true;
            }

            changes.Add(change);
        }

        if (!real)
        {
            foreach (var c in changes)
            {
                DeleteTrash(c.FaceBefore);
                DeleteTrash(c.FaceAfter);
            }

            return null;
        }

        return new TreeStep
        {
            Changes = [.. changes],
            Ops = [.. session.Ops],
            Moves = [.. moves],
            SelectionBefore = session.Selection,
            SelectionAfter = _selection()?.Guid ?? 0,
            HeaderBefore = session.Header,
            HeaderAfter = header?.Guid ?? 0,
        };

        // The person columns of a line: what follows the columns every node line has.
        static string Record(string? line)
        {
            if (line is null)
            {
                return string.Empty;
            }

            var at = 0;
            for (var i = 0; i < NodeBaseScript.SaveStringCols && at >= 0; i++)
            {
                at = line.IndexOf(NodeBaseScript.SaveStringSplit, at) is var t and >= 0 ? t + 1 : -1;
            }

            return at < 0 ? string.Empty : line[at..];
        }
    }

    /// <summary>Every saved position that the file just written holds differently, for a node both files hold.</summary>
    private void CollectMoves(List<TargetMove> moves)
    {
        // A node made since the last file has no saved position: its place is in its own state after the step.
        foreach (var node in AllNodes())
        {
            if (SavedTarget(node) is { } saved && saved != node.TargetPosition)
            {
                moves.Add(new TargetMove(node.Guid, saved));
            }
        }
    }

    private Vector2? SavedTarget(NodeBaseScript node)
    {
        var slot = node.Slot;
        return slot < _savedGuid.Length && _savedGuid[slot] == node.Guid ? _savedTarget[slot] : null;
    }

    private void RememberSaved(NodeBaseScript? header)
    {
        _savedHeader = header?.Guid ?? 0;
        var top = 0;
        foreach (var node in AllNodes())
        {
            top = Math.Max(top, node.Slot + 1);
        }

        if (top > _savedGuid.Length)
        {
            // A little room beyond the nodes there are: a tree grows by a few nodes per step.
            var size = top + (top / 16) + 64;
            Array.Resize(ref _savedGuid, size);
            Array.Resize(ref _savedTarget, size);
        }

        foreach (var node in AllNodes())
        {
            _savedGuid[node.Slot] = node.Guid;
            _savedTarget[node.Slot] = node.TargetPosition;
        }
    }

    /// <summary>Copies (or moves) a face file into the trash; the trash file's path, none when there was no file.</summary>
    private string? ToTrash(string path, bool move)
    {
        if (_trash.Length == 0 || path.Length == 0 || !File.Exists(path))
        {
            return null;
        }

        try
        {
            Directory.CreateDirectory(_trash);
            var kept = Path.Combine(_trash, (++_trashCount).ToString(CultureInfo.InvariantCulture) + "-" + Path.GetFileName(path));
            if (move)
            {
                File.Move(path, kept, overwrite: true);
            }
            else
            {
                File.Copy(path, kept, overwrite: true);
            }

            return kept;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info("Face file not kept for undo: " + path + " " + e.Message);
            return null;
        }
    }

    /// <summary>Puts the face file of <paramref name="guid"/> back as the trash holds it, or removes it for none.</summary>
    private static void FromTrash(string? kept, int guid)
    {
        if (UserDataScript.LoadedFacePath is not { } folder)
        {
            return;
        }

        var path = PersonFaceScript.FilePath(folder, guid);
        try
        {
            if (kept is not null && File.Exists(kept))
            {
                Directory.CreateDirectory(folder);
                File.Copy(kept, path, overwrite: true);
            }
            else
            {
                File.Delete(path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info("Face file not put back: " + path + " " + e.Message);
        }
    }

    private static void DeleteTrash(TreeStep step)
    {
        foreach (var file in step.TrashFiles())
        {
            DeleteTrash(file);
        }
    }

    private static void DeleteTrash(string? file)
    {
        if (file is null)
        {
            return;
        }

        try
        {
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info("Trash file not deleted: " + file + " " + e.Message);
        }
    }

    private void ClearTrash()
    {
        if (_trash.Length == 0 || !Directory.Exists(_trash))
        {
            return;
        }

        try
        {
            Directory.Delete(_trash, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info("Trash not emptied: " + _trash + " " + e.Message);
        }
    }

    /// <summary>What was reported since the last save.</summary>
    private sealed class Session(int selection, int header)
    {
        public int Selection { get; } = selection;

        public int Header { get; } = header;

        public Dictionary<NodeBaseScript, NodeChange> Changes { get; } = new(ReferenceEqualityComparer.Instance);

        public List<(NodeBaseScript Node, NodeChange Change)> Order { get; } = [];

        public Dictionary<NodeChange, Vector2> LiveBefore { get; } = new(ReferenceEqualityComparer.Instance);

        public List<ListOp> Ops { get; } = [];

        public void Add(NodeBaseScript node, NodeChange change)
        {
            Changes[node] = change;
            Order.Add((node, change));
        }
    }
}
