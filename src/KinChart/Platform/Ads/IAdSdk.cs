namespace KinChart.Platform.Ads;

/// <summary>
/// The advertising service as the app uses it: banner views, interstitial and rewarded advertisements, delivery of
/// its events on the frame thread, its start and its consent component.
/// </summary>
public interface IAdSdk
{
    IAdConsent Consent { get; }

    /// <summary>The anchored adaptive banner size for the current orientation at <paramref name="width"/> (or <see cref="AdSize.FullWidth"/>).</summary>
    AdSize AnchoredAdaptiveSize(int width);

    IAdBannerView CreateBanner(string unitId, AdSize size, int x, int y);

    /// <summary>Loads an interstitial; the completion gets the advertisement, or none and the reason.</summary>
    void LoadInterstitial(string unitId, Action<IAdFullScreen?, string?> completion);

    void LoadRewarded(string unitId, Action<IAdFullScreen?, string?> completion);

    /// <summary>Asks that every event and completion of the service be delivered on the frame thread.</summary>
    void DeliverOnFrameThread();

    /// <summary>Starts the service; the completion runs once it is ready.</summary>
    void Start(Action completion);
}
