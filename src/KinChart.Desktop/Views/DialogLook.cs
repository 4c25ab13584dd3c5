using Avalonia.Controls;
using Avalonia.Media;
using KinChart.Screens;

namespace KinChart.Desktop.Views;

/// <summary>Shows a full-screen dialog's view as its model's animation has it; touches the view only where it changed.</summary>
internal static class DialogLook
{
    public static void Present(Control view, DialogScript dialog)
    {
        view.IsVisible = dialog.IsShown;
        if (!dialog.IsShown)
        {
            return;
        }

        view.Opacity = dialog.Opacity;
        if (view.RenderTransform is not ScaleTransform scale)
        {
            view.RenderTransform = scale = new ScaleTransform();
        }

        scale.ScaleX = scale.ScaleY = dialog.Scale;
    }
}
