/*
 * Checks the tab-separated text form of a family tree in both directions:
 * UserDataScript.BuildTreeText writes it and UserDataScript.ReadTree reads it back. Most tests put
 * a file together from line helpers, read it, and then look at the static lists in
 * NodePersonScript and NodeConnectorScript, because the reader leaves its graph there and returns
 * just the selected node. Those lists are shared state, so a test that touches the graph opens a
 * fixture first, and the round-trip tests clear both lists before reading their own text back.
 * Damaged input is covered too, split between what is dropped or defaulted and what raises
 * FormatException.
 */
using System.Numerics;
using System.Text;
using KinChart.Dates;
using KinChart.FamilyTree;
using KinChart.Storage;
using KinChart.Tests.FamilyTree;

namespace KinChart.Tests.Storage;

/// <summary>
/// Sharing a collection with the other tree tests keeps xUnit from running them in parallel, which
/// the static node lists could not stand.
/// </summary>
[Collection(nameof(TreeCollection))]
public sealed class TreeFileTests
{
    /// <summary>
    /// Four zero columns that come right after x and y in person lines and union lines alike.
    /// </summary>
    private const string H = "\t0\t0\t0\t0";

    /// <summary>
    /// Builds a person line with two parent slots, each a union guid followed by the child's place
    /// among that union's children; guid 0 means no parents. PersonLine(3, 1048577, 2) starts "3,
    /// 0, 1048577, 2, 0, 0": third child of union 1048577, second slot empty.
    /// </summary>
    private static string PersonLine(int guid, int up0 = 0, int i0 = 0, int up1 = 0, int i1 = 0, string x = "0.00", string y = "0.00", string sex = "1", string family = "F", string memo = "") =>
        $"{guid}\t0\t{up0}\t{i0}\t{up1}\t{i1}\t{x}\t{y}{H}\t{family}\tG\t\t\t0\t0\t0\t0\t0\t0\t0\t0\t{sex}\t\t\t\t{memo}";

    /// <summary>
    /// Builds a union line, where s0 and s1 are the guids of the two spouses. It has 12 columns,
    /// far fewer than a person line, so the reader cannot take one for the other unnoticed.
    /// </summary>
    private static string UnionLine(int guid, int s0, int i0, int s1, int i1, int type = 0) =>
        $"{guid}\t{type}\t{s0}\t{i0}\t{s1}\t{i1}\t0.00\t0.00{H}";

    /// <summary>
    /// Returns the selected node alone; the persons and unions that were read are found through the
    /// static lists.
    /// </summary>
    private static NodeBaseScript? Read(string text) => UserDataScript.ReadTree(new StringReader(text)).Selected;

    [Fact]
    public void A_lone_person_writes_a_header_and_one_line()
    {
        using var f = new TreeFixture();
        var p = TreeFixture.Person(1, "Sato", "Hana");
        // As a float 1.005 is really about 1.004999995, so two decimals give 1.00 and not 1.01.
        p.TargetPosition = new Vector2(1.005f, -12.5f);
        var text = UserDataScript.BuildTreeText(p);
        var lines = text.Split('\n');
        // The header holds the number of persons, the number of unions and the guid of the
        // selected node.
        Assert.Equal($"1\t0\t{p.Guid}", lines[0]);
        Assert.Equal($"{p.Guid}\t0\t0\t0\t0\t0\t1.00\t-12.50{H}\tSato\tHana\t\t\t0\t0\t0\t0\t0\t0\t0\t0\t1\t\t\t\t", lines[1]);
        // The last line ends with a line break too, so splitting leaves an empty third piece.
        Assert.Equal(string.Empty, lines[2]);
        Assert.Equal(3, lines.Length);
    }

    /// <summary>
    /// Line breaks and tabs would split the row, so breaks become a tag and a tab becomes four
    /// spaces. The way back is not exact: a tag the user typed turns into a line break, the spaces
    /// stay spaces, and \r\n returns as \n.
    /// </summary>
    [Theory]
    [InlineData("a\r\nb\nc", "a<br>b<br>c", "a\nb\nc")]
    [InlineData("typed <br> here", "typed <br> here", "typed \n here")]
    [InlineData("tab\there", "tab    here", "tab    here")]
    public void Memos_keep_their_line_breaks_through_the_file(string memo, string column, string back)
    {
        Assert.Equal(column, PersonInfoScript.ReplaceReturnToTag(memo));
        Assert.Equal(back, PersonInfoScript.ReplaceTagToReturn(column));
    }

    [Theory]
    [InlineData("\uFEFF", "\n")]
    [InlineData("", "\r\n")]
    [InlineData("", "\r")]
    public void Any_line_end_and_an_optional_byte_order_mark_read_alike(string bom, string eol)
    {
        using var f = new TreeFixture();
        // Person 3 names union 1048577 before that union's line has been read, so the reader has
        // to cope with links that point forward.
        var text = bom + string.Join(eol, "3\t1\t1", PersonLine(1, sex: "1"), PersonLine(2, sex: "2"), PersonLine(3, 1048577, 0), UnionLine(1048577, 1, 0, 2, 0)) + eol;
        // GetBytes adds no byte order mark of its own; the mark comes from the text, and the
        // StreamReader strips it before the header's first number is parsed.
        var bytes = new UTF8Encoding(false).GetBytes(text);
        using var reader = new StreamReader(new MemoryStream(bytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        var selected = UserDataScript.ReadTree(reader).Selected;
        Assert.Equal(1, selected!.Guid);
        Assert.Equal(3, NodePersonScript.list.Count);
        var union = Assert.Single(NodeConnectorScript.list);
        Assert.Equal(3, union.GetChild(0)!.Guid);
        Assert.Equal("F", NodePersonScript.GetPerson(1)!.Info.Name.Family);
    }

    /// <summary>
    /// Comma and point both work as the decimal sign, and spaces and exponents are accepted. Text
    /// that is no number gives 0, and so does a value that is not finite: 1e999 overflows to
    /// infinity and becomes 0, while 3e38 still fits in a float and is kept.
    /// </summary>
    [Theory]
    [InlineData("12,50", 12.5f)]
    [InlineData("-3.25", -3.25f)]
    [InlineData(" 1e1 ", 10f)]
    [InlineData("abc", 0f)]
    [InlineData("NaN", 0f)]
    [InlineData("-nan", 0f)]
    [InlineData("Infinity", 0f)]
    [InlineData("-Infinity", 0f)]
    [InlineData("∞", 0f)]
    [InlineData("1e999", 0f)]
    [InlineData("-1,5e999", 0f)]
    [InlineData("3e38", 3e38f)]
    public void Positions_read_in_either_decimal_form(string column, float expected)
    {
        using var f = new TreeFixture();
        Read($"1\t0\t1\n{PersonLine(1, x: column, y: column)}\n");
        var p = NodePersonScript.GetPerson(1)!;
        Assert.Equal(expected, p.TargetPosition.X, 4);
        // A loaded node already stands at its target instead of having to move there.
        Assert.Equal(p.TargetPosition, p.Position);
        Assert.Equal(expected, p.TargetPosition.Y, 4);
    }

    /// <summary>
    /// Only the bad coordinate is replaced; the other one, 2.5, is still written as 2.50.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void A_position_that_is_no_number_is_written_as_zero(float bad)
    {
        using var f = new TreeFixture();
        var p = TreeFixture.Person(1);
        p.TargetPosition = new Vector2(bad, 2.5f);
        Assert.Contains("\t0.00\t2.50\t", UserDataScript.BuildTreeText(p), StringComparison.Ordinal);
    }

    /// <summary>
    /// Running out of input is no error. The first header lacks its third column and has no person
    /// line after it, giving 0 persons; the second promises 3 persons, but the file ends after 1.
    /// </summary>
    [Theory]
    [InlineData("1\t0\n", 0)]
    [InlineData("3\t0\t0\n" + "1\t0\t0\t0\t0\t0\t0\t0\t0\t0\t0\t0\tF\tG\t\t\t0\t0\t0\t0\t0\t0\t0\t0\t1\t\t\t\t\n", 1)]
    public void A_short_header_or_a_short_file_gives_what_it_holds(string text, int persons)
    {
        using var f = new TreeFixture();
        Read(text);
        Assert.Equal(persons, NodePersonScript.list.Count);
    }

    /// <summary>
    /// In order: a count that is no number; an empty line where a person is due, unlike the end of
    /// the file, which is accepted; a sex that is no number; a header promising 2 persons when
    /// there is 1, so the union line is read as a person and has too few columns; and a union line
    /// cut after 3 columns.
    /// </summary>
    [Theory]
    [InlineData("x\t0\t0\n")]
    [InlineData("1\t0\t0\n\n")]
    [InlineData("2\t0\t1\n1\t0\t0\t0\t0\t0\t0\t0\t0\t0\t0\t0\tF\tG\t\t\t0\t0\t0\t0\t0\t0\t0\t0\tx\t\t\t\t\n")]
    [InlineData("2\t1\t1\n1\t0\t0\t0\t0\t0\t0\t0\t0\t0\t0\t0\tF\tG\t\t\t0\t0\t0\t0\t0\t0\t0\t0\t1\t\t\t\t\n1048577\t0\t1\t0\t1\t0\t0.00\t0.00\t0\t0\t0\t0\n")]
    [InlineData("1\t1\t1\n1\t0\t0\t0\t0\t0\t0\t0\t0\t0\t0\t0\tF\tG\t\t\t0\t0\t0\t0\t0\t0\t0\t0\t1\t\t\t\t\n1048577\t0\t1\n")]
    public void Damage_that_the_format_cannot_read_past_is_an_error(string text)
    {
        using var f = new TreeFixture();
        Assert.Throws<FormatException>(() => Read(text));
    }

    [Fact]
    public void Duplicates_bad_ranges_and_missing_links_are_dropped()
    {
        // Dropped lines still use up the header's counts of 5 and 3. The first of two equal guids
        // wins, person 1048577 has a guid from the unions' range, sex 7 becomes 0, and union
        // 1048579 goes because spouse 77 does not exist. Person 3's second slot names 5, which is
        // no union, so it stays empty. Selected guid 999 is missing, and person 1 is returned
        // instead.
        using var f = new TreeFixture();
        var text = string.Join('\n',
            "5\t3\t999",
            PersonLine(1, family: "First"),
            PersonLine(1, family: "Second"),
            PersonLine(1048577),
            PersonLine(2, sex: "7"),
            PersonLine(3, 1048578, 0, 5, 0),
            UnionLine(1048578, 1, 0, 2, 0),
            UnionLine(1048578, 1, 1, 2, 1),
            UnionLine(1048579, 1, 1, 77, 0)) + "\n";
        var selected = Read(text);
        Assert.Equal([1, 2, 3], NodePersonScript.list.Select(p => p.Guid));
        Assert.Equal("First", NodePersonScript.GetPerson(1)!.Info.Name.Family);
        Assert.Equal(0, NodePersonScript.GetPerson(2)!.Info.Sex);
        Assert.Equal([1048578], NodeConnectorScript.list.Select(c => c.Guid));
        Assert.Equal(1048578, NodePersonScript.GetPerson(3)!.GetUplink(0)!.Guid);
        Assert.Null(NodePersonScript.GetPerson(3)!.GetUplink(1));
        Assert.Equal(1, selected!.Guid);
    }

    /// <summary>
    /// Person 5 has its union in the second slot only, and reading moves it to the first. The
    /// places are 2 for person 3, 0 for person 4 and 1 for person 5, so the children come out as 4,
    /// 5, 3 whatever their order in the file. The selected node here is a union, not a person.
    /// </summary>
    [Fact]
    public void Adoptive_only_parents_move_to_the_first_slot_and_sibling_order_comes_from_the_columns()
    {
        using var f = new TreeFixture();
        var text = string.Join('\n',
            "5\t1\t1048577",
            PersonLine(1), PersonLine(2, sex: "2"),
            PersonLine(3, 1048577, 2), PersonLine(4, 1048577, 0), PersonLine(5, 0, 0, 1048577, 1),
            UnionLine(1048577, 1, 0, 2, 0)) + "\n";
        var selected = Read(text);
        var union = NodeConnectorScript.GetConnector(1048577)!;
        Assert.Same(union, selected);
        Assert.Same(union, NodePersonScript.GetPerson(5)!.GetUplink(0));
        Assert.Equal([4, 5, 3], Enumerable.Range(0, union.GetChildCount()).Select(i => union.GetChild(i)!.Guid));
    }

    /// <summary>
    /// Two sizes matter because an unstable sort can look stable on a short list: List.Sort uses
    /// insertion sort up to 16 elements, and 45 is well past that.
    /// </summary>
    [Theory]
    [InlineData(4)]
    [InlineData(45)]
    public void Children_sharing_a_stored_place_keep_their_file_order(int children)
    {
        using var f = new TreeFixture();

        // Places count down, most of them named by two children: the sort must reverse the file and keep each pair.
        var places = Enumerable.Range(0, children).Select(k => (Guid: 3 + k, Place: (children - k) / 2)).ToList();
        // The header counts the two parents as well. With 4 children, guids 3, 4, 5, 6 get places
        // 2, 1, 1, 0, so the expected order is 6, 4, 5, 3.
        var lines = new List<string> { $"{children + 2}\t1\t1", PersonLine(1), PersonLine(2, sex: "2") };
        lines.AddRange(places.Select(c => PersonLine(c.Guid, 1048577, c.Place)));
        lines.Add(UnionLine(1048577, 1, 0, 2, 0));
        Read(string.Join('\n', lines) + "\n");

        var union = NodeConnectorScript.GetConnector(1048577)!;
        // LINQ's OrderBy is stable, so it can give the expected order for equal places.
        Assert.Equal(
            places.OrderBy(c => c.Place).Select(c => c.Guid),
            Enumerable.Range(0, union.GetChildCount()).Select(i => union.GetChild(i)!.Guid));
    }

    [Fact]
    public void A_child_left_with_only_its_adoptive_parents_keeps_its_place_among_their_children()
    {
        using var f = new TreeFixture();
        var father = TreeFixture.Person(1, "Father");
        var mother = TreeFixture.Person(2, "Mother");
        var a = TreeFixture.Person(0, "A");
        var b = TreeFixture.Person(0, "B");
        var union = NodeConnectorScript.Create(father, mother);
        union.AddDownlink(a);
        union.AddDownlink(b);
        var k = TreeFixture.Person(0, "K");
        var natural = TreeFixture.Person(1, "Natural");
        // K must get these parents before joining the other union: they take the first slot, which
        // leaves the second for the adoptive parents.
        NodeConnectorScript.Create(natural, TreeFixture.Person(2, "Other")).AddDownlink(k);
        union.AddDownlink(k);
        // Deleting the natural parent empties K's first slot but does not move the second one up,
        // so the saved text has the gap that reading then closes.
        natural.Delete();
        Assert.Null(k.GetUplink(0));
        Assert.Same(union, k.GetUplink(1));

        var first = UserDataScript.BuildTreeText(a);
        // With both lists emptied, whatever is found afterwards can only have come from the text.
        NodeConnectorScript.list.Clear();
        NodePersonScript.list.Clear();
        var back = Read(first)!;
        var reread = NodeConnectorScript.GetConnector(union.Guid)!;
        Assert.Equal(["A", "B", "K"], Enumerable.Range(0, reread.GetChildCount()).Select(i => reread.GetChild(i)!.Info.Name.Family));
        Assert.Same(reread, NodePersonScript.GetPerson(k.Guid)!.GetUplink(0));

        // Saved again, the order stays; only the moved slot differs from the first text.
        var second = UserDataScript.BuildTreeText(back);
        // K is the third child, so its place is 2, counted from zero; the union and place pair
        // moves from the second slot's columns to the first's.
        Assert.Equal(first.Replace($"\t0\t0\t{union.Guid}\t2\t", $"\t{union.Guid}\t2\t0\t0\t", StringComparison.Ordinal), second);
    }

    /// <summary>
    /// Each row holds the file text, the guid of the person to delete afterwards, and the expected
    /// shape. In a shape, "3:1048577/:" is person 3 with its first parent slot filled, the second
    /// empty and no unions of its own; "1048577:3" is a union with one child.
    /// </summary>
    public static TheoryData<string, int, string> NamesTwice => new()
    {
        // A union of one person with itself is as incomplete as a union with one spouse.
        { string.Join('\n', "2\t1\t1", PersonLine(1), PersonLine(2, sex: "2"), UnionLine(1048577, 1, 0, 1, 1)) + "\n", 1, "1:/:|2:/:" },

        // A child naming the same parents in both slots is their child once.
        { string.Join('\n', "3\t1\t3", PersonLine(1), PersonLine(2, sex: "2"), PersonLine(3, 1048577, 0, 1048577, 0), UnionLine(1048577, 1, 0, 2, 0)) + "\n",
            1, "1:/:1048577|2:/:1048577|3:1048577/:|1048577:3" },
    };

    [Theory]
    [MemberData(nameof(NamesTwice))]
    public void A_line_naming_one_node_in_both_slots_links_it_once(string text, int deleted, string shape)
    {
        using var c = new ControllerFixture();
        var selected = Read(text)!;
        Assert.Equal(shape, Shape());
        // The graph rules are checked before the deletion too, so a fault made by reading is not
        // blamed on deleting.
        GraphRules.Hold();

        c.Show(selected);
        c.Select(NodePersonScript.GetPerson(deleted)!, 10);
        c.Manager.DeleteSelectNode();
        // After deletion the selection has to land on a node that still exists.
        Assert.NotNull(c.Manager.SelectedNode);
        Assert.NotEqual(deleted, c.Manager.SelectedNode!.Guid);
        // Checking again after 30 frames also catches damage that appears only once the controller
        // has run on.
        c.Frames(30);
        GraphRules.Hold();

        // Lists persons first, then unions, with links in their stored order; an empty slot prints
        // as nothing.
        static string Shape() => string.Join('|', NodePersonScript.list.Select(p =>
            $"{p.Guid}:{p.GetUplink(0)?.Guid}/{p.GetUplink(1)?.Guid}:{string.Join(',', Enumerable.Range(0, p.DownlinkCount).Select(i => p.GetDownlink(i)!.Guid))}")
            .Concat(NodeConnectorScript.list.Select(u => $"{u.Guid}:{string.Join(',', Enumerable.Range(0, u.DownlinkCount).Select(i => u.GetDownlink(i)!.Guid))}")));
    }

    [Fact]
    public void A_child_link_that_would_make_a_person_its_own_ancestor_is_refused()
    {
        using var f = new TreeFixture();

        // 1 and 2 are the parents of 3; 3 and 4 are the parents of 1, which would close a loop. Persons link in
        // file order, so 1 gets its parents and 3, coming later, is refused.
        var text = string.Join('\n',
            "4\t2\t3",
            PersonLine(1, 1048578, 0), PersonLine(2, sex: "2"), PersonLine(3, 1048577, 0), PersonLine(4, sex: "2"),
            UnionLine(1048577, 1, 0, 2, 0), UnionLine(1048578, 3, 0, 4, 0)) + "\n";
        Read(text);
        Assert.Equal(1048578, NodePersonScript.GetPerson(1)!.GetUplink(0)!.Guid);
        Assert.Null(NodePersonScript.GetPerson(3)!.GetUplink(0));
        // Only the child link is refused: union 1048577 stays, without person 3 as its child.
        Assert.Equal(2, NodeConnectorScript.list.Count);
    }

    /// <summary>
    /// Each seed fixes its whole tree, so a failure can be repeated. Shape and text are both
    /// compared because neither is enough alone: shape leaves out names, memos, dates and
    /// positions, while a link lost in the first save would be missing from both texts.
    /// </summary>
    [Fact]
    public void Random_trees_save_and_load_back_to_the_same_graph_and_the_same_bytes()
    {
        for (var seed = 0; seed < 20; seed++)
        {
            using var f = new TreeFixture(seed);
            var random = new Random(seed);
            // The name has a letter outside ASCII and a tab, which must not add a column.
            var persons = new List<NodePersonScript> { TreeFixture.Person(1, "Root", "Ä\tB") };
            for (var i = 0; i < 60; i++)
            {
                var p = persons[random.Next(persons.Count)];
                var other = TreeFixture.Person(random.Next(3), $"F{i}", $"G{i}");
                other.Info.Memo = random.Next(2) == 0 ? "line one\nline two" : string.Empty;
                // Month and day can both be 0, and the day stops at 28, so it exists in any month.
                other.Info.Birth = new EraDate(EraDate.TID_CommonEra, 1900 + random.Next(120), random.Next(13), random.Next(29));
                // Quarters such as 124.75 are exact both as floats and with two decimals, so
                // rounding cannot change them on the way through the file.
                other.TargetPosition = new Vector2(random.Next(-500, 500) / 4f, random.Next(-500, 500) / 4f);
                persons.Add(other);
                // When neither branch applies, the new person stays unlinked. Such persons must
                // survive as well, so saving cannot stop at the nodes reachable from the selected
                // one.
                if (random.Next(2) == 0 && p.DownlinkCount < 3)
                {
                    NodeConnectorScript.Create(p, other).MaritalStatus = random.Next(2) == 0;
                }
                else if (p.DownlinkCount > 0 && other.UplinkCount == 0)
                {
                    p.GetDownlink(random.Next(p.DownlinkCount))!.AddDownlink(other);
                }
            }

            var selected = persons[random.Next(persons.Count)];
            var first = UserDataScript.BuildTreeText(selected);
            var shape = Shape();
            NodeConnectorScript.list.Clear();
            NodePersonScript.list.Clear();
            var back = Read(first);
            Assert.Equal(selected.Guid, back!.Guid);
            Assert.Equal(shape, Shape());
            Assert.Equal(first, UserDataScript.BuildTreeText(back));
        }

        // Unlike the shape in the test above, this one includes the union's type, so a changed
        // type fails the comparison.
        static string Shape() => string.Join('|', NodePersonScript.list.Select(p =>
            $"{p.Guid}:{p.GetUplink(0)?.Guid}/{p.GetUplink(1)?.Guid}:{string.Join(',', Enumerable.Range(0, p.DownlinkCount).Select(i => p.GetDownlink(i)!.Guid))}"))
            + string.Join('|', NodeConnectorScript.list.Select(c =>
                $"{c.Guid}:{c.Type}:{string.Join(',', Enumerable.Range(0, c.DownlinkCount).Select(i => c.GetDownlink(i)!.Guid))}"));
    }
}
