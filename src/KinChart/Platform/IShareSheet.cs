namespace KinChart.Platform;

/// <summary>Hands a file to the user to send or keep elsewhere (on the desktop: a save dialog).</summary>
public interface IShareSheet
{
    /// <summary>A share has been started and has not ended: the files it reads must stay.</summary>
    bool IsSharing { get; }

    /// <summary>Offers the file; nothing happens when it does not exist.</summary>
    void Share(string file_path);

    /// <summary>The type a file is shared as, from its extension in any case: png, jpg, jpeg, else a zip archive.</summary>
    static string MimeType(string file_path) =>
        Path.GetExtension(file_path).ToLowerInvariant() switch
        {
            ".png" => "image/png",
            ".jpg" => "image/jpg",
            ".jpeg" => "image/jpeg",
            _ => "application/zip",
        };
}
