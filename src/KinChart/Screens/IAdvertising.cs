namespace KinChart.Screens;

/// <summary>The full-screen advertisements, as the person menu sees them.</summary>
public interface IAdvertising
{
    bool IsRewardedLoaded { get; }

    bool IsInterstitialLoaded { get; }

    void RequestRewarded();

    void RequestInterstitial();

    /// <summary>Shows the rewarded advertisement; <paramref name="earned"/> runs when the user earned the reward.</summary>
    void ShowRewarded(Action earned);

    /// <summary>Shows the interstitial; <paramref name="closed"/> runs when the user closed it.</summary>
    void ShowInterstitial(Action closed);
}

/// <summary>No advertisement is ever loaded: additions run at once, and the requests go nowhere.</summary>
public sealed class NoAdvertising : IAdvertising
{
    public bool IsRewardedLoaded => false;

    public bool IsInterstitialLoaded => false;

    public void RequestRewarded()
    {
    }

    public void RequestInterstitial()
    {
    }

    public void ShowRewarded(Action earned)
    {
    }

    public void ShowInterstitial(Action closed)
    {
    }
}
