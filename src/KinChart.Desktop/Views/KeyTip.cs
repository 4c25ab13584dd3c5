using KinChart.Localization;

namespace KinChart.Desktop.Views;

/// <summary>
/// A tooltip that names the keys doing the same as the control. Key names stay as printed on the keys. They carry
/// no directional isolates: a tooltip's text engine draws nothing after one, and in a right-to-left tip the
/// bidirectional rules keep "Ctrl+F" whole as it is.
/// </summary>
internal static class KeyTip
{
    public static string Of(string textKey, string keys) => LocalizeText.GetText(textKey) + " (" + keys + ")";
}
