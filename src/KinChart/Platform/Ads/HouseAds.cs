using KinChart.Engine.Tweening;

namespace KinChart.Platform.Ads;

/// <summary>
/// Our own advertising service, offline: its banners and cards show short tips about KinChart from the text table.
/// Every event comes in a later frame, as a service's would; the rewarded card counts five seconds down before the
/// reward, asking for a frame only when its number changes. It processes no personal data, so its consent component
/// needs no form.
/// </summary>
public sealed class HouseAds : IAdSdk
{
    public const int TipCount = 12;

    public const int RewardSeconds = 5;

    /// <summary>The anchored adaptive banner's height in density-independent pixels.</summary>
    public const int AdaptiveHeight = 56;

    /// <summary>Below this width in density-independent pixels, the adaptive banner is <see cref="NarrowAdaptiveHeight"/> high.</summary>
    public const int NarrowWidth = 600;

    public const int NarrowAdaptiveHeight = 72;

    private readonly List<HouseBanner> _banners = [];
    private int _tip = -1;

    public HouseAds(TweenRunner tweens, DeviceScreen screen, Random? random = null)
    {
        Tweens = tweens ?? throw new ArgumentNullException(nameof(tweens));
        Screen = screen ?? throw new ArgumentNullException(nameof(screen));
        Random = random ?? new Random();
    }

    internal TweenRunner Tweens { get; }

    internal DeviceScreen Screen { get; }

    /// <summary>Draws the first tip; the others follow in turn.</summary>
    public Random Random { get; set; }

    public IAdConsent Consent => field ??= new HouseConsent(this);

    /// <summary>The banners not destroyed, shown or not.</summary>
    public IReadOnlyList<HouseBanner> Banners => _banners;

    /// <summary>The full-screen card on screen, or none.</summary>
    public HouseCard? Card { get; private set; }

    public bool Started { get; private set; }

    /// <summary>Counts the changes, so a view touches its controls only after one.</summary>
    public int Version { get; private set; }

    /// <summary>What the views show changed.</summary>
    public event Action? Changed;

    /// <summary>The text table's keys of the tips.</summary>
    public static IEnumerable<string> TipKeys => Enumerable.Range(1, TipCount).Select(i => $"AdTip{i:00}");

    public AdSize AnchoredAdaptiveSize(int width) => new(width, AdaptiveHeight, Adaptive: true);

    public IAdBannerView CreateBanner(string unitId, AdSize size, int x, int y)
    {
        var banner = new HouseBanner(this, size, x, y);
        _banners.Add(banner);
        return banner;
    }

    public void LoadInterstitial(string unitId, Action<IAdFullScreen?, string?> completion) =>
        Deliver(() => completion(new HouseFullScreen(this, rewarded: false), null));

    public void LoadRewarded(string unitId, Action<IAdFullScreen?, string?> completion) =>
        Deliver(() => completion(new HouseFullScreen(this, rewarded: true), null));

    public void DeliverOnFrameThread()
    {
        // Everything here already runs on the frame's tweens.
    }

    public void Start(Action completion) => Deliver(() =>
    {
        Started = true;
        completion();
    });

    internal void Deliver(Action action) => Tweens.DelayedCall(0, action);

    internal string NextTip()
    {
        _tip = _tip < 0 ? Random.Next(TipCount) : (_tip + 1) % TipCount;
        return $"AdTip{_tip + 1:00}";
    }

    internal void Remove(HouseBanner banner)
    {
        _banners.Remove(banner);
        RaiseChanged();
    }

    internal bool Present(HouseCard card)
    {
        if (Card is not null)
        {
            return false;
        }

        Card = card;
        RaiseChanged();
        return true;
    }

    internal void Dismiss(HouseCard card)
    {
        if (Card == card)
        {
            Card = null;
            RaiseChanged();
        }
    }

    internal void RaiseChanged()
    {
        Version++;
        Changed?.Invoke();
    }

    private sealed class HouseConsent(HouseAds ads) : IAdConsent
    {
        public bool CanRequestAds => true;

        public void Update(Action<string?> completion) => ads.Deliver(() => completion(null));

        // No consent is required: the form is never shown and the dismissal follows at once.
        public void LoadAndShowFormIfRequired(Action<string?> dismissed) => ads.Deliver(() => dismissed(null));
    }
}
