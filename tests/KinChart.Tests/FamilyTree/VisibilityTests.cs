using System.Numerics;
using KinChart.FamilyTree;
using static KinChart.Tests.FamilyTree.ControllerFixture;
using TYPE = KinChart.FamilyTree.MoreIconScript.TYPE;

namespace KinChart.Tests.FamilyTree;

[Collection(nameof(TreeCollection))]
public sealed class VisibilityTests
{
    /// <summary>Five generations on the father's side: me, parents, grandparents, great-grandparents, their parents.</summary>
    private static (NodePersonScript Me, List<NodePersonScript[]> Generations) Ancestors()
    {
        var me = Person(1);
        var generations = new List<NodePersonScript[]> { new[] { me } };
        var child = me;
        for (var g = 1; g <= 4; g++)
        {
            var father = Person(1);
            var mother = Person(2);
            Union(father, mother, child);
            generations.Add([father, mother]);
            child = father;
        }

        return (me, generations);
    }

    [Fact]
    public void With_every_generation_shown_a_line_of_ancestors_has_no_indicator()
    {
        using var f = new ControllerFixture();
        var (me, generations) = Ancestors();
        f.Show(me);

        Assert.All(generations.SelectMany(g => g), p => Assert.True(p.isShown));
        Assert.All(NodeConnectorScript.list, c => Assert.True(c.isShown));
        Assert.Empty(f.Indicators);
    }

    [Fact]
    public void Up_setting_0_shows_parents_and_grandparents_and_marks_the_cut()
    {
        using var f = new ControllerFixture();
        var (me, generations) = Ancestors();
        f.Manager.ButtonUplinkView(0);
        f.Show(me);

        Assert.All(generations.Take(3).SelectMany(g => g), p => Assert.True(p.isShown, "near generations"));
        Assert.All(generations.Skip(3).SelectMany(g => g), p => Assert.True(p.isHidden, "far generations"));
        var grandfather = generations[2][0];
        Assert.Equal([(grandfather, TYPE.UP)], f.Indicators);
    }

    [Fact]
    public void Two_parent_unions_start_the_pass_at_the_person_and_hide_its_siblings()
    {
        using var f = new ControllerFixture();
        var me = Person(1);
        var sister = Person(2);
        var brother = Person(1);
        var natural = Union(Person(1), Person(2), me, sister);
        var adoptive = Union(Person(1), Person(2), brother);
        adoptive.AddDownlink(me);
        f.Show(me);

        Assert.True(natural.isShown && adoptive.isShown);
        Assert.True(sister.isHidden && brother.isHidden);
        Assert.Equal(new[] { (natural as NodeBaseScript, TYPE.DOWN), (adoptive, TYPE.DOWN) }.ToHashSet(), f.Indicators.ToHashSet());
    }

    [Fact]
    public void A_second_union_of_a_parent_stays_hidden_and_is_marked_beside_the_parent()
    {
        using var f = new ControllerFixture();
        var me = Person(1);
        var father = Person(1);
        var mother = Person(2);
        Union(father, mother, me);
        var stepmother = Person(2);
        var second = Union(father, stepmother);
        f.Show(me);

        Assert.True(second.isHidden && stepmother.isHidden);
        Assert.Contains((father, TYPE.RIGHT), f.Indicators);
    }

    [Fact]
    public void Two_parent_unions_above_a_shown_person_get_left_and_right_indicators()
    {
        using var f = new ControllerFixture();
        var me = Person(1);
        var wife = Person(2);
        Union(me, wife);
        Union(Person(1), Person(2), wife);
        var adoptive = Union(Person(1), Person(2));
        adoptive.AddDownlink(wife);
        f.Show(me);

        // Going down never carries an up budget: the wife's parents stay behind indicators.
        Assert.True(wife.isShown);
        Assert.Contains((wife, TYPE.UP_L), f.Indicators);
        Assert.Contains((wife, TYPE.UP_R), f.Indicators);
    }

    [Fact]
    public void A_node_first_reached_with_nothing_and_later_with_a_budget_is_shown()
    {
        using var f = new ControllerFixture();
        var a = Person(1);
        var b = Person(2);
        var union = Union(a, b);
        foreach (var n in new NodeBaseScript[] { a, b, union })
        {
            n.ClearFlag();
        }

        union.ShowHide(null, 0, 0);
        Assert.Equal(0, union.hop_num);
        union.ShowHide(a, 2, 0);

        Assert.Equal(NodeBaseScript.STATE.ShowWaiting, union.State);
        Assert.Equal(2, union.hop_num);
        Assert.Equal(a, union.CallingNode);
    }

    [Fact]
    public void A_revealed_branch_unfolds_a_generation_each_quarter_second()
    {
        using var f = new ControllerFixture();
        var (me, generations) = Ancestors();
        f.Manager.ButtonUplinkView(0);
        f.Show(me);
        var greatGrandfather = generations[3][0];
        Assert.True(greatGrandfather.isHidden);

        f.Manager.ButtonUplinkView(3);
        f.Frames(1);
        var union = (NodeConnectorScript)generations[2][0].GetUplink(0)!;
        Assert.Equal(NodeBaseScript.STATE.Showing, union.State);
        Assert.Equal(NodeBaseScript.STATE.ShowWaiting, greatGrandfather.State);

        // The union grows for 0.25 s; only then may its spouses start.
        f.Frames(14);
        Assert.Equal(NodeBaseScript.STATE.Showing, union.State);
        Assert.Equal(NodeBaseScript.STATE.ShowWaiting, greatGrandfather.State);
        f.Frames(2);
        Assert.Equal(NodeBaseScript.STATE.Shown, union.State);
        f.Frames(1);
        Assert.Equal(NodeBaseScript.STATE.Showing, greatGrandfather.State);
        f.Frames(16);
        Assert.Equal(NodeBaseScript.STATE.Shown, greatGrandfather.State);
    }

    [Fact]
    public void Each_generation_starts_growing_in_the_frame_its_caller_finishes_a_quarter_second_after_it_began()
    {
        // Each union is made after its spouses, who step before it, and after its child, who steps before it: both
        // orders of caller and called occur on the way up.
        using var f = new ControllerFixture();
        var (me, _) = Ancestors();
        var nodes = NodePersonScript.list.Cast<NodeBaseScript>().Concat(NodeConnectorScript.list).ToArray();
        var started = new Dictionary<NodeBaseScript, (int Frame, float Time)>();
        var shown = new Dictionary<NodeBaseScript, int>();
        f.Manager.ShowTree(me);
        for (var frame = 1; frame <= 200; frame++)
        {
            f.Frames(1);
            foreach (var n in nodes)
            {
                if (n.State == NodeBaseScript.STATE.Showing)
                {
                    started.TryAdd(n, (frame, n.state_time));
                }
                else if (n.State == NodeBaseScript.STATE.Shown && started.ContainsKey(n))
                {
                    shown.TryAdd(n, frame);
                }
            }
        }

        Assert.All(nodes, n => Assert.True(shown.ContainsKey(n)));
        var called = nodes.Where(n => n.CallingNode is not null).ToArray();
        Assert.Equal(nodes.Length - 1, called.Length);
        Assert.All(called, n =>
        {
            var caller = n.CallingNode!;
            Assert.Equal(shown[caller], started[n].Frame);
            Assert.Equal(started[caller].Time + 0.25f, started[n].Time, 1e-5f);
        });
    }

    [Fact]
    public void Nodes_waiting_behind_a_waiting_caller_sleep_and_a_settled_tree_sleeps_whole()
    {
        using var f = new ControllerFixture();
        var generations = RevealFarAncestors(f);
        var far = generations[4][0];
        var farUnion = generations[3][0].GetUplink(0)!;
        Assert.Equal(NodeBaseScript.STATE.ShowWaiting, farUnion.State);
        Assert.Equal(NodeBaseScript.STATE.ShowWaiting, far.State);
        Assert.True(far.IsAsleep);

        f.Frames(300);
        Assert.Equal(NodeBaseScript.STATE.Shown, far.State);
        Assert.All(NodePersonScript.list.Cast<NodeBaseScript>().Concat(NodeConnectorScript.list), n => Assert.True(n.IsAsleep));

        // After a new selection's glide every node is at rest again.
        f.Select(generations[1][0]);
        Assert.All(NodePersonScript.list.Cast<NodeBaseScript>().Concat(NodeConnectorScript.list), n => Assert.True(n.IsAsleep));
    }

    [Fact]
    public void Waiting_nodes_behind_a_waiting_caller_stay_inactive_until_it_grows()
    {
        using var f = new ControllerFixture();
        var generations = RevealFarAncestors(f);
        var union = (NodeConnectorScript)generations[2][0].GetUplink(0)!;
        var greatGrandfather = generations[3][0];
        Assert.Equal(NodeBaseScript.STATE.Showing, union.State);
        Assert.Equal(NodeBaseScript.STATE.ShowWaiting, greatGrandfather.State);
        Assert.False(generations[4][0].Owner.ActiveSelf, "behind a waiting caller");

        // Once its caller grows it steps, to start as soon as that is shown: on its object in view, else on its record.
        f.Frames(1);
        var onRecord = !greatGrandfather.isRenderNode && !greatGrandfather.isRenderLine;
        Assert.Equal(onRecord, NodeStore.At(greatGrandfather.Slot).GrowsOnRecord);
        Assert.Equal(!onRecord, greatGrandfather.Owner.ActiveSelf && !greatGrandfather.IsAsleep);
        Assert.False(generations[4][0].Owner.ActiveSelf);

        f.Frames(300);
        Assert.All(generations.SelectMany(g => g), p => Assert.True(p.isShown && p.Owner.ActiveSelf));
    }

    /// <summary>A line of ancestors shown near only, then every generation asked for: one frame into the reveal.</summary>
    private static List<NodePersonScript[]> RevealFarAncestors(ControllerFixture f)
    {
        var (me, generations) = Ancestors();
        f.Manager.ButtonUplinkView(0);
        f.Show(me);
        f.Manager.ButtonUplinkView(3);
        f.Frames(1);
        return generations;
    }

    /// <summary>A settled line of ancestors with the view moved away from it: every node lies out of view.</summary>
    private static NodePersonScript OutOfView(ControllerFixture f)
    {
        var (me, generations) = Ancestors();
        f.Show(me);
        f.Camera.TargetPosition = new Vector2(500, 500);
        f.Camera.Position = f.Camera.TargetPosition;
        f.Frames(2);
        var far = generations[4][0];
        Assert.False(far.isRenderNode || far.isRenderLine);
        Assert.True(far.IsAsleep);
        return far;
    }

    [Fact]
    public void A_node_out_of_view_glides_asleep_and_its_object_takes_the_position_when_it_comes_into_view()
    {
        using var f = new ControllerFixture();
        var far = OutOfView(f);
        var start = far.Position;
        var target = start + new Vector2(0, 3);

        // A pass's new target: the glide goes on while the node's object sleeps, half the way each frame.
        far.TargetPosition = target;
        f.Frames(1);
        Assert.Equal((start + target) / 2f, far.Position);
        Assert.True(far.IsAsleep);
        Assert.False(f.Manager.IsIdle);

        // Brought into view mid-glide, it is drawn where it is and glides on by itself.
        f.Camera.TargetPosition = far.Position;
        f.Camera.Position = far.Position;
        f.Frames(1);
        Assert.True(far.isRenderNode);
        Assert.False(far.IsAsleep);
        Assert.Equal(new Vector3(far.Position, 0), far.Owner.LocalPosition);

        f.Frames(60);
        Assert.Equal(new Vector3(far.Position, 0), far.Owner.LocalPosition);
        Assert.True(far.IsAsleep);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(3331.151f)]
    public void A_glide_out_of_view_ends_where_the_node_object_would_end_it_and_the_tree_rests(float x)
    {
        using var f = new ControllerFixture();
        var far = OutOfView(f);

        // Far from the origin a float's step is coarser than the glide's stopping distance.
        var target = new Vector2(x, far.Position.Y + 3);
        far.TargetPosition = target;
        var expected = far.Position;
        var frames = 0;
        while (Vector2.DistanceSquared(expected, target) >= 1e-10f && (expected + target) / 2f != expected)
        {
            expected = (expected + target) / 2f;
            frames++;
        }

        f.Frames(frames);
        Assert.Equal(expected, far.Position);
        Assert.Equal(new Vector3(expected, 0), far.Owner.LocalPosition);
        f.Frames(2);
        Assert.Equal(expected, far.Position);
        Assert.True(far.IsAsleep);
        Assert.True(f.Manager.IsIdle);
    }

    /// <summary>
    /// Eight generations of ancestors with the up setting 0, settled around the grandfather; then a click on his grandson
    /// hides the great-grandparents and their parents, while the tree moves around the new selection. Each frame's state and
    /// position of every node, and at the end where each object stands and whether it is active.
    /// </summary>
    private static (List<string> Frames, NodePersonScript[] Hiders) HideAncestors(bool outOfView, int intoViewAt)
    {
        using var f = new ControllerFixture();
        var me = Person(1);
        var child = me;
        var far = new List<NodePersonScript>();
        for (var g = 1; g <= 8; g++)
        {
            var father = Person(1);
            Union(father, Person(2), child);
            far.Add(father);
            child = father;
        }

        f.Manager.ButtonUplinkView(0);
        f.Show(far[1]);
        var all = NodePersonScript.list.Cast<NodeBaseScript>().Concat(NodeConnectorScript.list).ToArray();
        var hiders = far.Skip(2).Take(2).ToArray();
        f.LookAt(outOfView, me.Position);
        Assert.All(all.Where(n => n.isShown), n => Assert.Equal(!outOfView, n.isRenderNode));

        f.Manager.SelectedNode = me;
        var frames = new List<string>();
        for (var i = 0; i < 40; i++)
        {
            if (i == intoViewAt)
            {
                f.Camera.TargetPosition = hiders[1].Position;
                f.Camera.Position = hiders[1].Position;
            }

            f.Frames(1);
            frames.Add(string.Join(" ", all.Select(n => $"{n.State}@{n.Position.X:R},{n.Position.Y:R}")));
            if (i == 10)
            {
                // Mid-hide: out of view the hiding nodes' objects sleep.
                Assert.All(hiders, n => Assert.Equal(NodeBaseScript.STATE.Hiding, n.State));
                Assert.All(hiders, n => Assert.Equal(outOfView && intoViewAt > 10, n.IsAsleep));
            }
        }

        frames.Add(string.Join(" ", all.Select(n => $"{n.Owner.ActiveSelf}@{n.Owner.LocalPosition.X:R},{n.Owner.LocalPosition.Y:R}")));
        return (frames, hiders);
    }

    [Theory]
    [InlineData(int.MaxValue)]
    [InlineData(15)]
    [InlineData(0)]
    public void A_hide_out_of_view_runs_on_the_records_frame_for_frame_as_the_node_objects_run_it(int intoViewAt)
    {
        var (expected, _) = HideAncestors(outOfView: false, int.MaxValue);

        // One brought into view before or during the hide steps by its object from there, and its callers with it.
        var (actual, hiders) = HideAncestors(outOfView: true, intoViewAt);
        Assert.Equal(expected.Count, actual.Count);
        for (var i = 0; i < expected.Count; i++)
        {
            Assert.Equal(expected[i], actual[i]);
        }

        Assert.All(hiders, n => Assert.Equal(NodeBaseScript.STATE.Hidden, n.State));
        Assert.All(hiders, n => Assert.False(n.Owner.ActiveSelf));
        Assert.All(hiders, n => Assert.Equal(1f, n.SpRenderer!.Opacity));
    }

    /// <summary>
    /// Eight generations of ancestors with the up setting 0, settled around the youngest; then every generation is asked
    /// for, and they grow one after another, each out of its caller. Each frame's state and position of every node, and
    /// at the end how each object stands.
    /// </summary>
    private static List<string> RevealAncestors(bool outOfView, int intoViewAt)
    {
        using var f = new ControllerFixture();
        var me = Person(1);
        var child = me;
        for (var g = 1; g <= 8; g++)
        {
            var father = Person(1);
            Union(father, Person(2), child);
            child = father;
        }

        f.Manager.ButtonUplinkView(0);
        f.Show(me);
        var all = NodePersonScript.list.Cast<NodeBaseScript>().Concat(NodeConnectorScript.list).ToArray();
        f.LookAt(outOfView, me.Position);
        Assert.Contains(all, n => n.isHidden);

        f.Manager.ButtonUplinkView(3);
        var frames = new List<string>();
        for (var i = 0; i < 200; i++)
        {
            if (i == intoViewAt)
            {
                f.Camera.TargetPosition = me.Position;
                f.Camera.Position = me.Position;
                f.Camera.SetSizeForce(100);
            }

            f.Frames(1);
            frames.Add(string.Join(" ", all.Select(n => $"{n.State}@{n.Position.X:R},{n.Position.Y:R}:{n.state_time:R}")));
            if (i is 10 or 25)
            {
                // Mid-reveal: out of view the growing nodes step on their records, their objects inactive or asleep.
                var growing = all.Where(n => n.isShowing).ToArray();
                Assert.NotEmpty(growing);
                Assert.All(growing, n => Assert.Equal(outOfView && intoViewAt > i, NodeStore.At(n.Slot).GrowsOnRecord));
                Assert.All(growing, n => Assert.Equal(outOfView && intoViewAt > i, !n.Owner.ActiveSelf || n.IsAsleep));
            }
        }

        frames.Add(string.Join(" ", all.Select(n =>
            $"{n.State} {n.Owner.ActiveSelf} {n.IsAsleep} {n.Owner.LocalPosition} {n.Owner.LocalScale} {n.SpRenderer!.Opacity:R} {n.state_time:R}")));
        Assert.True(f.Manager.IsIdle);
        return frames;
    }

    [Theory]
    [InlineData(int.MaxValue, 2048)]
    [InlineData(int.MaxValue, 0)]
    [InlineData(15, 2048)]
    [InlineData(0, 2048)]
    public void A_growth_out_of_view_runs_on_the_records_frame_for_frame_as_the_node_objects_run_it(int intoViewAt, int activationsPerFrame)
    {
        var expected = RevealAncestors(outOfView: false, int.MaxValue);

        // Brought into view before or during the growth, the nodes grow on their objects from there. With no objects
        // activated while the nodes grow, each is activated as it is shown.
        List<string> actual;
        try
        {
            NodeBaseScript.PutAwaysPerFrame = activationsPerFrame;
            actual = RevealAncestors(outOfView: true, intoViewAt);
        }
        finally
        {
            NodeBaseScript.PutAwaysPerFrame = 2048;
        }

        Assert.Equal(expected.Count, actual.Count);
        for (var i = 0; i < expected.Count; i++)
        {
            Assert.Equal(expected[i], actual[i]);
        }
    }

    /// <summary>
    /// A couple with three children below the selected husband's parents, down setting 0: selecting his father hides the
    /// couple's union, the wife and the children, and selecting the husband again in the frame after their hide ended
    /// shows them again, the union at once. Each frame's state and position of every node, and at the end how each
    /// object stands; out of view, whether the union's object was still to be put away when it was shown again.
    /// </summary>
    private static (List<string> Frames, bool Pending) ReshowAfterHide(bool outOfView)
    {
        using var f = new ControllerFixture();
        var father = Person(1);
        var husband = Person(1);
        Union(father, Person(2), husband);
        var union = Union(husband, Person(2), Person(1), Person(2), Person(1));
        f.Manager.ButtonDownlinkView(0);
        f.Show(husband);
        var all = NodePersonScript.list.Cast<NodeBaseScript>().Concat(NodeConnectorScript.list).ToArray();
        f.LookAt(outOfView, husband.Position);

        var frames = new List<string>();
        void Frame()
        {
            f.Frames(1);
            frames.Add(string.Join(" ", all.Select(n => $"{n.State}@{n.Position.X:R},{n.Position.Y:R}")));
        }

        f.Manager.SelectedNode = father;
        try
        {
            NodeBaseScript.PutAwaysPerFrame = 0;
            while (union.State != NodeBaseScript.STATE.Hidden)
            {
                Frame();
            }

            var pending = union.Owner.ActiveSelf;
            f.Manager.SelectedNode = husband;
            Frame();
            NodeBaseScript.PutAwaysPerFrame = 2048;
            for (var i = 0; i < 120; i++)
            {
                Frame();
            }

            f.Camera.TargetPosition = husband.Position;
            f.Camera.Position = husband.Position;
            f.Camera.SetSizeForce(100);
            f.Frames(2);
            frames.Add(string.Join(" ", all.Select(n =>
                $"{n.State} {n.Owner.ActiveSelf} {n.IsAsleep} {n.Owner.LocalPosition} {n.Owner.LocalScale.X:R} {n.SpRenderer!.Opacity:R} {n.state_time:R}"
                + (n is NodePersonScript p ? $" {p.NameObj?.Owner.ActiveSelf}" : ""))));
            Assert.True(f.Manager.IsIdle);
            return (frames, pending);
        }
        finally
        {
            NodeBaseScript.PutAwaysPerFrame = 2048;
        }
    }

    [Fact]
    public void Nodes_hidden_out_of_view_and_shown_again_before_their_objects_are_put_away_end_as_the_node_objects_end()
    {
        var (expected, _) = ReshowAfterHide(outOfView: false);
        var (actual, pending) = ReshowAfterHide(outOfView: true);
        Assert.True(pending);
        Assert.Equal(expected.Count, actual.Count);
        for (var i = 0; i < expected.Count; i++)
        {
            Assert.Equal(expected[i], actual[i]);
        }
    }

    [Fact]
    public void Hiding_shrinks_into_the_caller_in_half_a_second_and_deactivates()
    {
        using var f = new ControllerFixture();
        var (me, generations) = Ancestors();
        f.Show(me);
        var far = generations[4][0];

        f.Manager.ButtonUplinkView(0);
        f.Frames(1);
        Assert.Equal(NodeBaseScript.STATE.Hiding, far.State);
        f.Frames(28);
        Assert.Equal(NodeBaseScript.STATE.Hiding, far.State);
        Assert.InRange(far.SpRenderer!.Opacity, 0f, 0.1f);
        f.Frames(2);
        Assert.Equal(NodeBaseScript.STATE.Hidden, far.State);
        Assert.False(far.Owner.ActiveSelf);
    }

    [Fact]
    public void The_indicator_pool_reuses_its_64_indicators()
    {
        using var f = new ControllerFixture();
        Assert.Equal(64, f.Manager.More.Count);
        var (me, _) = Ancestors();
        f.Manager.ButtonUplinkView(0);
        f.Show(me);
        f.Manager.ButtonUplinkView(1);
        f.Frames(60);
        f.Manager.ButtonUplinkView(0);
        f.Frames(60);

        Assert.Equal(64, f.Manager.More.Count);
        Assert.Single(f.Indicators);
    }
}
