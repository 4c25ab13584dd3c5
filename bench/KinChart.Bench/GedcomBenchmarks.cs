/*
 * Measures reading, importing and exporting GEDCOM, on a file that a seeded generator writes for
 * the chosen number of persons. Setup writes the file and imports it once into a folder of its
 * own, which serves as the source for the export benchmark. The import benchmark makes a new tree
 * folder on each call, opens it in the scene and deletes it again. The generator first builds
 * persons and families in memory, linked by number, and only then writes the records, because a
 * person's record names families that are founded later.
 */
using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using KinChart.Engine;
using KinChart.FamilyTree;
using KinChart.Gedcom;
using KinChart.Storage;

namespace KinChart.Bench;

/// <summary>
/// GEDCOM import into an opened tree and export, on files of its own generator: couples with three children on
/// average, realistic names, dates with qualifiers, places, sources with their records and notes, as programs write.
/// </summary>
[MemoryDiagnoser]
public class GedcomBenchmarks
{
    private BenchDataFolder _data = null!;
    private string _file = null!;
    private string _folder = null!;
    private Scene _scene = null!;
    private ManagerScript _manager = null!;
    /// <summary>
    /// Counts import calls, which gives each its own folder name and marks the first one for the
    /// heap report.
    /// </summary>
    private int _run;

    [Params(10_000, 100_000)]
    public int Persons { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _data = new BenchDataFolder("kinchart-gedbench");
        var bench = new BenchScene();
        (_scene, _manager) = (bench.Scene, bench.Manager);
        _scene.RunFrame();
        _file = Path.Combine(_data.Root, "bench.ged");
        File.WriteAllText(_file, GedcomFileGenerator.Build(Persons), new UTF8Encoding(false));
        _folder = Path.Combine(_data.Root, "export-source");
        GedcomImport.ImportFile(_file, _folder);
        Console.WriteLine($"// GEDCOM file with {Persons} persons: {new FileInfo(_file).Length / 1_000_000.0:F1} MB");
    }

    [GlobalCleanup]
    public void Cleanup() => _data.Dispose();

    [Benchmark(Description = "Read a GEDCOM file into the record tree (encoding, lines, CONC/CONT)")]
    public int Read() => GedcomReader.Read(File.ReadAllBytes(_file)).Count;

    [Benchmark(Description = "Import a GEDCOM file as a new tree and open it")]
    public void ImportAndOpen()
    {
        var target = Path.Combine(UserDataScript.BasePath, "Import" + (_run++).ToString(CultureInfo.InvariantCulture));
        GedcomImport.ImportFile(_file, target);
        var data = UserDataScript.Create(target, string.Empty, auto_load: false)!;
        _manager.LoadUserData(data);
        _scene.RunFrame();
        // The heap is read without forcing a collection, and before the delete, while the imported
        // tree is still open.
        var after = GC.GetTotalMemory(false) / 1_000_000;
        // The counter was already raised when the folder was named, so 1 means the first call, the
        // one that wrote to Import0.
        if (_run == 1)
        {
            Console.WriteLine($"// Managed heap after importing and opening {Persons} persons: {after} MB (working set {Environment.WorkingSet / 1_000_000} MB)");
        }

        data.Delete();
    }

    [Benchmark(Description = "Export a tree folder as GEDCOM 7.0")]
    public void Export() => GedcomExport.ExportFolder(_folder, Path.Combine(_data.Root, "out.ged"), GedcomVersion.V70);
}

/// <summary>The bench's own GEDCOM writer: generations of families as a genealogy program exports them.</summary>
internal static class GedcomFileGenerator
{
    /// <summary>
    /// Male and female names alternate, male at even indexes; the choice of a given name by sex
    /// relies on this order and on an even count.
    /// </summary>
    private static readonly string[] Given = ["John", "Mary", "William", "Elizabeth", "Heinrich", "Anna", "José", "María", "Taro", "Hanako", "Pierre", "Marie", "Giovanni", "Giulia", "Lars", "Ingrid"];
    private static readonly string[] Surnames = ["Smith", "Müller", "García", "Yamada", "Dubois", "Rossi", "Andersson", "O'Brien", "Nowak", "Kowalski", "Brown", "Schneider"];
    private static readonly string[] Places = ["Leeds, Yorkshire, England", "München, Bayern, Deutschland", "Sevilla, Andalucía, España", "Kyoto, Japan", "Lyon, Rhône, France", "Uppsala, Sverige"];
    private static readonly string[] Months = ["JAN", "FEB", "MAR", "APR", "MAY", "JUN", "JUL", "AUG", "SEP", "OCT", "NOV", "DEC"];

    /// <summary>
    /// Returns the text of a whole GEDCOM file. The same persons and seed give the same text, as
    /// long as the order of the random draws is kept. For persons of 1 or more, exactly that many
    /// individuals are written; for 0 the founder is still there.
    /// </summary>
    public static string Build(int persons, int seed = 42)
    {
        var r = new Random(seed);
        var b = new StringBuilder(persons * 420);
        b.Append("0 HEAD\n1 SOUR BenchGen\n1 GEDC\n2 VERS 5.5.1\n2 FORM LINEAGE-LINKED\n1 CHAR UTF-8\n");
        // With 10,000 persons there are 200 sources; the minimum of 1 keeps the source references
        // below valid for fewer than 50 persons.
        var sources = Math.Max(1, persons / 50);
        for (var s = 1; s <= sources; s++)
        {
            b.Append("0 @S").Append(s).Append("@ SOUR\n1 TITL Parish register ").Append(s).Append("\n1 AUTH Church of ")
                .Append(Places[s % Places.Length]).Append('\n');
        }

        // Persons in generations: each family has a husband, a wife married in, and children who found the next ones.
        var families = new List<(int Husband, int Wife, List<int> Children)>();
        // Ids are 1-based list positions, so person p is info[p - 1]. Sex is 1 for male and 2 for
        // female, and a Famc of 0 means no parent family.
        var info = new List<(int Sex, int Birth, int Famc, List<int> Fams)>();
        var queue = new Queue<int>();
        int Add(int sex, int birth, int famc)
        {
            info.Add((sex, birth, famc, []));
            return info.Count;
        }

        queue.Enqueue(Add(1, 1600, 0));
        // Each pass takes one person off the queue and adds at least one child unless the limit is
        // reached, so the queue does not run dry early. With persons = 2 the founder gets a spouse
        // and no children.
        while (info.Count < persons && queue.Count > 0)
        {
            var p = queue.Dequeue();
            var (sex, birth, _, fams) = info[p - 1];
            // 3 - sex turns 1 into 2 and 2 into 1. The spouse is born within five years either
            // way, has no parent family and is not queued, so nobody founds more than one family.
            var spouse = Add(3 - sex, birth + r.Next(-5, 6), 0);
            var f = families.Count + 1;
            var children = new List<int>();
            // The family is stored with an empty child list that the loop below fills through the
            // same reference; the tuple is ordered husband first, whichever of the two came from
            // the queue.
            families.Add(sex == 1 ? (p, spouse, children) : (spouse, p, children));
            fams.Add(f);
            info[spouse - 1].Fams.Add(f);
            for (var k = r.Next(1, 6); k > 0 && info.Count < persons; k--)
            {
                // A child is born 20 to 34 years after the parent taken from the queue, not
                // measured from the spouse.
                var c = Add(r.Next(1, 3), birth + r.Next(20, 35), f);
                children.Add(c);
                queue.Enqueue(c);
            }
        }

        var inv = CultureInfo.InvariantCulture;
        for (var i = 1; i <= info.Count; i++)
        {
            var (sex, birth, famc, fams) = info[i - 1];
            // There are 16 names, so the draw is 0 to 7: a 3 gives index 6, José, for a man and
            // index 7, María, for a woman.
            var given = Given[(r.Next(Given.Length / 2) * 2) + (sex == 2 ? 1 : 0)];
            var surname = Surnames[r.Next(Surnames.Length)];
            b.Append("0 @I").Append(i).Append("@ INDI\n1 NAME ").Append(given).Append(" /").Append(surname).Append("/\n2 GIVN ")
                .Append(given).Append("\n2 SURN ").Append(surname).Append("\n1 SEX ").Append(sex == 1 ? 'M' : 'F')
                .Append("\n1 BIRT\n2 DATE ").Append(r.Next(4) == 0 ? "ABT " : string.Empty).Append(r.Next(1, 29).ToString(inv)).Append(' ')
                .Append(Months[r.Next(12)]).Append(' ').Append(birth.ToString(inv)).Append("\n2 PLAC ").Append(Places[r.Next(Places.Length)])
                .Append("\n2 SOUR @S").Append(r.Next(1, sources + 1)).Append("@\n3 PAGE folio ").Append(r.Next(1, 400)).Append('\n');
            // Death comes 30 to 89 years after birth, so someone born in 1929 dies in 2018 at the
            // latest.
            if (birth < 1930)
            {
                b.Append("1 DEAT\n2 DATE ").Append(r.Next(1, 29).ToString(inv)).Append(' ').Append(Months[r.Next(12)]).Append(' ')
                    .Append((birth + r.Next(30, 90)).ToString(inv)).Append("\n2 PLAC ").Append(Places[r.Next(Places.Length)]).Append('\n');
            }

            b.Append("1 OCCU ").Append(r.Next(3) == 0 ? "Farmer" : "Weaver").Append('\n');
            if (r.Next(4) == 0)
            {
                // CONC joins its text to the line before without adding a space, so the second
                // space after the tag belongs to the value and keeps "coast" and "and" apart; CONT
                // starts a new line.
                b.Append("1 NOTE Remembered in the family as a fine singer; the letters of ").Append(birth + 20)
                    .Append(" tell of a journey to the coast\n2 CONC  and back.\n2 CONT A second line of the note.\n");
            }

            // The founder and those who married in have 0 here and get no link to a parent family.
            if (famc > 0)
            {
                b.Append("1 FAMC @F").Append(famc).Append("@\n");
            }

            foreach (var f in fams)
            {
                b.Append("1 FAMS @F").Append(f).Append("@\n");
            }

            b.Append("1 CHAN\n2 DATE 1 JAN 2020\n");
        }

        for (var f = 1; f <= families.Count; f++)
        {
            var (h, w, children) = families[f - 1];
            b.Append("0 @F").Append(f).Append("@ FAM\n1 HUSB @I").Append(h).Append("@\n1 WIFE @I").Append(w).Append("@\n");
            foreach (var c in children)
            {
                b.Append("1 CHIL @I").Append(c).Append("@\n");
            }

            // The marriage year is the husband's birth year plus 25, so the founder, born in 1600,
            // marries in 1625.
            b.Append("1 MARR\n2 DATE ").Append(info[h - 1].Birth + 25).Append("\n2 PLAC ").Append(Places[f % Places.Length]).Append('\n');
        }

        return b.Append("0 TRLR\n").ToString();
    }
}
