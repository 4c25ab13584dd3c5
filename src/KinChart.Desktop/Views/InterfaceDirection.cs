using Avalonia.Media;
using KinChart.Screens;

namespace KinChart.Desktop.Views;

/// <summary>The direction of the interface language's writing, as the toolkit's flow direction.</summary>
internal static class InterfaceDirection
{
    public static FlowDirection Current =>
        SettingScript.GetIndexFromWritingStyle() == 1 ? FlowDirection.RightToLeft : FlowDirection.LeftToRight;
}
