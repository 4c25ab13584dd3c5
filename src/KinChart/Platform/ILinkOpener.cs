namespace KinChart.Platform;

/// <summary>Opens a web address or a local page in the system browser.</summary>
public interface ILinkOpener
{
    void Open(Uri address);
}
