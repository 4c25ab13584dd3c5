namespace KinChart.Platform;

/// <summary>The gallery: asks the user for a picture (on the desktop: the system's open dialog for pictures).</summary>
public interface IPhotoPicker
{
    /// <summary>The chosen picture's path, or none when the user chose nothing.</summary>
    Task<string?> LoadPhoto();
}
