/*
 * Plays the advertising service and its consent step for the tests, without any network or
 * waiting. The test sets the outcome properties before the call they govern; the banner and
 * full-screen objects read them at the moment of loading or presenting and raise their events
 * inside that same call. Each object made is kept in a list, so the test can inspect it or trigger
 * its later events by hand.
 */
using KinChart.Platform.Ads;

namespace KinChart.Tests.Platform;

/// <summary>
/// An advertising service whose every outcome the test sets: loads that fail or succeed, presentations that fail,
/// consent that needs a form or errs. Events come at once, on the caller's thread.
/// </summary>
internal sealed class ScriptedAdSdk : IAdSdk, IAdConsent
{
    public bool BannerLoads { get; set; } = true;

    /// <summary>Banner loads complete at once; otherwise the test finishes them.</summary>
    public bool BannerLoadsAtOnce { get; set; } = true;

    public bool FullScreenLoads { get; set; } = true;

    public bool PresentFails { get; set; }

    public string? UpdateError { get; set; }

    public bool FormRequired { get; set; }

    public string? FormError { get; set; }

    public bool CanRequestAds { get; set; } = true;

    public bool FormShown { get; private set; }

    public bool Started { get; private set; }

    public List<Banner> Banners { get; } = [];

    public List<FullScreen> FullScreens { get; } = [];

    public IAdConsent Consent => this;

    /// <summary>
    /// The full-width marker becomes 400 and any other width is kept; the height is 50 in both
    /// cases.
    /// </summary>
    public AdSize AnchoredAdaptiveSize(int width) => new(width == AdSize.FullWidth ? 400 : width, 50, Adaptive: true);

    /// <summary>
    /// Adds the view to the list before anything is loaded, so the count includes loads that fail
    /// or are still open. The position passed in is not recorded; Position stays (0, 0) until
    /// SetPosition is called.
    /// </summary>
    public IAdBannerView CreateBanner(string unitId, AdSize size, int x, int y)
    {
        var banner = new Banner(this, size);
        Banners.Add(banner);
        return banner;
    }

    public void LoadInterstitial(string unitId, Action<IAdFullScreen?, string?> completion) => LoadFullScreen(completion);

    public void LoadRewarded(string unitId, Action<IAdFullScreen?, string?> completion) => LoadFullScreen(completion);

    /// <summary>
    /// Nothing to deliver, as each event has already been raised within the call that caused it.
    /// </summary>
    public void DeliverOnFrameThread()
    {
    }

    public void Start(Action completion)
    {
        Started = true;
        completion();
    }

    public void Update(Action<string?> completion) => completion(UpdateError);

    /// <summary>
    /// The callback runs whether or not a form was required, and it passes on the form's error or
    /// null.
    /// </summary>
    public void LoadAndShowFormIfRequired(Action<string?> dismissed)
    {
        FormShown = FormRequired;
        dismissed(FormError);
    }

    /// <summary>
    /// A failed load passes null and a message and leaves FullScreens unchanged, so that list holds
    /// only advertisements that were loaded.
    /// </summary>
    private void LoadFullScreen(Action<IAdFullScreen?, string?> completion)
    {
        if (!FullScreenLoads)
        {
            completion(null, "No fill.");
            return;
        }

        var ad = new FullScreen(this);
        FullScreens.Add(ad);
        completion(ad, null);
    }

    internal sealed class Banner(ScriptedAdSdk sdk, AdSize size) : IAdBannerView
    {
        public event Action? Loaded;

        public event Action<string>? LoadFailed;

        public float Width => size.Width;

        public float Height => size.Height;

        /// <summary>
        /// Starts as true, so a test can tell whether the component really hid the view.
        /// </summary>
        public bool Visible { get; private set; } = true;

        public bool Destroyed { get; private set; }

        public (int X, int Y) Position { get; private set; }

        /// <summary>
        /// With BannerLoadsAtOnce off this does nothing, and the load stays open until the test
        /// calls Finish.
        /// </summary>
        public void Load()
        {
            if (sdk.BannerLoadsAtOnce)
            {
                Finish(sdk.BannerLoads);
            }
        }

        /// <summary>
        /// The argument decides the outcome; BannerLoads counts only when Load makes the call.
        /// </summary>
        public void Finish(bool loaded)
        {
            if (loaded)
            {
                Loaded?.Invoke();
            }
            else
            {
                LoadFailed?.Invoke("No fill.");
            }
        }

        public void Show() => Visible = true;

        public void Hide() => Visible = false;

        public void Destroy() => Destroyed = true;

        public void SetPosition(int x, int y) => Position = (x, y);
    }

    internal sealed class FullScreen(ScriptedAdSdk sdk) : IAdFullScreen
    {
        private Action? _earned;

        public event Action? PresentFailed;

        public event Action? Closed;

        public bool Shown { get; private set; }

        public bool Destroyed { get; private set; }

        /// <summary>
        /// One showing per object: a presentation that failed uses it up too, as Shown is set in
        /// either case.
        /// </summary>
        public bool CanShow() => !Shown && !Destroyed;

        /// <summary>
        /// Shown and the reward action are set before the failure is raised, so a handler already
        /// sees the advertisement as used.
        /// </summary>
        public void Show(Action? earned = null)
        {
            Shown = true;
            _earned = earned;
            if (sdk.PresentFails)
            {
                PresentFailed?.Invoke();
            }
        }

        /// <summary>
        /// Does nothing before Show or when Show got no action. It does not look at Destroyed, so a
        /// test can send a late reward.
        /// </summary>
        public void Earn() => _earned?.Invoke();

        /// <summary>
        /// Raises the event in any state, even after Destroy, which lets a test close an
        /// advertisement twice.
        /// </summary>
        public void Close() => Closed?.Invoke();

        public void Destroy() => Destroyed = true;
    }
}
