/*
 * Checks when banners load, retry, show and move, when full-screen advertisements call back, and
 * when the consent step starts the advertising service. ScriptedAdSdk stands in for the service: a
 * test sets the outcomes on it, drives the component by frames or direct calls, and then reads
 * what the SDK recorded. The banner tests advance time only through the scene fixture's frames,
 * and a fixed random draw makes the retry delay predictable.
 */
using System.Numerics;
using KinChart.FamilyTree;
using KinChart.Platform;
using KinChart.Platform.Ads;
using KinChart.Screens;

namespace KinChart.Tests.Platform;

public sealed class AdvertisingTests
{
    /// <summary>
    /// An eighth of a second is exact in binary, so adding up frames brings no rounding error into
    /// the retry times.
    /// </summary>
    private readonly SceneFixture _f = new(frameSeconds: 0.125);
    private readonly ScriptedAdSdk _sdk = new();
    private readonly DeviceScreen _screen = new();

    /// <summary>Every uniform draw the same.</summary>
    private sealed class FixedDraw(double value) : Random
    {
        public override double NextDouble() => value;
    }

    /// <summary>
    /// Turns seconds into whole frames: 46.75 seconds at 0.125 each are 374 frames.
    /// </summary>
    private void Run(double seconds) => _f.Frames((int)Math.Round(seconds / _f.FrameSeconds));

    /// <summary>
    /// Adds a banner with the foot's centre as its portrait place and the top right corner as its
    /// landscape place. Nothing is loaded until a frame runs.
    /// </summary>
    private AdBanner Banner(double draw = 0.5)
    {
        var banner = _f.Scene.CreateObject("Banner").AddComponent(new AdBanner(_sdk, _screen)
        {
            Size = AdBanner.BannerSize.Banner,
            PosP = new Vector2(0.5f, 1f),
            PivotP = new Vector2(0.5f, 1f),
            PosL = new Vector2(1f, 0f),
            PivotL = new Vector2(1f, 0f),
        });
        // Set before the first frame, because that frame starts the load and a failed load draws
        // its delay at once.
        banner.Random = new FixedDraw(draw);
        return banner;
    }

    /// <summary>
    /// The delay is 47 seconds plus 32 times the draw: 0.5 gives 47 + 16 = 63, and 0.999 gives 47 +
    /// 31.968 = 78.968.
    /// </summary>
    [Theory]
    [InlineData(0.0, 47.0)]
    [InlineData(0.5, 63.0)]
    [InlineData(0.999, 78.968)]
    public void A_failed_banner_load_retries_after_47_to_79_seconds_again_and_again(double draw, double seconds)
    {
        _screen.Set(1200, 800, 2);
        _sdk.BannerLoads = false;
        var banner = Banner(draw);
        _f.Frames(1);
        for (var round = 1; round <= 3; round++)
        {
            Assert.Equal(round, _sdk.Banners.Count);
            Assert.Equal(seconds, banner.RetryDelay!.Value, 3);
            Run(seconds - 0.25);
            Assert.Equal(round, _sdk.Banners.Count);

            // It comes within the next three frames (a quarter second and a frame), and the next wait counts from it.
            var frames = 0;
            // The limit of four frames makes a retry that never comes fail the range check instead
            // of looping forever.
            while (_sdk.Banners.Count == round && frames < 4)
            {
                _f.Frames(1);
                frames++;
            }

            Assert.InRange(frames, 1, 3);
            // A failed view must be destroyed when its successor is made, or the views would pile
            // up with each retry.
            Assert.True(_sdk.Banners[round - 1].Destroyed);
        }

        // A load that succeeds ends the retries.
        _sdk.BannerLoads = true;
        // The three rounds leave four views, the fourth already failed and waiting, so the next
        // retry makes the fifth. The 100 seconds after it exceed the longest delay, so a retry
        // still pending would show.
        Run(seconds);
        Assert.Equal(5, _sdk.Banners.Count);
        Assert.Null(banner.RetryDelay);
        Run(100);
        Assert.Equal(5, _sdk.Banners.Count);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Show_before_the_load_only_records_the_wish(bool wanted)
    {
        _screen.Set(800, 1200, 2);
        // The load stays open until the test calls Finish, which leaves time to call Show and Hide
        // first.
        _sdk.BannerLoadsAtOnce = false;
        var banner = Banner();
        _f.Frames(1);
        var view = Assert.Single(_sdk.Banners);
        banner.Show();
        if (!wanted)
        {
            banner.Hide();
        }

        Assert.Equal(wanted, banner.IsShown);
        view.Finish(true);
        // A scripted view starts out visible, so the unwanted case passes only if the banner hides
        // it after the load.
        Assert.Equal((wanted, wanted), (banner.IsShown, view.Visible));

        // Portrait 400 × 600 dp: the foot's centre.
        Assert.Equal((40, 550), view.Position);
    }

    [Fact]
    public void A_rotation_moves_the_banner_to_its_landscape_place_on_the_next_frame()
    {
        _screen.Set(800, 1200, 2);
        var banner = Banner();
        _f.Frames(1);
        banner.Show();
        var view = _sdk.Banners[0];
        // The 800 × 1200 pixels at density 2 are 400 × 600 dp. A 320 × 50 banner centred at the
        // foot has x = (400 − 320) / 2 = 40 and y = 600 − 50 = 550.
        Assert.Equal((40, 550), view.Position);
        _screen.Set(1200, 800, 2);
        // The new screen size alone ends the idle state, before any frame; otherwise no frame
        // would be asked for and the banner would stay put.
        Assert.False(banner.IsIdle);
        _f.Frames(1);

        // Landscape 600 × 400 dp: the top right corner.
        Assert.Equal((280, 0), view.Position);
        Assert.True(banner.IsIdle);
    }

    /// <summary>
    /// How the advertisement ends. Closed is used for the interstitial, the two reward cases for
    /// the rewarded one.
    /// </summary>
    public enum Leave
    {
        PresentFails,
        Closed,
        ClosedBeforeReward,
        ClosedAfterReward,
    }

    [Theory]
    [InlineData(false, Leave.PresentFails, "")]
    [InlineData(false, Leave.Closed, "close")]
    [InlineData(true, Leave.PresentFails, "")]
    [InlineData(true, Leave.ClosedBeforeReward, "close")]
    [InlineData(true, Leave.ClosedAfterReward, "reward close")]
    public void A_full_screen_advertisement_calls_its_actions_only_for_what_happened_and_shows_once(bool rewarded, Leave leave, string expected)
    {
        var ads = new Advertisements(_sdk);
        var calls = new List<string>();
        void Show()
        {
            if (rewarded)
            {
                ads.Reward.Show(() => calls.Add("reward"), () => calls.Add("close"));
            }
            else
            {
                ads.Interstitial.Show(() => calls.Add("close"));
            }
        }

        FullScreenAd ad = rewarded ? ads.Reward : ads.Interstitial;
        // Nothing has been requested yet, so this shows nothing, starts no load and calls no
        // action.
        Show();
        Assert.Empty(_sdk.FullScreens);
        ad.Request();
        // A second request while one advertisement is held must not load another.
        ad.Request();
        var sdkAd = Assert.Single(_sdk.FullScreens);
        Assert.True(ad.IsLoaded);
        _sdk.PresentFails = leave == Leave.PresentFails;
        Show();
        if (leave == Leave.ClosedAfterReward)
        {
            sdkAd.Earn();
        }

        if (leave != Leave.PresentFails)
        {
            sdkAd.Close();
        }

        Assert.Equal(expected, string.Join(' ', calls));
        Assert.True(sdkAd.Destroyed);
        Assert.False(ad.IsLoaded);

        // Shown at most once: nothing is held until the next request.
        Show();
        // Late events of the finished advertisement must not reach the actions again.
        sdkAd.Earn();
        sdkAd.Close();
        Assert.Equal(expected, string.Join(' ', calls));
    }

    /// <summary>
    /// An update error stops everything before the form. After that the start needs both a form
    /// step without error and permission to request; a form that is not required does not hold it
    /// up.
    /// </summary>
    [Theory]
    [InlineData("update failed", false, null, true, false, false)]
    [InlineData(null, true, null, true, true, true)]
    [InlineData(null, false, null, true, false, true)]
    [InlineData(null, true, "form failed", true, true, false)]
    [InlineData(null, true, null, false, true, false)]
    public void The_consent_step_starts_the_sdk_only_when_advertisements_may_be_requested(string? updateError, bool formRequired,
        string? formError, bool canRequest, bool formShown, bool started)
    {
        _sdk.UpdateError = updateError;
        _sdk.FormRequired = formRequired;
        _sdk.FormError = formError;
        _sdk.CanRequestAds = canRequest;
        var manager = new ManagerScript(new CameraScript(_f.Scene));
        manager.GDPR(_sdk);
        Assert.Equal((formShown, started, started), (_sdk.FormShown, _sdk.Started, manager.AdsStarted));
    }
}
