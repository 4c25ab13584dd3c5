using System.Numerics;
using KinChart.Engine;
using KinChart.Engine.Tweening;
using KinChart.Screens;

namespace KinChart.Platform.Ads;

/// <summary>
/// One banner in one place: requested when first active, placed by fractions of the safe area and of its own size
/// (one place for portrait, one for landscape), loaded again after a failure at a random 47 to 79 seconds.
/// <see cref="Show"/> before the load only records the wish.
/// </summary>
public sealed class AdBanner : Component, IBannerAd, IIdleCheck
{
    public enum BannerSize
    {
        AdaptiveBanner = 0,
        MediumRectangle = 1,
        Banner = 2,
    }

    public const double RetryMin = 47;
    public const double RetryMax = 79;

    private readonly IAdSdk _sdk;
    private readonly DeviceScreen _screen;
    private CallbackTween? _retry;

    public AdBanner(IAdSdk sdk, DeviceScreen screen)
    {
        _sdk = sdk ?? throw new ArgumentNullException(nameof(sdk));
        _screen = screen ?? throw new ArgumentNullException(nameof(screen));
        ad_sizes = [sdk.AnchoredAdaptiveSize(AdSize.FullWidth), AdSize.MediumRectangle, AdSize.Banner];
    }

    public string AD_ID_ANDROID { get; init; } = string.Empty;

    public string AD_ID_IOS { get; init; } = string.Empty;

    public BannerSize Size { get; init; }

    public Vector2 PosP { get; init; }

    public Vector2 PivotP { get; init; }

    public Vector2 PosL { get; init; }

    public Vector2 PivotL { get; init; }

    /// <summary>Draws the retry delay; a test fixes it.</summary>
    public Random Random { get; set; } = new();

    public IReadOnlyList<AdSize> ad_sizes { get; }

    public IAdBannerView? bannerView { get; private set; }

    public AdSize bannerSize { get; private set; }

    public bool IsShown { get; private set; }

    public Vector2 screen_dp { get; private set; }

    public bool started { get; private set; }

    /// <summary>The seconds until the waiting retry, or none.</summary>
    public double? RetryDelay { get; private set; }

    public bool IsIdle => !ScreenDpChanged;

    private Vector2 ScreenDp => new Vector2(_screen.Width, _screen.Height) * 160f / _screen.Dpi;

    private bool ScreenDpChanged => Vector2.DistanceSquared(ScreenDp, screen_dp) >= 1e-10;

    public void Show()
    {
        if (bannerView is { } view)
        {
            view.Show();
            Layout();
        }

        IsShown = true;
    }

    public void Hide()
    {
        bannerView?.Hide();
        IsShown = false;
    }

    /// <summary>Drops the banner and loads a fresh one.</summary>
    public void Request()
    {
        Release();
        bannerSize = ad_sizes[(int)Size];
        var view = _sdk.CreateBanner(OperatingSystem.IsAndroid() ? AD_ID_ANDROID : AD_ID_IOS, bannerSize, 0, 0);
        bannerView = view;
        view.Loaded += () =>
        {
            if (view != bannerView)
            {
                return;
            }

            if (IsShown)
            {
                Show();
            }
            else
            {
                view.Hide();
                IsShown = false;
            }
        };
        view.LoadFailed += _ =>
        {
            if (view == bannerView)
            {
                ScheduleRetry();
            }
        };
        view.Load();
    }

    /// <summary>Back from the background: a fresh banner, once the first was asked for.</summary>
    public void OnForeground()
    {
        if (started)
        {
            Request();
        }
    }

    /// <summary>Places the banner for the screen's orientation.</summary>
    public void Layout()
    {
        if (bannerView is not { } view)
        {
            return;
        }

        var (_, _, w, h) = _screen.SafeArea;
        var a = w * 160f / _screen.Dpi;
        var b = h * 160f / _screen.Dpi;
        var (pos, pivot) = RotateScript.IsPortrait(_screen) ? (PosP, PivotP) : (PosL, PivotL);
        view.SetPosition((int)((a * pos.X) - (pivot.X * view.Width)), (int)((b * pos.Y) - (pivot.Y * view.Height)));
    }

    protected internal override void Start()
    {
        Request();
        started = true;
    }

    protected internal override void Update()
    {
        if (ScreenDpChanged)
        {
            screen_dp = ScreenDp;
            Layout();
        }
    }

    protected override void OnDestroy() => Release();

    private void ScheduleRetry()
    {
        var delay = RetryMin + (Random.NextDouble() * (RetryMax - RetryMin));
        RetryDelay = delay;
        _retry = Scene.Tweens.DelayedCall(delay, () =>
        {
            RetryDelay = null;
            Request();
        });
        _retry.SetLink(Owner);
    }

    private void Release()
    {
        _retry?.Kill();
        _retry = null;
        RetryDelay = null;
        if (bannerView is { } view)
        {
            bannerView = null;
            view.Hide();
            view.Destroy();
        }
    }
}
