/*
 * Checks what opening the data folder reports in three situations: the system refuses the folder
 * or its lock file, the folder opens, or another start already holds the lock. Each test works
 * below its own temporary directory and reads the result from the object that DataFolderStart.Open
 * returns. Refusals are provoked with real file system obstacles, and they must not be mistaken
 * for a second running copy.
 */
using KinChart.Localization;
using KinChart.Platform;
using KinChart.Tests.FamilyTree;

namespace KinChart.Tests.Platform;

// The texts follow the process-wide language, which the tree tests change.
[Collection(nameof(TreeCollection))]
public sealed class DataFolderStartTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kinchart-start-").FullName;

    public DataFolderStartTests() => LocalizeText.SetLanguage("en");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData("a folder under a regular file", "file/x/kinchart", "file/x/kinchart")]
    [InlineData("a lock file that is a folder", "data", "data/kcd.lock")]
    public void A_data_folder_the_system_refuses_becomes_a_message_naming_it_and_the_reason(string what, string folder, string named)
    {
        // Two obstacles: a regular file where a parent folder is needed, and a folder where the
        // lock file should be. The first blames the data folder, the second the lock path inside
        // it.
        File.WriteAllText(Path.Combine(_dir, "file"), "not a folder");
        Directory.CreateDirectory(Path.Combine(_dir, "data", "kcd.lock"));

        var start = DataFolderStart.Open(Path.Combine(_dir, folder));

        Assert.True(start.Failed, what);
        Assert.False(start.AlreadyRunning);
        Assert.Null(start.Lock);
        Assert.Equal(Path.Combine(_dir, named), start.FailedPath);
        Assert.NotEmpty(start.Reason);
        Assert.Equal($"{Path.Combine(_dir, named)}\n{start.Reason}", start.Detail);
        Assert.Equal("KinChart cannot use its data folder.", DataFolderStart.Heading);
        Assert.StartsWith("Make sure this folder can be created", DataFolderStart.Hint, StringComparison.Ordinal);
    }

    [Fact]
    public void A_lock_file_the_system_cannot_open_is_no_sign_of_another_copy()
    {
        // The folder just fits the system's longest path; the lock file inside it does not.
        var folder = _dir;
        // Each step adds 201 characters, a separator and a name of 200. Stopping here leaves at
        // most 200 for the last name, which keeps it within the usual limit of 255 for one name.
        while (folder.Length < 4088 - 201)
        {
            folder = Path.Combine(folder, new string('d', 200));
        }

        // Fills the path to exactly 4088 characters. "/kcd.lock" adds 9 and makes 4097, beyond the
        // 4095 that Linux allows.
        folder = Path.Combine(folder, new string('e', 4088 - folder.Length - 1));
        var start = DataFolderStart.Open(folder);
        Assert.True(Directory.Exists(folder));
        Assert.True(start.Failed);
        Assert.False(start.AlreadyRunning);
        Assert.Equal(Path.Combine(folder, "kcd.lock"), start.FailedPath);
    }

    [Fact]
    public void A_folder_that_opens_gives_the_lock_and_a_second_start_finds_it_held()
    {
        var folder = Path.Combine(_dir, "new", "kinchart");
        var first = DataFolderStart.Open(folder);
        // Holds the lock during the second start and releases it before Dispose deletes the
        // directory.
        using var held = first.Lock;
        Assert.NotNull(held);
        Assert.False(first.Failed);

        var second = DataFolderStart.Open(folder);
        Assert.True(second.AlreadyRunning);
        Assert.False(second.Failed);
        Assert.Null(second.Lock);
    }
}
