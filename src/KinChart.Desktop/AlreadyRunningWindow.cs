using Avalonia;
using Avalonia.Controls;
using Avalonia.Layout;
using KinChart.Localization;

namespace KinChart.Desktop;

/// <summary>Told by a second copy of the app, which then ends without touching any tree.</summary>
public sealed class AlreadyRunningWindow : Window
{
    public AlreadyRunningWindow()
    {
        LocalizeText.SetLanguage(Language.GetLanguageCode());
        Title = "KinChart";
        Width = 420;
        SizeToContent = SizeToContent.Height;
        CanResize = false;
        WindowStartupLocation = WindowStartupLocation.CenterScreen;
        var close = new Button { Content = LocalizeText.GetText("OK"), HorizontalAlignment = HorizontalAlignment.Right, IsDefault = true, IsCancel = true };
        close.Click += (_, _) => Close();
        Content = new StackPanel
        {
            Margin = new Thickness(24),
            Spacing = 16,
            Children =
            {
                new TextBlock { Text = LocalizeText.GetText("AlreadyRunning"), FontSize = 16, FontWeight = Avalonia.Media.FontWeight.SemiBold },
                new TextBlock { Text = LocalizeText.GetText("AlreadyRunningHint"), TextWrapping = Avalonia.Media.TextWrapping.Wrap },
                close,
            },
        };
    }
}
