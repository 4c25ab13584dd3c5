using KinChart.Screens;

namespace KinChart.Platform.Ads;

/// <summary>The interstitial and the rewarded advertisement of one screen, as the person menu and the picture export see them.</summary>
public sealed class Advertisements : IAdvertising
{
    public Advertisements(IAdSdk sdk)
    {
        Interstitial = new AdInterstitial(sdk);
        Reward = new AdReward(sdk);
    }

    public AdInterstitial Interstitial { get; }

    public AdReward Reward { get; }

    public bool IsRewardedLoaded => Reward.IsLoaded;

    public bool IsInterstitialLoaded => Interstitial.IsLoaded;

    public void RequestRewarded() => Reward.Request();

    public void RequestInterstitial() => Interstitial.Request();

    public void ShowRewarded(Action earned) => Reward.Show(earned, null);

    public void ShowInterstitial(Action closed) => Interstitial.Show(closed);
}
