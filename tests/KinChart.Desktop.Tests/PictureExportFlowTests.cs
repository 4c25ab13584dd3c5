/*
 * Drives one picture export from start to end in a headless window: open a tree, open the capture
 * view, capture a small picture, save a copy, close. The export screen and the share sheet get a
 * worker that runs inline, and the sheet's destination prompt is replaced by one that records the
 * request and answers with a path in the test's own folder. These have to be in place before the
 * first press, so they are set right after the tree opens.
 */
using Avalonia.Headless.XUnit;
using KinChart.Localization;
using KinChart.Storage;

using static KinChart.Desktop.Tests.WindowDriver;

namespace KinChart.Desktop.Tests;

/// <summary>The picture export in the real window: the toolbar button, the capture, and "Save as…" through the window's share sheet.</summary>
public sealed class PictureExportFlowTests
{
    /// <summary>
    /// Runs the work on the calling thread and hands back a finished task, so nothing continues in
    /// the background; an exception from the work goes straight to the caller instead of into the
    /// task.
    /// </summary>
    private static Task Now(Action work)
    {
        work();
        return Task.CompletedTask;
    }

    [AvaloniaFact]
    public void The_toolbar_button_opens_the_capture_view_and_save_as_copies_the_picture_through_the_one_share_sheet()
    {
        using var data = new TestDataFolder("kinchart-picture-flow", "data", "cache");
        var root = data.Root;
        var elsewhere = Path.Combine(root, "elsewhere");
        Directory.CreateDirectory(elsewhere);
        LocalizeText.SetLanguage("en");
        using var test = new TestWindow();
        var (host, window) = (test.Host, test.Window);
        OpenFirstTree(window);
        var shot = host.Screens.Screenshot;
        shot.Worker = Now;
        var sheet = window.ShareSheet!;
        Assert.Same(sheet, host.Screens.Filer.ShareSheet);
        sheet.Worker = Now;
        var asked = new List<(string Name, string Mime)>();
        sheet.AskDestination = (name, mime) =>
        {
            asked.Add((name, mime));
            return Task.FromResult<string?>(Path.Combine(elsewhere, name));
        };

        Press(window.PictureButton);
        Frames(window, 2);
        Assert.True(window.Screenshot.IsVisible);
        Assert.True(window.Screenshot.CaptureRoot.IsVisible);

        window.Screenshot.Small.IsChecked = true;
        Press(window.Screenshot.Capture);
        // The limit keeps a capture that never finishes from hanging the run. Reaching it does not
        // fail by itself; the checks after the loop decide.
        for (var i = 0; i < 600 && shot.IsWorking; i++)
        {
            Frames(window, 1);
        }

        Frames(window, 1);
        Assert.True(window.Screenshot.ExportRoot.IsVisible);
        Assert.True(window.Screenshot.Share.IsEnabled);
        Assert.Equal("Save as…", window.Screenshot.Share.Content);

        Press(window.Screenshot.Share);
        Avalonia.Threading.Dispatcher.UIThread.RunJobs();
        Frames(window, 2);
        var name = Path.GetFileName(shot.ExportFilePath);
        // Comparing the entire list also proves that the prompt came exactly once.
        Assert.Equal([(name, "image/png")], asked);
        var copy = Path.Combine(elsewhere, name);
        Assert.Equal(File.ReadAllBytes(shot.ExportFilePath), File.ReadAllBytes(copy));
        Assert.False(sheet.IsSharing);
        Assert.Contains(copy, shot.StatusText, StringComparison.Ordinal);

        // Closing takes the picture out of the export folder; the copy stays where it went.
        Press(window.Screenshot.Close);
        Frames(window, 2);
        Assert.False(window.Screenshot.IsVisible);
        Assert.Empty(Directory.GetFileSystemEntries(UserDataScript.ExportPath));
        Assert.True(File.Exists(copy));
    }
}
