/*
 * Drives the family tree's controller as a user would and checks selection after deletion, zoom,
 * culling, date changes, idle frames and window turns. ControllerFixture supplies a hand-advanced
 * clock at 60 frames a second, and its Person and Union helpers add nodes to static lists that the
 * manager works on. A test builds its graph, calls Show or Select to let the layout settle, then
 * acts and reads the manager, camera or nodes. The fixture must be disposed, because that empties
 * the static lists for the next test. Two theories check ViewBox's line geometry by itself,
 * without a scene.
 */
using System.Numerics;
using KinChart.Engine;
using KinChart.Engine.Input;
using KinChart.Engine.Rendering;
using KinChart.FamilyTree;
using static KinChart.Tests.FamilyTree.ControllerFixture;

namespace KinChart.Tests.FamilyTree;

/// <summary>
/// Test classes in one collection do not run in parallel with each other, which matters here
/// because the person and union lists and the layout flags are static.
/// </summary>
[Collection(nameof(TreeCollection))]
public sealed class ControllerTests
{
    /// <summary>
    /// The order of preference shows in two steps. The first person deleted has both a wife and
    /// parents, and the wife is chosen; the child has no spouse, so the choice falls to the father,
    /// the first of the two parents.
    /// </summary>
    [Fact]
    public void Deleting_the_selection_selects_the_spouse_then_a_parent_then_the_nearest()
    {
        using var f = new ControllerFixture();
        var me = Person(1);
        var wife = Person(2);
        var father = Person(1);
        var mother = Person(2);
        Union(father, mother, me);
        Union(me, wife);
        f.Show(me);

        f.Manager.DeleteSelectNode();
        Assert.Equal(wife, f.Manager.SelectedNode);
        Assert.Equal(wife.Position, f.Camera.TargetPosition);

        var child = Person(1);
        Union(father, mother, child);
        f.Select(child);
        f.Manager.DeleteSelectNode();
        Assert.Equal(father, f.Manager.SelectedNode);
    }

    [Fact]
    public void Deleting_a_lone_person_selects_the_nearest_visible_person_or_nothing()
    {
        using var f = new ControllerFixture();
        var lone = Person(1);
        var near = Person(2);
        var far = Person(1);
        f.Show(lone);
        // Shows both unrelated people and puts them at distances 2 and 9. Position and
        // TargetPosition are set together so that neither glides away from its place before the
        // deletion.
        foreach (var (p, x) in new[] { (near, 2f), (far, 9f) })
        {
            p.ForceShow();
            p.Position = p.TargetPosition = new Vector2(x, 0);
        }

        f.Manager.DeleteSelectNode();
        Assert.Equal(near, f.Manager.SelectedNode);

        near.Delete();
        far.Delete();
        var last = Person(1);
        f.Show(last);
        // With nobody left to select, the camera must stay aimed where it was; a target away from
        // the origin makes a reset visible.
        f.Camera.TargetPosition = new Vector2(4, 4);
        f.Manager.DeleteSelectNode();
        Assert.Null(f.Manager.SelectedNode);
        Assert.Equal(new Vector2(4, 4), f.Camera.TargetPosition);
    }

    [Fact]
    public void Deleting_with_a_union_or_nothing_selected_does_nothing()
    {
        using var f = new ControllerFixture();
        var union = Union(Person(1), Person(2));
        // At this point nothing is selected; the second call below runs with the union selected.
        // Both must leave the two people in the list.
        f.Manager.DeleteSelectNode();
        f.Select(union);
        f.Manager.DeleteSelectNode();
        Assert.Equal(2, NodePersonScript.list.Count);
        Assert.Equal(union, f.Manager.SelectedNode);
    }

    [Fact]
    public void Zoom_buttons_and_keys_change_the_target_zoom()
    {
        using var f = new ControllerFixture();
        var start = f.Camera.TargetSize;
        // Zooming in multiplies the target by 0.75 and zooming out by 1.5, so one of each ends at
        // 0.75 × 1.5 = 1.125 of the start and not back at it.
        f.Manager.OnButtonZoomIn();
        Assert.Equal(start * 0.75f, f.Camera.TargetSize, 4);
        f.Manager.OnButtonZoomOut();
        Assert.Equal(start * 1.125f, f.Camera.TargetSize, 4);

        f.Scene.InputSource.KeyDown(KeyCode.Plus);
        f.Frames(1);
        Assert.Equal(start * 1.125f * 0.75f, f.Camera.TargetSize, 3);

        var p = Person(1);
        f.Show(p);
        // Plus is let go first, so that Digit0 is the only key held. The check reads Size and not
        // TargetSize, hence the 200 frames for the camera to arrive.
        f.Scene.InputSource.KeyUp(KeyCode.Plus);
        f.Scene.InputSource.KeyDown(KeyCode.Digit0);
        f.Frames(200);
        Assert.Equal(2.8125f, f.Camera.Size, 2);
    }

    [Fact]
    public void Culling_draws_only_what_can_be_seen()
    {
        using var f = new ControllerFixture();
        var me = Person(1);
        var wife = Person(2);
        var union = Union(me, wife);
        f.Show(me);
        Assert.True(me.isRenderNode && union.isRenderNode && union.isRenderLine);

        // Far off to the left, both spouses and the union lie outside the view.
        f.Camera.TargetPosition = new Vector2(50, 0);
        f.Frames(1);
        Assert.False(me.isRenderNode || wife.isRenderNode || union.isRenderNode || union.isRenderLine);
    }

    /// <summary>
    /// Four generations of ancestors, each union with a second child, while the view pans and zooms, the tree glides
    /// to new selections and far generations hide and come back: after every frame's culling each node's answers are
    /// those a sweep over every node, read from the node objects, gives.
    /// </summary>
    [Fact]
    public void Culling_answers_as_a_sweep_over_every_node_while_the_view_pans_and_the_tree_glides_and_hides()
    {
        using var f = new ControllerFixture();
        var me = Person(1);
        var generation = new List<NodePersonScript> { me };
        // Each union adds a father, a mother and a sibling. The rounds make 1, 2, 4 and 8 unions,
        // so the graph has 46 people and 15 unions, 61 nodes in all.
        for (var g = 1; g <= 4; g++)
        {
            var parents = new List<NodePersonScript>();
            foreach (var child in generation)
            {
                var (father, mother) = (Person(1), Person(2));
                Union(father, mother, child, Person(g % 2 + 1));
                parents.AddRange([father, mother]);
            }

            generation = parents;
        }

        // Taken once, as the graph itself does not change during the run; only positions, states
        // and the view do.
        var all = NodePersonScript.list.Cast<NodeBaseScript>().Concat(NodeConnectorScript.list).ToArray();
        var cullings = 0;
        var drawnOnce = new HashSet<NodeBaseScript>();
        var culledOnce = new HashSet<NodeBaseScript>();
        var states = new HashSet<NodeBaseScript.STATE>();
        // Runs after each culling pass and works the answers out again from the nodes' own states
        // and positions, so a stale record kept by the culling shows up on the very frame it goes
        // wrong.
        f.Manager.Culled = () =>
        {
            cullings++;
            var view = f.Manager.CullingView();
            // Worked out for all nodes before any line, because a line's answer depends on whether
            // the nodes at its ends are in view.
            var node = all.ToDictionary(n => n, n => !Absent(n) && view.Contains(n.Position));
            foreach (var n in all)
            {
                var ends = new[] { n.GetUplink(0), n.GetUplink(1) };
                bool line;
                if (n is NodeConnectorScript)
                {
                    // A union's line joins its two spouses. It needs the union present and at
                    // least one spouse present, and is drawn when any of the three is in view or
                    // when the stretch between the spouses counts as crossing it.
                    line = !Absent(n) && ends is [NodePersonScript s0, NodePersonScript s1] && !(Absent(s0) && Absent(s1))
                        && (node[n] || node[s0] || node[s1] || view.SegmentCounts(s0.Position, s1.Position));
                }
                else
                {
                    // A person's lines run up to the parent unions. One that is present and in
                    // view is enough, and so is a line to a present union that crosses the view
                    // while both ends lie outside.
                    line = !Absent(n) && (node[n] || ends.Any(e => e is not null && node[e])
                        || ends.Any(e => e is not null && !Absent(e) && view.SegmentCounts(n.Position, e.Position)));
                }

                Assert.True(node[n] == n.isRenderNode && line == n.isRenderLine, $"{n.Guid} {n.State} at {n.Position}, frame {cullings}");
                (n.isRenderNode ? drawnOnce : culledOnce).Add(n);
                states.Add(n.State);
            }
        };

        f.Camera.DisableLimit = true;
        f.Camera.SetSizeForce(3);
        f.Show(me, 30);
        var pan = new Vector2(0.4f, 0.15f);
        for (var i = 0; i < 240; i++)
        {
            switch (i)
            {
                case 20:
                    f.Manager.SelectedNode = generation[0];
                    break;
                case 60:
                    f.Manager.ButtonUplinkView(0);
                    f.Manager.SelectedNode = me;
                    break;
                case 120:
                    f.Manager.ButtonUplinkView(3);
                    break;
                case 150:
                    f.Camera.SetSizeForce(8);
                    break;
            }

            // The view stands still every other stretch of ten frames, so that both the sweep and the moved records' reading run.
            if (i / 10 % 2 == 0)
            {
                // The direction turns on every fortieth frame, including the first. Within forty
                // frames the view moves for ten, rests for ten, moves on for ten and rests again,
                // so the next forty bring it back.
                pan = i % 40 == 0 ? -pan : pan;
                f.Camera.Position += pan;
                f.Camera.TargetPosition = f.Camera.Position;
            }

            f.Frames(1);
        }

        // Thirty frames from Show and 240 from the loop, one culling each. The count also proves
        // that the callback and its assertions ran.
        Assert.Equal(270, cullings);
        Assert.True(drawnOnce.Intersect(culledOnce).Count() > all.Length / 2, "most nodes enter and leave the view");
        // Assert.Subset takes the superset first, so this demands that every value of STATE was
        // met at least once during the run.
        Assert.Subset(states, Enum.GetValues<NodeBaseScript.STATE>().ToHashSet());

        static bool Absent(NodeBaseScript n) => n.State is NodeBaseScript.STATE.Hidden or NodeBaseScript.STATE.ShowWaiting;
    }

    [Fact]
    public void A_tree_read_inside_a_frame_draws_only_what_the_culling_shows_from_that_frame_on()
    {
        using var f = new ControllerFixture();
        NodePersonScript? me = null;
        // Puts the tree's creation inside the controller's step, just before the manager's own
        // step, and hands the place back to the manager after one frame.
        f.Scene.Controller = new BeforeStep(f.Manager, () =>
        {
            // As at start-up: the tree is made in the controller's step, so its nodes step only from the next frame.
            me = Person(1);
            var wife = Person(2);
            Union(me, wife, Person(1), Person(2), Person(1));
            NodePersonScript.Create(Vector2.Zero, 1).TargetPosition = new Vector2(1, 0);
            f.Manager.ShowTree(me);
        });
        f.Frames(1);
        f.Scene.Controller = f.Manager;

        // The family waits, folded into the selection; only the unrelated person, shown where it stands, is drawn.
        var first = f.Scene.Snapshot.Commands.OfType<SpriteCommand>().ToList();
        Assert.Equal(new Vector2(1, 0), Assert.Single(first).World.Translation);

        f.Frames(300);
        // Once unfolded, each node gives one sprite: two spouses, three children, their union and
        // the unrelated person make seven.
        Assert.Equal(7, f.Scene.Snapshot.Commands.OfType<SpriteCommand>().Count());
        Assert.True(me!.isRenderNode);
    }

    private sealed class BeforeStep(IFrameStep next, Action once) : IFrameStep
    {
        private Action? _once = once;

        public void Step(Scene scene)
        {
            // The action runs before the wrapped step, so the manager already sees the new tree in
            // the same frame; clearing the field limits it to the first step.
            _once?.Invoke();
            _once = null;
            next.Step(scene);
        }
    }

    /// <summary>
    /// The view spans −10 to 10 by −5 to 5. A line with both ends outside that passes through a
    /// rectangle has to cut one of its diagonals, so two segment tests are enough. At x = 9.9 the
    /// rising diagonal is at y = 4.95, so even a line this near the edge counts.
    /// </summary>
    [Theory]
    [InlineData(-1, 0, 1, 0, true)]
    [InlineData(-20, 0, 20, 0, true)]
    [InlineData(-20, 10, 20, 10, false)]
    [InlineData(-20, -20, -15, 20, false)]
    [InlineData(-20, -20, 20, 20, true)]
    [InlineData(9.9, 20, 9.9, -20, true)]
    public void A_line_counts_when_it_crosses_a_diagonal_of_the_view(float x0, float y0, float x1, float y1, bool counts)
    {
        var view = new ViewBox(-10, -5, 10, 5);
        Assert.Equal(counts, view.SegmentCounts(new Vector2(x0, y0), new Vector2(x1, y1)));
    }

    /// <summary>
    /// The second and fourth vectors are directions, not end points. The third case shows it: (0,3)
    /// plus (1,1) gives a parallel segment, whereas an end point at (1,1) would touch the first.
    /// The second case lies on one line without touching and still counts, as neither segment is
    /// strictly to one side of the other.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 2, 2, 0, 2, 2, -2, true)]
    [InlineData(0, 0, 1, 0, 2, 0, 1, 0, true)]
    [InlineData(0, 0, 1, 1, 0, 3, 1, 1, false)]
    [InlineData(0, 0, 2, 0, 1, 0, 0, 1, true)]
    public void Segments_cross_unless_one_lies_strictly_on_one_side(float px, float py, float dx, float dy,
        float qx, float qy, float ex, float ey, bool cross) =>
        Assert.Equal(cross, ViewBox.vec2_intersect_vec(new Vector2(px, py), new Vector2(dx, dy), new Vector2(qx, qy), new Vector2(ex, ey)));

    [Fact]
    public void The_labels_are_laid_out_again_when_the_date_changes()
    {
        using var f = new ControllerFixture();
        f.Frames(1);
        f.Clock.Now = f.Clock.Now.Date.AddDays(1).AddSeconds(1);
        // Step is called directly, without a whole frame, so that the raised flag can be read
        // before the following frame lays out the labels and clears it.
        f.Manager.Step(f.Scene);
        Assert.True(NodeBaseScript.UpdateLayout);
        f.Frames(1);
        Assert.False(NodeBaseScript.UpdateLayout);
    }

    [Fact]
    public void A_settled_tree_asks_for_no_frames_until_something_happens()
    {
        using var f = new ControllerFixture();
        var me = Person(1);
        var wife = Person(2);
        Union(Person(1), Person(2), me);
        Union(me, wife, Person(1));
        f.Show(me);

        // Only the ring pulses over the still tree: a frame now and then.
        Assert.Equal(f.Scene.Tweens.AmbientInterval, f.Scene.SecondsUntilChange(), 9);
        f.Manager.SelectedNode = null;
        f.Frames(2);
        // With no selection there is no ring, and the next thing due is the date change at
        // midnight.
        var midnight = (f.Clock.Now.Date.AddDays(1) - f.Clock.Now).TotalSeconds;
        Assert.Equal(midnight, f.Scene.SecondsUntilChange(), 3);

        // Idle frames must not allocate at all. The counter belongs to the current thread, so
        // other tests' threads do not disturb it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        f.Frames(100);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // Each of these makes frames run until what it started has settled.
        Action[] happenings =
        [
            () => f.Scene.InputSource.Wheel(1),
            () => f.Manager.SelectedNode = wife,
            () => f.Manager.OnButtonZoomIn(),
            () => f.Manager.ButtonUplinkView(0),
            () => f.Clock.Now = f.Clock.Now.Date.AddDays(1),
        ];
        foreach (var happening in happenings)
        {
            f.Manager.SelectedNode = null;
            f.Frames(300);
            Assert.False(f.Scene.CanChange);
            happening();
            var frames = 0;
            // The bound of 1000 turns a scene that never settles into a failure instead of a hang,
            // and the lower bound of 1 catches an event that wakes nothing. Selecting the wife
            // must settle as well, so the ring's pulse alone does not keep CanChange true.
            while (f.Scene.CanChange && frames < 1000)
            {
                f.Frames(1);
                frames++;
            }

            Assert.InRange(frames, 1, 999);
        }

        // A press on a person is work while held: it ripens into a drag without moving.
        f.Manager.SelectedNode = null;
        f.Frames(300);
        f.Scene.InputSource.PointerPressed(f.ScreenOf(me));
        for (var i = 0; i < 40; i++)
        {
            f.Frames(1);
            Assert.True(f.Scene.CanChange);
        }

        Assert.Equal(2, f.Manager.touch_state);
        Assert.Equal(me, f.Manager.DraggingNode);
    }

    [Fact]
    public void Turning_the_window_keeps_the_extent_across_the_narrow_side()
    {
        using var f = new ControllerFixture();
        f.Frames(1);
        Assert.True(f.Manager.Landscape);
        f.Camera.SetSizeForce(4);
        var halfHeight = f.Camera.Size;

        f.Scene.Camera.SetViewport(800, 1280);
        f.Frames(1);
        Assert.False(f.Manager.Landscape);
        // Size is half the view's height. Upright, the narrow side is the width, so keeping 4
        // across it takes a half height of 4 × 1280 / 800 = 6.4.
        Assert.Equal(4 * 1280 / 800f, f.Camera.TargetSize, 3);
        Assert.Equal(halfHeight, f.Camera.Size * 800 / 1280, 3);

        // A square window keeps the orientation it had.
        f.Scene.Camera.SetViewport(900, 900);
        f.Frames(1);
        Assert.False(f.Manager.Landscape);

        f.Scene.Camera.SetViewport(1280, 800);
        f.Frames(1);
        Assert.True(f.Manager.Landscape);
        Assert.Equal(4, f.Camera.Size, 2);
    }
}
