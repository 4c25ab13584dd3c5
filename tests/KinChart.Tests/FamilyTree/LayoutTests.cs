using System.Numerics;
using KinChart.FamilyTree;
using static KinChart.Tests.FamilyTree.ControllerFixture;

namespace KinChart.Tests.FamilyTree;

[Collection(nameof(TreeCollection))]
public sealed class LayoutTests
{
    private static void Near(Vector2 expected, Vector2 actual, string what = "")
    {
        Assert.True(Vector2.Distance(expected, actual) < 1e-4f, $"{what}: expected {expected}, got {actual}");
    }

    [Fact]
    public void A_single_selected_person_stays_at_its_target()
    {
        using var f = new ControllerFixture();
        var p = Person(1);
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

        var a = vertical ? -1f : 1f;
        var w = vertical ? 0.7f : 1.1f;
        var c = vertical ? 0.2f : 0.4f;
        var unionWidth = w + c + w;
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
        shown.CallingNode = union;
        NodePersonScript.ClearLinkWidthCache();
        NodeConnectorScript.ClearLinkWidthCache();

        Assert.Equal(0f, hidden.DownlinkWidth);
        Assert.Equal(1.1f + 0.4f + 1.1f, union.DownlinkWidth, 4);
        union.SetTargetPositionDown(Vector2.Zero, null);
        Near(new Vector2(0, -1.15f), shown.TargetPosition);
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
        var k = 1 / child.Owner.LocalScale.X;
        var ends = new[] { points[3].X / k, points[4].X / k };
        Assert.Contains(ends, e => Math.Abs(e + 0.05f) < 1e-4);
        Assert.Contains(ends, e => Math.Abs(e - 0.05f) < 1e-4);

        // The union lies to the right of the child, so the bar of the left parents' union is 0.1 lower.
        var r = child.GetRelativePosisionFromDownConnector().X;
        Assert.True(r < 0);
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
        Assert.Equal(new Vector2(0, 0.04f), points[1]);
        Assert.Equal(new Vector2(0, -0.04f), points[4]);
        Assert.Equal(-0.75f * k, points[0].X, 3);
        Assert.Equal(0.75f * k, points[2].X, 3);
    }
}
