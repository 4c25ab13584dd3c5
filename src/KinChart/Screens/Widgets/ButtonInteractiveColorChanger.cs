/*
 * Paints one of two colours by a polled condition: OnShown always paints, while Update paints only
 * when the answer has flipped since.
 */
using SkiaSharp;

namespace KinChart.Screens.Widgets;

/// <summary>Tints a graphic after whether a button can be used.</summary>
public sealed class ButtonInteractiveColorChanger(Func<bool> referenceButton, Action<SKColor> target)
{
    public SKColor ColorEnable { get; set; } = SKColors.White;

    public SKColor ColorDisable { get; set; } = SKColors.White;

    public bool interactable { get; private set; }

    public void OnShown()
    {
        interactable = referenceButton();
        target(interactable ? ColorEnable : ColorDisable);
    }

    public void Update()
    {
        // A new ColorEnable or ColorDisable alone repaints nothing; it shows at the next flip or
        // OnShown.
        if (referenceButton() != interactable)
        {
            OnShown();
        }
    }
}
