using Avalonia.Controls;
using Avalonia.Input;
using Avalonia.Media;
using KinChart.Desktop.Hosting;
using KinChart.Localization;

namespace KinChart.Desktop;

/// <summary>The main window: the tree canvas under the interface layer, and the frame driver that runs the scene.</summary>
public sealed partial class MainWindow : Window
{
    private readonly FrameDriver _frames;

    public MainWindow()
        : this(null)
    {
    }

    public MainWindow(SceneHost? host)
    {
        InitializeComponent();
        Host = host;
        Device = new DesktopDeviceInfo(this, Canvas);
        _frames = new FrameDriver(this, RunFrame, () => Device.TargetFrameRate);
        if (host is null)
        {
            return;
        }

        Canvas.Attach(host.Fonts);
        _ = new InputBridge(this, Canvas, host.Scene.InputSource);
        ZoomIn.Click += (_, _) => host.Manager.OnButtonZoomIn();
        ZoomOut.Click += (_, _) => host.Manager.OnButtonZoomOut();
        Zoom1x.Click += (_, _) => host.Manager.OnButtonZoom1x();
        UpView.SelectionChanged += (_, _) => host.Manager.ButtonUplinkView(UpView.SelectedIndex);
        DownView.SelectionChanged += (_, _) => host.Manager.ButtonDownlinkView(DownView.SelectedIndex);
        VerticalLayout.IsCheckedChanged += (_, _) => host.Manager.SetLayoutVertical(VerticalLayout.IsChecked == true);
        Opened += (_, _) => _frames.Start();
        Closed += (_, _) => _frames.Stop();
        LocalizeText.OnChanged += OnLanguageChanged;
        Closed += (_, _) => LocalizeText.OnChanged -= OnLanguageChanged;
        ApplyTexts();
        KeyDown += OnWindowKey;
    }

    public SceneHost? Host { get; }

    public DesktopDeviceInfo Device { get; }

    /// <summary>One frame of the scene, sized to the canvas as it is now.</summary>
    public void RunFrame()
    {
        if (Host is null)
        {
            return;
        }

        Host.SetViewport(Canvas.Bounds.Width, Canvas.Bounds.Height, RenderScaling);
        Host.RunFrame();
        Canvas.Present(Host.Scene.Snapshot);
    }

    private void OnLanguageChanged(string language) => Avalonia.Threading.Dispatcher.UIThread.Post(ApplyTexts);

    /// <summary>Every text of the window from the text table, and the toolbar's direction from the language's.</summary>
    private void ApplyTexts()
    {
        if (LocalizeText.GetLanguage().Length == 0)
        {
            return;
        }

        Toolbar.FlowDirection = LocalizeText.GetText("WritingStyle") == "RTL" ? FlowDirection.RightToLeft : FlowDirection.LeftToRight;
        ToolTip.SetTip(UpView, LocalizeText.GetText("TreeUpView"));
        ToolTip.SetTip(DownView, LocalizeText.GetText("TreeDownView"));
        ToolTip.SetTip(VerticalLayout, LocalizeText.GetText("OptionVertical"));
        ToolTip.SetTip(ZoomOut, LocalizeText.GetText("ZoomOut") + " (−)");
        ToolTip.SetTip(Zoom1x, LocalizeText.GetText("Zoom1x") + " (0)");
        ToolTip.SetTip(ZoomIn, LocalizeText.GetText("ZoomIn") + " (+)");
    }

    // Window-level keys of the desktop form: F11 toggles full screen, Ctrl+Q quits.
    private void OnWindowKey(object? sender, KeyEventArgs e)
    {
        if (e.Key == Key.F11)
        {
            WindowState = WindowState == WindowState.FullScreen ? WindowState.Normal : WindowState.FullScreen;
            e.Handled = true;
        }
        else if (e.Key == Key.Q && e.KeyModifiers.HasFlag(KeyModifiers.Control))
        {
            Close();
            e.Handled = true;
        }
    }
}
