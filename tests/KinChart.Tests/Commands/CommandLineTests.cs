/*
 * Runs the command line inside the test process and checks its exit codes, its output and the
 * files it leaves. The constructor fills a temporary folder with a stored tree of eight persons, a
 * second tree outside the store and several damaged or unrelated files. Run then passes arguments
 * to CommandLine with captured output, and the tests compare folders, bytes or drawn texts before
 * and after. FourGenerations is the one tree behind it all, and several tests rely on the order of
 * its lines. The node lists are static, so the class belongs to the shared tree collection and
 * empties them when a test is done.
 */
using System.IO.Compression;
using System.Text;
using KinChart.Commands;
using KinChart.FamilyTree;
using KinChart.Gedcom;
using KinChart.Storage;
using KinChart.Tests.FamilyTree;
using SkiaSharp;

namespace KinChart.Tests.Commands;

/// <summary>The commands as a script meets them: exit codes, one line on standard error, and the files they leave.</summary>
[Collection(nameof(TreeCollection))]
public sealed class CommandLineTests : IDisposable
{
    /// <summary>
    /// Given as an argument without "./", this is looked up by name among the stored trees. It is
    /// also the folder name expected inside an archive.
    /// </summary>
    private const string Tree = "Smith family";

    private readonly string _root = Path.Combine(Path.GetTempPath(), "kinchart-cli-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Both writers are emptied at the start of each Run, so they hold the output of the latest run
    /// only.
    /// </summary>
    private readonly StringWriter _out = new();
    private readonly StringWriter _err = new();

    /// <summary>
    /// xUnit makes a new instance for each test case, so every row of a theory starts from this
    /// same untouched folder.
    /// </summary>
    public CommandLineTests()
    {
        Directory.CreateDirectory(_root);
        WriteTree(Path.Combine(TreesFolder, Tree), FourGenerations());
        File.WriteAllText(Path.Combine(_root, "notes.txt"), "not a tree");
        // Its text is checked after each failing command, to show that an existing OUT was not
        // overwritten.
        File.WriteAllText(Path.Combine(_root, "exists.png"), "kept");
        // Right by its name and wrong by its content, like the .ged below: these get past the
        // check of names and must fail on reading.
        File.WriteAllText(Path.Combine(_root, "damaged.kcz"), "not a zip");
        File.WriteAllText(Path.Combine(_root, "damaged.ged"), "not a gedcom\n");
        // A folder that exists but has no tree file. As IN it is unreadable; as OUT it is in the
        // way without --force.
        Directory.CreateDirectory(Path.Combine(_root, "Empty"));
        // A tree outside the store, used for writing a copy into the folder it is read from.
        WriteTree(Path.Combine(_root, "Inner"), FourGenerations());
    }

    private string TreesFolder => Path.Combine(_root, "data", UserDataScript.BaseDirName);

    private string StoredTree => Path.Combine(TreesFolder, Tree);

    /// <summary>
    /// The lists outlive the instance, so persons and unions left there would be met by the next
    /// test in the collection.
    /// </summary>
    public void Dispose()
    {
        Directory.Delete(_root, recursive: true);
        NodePersonScript.list.Clear();
        NodeConnectorScript.list.Clear();
    }

    /// <summary>Runs the program's arguments in the test's folder, paths given relative to it.</summary>
    private int Run(params string[] args)
    {
        _out.GetStringBuilder().Clear();
        _err.GetStringBuilder().Clear();
        var context = new CommandContext(_out, _err, Path.Combine(_root, "data"), Path.Combine(AppContext.BaseDirectory, "Fonts"),
            TestContext.Current.CancellationToken);
        // "./out.kcz" becomes a path in the test's folder, while "Smith family" and options such
        // as "--force" pass unchanged. Commands thus get absolute paths and do not depend on the
        // process's working directory.
        var absolute = args.Select(a => a.StartsWith("./", StringComparison.Ordinal) ? Path.Combine(_root, a[2..]) : a).ToArray();
        return new CommandLine(context).Run(absolute);
    }

    private string In(string name) => Path.Combine(_root, name);

    /// <summary>
    /// Old Smith and Old Jones → Adam Smith, who with Eve Brown has Cain and Abel; Cain with Ada Grey has Enoch. Adam is
    /// selected, so that every person shows around him. Person 1 has a face. The file's lines: the header, Adam, Cain, Enoch, then persons 1, 2, 4, 6, 7, then the
    /// unions in order.
    /// </summary>
    private static TreeData FourGenerations()
    {
        var t = new TreeData();
        // Persons are added in the order of the calls, and that order becomes the order of the
        // lines in the file.
        TreePerson P(int guid, string family, string given, int sex)
        {
            var p = new TreePerson(guid);
            p.Info.Name.Set(family, given, string.Empty, string.Empty);
            p.Info.Sex = sex;
            t.Persons.Add(p);
            return p;
        }

        // Links both ways: the union knows its spouses and children, each spouse lists the union,
        // and each child has it as its first parents. Leaving out one side would give a graph that
        // does not agree with itself.
        void U(int guid, TreePerson a, TreePerson b, params TreePerson[] children)
        {
            var u = new TreeUnion(guid) { Type = 1 };
            (u.Spouses[0], u.Spouses[1]) = (a, b);
            a.Unions.Add(u);
            b.Unions.Add(u);
            foreach (var c in children)
            {
                u.Children.Add(c);
                c.Parents[0] = u;
            }

            t.Unions.Add(u);
        }

        var adam = P(3, "Smith", "Adam", 1);
        var cain = P(5, "Smith", "Cain", 1);
        var enoch = P(8, "Smith", "Enoch", 1);
        // The P calls among the arguments run before U does, so persons 1 and 2 are in the tree
        // before their union is added.
        U(1048577, P(1, "Smith", "Old", 1), P(2, "Jones", "Old", 2), adam);
        U(1048578, adam, P(4, "Brown", "Eve", 2), cain, P(6, "Smith", "Abel", 1));
        U(1048579, cain, P(7, "Grey", "Ada", 2), enoch);
        t.Selected = adam.Guid;
        return t;
    }

    /// <summary>
    /// Writes a complete tree folder: the tree file with a byte order mark, and a small real JPEG
    /// as the face of person 1. It must be a picture that can be decoded, or check would report it
    /// as damaged.
    /// </summary>
    private static void WriteTree(string folder, TreeData tree)
    {
        Directory.CreateDirectory(Path.Combine(folder, UserDataScript.FaceDir));
        File.WriteAllText(Path.Combine(folder, UserDataScript.NodeFile), tree.ToTreeText(), new UTF8Encoding(true));
        using var bitmap = new SKBitmap(8, 8);
        bitmap.Erase(SKColors.SteelBlue);
        using var jpeg = bitmap.Encode(SKEncodedImageFormat.Jpeg, 85);
        File.WriteAllBytes(Path.Combine(folder, UserDataScript.FaceDir, "1.jpg"), jpeg.ToArray());
    }

    /// <summary>
    /// Reads a tree file back into a graph, so that two files can be compared by what they say and
    /// not by their bytes.
    /// </summary>
    private static TreeData ReadTree(string folder)
    {
        using var reader = new StreamReader(Path.Combine(folder, UserDataScript.NodeFile));
        return TreeData.ReadTreeText(reader);
    }

    /// <summary>Every failure: its code, a part of its one line, and nothing written where it was asked to write.</summary>
    public static TheoryData<string[], int, string> Failures => new()
    {
        { ["frob"], 2, "unknown command \"frob\"" },
        { ["--bogus"], 2, "unknown option --bogus" },
        { ["help", "frob"], 2, "unknown command" },
        { ["list", "extra"], 2, "too many arguments" },
        { ["convert", Tree], 2, "expected IN and OUT" },
        { ["convert", Tree, "./out", "--bogus"], 2, "unknown option --bogus" },
        { ["convert", Tree, "./out.txt"], 2, "is not a tree folder, .kcz, .ged or .gdz by its name" },
        { ["convert", "./notes.txt", "./out"], 2, "is not a tree folder, .kcz, .ged or .gdz by its name" },
        { ["convert", Tree, "./out.ged", "--gedcom-version", "6"], 2, "unknown GEDCOM version \"6\"" },
        { ["convert", Tree, "./out.kcz", "--gedcom-version", "7.0"], 2, "--gedcom-version is for a .ged or .gdz OUT" },
        { ["convert", Tree, "./out.ged", "--gedcom"], 2, "--gedcom needs a value" },
        { ["convert", "./missing.kcz", "./out"], 1, "no such file" },
        { ["convert", "Nobody", "./out"], 1, "no such file, folder or stored tree" },
        { ["convert", "./damaged.kcz", "./out"], 1, "the archive is refused: unreadable archive" },
        { ["convert", "./damaged.ged", "./out"], 1, "Line 1:" },
        { ["convert", "./Empty", "./out.kcz"], 1, "holds no readable tree file" },
        { ["convert", Tree, "./exists.png"], 2, "is not a tree folder" },
        { ["convert", Tree, "./Empty"], 1, "exists; --force replaces it" },
        { ["convert", Tree, "./notes.txt", "--force"], 2, "is not a tree folder" },
        { ["convert", Tree, "./Empty.kcz/.."], 1, "exists; --force replaces it" },
        { ["convert", Tree, "./nowhere/out.kcz"], 1, "where OUT goes, is no folder" },
        { ["convert", "./damaged.ged", "./nowhere/Out"], 1, "where OUT goes, is no folder" },
        { ["convert", "./Inner", "./Inner/Copy"], 1, "lies inside the tree it is made from" },
        { ["convert", "./Inner", "./Inner/copy.kcz"], 1, "lies inside the tree it is made from" },
        { ["render", Tree], 2, "expected TREE and OUT" },
        { ["render", Tree, "./nowhere/out.png"], 1, "where OUT goes, is no folder" },
        { ["render", Tree, "./out.bmp"], 2, "is not a .png, .svg or .pdf by its name" },
        { ["render", Tree, "./out.png", "--up", "5"], 2, "--up takes 1, 2, 3 or all, not \"5\"" },
        { ["render", Tree, "./out.png", "--width", "wide"], 2, "--width takes a whole number from 16 to 32768" },
        { ["render", Tree, "./out.png", "--width", "40000"], 2, "--width takes a whole number from 16 to 32768" },
        { ["render", Tree, "./out.png", "--vertical=yes"], 2, "unknown option --vertical" },
        { ["render", Tree, "./exists.png"], 1, "exists; --force replaces it" },
        { ["render", Tree, "./out.png", "--select", "Nobody Smith"], 1, "no person called \"Nobody Smith\"" },
        { ["render", Tree, "./out.png", "--select", "99"], 1, "no person or union 99" },
        { ["render", Tree, "./out.png", "--select", "Smith"], 1, "no person called" },
        { ["render", "./damaged.kcz", "./out.png"], 1, "the archive is refused" },
        { ["check"], 2, "expected TREE" },
        { ["check", "./missing"], 1, "no such file, folder or stored tree" },
        { ["check", "./Empty"], 1, "holds no readable tree file" },
    };

    /// <summary>
    /// Code 2 stands for arguments that make no sense, code 1 for a sensible command that could not
    /// be carried out.
    /// </summary>
    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failure_has_its_exit_code_one_line_on_standard_error_and_writes_nothing(string[] args, int code, string message)
    {
        // Taken before the run and sorted, since the file system promises no order.
        var before = Directory.GetFileSystemEntries(_root, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToList();
        Assert.Equal(code, Run(args));
        var lines = _err.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.StartsWith("kinchart", lines[0], StringComparison.Ordinal);
        Assert.Contains(message, lines[0], StringComparison.Ordinal);
        // Only a mistake in the arguments ends with the pointer to the help; a failed operation
        // must not have it.
        Assert.Equal(code == 2, lines[0].EndsWith("--help)", StringComparison.Ordinal));
        Assert.Equal(before, Directory.GetFileSystemEntries(_root, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal));
        // The lists above compare names only, so the content of the file in the way is checked
        // separately.
        Assert.Equal("kept", File.ReadAllText(In("exists.png")));
    }

    /// <summary>
    /// Taken from the program's own table, so a newly added command is tested for its help without
    /// a change here.
    /// </summary>
    public static TheoryData<string> Names => new(CommandLine.Commands.Select(c => c.Name));

    [Theory]
    [MemberData(nameof(Names))]
    public void Each_command_has_its_help_which_starts_with_its_synopsis(string name)
    {
        Assert.Equal(0, Run(name, "--help"));
        var help = _out.ToString();
        Assert.StartsWith($"usage: kinchart {name}", help, StringComparison.Ordinal);
        Assert.Equal(0, Run("help", name));
        // Both ways of asking must give the same text, which was kept before the second Run
        // emptied the writer.
        Assert.Equal(help, _out.ToString());
        Assert.Equal(0, Run("--help"));
        Assert.Contains($"  {name} ", _out.ToString(), StringComparison.Ordinal);
        Assert.Empty(_err.ToString());
    }

    public static TheoryData<string[], bool> CommandOrWindow => new()
    {
        { [], false },
        { ["family.kcz"], false },
        { ["list"], true },
        { ["convert", "a", "b"], true },
        { ["help"], true },
        { ["--help"], true },
        { ["frob"], false },
    };

    /// <summary>
    /// A known command name or a leading option means no window. A lone unknown word such as "frob"
    /// counts as a file to open, and so do no arguments at all.
    /// </summary>
    [Theory]
    [MemberData(nameof(CommandOrWindow))]
    public void Commands_and_options_run_without_a_window_and_anything_else_is_files_for_it(string[] args, bool command) =>
        Assert.Equal(command, CommandLine.IsCommand(args));

    public static TheoryData<string, int, string> FilesToOpen => new()
    {
        { "./tree.kcz", 0, "" },
        { "./TREE.GED", 0, "" },
        { "./missing.gdz", 1, "no such file" },
        { "./notes.txt", 1, "is not a command, an archive (.kcz) or a GEDCOM file" },
        { "frob", 2, "is not a command" },
    };

    /// <summary>
    /// The first file is fine in each row, so the result hangs on the second: a failure must be
    /// found even behind a good file.
    /// </summary>
    [Theory]
    [MemberData(nameof(FilesToOpen))]
    public void Files_for_the_window_are_looked_at_before_it_opens(string file, int code, string message)
    {
        // Neither file has real content for its kind, and both pass: the check goes by existence
        // and name. "TREE.GED" shows that the case of the extension does not matter.
        File.WriteAllText(In("tree.kcz"), "zip");
        File.WriteAllText(In("TREE.GED"), "0 HEAD");
        var context = new CommandContext(_out, _err, _root, _root);
        var path = file.StartsWith("./", StringComparison.Ordinal) ? In(file[2..]) : file;
        Assert.Equal(code, new CommandLine(context).CheckFilesToOpen([In("tree.kcz"), path]));
        Assert.Contains(message, _err.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void List_shows_every_stored_tree_with_its_persons_and_last_change_and_changes_nothing()
    {
        Directory.CreateDirectory(Path.Combine(TreesFolder, "Broken"));
        // A stored tree that cannot be read must still be listed, with dashes for its count and
        // its date.
        File.WriteAllText(Path.Combine(TreesFolder, "Broken", UserDataScript.NodeFile), "not a tree header at all");
        // An unfinished import, recognised by its prefix: it must be left out of the list and also
        // left on the disk.
        Directory.CreateDirectory(Path.Combine(TreesFolder, UserDataScript.ImportingPrefix + "half"));
        // Local time, because the list prints the change in local time; the expected "2025-03-04
        // 05:06" then holds in any time zone.
        var changed = new DateTime(2025, 3, 4, 5, 6, 0, DateTimeKind.Local);
        File.SetLastWriteTime(Path.Combine(StoredTree, UserDataScript.NodeFile), changed);

        Assert.Equal(0, Run("list"));
        Assert.Equal("Broken\t-\t-\nSmith family\t8\t2025-03-04 05:06\n", _out.ToString().ReplaceLineEndings("\n"));
        Assert.True(Directory.Exists(Path.Combine(TreesFolder, UserDataScript.ImportingPrefix + "half")));
    }

    [Fact]
    public void Convert_through_an_archive_gives_the_tree_file_back_byte_for_byte_with_its_faces()
    {
        Assert.Equal(0, Run("convert", Tree, "./smith.kcz"));
        Assert.Equal("8 persons written to " + In("smith.kcz"), _out.ToString().Trim());
        using (var zip = ZipFile.OpenRead(In("smith.kcz")))
        {
            // Everything lies under one folder with the tree's name, so unpacking by hand gives a
            // tree folder too.
            Assert.All(zip.Entries, e => Assert.StartsWith(Tree + "/", e.FullName, StringComparison.Ordinal));
        }

        Assert.Equal(0, Run("convert", "./smith.kcz", "./Back"));
        // Compares bytes, not graphs: the way through an archive may not even change line ends or
        // the byte order mark.
        Assert.Equal(File.ReadAllBytes(Path.Combine(StoredTree, UserDataScript.NodeFile)), File.ReadAllBytes(In("Back/node.kct")));
        Assert.Equal(File.ReadAllBytes(Path.Combine(StoredTree, "face/1.jpg")), File.ReadAllBytes(In("Back/face/1.jpg")));
        // Reading an archive may work in a folder with this prefix beside OUT; none may be left
        // after success.
        Assert.Empty(Directory.GetDirectories(_root, UserDataScript.ImportingPrefix + "*"));
    }

    /// <summary>
    /// With no version given the file must be 7.0, as the first row and the check of the VERS line
    /// show together.
    /// </summary>
    public static TheoryData<string, string?> GedcomForms => new()
    {
        { "./smith.ged", null },
        { "./smith.ged", "5.5.1" },
        { "./smith.gdz", "7.0" },
    };

    [Theory]
    [MemberData(nameof(GedcomForms))]
    public void Convert_through_gedcom_gives_the_same_graph_back(string file, string? version)
    {
        string[] options = version is null ? [] : ["--gedcom-version", version];
        Assert.Equal(0, Run(["convert", Tree, file, .. options]));
        Assert.Contains(version == "5.5.1" ? "2 VERS 5.5.1" : "2 VERS 7.0", GedcomText(In(file[2..])), StringComparison.Ordinal);
        Assert.Equal(0, Run("convert", file, "./Back"));
        // Both files are read and written out again before comparing, so only the graph counts:
        // persons, unions, their order and the selection.
        Assert.Equal(ReadTree(StoredTree).ToTreeText(), ReadTree(In("Back")).ToTreeText());
        // Only the .gdz carries pictures. Going through a plain .ged loses the face, and that is
        // the expected result.
        Assert.Equal(file.EndsWith(".gdz", StringComparison.Ordinal), File.Exists(In("Back/face/1.jpg")));
        Assert.Empty(Directory.GetDirectories(_root, UserDataScript.ImportingPrefix + "*"));
    }

    /// <summary>
    /// Returns the GEDCOM text of either form: a .gdz is a zip whose text sits in one known entry,
    /// while a .ged is the text itself.
    /// </summary>
    private static string GedcomText(string path)
    {
        if (!path.EndsWith(".gdz", StringComparison.Ordinal))
        {
            return File.ReadAllText(path);
        }

        using var zip = ZipFile.OpenRead(path);
        using var reader = new StreamReader(zip.GetEntry(GedcomImport.ZipEntry)!.Open());
        return reader.ReadToEnd();
    }

    [Fact]
    public void Force_replaces_what_is_there_and_without_it_nothing_is_touched()
    {
        // One OUT of each kind, a folder and a file, each with old content that can be recognised.
        Directory.CreateDirectory(In("Out"));
        File.WriteAllText(In("Out/old.txt"), "old");
        File.WriteAllText(In("out.kcz"), "old");

        Assert.Equal(1, Run("convert", Tree, "./Out"));
        Assert.Equal(1, Run("convert", Tree, "./out.kcz"));
        Assert.Equal("old", File.ReadAllText(In("Out/old.txt")));
        Assert.Equal("old", File.ReadAllText(In("out.kcz")));

        Assert.Equal(0, Run("convert", Tree, "./Out", "--force"));
        Assert.Equal(0, Run("convert", Tree, "./out.kcz", "--force"));
        // The old file is gone, so the folder was replaced as a whole and not merged with the new
        // tree.
        Assert.False(File.Exists(In("Out/old.txt")));
        Assert.Equal(File.ReadAllBytes(Path.Combine(StoredTree, UserDataScript.NodeFile)), File.ReadAllBytes(In("Out/node.kct")));
        // Checking the new archive shows that it is a whole, readable tree and not merely
        // different from the old text.
        Assert.Equal(0, Run("check", "./out.kcz"));
        Assert.Empty(Directory.GetDirectories(_root, UserDataScript.ImportingPrefix + "*"));

        // The stored tree, read for each, is as it was.
        Assert.Equal(["face", "node.kct"], Directory.GetFileSystemEntries(StoredTree).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// Each row is the arguments after the tree and the width to expect; 2048 is what a picture
    /// gets without --width.
    /// </summary>
    public static TheoryData<string[], int, int> Pictures => new()
    {
        { ["./t.png"], 2048, 0 },
        { ["./t.png", "--width", "300", "--white"], 300, 0 },
        { ["./t.png", "--width", "300", "--vertical"], 300, 0 },
        { ["./t.svg", "--width", "640"], 640, 0 },
        { ["./t.pdf", "--width", "1200"], 1200, 0 },
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public void Render_writes_the_asked_width_in_the_format_the_name_asks(string[] args, int width, int unused)
    {
        _ = unused;
        Assert.Equal(0, Run(["render", Tree, .. args]));
        var file = In(args[0][2..]);
        var bytes = File.ReadAllBytes(file);
        var said = _out.ToString();
        Assert.StartsWith($"{width} × ", said, StringComparison.Ordinal);
        Assert.Contains("of 8 persons", said, StringComparison.Ordinal);
        // The line begins with width, sign and height, parted by spaces: "300 × 200 …" splits into
        // "300", "×" and "200", so index 2 is the height.
        var height = int.Parse(said.Split(' ')[2], System.Globalization.CultureInfo.InvariantCulture);
        // The height follows from the layout, so only its bounds are checked: for a width of 300
        // it may be 16 to 1200.
        Assert.InRange(height, 16, width * 4);
        switch (Path.GetExtension(file))
        {
            case ".png":
                using (var bitmap = SKBitmap.Decode(bytes))
                {
                    Assert.Equal((width, height), (bitmap.Width, bitmap.Height));
                    // The corner lies outside the drawing. It must be white with --white, and must
                    // not be white without it.
                    Assert.Equal(args.Contains("--white"), bitmap.GetPixel(0, 0) == SKColors.White);
                }

                break;
            case ".svg":
                var svg = Encoding.UTF8.GetString(bytes);
                Assert.Contains($"width=\"{width}\"", svg, StringComparison.Ordinal);
                Assert.Contains("Enoch Smith", Texts(file));
                break;
            default:
                // A PDF is known by its first five bytes; its content is not looked at.
                Assert.Equal("%PDF-"u8.ToArray(), bytes[..5]);
                break;
        }

        // The picture is first written under a temporary name, which must be gone once the command
        // has succeeded.
        Assert.False(File.Exists(file + PictureFile.TempSuffix));
    }

    [Fact]
    public void Render_lays_the_tree_out_around_the_chosen_person_with_the_generations_asked()
    {
        Assert.Equal(0, Run("render", Tree, "./all.svg"));
        Assert.Contains("of 8 persons", _out.ToString(), StringComparison.Ordinal);
        // Eight persons and the program's own name, nine texts in all, in ordinal order because
        // Texts sorts them so.
        Assert.Equal(["Abel Smith", "Ada Grey", "Adam Smith", "Cain Smith", "Enoch Smith", "Eve Brown", "KinChart", "Old Jones", "Old Smith"],
            Texts(In("all.svg")));

        // Around Enoch one generation up keeps his parents and grandparents and leaves out the oldest couple.
        Assert.Equal(0, Run("render", Tree, "./near.svg", "--select", "Enoch Smith", "--up", "1"));
        var near = Texts(In("near.svg"));
        Assert.Contains("Adam Smith", near);
        Assert.DoesNotContain("Old Smith", near);

        // Around the oldest couple's man, by identifier, one generation down keeps his son and not the great-grandson.
        Assert.Equal(0, Run("render", Tree, "./down.svg", "--select", "1", "--down", "1"));
        var down = Texts(In("down.svg"));
        Assert.Contains("Adam Smith", down);
        Assert.DoesNotContain("Enoch Smith", down);

        // The vertical layout gives the same persons another shape.
        Assert.Equal(0, Run("render", Tree, "./across.png", "--width", "500"));
        // Kept before the next Run empties the writer. Both pictures are 500 wide, so a different
        // layout can show only in the height, the third word.
        var across = _out.ToString();
        Assert.Equal(0, Run("render", Tree, "./down.png", "--width", "500", "--vertical"));
        Assert.NotEqual(across.Split(' ')[2], _out.ToString().Split(' ')[2]);
    }

    /// <summary>The texts an SVG draws, sorted.</summary>
    private static List<string> Texts(string svg) =>
        System.Text.RegularExpressions.Regex.Matches(File.ReadAllText(svg), "<text[^>]*>(.*?)</text>", System.Text.RegularExpressions.RegexOptions.Singleline)
            .Select(m => System.Text.RegularExpressions.Regex.Replace(m.Groups[1].Value, "<[^>]+>", string.Empty).Trim())
            .Order(StringComparer.Ordinal).ToList();

    /// <summary>Trees that lose something on opening, each with a line the check must say.</summary>
    public static TheoryData<string, string> Losses => new()
    {
        { "past the counts", "line 13: past the 8 persons and 3 unions the header counts" },
        { "repeated person", "line 5: person 1: the identifier is already taken by an earlier line" },
        { "parents not in the file", "person 3: its parents 1048600 are not a union of the file" },
        { "cycle", "person 1: the parents 1048579 are among the person's own descendants" },
        { "union without spouse", "union 1048579: it lacks a spouse" },
        { "damaged face", "face/1.jpg: the picture cannot be read" },
        { "face of nobody", "face/77.jpg: no person of the tree has this identifier" },
    };

    [Theory]
    [MemberData(nameof(Losses))]
    public void Check_tells_what_opening_would_lose_and_changes_nothing(string damage, string said)
    {
        var folder = In("Damaged");
        var tree = FourGenerations();
        WriteTree(folder, tree);
        var kct = Path.Combine(folder, UserDataScript.NodeFile);
        // The positions used below: 0 is the header, 1 Adam, 2 Cain, 3 Enoch, 4 to 8 persons 1, 2,
        // 4, 6 and 7, and 9 to 11 the unions. Messages count lines from 1, so each is one higher.
        var lines = File.ReadAllLines(kct).ToList();
        switch (damage)
        {
            case "past the counts":
                lines.Add(lines[1]);
                break;
            case "repeated person":
                lines[2] = "1" + lines[2][1..];
                break;
            case "parents not in the file":
                // Points Adam, person 3, at a union that no line of the file defines.
                lines[1] = lines[1].Replace("\t1048577\t0\t0", "\t1048600\t0\t0", StringComparison.Ordinal);
                break;
            case "cycle":
                // Old Smith becomes the child of his great-grandson's parents.
                lines[4] = "1\t0\t1048579\t1" + lines[4]["1\t0\t0\t0".Length..];
                break;
            case "union without spouse":
                // The last line is the union of Cain and Ada. With person 7 turned into 99, whom
                // nobody defines, one spouse is missing.
                lines[^1] = lines[^1].Replace("\t7\t", "\t99\t", StringComparison.Ordinal);
                break;
            case "damaged face":
                File.WriteAllText(Path.Combine(folder, "face/1.jpg"), "no picture");
                break;
            default:
                // The picture itself is sound; only its name, 77, belongs to no person.
                File.Copy(Path.Combine(folder, "face/1.jpg"), Path.Combine(folder, "face/77.jpg"));
                break;
        }

        File.WriteAllLines(kct, lines);
        // Taken after the damage is written, so it holds the state that check has to leave alone,
        // content included.
        var before = Directory.GetFiles(folder, "*", SearchOption.AllDirectories).ToDictionary(f => f, File.ReadAllBytes);

        // Losses count as a failure: the findings go to standard output and the one-line verdict
        // to standard error.
        Assert.Equal(1, Run("check", folder));
        Assert.Contains(said, _out.ToString(), StringComparison.Ordinal);
        Assert.Contains("opening would lose something", _err.ToString(), StringComparison.Ordinal);
        Assert.Equal(before.Keys.Order(StringComparer.Ordinal), Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal));
        Assert.All(before, f => Assert.Equal(f.Value, File.ReadAllBytes(f.Key)));
    }

    [Fact]
    public void Check_of_a_whole_tree_says_nothing_is_lost_and_a_file_that_cannot_be_opened_says_where()
    {
        Assert.Equal(0, Run("check", Tree));
        // The exact text matters for scripts: the counts first, then a line that nothing is lost,
        // with exit code 0 and an empty standard error.
        Assert.Equal("Smith family: 8 persons and 3 unions read\nnothing would be lost\n", _out.ToString().ReplaceLineEndings("\n"));
        Assert.Empty(_err.ToString());

        Directory.CreateDirectory(In("Bad"));
        File.WriteAllText(In("Bad/node.kct"), "2\t0\t1\n" + File.ReadAllLines(Path.Combine(StoredTree, UserDataScript.NodeFile))[1] + "\nshort line\n");
        Assert.Equal(1, Run("check", In("Bad")));
        Assert.Contains("Bad cannot be opened: line 3: A person line of the tree file is too short.", _err.ToString(), StringComparison.Ordinal);
    }
}
