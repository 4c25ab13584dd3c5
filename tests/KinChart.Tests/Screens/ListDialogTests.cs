/*
 * Checks the dialog that lists persons or couples for a choice: which rows appear, in what order,
 * with what years line, and when the choice is handed back. A test builds persons with P and
 * Dated, opens the dialog with Show, then clicks rows, types a keyword or toggles a filter, and
 * reads ItemDataList. UpdateNodeList, or OnKeywordChanged with a new text, rebuilds the rows and
 * drops the choice. Hide ends the opening and, when it confirms a chosen row, runs the callback.
 * GivenFirst sets the name layout, so rows sort and match by texts such as "Anton Berg".
 */
using KinChart.Dates;
using KinChart.FamilyTree;
using KinChart.Localization;
using KinChart.Screens;
using KinChart.Tests.FamilyTree;

namespace KinChart.Tests.Screens;

/// <summary>
/// Language and name layout are set through static calls and outlive a test. xUnit runs the classes
/// of one collection one after another, which keeps them from changing these settings under each
/// other.
/// </summary>
[Collection(nameof(TreeCollection))]
public sealed class ListDialogTests
{
    public ListDialogTests() => LocalizeText.SetLanguage("en");

    /// <summary>A tree with names shown given name first.</summary>
    private static TreeFixture GivenFirst()
    {
        var tree = new TreeFixture();
        PersonNameScript.SetLayoutParam(age: true, vertical: false, multiline: false, order: true, additional: false);
        return tree;
    }

    /// <summary>
    /// Sex is 1 for a man, 2 for a woman and 0 for unknown, as the spouse filter below bears out.
    /// With both names empty the person is listed under the NameEmpty text.
    /// </summary>
    private static NodePersonScript P(int sex, string family, string given = "")
    {
        var p = TreeFixture.Person(sex);
        p.Info.Name.Set(family, given, string.Empty, string.Empty);
        return p;
    }

    [Fact]
    public void Filters_keyword_and_sort_shape_the_list_and_every_rebuild_clears_the_choice()
    {
        using var tree = GivenFirst();
        var me = P(2, "Ōta", "Hana");
        // Six persons and a null, which the list skips. The two women, me and ábel, fall to the
        // sex filter, which leaves four rows.
        NodeBaseScript?[] persons = [me, P(1, "Berg", "Anton"), P(2, "ábel"), P(0, "Zorn"), null, P(1, "Adler"), P(0, string.Empty)];
        var list = new ListDialogScript();
        NodeBaseScript? picked = null;
        list.Show(ListDialogScript.Type.LinkSpouse, persons, me, n => picked = n);

        // From a woman: men and persons of unknown sex, never herself.
        var empty = LocalizeText.GetText("NameEmpty");
        // The nameless row sorts ahead of the named ones, and comes last once the order is
        // reversed.
        Assert.Equal([empty, "Adler", "Anton Berg", "Zorn"], list.ItemDataList.Select(i => i.text));
        Assert.True(list.FilterShown);
        Assert.Equal((LocalizeText.GetText("LinkSpouse"), LocalizeText.GetText("Link"), "4"), (list.TitleText, list.YesText, list.ListCount));

        list.OnClickListItem(1);
        Assert.True(list.OkInteractable);
        // A second click on the chosen row takes the choice back, and without a choice OK is off.
        list.OnClickListItem(1);
        Assert.False(list.OkInteractable);
        list.OnClickListItem(0);
        list.SortOrder.OnClick();
        list.UpdateNodeList();
        Assert.Equal(-1, list.ItemIndex);
        Assert.Equal(["Zorn", "Anton Berg", "Adler", empty], list.ItemDataList.Select(i => i.text));

        // Trimmed to BE and compared without regard to case, this hits the "Be" in Anton Berg.
        list.FilterKeyword = "  BE ";
        list.UpdateNodeList();
        Assert.Equal("BE", list.FilterKeyword);
        Assert.Equal(["Anton Berg"], list.ItemDataList.Select(i => i.text));
        // The field showing the trimmed keyword back is no edit and keeps the choice; a real edit clears it.
        list.OnClickListItem(0);
        list.OnKeywordChanged("BE");
        Assert.Equal(0, list.ItemIndex);
        list.OnKeywordChanged("BE ");
        Assert.Equal((-1, "BE"), (list.ItemIndex, list.FilterKeyword));
        // Blanks alone trim to an empty keyword, which filters nothing, so the four rows return.
        list.FilterKeyword = "   ";
        list.UpdateNodeList();
        Assert.Equal((string.Empty, 4), (list.FilterKeyword, list.ItemDataList.Count));

        // Men are already let in, so adding women lifts the limit by sex: all six persons show and
        // just the null is left out.
        list.FilterFemale.OnClick();
        list.UpdateNodeList();
        Assert.Equal(6, list.ItemDataList.Count);
        Assert.Contains("ábel", list.ItemDataList.Select(i => i.text));
        // Without sex filtering nothing is left out; the menu's own candidate lists never hold the person.
        Assert.Contains(me, list.ItemDataList.Select(i => i.node));

        // The last rebuild cleared the choice, so even a confirming Hide has nothing to hand over
        // and picked stays null.
        list.Hide(true);
        Assert.Null(picked);
        Assert.False(list.isShown());
        Assert.Null(list.NodeListOriginal);
    }

    [Fact]
    public async Task Each_opening_lists_the_names_as_they_are_then_and_a_keyword_finds_a_renamed_person()
    {
        using var tree = GivenFirst();
        var ann = P(2, "Berg", "Ann");
        NodePersonScript[] persons = [ann, P(1, "Adler", "Bo")];
        var list = new ListDialogScript();
        // Sorted ahead, as after reading a tree; an opening after a rename sorts again.
        await list.WarmUp(persons);
        list.Show(ListDialogScript.Type.SelectPerson, persons, null, null);
        Assert.Equal(["Ann Berg", "Bo Adler"], list.ItemDataList.Select(i => i.text));
        list.OnKeywordChanged("ann");
        Assert.Equal(["Ann Berg"], list.ItemDataList.Select(i => i.text));
        list.Hide(false);

        // Ann Berg came before Bo Adler, but Uta Zorn must come after him, so a sort key kept from
        // the warm-up or the first opening would give the wrong order. That both rows then appear
        // also shows that the keyword "ann" does not carry over into the next opening.
        ann.Info.Name.Set("Zorn", "Uta", string.Empty, string.Empty);
        list.Show(ListDialogScript.Type.SelectPerson, persons, null, null);
        Assert.Equal(["Bo Adler", "Uta Zorn"], list.ItemDataList.Select(i => i.text));
        list.OnKeywordChanged("ann");
        Assert.Empty(list.ItemDataList);
        list.OnKeywordChanged("uta");
        Assert.Equal(["Uta Zorn"], list.ItemDataList.Select(i => i.text));
    }

    [Fact]
    public void A_large_list_searches_the_texts_lowered_on_a_worker_of_its_own_opening()
    {
        // Large enough for the lowered texts to be made on a worker while the list stands.
        using var tree = GivenFirst();
        var me = P(2, "Ōta", "Hana");
        var persons = new List<NodeBaseScript?> { me };
        for (var i = 0; i < 5000; i++)
        {
            // One person in ten gets the family name ÅSA, which makes the 500 matches expected
            // below. As me takes index 0, N0 sits at index 1, where the rename further down finds
            // it.
            persons.Add(P(i % 3, i % 10 == 0 ? "ÅSA" : "Berg", $"N{i}"));
        }

        var list = new ListDialogScript();
        list.Show(ListDialogScript.Type.SelectPerson, persons, null, null);
        // The small å has to find the capital Å. The search follows Show at once, so the count
        // must not depend on how far the worker has come.
        list.OnKeywordChanged("åsa");
        Assert.Equal(500, list.ItemDataList.Count);
        list.Hide(false);

        // The sex filters search the names: a woman's spouses are the men and the unknown, never herself.
        list.Show(ListDialogScript.Type.LinkSpouse, persons, me, null);
        // With the given name first, this keyword spans both names, as in "N10 ÅSA". It fits the
        // 50 numbers ending in 10; 17 of those persons are women, so 33 rows are expected.
        list.OnKeywordChanged("10 åsa");
        Assert.Equal(persons.OfType<NodePersonScript>().Count(p => p.Info.Sex != 2 && p.DisplayName.Contains("10 ÅSA", StringComparison.Ordinal)),
            list.ItemDataList.Count);
        list.Hide(false);

        // A rename between openings is searched as it is now, not as the last opening's worker lowered it.
        ((NodePersonScript)persons[1]!).Info.Name.Set("Zorn", "Uta", string.Empty, string.Empty);
        list.Show(ListDialogScript.Type.SelectPerson, persons, null, null);
        list.OnKeywordChanged("uta zorn");
        Assert.Equal(["Uta Zorn"], list.ItemDataList.Select(i => i.text));
    }

    [Fact]
    public void Confirming_calls_back_while_the_dialog_still_stands_then_empties_and_hides_it()
    {
        using var tree = GivenFirst();
        var me = P(1, "Kato", "Ken");
        var other = P(2, "Mori", "Aya");
        var list = new ListDialogScript();
        var seen = new List<string>();
        list.Changed += () => seen.Add("changed");
        list.Show(ListDialogScript.Type.SelectPerson, [me, other], null, node =>
            seen.Add($"picked {((NodePersonScript)node).Info.Name.Family} shown={list.isShown()} items={list.ItemDataList.Count} from={list.NodeListOriginal?.Count}"));
        // Rows are sorted by name, so the index of Aya Mori is looked up instead of taken from the
        // order passed in. Opening and clicking may report changes too, which is why seen is
        // cleared before Hide.
        list.OnClickListItem(list.ItemDataList.FindIndex(i => i.node == other));
        seen.Clear();

        list.Hide(true);
        // Comparing the whole list also proves that Changed is raised once, and after the
        // callback.
        Assert.Equal(["picked Mori shown=True items=2 from=2", "changed"], seen);
        Assert.False(list.isShown());
        Assert.Empty(list.ItemDataList);
        Assert.Null(list.NodeListOriginal);
        Assert.Equal(-1, list.ItemIndex);

        // The callback is forgotten with the rest.
        seen.Clear();
        // A second Hide may still raise Changed, so just a "picked" entry is ruled out.
        list.Hide(true);
        Assert.DoesNotContain(seen, s => s.StartsWith("picked", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Couples_are_listed_by_the_other_spouse_and_a_nameless_one_shows_the_empty_name_text()
    {
        using var tree = GivenFirst();
        var me = P(1, "Kato", "Ken");
        var a = NodeConnectorScript.Create(me, P(2, string.Empty));
        var b = NodeConnectorScript.Create(me, P(2, "Mori", "Aya"));
        var parents = NodeConnectorScript.Create(P(1, "Kato", "Jo"), P(2, "Kato", "Emi"));
        var list = new ListDialogScript();
        NodeBaseScript? picked = null;

        // Keys made ahead on a worker give the same order as keys made on the spot.
        await list.WarmUp([P(2, "Mori", "Aya"), P(0, "Zed")]);
        // Ken is in both couples, so a row takes its text from the spouse who is not him.
        list.Show(ListDialogScript.Type.UnlinkSpouse, [a, b], me, n => picked = n);
        Assert.Equal([LocalizeText.GetText("NameEmpty"), "Aya Mori"], list.ItemDataList.Select(i => i.text));
        Assert.Equal("2", list.ListCount);
        Assert.False(list.FilterShown);
        // Row 0 belongs to the nameless wife; what comes back is the couple's connector, not the
        // person.
        list.OnClickListItem(0);
        list.Hide(true);
        Assert.Equal(a, picked);

        list.Show(ListDialogScript.Type.LinkParents, [parents], me, null);
        Assert.Equal(["Jo Kato : Emi Kato"], list.ItemDataList.Select(i => i.text));
        // Emi is the second name in the row, so the keyword is matched against the whole couple
        // text.
        list.FilterKeyword = "emi";
        list.UpdateNodeList();
        Assert.Single(list.ItemDataList);
    }
    [Fact]
    public void Each_row_has_a_years_line_that_tells_namesakes_and_nameless_persons_apart_while_keyword_and_sort_stay_on_the_name()
    {
        using var tree = GivenFirst();
        // Ages of the living are counted up to this fixed day; otherwise the expected texts would
        // change with the calendar. Born early in 1950 gives 74.
        using var today = DateClock.Override(new DateOnly(2024, 6, 1));
        var father = Dated(P(1, "Smith", "John"), 1920, 1990);
        var son = Dated(P(1, "Smith", "John"), 1950, 0);
        var nameless = Dated(P(0, string.Empty), 1980, 0);
        var undated = P(2, "Lee", "Ann");
        var list = new ListDialogScript();
        list.Show(ListDialogScript.Type.SelectPerson, [son, undated, nameless, father], null, null);

        var rows = list.ItemDataList.Select(i => (i.text, list.YearsLine(i))).ToList();
        var empty = LocalizeText.GetText("NameEmpty");
        // The two John Smiths tie by name, so the rows are sorted again here, by name and then by
        // years downwards, and the check does not rest on how the dialog orders a tie.
        Assert.Equal([(empty, "1980 (age 44)"), ("Ann Lee", string.Empty), ("John Smith", "1950 (age 74)"), ("John Smith", "1920-1990 (died at 70)")],
            rows.OrderBy(r => r.text, StringComparer.Ordinal).ThenByDescending(r => r.Item2, StringComparer.Ordinal));
        // 1950 stands in the son's years line but in no name, so no row matches.
        list.FilterKeyword = "1950";
        list.UpdateNodeList();
        Assert.Empty(list.ItemDataList);

        // A couple shows its spouses' years in the order of its name, or the other spouse's alone.
        var parents = NodeConnectorScript.Create(father, Dated(P(2, "Smith", "Mary"), 1925, 0));
        var marriage = NodeConnectorScript.Create(son, undated);
        list.Show(ListDialogScript.Type.LinkParents, [parents, marriage], nameless, null);
        // The son's couple comes first because "John Smith : Ann Lee" sorts before "John Smith :
        // Mary Smith". Ann has no dates: inside a couple she shows as a dash, but alone, as in the
        // next opening, as an empty text.
        Assert.Equal(["1950 (age 74) : -", "1920-1990 (died at 70) : 1925 (age 99)"], list.ItemDataList.Select(list.YearsLine));
        list.Show(ListDialogScript.Type.UnlinkSpouse, [marriage], son, null);
        Assert.Equal([string.Empty], list.ItemDataList.Select(list.YearsLine));
    }

    /// <summary>
    /// A died of 0 marks the person as living. The fixed days put the birthday early in the year,
    /// before the day of death and before the day set as today, so an age is the plain difference
    /// of the years, such as 1990 - 1920 = 70.
    /// </summary>
    private static NodePersonScript Dated(NodePersonScript person, int born, int died)
    {
        person.Info.Birth = new EraDate(EraDate.TID_CommonEra, born, 1, 2);
        person.Info.Death = died == 0 ? new EraDate(EraDate.TID_Alive, 0, 0, 0) : new EraDate(EraDate.TID_CommonEra, died, 3, 4);
        return person;
    }
}
