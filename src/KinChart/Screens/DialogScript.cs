using KinChart.Engine.Tweening;

namespace KinChart.Screens;

/// <summary>
/// A full-screen dialog (settings, file screen, edit dialogs): scales and fades in over the dimmed canvas, and out
/// again on <see cref="Close"/>, which is ignored while either animation plays. The view shows <see cref="IsShown"/>,
/// <see cref="Scale"/> and <see cref="Opacity"/>.
/// </summary>
public sealed class DialogScript
{
    private const double Seconds = 0.3;

    private readonly TweenRunner _tweens;

    public DialogScript(TweenRunner tweens, UIScript ui, IBannerAd? banner = null)
    {
        _tweens = tweens;
        UI = ui;
        ad_banner = banner;
    }

    public UIScript UI { get; }

    /// <summary>Filled by the advertising; none until then.</summary>
    public IBannerAd? ad_banner { get; set; }

    public Tweener<float>? SeqOpen { get; private set; }

    public Tweener<float>? SeqClose { get; private set; }

    public bool IsShown { get; private set; }

    public float Scale { get; private set; }

    public float Opacity { get; private set; }

    public bool IsAnimating => SeqOpen is { IsPlaying: true } || SeqClose is { IsPlaying: true };

    /// <summary>Every time the dialog is shown, before its open animation.</summary>
    public event Action? Shown;

    /// <summary>Every time the dialog is hidden.</summary>
    public event Action? Hidden;

    public void Show()
    {
        if (SeqOpen is null)
        {
            SeqOpen = Build(v => Look(v), () => ad_banner?.Show());
            SeqClose = Build(v => Look(1f - v), () => Hide());
        }

        IsShown = true;
        Shown?.Invoke();
        SeqClose!.Pause();
        SeqOpen.Restart();
        UI.Hide(true, true);
    }

    public void Close()
    {
        if (SeqOpen is null || SeqClose is null || IsAnimating || !IsShown)
        {
            return;
        }

        SeqClose.Restart();
        UI.Unhide();
        ad_banner?.Hide();
    }

    /// <summary>Hides the dialog at once, without the close animation.</summary>
    public void Hide()
    {
        if (!IsShown)
        {
            return;
        }

        IsShown = false;
        SeqOpen?.Pause();
        SeqClose?.Pause();
        ad_banner?.Hide();
        Hidden?.Invoke();
    }

    private void Look(float v)
    {
        Scale = v;
        Opacity = Math.Clamp(v, 0f, 1f);
    }

    private Tweener<float> Build(Action<float> look, Action done)
    {
        var tween = _tweens.To(() => 0f, look, 1f, Seconds);
        tween.SetEase(Easing.OutBack).OnComplete(done);
        tween.Pause();
        return tween;
    }
}
