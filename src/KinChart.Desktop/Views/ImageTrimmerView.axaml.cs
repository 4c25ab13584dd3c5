using Avalonia.Controls;
using KinChart.Localization;
using KinChart.Screens;

namespace KinChart.Desktop.Views;

/// <summary>The trimming screen's view: the photo to drag, the wheel and the buttons to zoom, turn and reset.</summary>
public sealed partial class ImageTrimmerView : UserControl
{
    private ImageTrimmerScript? _trimmer;

    public ImageTrimmerView() => InitializeComponent();

    public void Attach(ImageTrimmerScript trimmer)
    {
        _trimmer = trimmer;
        View.Attach(trimmer);
        ZoomIn.Click += (_, _) => trimmer.OnClickZoomIn();
        ZoomOut.Click += (_, _) => trimmer.OnClickZoomOut();
        Rotate.Click += (_, _) => trimmer.OnClickRotate();
        Reset.Click += (_, _) => trimmer.OnClickReset();
        Cancel.Click += (_, _) => trimmer.OnClickCancel();
        Confirm.Click += (_, _) => trimmer.SaveTexture();
        LocalizeText.OnChanged += _ => Avalonia.Threading.Dispatcher.UIThread.Post(ApplyTexts);
        ApplyTexts();
    }

    /// <summary>Shown while the model is; the view's size follows the window. Called once a frame.</summary>
    public void Present(double width, double height)
    {
        if (_trimmer is not { } t)
        {
            return;
        }

        var side = Fit(t, width, height);
        IsVisible = t.IsShown;
        if (IsVisible && View.Width != side)
        {
            View.Width = View.Height = side;
            View.InvalidateVisual();
        }
    }

    /// <summary>
    /// The photo's square for a window of this size: it leaves room for the title and the two rows of buttons. The
    /// model knows it before the screen opens, even before its view is made, since opening fits the photo to it.
    /// </summary>
    public static double Fit(ImageTrimmerScript trimmer, double width, double height)
    {
        var side = Math.Floor(Math.Clamp(Math.Min(width - 64, height - 210), 160, 480));
        trimmer.SetViewSize((float)side, (float)side);
        return side;
    }

    private void ApplyTexts()
    {
        Panel.FlowDirection = InterfaceDirection.Current;
        Title.Text = LocalizeText.GetText("FaceAdjust");
        ToolTip.SetTip(ZoomIn, LocalizeText.GetText("ZoomIn"));
        ToolTip.SetTip(ZoomOut, LocalizeText.GetText("ZoomOut"));
        ToolTip.SetTip(Rotate, LocalizeText.GetText("FaceRotate"));
        Reset.Content = LocalizeText.GetText("FaceReset");
        Cancel.Content = LocalizeText.GetText("Cancel");
        ToolTip.SetTip(Cancel, KeyTip.Of("Cancel", "Esc"));
        Confirm.Content = LocalizeText.GetText("OK");
    }
}
