using Avalonia.Controls;
using Avalonia.Platform.Storage;
using KinChart.Platform;

namespace KinChart.Desktop.Hosting;

/// <summary>
/// The desktop's share sheet: the system's save dialog, opened on the documents folder with the file's own name; the
/// copy goes through a temporary file beside the destination and a rename, so a good file there is never half replaced.
/// Where the system has no save dialog, the copy goes straight into the documents folder.
/// </summary>
public sealed class SaveAsShareSheet(TopLevel owner) : IShareSheet
{
    private int _pending;

    public bool IsSharing => _pending > 0;

    public async Task<ShareResult> Share(string file_path)
    {
        if (!File.Exists(file_path))
        {
            return ShareResult.Cancelled;
        }

        _pending++;
        try
        {
            return await Save(file_path, IShareSheet.MimeType(file_path)).ConfigureAwait(true);
        }
        finally
        {
            _pending--;
        }
    }

    private async Task<ShareResult> Save(string filePath, string mimeType)
    {

        var name = Path.GetFileName(filePath);
        var storage = owner.StorageProvider;
        string? destination;
        if (storage.CanSave)
        {
            var extension = Path.GetExtension(name).TrimStart('.');
            var file = await storage.SaveFilePickerAsync(new FilePickerSaveOptions
            {
                SuggestedFileName = name,
                DefaultExtension = extension,
                ShowOverwritePrompt = true,
                SuggestedStartLocation = await storage.TryGetWellKnownFolderAsync(WellKnownFolder.Documents).ConfigureAwait(true),
                FileTypeChoices = [new FilePickerFileType(extension.ToUpperInvariant()) { Patterns = ["*." + extension], MimeTypes = [mimeType] }],
            }).ConfigureAwait(true);
            if (file is null)
            {
                return ShareResult.Cancelled;
            }

            destination = file.TryGetLocalPath();
            if (destination is null)
            {
                // A place with no path of its own (a portal's document): its stream takes the bytes.
                return await CopyToStream(filePath, file).ConfigureAwait(true);
            }
        }
        else
        {
            destination = Path.Combine(DocumentsFolder(), name);
        }

        try
        {
            await Task.Run(() => CopyThroughTemp(filePath, destination)).ConfigureAwait(true);
            return new ShareResult(ShareStatus.Shared, destination);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new ShareResult(ShareStatus.Failed, destination, e.Message);
        }
    }

    /// <summary>Copies beside the destination, flushes and renames over it; a failed copy leaves no file behind.</summary>
    public static void CopyThroughTemp(string source, string destination)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(destination)) ?? ".";
        Directory.CreateDirectory(folder);
        var temp = Path.Combine(folder, "." + Path.GetFileName(destination) + "." + Guid.NewGuid().ToString("N")[..8] + ".part");
        try
        {
            using (var from = File.OpenRead(source))
            using (var to = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
            {
                from.CopyTo(to);
                to.Flush(flushToDisk: true);
            }

            File.Move(temp, destination, overwrite: true);
        }
        catch
        {
            if (File.Exists(temp))
            {
                File.Delete(temp);
            }

            throw;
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
            return new ShareResult(ShareStatus.Failed, file.Name, e.Message);
        }
    }

    /// <summary>$XDG_DOCUMENTS_DIR, else ~/Documents when it exists, else the home folder.</summary>
    private static string DocumentsFolder()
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
