using Avalonia;
using Avalonia.Controls;
using Avalonia.Layout;
using KinChart.Localization;

namespace KinChart.Desktop;

/// <summary>
/// A plain window that tells why the app does not start, for a start that never reaches the tree: a heading, an
/// optional detail the user can select and copy (a path, the system's reason), a hint, and OK.
/// </summary>
public class MessageWindow : Window
{
    public MessageWindow(Func<string> heading, Func<string>? detail, Func<string> hint)
    {
        ArgumentNullException.ThrowIfNull(heading);
        ArgumentNullException.ThrowIfNull(hint);

        // The texts are taken after the language is set: start-up has not read the settings yet.
        LocalizeText.SetLanguage(Language.GetLanguageCode());
        Title = "KinChart";
        Width = 460;
        SizeToContent = SizeToContent.Height;
        CanResize = false;
        WindowStartupLocation = WindowStartupLocation.CenterScreen;
        var close = new Button { Content = LocalizeText.GetText("OK"), HorizontalAlignment = HorizontalAlignment.Right, IsDefault = true, IsCancel = true };
        close.Click += (_, _) => Close();
        var lines = new StackPanel { Margin = new Thickness(24), Spacing = 16 };
        lines.Children.Add(new TextBlock
        {
            Text = heading(),
            FontSize = 16,
            FontWeight = Avalonia.Media.FontWeight.SemiBold,
            TextWrapping = Avalonia.Media.TextWrapping.Wrap,
        });
        if (detail is not null)
        {
            lines.Children.Add(new SelectableTextBlock { Text = detail(), TextWrapping = Avalonia.Media.TextWrapping.Wrap });
        }

        lines.Children.Add(new TextBlock { Text = hint(), TextWrapping = Avalonia.Media.TextWrapping.Wrap });
        lines.Children.Add(close);
        Content = lines;
    }
}
