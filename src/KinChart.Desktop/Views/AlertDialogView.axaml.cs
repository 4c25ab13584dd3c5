using Avalonia;
using Avalonia.Controls;
using Avalonia.Layout;
using KinChart.Screens;

namespace KinChart.Desktop.Views;

/// <summary>
/// The confirmation dialog's view: the message, the two buttons (or a row of choices beside the cancel button, or a
/// bar while long work runs), and taps outside the window.
/// </summary>
public sealed partial class AlertDialogView : UserControl
{
    private AlertDialogScript? _alert;
    private IReadOnlyList<string>? _choices;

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
        Yes.IsVisible = a.Choices.Count == 0 && !a.IsProgress;
        Progress.IsVisible = a.IsProgress;
        Choices.IsVisible = a.Choices.Count > 0;
        if (!ReferenceEquals(_choices, a.Choices))
        {
            // Built again only for another choice, so a click between two frames finds its button.
            _choices = a.Choices;
            BuildChoices(a);
        }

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

    // Apart from Present: a lambda capturing the dialog there would make its closure at every frame.
    private void BuildChoices(AlertDialogScript alert)
    {
        Choices.Children.Clear();
        for (var i = 0; i < alert.Choices.Count; i++)
        {
            var index = i;
            var button = new Button { Content = alert.Choices[i], Classes = { "accent" } };
            button.Click += (_, _) => alert.OnChoice(index);
            Choices.Children.Add(button);
        }
    }
}
