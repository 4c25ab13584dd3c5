using KinChart.Engine.Tweening;

namespace KinChart.Screens;

/// <summary>
/// The interface layer over the canvas and the dimming mask: hides and brings back the layer's buttons with a fade,
/// and dims the canvas behind dialogs and the person menu. The view shows what <see cref="LayerOpacity"/>,
/// <see cref="LayerShown"/>, <see cref="MaskOpacity"/> and <see cref="MaskShown"/> say.
/// </summary>
public sealed class UIScript
{
    public const int StateShown = 0;
    public const int StateHiding = 1;
    public const int StateHidden = 2;
    public const int StateUnhiding = 3;

    /// <summary>The interface's reference resolution with the large interface on and off; smaller draws larger.</summary>
    public const float ReferenceLarge = 400f;
    public const float ReferenceNormal = 500f;

    private const double Seconds = 0.3;

    private readonly TweenRunner _tweens;

    public UIScript(TweenRunner tweens) => _tweens = tweens;

    public int state { get; private set; }

    public bool anime_ui { get; private set; }

    public bool anime_mask { get; private set; }

    public Tweener<float>? seq_hide { get; private set; }

    public Tweener<float>? seq_unhide { get; private set; }

    public float LayerOpacity { get; private set; } = 1f;

    public bool LayerShown { get; private set; } = true;

    /// <summary>The mask colour's opacity, 0 to 0.5.</summary>
    public float MaskOpacity { get; private set; }

    public bool MaskShown { get; private set; }

    /// <summary>The interface canvas's reference resolution (square); the view scales the layer by 500 / it.</summary>
    public float ReferenceResolution { get; private set; } = ReferenceNormal;

    /// <summary>How much larger than normal the interface is drawn.</summary>
    public float InterfaceScale => ReferenceNormal / ReferenceResolution;

    public void Hide(bool ui, bool mask)
    {
        switch (state)
        {
            case StateHidden or StateUnhiding:
                MaskShown = true;
                anime_ui = ui;
                anime_mask = mask;
                HideLook(1f);
                break;
            case StateShown:
                state = StateHiding;
                if (ui && mask)
                {
                    LayerOpacity = 1f;
                    MaskOpacity = 0f;
                }

                seq_hide ??= Build(HideLook, () =>
                {
                    LayerShown = false;
                    state = StateHidden;
                });
                seq_unhide?.Pause();
                seq_hide.Restart();
                MaskShown = true;
                anime_ui = ui;
                anime_mask = mask;
                break;
        }
    }

    public void Unhide()
    {
        switch (state)
        {
            case StateHiding:
                seq_hide?.Pause();
                seq_unhide?.Pause();
                LayerShown = true;
                UnhideLook(1f);
                state = StateShown;
                break;
            case StateHidden:
                state = StateUnhiding;
                seq_unhide ??= Build(UnhideLook, () =>
                {
                    MaskShown = false;
                    state = StateShown;
                });
                seq_unhide.Restart();
                LayerShown = true;
                UnhideLook(0f);
                break;
        }
    }

    /// <summary>400 × 400 with the large interface, 500 × 500 without; changed only when it is off by more than 1.</summary>
    public void UpdateReferenceResolution(bool large)
    {
        if (ReferenceResolutionDiffers(large))
        {
            ReferenceResolution = large ? ReferenceLarge : ReferenceNormal;
        }
    }

    /// <summary>Whether <see cref="UpdateReferenceResolution"/> would change the resolution.</summary>
    public bool ReferenceResolutionDiffers(bool large) => Math.Abs(ReferenceResolution - (large ? ReferenceLarge : ReferenceNormal)) > 1f;

    private Tweener<float> Build(Action<float> look, Action done)
    {
        var tween = _tweens.To(() => 0f, look, 1f, Seconds);
        tween.SetEase(Easing.OutBack).OnComplete(done);
        tween.Pause();
        return tween;
    }

    private void HideLook(float v)
    {
        if (anime_ui)
        {
            LayerOpacity = Math.Clamp(1f - v, 0f, 1f);
        }

        if (anime_mask)
        {
            MaskOpacity = Math.Clamp(0.5f * v, 0f, 0.5f);
        }
    }

    private void UnhideLook(float v)
    {
        if (anime_ui)
        {
            LayerOpacity = Math.Clamp(v, 0f, 1f);
        }

        if (anime_mask)
        {
            MaskOpacity = Math.Clamp(0.5f * (1f - v), 0f, 0.5f);
        }
    }
}
