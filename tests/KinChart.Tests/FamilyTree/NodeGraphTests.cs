/*
 * Exercises the family graph, in which persons and unions (connectors) alternate: a union's two
 * uplinks are its spouses and its downlinks their children, while a person's uplinks are the
 * unions it descends from and its downlinks the unions it is a spouse in. Every link is stored at
 * both ends, and AssertLinksAgree walks all nodes to confirm the ends match, most heavily in a
 * random run of operations. Nodes register in static lists, so each test that builds nodes opens a
 * TreeFixture first. The remaining tests fix single rules on slots, ordering, deletion,
 * identifiers and flags.
 */
using KinChart.FamilyTree;
using static KinChart.Tests.FamilyTree.TreeFixture;

namespace KinChart.Tests.FamilyTree;

/// <summary>
/// The node lists are static, so these tests must not run beside others that create nodes; sharing
/// one xUnit collection keeps them in sequence.
/// </summary>
[Collection(nameof(TreeCollection))]
public sealed class NodeGraphTests
{
    /// <summary>
    /// Evaluated anew at each use, so it reflects the nodes listed at that moment. The cast gives
    /// both lists the common base type that Concat needs.
    /// </summary>
    private static IEnumerable<NodeBaseScript> AllNodes =>
        NodePersonScript.list.Cast<NodeBaseScript>().Concat(NodeConnectorScript.list);

    /// <summary>
    /// Checks each link from both ends: from the upper node through its down list, then from the
    /// lower node through its two uplink slots. One direction alone would miss a link that only the
    /// other end remembers.
    /// </summary>
    private static void AssertLinksAgree()
    {
        foreach (var node in AllNodes)
        {
            var downs = Enumerable.Range(0, node.DownlinkCount).Select(node.GetDownlink).ToList();
            // A node may stand only once in a down list; a duplicate would survive the other
            // checks, because its uplink still points back.
            Assert.Equal(downs.Count, downs.Distinct().Count());
            foreach (var down in downs)
            {
                Assert.True(down!.GetUplink(0) == node || down.GetUplink(1) == node, $"{down} does not point up to {node}");
                // Exactly one end of a link is a person. The same check is repeated upwards below.
                Assert.NotEqual(node is NodePersonScript, down is NodePersonScript);
            }

            for (var s = 0; s < 2; s++)
            {
                if (node.GetUplink(s) is { } up)
                {
                    Assert.True(up.HasDownlink(node), $"{up} does not list {node}");
                    Assert.NotEqual(node is NodePersonScript, up is NodePersonScript);
                }
            }
        }
    }

    [Fact]
    public void Links_always_agree_on_both_sides_whatever_is_done_to_the_graph()
    {
        using var tree = new TreeFixture();
        // The fixed seed repeats the same sequence of operations, so a failure can be reproduced.
        var random = new Random(5);
        for (var step = 0; step < 3000; step++)
        {
            var persons = NodePersonScript.list;
            var connectors = NodeConnectorScript.list;
            // When a guard such as "at least two persons" is not met, no case matches and the step
            // changes nothing. Creating a person has two of the eight numbers, which lets the
            // graph grow against the deletions.
            switch (random.Next(8))
            {
                case 0 or 1:
                    Person(random.Next(3));
                    break;
                case 2 when persons.Count >= 2:
                    var a = persons[random.Next(persons.Count)];
                    var b = persons[random.Next(persons.Count)];
                    // Both picks come from the same list and can be the same person, who cannot
                    // form a union alone.
                    if (a != b)
                    {
                        NodeConnectorScript.Create(a, b);
                    }

                    break;
                case 3 when connectors.Count > 0 && persons.Count > 0:
                    // The relationship operations never link a child twice under one union.
                    var union = connectors[random.Next(connectors.Count)];
                    var kid = persons[random.Next(persons.Count)];
                    if (!union.HasDownlink(kid))
                    {
                        union.AddDownlink(kid);
                    }

                    break;
                case 4 when persons.Count > 0:
                    // Draws -1 to 2, while the slots are 0 and 1, so numbers beyond either end
                    // must leave the links intact.
                    persons[random.Next(persons.Count)].RemoveUplink(random.Next(-1, 3));
                    break;
                case 5 when connectors.Count > 0:
                    var c = connectors[random.Next(connectors.Count)];
                    // The node is null when the index drawn equals DownlinkCount, and the place
                    // runs from -1 to DownlinkCount. Both are deliberate misuse: a union with 3
                    // children can be asked to move nothing, or to move a child to place 3.
                    c.InsertDownlink(c.GetDownlink(random.Next(c.DownlinkCount + 1)), random.Next(-1, c.DownlinkCount + 1));
                    break;
                // Deletes only while more than three persons exist, so the graph is not emptied
                // and the other cases keep finding material.
                case 6 when persons.Count > 3:
                    persons[random.Next(persons.Count)].Delete();
                    break;
                case 7 when connectors.Count > 0:
                    connectors[random.Next(connectors.Count)].Delete();
                    break;
            }

            // Checking after every step, not once at the end, makes a failure point at the
            // operation that caused it.
            AssertLinksAgree();
        }

        Assert.All(NodePersonScript.list, p => Assert.True(NodePersonScript.VerifyGuid(p.Guid)));
        Assert.All(NodeConnectorScript.list, c => Assert.True(NodeConnectorScript.VerifyGuid(c.Guid)));
        Assert.Equal(NodePersonScript.list.Count, NodePersonScript.list.Select(p => p.Guid).Distinct().Count());
    }

    [Fact]
    public void A_person_with_natural_and_adoptive_parents_takes_no_third()
    {
        using var tree = new TreeFixture();
        var child = Person();
        // The order of adding decides the role: the first union takes uplink slot 0 as the natural
        // parents, the second takes slot 1 as the adoptive ones.
        var natural = NodeConnectorScript.Create(Person(1), Person(2));
        var adoptive = NodeConnectorScript.Create(Person(1), Person(2));
        var third = NodeConnectorScript.Create(Person(1), Person(2));
        natural.AddDownlink(child);
        adoptive.AddDownlink(child);
        // Earlier calls may have raised this static flag. Clearing it here means that false
        // afterwards shows the refused link asked for no update.
        NodeBaseScript.UpdateNode = false;

        third.AddDownlink(child);

        Assert.Equal((natural, adoptive), (child.GetUplink(0), child.GetUplink(1)));
        // The refusal must hold on the union's side too; a child listed there without an uplink
        // back would break the agreement of both ends.
        Assert.Equal(0, third.GetChildCount());
        Assert.False(NodeBaseScript.UpdateNode);
        Assert.True(child.hasNaturalParents() && child.hasAdoptiveParents());
        Assert.Equal(natural.GetSpouse(0), child.GetNaturalParent(0));
    }

    [Fact]
    public void Reordering_children_moves_one_and_ignores_places_out_of_range()
    {
        using var tree = new TreeFixture();
        var union = NodeConnectorScript.Create(Person(1), Person(2));
        var kids = Enumerable.Range(0, 4).Select(_ => Person()).ToList();
        kids.ForEach(union.AddDownlink);

        // Four children occupy places 0 to 3, so place 4 is out of range and the order stays as it
        // was.
        union.InsertDownlink(kids[3], 4);
        Assert.Equal(kids, Enumerable.Range(0, 4).Select(union.GetChild));
        union.InsertDownlink(kids[3], 0);
        Assert.Equal([kids[3], kids[0], kids[1], kids[2]], Enumerable.Range(0, 4).Select(union.GetChild));
        // The place is the one the child has after the move. Taking it out of [3, 0, 1, 2] leaves
        // [0, 1, 2], and place 3 then puts it last.
        union.InsertDownlink(kids[3], 3);
        Assert.Equal(kids, Enumerable.Range(0, 4).Select(union.GetChild));
    }

    /// <summary>
    /// Sex 1 is a man, 2 a woman and 0 unknown. An unknown partner gets the sex opposite to the
    /// known one: (0, 1) swaps and becomes (1, 2), while (0, 2) becomes (1, 2) in place. Two
    /// unknown or two equal values are left alone.
    /// </summary>
    [Theory]
    [InlineData(2, 1, 1, 2, true)]
    [InlineData(1, 0, 1, 2, false)]
    [InlineData(0, 1, 1, 2, true)]
    [InlineData(0, 2, 1, 2, false)]
    [InlineData(2, 0, 1, 2, true)]
    [InlineData(2, 2, 2, 2, false)]
    [InlineData(0, 0, 0, 0, false)]
    [InlineData(1, 1, 1, 1, false)]
    public void A_union_puts_the_man_in_slot_0_and_completes_a_missing_sex(int sex0, int sex1, int final0, int final1, bool swapped)
    {
        using var tree = new TreeFixture();
        var p0 = Person(sex0);
        var p1 = Person(sex1);
        var union = NodeConnectorScript.Create(p0, p1);

        Assert.Equal(swapped ? (p1, p0) : (p0, p1), (union.GetSpouse(0), union.GetSpouse(1)));
        // The completed sex is written to the person's own Info, so creating a union can change
        // the persons passed to it.
        Assert.Equal((final0, final1), (union.GetSpouse(0)!.Info.Sex, union.GetSpouse(1)!.Info.Sex));
    }

    [Fact]
    public void Deleting_a_person_ends_its_unions_but_keeps_spouses_and_children()
    {
        using var tree = new TreeFixture();
        var person = Person(1);
        var wife1 = Person(2);
        var wife2 = Person(2);
        var first = NodeConnectorScript.Create(person, wife1);
        var second = NodeConnectorScript.Create(person, wife2);
        var child = Person();
        first.AddDownlink(child);

        // Deletion reaches only the unions the person belongs to. Both wives and the child stay
        // listed in creation order, with their links to those unions cleared.
        person.Delete();

        Assert.Empty(NodeConnectorScript.list);
        Assert.Equal([wife1, wife2, child], NodePersonScript.list);
        Assert.Equal(0, wife1.GetSpouseCount());
        Assert.Null(child.GetUplink(0));
        // The scene objects of the person and of both unions must go as well, not just their
        // entries in the lists.
        Assert.True(first.Owner.IsDestroyed && second.Owner.IsDestroyed && person.Owner.IsDestroyed);
    }

    [Fact]
    public void Nodes_made_after_a_deletion_share_nothing_with_the_deleted_ones()
    {
        using var tree = new TreeFixture();
        var husband = Person(1);
        var wife = Person(2);
        var union = NodeConnectorScript.Create(husband, wife);
        // The references to the deleted union and wife are kept on purpose, to be read and written
        // again after new nodes exist.
        union.Delete();
        wife.Delete();

        // New nodes may take the places the deleted ones held.
        var other = Person(2);
        var again = NodeConnectorScript.Create(husband, other);
        var child = Person();
        again.AddDownlink(child);
        again.TargetPosition = new System.Numerics.Vector2(3, 4);

        // A deleted node must answer as empty and hidden, even if a new node now occupies its
        // place.
        Assert.Equal(0, union.DownlinkCount);
        Assert.Null(union.GetUplink(0));
        Assert.Equal(NodeBaseScript.STATE.Hidden, wife.State);
        // Writing through the old references must not reach the new nodes: the new union keeps its
        // target (3, 4) and nothing new becomes selected.
        wife.TargetPosition = new System.Numerics.Vector2(9, 9);
        union.IsSelected = true;
        Assert.Equal(new System.Numerics.Vector2(3, 4), again.TargetPosition);
        Assert.False(again.IsSelected || other.IsSelected);
        Assert.Equal([husband, other], new[] { again.GetUplink(0), again.GetUplink(1) });
        Assert.Equal(child, again.GetDownlink(0));
        AssertLinksAgree();
    }

    [Fact]
    public void Queries_answer_none_beyond_what_exists()
    {
        using var tree = new TreeFixture();
        var husband = Person(1, "Yamada", "Taro");
        var wife = Person(2, "Yamada", "Hanako");
        var union = NodeConnectorScript.Create(husband, wife);
        var child = Person();
        union.AddDownlink(child);

        Assert.Equal(wife, husband.GetSpouse(0));
        // An index past the end or below zero yields null instead of an exception, so callers can
        // loop until null.
        Assert.Null(husband.GetSpouse(1));
        Assert.Null(husband.GetSpouse(-1));
        Assert.Null(union.GetUplink(2));
        Assert.Null(union.GetDownlink(1));
        Assert.Equal(child, husband.GetChild(0, 0));
        Assert.Null(husband.GetChild(0, 1));
        Assert.True(husband.hasSpouse(wife) && !husband.hasSpouse(child));
        Assert.True(husband.hasChildPerson(child) && child.hasParentPerson(wife) && !wife.hasParentPerson(child));
        Assert.True(husband.HasDownlinkRecursive(child) && !child.HasDownlinkRecursive(husband));
        // The text depends on who asks. For a spouse the union is named after the other partner;
        // for anyone else, here the child, both names are joined.
        Assert.Equal("Yamada Hanako", union.NameForList(husband));
        Assert.Equal("Yamada Taro : Yamada Hanako", union.NameForList(child));
        Assert.Equal(KinChart.Localization.LocalizeText.GetText("NameEmpty"), child.NameForList(null));
        Assert.Equal(union, NodeConnectorScript.GetConnector(union.Guid));
        Assert.Equal(child, NodePersonScript.GetPerson(child.Guid));
    }

    /// <summary>
    /// The rows sit on the edges of two separate ranges: persons from 1 to 1048574 and connectors
    /// from 1048577 to 2097150. Zero, the two numbers between the ranges and 2097151 belong to
    /// neither.
    /// </summary>
    [Theory]
    [InlineData(0, false, false)]
    [InlineData(1, true, false)]
    [InlineData(1048574, true, false)]
    [InlineData(1048575, false, false)]
    [InlineData(1048576, false, false)]
    [InlineData(1048577, false, true)]
    [InlineData(2097150, false, true)]
    [InlineData(2097151, false, false)]
    public void Guid_ranges_tell_the_kind_of_node(int guid, bool person, bool connector) =>
        Assert.Equal((person, connector), (NodePersonScript.VerifyGuid(guid), NodeConnectorScript.VerifyGuid(guid)));

    [Fact]
    public void Stored_places_restore_the_order_of_a_down_list()
    {
        using var tree = new TreeFixture();
        var union = NodeConnectorScript.Create(Person(1), Person(2));
        var kids = Enumerable.Range(0, 3).Select(_ => Person()).ToList();
        kids.ForEach(union.AddDownlink);
        // Each child stores its own place in the union's list, at the index of the uplink slot
        // that holds the union, here 0. Places 2, 0 and 1 therefore sort to the second, third and
        // first child.
        kids[0].uplink_index[0] = 2;
        kids[1].uplink_index[0] = 0;
        kids[2].uplink_index[0] = 1;

        union.SortDownlink();

        Assert.Equal([kids[1], kids[2], kids[0]], Enumerable.Range(0, 3).Select(union.GetChild));
    }

    [Fact]
    public void Flags_spread_down_and_up_through_the_graph()
    {
        using var tree = new TreeFixture();
        var grandpa = Person(1);
        var top = NodeConnectorScript.Create(grandpa, Person(2));
        var father = Person(1);
        top.AddDownlink(father);
        var union = NodeConnectorScript.Create(father, Person(2));
        var child = Person();
        union.AddDownlink(child);

        // The flag is set on the starting node itself and on everything below it, but not on his
        // parents' union or his father.
        father.FlagDownlink();
        Assert.True(father.flag && union.flag && child.flag);
        Assert.False(top.flag || grandpa.flag);

        // Flags stay set until someone clears them, so the marks of the first walk are removed
        // before the upward one.
        child.flag = false;
        union.flag = false;
        father.flag = false;
        // The upward walk climbs two generations, from the child's union through the father to the
        // grandfather.
        child.FlagUplink();
        Assert.True(union.flag && father.flag && top.flag && grandpa.flag);
    }

    [Fact]
    public void Marital_status_is_bit_0_of_the_type()
    {
        using var tree = new TreeFixture();
        var union = NodeConnectorScript.Create(Person(1), Person(2));
        // A new union starts with the status off, and each flip inverts it, so two flips restore
        // the starting value.
        Assert.False(union.MaritalStatus);
        union.FlipMaritalStatus();
        Assert.True(union.MaritalStatus);
        union.FlipMaritalStatus();
        Assert.False(union.MaritalStatus);
    }
}
