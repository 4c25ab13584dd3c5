/*
 * Drives the manager with simulated presses, moves and releases, and checks what each gesture does
 * to the selection, the camera, the links between nodes and the saved data. A press moves
 * touch_state from 0 to 1 on a shown node or to 3 on empty canvas, holding or moving far enough
 * turns 1 into 2, and an opened menu or dialog holds it at 4. Family supplies a small settled tree
 * for most tests, while the others build their own persons and unions. Gestures aim at a node's
 * current screen place, so a tree has to be shown, and settled after a change, before the next
 * one.
 */
using System.Numerics;
using KinChart.FamilyTree;
using KinChart.Storage;
using KinChart.Tests.Storage;
using static KinChart.Tests.FamilyTree.ControllerFixture;

namespace KinChart.Tests.FamilyTree;

/// <summary>
/// Runs in the tree collection because the node lists are static and shared by the whole process.
/// </summary>
[Collection(nameof(TreeCollection))]
public sealed class TouchTests
{
    /// <summary>Parents with three children a, b, c (in that order), a selected and everything shown.</summary>
    private sealed class Family : IDisposable
    {
        /// <summary>
        /// The order of the arguments to Union is the child order the reorder tests start from: A,
        /// B, C at indexes 0, 1, 2. Showing A comes last, once the links exist, and makes A the
        /// selection that tests compare against.
        /// </summary>
        public Family(bool vertical = false)
        {
            F = new ControllerFixture(vertical);
            Father = Person(1);
            Mother = Person(2);
            A = Person(1);
            B = Person(2);
            C = Person(1);
            Parents = Union(Father, Mother, A, B, C);
            F.Show(A);
        }

        public ControllerFixture F { get; }

        public NodePersonScript Father { get; }

        public NodePersonScript Mother { get; }

        public NodePersonScript A { get; }

        public NodePersonScript B { get; }

        public NodePersonScript C { get; }

        public NodeConnectorScript Parents { get; }

        public ManagerScript M => F.Manager;

        /// <summary>
        /// Read anew from the union's links at each call, so it gives the order after a drop and
        /// not the one the family was built with.
        /// </summary>
        public NodePersonScript[] Children => Enumerable.Range(0, Parents.GetChildCount()).Select(i => Parents.GetChild(i)!).ToArray();

        public void Dispose() => F.Dispose();
    }

    [Fact]
    public void A_tap_on_a_person_selects_it_and_the_view_glides_there()
    {
        using var t = new Family();
        t.F.Press(t.F.ScreenOf(t.B));
        Assert.Equal(1, t.M.touch_state);
        t.F.Release();

        Assert.Equal(t.B, t.M.SelectedNode);
        Assert.Equal(0, t.M.touch_state);
        // The release sets the camera's target at once; the camera itself arrives there over the
        // following frames.
        Assert.Equal(t.B.Position, t.F.Camera.TargetPosition);
        t.F.Frames(120);
        Assert.Equal(t.B.Position, t.F.Camera.Position);
        Assert.True(t.M.Cursor.IsActive);
        Assert.Equal(new Vector3(t.B.Position, 0), t.M.Cursor.Position);
    }

    public static TheoryData<double, float, int> Presses => new()
    {
        // Seconds held, pixels moved while held, the state before release (2 drag, 1 still a press).
        { 0.6, 0, 2 },
        { 0.2, 70, 2 },
        { 0.3, 50, 1 },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void A_press_becomes_a_drag_after_half_a_second_or_64_pixels(double seconds, float pixels, int state)
    {
        using var t = new Family();
        var at = t.F.ScreenOf(t.B);
        t.F.Press(at);
        // At 60 frames a second the cases hold for 36, 12 and 18 frames, against a limit of 30.
        // The first passes on time alone, the second on its 70 pixels alone, and the third stays
        // below both limits with 18 frames and 50 pixels.
        t.F.Frames((int)(seconds * 60));
        t.F.MoveTo(at + new Vector2(0, pixels));
        Assert.Equal(state, t.M.touch_state);
        Assert.Equal(state == 2, t.M.CursorDragging.IsActive);

        t.F.Release();
        Assert.Equal(0, t.M.touch_state);
        Assert.False(t.M.CursorDragging.IsActive);
        // A quick press that wandered less than 64 pixels is still a tap; a drag never selects.
        Assert.Equal(state == 1 ? t.B : t.A, t.M.SelectedNode);
    }

    [Fact]
    public void A_long_press_released_in_place_changes_nothing_and_the_node_glides_back()
    {
        using var t = new Family();
        var home = t.B.Position;
        t.F.Press(t.F.ScreenOf(t.B));
        // 40 frames are about 0.67 s, past the half second that turns the press into a drag before
        // the pointer moves.
        t.F.Frames(40);
        t.F.MoveTo(t.F.ScreenOf(t.B) + new Vector2(0, -20), 3);
        Assert.True(t.B.IsDragging);
        Assert.Equal(t.B, t.M.DraggingNode);
        Assert.NotEqual(home, t.B.Position);
        Assert.Equal(new Vector3(t.B.Position, 0), t.M.CursorDragging.Position);

        // The pointer moved along y only, so B is still between A and C and the order stays. The
        // target was not changed by the drag, and the node returns to it; the small tolerance
        // allows for a glide that ends just short.
        t.F.Release(60);
        Assert.Equal([t.A, t.B, t.C], t.Children);
        Assert.False(t.B.IsDragging);
        Assert.Null(t.M.DraggingNode);
        Assert.True(Vector2.Distance(home, t.B.Position) < 1e-4f);
    }

    [Fact]
    public void A_press_on_empty_canvas_pans_and_keeps_the_canvas_point_under_the_pointer()
    {
        using var t = new Family();
        var start = t.F.ScreenOf(t.A.Position + new Vector2(0, -2.5f));
        t.F.Press(start);
        Assert.Equal(3, t.M.touch_state);
        // InputPosition is the canvas point under the pointer. If panning moves the camera by
        // exactly as much as the pointer, this point stays the same at each step, here to three
        // decimals.
        var grabbed = t.F.Camera.InputPosition;
        for (var i = 1; i <= 5; i++)
        {
            t.F.MoveTo(start + new Vector2(i * 30, i * -10));
            Assert.Equal(grabbed.X, t.F.Camera.InputPosition.X, 3);
            Assert.Equal(grabbed.Y, t.F.Camera.InputPosition.Y, 3);
            // A pan moves position and target together, so no glide is left to run on after it.
            Assert.Equal(t.F.Camera.TargetPosition, t.F.Camera.Position);
        }

        t.F.Release();
        Assert.Equal(0, t.M.touch_state);
        Assert.Equal(t.A, t.M.SelectedNode);
    }

    [Fact]
    public void Under_the_picture_export_or_on_a_node_still_appearing_a_press_pans()
    {
        using var t = new Family();
        var exporting = true;
        // The lambda reads the local variable at each call, so setting it to false further down
        // ends the export without replacing the hook.
        t.M.Screens.IsPictureExportShown = () => exporting;
        t.F.Press(t.F.ScreenOf(t.B));
        Assert.Equal(3, t.M.touch_state);
        t.F.Release();
        Assert.Equal(t.A, t.M.SelectedNode);
        t.F.Frames(1);
        Assert.False(t.M.Cursor.IsActive);

        exporting = false;
        // The state is set by hand to stand for a node in mid-growth. It is not Shown, so the
        // press finds no node and starts a pan.
        t.C.State = NodeBaseScript.STATE.Showing;
        t.F.Press(t.F.ScreenOf(t.C));
        Assert.Equal(3, t.M.touch_state);
        t.F.Release();
        Assert.Equal(t.A, t.M.SelectedNode);
    }

    [Fact]
    public void A_tap_on_a_union_flips_its_status_unless_the_edit_lock_is_on()
    {
        using var t = new Family();
        var before = t.Parents.MaritalStatus;
        t.F.Press(t.F.ScreenOf(t.Parents));
        t.F.Release();
        Assert.NotEqual(before, t.Parents.MaritalStatus);
        Assert.Equal(t.A, t.M.SelectedNode);

        // The status already differs from its first value. If this tap flipped it back, the same
        // NotEqual below would fail.
        t.M.Screens.OpLock = () => true;
        t.F.Press(t.F.ScreenOf(t.Parents));
        t.F.Release(10);
        Assert.NotEqual(before, t.Parents.MaritalStatus);
        Assert.True(t.M.LockIcon.Owner.LocalScale.X > 1.05f, "the lock icon plays its shake");

        // Under the lock a long press pans instead of dragging.
        t.F.Press(t.F.ScreenOf(t.B));
        t.F.Frames(40);
        Assert.Equal(3, t.M.touch_state);
        Assert.False(t.B.IsDragging);
        t.F.Release();
    }

    [Fact]
    public void A_second_tap_on_the_selection_opens_the_menu_or_under_the_lock_the_edit_dialog()
    {
        using var t = new Family();
        var opened = new List<string>();
        var shown = false;
        // The return value tells the manager whether something opened. The shared flag then keeps
        // the menu reported as open until the test clears it, as a user closing it would.
        t.M.Screens.ShowPersonMenu = () => { opened.Add("menu"); return shown = true; };
        t.M.Screens.ShowEditDialog = () => { opened.Add("edit"); return shown = true; };
        t.M.Screens.IsMenuOrEditShown = () => shown;
        t.M.Screens.IsModalOpen = () => shown;
        // A known starting size makes the zoom visible: opening the menu sets the target to 2.6,
        // and PopCameraSize brings back 4.
        t.F.Camera.SetSizeForce(4);

        t.F.Press(t.F.ScreenOf(t.A));
        t.F.Release();
        Assert.Equal(["menu"], opened);
        Assert.Equal(4, t.M.touch_state);
        Assert.Equal(2.6f, t.F.Camera.TargetSize);
        t.F.Frames(5);
        Assert.Equal(4, t.M.touch_state);
        // State 4 lasts as long as the hooks report an open screen; the first frame after that
        // returns it to 0.
        shown = false;
        t.F.Frames(1);
        Assert.Equal(0, t.M.touch_state);
        t.M.PopCameraSize();
        Assert.Equal(4, t.F.Camera.TargetSize);

        t.M.Screens.OpLock = () => true;
        t.F.Press(t.F.ScreenOf(t.A));
        t.F.Release();
        Assert.Equal(["menu", "edit"], opened);
        // The edit dialog opened under the lock leaves the camera size alone, unlike the menu.
        Assert.Equal(4, t.F.Camera.TargetSize);
        Assert.Equal(4, t.M.touch_state);
    }

    [Fact]
    public void With_nothing_to_open_a_second_tap_changes_nothing()
    {
        // No screen hooks are set here, so nothing reports itself opened. The state must then fall
        // back to 0 instead of waiting in 4, and the camera must not zoom.
        using var t = new Family();
        var size = t.F.Camera.TargetSize;
        t.F.Press(t.F.ScreenOf(t.A));
        t.F.Release();
        Assert.Equal(0, t.M.touch_state);
        Assert.Equal(size, t.F.Camera.TargetSize);
    }

    [Fact]
    public void A_press_over_the_interface_is_left_to_it()
    {
        using var t = new Family();
        t.F.Scene.InputSource.SetPointerOverUi(true);
        t.F.Press(t.F.ScreenOf(t.B));
        t.F.Release();
        Assert.Equal(t.A, t.M.SelectedNode);
        Assert.Equal(0, t.M.touch_state);
    }

    [Fact]
    public void At_equal_distance_a_person_wins_over_a_union_and_only_shown_nodes_count()
    {
        using var f = new ControllerFixture();
        var man = Person(1);
        var woman = Person(2);
        var union = Union(man, woman);
        // HitTest counts shown nodes only, and no layout pass runs here, so the nodes are shown by
        // force and then placed by hand.
        foreach (var node in new NodeBaseScript[] { man, woman, union })
        {
            node.ForceShow();
        }

        man.Position = new Vector2(-0.3f, 0);
        union.Position = new Vector2(0.3f, 0);
        woman.Position = new Vector2(5, 0);
        // Man and union both lie 0.3 from the origin, so the tie goes to the person. At x = 0.01
        // the distances are 0.31 and 0.29, and the nearer union wins.
        Assert.Equal(man, f.Manager.HitTest(Vector2.Zero));
        Assert.Equal(union, f.Manager.HitTest(new Vector2(0.01f, 0)));
        // The nearest node is the union, 0.71 away, which is already out of reach.
        Assert.Null(f.Manager.HitTest(new Vector2(1.01f, 0)));

        // A hiding node drops out of the search, which leaves the union as the sole candidate at
        // the same distance.
        man.State = NodeBaseScript.STATE.Hiding;
        Assert.Equal(union, f.Manager.HitTest(Vector2.Zero));
    }

    public static TheoryData<bool, string, float, string> Reorders => new()
    {
        // Layout, dragged child, drop x relative to that child (in canvas units, + is right), the order after.
        { false, "a", 10, "b c a" },
        { false, "c", -10, "c a b" },
        { false, "b", 0, "a b c" },
        { false, "a", 1.5f, "b a c" },
        { true, "a", -10, "b c a" },
        { true, "c", 10, "c a b" },
    };

    [Theory]
    [MemberData(nameof(Reorders))]
    public void A_dropped_child_moves_before_the_first_visible_sibling_beyond_it(bool vertical, string dragged, float dx, string order)
    {
        using var t = new Family(vertical);
        var node = dragged switch { "a" => t.A, "b" => t.B, _ => t.C };
        var names = new Dictionary<NodePersonScript, string> { [t.A] = "a", [t.B] = "b", [t.C] = "c" };
        // The vertical layout runs from right to left, so the first child stands rightmost. That
        // is why the signs of the drop distances are reversed in the vertical cases.
        Assert.True(vertical ? t.A.Position.X > t.C.Position.X : t.A.Position.X < t.C.Position.X);

        // With a drop of 1.5 to the right, a lands between b and c; c is the first sibling beyond
        // it, so a goes before c and the order is "b a c". With 10 there is no sibling beyond, and
        // a goes to the end.
        t.F.DragTo(node, t.F.ScreenOf(node.Position + new Vector2(dx, 0.3f)));

        Assert.Equal(order, string.Join(' ', t.Children.Select(c => names[c])));
        // The drop changes the links; the positions follow once the new layout has settled.
        t.F.Frames(120);
        var xs = t.Children.Select(c => c.Position.X).ToArray();
        Assert.Equal(vertical ? xs.OrderDescending() : xs.Order(), xs);
    }

    [Fact]
    public void A_dropped_union_moves_among_the_unions_of_its_spouse()
    {
        using var f = new ControllerFixture();
        var me = Person(1);
        var first = Person(2);
        var second = Person(2);
        var u1 = Union(me, first);
        var u2 = Union(me, second);
        f.Show(me);
        // The signed gap between the unions. Adding it to the place of u2 drops u1 one gap beyond
        // u2.
        var away = u2.Position.X - u1.Position.X;

        f.DragTo(u1, f.ScreenOf(u2.Position + new Vector2(away, 0)));
        Assert.Equal([u2, u1], new[] { me.GetDownlink(0), me.GetDownlink(1) });

        // The unions must reach their exchanged places first, because the next drop point is
        // computed from where u2 then stands.
        f.Frames(120);
        f.DragTo(u1, f.ScreenOf(u2.Position - new Vector2(away, 0)));
        Assert.Equal([u1, u2], new[] { me.GetDownlink(0), me.GetDownlink(1) });
    }

    [Fact]
    public void Dropping_the_second_parent_pair_before_the_first_makes_it_the_natural_one()
    {
        using var f = new ControllerFixture();
        var child = Person(1);
        var natural = Union(Person(1), Person(2), child);
        var adoptive = Union(Person(1), Person(2), child);
        f.Show(child);
        Assert.Equal(natural, child.GetUplink(0));
        Assert.True(natural.Position.X < adoptive.Position.X);

        // One unit left of the natural pair is enough to exchange the child's two uplink slots;
        // slot 0 holds the natural parents.
        f.DragTo(adoptive, f.ScreenOf(natural.Position - new Vector2(1, 0)));
        Assert.Equal(adoptive, child.GetUplink(0));
        Assert.Equal(natural, child.GetUplink(1));

        // The only parent pair of its children: nothing to exchange.
        var lone = Person(2);
        var pair = Union(Person(1), Person(2), lone);
        f.Select(lone);
        f.DragTo(pair, f.ScreenOf(pair.Position + new Vector2(-3, 0)));
        Assert.Equal(pair, lone.GetUplink(0));
        Assert.Null(lone.GetUplink(1));
    }

    [Fact]
    public void A_lone_person_stays_where_it_is_dropped()
    {
        using var f = new ControllerFixture();
        var me = Person(1);
        var lone = Person(2);
        f.Show(me);
        // This person has no link to the selected one, so it is shown by force. Setting position
        // and target alike keeps it from gliding off before the drag.
        lone.ForceShow();
        lone.Position = lone.TargetPosition = new Vector2(1.5f, 0);

        // Without links there is no order to change, so the drop point becomes the node's new
        // target and it rests there.
        f.DragTo(lone, f.ScreenOf(new Vector2(1.5f, -1.5f)));
        f.Frames(60);
        Assert.Equal(1.5f, lone.Position.X, 2);
        Assert.Equal(-1.5f, lone.Position.Y, 2);
        Assert.Equal(lone.Position, lone.TargetPosition);
    }

    [Fact]
    public void A_drop_is_saved_at_once()
    {
        using var d = new DataFolderFixture();
        using var f = new ControllerFixture();
        f.Frames(1);
        f.Manager.CreateUserData();
        var me = f.Manager.SelectedPerson!;
        var sister = Person(2);
        var lone = Person(1);
        Union(Person(1), Person(2), me, sister);
        f.Manager.SaveUserData();
        f.Frames(300);
        lone.ForceShow();
        lone.Position = lone.TargetPosition = new Vector2(0, -3);

        f.DragTo(me, f.ScreenOf(sister.Position + new Vector2(1, 0)));
        f.Frames(60);
        f.DragTo(lone, f.ScreenOf(new Vector2(2, -3)));
        // The guids are kept because the nodes are looked up afresh after loading, not through the
        // references held from before.
        var (meGuid, loneGuid) = (me.Guid, lone.Guid);

        // Nothing is saved explicitly after the drags, so the new child order and the moved person
        // can be read back only if the drops wrote them. Single also checks that they added no
        // second entry to the data list.
        Assert.True(f.Manager.LoadUserData(UserDataScript.DataList.Single()));
        var parents = (NodeConnectorScript)NodePersonScript.GetPerson(meGuid)!.GetUplink(0)!;
        Assert.Equal(meGuid, parents.GetChild(1)!.Guid);
        Assert.Equal(2, NodePersonScript.GetPerson(loneGuid)!.Position.X, 2);
    }
}
