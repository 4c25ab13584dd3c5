/*
 * Takes one house card from showing to release: Show puts a HouseCard on the screen of HouseAds,
 * and Close or Destroy takes it off. A rewarded card also runs a chain of one-second timers that
 * ends with the earned action, after which the card stays up until closed. _card is set only while
 * the card is on screen, so the timer and Close test it first.
 */
using KinChart.Engine.Tweening;

namespace KinChart.Platform.Ads;

/// <summary>An interstitial or rewarded card, loaded and waiting to be shown once.</summary>
internal sealed class HouseFullScreen : IAdFullScreen
{
    private readonly HouseAds _ads;
    private readonly bool _rewarded;
    private HouseCard? _card;
    private CallbackTween? _tick;
    private Action? _earned;
    private bool _shown;
    private bool _destroyed;

    public HouseFullScreen(HouseAds ads, bool rewarded)
    {
        _ads = ads;
        _rewarded = rewarded;
    }

    public event Action? PresentFailed;

    public event Action? Closed;

    public bool CanShow() => !_shown && !_destroyed;

    public void Show(Action? earned = null)
    {
        if (!CanShow())
        {
            _ads.Deliver(() => PresentFailed?.Invoke());
            return;
        }

        // Set before Present, so an advertisement refused because another card is up is spent too.
        _shown = true;
        var card = new HouseCard(_rewarded, _ads.NextTip(), Close);
        if (!_ads.Present(card))
        {
            // Another card is on screen.
            _ads.Deliver(() => PresentFailed?.Invoke());
            return;
        }

        _card = card;
        _earned = earned;
        if (_rewarded)
        {
            Tick();
        }
    }

    public void Destroy()
    {
        _destroyed = true;
        StopTick();
        if (_card is { } card)
        {
            _card = null;
            _ads.Dismiss(card);
        }
    }

    // One timer a second: the card asks for a frame only when its number changes.
    private void Tick() => _tick = _ads.Tweens.DelayedCall(1, () =>
    {
        _tick = null;
        if (_card is not { } card)
        {
            return;
        }

        // From RewardSeconds, 5, the calls leave 4, 3, 2, 1 and 0; the fifth runs the reward.
        card.SecondsLeft--;
        _ads.RaiseChanged();
        if (card.SecondsLeft > 0)
        {
            Tick();
            return;
        }

        var earned = _earned;
        _earned = null;
        earned?.Invoke();
    });

    private void StopTick()
    {
        _tick?.Kill();
        _tick = null;
    }

    private void Close()
    {
        if (_card is not { } card)
        {
            return;
        }

        StopTick();
        _earned = null;
        // Cleared before Closed runs: the handler in FullScreenAd calls Destroy, which must find
        // no card left to dismiss.
        _card = null;
        _ads.Dismiss(card);
        Closed?.Invoke();
    }
}
