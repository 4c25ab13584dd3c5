using Avalonia.Controls;
using Avalonia.Input;
using Avalonia.Platform.Storage;
using Avalonia.Threading;
using KinChart.Localization;
using KinChart.Platform;
using KinChart.Screens;
using KinChart.Storage;

namespace KinChart.Desktop.Hosting;

/// <summary>
/// The desktop's ways in for tree archives: the open dialog behind the import button, archives dropped onto the window,
/// and the inbox, into which the command line and a second start of the app put archives; a watch on the inbox tells
/// this copy to look at once. Archives go out through the window's one share sheet.
/// </summary>
public sealed class DesktopArchives : IDisposable
{
    private readonly AppScreens _screens;
    private readonly Window _window;
    private FileSystemWatcher? _watcher;

    public DesktopArchives(Window window, AppScreens screens)
    {
        ArgumentNullException.ThrowIfNull(window);
        ArgumentNullException.ThrowIfNull(screens);
        _window = window;
        _screens = screens;
        PickArchive = PickWithDialog;
        screens.Filer.PickArchive = () => PickArchive();
        DragDrop.SetAllowDrop(window, true);
        window.AddHandler(DragDrop.DragOverEvent, OnDragOver);
        window.AddHandler(DragDrop.DropEvent, OnDrop);
    }

    /// <summary>Asks for an archive to import; the test answers it itself.</summary>
    public Func<Task<string?>> PickArchive { get; set; }

    /// <summary>Whether a file is an archive or GEDCOM file to take in, by its extension in any case.</summary>
    public static bool IsArchive(string path) => UserDataScript.IsImportable(path);

    /// <summary>Puts the archives among <paramref name="paths"/> into the inbox; how many went in.</summary>
    public static int PutInInbox(IEnumerable<string> paths)
    {
        ArgumentNullException.ThrowIfNull(paths);
        var count = 0;
        foreach (var path in paths)
        {
            if (IsArchive(path) && File.Exists(path) && UserDataScript.PutInInbox(Path.GetFullPath(path)))
            {
                count++;
            }
            else
            {
                Log.Info("Not taken in: " + path);
            }
        }

        return count;
    }

    /// <summary>Watches the inbox, so archives put there by a second start are offered at once.</summary>
    public void WatchInbox()
    {
        try
        {
            Directory.CreateDirectory(UserDataScript.InboxPath);
            _watcher = new FileSystemWatcher(UserDataScript.InboxPath) { EnableRaisingEvents = true };
            _watcher.Created += (_, _) => Dispatcher.UIThread.Post(ScanNow);
            _watcher.Renamed += (_, _) => Dispatcher.UIThread.Post(ScanNow);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Info("The inbox is not watched: " + e.Message);
        }
    }

    /// <summary>Looks into the inbox now and brings the window forward for what arrived.</summary>
    public void ScanNow()
    {
        _screens.Manager.Import_iOS_Android();
        if (_screens.Manager.import_flag)
        {
            _window.Activate();
        }
    }

    public void Dispose() => _watcher?.Dispose();

    private static void OnDragOver(object? sender, DragEventArgs e)
    {
        e.DragEffects = Archives(e) is { Length: > 0 } ? DragDropEffects.Copy : DragDropEffects.None;
        e.Handled = true;
    }

    private void OnDrop(object? sender, DragEventArgs e)
    {
        if (PutInInbox(Archives(e)) > 0)
        {
            ScanNow();
        }

        e.Handled = true;
    }

    private static string[] Archives(DragEventArgs e) =>
        (e.DataTransfer.TryGetFiles() ?? []).Select(f => f.TryGetLocalPath()).OfType<string>().Where(IsArchive).ToArray();

    /// <summary>The open dialog's patterns: the extensions in lower and upper case, since some desktops match them exactly.</summary>
    private static readonly string[] ImportPatterns =
        [.. UserDataScript.ImportExtensions.SelectMany(e => new[] { "*" + e, "*" + e.ToUpperInvariant() })];

    private async Task<string?> PickWithDialog()
    {
        if (!_window.StorageProvider.CanOpen)
        {
            Log.Info("Import: no open dialog on this desktop.");
            return null;
        }

        var files = await _window.StorageProvider.OpenFilePickerAsync(new FilePickerOpenOptions
        {
            AllowMultiple = false,
            Title = LocalizeText.GetText("FileImportButton"),
            FileTypeFilter = [new FilePickerFileType(LocalizeText.GetText("AppName") + ", GEDCOM, GEDZIP") { Patterns = ImportPatterns }],
        });
        return files.Count > 0 ? files[0].TryGetLocalPath() : null;
    }
}
