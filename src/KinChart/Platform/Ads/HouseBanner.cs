namespace KinChart.Platform.Ads;

/// <summary>A strip with a tip, placed where its banner says.</summary>
public sealed class HouseBanner : IAdBannerView
{
    private readonly HouseAds _ads;
    private readonly AdSize _size;

    internal HouseBanner(HouseAds ads, AdSize size, int x, int y)
    {
        _ads = ads;
        _size = size;
        X = x;
        Y = y;
    }

    public event Action? Loaded;

    public event Action<string>? LoadFailed;

    public bool IsLoaded { get; private set; }

    public bool IsVisible { get; private set; } = true;

    public string TipKey { get; private set; } = string.Empty;

    public int X { get; private set; }

    public int Y { get; private set; }

    /// <summary>A full-width banner follows the window's width.</summary>
    public float Width => _size.Width == AdSize.FullWidth ? _ads.Screen.Width / _ads.Screen.Scaling : _size.Width;

    /// <summary>A narrow window gives an adaptive strip the height of a third line.</summary>
    public float Height => _size.Adaptive && Width < HouseAds.NarrowWidth ? HouseAds.NarrowAdaptiveHeight : _size.Height;

    /// <summary>On screen now.</summary>
    public bool IsOnScreen => IsLoaded && IsVisible;

    public void Load() => _ads.Deliver(() =>
    {
        if (!_ads.Banners.Contains(this))
        {
            LoadFailed?.Invoke("The banner was destroyed.");
            return;
        }

        IsLoaded = true;
        TipKey = _ads.NextTip();
        _ads.RaiseChanged();
        Loaded?.Invoke();
    });

    public void Show()
    {
        if (!IsVisible && IsLoaded)
        {
            // Each showing brings the next tip.
            TipKey = _ads.NextTip();
        }

        IsVisible = true;
        _ads.RaiseChanged();
    }

    public void Hide()
    {
        IsVisible = false;
        _ads.RaiseChanged();
    }

    public void Destroy() => _ads.Remove(this);

    public void SetPosition(int x, int y)
    {
        (X, Y) = (x, y);
        _ads.RaiseChanged();
    }
}
