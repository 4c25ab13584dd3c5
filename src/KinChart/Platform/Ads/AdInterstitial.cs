namespace KinChart.Platform.Ads;

/// <summary>A full-screen advertisement; its close action runs when the user closed it, never when it failed to present.</summary>
public sealed class AdInterstitial : FullScreenAd
{
    public AdInterstitial(IAdSdk sdk)
        : base(sdk)
    {
    }

    public IAdFullScreen? interstitial => Held;

    /// <summary>Shows the advertisement when one is loaded; otherwise nothing, and <paramref name="on_close"/> never runs.</summary>
    public void Show(Action? on_close)
    {
        if (!IsLoaded)
        {
            return;
        }

        OnClose = on_close;
        Present(null);
    }

    protected override void Load(Action<IAdFullScreen?, string?> completion) => Sdk.LoadInterstitial(UnitId, completion);
}
