namespace KinChart.Platform.Ads;

/// <summary>
/// A full-screen card with a tip. The interstitial's can be closed at once; the rewarded one counts down first and
/// earns the reward at zero; closed before that it earns nothing.
/// </summary>
public sealed class HouseCard
{
    private readonly Action _closed;

    internal HouseCard(bool rewarded, string tipKey, Action closed)
    {
        IsRewarded = rewarded;
        TipKey = tipKey;
        SecondsLeft = rewarded ? HouseAds.RewardSeconds : 0;
        _closed = closed;
    }

    public bool IsRewarded { get; }

    public string TipKey { get; }

    /// <summary>Seconds until the reward; 0 once earned, and always for the interstitial.</summary>
    public int SecondsLeft { get; internal set; }

    public bool IsEarned => IsRewarded && SecondsLeft == 0;

    /// <summary>The user closed the card.</summary>
    public void Close() => _closed();
}
