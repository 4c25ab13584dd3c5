/*
 * Drives the desktop share step against real folders under a temporary root: "export" holds the
 * files to share and "elsewhere" takes the copies. Sheet builds a DesktopShareSheet whose save
 * question is a delegate and whose copy runs inline, so no window is needed. The sharing tests
 * call Share, then check its result, the copied text or the listing of "elsewhere", where a
 * leftover part file would show up. The theory looks only at the options the save dialog would be
 * given.
 */
using KinChart.Desktop.Hosting;
using KinChart.Platform;

namespace KinChart.Desktop.Tests;

/// <summary>The desktop's one share step, for archives and pictures: the save dialog's question and the copy.</summary>
public sealed class DesktopShareSheetTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each case gets its own root, and Dispose
    /// removes it with whatever the case left there.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "kinchart-share-" + Guid.NewGuid().ToString("N"));

    public DesktopShareSheetTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "export"));
        Directory.CreateDirectory(Path.Combine(_root, "elsewhere"));
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private string Source(string name, string text)
    {
        var path = Path.Combine(_root, "export", name);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// A null ask leaves the sheet without a save question, which sends the copy to
    /// DocumentsFolder. The worker runs the copy on the caller's thread and returns a finished
    /// task, so a copy that fails throws straight out of the worker call instead of through a
    /// faulted task.
    /// </summary>
    private static DesktopShareSheet Sheet(Func<string, string, Task<string?>>? ask) => new(() => null)
    {
        AskDestination = ask,
        Worker = static copy =>
        {
            copy();
            return Task.CompletedTask;
        },
    };

    /// <summary>
    /// The proposed extension keeps the letter case of the name while the filter pattern is lower
    /// case: "Photo.JPG" gives "JPG" but "*.jpg".
    /// </summary>
    [Theory]
    [InlineData("Smith family.kcz", "application/zip", "*.kcz", "kcz")]
    [InlineData("kc_20250309_070503.png", "image/png", "*.png", "png")]
    [InlineData("Photo.JPG", "image/jpg", "*.jpg", "JPG")]
    [InlineData("photo.jpeg", "image/jpeg", "*.jpeg", "jpeg")]
    [InlineData("kc_20250309_070503.svg", "image/svg+xml", "*.svg", "svg")]
    [InlineData("kc_20250309_070503.pdf", "application/pdf", "*.pdf", "pdf")]
    public void The_dialog_proposes_the_files_own_name_and_its_type_as_the_one_filter(string name, string mime, string pattern, string extension)
    {
        Assert.Equal(mime, IShareSheet.MimeType(name));
        var options = DesktopShareSheet.SaveOptions(name, IShareSheet.MimeType(name), null);

        Assert.Equal(name, options.SuggestedFileName);
        Assert.Equal(extension, options.DefaultExtension);
        Assert.True(options.ShowOverwritePrompt);
        var type = Assert.Single(options.FileTypeChoices!);
        Assert.Contains(pattern, type.Patterns!);
    }

    [Fact]
    public async Task A_share_copies_whole_over_the_old_file_says_where_and_counts_as_sharing_until_the_answer()
    {
        var source = Source("Smith family.kcz", "new archive");
        var destination = Path.Combine(_root, "elsewhere", "Smith family.kcz");
        File.WriteAllText(destination, "old archive");
        // The unanswered task holds the question open, so the test can look at the sheet between
        // the asking and the copy.
        var answer = new TaskCompletionSource<string?>();
        var asked = new List<(string, string)>();
        var sheet = Sheet((name, mime) =>
        {
            asked.Add((name, mime));
            return answer.Task;
        });

        // Not awaited yet: Share has to ask and raise IsSharing before it first yields, or the
        // next two checks fail.
        var share = sheet.Share(source);
        Assert.True(sheet.IsSharing);
        Assert.Equal([("Smith family.kcz", "application/zip")], asked);
        answer.SetResult(destination);

        Assert.Equal(new ShareResult(ShareStatus.Shared, destination), await share);
        Assert.False(sheet.IsSharing);
        Assert.Equal("new archive", File.ReadAllText(destination));
        // The destination is the sole entry, so whatever the copy wrote on its way has been
        // renamed or removed.
        Assert.Equal([destination], Directory.GetFileSystemEntries(Path.Combine(_root, "elsewhere")));
    }

    [Fact]
    public async Task A_cancel_or_a_missing_file_writes_nothing()
    {
        var asked = 0;
        var sheet = Sheet((_, _) =>
        {
            asked++;
            return Task.FromResult<string?>(null);
        });

        // A source that does not exist ends as a cancel before the question, which is why the
        // counter still stands at 0.
        Assert.Equal(ShareResult.Cancelled, await sheet.Share(Path.Combine(_root, "export", "gone.png")));
        Assert.Equal(0, asked);
        Assert.Equal(ShareResult.Cancelled, await sheet.Share(Source("kc_1.png", "picture")));
        Assert.Equal(1, asked);
        Assert.False(sheet.IsSharing);
        Assert.Empty(Directory.GetFileSystemEntries(Path.Combine(_root, "elsewhere")));
    }

    [Fact]
    public async Task A_copy_that_fails_tells_why_and_leaves_no_part_file_nor_a_changed_destination()
    {
        // A folder stands where the copy should go: the rename into place fails after the whole copy was written.
        var blocked = Path.Combine(_root, "elsewhere", "kc_1.png");
        Directory.CreateDirectory(blocked);
        var sheet = Sheet((_, _) => Task.FromResult<string?>(blocked));

        var result = await sheet.Share(Source("kc_1.png", "picture"));

        // The result of a failure still names the destination that was chosen, together with an
        // error text.
        Assert.Equal((ShareStatus.Failed, blocked), (result.Status, result.Destination));
        Assert.False(string.IsNullOrEmpty(result.Error));
        Assert.Equal([blocked], Directory.GetFileSystemEntries(Path.Combine(_root, "elsewhere")));
        Assert.True(Directory.Exists(blocked));
    }

    [Fact]
    public async Task Without_a_save_dialog_the_copy_goes_to_the_documents_folder_beside_what_is_there()
    {
        var documents = Path.Combine(_root, "elsewhere");
        // The name is taken before the share, so the copy must step aside to "Smith family(2).kcz"
        // and leave this text alone. With no question to confirm an overwrite, replacing it would
        // lose the user's file.
        File.WriteAllText(Path.Combine(documents, "Smith family.kcz"), "kept");
        var sheet = Sheet(null);
        sheet.DocumentsFolder = () => documents;

        var result = await sheet.Share(Source("Smith family.kcz", "archive"));

        var copy = Path.Combine(documents, "Smith family(2).kcz");
        Assert.Equal(new ShareResult(ShareStatus.Shared, copy), result);
        Assert.Equal("kept", File.ReadAllText(Path.Combine(documents, "Smith family.kcz")));
        Assert.Equal("archive", File.ReadAllText(copy));
    }
}
