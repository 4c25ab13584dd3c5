/*
 * Checks where the family tree places its nodes, and how it draws the lines between them, by
 * building small trees through ControllerFixture, selecting a node and comparing targets with
 * numbers worked out by hand. Persons and unions (connectors) are nodes of one graph: a union's
 * uplinks are its spouses and its downlinks are its children. Widths summed over that graph decide
 * how far apart the nodes stand. The last test builds random families and compares the layout pass
 * with RecursiveLayout, a second implementation of the rules at the end of the class. A change to
 * a placement rule therefore has to be made there too, and in the hand-worked numbers.
 */
using System.Numerics;
using KinChart.FamilyTree;
using KinChart.Storage;
using static KinChart.Tests.FamilyTree.ControllerFixture;

namespace KinChart.Tests.FamilyTree;

/// <summary>
/// The tests read static state: the node lists, the width caches and the layout sign. xUnit runs
/// the tests of one collection one after another, so sharing the collection keeps them from
/// changing that state under each other.
/// </summary>
[Collection(nameof(TreeCollection))]
public sealed class LayoutTests
{
    /// <summary>
    /// Compares by distance, not by component, so float rounding from summed widths passes while a
    /// shift of 0.0001 or more fails. The label tells which node was off.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual, string what = "")
    {
        Assert.True(Vector2.Distance(expected, actual) < 1e-4f, $"{what}: expected {expected}, got {actual}");
    }

    [Fact]
    public void A_single_selected_person_stays_at_its_target()
    {
        using var f = new ControllerFixture();
        var p = Person(1);
        // The target is set away from the origin before selecting, so a pass that moved a lone
        // selection to the centre would fail here.
        p.TargetPosition = new Vector2(2, 3);
        p.ForceShow();
        f.Select(p);

        Near(new Vector2(2, 3), p.TargetPosition);
        Near(new Vector2(2, 3), p.Position);
        Assert.True(p.isShown);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Two_unions_stand_beside_the_person_on_its_side_each_higher_than_the_last(bool vertical)
    {
        using var f = new ControllerFixture(vertical);
        var p = Person(1);
        var first = Union(p, Person(2));
        var second = Union(p, Person(2));
        f.Show(p);

        // The vertical layout mirrors the x axis and has narrower nodes, so one set of formulas
        // serves both cases once sign, person width and connector width are swapped.
        var a = vertical ? -1f : 1f;
        var w = vertical ? 0.7f : 1.1f;
        var c = vertical ? 0.2f : 0.4f;
        var unionWidth = w + c + w;
        // Horizontally the first union is (1.1 + 0.4) / 2 = 0.75 from the person. The second is a
        // whole union width of 2.6 further, at 3.35, and one step of 0.125 higher. Vertically the
        // same sums give -0.45 and -2.05.
        Near(new Vector2(a * (w + c) / 2, 0), first.TargetPosition, "first union");
        Near(new Vector2(a * (((w + c) / 2) + unionWidth), 0.125f), second.TargetPosition, "second union");
        Near(new Vector2(a * ((w + c) / 2 + ((w + c) / 2)), 0), first.GetSpouse(1)!.TargetPosition, "first wife");
        if (!vertical)
        {
            Assert.Equal(0.75f, first.TargetPosition.X, 4);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Children_stand_in_a_row_centred_under_their_parents(bool vertical)
    {
        using var f = new ControllerFixture(vertical);
        var father = Person(1);
        var mother = Person(2);
        var kids = new[] { Person(1), Person(2), Person(1) };
        var union = Union(father, mother, kids);
        f.Show(union);

        var a = vertical ? -1f : 1f;
        var w = vertical ? 0.7f : 1.1f;
        var c = vertical ? 0.2f : 0.4f;
        // Half the connector height plus half the person height, downwards: -(1.4 + 0.9) / 2 =
        // -1.15 horizontally and -(2.1 + 1.7) / 2 = -1.9 vertically.
        var dy = -((vertical ? 2.1f : 1.4f) + (vertical ? 1.7f : 0.9f)) / 2;
        Near(Vector2.Zero, union.TargetPosition);
        Near(new Vector2(-a * (w + c) / 2, 0), father.TargetPosition, "father");
        Near(new Vector2(a * (w + c) / 2, 0), mother.TargetPosition, "mother");
        for (var i = 0; i < 3; i++)
        {
            Near(new Vector2(a * (i - 1) * w, dy), kids[i].TargetPosition, $"child {i}");
        }
    }

    [Fact]
    public void Selecting_a_child_keeps_it_in_place_and_brings_its_parents_above_it()
    {
        using var f = new ControllerFixture();
        var kids = new[] { Person(1), Person(2), Person(1) };
        var union = Union(Person(1), Person(2), kids);
        f.Show(union);
        var unionBefore = union.TargetPosition;
        var childBefore = kids[2].TargetPosition;

        f.Select(kids[2]);

        // The third child stands at x = 1.1 and would land there again with the union at x = 0, so
        // the row does not shift: the siblings stay at -1.1 and 0. The union alone moves across,
        // to x = 1.1, because the upward walk puts it straight above the selection.
        Near(childBefore, kids[2].TargetPosition, "selected child");
        Near(new Vector2(childBefore.X, unionBefore.Y), union.TargetPosition, "union above the child");
        Near(new Vector2(unionBefore.X - 1.1f, childBefore.Y), kids[0].TargetPosition, "first sibling");
        Near(unionBefore with { Y = childBefore.Y }, kids[1].TargetPosition, "second sibling");
    }

    [Fact]
    public void A_child_in_the_hide_group_takes_no_room()
    {
        using var f = new ControllerFixture();
        var shown = Person(1);
        var hidden = Person(2);
        var union = Union(Person(1), Person(2), shown, hidden);
        foreach (var node in NodePersonScript.list.Cast<NodeBaseScript>().Concat(NodeConnectorScript.list))
        {
            node.ForceShow();
        }

        hidden.ForceHide();
        // No selection is made here, so the link is set by hand: the downward walk places a node
        // only when it is reached from its CallingNode.
        shown.CallingNode = union;
        // Widths are cached, so they are forgotten after the groups change and before any is read
        // back.
        NodePersonScript.ClearLinkWidthCache();
        NodeConnectorScript.ClearLinkWidthCache();

        Assert.Equal(0f, hidden.DownlinkWidth);
        // The one visible child needs 1.1, less than the 2.6 its parents and the connector take,
        // so the parents set the width.
        Assert.Equal(1.1f + 0.4f + 1.1f, union.DownlinkWidth, 4);
        union.SetTargetPositionDown(Vector2.Zero, null);
        Near(new Vector2(0, -1.15f), shown.TargetPosition);
    }

    [Fact]
    public void A_new_selection_is_placed_as_from_widths_measured_afresh_whether_or_not_it_shows_or_hides_anyone()
    {
        var (kept, regrouped) = Run(measureAfresh: false);
        var (afresh, _) = Run(measureAfresh: true);
        Assert.Equal(afresh, kept);
        // Guards the test itself: the selections must include one that changes the show groups and
        // one that does not, or one of the two cases in the name would go untested.
        Assert.Contains(true, regrouped);
        Assert.Contains(false, regrouped);

        // Every target after each of a few selections; the widths forgotten before each when asked.
        static (List<Vector2[]> Targets, List<bool> Regrouped) Run(bool measureAfresh)
        {
            using var f = new ControllerFixture();
            var me = Person(1);
            var sister = Person(2);
            var mom = Person(2);
            var aunt = Person(2);
            var cousin = Person(1);
            var dad = Person(1);
            Union(Person(1), Person(2), dad);
            Union(Person(1), Person(2), mom, aunt);
            Union(dad, mom, me, sister);
            Union(Person(1), aunt, cousin);
            f.Show(me);
            var nodes = NodePersonScript.list.Cast<NodeBaseScript>().Concat(NodeConnectorScript.list).ToList();

            // The sister shows the family her brother did; the aunt and the cousin show others and hide some.
            var targets = new List<Vector2[]>();
            var regrouped = new List<bool>();
            foreach (var selection in new NodeBaseScript[] { sister, aunt, cousin, me, me.GetUplink(0)! })
            {
                if (measureAfresh)
                {
                    NodePersonScript.ClearLinkWidthCache();
                    NodeConnectorScript.ClearLinkWidthCache();
                }

                // ToList takes the snapshot now. A lazy query would be evaluated after the
                // selection and compare the new groups with themselves.
                var groups = nodes.Select(n => n.isShowGroup).ToList();
                f.Select(selection, frames: 120);
                regrouped.Add(!groups.SequenceEqual(nodes.Select(n => n.isShowGroup)));
                targets.Add([.. nodes.Select(n => n.TargetPosition)]);
            }

            return (targets, regrouped);
        }
    }

    [Fact]
    public void MoveRelative_shifts_every_node_and_target()
    {
        using var f = new ControllerFixture();
        var p = Person(1);
        var q = Person(2);
        var union = Union(p, q);
        p.Position = p.TargetPosition = new Vector2(3, -2);
        q.Position = q.TargetPosition = new Vector2(5, 1);
        union.Position = union.TargetPosition = new Vector2(4, 0);

        f.Manager.MoveRelative(p);

        Near(Vector2.Zero, p.Position);
        // Everything moves by minus the position of p, so (5, 1) - (3, -2) = (2, 3), and the
        // distances between nodes are kept.
        Near(new Vector2(2, 3), q.Position);
        Near(new Vector2(2, 3), q.TargetPosition);
        Near(new Vector2(1, 2), union.TargetPosition);
    }

    [Fact]
    public void A_child_of_two_unions_draws_two_lines_side_by_side()
    {
        using var f = new ControllerFixture();
        var child = Person(1);
        var natural = Union(Person(1), Person(2), child);
        var adoptive = Union(Person(1), Person(2));
        adoptive.AddDownlink(child);
        var wife = Person(2);
        var own = Union(child, wife);
        f.Show(own);

        var points = child.line!.Positions;
        Assert.Equal(8, points.Count);
        // Line points are in the node's local units, and k is local units per world unit. Dividing
        // by k gives world distances, here 0.05 to either side of the child's centre.
        var k = 1 / child.Owner.LocalScale.X;
        var ends = new[] { points[3].X / k, points[4].X / k };
        Assert.Contains(ends, e => Math.Abs(e + 0.05f) < 1e-4);
        Assert.Contains(ends, e => Math.Abs(e - 0.05f) < 1e-4);

        // The union lies to the right of the child, so the bar of the left parents' union is 0.1 lower.
        var r = child.GetRelativePosisionFromDownConnector().X;
        Assert.True(r < 0);
        // Which union ends up on the left is left open. The natural union's bar is read from point
        // 1 and the adoptive one's from point 5, and the two are then matched to left and right by
        // position.
        var leftIsNatural = natural.Position.X < adoptive.Position.X;
        var leftBar = leftIsNatural ? points[1].Y / k : points[5].Y / k;
        var rightBar = leftIsNatural ? points[5].Y / k : points[1].Y / k;
        var left = leftIsNatural ? natural : adoptive;
        var right = leftIsNatural ? adoptive : natural;
        Assert.Equal(left.Position.Y - child.Position.Y - 0.75f, leftBar, 3);
        Assert.Equal(right.Position.Y - child.Position.Y - 0.65f, rightBar, 3);
    }

    [Fact]
    public void A_union_line_runs_double_from_spouse_to_spouse()
    {
        using var f = new ControllerFixture();
        var union = Union(Person(1), Person(2));
        f.Show(union);

        var k = 1 / union.Owner.LocalScale.X;
        var points = union.line!.Positions.Select(p => new Vector2(p.X, p.Y)).ToList();
        Assert.Equal(6, points.Count);
        // The gap between the two strokes is a fixed 0.04 in local units, whereas the ends below
        // reach the spouses 0.75 world units away and so are multiplied by k.
        Assert.Equal(new Vector2(0, 0.04f), points[1]);
        Assert.Equal(new Vector2(0, -0.04f), points[4]);
        Assert.Equal(-0.75f * k, points[0].X, 3);
        Assert.Equal(0.75f * k, points[2].X, 3);
    }

    [Fact]
    public void A_line_of_twenty_thousand_generations_loads_lays_out_and_shows()
    {
        // Deeper than any call stack of the default test thread holds, were the walks to recurse.
        const int generations = 20_000;
        using var f = new ControllerFixture();
        var first = Person(1);
        var last = first;
        for (var g = 1; g < generations; g++)
        {
            var child = Person(1);
            Union(last, Person(2), child);
            last = child;
        }

        // The tree goes out to text and is read back after everything is deleted, so the nodes
        // checked from here on are the loaded ones and the line has to be collected again from the
        // top.
        var text = UserDataScript.BuildTreeText(first);
        f.Manager.DeleteAll();
        var top = (NodePersonScript)UserDataScript.ReadTree(new StringReader(text)).Selected!;
        f.Show(top, frames: 2);

        var line = new List<NodePersonScript> { top };
        while (line[^1].GetChild(0, 0) is { } next)
        {
            line.Add(next);
        }

        Assert.Equal(generations, line.Count);
        var bottom = line[^1];
        Assert.True(bottom.isShowGroup);
        // With one child per union the width does not grow with depth: at every level it is the
        // 1.1 + 0.4 + 1.1 of a couple.
        Assert.Equal(2.6f, top.DownlinkWidth, 4);
        for (var g = 0; g < generations - 1; g++)
        {
            // Each man stays where his parents' row puts him, his union beside him and the child under it.
            var union = line[g].GetDownlink(0)!;
            // The union stands 0.75 to the right of its man, and the son's offset towards his own
            // union is -0.75, so the two cancel and the men stay at x = 0 all the way down.
            Assert.Equal(0f, line[g].TargetPosition.X);
            Assert.Equal(0.75f, union.TargetPosition.X);
            Assert.Equal(union.TargetPosition.X, line[g + 1].TargetPosition.X - line[g + 1].OffsetFromCenter);
            // The y values run to about -23,000, where neighbouring floats are roughly 0.002
            // apart, so the tolerance is wider than in the small trees.
            Assert.Equal(union.TargetPosition.Y - 1.15f, line[g + 1].TargetPosition.Y, 0.01f);
        }


        // From the other end: every generation above, in its row, each union between its spouses.
        f.Select(bottom, frames: 2);
        Assert.True(top.isShowGroup);
        // Upwards each generation adds a mother and a connector, 1.1 + 0.4 = 1.5, to the 1.1 of
        // the topmost man, which makes about 29,999.6. The wide tolerance allows for rounding over
        // 19,999 additions.
        Assert.Equal(1.1f + (1.5f * (generations - 1)), bottom.UplinkWidth, 0.5f);
        var parents = (NodeConnectorScript)bottom.GetUplink(0)!;
        Near(new Vector2(bottom.TargetPosition.X, bottom.TargetPosition.Y + 1.15f), parents.TargetPosition, "parents above the selection");
        for (var g = 0; g < generations - 1; g++)
        {
            var union = (NodeConnectorScript)line[g].GetDownlink(0)!;
            Assert.Equal(line[g + 1].TargetPosition.Y + 1.15f, union.TargetPosition.Y, 0.01f);
            Assert.Equal(0.75f, Math.Abs(union.GetSpouse(0)!.TargetPosition.X - union.TargetPosition.X), 0.01f);
            Assert.Equal(0.75f, Math.Abs(union.GetSpouse(1)!.TargetPosition.X - union.TargetPosition.X), 0.01f);
        }

        // The person menu's parent candidates mark every descendant; deleting the last one selects its father.
        Assert.Equal(0, ManagerScript.GetListCanbeParentCountCache(top));
        // The top has the whole line below it, so nothing is left to offer. For the bottom the
        // count is 19,998, one fewer than the 19,999 unions in the line.
        Assert.Equal(generations - 2, ManagerScript.GetListCanbeParentCountCache(bottom));
        f.Manager.DeleteSelectNode();
        f.Frames(2);
        Assert.Same(line[^2], f.Manager.SelectedNode);
        Assert.True(top.isShowGroup);
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 2)]
    [InlineData(false, 3)]
    public void A_mixed_family_is_placed_as_the_rules_applied_by_recursion_place_it(bool vertical, int seed)
    {
        using var f = new ControllerFixture(vertical);
        // The seed is fixed, so a failing family can be built again. Adding or reordering calls to
        // random changes the family that each seed gives.
        var random = new Random(seed);
        var persons = new List<NodePersonScript> { Person(1), Person(2) };
        var unions = new List<NodeConnectorScript> { Union(persons[0], persons[1]) };
        for (var i = 0; i < 120; i++)
        {
            // Children, second unions, adoptions and marriages between relatives.
            var u = unions[random.Next(unions.Count)];
            var p = persons[random.Next(persons.Count)];
            // Five in ten steps add a child, three a marriage to a new person, and one each tries
            // an adoption or a marriage between existing people. A step whose guard fails adds
            // nothing.
            switch (random.Next(10))
            {
                case < 5:
                    persons.Add(Person(random.Next(3)));
                    u.AddDownlink(persons[^1]);
                    break;
                case < 8:
                    persons.Add(Person(random.Next(3)));
                    unions.Add(Union(p, persons[^1]));
                    break;
                // An adoption needs a person with exactly one set of parents, and a union that is
                // not already that set. The person must be neither a spouse in the union nor an
                // ancestor of it, since that would close a loop and the recursive walks would not
                // end.
                case 8 when p.UplinkCount == 1 && !p.hasParent(u) && !u.hasSpouse(p) && !p.HasDownlinkRecursive(u):
                    u.AddDownlink(p);
                    break;
                case 9 when persons[random.Next(persons.Count)] is var q && q != p && !p.hasSpouse(q):
                    unions.Add(Union(p, q));
                    break;
            }
        }

        f.Show(persons[0], frames: 1);
        var nodes = NodePersonScript.list.Cast<NodeBaseScript>().Concat(NodeConnectorScript.list).ToList();
        var compared = 0;
        for (var round = 0; round < 8; round++)
        {
            f.Manager.ButtonUplinkView(round % 4);
            f.Manager.ButtonDownlinkView(3 - (round % 3));
            // The first round selects a union, so that case is covered whatever the random picks
            // are.
            var selection = round == 0 ? unions[0] : nodes[random.Next(nodes.Count)];
            f.Manager.SelectedNode = selection;
            foreach (var node in nodes)
            {
                // Settled as every pass starts, so the targets taken here are those the pass starts from.
                if (node.isShowing || node.isShowWaiting)
                {
                    node.ForceShow();
                }
                else if (node.isHiding || node.isHideWaiting)
                {
                    node.ForceHide();
                }
            }

            // The pass starts from the targets the nodes already have and overwrites them, so they
            // are copied before it runs.
            var before = nodes.ToDictionary(n => n, n => n.TargetPosition);
            f.Manager.UpdateNode();

            // Computed after the pass because the recursion reads the show groups and calling
            // nodes as they stand then. It checks placement, not the choice of who is shown.
            var expected = RecursiveLayout.Place(selection, before);
            compared += expected.Count;
            foreach (var (node, target) in expected)
            {
                Near(target, node.TargetPosition, $"round {round}, node {node.Guid}");
            }
        }

        // Without a minimum, a run in which hardly anything was shown would pass with almost
        // nothing compared.
        Assert.True(compared > 100, $"only {compared} placements compared");
    }

    /// <summary>
    /// The placement rules as plain recursion over the nodes' public members, each width measured afresh: the pass
    /// walks with its own stacks and must put every node where this does.
    /// </summary>
    private sealed class RecursiveLayout
    {
        private readonly Dictionary<NodeBaseScript, Vector2> _targets = [];

        private static float A => NodeBaseScript.LayoutSign;

        public static Dictionary<NodeBaseScript, Vector2> Place(NodeBaseScript selection, Dictionary<NodeBaseScript, Vector2> before)
        {
            var layout = new RecursiveLayout();
            // A selection with one set of parents is laid out from their union, so its siblings
            // are placed too. The union may sit in either uplink slot.
            if (selection is NodePersonScript { UplinkCount: 1 } s)
            {
                var c = s.GetUplink(0) ?? s.GetUplink(1)!;
                var placed = SelectedPosition(c, before[c], s);
                // Moves the union so that the selection lands on its old target. With the union at
                // (0, 0), the child due at (1.1, -1.15) but standing at (5, 0), the union goes to
                // (3.9, 1.15).
                layout.Down(c, before[c] - (placed - before[s]), null);
                // Must follow Down, which writes the height read here. It then replaces the
                // union's target with one straight above the selection.
                layout.Up(c, new Vector2(before[s].X, layout._targets[c].Y), null);
            }
            else
            {
                layout.Down(selection, before[selection], null);
                layout.Up(selection, before[selection], null);
            }

            return layout._targets;
        }

        private static float W(NodeBaseScript? n) => n?.Width ?? 0f;

        /// <summary>
        /// Room needed by a node and its ancestors. A union adds itself to both sides, while a
        /// person takes the larger of its own width and its parents' unions: with two parents and
        /// no one above them, max(1.1, 2.6) = 2.6.
        /// </summary>
        private static float UpWidth(NodeBaseScript? n) => n is null || n.isHideGroup ? 0f
            : n is NodeConnectorScript ? n.Width + UpWidth(n.GetUplink(0)) + UpWidth(n.GetUplink(1))
            : Math.Max(n.Width, UpWidth(n.GetUplink(0)) + UpWidth(n.GetUplink(1)));

        private static float DownWidth(NodeBaseScript n)
        {
            if (n.isHideGroup)
            {
                return 0f;
            }

            // Hidden descendants count as 0, but W ignores the show group, so a union still keeps
            // room for a hidden spouse. A missing spouse takes none.
            var below = Enumerable.Range(0, n.DownlinkCount).Sum(i => DownWidth(n.GetDownlink(i)!));
            return n is NodeConnectorScript ? Math.Max(below, W(n.GetUplink(0)) + n.Width + W(n.GetUplink(1))) : Math.Max(n.Width, below);
        }

        /// <summary>
        /// How far a person stands from the centre of its block, so that its unions, not the
        /// person, are centred there. With two unions of 2.6 the shift is (5.2 - 2.6 + 1.5) / 2 =
        /// 2.05, which puts the unions at -1.3 and 1.3.
        /// </summary>
        private static float Offset(NodeBaseScript p)
        {
            var sum = Enumerable.Range(0, p.DownlinkCount).Sum(i => DownWidth(p.GetDownlink(i)!));
            if (p.DownlinkCount == 0 || sum == 0)
            {
                return 0f;
            }

            var u = p.GetDownlink(0)!;
            return (u.GetUplink(0) == p ? -A : A) * (sum - DownWidth(u) + p.Width + u.Width) / 2f;
        }

        /// <summary>
        /// Where the selected child would land with the union at the given point: walks the row
        /// from its first edge, adding widths until the child is met. The row must contain the
        /// child, or the result is the zero vector.
        /// </summary>
        private static Vector2 SelectedPosition(NodeBaseScript c, Vector2 at, NodeBaseScript selected)
        {
            var x = -A * Enumerable.Range(0, c.DownlinkCount).Sum(i => DownWidth(c.GetDownlink(i)!)) / 2f;
            for (var i = 0; i < c.DownlinkCount; i++)
            {
                var w = DownWidth(c.GetDownlink(i)!);
                if (c.GetDownlink(i) == selected)
                {
                    return new Vector2(at.X + x + (A * w / 2f) + Offset(selected), at.Y - ((c.Height + selected.Height) / 2f));
                }

                x += A * w;
            }

            return Vector2.Zero;
        }

        /// <summary>
        /// Relatives who marry can be reached by two routes. Accepting a node only from its
        /// CallingNode places it once per walk, and a null caller marks the start of a walk.
        /// </summary>
        private static bool Accepts(NodeBaseScript n, NodeBaseScript? caller) => !n.isHideGroup && (caller is null || caller == n.CallingNode);

        private void Up(NodeBaseScript n, Vector2 pos, NodeBaseScript? caller)
        {
            if (!Accepts(n, caller))
            {
                return;
            }

            if (n is NodeConnectorScript)
            {
                var (s0, s1) = (n.GetUplink(0), n.GetUplink(1));
                // Centres the whole couple, not the connector, over the given point. With 2.6
                // above the first spouse and 1.1 above the second, the connector moves by 0.75.
                // Directly above the selection it stays put.
                if (n.CallingNode is { IsSelected: false })
                {
                    pos.X += A * (UpWidth(s0) - UpWidth(s1)) / 2f;
                }

                _targets[n] = pos;
                if (s0 is not null)
                {
                    Up(s0, new Vector2(pos.X - (A * (n.Width + s0.Width) / 2f), pos.Y), n);
                }

                if (s1 is not null)
                {
                    Up(s1, new Vector2(pos.X + (A * (n.Width + s1.Width) / 2f), pos.Y), n);
                }

                return;
            }

            _targets[n] = pos;
            var x = -A * UpWidth(n) / 2f;
            for (var i = 0; i < 2; i++)
            {
                if (n.GetUplink(i) is not { } c)
                {
                    continue;
                }

                var (w, h) = ((n.Width + c.Width) / 2f, UpWidth(n) / 2f);
                // Pushes the ancestors outwards, away from the spouse's side. For a first spouse
                // with 2.6 above, the shift is 0.75 - 1.3 = -0.55, so their block ends 0.75 from
                // the person, level with its own union. The second spouse mirrors this.
                var shift = n.IsSelected ? 0f : n.DownlinkCount > 0 && n.GetDownlink(0)!.GetUplink(0) == n ? w - h : h - w;
                x += A * UpWidth(c) / 2f;
                Up(c, new Vector2(pos.X + (A * shift) + x, pos.Y + ((n.Height + c.Height) / 2f)), n);
                x += A * UpWidth(c) / 2f;
            }
        }

        private void Down(NodeBaseScript n, Vector2 pos, NodeBaseScript? caller)
        {
            if (!Accepts(n, caller))
            {
                return;
            }

            if (n is NodeConnectorScript c)
            {
                _targets[n] = pos;
                // Undoes the 0.125 step by which later unions are raised, so the spouse of a
                // second union stands level with the first union again. The larger index of the
                // two spouses counts.
                var lift = 0.125f * Math.Max(c.GetSpouse(0)?.GetDownlinkIndex(c) ?? 0, c.GetSpouse(1)?.GetDownlinkIndex(c) ?? 0);
                for (var s = 0; s < 2; s++)
                {
                    // The spouse the walk came from already has its place and is skipped.
                    if (c.GetSpouse(s) is { isHideGroup: false } spouse && spouse != c.CallingNode)
                    {
                        Down(spouse, new Vector2(pos.X + ((s == 0 ? -A : A) * (spouse.Width + c.Width) / 2f), pos.Y - lift), c);
                    }
                }

                var children = Enumerable.Range(0, c.DownlinkCount).Select(i => c.GetDownlink(i)!).Where(k => !k.isHideGroup).ToList();
                var x = -A * children.Sum(DownWidth) / 2f;
                foreach (var child in children)
                {
                    var w = DownWidth(child);
                    Down(child, new Vector2(pos.X + x + (A * w / 2f), pos.Y - ((c.Height + child.Height) / 2f)), c);
                    x += A * w;
                }

                return;
            }

            // A person reached through one of its own unions takes the given spot as it is, and
            // its other unions are not walked from here.
            if (n.DownlinkCount == 0 || (n.CallingNode is { } from && n.HasDownlink(from)))
            {
                _targets[n] = pos;
                return;
            }

            // A selected person without exactly one set of parents keeps its position. With one
            // set the offset applies, because SelectedPosition included it when the union was
            // placed.
            var at = !n.IsSelected || n.UplinkCount == 1 ? pos + new Vector2(Offset(n), 0) : pos;
            _targets[n] = at;
            float d = 0, side = A;
            for (var i = 0; i < n.DownlinkCount; i++)
            {
                var u = n.GetDownlink(i)!;
                // The first union decides the side for them all and touches the person, at 0.75.
                // Later ones add half of the previous width and half of their own: 0.75 + 1.3 +
                // 1.3 = 3.35 for two unions of 2.6.
                if (i == 0)
                {
                    (d, side) = ((n.Width + u.Width) / 2f, u.GetUplink(0) == n ? A : -A);
                }
                else
                {
                    d += DownWidth(u) / 2f;
                }

                if (u.isHideGroup)
                {
                    continue;
                }

                Down(u, new Vector2(at.X + (side * d), at.Y + (0.125f * i)), n);
                d += DownWidth(u) / 2f;
            }
        }
    }
}
