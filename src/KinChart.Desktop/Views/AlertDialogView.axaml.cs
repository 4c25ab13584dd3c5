using Avalonia;
using Avalonia.Controls;
using Avalonia.Layout;
using KinChart.Screens;

namespace KinChart.Desktop.Views;

/// <summary>The confirmation dialog's view: the message, the two buttons, and taps outside the window.</summary>
public sealed partial class AlertDialogView : UserControl
{
    private AlertDialogScript? _alert;

    public AlertDialogView() => InitializeComponent();

    public void Attach(AlertDialogScript alert)
    {
        _alert = alert;
        Yes.Click += (_, _) => alert.OnYes();
        No.Click += (_, _) => alert.OnNo();
        Area.PointerPressed += (_, e) =>
        {
            if (!Window.IsPointerOver)
            {
                alert.OnOutside();
                e.Handled = true;
            }
        };
    }

    /// <summary>Shows the dialog as the model has it now; called once a frame.</summary>
    public void Present()
    {
        if (_alert is not { } a)
        {
            return;
        }

        IsVisible = a.IsShown;
        if (!a.IsShown)
        {
            return;
        }

        Message.Text = a.Message;
        Yes.Content = a.YesText;
        No.Content = a.NoText;

        // A notice has one button.
        No.IsVisible = a.NoText.Length > 0;
        FlowDirection = InterfaceDirection.Current;
        if (a.IsTopLeft)
        {
            Window.HorizontalAlignment = HorizontalAlignment.Left;
            Window.VerticalAlignment = VerticalAlignment.Top;
            Window.Margin = new Thickness(a.WindowPosition.X, -a.WindowPosition.Y, 0, 0);
        }
        else
        {
            Window.HorizontalAlignment = HorizontalAlignment.Center;
            Window.VerticalAlignment = VerticalAlignment.Center;
            Window.Margin = default;
        }
    }
}
