namespace KinChart.Platform;

/// <summary>Hands a file to the user to send or keep elsewhere (on the desktop: a save dialog).</summary>
public interface IShareSheet
{
    /// <summary>A share has been started and has not ended: the files it reads must stay.</summary>
    bool IsSharing { get; }

    /// <summary>Offers the file as its <see cref="MimeType"/>; a missing file ends cancelled at once.</summary>
    Task<ShareResult> Share(string file_path);

    /// <summary>
    /// The type a file is shared as, from its extension in any case: png, jpg, jpeg, else a zip archive. The picture
    /// export's vector files keep their own types, so a save dialog offers them under their own extension.
    /// </summary>
    static string MimeType(string file_path) =>
        Path.GetExtension(file_path ?? string.Empty).ToLowerInvariant() switch
        {
            ".png" => "image/png",
            ".jpg" => "image/jpg",
            ".jpeg" => "image/jpeg",
            ".svg" => "image/svg+xml",
            ".pdf" => "application/pdf",
            _ => "application/zip",
        };
}

public enum ShareStatus
{
    Shared,
    Cancelled,
    Failed,
}

/// <summary>How a share ended: where the copy went, or why there is none.</summary>
public sealed record ShareResult(ShareStatus Status, string? Destination = null, string? Error = null)
{
    public static readonly ShareResult Cancelled = new(ShareStatus.Cancelled);
}

/// <summary>Where nothing can be shared (tests, a host without dialogs): every share is cancelled.</summary>
public sealed class NoShareSheet : IShareSheet
{
    public bool IsSharing => false;

    public Task<ShareResult> Share(string file_path) => Task.FromResult(ShareResult.Cancelled);
}
