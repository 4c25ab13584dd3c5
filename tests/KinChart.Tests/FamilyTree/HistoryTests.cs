/*
 * Tests undo and redo of family tree edits by comparing the saved tree's bytes before and after
 * each change. HistoryFixture opens a tree in a data folder with the screens attached, and its
 * Click, Edit, Drag and Keys methods make changes through menus, dialogs, pointer and keyboard.
 * HistoryTests builds a known family, applies named or random changes, and expects Undo and Redo
 * to reproduce the recorded bytes. Guids, not node objects, carry identity across these steps, so
 * nodes are looked up again after a reload, undo or redo. AssertSound checks the links of the
 * whole graph between steps.
 */
using System.Numerics;
using KinChart.Engine.Input;
using KinChart.Engine.Rendering;
using KinChart.FamilyTree;
using KinChart.Localization;
using KinChart.Platform;
using KinChart.Screens;
using KinChart.Storage;
using KinChart.Tests.Storage;
using SkiaSharp;

namespace KinChart.Tests.FamilyTree;

/// <summary>An open tree in a data folder with every screen, changed the way the user changes it.</summary>
internal sealed class HistoryFixture : IDisposable
{
    /// <summary>
    /// Set up by its initializer, before the constructor body, so the data folder is in place when
    /// the first tree is created.
    /// </summary>
    private readonly DataFolderFixture _folder = new();

    /// <summary>
    /// English is chosen first because Edit works on the English dialog. The file dialog is hidden
    /// and the main screen brought back before a new tree is created, and the frames at the end let
    /// it settle.
    /// </summary>
    public HistoryFixture()
    {
        LocalizeText.SetLanguage("en");
        Tree = new ControllerFixture();
        // No advertising: a rewarded card would hold every fifth addition back until a later change.
        Screens = new AppScreens(Tree.Scene, Tree.Manager, new MemorySettingsStore(), new AppConfig { Advertising = AppConfig.NoAdvertising }, new NoLinks());
        Tree.Frames(1);
        Screens.FilerDialog.Hide();
        Screens.UI.Unhide();
        Manager.CreateUserData();
        Tree.Frames(30);
    }

    public ControllerFixture Tree { get; }

    public AppScreens Screens { get; }

    public ManagerScript Manager => Tree.Manager;

    public PersonMenuScript Menu => Screens.PersonMenu;

    public ListDialogScript List => Screens.ListDialog;

    /// <summary>
    /// Holds a value only once a tree has been created or loaded, which the constructor sees to.
    /// </summary>
    public UserDataScript Data => UserDataScript.LoadedData!;

    /// <summary>
    /// Reads the disk afresh on each call, so an earlier result stays valid as a snapshot to
    /// compare with.
    /// </summary>
    public byte[] File() => System.IO.File.ReadAllBytes(Data.NodeFilePath);

    /// <summary>Writes the tree built by hand and opens it again, so its history begins empty.</summary>
    public void Reopen()
    {
        // Saving comes first, since loading reads back what is on disk. Nodes held from before
        // should be fetched again by Guid afterwards.
        Manager.SaveUserData();
        Assert.True(Manager.LoadUserData(Data));
        Tree.Frames(60);
    }

    public static NodePersonScript? Person(int guid) => NodePersonScript.GetPerson(guid);

    public void Select(NodeBaseScript node, int frames = 20)
    {
        // The camera's position is set along with its target, so the node is in the middle at once
        // and not after a glide.
        Manager.SelectedNode = node;
        Tree.Camera.TargetPosition = node.Position;
        Tree.Camera.Position = node.Position;
        Tree.Frames(frames);
    }

    /// <summary>Opens the menu on <paramref name="me"/> and clicks the buttons; a list that opens takes its entry <paramref name="pick"/>.</summary>
    public void Click(NodePersonScript me, Func<int, int> pick, params Func<PersonMenuScript, RadialButtonScript>[] buttons)
    {
        // The menu opens on the selected node, so the selection comes first; this is also why
        // undoing a menu change returns to this person.
        Select(me);
        Assert.True(Menu.Show());
        foreach (var button in buttons)
        {
            button(Menu).OnPointerClick();
        }

        // Not every button opens a list. When one does, pick receives the number of entries and
        // returns an index, so n - 1 means the last.
        if (List.isShown())
        {
            List.OnClickListItem(pick(List.ItemDataList.Count));
            List.Hide(true);
        }

        // A confirmation, if one is asked for, is answered with yes; otherwise the change would be
        // left pending.
        if (Screens.Alert.IsShown)
        {
            Screens.Alert.OnYes();
        }

        Tree.Frames(20);
    }

    /// <summary>The edit dialog on <paramref name="me"/>: new names and memo, the sex pressed, closed.</summary>
    public void Edit(NodePersonScript me, string family, string memo, bool female)
    {
        Select(me);
        var dialog = Screens.EditDialog_EN;
        dialog.Show();
        Tree.Frames(30);
        dialog.FamilyNameIF.Text = family;
        dialog.MemoIF.Text = memo;
        if (female)
        {
            dialog.OnPressFemale();
        }
        else
        {
            dialog.OnPressMale();
        }

        // The fields are filled only after the dialog has had time to open, and closing it is what
        // commits them as a change.
        dialog.Close();
        Tree.Frames(30);
    }

    /// <summary>A press on the node, held into a drag, let go at <paramref name="to"/> (canvas units).</summary>
    public void Drag(NodeBaseScript node, Vector2 to)
    {
        // Centres the node and lets the view settle before the target is converted to pixels; a
        // camera still moving would make the drop land at another canvas point.
        Tree.Camera.TargetPosition = Tree.Camera.Position = node.Position;
        Tree.Frames(5);
        Tree.DragTo(node, Tree.ScreenOf(to));
    }

    /// <summary>Ctrl with Z (Shift too for redo) or Y, as the keyboard gives them.</summary>
    public void Keys(params KeyCode[] keys)
    {
        // Keys go down in the order given, so modifiers must be listed first. The separate frame
        // after their release lets the next call count as a new press.
        foreach (var k in keys)
        {
            Tree.Scene.InputSource.KeyDown(k);
        }

        Tree.Frames(1);
        foreach (var k in keys)
        {
            Tree.Scene.InputSource.KeyUp(k);
        }

        Tree.Frames(1);
    }

    /// <summary>
    /// The graph's invariants: links are mirrored on both sides, join a person and a union, name listed nodes only,
    /// every union has two spouses, nothing is its own ancestor; and the file on disk is the tree in memory.
    /// </summary>
    public void AssertSound(string context, bool saved)
    {
        var nodes = NodePersonScript.list.Cast<NodeBaseScript>().Concat(NodeConnectorScript.list).ToList();
        // Guids must be unique across people and unions together, because links and lookups are
        // resolved by them.
        Assert.True(nodes.Select(n => n.Guid).Distinct().Count() == nodes.Count, context);
        foreach (var n in nodes)
        {
            for (var s = 0; s < 2; s++)
            {
                if (n.GetUplink(s) is { } up)
                {
                    // The link must lead to the very object in the list, not an equal copy left
                    // from before an undo; it must also be mirrored below and join a person with a
                    // union.
                    Assert.True(Find(up.Guid) == up && up.HasDownlink(n) && (up is NodePersonScript) != (n is NodePersonScript), $"{context}: up {n.Guid}");
                }
            }

            var downs = Enumerable.Range(0, n.DownlinkCount).Select(i => n.GetDownlink(i)!).ToList();
            Assert.True(downs.Distinct().Count() == downs.Count, $"{context}: repeated down-link at {n.Guid}");
            foreach (var d in downs)
            {
                // Each node below must name this one in one of its two up-link slots.
                Assert.True(Find(d.Guid) == d && (d.GetUplink(0) == n || d.GetUplink(1) == n), $"{context}: down {n.Guid}→{d.Guid}");
            }

            if (n is NodeConnectorScript c)
            {
                Assert.True(c.IsValidate(), $"{context}: union {c.Guid} lacks a spouse");
            }
        }

        // No cycle: every node can be taken away once all above it are.
        var above = nodes.ToDictionary(n => n, n => n.UplinkCount);
        var free = new Stack<NodeBaseScript>(nodes.Where(n => n.UplinkCount == 0));
        var taken = 0;
        while (free.Count > 0)
        {
            var n = free.Pop();
            taken++;
            for (var i = 0; i < n.DownlinkCount; i++)
            {
                var d = n.GetDownlink(i)!;
                if (--above[d] == 0)
                {
                    free.Push(d);
                }
            }
        }

        Assert.True(taken == nodes.Count, $"{context}: a cycle");
        if (saved)
        {
            // Decoding keeps a byte order mark as a character, so it is trimmed before comparing.
            // Pass saved only where the step is expected to leave the file up to date, as undo and
            // redo do.
            Assert.True(System.Text.Encoding.UTF8.GetString(File()).TrimStart('\uFEFF') == UserDataScript.BuildTreeText(Manager.SavedSelectedNode),
                $"{context}: the file is not the tree in memory");
        }
    }

    /// <summary>
    /// VerifyGuid tells whether a Guid belongs to a person; any other is looked up among the
    /// unions. The result is null when no such node is listed.
    /// </summary>
    public static NodeBaseScript? Find(int guid) =>
        NodePersonScript.VerifyGuid(guid) ? NodePersonScript.GetPerson(guid) : NodeConnectorScript.GetConnector(guid);

    public void Dispose()
    {
        // The history and any pending face loading are ended first and the data folder is removed
        // last, so that neither is left working in a folder that is gone. Disposing the tree also
        // empties the static node lists.
        Manager.History.Drop();
        FaceLoader.Instance.Cancel();
        Screens.Dispose();
        Tree.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// Stands in for opening a browser: reports success and does nothing.
    /// </summary>
    private sealed class NoLinks : ILinkOpener
    {
        public Task<bool> Open(Uri address) => Task.FromResult(true);
    }
}

/// <summary>
/// Shares the static node lists with the other tree tests, so it must not run in parallel with
/// them.
/// </summary>
[Collection(nameof(TreeCollection))]
public sealed class HistoryTests
{
    /// <summary>G1+G2 → Father; Father+Mother → Me, Sister, Brother; Me+Wife → Son; Me+Second; Adoptive pair → Sister; a lone Stranger.</summary>
    private static Dictionary<string, int> Family(HistoryFixture h)
    {
        var names = new Dictionary<string, NodeBaseScript>();
        // Creates a person, names it and files it under that name, so the unions below can be
        // written as a family description.
        NodePersonScript P(string name, int sex)
        {
            var p = ControllerFixture.Person(sex);
            p.Info.Name.Set(name, string.Empty, string.Empty, string.Empty);
            names[name] = p;
            return p;
        }

        // A new tree already holds one selected person, who becomes Me; creating another would
        // leave an extra person in the graph.
        var me = (NodePersonScript)h.Manager.SelectedNode!;
        me.Info.Name.Set("Me", string.Empty, string.Empty, string.Empty);
        me.Info.Sex = 1;
        names["Me"] = me;
        names["Grand"] = ControllerFixture.Union(P("G1", 1), P("G2", 2), P("Father", 1));
        names["Parents"] = ControllerFixture.Union((NodePersonScript)names["Father"], P("Mother", 2), me, P("Sister", 2), P("Brother", 1));
        names["Marriage"] = ControllerFixture.Union(me, P("Wife", 2), P("Son", 1));
        names["Second"] = ControllerFixture.Union(me, P("Other", 2));
        // Gives Sister a second pair of parents, which the tests for unlinking one pair and
        // swapping pairs depend on.
        names["Adoptive"] = ControllerFixture.Union(P("A1", 1), P("A2", 2), (NodePersonScript)names["Sister"]);
        P("Stranger", 0).Position = new Vector2(0, -4);
        h.Reopen();
        // Returns Guids because reopening reads the tree back from disk, and later steps must find
        // the nodes now in the lists.
        return names.ToDictionary(kv => kv.Key, kv => kv.Value.Guid);
    }

    private static NodePersonScript P(Dictionary<string, int> f, string name) => HistoryFixture.Person(f[name])!;

    private static NodeBaseScript N(Dictionary<string, int> f, string name) => HistoryFixture.Find(f[name])!;

    /// <summary>
    /// Each entry must produce exactly one undo step, which the theory below asserts. The people
    /// are looked up when the entry runs, not when the table is built. An entry that leaves another
    /// person than Wife selected at its start also needs an arm in SelectedBefore.
    /// </summary>
    private static readonly Dictionary<string, Action<HistoryFixture, Dictionary<string, int>>> Operations = new()
    {
        ["add parents"] = (h, f) => h.Click(P(f, "Son"), _ => 0, m => m.AddParent),
        ["add spouse"] = (h, f) => h.Click(P(f, "Sister"), _ => 0, m => m.AddSpouse),
        ["add child"] = (h, f) => h.Click(P(f, "Son"), _ => 0, m => m.AddChild),
        ["add child to a chosen union"] = (h, f) => h.Click(P(f, "Me"), n => n - 1, m => m.AddChild),
        ["link parents"] = (h, f) => h.Click(P(f, "Stranger"), n => n - 1, m => m.Link, m => m.LinkParent),
        ["link spouse"] = (h, f) => h.Click(P(f, "Brother"), _ => 0, m => m.Link, m => m.LinkSpouse),
        ["unlink the only parents"] = (h, f) => h.Click(P(f, "Me"), _ => 0, m => m.Unlink, m => m.UnlinkParent),
        ["unlink one of two parent pairs"] = (h, f) => h.Click(P(f, "Sister"), _ => 1, m => m.Unlink, m => m.UnlinkParent),
        ["unlink a spouse"] = (h, f) => h.Click(P(f, "Me"), _ => 0, m => m.Unlink, m => m.UnlinkSpouse),
        ["delete a person with unions and children"] = (h, f) => h.Click(P(f, "Me"), _ => 0, m => m.DelPerson),
        ["delete a child"] = (h, f) => h.Click(P(f, "Sister"), _ => 0, m => m.DelPerson),
        ["edit the record"] = (h, f) => h.Edit(P(f, "Son"), "Renamed", "two\nlines", female: true),
        ["edit the sex of a spouse"] = (h, f) => h.Edit(P(f, "Wife"), "Wife", string.Empty, female: false),
        ["flip a union's status"] = (h, f) =>
        {
            ((NodeConnectorScript)N(f, "Marriage")).FlipMaritalStatus();
            // Flipping changes only memory; it is the save that records the step.
            h.Manager.SaveUserData();
        },
        ["reorder siblings"] = (h, f) => h.Drag(P(f, "Me"), P(f, "Brother").Position + new Vector2(0.6f, 0.3f)),
        ["reorder unions"] = (h, f) =>
        {
            var (a, b) = (N(f, "Marriage"), N(f, "Second"));
            // Drops the first union as far beyond the second as it was before it: with a at 0 and
            // b at 2 the target is 4, clearly past b.
            h.Drag(a, b.Position + (b.Position - a.Position));
        },
        ["swap parent pairs"] = (h, f) => h.Drag(N(f, "Adoptive"), N(f, "Parents").Position - new Vector2(1, 0)),
        ["move a lone person"] = (h, f) => h.Drag(P(f, "Stranger"), P(f, "Stranger").Position + new Vector2(1.5f, -1)),
    };

    public static TheoryData<string> OperationNames => [.. Operations.Keys];

    [Theory]
    [MemberData(nameof(OperationNames))]
    public void Each_kind_of_change_is_undone_to_the_file_before_and_redone_to_the_file_after_with_its_selection(string operation)
    {
        using var h = new HistoryFixture();
        var f = Family(h);
        // Someone other than the person most operations act on is selected, so a restored
        // selection can be told from one that was left alone.
        h.Select(P(f, "Wife"), 60);
        var before = h.File();

        Operations[operation](h, f);
        var after = h.File();
        var selected = h.Manager.SelectedNode!.Guid;
        Assert.NotEqual(before, after);
        // A change made of several clicks must still count as a single step, or one undo would
        // stop halfway.
        Assert.Equal(1, h.Manager.History.UndoCount);
        h.Tree.Frames(60);

        Assert.True(h.Manager.Undo());
        Assert.Equal(before, h.File());
        h.AssertSound(operation, saved: true);
        Assert.Equal(SelectedBefore(operation, f), h.Manager.SelectedNode!.Guid);
        h.Tree.Frames(60);

        Assert.True(h.Manager.Redo());
        Assert.Equal(after, h.File());
        h.AssertSound(operation, saved: true);
        Assert.Equal(selected, h.Manager.SelectedNode!.Guid);
        // Redo has to refuse once the newest state is reached.
        Assert.False(h.Manager.Redo());
    }

    // Each change acts on the person it selects first; the union and the dragged nodes leave the selection alone.
    private static int SelectedBefore(string operation, Dictionary<string, int> f) => operation switch
    {
        "add parents" or "add child" or "edit the record" => f["Son"],
        "add spouse" or "unlink one of two parent pairs" or "delete a child" => f["Sister"],
        "add child to a chosen union" or "unlink the only parents" or "unlink a spouse" or "delete a person with unions and children" => f["Me"],
        "link parents" => f["Stranger"],
        "link spouse" => f["Brother"],
        _ => f["Wife"],
    };

    /// <summary>
    /// Each seed gives a fixed series of changes, and the seed appears in the failure messages, so
    /// a failing run can be repeated.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Random_changes_undo_to_the_first_file_redo_to_the_last_and_stay_sound_when_mixed(int seed)
    {
        using var h = new HistoryFixture();
        var random = new Random(seed);
        var files = new List<byte[]> { h.File() };
        var names = new List<string> { "start" };
        var at = 0;

        // The model of the history: the file of every step, the current one at `at`. A save that made no step (a drop
        // in place) moves only the current file, and the steps to redo are then no longer files seen before.
        var redoKnown = true;
        // Brings the model in line with the history after a change. A higher UndoCount means a new
        // step: files past the current one are dropped, as the history drops its redo steps. At
        // step 2 of files 0 to 4, a new change removes 3 and 4 and becomes the new 3.
        void Record(string what)
        {
            var now = h.File();
            if (h.Manager.History.UndoCount > at)
            {
                files.RemoveRange(at + 1, files.Count - at - 1);
                names.RemoveRange(at + 1, names.Count - at - 1);
                files.Add(now);
                names.Add(what);
                at++;
                redoKnown = true;
            }
            else if (!now.AsSpan().SequenceEqual(files[at]))
            {
                files[at] = now;
                // With nothing left to redo, the altered file affects no later step. Otherwise the
                // steps ahead will be replayed onto a file they were not made on, and their result
                // cannot be predicted.
                redoKnown = h.Manager.History.RedoCount == 0;
            }

            Assert.True(h.Manager.History.UndoCount == at, $"seed {seed}, {what}: {h.Manager.History.UndoCount} steps, {at} expected");
        }

        for (var i = 0; i < 200; i++)
        {
            var what = $"seed {seed}, change {i}: " + RandomChange(h, random);
            Record(what);
            // The file is not compared here, since a random change need not end in a save.
            h.AssertSound(what, saved: false);
        }

        // Walks back with i and leaves at unchanged: the redo loop that follows returns the tree
        // to that same step, so the model still fits when the mixed part begins.
        for (var i = at; i > 0; i--)
        {
            Assert.True(h.Manager.Undo(), $"seed {seed}, undo to {i - 1}");
            Assert.True(files[i - 1].AsSpan().SequenceEqual(h.File()), $"seed {seed}: undo of {names[i]} differs from the file before it: " + Diff(files[i - 1], h.File()));
            h.AssertSound($"seed {seed}, undo to {i - 1}", saved: true);
            // Either no frames or twenty, so the next undo sometimes arrives while the nodes are
            // still gliding.
            h.Tree.Frames(random.Next(0, 2) * 20);
        }

        Assert.False(h.Manager.Undo());
        for (var i = 1; i <= at; i++)
        {
            Assert.True(h.Manager.Redo(), $"seed {seed}, redo to {i}");
            Assert.True(files[i].AsSpan().SequenceEqual(h.File()), $"seed {seed}: redo of {names[i]} differs from the file after it");
            h.Tree.Frames(random.Next(0, 2) * 20);
        }

        // Now undo, redo and new changes in any order.
        for (var i = 0; i < 200; i++)
        {
            // About three in ten undo and two in ten redo, when there is a step to take. A roll of
            // 0 to 2 with nothing to undo may redo instead, and whatever cannot replay makes a new
            // change.
            var roll = random.Next(10);
            var what = $"seed {seed}, mixed {i}";
            var replayed = true;
            if (roll < 3 && at > 0)
            {
                Assert.True(h.Manager.Undo(), what);
                at--;
                Assert.True(files[at].AsSpan().SequenceEqual(h.File()), what + ": undo of " + names[at + 1] + ", " + Diff(files[at], h.File()));
            }
            else if (roll < 5 && at + 1 < files.Count)
            {
                Assert.True(h.Manager.Redo(), what);
                at++;
                Assert.True(!redoKnown || files[at].AsSpan().SequenceEqual(h.File()), what + ": redo");
                // Stores what redo really produced, so that a later undo and redo over this step
                // has a known file to match even when the old one no longer applied.
                files[at] = h.File();
            }
            else
            {
                what += ": " + RandomChange(h, random);
                Record(what);
                replayed = false;
            }

            h.AssertSound(what, saved: replayed);
            h.Tree.Frames(random.Next(0, 2) * 20);
        }
    }

    /// <summary>The first line where two tree files differ, both ways.</summary>
    private static string Diff(byte[] expected, byte[] actual)
    {
        var e = System.Text.Encoding.UTF8.GetString(expected).Split('\n');
        var a = System.Text.Encoding.UTF8.GetString(actual).Split('\n');
        // Runs to the longer of the two, so lines missing from the shorter text show as "(none)".
        for (var i = 0; i < Math.Max(e.Length, a.Length); i++)
        {
            var (x, y) = (i < e.Length ? e[i] : "(none)", i < a.Length ? a[i] : "(none)");
            if (x != y)
            {
                return $"line {i}: expected \"{x}\", was \"{y}\"";
            }
        }

        return "same text";
    }

    /// <summary>One change a user could make, on people picked at random; its name for the failure message.</summary>
    private static string RandomChange(HistoryFixture h, Random random)
    {
        var persons = NodePersonScript.list.ToList();
        var me = persons[random.Next(persons.Count)];
        if (random.Next(4) == 0)
        {
            // Another selection first: the layout moves the tree around it before the change.
            h.Select(persons[random.Next(persons.Count)], 30);
        }

        int Pick(int n) => random.Next(n);
        // Cases with a condition are skipped when the tree does not allow them, and the roll then
        // falls through to the edit at the end, as does a roll of 12. Each call thus carries out
        // some action.
        switch (random.Next(13))
        {
            case 0 when me.UplinkCount < 2:
                h.Click(me, Pick, m => m.AddParent);
                return "add parents";
            case 1:
                h.Click(me, Pick, m => m.AddSpouse);
                return "add spouse";
            case 2:
                h.Click(me, Pick, m => m.AddChild);
                return "add child";
            case 3 when ManagerScript.GetListCanbeParentCountCache(me, any: true) > 0:
                h.Click(me, Pick, m => m.Link, m => m.LinkParent);
                return "link parents";
            case 4 when ManagerScript.GetListCanbeSpouseCount(me, any: true) > 0:
                h.Click(me, Pick, m => m.Link, m => m.LinkSpouse);
                return "link spouse";
            case 5 when me.UplinkCount > 0:
                h.Click(me, Pick, m => m.Unlink, m => m.UnlinkParent);
                return "unlink parents";
            case 6 when me.DownlinkCount > 0:
                h.Click(me, Pick, m => m.Unlink, m => m.UnlinkSpouse);
                return "unlink spouse";
            // Keeps more than five people in the tree, so that a long run of deletions does not
            // leave too little to work on.
            case 7 when PersonMenuScript.CanDelete && persons.Count > 6:
                h.Click(me, Pick, m => m.DelPerson);
                return "delete";
            case 8:
                h.Edit(me, "N" + random.Next(100), random.Next(2) == 0 ? string.Empty : "memo " + random.Next(9), random.Next(2) == 0);
                return "edit";
            case 9 when NodeConnectorScript.list.Count > 0:
                NodeConnectorScript.list[random.Next(NodeConnectorScript.list.Count)].FlipMaritalStatus();
                h.Manager.SaveUserData();
                return "status";
            case 10 when me.GetUplink(0) is { DownlinkCount: > 1 } parents:
                // The sibling picked may be the person itself, which gives a drop close to where
                // it was; such a drop may change the file without making a step, a case Record
                // allows for.
                var sibling = parents.GetDownlink(random.Next(parents.DownlinkCount))!;
                h.Select(me, 30);
                h.Drag(me, sibling.Position + new Vector2(random.Next(2) == 0 ? -0.6f : 0.6f, 0.3f));
                return "reorder siblings";
            case 11 when me.DownlinkCount > 1:
                var union = me.GetDownlink(random.Next(me.DownlinkCount))!;
                h.Select(me, 30);
                h.Drag(union, union.Position + new Vector2(random.Next(2) == 0 ? -2f : 2f, 0));
                return "reorder unions";
            default:
                // Always a change: the first record's additional line.
                h.Edit(me, me.Info.Name.Family + "+", me.Info.Memo, me.Info.Sex != 1);
                return "edit (fallback)";
        }
    }

    [Fact]
    public void A_deleted_photo_waits_in_the_trash_comes_back_with_undo_and_the_trash_goes_with_the_history()
    {
        using var h = new HistoryFixture();
        var f = Family(h);
        var son = P(f, "Son");
        // The green photo is saved as a step of its own, so that the two undos further down have
        // an earlier picture to return to.
        son.FaceSprite = Photo(SKColors.Green);
        h.Manager.SaveUserData();
        var face = son.Face.FaceFilePath!;
        var photo = System.IO.File.ReadAllBytes(face);

        // A new photo over the old one, then the person deleted with it.
        h.Select(son);
        son.FaceSprite = Photo(SKColors.Blue);
        h.Manager.SaveUserData();
        // Read from the same path as the first photo: a new picture replaces the old one in place,
        // so undo has to bring back bytes and not merely a path.
        var blue = System.IO.File.ReadAllBytes(face);
        h.Click(son, _ => 0, m => m.DelPerson);
        Assert.False(System.IO.File.Exists(face));
        // Checks by content and not by name, as the name a photo takes in the trash is no part of
        // the test.
        Assert.Contains(blue, Directory.GetFiles(UserDataScript.TrashPath).Select(System.IO.File.ReadAllBytes), new BytesEqual());

        Assert.True(h.Manager.Undo());
        Assert.Equal(blue, System.IO.File.ReadAllBytes(face));
        Assert.True(HistoryFixture.Person(f["Son"])!.Face.HasPhoto);
        // The first undo reversed the deletion; this second one reverses the change of photo and
        // returns the green picture.
        Assert.True(h.Manager.Undo());
        Assert.Equal(photo, System.IO.File.ReadAllBytes(face));
        Assert.True(h.Manager.Redo());
        // Two redos pass through the blue photo to the deletion again, so the file must be gone
        // once more and still be recoverable by the undo that follows.
        Assert.True(h.Manager.Redo());
        Assert.False(System.IO.File.Exists(face));
        Assert.True(h.Manager.Undo());
        Assert.Equal(blue, System.IO.File.ReadAllBytes(face));

        // Another tree opened: the history and its trash are gone, the photo stays.
        h.Manager.CreateUserData();
        Assert.Equal((0, 0), (h.Manager.History.UndoCount, h.Manager.History.RedoCount));
        Assert.False(Directory.Exists(UserDataScript.TrashPath));
        // Dropping the history removes only the trash. A photo brought back by undo belongs to its
        // tree again and has to survive.
        Assert.Equal(blue, System.IO.File.ReadAllBytes(face));
    }

    [Fact]
    public void Undo_waits_while_the_edit_lock_is_on_a_dialog_is_open_or_a_node_is_held()
    {
        using var h = new HistoryFixture();
        var f = Family(h);
        h.Click(P(f, "Son"), _ => 0, m => m.AddSpouse);
        var persons = NodePersonScript.list.Count;

        var file = h.File();
        h.Screens.Setting.Lock.Index = 1;
        h.Tree.Frames(1);
        Assert.False(h.Manager.CanUndo);
        // CanUndo alone would not show that the keyboard respects the lock, so the shortcut is
        // pressed too and the file must stay the same.
        h.Keys(KeyCode.Control, KeyCode.Z);
        Assert.Equal(file, h.File());
        h.Screens.Setting.Lock.Index = 0;

        h.Screens.EditDialog_EN.Show();
        h.Tree.Frames(30);
        Assert.False(h.Manager.CanUndo);
        h.Screens.EditDialog_EN.Close();
        h.Tree.Frames(30);

        h.Tree.Press(h.Tree.ScreenOf(P(f, "Me")));
        // Forty frames turn the press into a drag, seen as touch_state 2, before undo is checked.
        h.Tree.Frames(40);
        Assert.Equal(2, h.Manager.touch_state);
        Assert.False(h.Manager.CanUndo);
        h.Tree.Release(30);
        Assert.True(h.Manager.CanUndo);

        // Read here and not assumed to be 1, because closing the dialog and letting go of the node
        // come after the first change.
        var steps = h.Manager.History.UndoCount;
        h.Keys(KeyCode.Control, KeyCode.Z);
        Assert.Equal((steps - 1, 1), (h.Manager.History.UndoCount, h.Manager.History.RedoCount));
        h.Keys(KeyCode.Control, KeyCode.Shift, KeyCode.Z);
        Assert.Equal((steps, 0), (h.Manager.History.UndoCount, h.Manager.History.RedoCount));
        // Undoes once more so that Ctrl+Y has a step to redo; the final count of people shows that
        // the added spouse is back.
        h.Keys(KeyCode.Control, KeyCode.Z);
        h.Keys(KeyCode.Control, KeyCode.Y);
        Assert.Equal((steps, 0), (h.Manager.History.UndoCount, h.Manager.History.RedoCount));
        Assert.Equal(persons, NodePersonScript.list.Count);
    }

    [Fact]
    public void At_most_a_thousand_steps_are_kept_and_a_new_change_forgets_the_steps_undone()
    {
        using var h = new HistoryFixture();
        var union = ControllerFixture.Union(h.Manager.SelectedPerson!, ControllerFixture.Person(2));
        h.Reopen();
        // Reopening read the tree from disk again, so the union is taken afresh from the list; the
        // same is done after the undos below.
        union = NodeConnectorScript.list[0];
        // Goes five steps past the limit, so the oldest five must have been forgotten for the
        // count to stop at MaxSteps.
        for (var i = 0; i < TreeHistory.MaxSteps + 5; i++)
        {
            union.FlipMaritalStatus();
            h.Manager.SaveUserData();
        }

        Assert.Equal(TreeHistory.MaxSteps, h.Manager.History.UndoCount);
        Assert.True(h.Manager.Undo() && h.Manager.Undo());
        union = NodeConnectorScript.list[0];
        union.FlipMaritalStatus();
        h.Manager.SaveUserData();
        // Two undos leave MaxSteps − 2 and the new change adds one. The two undone steps can no
        // longer be redone.
        Assert.Equal((TreeHistory.MaxSteps - 1, 0), (h.Manager.History.UndoCount, h.Manager.History.RedoCount));
    }

    /// <summary>
    /// Makes a picture of one colour at the face size by decoding encoded image data, so photos of
    /// different colours differ in their saved bytes.
    /// </summary>
    private static Sprite Photo(SKColor color) => new(SKImage.FromEncodedData(Pictures.Solid(color, TextureStudioScript.FaceSize)));

    /// <summary>
    /// Arrays compare by reference by default, so Assert.Contains needs this to find a file by its
    /// content. Equal contents have equal lengths, which makes the length a valid hash code.
    /// </summary>
    private sealed class BytesEqual : IEqualityComparer<byte[]>
    {
        public bool Equals(byte[]? x, byte[]? y) => x.AsSpan().SequenceEqual(y);

        public int GetHashCode(byte[] obj) => obj.Length;
    }
}
