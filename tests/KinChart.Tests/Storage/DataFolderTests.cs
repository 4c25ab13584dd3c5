using KinChart.FamilyTree;
using KinChart.Storage;
using KinChart.Tests.FamilyTree;

namespace KinChart.Tests.Storage;

/// <summary>A throw-away persistent data folder; storage is pointed at it for the test and away again after.</summary>
internal sealed class DataFolderFixture : IDisposable
{
    public DataFolderFixture()
    {
        Root = Path.Combine(Path.GetTempPath(), "kinchart-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        UserDataScript.Configure(Root);

        // New trees are named in the interface language.
        KinChart.Localization.LocalizeText.SetLanguage("en");
    }

    public string Root { get; }

    public string Base => UserDataScript.BasePath;

    public void Dispose()
    {
        UserDataScript.Disconnect();
        Directory.Delete(Root, recursive: true);
    }
}

[Collection(nameof(TreeCollection))]
public sealed class DataFolderTests
{
    [Fact]
    public void New_folder_names_are_cleaned_and_made_unique()
    {
        using var d = new DataFolderFixture();
        Assert.Equal(61, Enumerable.Range(0, 128).Count(c => UserDataScript.IsReplaced((char)c)));
        Assert.Equal("a_b_c_d (e)-_é", UserDataScript.CleanName("a/b:c.d (e)-_é"));

        var first = UserDataScript.Create(null, "Family", auto_load: false)!;
        var second = UserDataScript.Create(null, "Family", auto_load: false)!;
        var third = UserDataScript.Create(null, "Family", auto_load: false)!;
        Assert.Equal(["Family", "Family(2)", "Family(3)"], [first.Name, second.Name, third.Name]);

        second.Name = "Family";
        Assert.Equal("Family(4)", second.Name);
        third.Name = "x.y";
        Assert.Equal("x_y", third.Name);
        Assert.True(Directory.Exists(Path.Combine(d.Base, "x_y")));
    }

    [Theory]
    [InlineData("a/b:c", "a_b_c", "a_b_c(2)")]
    [InlineData("../x", "___x", "___x(2)")]
    [InlineData("ROOT/abs", null, null)]
    [InlineData("..", "__", "__(2)")]
    [InlineData(".", "_", "_(2)")]
    [InlineData("", "Tree", UserDataScript.FallbackName)]
    [InlineData("a\\b", "a_b", "a_b(2)")]
    [InlineData("Fam.2024", "Fam_2024", "Fam_2024(2)")]
    public void A_tree_named_with_path_signs_stays_inside_the_base_folder_and_in_the_list(string name, string? renamed, string? created)
    {
        using var d = new DataFolderFixture();
        name = name.Replace("ROOT", d.Root, StringComparison.Ordinal);
        var tree = UserDataScript.Create(null, "Tree", auto_load: false)!;
        tree.Name = name;
        var made = UserDataScript.Create(null, name, auto_load: false)!;

        foreach (var (data, expected) in new[] { (tree, renamed), (made, created) })
        {
            Assert.Equal(d.Base, Path.GetDirectoryName(data.PathDir));
            Assert.True(Directory.Exists(data.PathDir));
            if (expected is not null)
            {
                Assert.Equal(expected, data.Name);
            }
        }

        Assert.Equal([d.Base], Directory.GetDirectories(d.Root));
        UserDataScript.Configure(d.Root);
        Assert.Equal(new[] { tree.Name, made.Name }.Order(), UserDataScript.DataList.Select(e => e.Name).Order());
    }

    [Theory]
    [InlineData(null, "0123456789abcdef", true, "0123456789abcdef", null)]
    [InlineData("0123456789abcdef-tmp", null, true, "0123456789abcdef-tmp", null)]
    [InlineData("0123456789abcdef-tmp", "short", true, "0123456789abcdef-tmp", null)]
    [InlineData("partial", "0123456789abcdef", true, "0123456789abcdef", "partial")]
    [InlineData(null, "exactly 15 byte", false, "exactly 15 byte", null)]
    [InlineData(null, null, false, null, null)]
    public void Validate_recovers_left_over_files(string? tmp, string? kct, bool valid, string? kctAfter, string? tmpAfter)
    {
        using var d = new DataFolderFixture();
        var dir = Path.Combine(d.Root, "t");
        Directory.CreateDirectory(dir);
        if (tmp is not null)
        {
            File.WriteAllText(Path.Combine(dir, UserDataScript.NodeFileTemp), tmp);
        }

        if (kct is not null)
        {
            File.WriteAllText(Path.Combine(dir, UserDataScript.NodeFile), kct);
        }

        Assert.Equal(valid, UserDataScript.Validate(dir));
        Assert.Equal(kctAfter, Read(UserDataScript.NodeFile));
        Assert.Equal(tmpAfter, Read(UserDataScript.NodeFileTemp));

        string? Read(string name) => File.Exists(Path.Combine(dir, name)) ? File.ReadAllText(Path.Combine(dir, name)) : null;
    }

    [Fact]
    public void Deleting_stays_inside_the_base_folder_component_by_component()
    {
        using var d = new DataFolderFixture();
        var inside = UserDataScript.Create(null, "Tree", auto_load: false)!;
        var lookalike = d.Base + "-other";
        Directory.CreateDirectory(lookalike);

        Assert.False(UserDataScript.DeleteDirectory(d.Base));
        Assert.False(UserDataScript.DeleteDirectory(lookalike));
        Assert.False(UserDataScript.DeleteDirectory(Path.Combine(d.Base, "..")));
        Assert.True(Directory.Exists(lookalike));

        inside.Delete();
        Assert.False(Directory.Exists(inside.PathDir));
        Assert.Empty(UserDataScript.DataList);
    }

    [Fact]
    public void A_saved_tree_reopens_as_it_was_and_saving_never_leaves_a_half_file()
    {
        using var d = new DataFolderFixture();
        using var c = new ControllerFixture();
        c.Manager.OpenFirstTree();
        var data = UserDataScript.LoadedData!;
        Assert.Equal("Family tree", data.Name);
        var me = NodePersonScript.list[0];
        me.Info.Name.Set("Sato", "Hana", "さとう", "はな");
        var spouse = ControllerFixture.Person(1);
        var child = ControllerFixture.Person(2);
        ControllerFixture.Union(me, spouse, child);
        c.Manager.SelectedNode = child;
        c.Manager.SaveUserData();
        Assert.False(File.Exists(data.NodeFileTempPath));
        var saved = File.ReadAllBytes(data.NodeFilePath);
        Assert.Equal([0xEF, 0xBB, 0xBF], saved[..3]);

        // A temporary file that cannot be written (here a folder in its way) keeps the good file; nothing is thrown.
        Directory.CreateDirectory(data.NodeFileTempPath);
        c.Manager.SelectedNode = me;
        c.Manager.SaveUserData();
        Directory.Delete(data.NodeFileTempPath);
        Assert.Equal(saved, File.ReadAllBytes(data.NodeFilePath));

        UserDataScript.Configure(d.Root);
        Assert.True(c.Manager.LoadUserData(UserDataScript.DataList[0]));
        Assert.Equal(child.Guid, c.Manager.SelectedNode!.Guid);
        Assert.Equal(3, NodePersonScript.list.Count);
        Assert.Equal("はな", NodePersonScript.list.Single(p => p.Info.Name.Given == "Hana").Info.Name.GivenKana);
        Assert.True(Directory.Exists(Path.Combine(UserDataScript.LoadedData!.PathDir, UserDataScript.FaceDir)));
    }

    [Fact]
    public void A_damaged_tree_file_is_refused_and_left_as_it_is()
    {
        using var d = new DataFolderFixture();
        using var c = new ControllerFixture();
        var data = UserDataScript.Create(null, "Broken", auto_load: false)!;
        const string damaged = "x\t0\t0\nnot a tree file at all\n";
        File.WriteAllText(data.NodeFilePath, damaged);
        Assert.False(c.Manager.LoadUserData(data));
        Assert.Null(UserDataScript.LoadedData);
        Assert.Equal(damaged, File.ReadAllText(data.NodeFilePath));
    }

    [Fact]
    public void Only_one_copy_holds_the_lock()
    {
        using var d = new DataFolderFixture();
        using var held = InstanceLock.TryAcquire(d.Root);
        Assert.NotNull(held);
        Assert.Null(InstanceLock.TryAcquire(d.Root));
    }

    [Fact]
    public void A_new_tree_without_a_name_still_lands_inside_the_base_folder()
    {
        using var d = new DataFolderFixture();
        var data = UserDataScript.Create(null, string.Empty, auto_load: false)!;
        Assert.Equal(d.Base, Path.GetDirectoryName(data.PathDir));
        Assert.Equal(UserDataScript.FallbackName, data.Name);
    }
}
