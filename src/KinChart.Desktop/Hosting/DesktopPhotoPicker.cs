using Avalonia.Controls;
using Avalonia.Platform.Storage;
using KinChart.Localization;
using KinChart.Platform;

namespace KinChart.Desktop.Hosting;

/// <summary>The gallery on the desktop: the system's open dialog, showing the picture formats Skia reads.</summary>
public sealed class DesktopPhotoPicker : IPhotoPicker
{
    /// <summary>The formats offered; GIF gives its first frame.</summary>
    public static readonly string[] Patterns = ["*.jpg", "*.jpeg", "*.png", "*.webp", "*.bmp", "*.gif"];

    private readonly Func<TopLevel?> _top;

    public DesktopPhotoPicker(Func<TopLevel?> top) => _top = top;

    /// <summary>Whether a file's extension is one of the offered formats, in any case.</summary>
    public static bool IsPicture(string path) =>
        Patterns.Any(p => path.EndsWith(p[1..], StringComparison.OrdinalIgnoreCase));

    public async Task<string?> LoadPhoto()
    {
        if (_top()?.StorageProvider is not { CanOpen: true } storage)
        {
            Log.Info("Photo: no open dialog on this desktop.");
            return null;
        }

        var files = await storage.OpenFilePickerAsync(new FilePickerOpenOptions
        {
            AllowMultiple = false,
            Title = LocalizeText.GetText("FacePhoto"),
            FileTypeFilter =
            [
                new FilePickerFileType(LocalizeText.GetText("FacePictureFiles"))
                {
                    Patterns = Patterns,
                    MimeTypes = ["image/jpeg", "image/png", "image/webp", "image/bmp", "image/gif"],
                },
            ],
        });
        return files.Count > 0 ? files[0].TryGetLocalPath() : null;
    }
}
