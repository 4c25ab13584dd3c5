using Avalonia.Controls;
using Avalonia.Platform.Storage;
using KinChart.Localization;
using KinChart.Platform;

namespace KinChart.Desktop.Hosting;

/// <summary>
/// Sharing on the desktop, for archives and pictures alike: the system save dialog proposes the file's own name in the
/// documents folder with the file's type as its filter, and the file is copied there through a temporary file beside
/// its place and a rename, so a half copy never stands under its name. Without a save dialog the copy goes into the
/// documents folder under a name nothing there has yet.
/// </summary>
public sealed class DesktopShareSheet(Func<TopLevel?> top) : IShareSheet
{
    private int _pending;

    public bool IsSharing => _pending > 0;

    /// <summary>Answers in the save dialog's place (tests): the path for a file of this name and type, null to cancel.</summary>
    public Func<string, string, Task<string?>>? AskDestination { get; set; }

    /// <summary>Runs the copy off the interface thread (a poster is large); tests may run it at once.</summary>
    public Func<Action, Task> Worker { get; set; } = static work => Task.Run(work);

    /// <summary>Where the copy goes when the desktop has no save dialog.</summary>
    public Func<string> DocumentsFolder { get; set; } = DefaultDocumentsFolder;

    public async Task<ShareResult> Share(string file_path)
    {
        if (!File.Exists(file_path))
        {
            return ShareResult.Cancelled;
        }

        // Counted before the first wait: the export folder must stay from the moment a share begins.
        _pending++;
        try
        {
            return await ShareAsync(file_path).ConfigureAwait(true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            // The dialog itself failed (a broken desktop service): told like a failed copy, never thrown at the caller.
            Log.Info("Share failed: " + e.Message);
            return new ShareResult(ShareStatus.Failed, Error: e.Message);
        }
        finally
        {
            _pending--;
        }
    }

    private static FilePickerFileType TypeOf(string mime) => mime switch
    {
        "image/png" => FilePickerFileTypes.ImagePng,
        "image/jpg" or "image/jpeg" => FilePickerFileTypes.ImageJpg,
        "application/pdf" => FilePickerFileTypes.Pdf,
        "image/svg+xml" => new FilePickerFileType("SVG") { Patterns = ["*.svg"], MimeTypes = [mime] },
        _ => new FilePickerFileType(LocalizeText.GetText("AppName")) { Patterns = ["*" + Storage.UserDataScript.ArchiveExtension], MimeTypes = [mime] },
    };

    /// <summary>The dialog's question for a file: its own name, its type as the one filter, the documents folder.</summary>
    internal static FilePickerSaveOptions SaveOptions(string name, string mime, IStorageFolder? start)
    {
        var type = Path.GetExtension(name).ToLowerInvariant() switch
        {
            ".ged" => new FilePickerFileType("GEDCOM") { Patterns = ["*.ged"] },
            ".gdz" => new FilePickerFileType("GEDZIP") { Patterns = ["*.gdz"], MimeTypes = [mime] },
            _ => TypeOf(mime),
        };
        return new FilePickerSaveOptions
        {
            SuggestedFileName = name,
            SuggestedStartLocation = start,
            FileTypeChoices = [type],
            DefaultExtension = Path.GetExtension(name).TrimStart('.'),
            ShowOverwritePrompt = true,
        };
    }

    /// <summary>Copies <paramref name="source"/> to <paramref name="destination"/>, replacing it only once the copy is whole.</summary>
    public static void CopyInto(string source, string destination)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(destination))!;
        Directory.CreateDirectory(folder);
        var temp = Path.Combine(folder, "." + Path.GetFileName(destination) + "." + Guid.NewGuid().ToString("N")[..8] + ".part");
        try
        {
            using (var input = File.OpenRead(source))
            using (var output = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16))
            {
                input.CopyTo(output);
                output.Flush(flushToDisk: true);
            }

            File.Move(temp, destination, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp))
            {
                File.Delete(temp);
            }
        }
    }

    private async Task<ShareResult> ShareAsync(string path)
    {
        var name = Path.GetFileName(path);
        var mime = IShareSheet.MimeType(path);
        if (AskDestination is { } ask)
        {
            return await ask(name, mime).ConfigureAwait(true) is { } chosen ? await CopyTo(path, chosen).ConfigureAwait(true) : ShareResult.Cancelled;
        }

        if (top() is not { StorageProvider: { CanSave: true } storage })
        {
            Log.Info("Share: no save dialog on this desktop, the copy goes to the documents folder.");
            return await CopyTo(path, FreeName(DocumentsFolder(), name)).ConfigureAwait(true);
        }

        var start = await storage.TryGetWellKnownFolderAsync(WellKnownFolder.Documents).ConfigureAwait(true);
        var file = await storage.SaveFilePickerAsync(SaveOptions(name, mime, start)).ConfigureAwait(true);
        if (file is null)
        {
            return ShareResult.Cancelled;
        }

        // A place with no path of its own (a portal's document) takes the bytes through its stream.
        return file.TryGetLocalPath() is { } local ? await CopyTo(path, local).ConfigureAwait(true) : await CopyToStream(path, file).ConfigureAwait(true);
    }

    private async Task<ShareResult> CopyTo(string source, string destination)
    {
        try
        {
            await Worker(() => CopyInto(source, destination)).ConfigureAwait(true);
            return new ShareResult(ShareStatus.Shared, destination);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info("Share failed: " + e.Message);
            return new ShareResult(ShareStatus.Failed, destination, e.Message);
        }
    }

    private static async Task<ShareResult> CopyToStream(string source, IStorageFile file)
    {
        try
        {
            await using var to = await file.OpenWriteAsync().ConfigureAwait(true);
            await using var from = File.OpenRead(source);
            await from.CopyToAsync(to).ConfigureAwait(true);
            return new ShareResult(ShareStatus.Shared, file.Name);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info("Share failed: " + e.Message);
            return new ShareResult(ShareStatus.Failed, file.Name, e.Message);
        }
    }

    /// <summary>The name in <paramref name="folder"/>, or with "(2)", "(3)" and so on: nobody asked to replace a file there.</summary>
    private static string FreeName(string folder, string name)
    {
        var target = Path.Combine(folder, name);
        for (var n = 2; File.Exists(target) || Directory.Exists(target); n++)
        {
            target = Path.Combine(folder, $"{Path.GetFileNameWithoutExtension(name)}({n}){Path.GetExtension(name)}");
        }

        return target;
    }

    /// <summary>$XDG_DOCUMENTS_DIR, else ~/Documents when it exists, else the home folder.</summary>
    private static string DefaultDocumentsFolder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DOCUMENTS_DIR");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
        {
            return xdg;
        }

        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var documents = Path.Combine(home, "Documents");
        return Directory.Exists(documents) ? documents : home;
    }
}
