namespace KinChart.Screens.Widgets;

/// <summary>Entry 0 of a drop-down stands for "nothing chosen": its placeholder shows instead of the caption.</summary>
public sealed class DropdownPlaceholder
{
    public bool PlaceholderShown { get; private set; }

    public bool CaptionShown { get; private set; } = true;

    public void Apply(int index)
    {
        PlaceholderShown = index == 0;
        CaptionShown = index != 0;
    }
}
