using Avalonia;
using Avalonia.Controls;
using Avalonia.Layout;

namespace KinChart.Desktop;

/// <summary>Told by a second copy of the app, which then ends without touching any tree.</summary>
public sealed class AlreadyRunningWindow : Window
{
    public AlreadyRunningWindow()
    {
        Title = "KinChart";
        Width = 420;
        SizeToContent = SizeToContent.Height;
        CanResize = false;
        WindowStartupLocation = WindowStartupLocation.CenterScreen;
        var close = new Button { Content = "OK", HorizontalAlignment = HorizontalAlignment.Right, IsDefault = true, IsCancel = true };
        close.Click += (_, _) => Close();
        Content = new StackPanel
        {
            Margin = new Thickness(24),
            Spacing = 16,
            Children =
            {
                new TextBlock { Text = "KinChart is already running.", FontSize = 16, FontWeight = Avalonia.Media.FontWeight.SemiBold },
                new TextBlock { Text = "Your family trees are open in the other KinChart window. Use that window, or close it before starting KinChart again.", TextWrapping = Avalonia.Media.TextWrapping.Wrap },
                close,
            },
        };
    }
}
