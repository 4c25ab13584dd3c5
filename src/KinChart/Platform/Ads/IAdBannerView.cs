namespace KinChart.Platform.Ads;

/// <summary>The advertising service's banner object.</summary>
public interface IAdBannerView
{
    event Action? Loaded;

    /// <summary>The load failed; the argument is the service's reason.</summary>
    event Action<string>? LoadFailed;

    /// <summary>The banner's size on screen in density-independent pixels, once it is known.</summary>
    float Width { get; }

    float Height { get; }

    /// <summary>Loads the banner with an empty request.</summary>
    void Load();

    void Show();

    void Hide();

    void Destroy();

    /// <summary>The banner's top-left corner in density-independent pixels from the safe area's.</summary>
    void SetPosition(int x, int y);
}
