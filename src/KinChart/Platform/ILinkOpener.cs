namespace KinChart.Platform;

/// <summary>Opens a web address or a local page in the system browser.</summary>
public interface ILinkOpener
{
    /// <summary>True once the system took the address; false when nothing could open it (no browser).</summary>
    Task<bool> Open(Uri address);
}
