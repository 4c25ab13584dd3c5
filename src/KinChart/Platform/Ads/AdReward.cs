namespace KinChart.Platform.Ads;

/// <summary>A rewarded advertisement: its reward action runs when the user earned the reward, its close action when the user closed it.</summary>
public sealed class AdReward : FullScreenAd
{
    public AdReward(IAdSdk sdk)
        : base(sdk)
    {
    }

    public Action? OnReward { get; private set; }

    public IAdFullScreen? rewardedAd => Held;

    /// <summary>Shows the advertisement when one is loaded; otherwise nothing, and neither action ever runs.</summary>
    public void Show(Action? on_reward, Action? on_close)
    {
        if (!IsLoaded)
        {
            return;
        }

        OnReward = on_reward;
        OnClose = on_close;
        Present(() => OnReward?.Invoke());
    }

    public override void Release()
    {
        OnReward = null;
        base.Release();
    }

    protected override void Load(Action<IAdFullScreen?, string?> completion) => Sdk.LoadRewarded(UnitId, completion);
}
