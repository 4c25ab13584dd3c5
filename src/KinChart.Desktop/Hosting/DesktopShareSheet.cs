using Avalonia.Controls;
using Avalonia.Platform.Storage;
using KinChart.Localization;
using KinChart.Platform;

namespace KinChart.Desktop.Hosting;

/// <summary>
/// Sharing on the desktop: the system save dialog proposes the file's own name in the documents folder, and the file
/// is copied there through a temporary file beside its place and a rename, so a half copy never stands under its name.
/// </summary>
public sealed class DesktopShareSheet : IShareSheet
{
    private readonly Func<TopLevel?> _top;
    private int _pending;

    public DesktopShareSheet(Func<TopLevel?> top)
    {
        _top = top;
        AskDestination = AskWithDialog;
    }

    public bool IsSharing => _pending > 0;

    /// <summary>Where the user wants a file of this name and type to go; null when the dialog was cancelled.</summary>
    public Func<string, string, Task<string?>> AskDestination { get; set; }

    /// <summary>The last share's copy, for whoever waits on it.</summary>
    public Task Last { get; private set; } = Task.CompletedTask;

    public Task<ShareResult> Share(string file_path)
    {
        if (!File.Exists(file_path))
        {
            return Task.FromResult(ShareResult.Cancelled);
        }

        var share = ShareAsync(file_path);
        Last = share;
        return share;
    }

    /// <summary>Copies <paramref name="source"/> to <paramref name="destination"/>, replacing it only once the copy is whole.</summary>
    public static void CopyInto(string source, string destination)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(destination))!;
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
        _pending++;
        try
        {
            if (await AskDestination(Path.GetFileName(path), IShareSheet.MimeType(path)) is not { } destination)
            {
                return ShareResult.Cancelled;
            }

            CopyInto(path, destination);
            return new ShareResult(ShareStatus.Shared, destination);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info("Share failed: " + e.Message);
            return new ShareResult(ShareStatus.Failed, Error: e.Message);
        }
        finally
        {
            _pending--;
        }
    }

    private async Task<string?> AskWithDialog(string name, string mime)
    {
        if (_top() is not { StorageProvider: { CanSave: true } storage })
        {
            Log.Info("Share: no save dialog on this desktop.");
            return null;
        }

        var (type, extension) = mime switch
        {
            "image/png" => (FilePickerFileTypes.ImagePng, "png"),
            "image/jpg" or "image/jpeg" => (FilePickerFileTypes.ImageJpg, Path.GetExtension(name).TrimStart('.')),
            _ => (new FilePickerFileType(LocalizeText.GetText("AppName")) { Patterns = ["*.kcz"], MimeTypes = [mime] }, "kcz"),
        };
        var file = await storage.SaveFilePickerAsync(new FilePickerSaveOptions
        {
            SuggestedFileName = name,
            SuggestedStartLocation = await storage.TryGetWellKnownFolderAsync(WellKnownFolder.Documents),
            FileTypeChoices = [type],
            DefaultExtension = extension,
            ShowOverwritePrompt = true,
        });
        return file?.TryGetLocalPath();
    }
}
