namespace KinChart.Screens.Widgets;

/// <summary>Two alternative contents of a toggle: the on content only while on, the off content only while off.</summary>
public sealed class ToggleExtensionScript(Toggle toggle)
{
    public bool is_on { get; private set; }

    public bool OnRootShown { get; private set; }

    public bool OffRootShown { get; private set; } = true;

    public void Start() => Show();

    public void Update()
    {
        if (toggle.IsOn != is_on)
        {
            is_on = toggle.IsOn;
            Show();
        }
    }

    private void Show()
    {
        OnRootShown = is_on;
        OffRootShown = !is_on;
    }
}
