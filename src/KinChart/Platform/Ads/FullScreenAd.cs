namespace KinChart.Platform.Ads;

/// <summary>
/// What the interstitial and the rewarded advertisement share: one load at a time, the advertisement held until it
/// was shown (closed or failed to present) and then released, so each is shown at most once.
/// </summary>
public abstract class FullScreenAd
{
    private IAdFullScreen? _ad;
    private bool _loading;
    private bool _presented;

    protected FullScreenAd(IAdSdk sdk) => Sdk = sdk ?? throw new ArgumentNullException(nameof(sdk));

    protected IAdSdk Sdk { get; }

    public string AD_ID_ANDROID { get; init; } = string.Empty;

    public string AD_ID_IOS { get; init; } = string.Empty;

    /// <summary>Runs when the user closed the advertisement shown; forgotten at release.</summary>
    public Action? OnClose { get; protected set; }

    /// <summary>An advertisement is held and can be shown.</summary>
    public bool IsLoaded => _ad is { } ad && !_presented && ad.CanShow();

    protected IAdFullScreen? Held => _ad;

    protected string UnitId => OperatingSystem.IsAndroid() ? AD_ID_ANDROID : AD_ID_IOS;

    /// <summary>Asks for an advertisement unless one is held or on its way.</summary>
    public void Request()
    {
        if (_ad is not null || _loading)
        {
            return;
        }

        _loading = true;
        Load((ad, _) =>
        {
            _loading = false;
            if (ad is null)
            {
                Release();
                return;
            }

            if (_ad is not null)
            {
                ad.Destroy();
                return;
            }

            _ad = ad;
            _presented = false;
            ad.PresentFailed += () =>
            {
                if (ad == _ad)
                {
                    Release();
                }
            };
            ad.Closed += () =>
            {
                if (ad == _ad)
                {
                    var close = OnClose;
                    Release();
                    close?.Invoke();
                }
            };
        });
    }

    /// <summary>Forgets the actions and drops the advertisement; also when the owner goes.</summary>
    public virtual void Release()
    {
        OnClose = null;
        var ad = _ad;
        _ad = null;
        ad?.Destroy();
    }

    protected abstract void Load(Action<IAdFullScreen?, string?> completion);

    /// <summary>Presents the held advertisement once.</summary>
    protected void Present(Action? earned)
    {
        _presented = true;
        _ad!.Show(earned);
    }
}
