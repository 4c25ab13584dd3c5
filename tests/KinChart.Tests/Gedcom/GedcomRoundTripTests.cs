/*
 * Sends trees out through GEDCOM and back and demands that nothing is lost. Random trees are built
 * with the app's node classes, saved as a tree folder, exported by GedcomExport.ExportFolder and
 * read again by GedcomImport.ImportFile. Smaller tests write a TreeData directly with
 * GedcomWriter, carry face pictures in a zip, or run the convert command and check its exit codes.
 * Files are written only beneath _root, which Dispose deletes.
 */
using System.IO.Compression;
using System.Numerics;
using System.Text;
using KinChart.Commands;
using KinChart.Dates;
using KinChart.FamilyTree;
using KinChart.Gedcom;
using KinChart.Storage;
using KinChart.Tests.FamilyTree;

namespace KinChart.Tests.Gedcom;

/// <summary>
/// The node classes keep their persons in a static list, and xUnit runs the tests of one collection
/// one after another, so they don't mix with other tests of this collection.
/// </summary>
[Collection(nameof(TreeCollection))]
public sealed class GedcomRoundTripTests : IDisposable
{
    /// <summary>
    /// Each value strains some rule of the format: a slash also delimits the surname, at signs are
    /// escaped by doubling, outer spaces are easily trimmed, and the emoji needs a surrogate pair.
    /// </summary>
    private static readonly string[] Names = ["", "Yamada", "山田", "José", "O'Brien", "a/b", " padded ", "@home", "x@@y", "Ænne Łódź", "😀 emoji"];
    private static readonly string[] Kana = ["", "やまだ", "タロウ", "Taro"];

    /// <summary>
    /// xUnit makes a new instance for each test case, so each row has its own folder and names such
    /// as "out0.ged" don't collide.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("kc-ged-rt-").FullName;

    private static CancellationToken Cancel => TestContext.Current.CancellationToken;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>The tree file's lines with the positions (columns 6 and 7) left out.</summary>
    private static string[] WithoutPositions(string text) =>
        [.. text.Split('\n').Select(l => l.Split('\t') is { Length: > 8 } c ? string.Join('\t', c.Take(6).Concat(c.Skip(8))) : l)];

    private static EraDate RandomDate(Random r, bool death)
    {
        switch (r.Next(9))
        {
            case 0:
                return new EraDate(r.Next(4), 0, 0, 0);
            case 1:
                // Month runs from 0 to 12 and day from 0 to 28, drawn separately, so a day can
                // come without a month. Day 28 exists in every month, so no draw gives an
                // impossible date.
                return new EraDate(EraDate.TID_CommonEra, r.Next(1583, 2020), r.Next(13), r.Next(29));
            case 2:
                // Years stop at 1581, short of the calendar change of 1582. The month is always
                // given here, but the day may be 0.
                return new EraDate(EraDate.TID_CommonEra, r.Next(1, 1582), r.Next(1, 13), r.Next(0, 29));
            case 3:
                // Any day since 701 in the era kinds: lunisolar with its leap months, then the modern eras.
                return new EraDate(EraDate.TID_Wareki, r.Next(1977221, EraDateGregorian.JDNow));
            case 4:
                {
                    var d = new EraDate(EraDate.TID_Wareki, r.Next(1977221, EraDateGregorian.JDNow));
                    // The year comes from a real day, so it fits its era; the day is then dropped,
                    // and half the time the month too, which leaves a date known only in part.
                    return new EraDate(d.TID, d.Year, r.Next(2) == 0 ? 0 : d.Month, 0);
                }

            case 5:
                return new EraDate(EraDate.TID_Age, r.Next(1900, 2020), r.Next(13), r.Next(29));
            // For a birth the guard fails and 6 falls to the default with 7 and 8, so a birth
            // never gets an age at death.
            case 6 when death:
                return new EraDate(EraDate.TID_AgeDeath, r.Next(0, 120), r.Next(13), r.Next(29));
            default:
                return new EraDate(EraDate.TID_None, 0, 0, 0);
        }
    }

    private static string RandomText(Random r, int lines)
    {
        var b = new StringBuilder();
        for (var i = 0; i < lines; i++)
        {
            // The break goes between lines only, so the text ends in one only when the last line
            // drawn is empty.
            if (i > 0)
            {
                b.Append('\n');
            }

            // The long choices force the writer to split lines: 長 takes three bytes in UTF-8, so
            // 60 to 199 of them make 180 to 597 bytes, and 86 already pass 255. The spaces after
            // each "word" test that a split loses none.
            b.Append(r.Next(5) switch
            {
                0 => "",
                1 => "  indented @ line ",
                2 => new string('長', r.Next(60, 200)) + " end",
                3 => "@lead and a long line " + string.Concat(Enumerable.Repeat("word ", r.Next(40, 90))),
                _ => Names[r.Next(Names.Length)],
            });
        }

        return b.ToString();
    }

    /// <summary>A tree made with the app's own operations: unions, children, adoptive parents, emptied natural slots.</summary>
    private static void BuildRandomTree(Random r)
    {
        var persons = new List<NodePersonScript>();
        for (var i = r.Next(1, 30); i > 0; i--)
        {
            var p = NodePersonScript.Create(Vector2.Zero, r.Next(3));
            p.Info.Name.Set(Names[r.Next(Names.Length)], Names[r.Next(Names.Length)], Kana[r.Next(Kana.Length)], Kana[r.Next(Kana.Length)]);
            p.Info.Birth = RandomDate(r, false);
            p.Info.Death = RandomDate(r, true);
            p.Info.Additional = r.Next(3) == 0 ? Names[r.Next(Names.Length)] : string.Empty;
            p.Info.Memo = r.Next(2) == 0 ? RandomText(r, r.Next(1, 4)) : string.Empty;
            persons.Add(p);
        }

        var unions = new List<NodeConnectorScript>();
        for (var i = r.Next(0, persons.Count); i > 0 && persons.Count > 1; i--)
        {
            var a = persons[r.Next(persons.Count)];
            var b = persons[r.Next(persons.Count)];
            // Skips a person paired with themselves and a couple that already exists, so there may
            // be fewer unions than tries.
            if (a != b && !a.hasSpouse(b))
            {
                var u = NodeConnectorScript.Create(a, b);
                if (r.Next(2) == 0)
                {
                    u.FlipMaritalStatus();
                }

                unions.Add(u);
            }
        }

        foreach (var child in persons)
        {
            for (var k = r.Next(3); k > 0 && unions.Count > 0; k--)
            {
                var u = unions[r.Next(unions.Count)];
                // A person gets at most two parent unions and not the same one twice. The
                // recursive check comes before linking because placing someone beneath a union of
                // their own descendants would close a loop.
                if (child.GetParentCount() < 2 && !child.hasParent(u) && !child.HasDownlinkRecursive(u))
                {
                    u.AddDownlink(child);
                }
            }

            // Removing the first of two uplinks leaves a person with only the second, a state that
            // must also survive the trip.
            if (child.GetParentCount() == 2 && r.Next(4) == 0)
            {
                child.RemoveUplink(0);
            }
        }
    }

    public static TheoryData<GedcomVersion, string> Forms() => new()
    {
        { GedcomVersion.V551, ".ged" },
        { GedcomVersion.V70, ".ged" },
        { GedcomVersion.V70, ".gdz" },
        { GedcomVersion.V551, ".gdz" },
    };

    [Theory]
    [MemberData(nameof(Forms))]
    public void Random_trees_come_back_byte_for_byte_through_either_version(GedcomVersion version, string extension)
    {
        // Both extensions have four characters, so the two rows of one version share a seed, and
        // the plain and the zipped form are tested with the same draws.
        var random = new Random(1800 + (int)version + extension.Length);
        for (var n = 0; n < 40; n++)
        {
            string text;
            // The nodes are needed only until the tree is turned into text; the export works from
            // the saved file, so the fixture can end here.
            using (var fixture = new TreeFixture(seed: n))
            {
                BuildRandomTree(random);
                var selected = NodePersonScript.list[random.Next(NodePersonScript.list.Count)];
                text = UserDataScript.BuildTreeText(selected);
            }

            var folder = Path.Combine(_root, $"tree{n}");
            Directory.CreateDirectory(folder);
            File.WriteAllText(Path.Combine(folder, UserDataScript.NodeFile), text, new UTF8Encoding(true));
            var file = Path.Combine(_root, $"out{n}{extension}");
            GedcomExport.ExportFolder(folder, file, version, cancel: Cancel);
            var back = Path.Combine(_root, $"back{n}");
            var report = GedcomImport.ImportFile(file, back, cancel: Cancel);

            // Columns count from zero. A line of eight fields or fewer is compared whole.
            // ReadAllText drops the byte order mark, so the mark itself isn't compared.
            Assert.Equal(WithoutPositions(text), WithoutPositions(File.ReadAllText(Path.Combine(back, UserDataScript.NodeFile))));
            // Equal text isn't enough: the import must also have nothing to report. Counts aren't
            // negative, so a sum of zero means each is zero.
            Assert.Equal(0, report.NotCarriedTotal + report.RefusedTotal + report.WarningCount);
        }
    }

    [Theory]
    [InlineData(GedcomVersion.V551, "2 DATE INT 21 MAR 1852 (嘉永5年閏2月1日)")]
    [InlineData(GedcomVersion.V70, "2 DATE 21 MAR 1852\n3 PHRASE 嘉永5年閏2月1日")]
    public void Era_dates_go_out_as_the_western_day_with_the_era_text_and_come_back_exact(GedcomVersion version, string expected)
    {
        // 嘉永5年閏2月1日, the first day of a lunisolar leap month: Gregorian 1852-03-21.
        var era = new EraDate(EraDate.TID_Wareki, EraDateGregorian.GC2JD(1852, 3, 21));
        // Checks the premise first, so that a wrong calendar conversion shows here and not as a
        // fault of the writer.
        Assert.Equal("嘉永5年閏2月1日", era.Name + era.YearName + era.MonthName + era.DayName);
        var tree = new TreeData();
        var p = new TreePerson(7);
        p.Info.Birth = era;
        tree.Persons.Add(p);
        var text = GedcomWriter.Write(tree, version);
        // The lines must follow each other without a gap. _KCDATE holds the four raw numbers of
        // the date, from which the import can restore the era exactly.
        Assert.Contains("1 BIRT\n" + expected + "\n2 _KCDATE " + $"{era.TID} {era.Year} {era.Month} {era.Day}\n", text, StringComparison.Ordinal);

        var (mine, _, _) = GedcomImport.Read(Encoding.UTF8.GetBytes(text), cancel: Cancel);
        Assert.Equal(era, mine.Persons[0].Info.Birth);

        // A program that knows no "_KCDATE" (and writes its own SOUR) still has the day, and the era text in the memo.
        var foreign = text.Replace("1 SOUR KinChart", "1 SOUR Other", StringComparison.Ordinal)
            .Split('\n').Where(l => !l.Contains("_KC", StringComparison.Ordinal));
        var (other, _, _) = GedcomImport.Read(Encoding.UTF8.GetBytes(string.Join('\n', foreign)), cancel: Cancel);
        Assert.Equal(new EraDate(EraDate.TID_CommonEra, 1852, 3, 21), other.Persons[0].Info.Birth);
        Assert.Contains("嘉永5年閏2月1日", other.Persons[0].Info.Memo, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_gedzip_carries_the_face_pictures_both_ways(bool isJpeg)
    {
        var folder = Path.Combine(_root, "faces");
        Directory.CreateDirectory(Path.Combine(folder, UserDataScript.FaceDir));
        // The person's number, 5, is also the name of the picture, both in the folder and in the
        // zip.
        File.WriteAllText(Path.Combine(folder, UserDataScript.NodeFile), "1\t0\t5\n5\t0\t0\t0\t0\t0\t0.00\t0.00\t0\t0\t0\t0\tLee\tAnn\t\t\t0\t0\t0\t0\t0\t0\t0\t0\t2\t\t\t\t\n", new UTF8Encoding(true));
        // Not a JPEG and nothing any codec reads: the person comes in without a face, the import goes on.
        byte[] jpeg = isJpeg ? [0xFF, 0xD8, 0xFF, 0xE0, 1, 2, 3, 4] : [0xFF, 0xD8, 5, 0xFF, 0xD9];
        File.WriteAllBytes(Path.Combine(folder, UserDataScript.FaceDir, "5.jpg"), jpeg);
        var gdz = Path.Combine(_root, "faces.gdz");
        GedcomExport.ExportFolder(folder, gdz, GedcomVersion.V70, cancel: Cancel);
        // The archive is closed again before the import opens the same file.
        using (var zip = ZipFile.OpenRead(gdz))
        {
            // The comparison is ordered: the GEDCOM text comes first, then the picture.
            Assert.Equal(["gedcom.ged", "face/5.jpg"], zip.Entries.Select(e => e.FullName));
        }

        var back = Path.Combine(_root, "faces-back");
        var report = GedcomImport.ImportFile(gdz, back, cancel: Cancel);
        var face = Path.Combine(back, UserDataScript.FaceDir, "5.jpg");
        if (isJpeg)
        {
            // Equal bytes show that a JPEG is carried as it is and not encoded anew.
            Assert.Equal(jpeg, File.ReadAllBytes(face));
        }
        else
        {
            Assert.False(File.Exists(face));
            Assert.Contains(report.Warnings, w => w.Contains("not a picture", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void A_long_value_goes_out_in_conc_lines_of_at_most_255_bytes_and_joins_back_exactly()
    {
        var tree = new TreeData();
        var p = new TreePerson(1);
        // One repeat takes 22 bytes in UTF-8, so the first line of the memo has 1760 and needs
        // several CONC lines. The second line begins and ends with spaces, which must survive.
        p.Info.Memo = string.Concat(Enumerable.Repeat("日本語 and @ words ", 80)) + "\n  second line ";
        tree.Persons.Add(p);
        var text = GedcomWriter.Write(tree, GedcomVersion.V551);
        // The limit is in bytes, not characters, and Split has removed the line end, so the count
        // leaves it out.
        Assert.All(text.Split('\n'), l => Assert.InRange(Encoding.UTF8.GetByteCount(l), 0, 255));
        Assert.Contains("\n2 CONC ", text, StringComparison.Ordinal);
        Assert.Equal(p.Info.Memo, GedcomImport.Read(Encoding.UTF8.GetBytes(text), cancel: Cancel).Tree.Persons[0].Info.Memo);
    }

    [Fact]
    public void The_convert_command_turns_a_file_into_a_tree_folder_and_back_and_refuses_bad_input()
    {
        var source = Path.Combine(_root, "bach.ged");
        File.Copy(GedcomFiles.Real("bach.ged"), source);
        var folder = Path.Combine(_root, "Bach");
        var output = new StringWriter();
        var error = new StringWriter();
        var commands = new CommandLine(new CommandContext(output, error, Path.Combine(_root, "data"), AppContext.BaseDirectory, Cancel));
        int Convert(params string[] args) => commands.Run(["convert", .. args]);
        Assert.Equal(0, Convert(source, folder));
        // The writer gathers the output of all calls, so the message can be expected at the very
        // start only because this is the first one.
        Assert.StartsWith("39 persons and 14 families imported", output.ToString(), StringComparison.Ordinal);

        var out7 = Path.Combine(_root, "bach7.gdz");
        // The file extension chooses between zip and plain text, while --gedcom chooses the
        // version.
        Assert.Equal(0, Convert(folder, out7, "--gedcom", "7.0"));
        var out5 = Path.Combine(_root, "bach5.ged");
        Assert.Equal(0, Convert(folder, out5, "--gedcom", "5.5.1"));
        Assert.Contains("2 VERS 5.5.1", File.ReadAllText(out5), StringComparison.Ordinal);

        // A file that is no GEDCOM gets its line and reason and no folder; a folder in the way is left alone.
        var bad = Path.Combine(_root, "bad.ged");
        File.WriteAllText(bad, "not a gedcom\n");
        Assert.Equal(1, Convert(bad, Path.Combine(_root, "Bad")));
        Assert.Contains("Line 1:", error.ToString(), StringComparison.Ordinal);
        Assert.False(Directory.Exists(Path.Combine(_root, "Bad")));
        // The folder exists since the first call, so the same import is now refused with 1.
        Assert.Equal(1, Convert(source, folder));
        // Exit code 2 is for wrong arguments, here a missing target and then an unknown version,
        // as against 1 for input that can't be converted.
        Assert.Equal(2, Convert(source));
        Assert.Equal(2, Convert(source, folder, "--gedcom", "6"));
    }
}
