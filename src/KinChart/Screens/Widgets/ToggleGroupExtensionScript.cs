namespace KinChart.Screens.Widgets;

/// <summary>Announces a group's choice again on the frame after the group is shown.</summary>
public sealed class ToggleGroupExtensionScript(ToggleGroup group)
{
    public bool CallOnValueChange { get; private set; }

    public void OnShown() => CallOnValueChange = true;

    public void Update()
    {
        if (!CallOnValueChange)
        {
            return;
        }

        CallOnValueChange = false;
        foreach (var toggle in group.Toggles)
        {
            if (toggle.IsOn)
            {
                toggle.Announce();
            }
        }
    }
}
