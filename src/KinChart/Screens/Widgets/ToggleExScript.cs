using SkiaSharp;

namespace KinChart.Screens.Widgets;

/// <summary>A toggle that a press switches on (never off), with a background only while off and text colours per state.</summary>
public sealed class ToggleExScript
{
    public ToggleExScript(Toggle toggle)
    {
        this.toggle = toggle;
        toggle.ValueChanged += _ => OnValueChanged();
        Recolour();
    }

    public Toggle toggle { get; }

    public event Action? OnDown;

    public event Action? OnUp;

    /// <summary>Text colour while on.</summary>
    public SKColor Color0 { get; set; } = SKColors.White;

    /// <summary>Text colour while off.</summary>
    public SKColor Color1 { get; set; } = SKColors.Black;

    public bool isOn => toggle.IsOn;

    public bool BackgroundEnabled { get; private set; }

    public SKColor TextColor { get; private set; }

    public void OnValueChanged()
    {
        if (toggle.IsOn)
        {
            OnDown?.Invoke();
        }
        else
        {
            OnUp?.Invoke();
        }

        Recolour();
    }

    public void OnPointerDown() => SetDown();

    public void SetDown()
    {
        if (!toggle.IsOn)
        {
            toggle.IsOn = true;
        }
    }

    public void SetUp()
    {
        if (toggle.IsOn)
        {
            toggle.IsOn = false;
        }
    }

    public void SetToggle() => toggle.IsOn = !toggle.IsOn;

    private void Recolour()
    {
        BackgroundEnabled = !toggle.IsOn;
        TextColor = toggle.IsOn ? Color0 : Color1;
    }
}
