using KinChart.Localization;

namespace KinChart.Desktop.Views;

/// <summary>
/// A tooltip that names the keys doing the same as the control. Key names stay as printed on the keys; they are set
/// apart as left-to-right text, so a right-to-left tip does not turn "Ctrl+F" round.
/// </summary>
internal static class KeyTip
{
    public static string Of(string textKey, string keys) => LocalizeText.GetText(textKey) + " (\u2066" + keys + "\u2069)";
}
