/*
 * Checks the GEDCOM importer from the raw bytes of a file to a saved tree folder. Most tests feed
 * it whole sample files or small inline bodies, then compare the tree and its report with expected
 * values. Several also write the tree as text and load it back through UserDataScript, which fills
 * the static lists of NodePersonScript and NodeConnectorScript. Those lists and the interface
 * language are shared by the whole process, so the class sits in a test collection that keeps its
 * tests from running alongside others of that collection, and a TreeFixture surrounds each load.
 */
using System.Text;
using System.Text.RegularExpressions;
using KinChart.Dates;
using KinChart.FamilyTree;
using KinChart.Gedcom;
using KinChart.Localization;
using KinChart.Storage;
using KinChart.Tests.FamilyTree;

namespace KinChart.Tests.Gedcom;

[Collection(nameof(TreeCollection))]
public sealed partial class GedcomImportTests
{
    private static CancellationToken Cancel => TestContext.Current.CancellationToken;

    private static (TreeData Tree, GedcomReport Report) Import(string body, string version = "5.5.1")
    {
        var text = $"0 HEAD\n1 GEDC\n2 VERS {version}\n1 CHAR UTF-8\n{body}\n0 TRLR\n";
        var (tree, report, _) = GedcomImport.Read(Encoding.UTF8.GetBytes(text), cancel: Cancel);
        return (tree, report);
    }

    private static TreePerson P(TreeData t, int guid) => t.Persons.Single(p => p.Guid == guid);

    /// <summary>
    /// Flattens a date to "TID year month day" so one string compares all four. A zero month or day
    /// means the source gave none: "aug 1901" becomes "128 1901 8 0".
    /// </summary>
    private static string D(EraDate d) => $"{d.TID} {d.Year} {d.Month} {d.Day}";

    [GeneratedRegex(@"^\uFEFF?0 @[^@]+@ (INDI|FAM)\s*$", RegexOptions.Multiline)]
    private static partial Regex RecordLine();

    [Theory]
    [InlineData("royal92.ged")]
    [InlineData("pres2020.ged")]
    [InlineData("IvarKingOfDublin.ged")]
    [InlineData("washington.ged")]
    [InlineData("EnglishTudorRoyalFamily.ged")]
    [InlineData("bourbon.ged")]
    [InlineData("kennedy.ged")]
    [InlineData("Japanese-Imperial-Family.ged")]
    [InlineData("bach.ged")]
    [InlineData("shakespeare.ged")]
    public void Every_real_file_imports_whole_and_its_tree_loads_without_a_refusal(string file)
    {
        var bytes = File.ReadAllBytes(GedcomFiles.Real(file));
        // Counts records straight from the text, without the importer, so a record it silently
        // drops shows up as a difference in the totals below.
        var records = RecordLine().Matches(Encoding.UTF8.GetString(bytes)).GroupBy(m => m.Groups[1].Value).ToDictionary(g => g.Key, g => g.Count());
        var (tree, report, _) = GedcomImport.Read(bytes, cancel: Cancel);

        // Every individual is a person (duplicated identifiers included), plus the partners added to one-parent families.
        Assert.Equal(records["INDI"] + report.AddedPartners, tree.Persons.Count);
        // A family with nobody in it becomes no union, so refused ones are taken off the expected
        // count. GetValueOrDefault yields 0 for files that have none.
        Assert.Equal(records["FAM"] - report.Refused.GetValueOrDefault("families with no one in them"), tree.Unions.Count);
        Assert.Equal(tree.Persons.Count, report.Persons);

        using var fixture = new TreeFixture();
        // Round trip: the tree must survive its own text format, with every line understood and
        // the loaded counts equal to the imported ones.
        var load = UserDataScript.ReadTree(new StringReader(tree.ToTreeText()));
        Assert.Equal(0, load.UnreadLines);
        Assert.Equal(tree.Persons.Count, NodePersonScript.list.Count);
        Assert.Equal(tree.Unions.Count, NodeConnectorScript.list.Count);
        GraphRules.Hold();
    }

    /// <summary>
    /// A guid of 0 means the person is looked up by name instead, and a null birth skips both date
    /// checks. Sex is 1 for male and 2 for female.
    /// </summary>
    [Theory]
    [InlineData("bach.ged", 12, "Bach", "Johann Sebastian", 1, "128 1685 0 0", "128 1750 0 0", "")]
    [InlineData("royal92.ged", 1, "Hanover", "Victoria", 2, "128 1819 5 24", "128 1901 1 22", "Queen of England")]
    [InlineData("shakespeare.ged", 1, "Shakespeare", "William", 1, "128 1564 4 13", "128 1616 4 23", "")]
    [InlineData("kennedy.ged", 0, "Kennedy", "John Fitzgerald", 1, null, null, "")]
    public void Chosen_records_carry_their_names_sex_and_dates(string file, int guid, string family, string given, int sex, string? birth, string? death, string additional)
    {
        var (tree, _, _) = GedcomImport.Read(File.ReadAllBytes(GedcomFiles.Real(file)), cancel: Cancel);
        var p = guid != 0 ? P(tree, guid) : tree.Persons.First(x => x.Info.Name.Given == given && x.Info.Name.Family == family);
        Assert.Equal((family, given, sex), (p.Info.Name.Family, p.Info.Name.Given, p.Info.Sex));
        if (birth is not null)
        {
            Assert.Equal(birth, D(p.Info.Birth));
            Assert.Equal(death, D(p.Info.Death));
        }

        Assert.Equal(additional, p.Info.Additional);
    }

    [Fact]
    public void A_duplicated_identifier_is_reported_and_both_persons_kept_with_their_own_families()
    {
        var (tree, report, _) = GedcomImport.Read(File.ReadAllBytes(GedcomFiles.Real("Japanese-Imperial-Family.ged")), cancel: Cancel);
        Assert.Contains(report.Warnings, w => w.Contains("@I59@", StringComparison.Ordinal) && w.StartsWith("line 308", StringComparison.Ordinal));
        var first = P(tree, 59);
        Assert.Equal(("Kwammu", "50. Kanmu", 2), (first.Info.Name.Family, first.Info.Name.Given, first.Info.Sex));
        var second = tree.Persons.Single(p => p.Guid != 59 && p.Info.Sex == 1 && p.Unions.Any(u => u.Guid == (62 | (1 << 20))));
        Assert.Equal(string.Empty, second.Info.Name.Given);
        // Spouse slot 0 holds the man and slot 1 the woman, so each link must have reached the
        // right one of the two persons.
        Assert.Equal(second, tree.Unions.Single(u => u.Guid == (62 | (1 << 20))).Spouses[0]);
        Assert.Equal(first, tree.Unions.Single(u => u.Guid == (58 | (1 << 20))).Spouses[1]);
    }

    /// <summary>
    /// Full dates are stored by the Julian calendar before the 1582 change and by the Gregorian
    /// after it. A date with no calendar named is read as Gregorian, so 1 JAN 1500 moves back nine
    /// days to 23 December 1499, while Julian 1 JAN 1700 moves on ten to 11 January. A bare year
    /// has no day to convert and stays put. Dual years take the later one, 1699/00 giving 1700, and
    /// must be consecutive, so 1701/99 is Junk. A range keeps its start and is only Partly a fit.
    /// </summary>
    [Theory]
    [InlineData("12 AUG 1901", "128 1901 8 12", GedcomDateFit.Exact)]
    [InlineData("  5 AUG 1901", "128 1901 8 5", GedcomDateFit.Exact)]
    [InlineData("aug 1901", "128 1901 8 0", GedcomDateFit.Exact)]
    [InlineData("11 FEB 1731/32", "128 1732 2 11", GedcomDateFit.Partly)]
    [InlineData("1699/00", "128 1700 0 0", GedcomDateFit.Partly)]
    [InlineData("28 Jan 1456-1457", "128 1457 1 19", GedcomDateFit.Partly)]
    [InlineData("1 JAN 1500", "128 1499 12 23", GedcomDateFit.Exact)]
    [InlineData("@#DJULIAN@ 1 JAN 1700", "128 1700 1 11", GedcomDateFit.Exact)]
    [InlineData("JULIAN 4 OCT 1582", "128 1582 10 4", GedcomDateFit.Exact)]
    [InlineData("@#DJULIAN@ 1700", "128 1700 0 0", GedcomDateFit.Exact)]
    [InlineData("ABT 1850", "128 1850 0 0", GedcomDateFit.Partly)]
    [InlineData("BEF 23 APR 1564", "128 1564 4 13", GedcomDateFit.Partly)]
    [InlineData("BET 1900 AND 1910", "128 1900 0 0", GedcomDateFit.Partly)]
    [InlineData("FROM MAR 1900 TO 1910", "128 1900 3 0", GedcomDateFit.Partly)]
    [InlineData("INT 3 MAR 1850 (about then)", "128 1850 3 3", GedcomDateFit.Partly)]
    [InlineData("(a phrase)", null, GedcomDateFit.Other)]
    [InlineData("1401 B.C.", null, GedcomDateFit.Other)]
    [InlineData("@#DHEBREW@ 1 TSH 5000", null, GedcomDateFit.Other)]
    [InlineData("FRENCH_R 27 THER 7", null, GedcomDateFit.Other)]
    [InlineData("SUBMITTED", null, GedcomDateFit.Junk)]
    [InlineData("<unknown>", null, GedcomDateFit.Junk)]
    [InlineData("Deceased", null, GedcomDateFit.Junk)]
    [InlineData("21 NOV 1952 IF", null, GedcomDateFit.Junk)]
    [InlineData("31 FEB 1900", null, GedcomDateFit.Junk)]
    [InlineData("1701/99", null, GedcomDateFit.Junk)]
    [InlineData("BET 1900", null, GedcomDateFit.Junk)]
    public void Dates_read_into_the_date_value_through_the_day_number(string text, string? expected, GedcomDateFit fit)
    {
        var (date, got) = GedcomDate.Parse(text);
        Assert.Equal(fit, got);
        // Other and Junk both come with a null date, so only the fit tells a recognised form that
        // is not converted from text that is no valid date.
        Assert.Equal(expected, date is null ? null : D(date));
    }

    [Fact]
    public void Death_alive_and_age_markers_follow_the_file()
    {
        // Birth is set 30 years before today, so the third person stays young enough for the
        // expected marker whenever the test runs. The fourth, born in 1800 and also without a
        // DEAT, must get a different one.
        var year = DateTime.Today.Year;
        var (t, _) = Import($"""
            0 @I1@ INDI
            1 DEAT Y
            0 @I2@ INDI
            1 DEAT
            2 AGE 45y
            0 @I3@ INDI
            1 BIRT
            2 DATE {year - 30}
            0 @I4@ INDI
            1 BIRT
            2 DATE 1800
            0 @I5@ INDI
            1 DEAT
            2 AGE > 45y
            """);
        Assert.Equal("3 0 0 0", D(P(t, 1).Info.Death));
        // An age at death is kept in the year field of the date, here 45, under its own TID.
        Assert.Equal("80 45 0 0", D(P(t, 2).Info.Death));
        Assert.Equal("2 0 0 0", D(P(t, 3).Info.Death));
        Assert.Equal("0 0 0 0", D(P(t, 4).Info.Death));
        Assert.Equal("80 45 0 0", D(P(t, 5).Info.Death));
        // The "more than" sign has no place in the date value, so the original text is kept in the
        // memo.
        Assert.Equal("Dates: DEAT AGE > 45y", P(t, 5).Info.Memo);
    }

    /// <summary>
    /// The surname is the part between slashes, extra spaces are trimmed, and a lower-case sex
    /// letter is accepted. OCCU wins the additional line although TITL comes first.
    /// </summary>
    [Fact]
    public void Names_readings_notes_and_the_additional_line_map_onto_the_record()
    {
        var (t, _) = Import("""
            0 @I1@ INDI
            1 NAME   Taro   /Yamada/
            2 FONE たろう /やまだ/
            3 TYPE kana
            1 SEX m
            1 TITL Lord
            1 OCCU Potter
            1 NOTE first
            2 CONT  second
            1 NOTE @N1@
            1 BIRT
            2 DATE ABT 1850
            0 @I2@ INDI
            1 NAME Madonna
            0 @N1@ NOTE from a record
            """);
        var taro = P(t, 1).Info;
        Assert.Equal(("Yamada", "Taro", "やまだ", "たろう", 1), (taro.Name.Family, taro.Name.Given, taro.Name.FamilyKana, taro.Name.GivenKana, taro.Sex));
        Assert.Equal("Potter", taro.Additional);
        Assert.Equal("first\n second\nfrom a record\nDates: BIRT ABT 1850", taro.Memo);
        Assert.Equal("128 1850 0 0", D(taro.Birth));
        Assert.Equal(("", "Madonna"), (P(t, 2).Info.Name.Family, P(t, 2).Info.Name.Given));

        // In 7.0 readings come as TRAN entries. The one whose LANG is ja-Kana fills the kana
        // fields, and the English one must not overwrite them.
        var (seven, _) = Import("""
            0 @I1@ INDI
            1 NAME 太郎 /山田/
            2 TRAN タロウ /ヤマダ/
            3 LANG ja-Kana
            2 TRAN Taro /Yamada/
            3 LANG en
            1 SNOTE @N1@
            0 @N1@ SNOTE shared
            """, "7.0");
        var seventh = P(seven, 1).Info;
        Assert.Equal(("ヤマダ", "タロウ", "shared"), (seventh.Name.FamilyKana, seventh.Name.GivenKana, seventh.Memo));
    }

    /// <summary>
    /// Links are given from one side only on purpose: I1 is a spouse of F1 only by his own FAMS, I2
    /// only by the family's WIFE line, and I3 a child only by FAMC. Slot 0 of Parents is the
    /// natural family and slot 1 the adoptive one.
    /// </summary>
    [Fact]
    public void Links_from_either_side_parent_kinds_and_added_partners_follow_the_tree_rules()
    {
        var (t, report) = Import("""
            0 @I1@ INDI
            1 SEX M
            1 FAMS @F1@
            0 @I2@ INDI
            1 SEX F
            0 @I3@ INDI
            1 FAMC @F1@
            0 @I4@ INDI
            1 FAMC @F1@
            2 PEDI adopted
            0 @I5@ INDI
            1 SEX F
            1 FAMS @F2@
            0 @I6@ INDI
            0 @I7@ INDI
            1 FAMC @F9@
            0 @F1@ FAM
            1 WIFE @I2@
            1 CHIL @I4@
            1 CHIL @I5@
            2 _FREL Adopted
            2 _MREL Foster
            1 CHIL @I6@
            2 _FREL Natural
            2 _MREL Adopted
            1 MARR
            0 @F2@ FAM
            1 CHIL @I6@
            1 CHIL @I1@
            """);

        // 1048577 is 1 plus 1 << 20, the Guid of F1.
        var f1 = t.Unions.Single(u => u.Guid == 1048577);
        Assert.Equal((1, 2), (f1.Spouses[0]!.Guid, f1.Spouses[1]!.Guid));
        Assert.Equal(1, f1.Type);

        // CHIL order first, then the child only its own record names; per-parent relations give the kind.
        Assert.Equal([4, 6, 3], f1.Children.Select(c => c.Guid));
        Assert.Equal(f1, P(t, 3).Parents[0]);
        Assert.Equal(f1, P(t, 4).Parents[1]);
        // I6 is natural to the father and adopted by the mother; one natural parent is enough to
        // make the link natural.
        Assert.Equal(f1, P(t, 6).Parents[0]);

        // F2 names only a mother (by FAMS) and has I1 as its child, while that mother I5 is an adopted child of
        // I1's own family: a loop. The natural link stands, the adoptive one is refused.
        var f2 = t.Unions.Single(u => u.Guid == 1048578);
        Assert.Equal(5, f2.Spouses[1]!.Guid);
        // F2 has only a mother, so a male partner is made up for slot 0 and counted in
        // AddedPartners.
        Assert.Equal(1, f2.Spouses[0]!.Info.Sex);
        Assert.Equal(1, report.AddedPartners);
        Assert.Equal(f2, P(t, 1).Parents[0]);
        Assert.Null(P(t, 5).Parents[1]);
        Assert.Equal(1, report.Refused["links that would make a person their own ancestor"]);
        // I6 already has F1 as natural family when F2 claims the same child with no adoption mark,
        // so this second natural link is the one refused.
        Assert.Equal(1, report.Refused["parent families beyond the natural and the adoptive"]);
        Assert.Equal(1, report.Refused["links to missing records"]);

        using var fixture = new TreeFixture();
        Assert.Equal(0, UserDataScript.ReadTree(new StringReader(t.ToTreeText())).UnreadLines);
        GraphRules.Hold();
    }

    /// <summary>
    /// Each loss is counted under one kind. Places are Leeds and York; sources are the citation
    /// under BIRT and the S1 record itself; RESI counts as a fact apart from its place. The date
    /// under CHAN adds nothing of its own. Together they make nine.
    /// </summary>
    [Fact]
    public void What_the_tree_cannot_hold_is_counted_by_kind_and_summed_up()
    {
        var (_, report) = Import("""
            0 @I1@ INDI
            1 NAME Ann /Lee/
            2 NSFX Jr.
            1 NAME Annie /Lee/
            1 BIRT
            2 DATE 1900
            2 PLAC Leeds
            2 SOUR @S1@
            1 RESI
            2 PLAC York
            1 CHAN
            2 DATE 1 JAN 2000
            1 _MILT yes
            0 @S1@ SOUR
            1 TITL Parish book
            """);
        // Both sides are sorted by kind, because the order of entries in the dictionary is not
        // part of what is checked.
        Assert.Equal(
            new Dictionary<string, int>
            {
                ["name parts"] = 1,
                ["further names"] = 1,
                ["places"] = 2,
                ["sources"] = 2,
                ["events and facts"] = 1,
                ["identifiers and change dates"] = 1,
                ["extension tags"] = 1,
            }.OrderBy(kv => kv.Key),
            report.NotCarried.OrderBy(kv => kv.Key));
        // The summary lists kinds by falling count, and alphabetically where counts are equal.
        Assert.Equal("1 person and 0 families imported; 9 facts not carried over: places 2, sources 2, events and facts 1, extension tags 1, further names 1, identifiers and change dates 1, name parts 1.", report.Summary);

        // The user reads the counts in the interface's language; the kinds stay in the report file.
        try
        {
            LocalizeText.SetLanguage("ja");
            Assert.Equal("人物: 1、家族: 0\n引き継げなかった情報: 9\n詳しい報告は家系図のフォルダーにあります: import-report.txt", report.UserSummary());
        }
        finally
        {
            // The language is process-wide, so it is put back even when the assertion fails;
            // otherwise later tests would read Japanese text.
            LocalizeText.SetLanguage("en");
        }

        Assert.Equal("Persons: 1, families: 0\nFacts not carried over: 9\nThe full report is in the tree's folder: import-report.txt", report.UserSummary());
    }

    /// <summary>
    /// Lists the file names present in both version folders. A file with a counterpart in only one
    /// of them gives no case.
    /// </summary>
    public static TheoryData<string> FeaturePairs() =>
        [.. Directory.GetFiles(Path.Combine(GedcomFiles.Data, "features", "gedcom7code", "5"), "*.ged")
            .Select(f => Path.GetFileName(f))
            .Where(n => File.Exists(GedcomFiles.Feature("7", n)))];

    [Theory]
    [MemberData(nameof(FeaturePairs))]
    public void Each_feature_file_reads_to_the_same_tree_in_both_versions(string name)
    {
        var five = Outcome(GedcomFiles.Feature("5", name));
        var seven = Outcome(GedcomFiles.Feature("7", name));
        // Both versions must be refused or both accepted. The messages may differ, and a pair
        // refused on both sides ends the test here as a pass.
        Assert.Equal(five.Refusal is null, seven.Refusal is null);
        if (five.Tree is null || seven.Tree is null)
        {
            return;
        }

        // Dates the two forms write differently (dual years become ranges in 7.0) differ only in the memo.
        Assert.Equal(Shape(five.Tree), Shape(seven.Tree));
        if (name is not ("date-dual-invalid.ged" or "date-all.ged" or "age-invalid.ged" or "age-valid.ged"))
        {
            Assert.Equal(five.Tree.ToTreeText(), seven.Tree.ToTreeText());
        }

        // Keeps the first 16 tab-separated columns of each line, which leaves the memo out of the
        // comparison. Shorter lines pass through whole.
        static string Shape(TreeData t) => string.Join('\n', t.ToTreeText().Split('\n').Select(l => string.Join('\t', l.Split('\t').Take(16))));

        // Only a GedcomFormatException counts as a refusal; any other exception escapes and fails
        // the test.
        static (TreeData? Tree, string? Refusal) Outcome(string path)
        {
            try
            {
                return (GedcomImport.Read(File.ReadAllBytes(path), cancel: Cancel).Tree, null);
            }
            catch (GedcomFormatException e)
            {
                return (null, e.Message);
            }
        }
    }

    [Theory]
    [InlineData("pres2020.ged")]
    [InlineData("royal92.ged")]
    public void Families_not_related_to_each_other_get_places_apart_with_generations_in_rows(string file)
    {
        var (tree, _, _) = GedcomImport.Read(File.ReadAllBytes(GedcomFiles.Real(file)), cancel: Cancel);
        TreePlacement.PlaceApart(tree);

        // Nobody shares a place: the canvas leaves a family that is not laid out where the file puts it.
        Assert.Equal(tree.Persons.Count, tree.Persons.Select(p => p.Place).Distinct().Count());

        // Each family's persons stand in a box that no other family's box overlaps.
        var family = new Dictionary<TreePerson, int>();
        var boxes = new List<(float L, float R, float B, float T)>();
        // The filter runs lazily as the loop advances, so persons already reached from an earlier
        // start are skipped and each start opens a new family.
        foreach (var start in tree.Persons.Where(p => !family.ContainsKey(p)))
        {
            var members = new List<TreePerson>();
            var queue = new Queue<TreePerson>([start]);
            // A family's number is the count of boxes so far, which is right only because its box
            // is added after the whole family has been walked.
            family[start] = boxes.Count;
            while (queue.TryDequeue(out var p))
            {
                members.Add(p);
                // Walks to relatives through both parent families and own unions. OfType drops the
                // empty parent and spouse slots.
                foreach (var other in p.Parents.OfType<TreeUnion>().Concat(p.Unions).SelectMany(u => u.Spouses.OfType<TreePerson>().Concat(u.Children)))
                {
                    // TryAdd marks and tests in one step, so nobody is queued twice and the walk
                    // ends even where families intermarry.
                    if (family.TryAdd(other, boxes.Count))
                    {
                        queue.Enqueue(other);
                    }
                }
            }

            boxes.Add((members.Min(m => m.Place.X), members.Max(m => m.Place.X), members.Min(m => m.Place.Y), members.Max(m => m.Place.Y)));
        }

        // With a single family the pair loop below would check nothing and still pass.
        Assert.True(boxes.Count > 1);
        for (var i = 0; i < boxes.Count; i++)
        {
            for (var j = i + 1; j < boxes.Count; j++)
            {
                var (a, b) = (boxes[i], boxes[j]);
                // Boxes that merely touch count as overlapping: if one ends at X 10 and the next
                // starts at X 10, with shared rows, the test fails.
                Assert.False(a.L <= b.R && b.L <= a.R && a.B <= b.T && b.B <= a.T, $"families {i} and {j} overlap");
            }
        }

        // A union stands between its spouses, and its children a row below them.
        foreach (var u in tree.Unions.Where(u => u.Spouses[0] is not null && u.Spouses[1] is not null))
        {
            Assert.Equal((u.Spouses[0]!.Place + u.Spouses[1]!.Place) / 2f, u.Place);
        }

        // Y grows upwards, so a child below has the smaller value. Unions without a first spouse
        // add nothing here, yet their children count in the total. The tenth left over allows for
        // children who cannot stand in the row below; with 25 links, 25 * 9 / 10 is 22, so at
        // least 23 must be below.
        var placed = tree.Unions.SelectMany(u => u.Children.Select(c => (u, c))).Where(x => x.u.Spouses[0] is { } s && x.c.Place.Y < s.Place.Y).Count();
        Assert.True(placed > tree.Unions.Sum(u => u.Children.Count) * 9 / 10, "children stand below their parents");
        // The written text must carry the new positions, not those from before the placement.
        Assert.Contains("\t" + TreeLine.FormatPosition(tree.Persons[1].Place.X) + "\t", tree.ToTreeText(), StringComparison.Ordinal);
    }

    [Fact]
    public void An_import_writes_a_whole_new_folder_or_nothing()
    {
        var root = Directory.CreateTempSubdirectory("kc-ged-").FullName;
        try
        {
            var source = Path.Combine(root, "kennedy.ged");
            File.Copy(GedcomFiles.Real("kennedy.ged"), source);
            // The "kcd" folder does not exist yet, so the import has to create the parent folders
            // as well.
            var target = Path.Combine(root, "kcd", "Kennedy");
            var seen = new List<int>();
            var report = GedcomImport.ImportFile(source, target, seen.Add, Cancel);
            // The source is kept in the new folder byte for byte, next to the report and the tree.
            Assert.Equal(File.ReadAllBytes(source), File.ReadAllBytes(Path.Combine(target, GedcomReport.OriginalName)));
            Assert.StartsWith(report.Summary, File.ReadAllText(Path.Combine(target, GedcomReport.FileName)), StringComparison.Ordinal);
            Assert.True(Directory.Exists(Path.Combine(target, UserDataScript.FaceDir)));
            Assert.Equal(208, seen[^1]);

            // The reader must be closed before the folder is deleted at the end, as an open file
            // blocks deletion on Windows.
            using (var fixture = new TreeFixture())
            using (var reader = new StreamReader(Path.Combine(target, UserDataScript.NodeFile)))
            {
                Assert.Equal(0, UserDataScript.ReadTree(reader).UnreadLines);
                Assert.Equal(report.Persons, NodePersonScript.list.Count);
            }

            // A folder in the way is never written into; a cancelled import leaves nothing behind.
            var before = File.ReadAllBytes(Path.Combine(target, UserDataScript.NodeFile));
            Assert.Throws<IOException>(() => GedcomImport.ImportFile(source, target, cancel: Cancel));
            Assert.Equal(before, File.ReadAllBytes(Path.Combine(target, UserDataScript.NodeFile)));
            // The token is cancelled before the call, so the import must stop without creating its
            // target.
            using var cts = new CancellationTokenSource();
            cts.Cancel();
            var other = Path.Combine(root, "kcd", "Other");
            Assert.ThrowsAny<OperationCanceledException>(() => GedcomImport.ImportFile(source, other, cancel: cts.Token));
            // Lists the parent folder rather than just checking that "Other" is missing, so a
            // half-written folder left there under another name would be caught too.
            Assert.Equal(["Kennedy"], Directory.GetFileSystemEntries(Path.Combine(root, "kcd")).Select(Path.GetFileName));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
