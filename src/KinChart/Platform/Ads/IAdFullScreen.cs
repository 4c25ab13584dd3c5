namespace KinChart.Platform.Ads;

/// <summary>A loaded interstitial or rewarded advertisement of the advertising service.</summary>
public interface IAdFullScreen
{
    /// <summary>The advertisement could not be presented.</summary>
    event Action? PresentFailed;

    /// <summary>The user closed the advertisement.</summary>
    event Action? Closed;

    bool CanShow();

    /// <summary>Presents it; <paramref name="earned"/> (rewarded advertisements only) runs when the user earned the reward.</summary>
    void Show(Action? earned = null);

    void Destroy();
}
