using System.Numerics;
using KinChart.FamilyTree;
using static KinChart.Tests.FamilyTree.ControllerFixture;

namespace KinChart.Tests.FamilyTree;

/// <summary>A pass spread over frames against the same pass made in the frame of its click.</summary>
[Collection(nameof(TreeCollection))]
public sealed class SpreadPassTests
{
    /// <summary>
    /// Four generations below a couple, three children to each couple and a marriage of cousins (so the graph has a
    /// cycle); the persons to click, far apart, in order.
    /// </summary>
    private static NodePersonScript[] Family()
    {
        var clicks = new List<NodePersonScript>();
        var generation = new List<NodePersonScript> { Person(1) };
        Union(generation[0], Person(2));
        for (var g = 0; g < 3; g++)
        {
            var next = new List<NodePersonScript>();
            foreach (var parent in generation)
            {
                var union = (NodeConnectorScript)parent.GetDownlink(0)!;
                for (var c = 0; c < 3; c++)
                {
                    var child = Person(1 + (c % 2));
                    union.AddDownlink(child);
                    next.Add(child);
                    if (g < 2)
                    {
                        Union(child, Person(2 - (c % 2)));
                    }
                }
            }

            clicks.Add(next[next.Count / 2]);
            generation = next;
        }

        // Two cousins of the last generation marry; a child of theirs is the last click.
        var cousins = Union(generation[0], generation[4], Person(1));
        clicks.Add((NodePersonScript)cousins.GetDownlink(0)!);
        clicks.Add(generation[^1]);
        clicks.Insert(0, generation[2]);
        return [.. clicks];
    }

    /// <summary>Every node's state, position and target, and how its object stands.</summary>
    private static (string States, float[] Numbers) Shot(NodeBaseScript[] all)
    {
        var states = string.Join(" ", all.Select(n => $"{n.State}{(n.Owner.ActiveSelf ? "+" : "-")}"));
        var numbers = all.SelectMany(n => new[]
        {
            n.Position.X, n.Position.Y, n.TargetPosition.X, n.TargetPosition.Y,
            n.Owner.LocalPosition.X, n.Owner.LocalPosition.Y, n.Owner.LocalScale.X, n.SpRenderer?.Opacity ?? 0,
        }).ToArray();
        return (states, numbers);
    }

    /// <summary>
    /// Clicks through the family, each click followed by the frames until it settles, with the pass made in
    /// <paramref name="units"/> units of work a frame (none: all in one frame). A shot after every frame in which the
    /// nodes stepped; how many frames they stood.
    /// </summary>
    private static (List<(string, float[])> Shots, int Stood) Run(int? units, int downView)
    {
        using var f = new ControllerFixture();
        var clicks = Family();
        f.Manager.PassUnits = units;
        f.Manager.ButtonDownlinkView(downView);
        f.Show(clicks[0]);
        var all = NodePersonScript.list.Cast<NodeBaseScript>().Concat(NodeConnectorScript.list).ToArray();
        var shots = new List<(string, float[])>();
        var stood = 0;
        foreach (var person in clicks.Skip(1))
        {
            f.Manager.SelectedNode = person;
            for (var i = 0; i < 120; i++)
            {
                f.Frames(1);
                if (f.Manager.PassUnderWay)
                {
                    stood++;
                    i--;
                    continue;
                }

                shots.Add(Shot(all));
            }
        }

        return (shots, stood);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void Nodes_move_after_a_pass_spread_over_frames_as_after_the_same_pass_made_in_one(int downView)
    {
        var (whole, none) = Run(null, downView);
        var (spread, stood) = Run(7, downView);

        Assert.Equal(0, none);
        Assert.True(stood > 40, $"the pass stood {stood} frames");
        Assert.Equal(whole.Count, spread.Count);
        for (var i = 0; i < whole.Count; i++)
        {
            Assert.Equal(whole[i].Item1, spread[i].Item1);
            for (var k = 0; k < whole[i].Item2.Length; k++)
            {
                Assert.True(Close(whole[i].Item2[k], spread[i].Item2[k]),
                    $"frame {i}, number {k}: {whole[i].Item2[k]} and {spread[i].Item2[k]}");
            }
        }
    }

    /// <summary>
    /// Selects the third click and makes a child in the frame after, while a spread pass is still under way: the layout
    /// the tree rests in.
    /// </summary>
    private static List<(NodeBaseScript.STATE, Vector2)> EditDuringPass(int? units)
    {
        using var f = new ControllerFixture();
        var clicks = Family();
        f.Manager.PassUnits = units;
        f.Show(clicks[0]);
        var union = (NodeConnectorScript)clicks[2].GetUplink(0)!;
        f.Manager.SelectedNode = clicks[2];
        f.Frames(1);
        Assert.Equal(units is not null, f.Manager.PassUnderWay);
        Assert.Equal(units is not null, NodeBaseScript.Standing);

        // The pass is made whole before the node is: the next pass places the child with the rest.
        var child = Person(2);
        Assert.False(f.Manager.PassUnderWay);
        Assert.False(NodeBaseScript.Standing);
        union.AddDownlink(child);
        f.Frames(600);
        Assert.Equal(NodeBaseScript.STATE.Shown, child.State);

        // A selection that changes while a pass is under way waits for it, and the tree then rests.
        f.Manager.SelectedNode = clicks[1];
        f.Frames(1);
        f.Manager.SelectedNode = clicks[3];
        f.Frames(600);
        Assert.False(f.Manager.PassUnderWay);
        Assert.True(f.Manager.IsIdle);
        return [.. NodePersonScript.list.Concat<NodeBaseScript>(NodeConnectorScript.list).Select(n => (n.State, n.TargetPosition))];
    }

    [Fact]
    public void A_node_made_during_a_spread_pass_finds_it_whole_and_the_tree_rests_as_with_passes_made_in_one_frame()
    {
        var whole = EditDuringPass(null);
        var spread = EditDuringPass(5);
        Assert.Equal(whole.Select(n => n.Item1), spread.Select(n => n.Item1));
        Assert.All(whole.Zip(spread), p => Assert.True(Close(p.First.Item2.X, p.Second.Item2.X) && Close(p.First.Item2.Y, p.Second.Item2.Y)));
    }

    // The nodes' clock, less the frames they stood, rounds a few units in the last place differently from the scene's;
    // a node that moves far in a frame carries that into its position.
    private static bool Close(float a, float b) => MathF.Abs(a - b) < 1e-3f;

    /// <summary>Targets once the pass of a click on a person is over, when a click on her father came one frame after it.</summary>
    private static Vector2[] TargetsAfterTwoClicks(int? units)
    {
        using var f = new ControllerFixture();
        var clicks = Family();
        var first = clicks[2];
        var father = ((NodeConnectorScript)first.GetUplink(0)!).GetUplink(0)!;
        f.Show(clicks[0]);
        f.Manager.PassUnits = units;
        f.Manager.SelectedNode = first;
        f.Frames(1);
        if (units is not null)
        {
            Assert.True(f.Manager.PassUnderWay);
            f.Manager.SelectedNode = father;
        }

        return [.. NodePersonScript.list.Concat<NodeBaseScript>(NodeConnectorScript.list).Select(n => n.TargetPosition)];
    }

    [Fact]
    public void A_click_during_a_spread_pass_lets_that_pass_end_as_a_pass_in_one_frame_ends()
    {
        Assert.Equal(TargetsAfterTwoClicks(null), TargetsAfterTwoClicks(1));
    }

    [Theory]
    [InlineData(null)]
    [InlineData(1)]
    public void An_undo_while_a_new_selection_is_laid_out_writes_the_file_before_the_step(int? units)
    {
        using var h = new HistoryFixture();
        var me = (NodePersonScript)h.Manager.SelectedNode!;
        var grandfather = Person(1);
        var father = Person(1);
        Union(grandfather, Person(2), father);
        var sister = Person(2);
        Union(father, Person(2), me, sister);
        Union(me, Person(2), Person(1));
        Union(sister, Person(1), Person(2));
        h.Reopen();
        me = NodePersonScript.list.First(p => p.Guid == me.Guid);
        h.Select(me, 60);
        var before = h.File();
        h.Click(me, _ => 0, m => m.AddChild);
        h.Tree.Frames(60);

        h.Manager.PassUnits = units;
        h.Manager.SelectedNode = NodePersonScript.list.First(p => p.Guid == grandfather.Guid);
        h.Tree.Frames(1);
        Assert.Equal(units is not null, h.Manager.PassUnderWay);
        Assert.True(h.Manager.Undo());
        Assert.Equal(before, h.File());
    }

    [Fact]
    public void Clearing_the_canvas_during_a_spread_pass_leaves_no_indicator_and_no_pass()
    {
        using var f = new ControllerFixture();
        var clicks = Family();
        f.Manager.ButtonDownlinkView(0);
        f.Manager.ButtonUplinkView(0);
        f.Show(clicks[0]);
        Assert.NotEmpty(f.Indicators);
        f.Manager.PassUnits = 1;
        f.Manager.SelectedNode = clicks[3];
        f.Frames(1);
        Assert.True(f.Manager.PassUnderWay);

        f.Manager.DeleteAll();
        Assert.Empty(f.Indicators);
        Assert.False(f.Manager.PassUnderWay);
        Assert.False(NodeBaseScript.Standing);
    }
}
