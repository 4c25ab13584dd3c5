using Avalonia.Controls;
using Avalonia.Input;
using Avalonia.Interactivity;
using Avalonia.Media;
using KinChart.Desktop.Hosting;
using KinChart.Desktop.Views;
using KinChart.Localization;

namespace KinChart.Desktop;

/// <summary>The main window: the tree canvas under the interface layer, and the frame driver that runs the scene.</summary>
public sealed partial class MainWindow : Window
{
    private readonly FrameDriver _frames;
    private readonly ViewSlot<SettingsView> _settings;
    private readonly ViewSlot<EditDialogView> _editJapanese;
    private readonly ViewSlot<EditDialogView> _editWestern;
    private readonly ViewSlot<ImageTrimmerView> _trimmer;
    private readonly ViewSlot<ListDialogView> _personList;
    private readonly ViewSlot<AlertDialogView> _alert;
    private readonly ViewSlot<ScreenshotView> _screenshot;
    private double _interfaceScale = 1;
    private bool _unmapped;

    public MainWindow()
        : this(null)
    {
    }

    public MainWindow(SceneHost? host)
    {
        InitializeComponent();
        Host = host;
        Device = new DesktopDeviceInfo(this, Canvas);
        _settings = Slot<SettingsView>(SettingsPlace, (v, h) => v.Attach(h.Screens.Setting, h.Screens.SettingDialog.Close));
        _editJapanese = Slot<EditDialogView>(EditJapanesePlace, (v, h) => v.Attach(h.Screens.EditDialog_JA, h.Screens.CloseEditDialog));
        _editWestern = Slot<EditDialogView>(EditWesternPlace, (v, h) => v.Attach(h.Screens.EditDialog_EN, h.Screens.CloseEditDialog));
        _trimmer = Slot<ImageTrimmerView>(TrimmerPlace, (v, h) => v.Attach(h.Screens.ImageTrimmer));
        _personList = Slot<ListDialogView>(PersonListPlace, (v, h) => v.Attach(h.Screens.ListDialog));
        _alert = Slot<AlertDialogView>(AlertPlace, (v, h) => v.Attach(h.Screens.Alert));
        _screenshot = Slot<ScreenshotView>(ScreenshotPlace, (v, h) => v.Attach(h.Screens.Screenshot, Canvas));
        if (host is null)
        {
            _frames = new FrameDriver(this, RunFrame, () => Device.TargetFrameRate);
            return;
        }

        // Frames run while the scene can change; input, a new size or scaling, and a screen's request wake them.
        _frames = new FrameDriver(this, RunFrame, () => Device.TargetFrameRate, host.Scene.SecondsUntilChange,
            host.Scene.ResumeAfterRest);
        Canvas.Attach(host.Fonts);
        Canvas.FramesRunning = () => _frames.IsRunning;
        _ = new InputBridge(this, Canvas, host.Scene.InputSource, _frames.Wake);
        // Input into the window's popups (a drop-down's list) passes no handler of the window's own.
        var anyInput = WakeOnInputAnywhere();
        Closed += (_, _) =>
        {
            foreach (var handler in anyInput)
            {
                handler.Dispose();
            }
        };
        Canvas.SizeChanged += (_, _) => _frames.Wake();
        ScalingChanged += (_, _) => _frames.Wake();
        Activated += (_, _) => _frames.Wake();
        host.Scene.FrameRequested += OnFrameRequested;
        Closed += (_, _) => host.Scene.FrameRequested -= OnFrameRequested;
        host.Screens.Setting.Changed += host.Scene.RequestFrame;
        host.Screens.ListDialog.Changed += host.Scene.RequestFrame;
        host.Screens.EditDialog_JA.Changed += host.Scene.RequestFrame;
        host.Screens.EditDialog_EN.Changed += host.Scene.RequestFrame;
        host.Screens.Filer.Changed += host.Scene.RequestFrame;
        host.Screens.Alert.Changed += host.Scene.RequestFrame;
        UndoButton.Click += (_, _) => host.Manager.Undo();
        RedoButton.Click += (_, _) => host.Manager.Redo();
        ZoomIn.Click += (_, _) => host.Manager.OnButtonZoomIn();
        ZoomOut.Click += (_, _) => host.Manager.OnButtonZoomOut();
        Zoom1x.Click += (_, _) => host.Manager.OnButtonZoom1x();
        UpView.SelectionChanged += (_, _) => host.Manager.ButtonUplinkView(UpView.SelectedIndex);
        DownView.SelectionChanged += (_, _) => host.Manager.ButtonDownlinkView(DownView.SelectedIndex);
        // The toolbar's layout button is a second face of the settings' vertical switch.
        VerticalLayout.Click += (_, _) =>
        {
            if (host.Screens.Setting.Vertical.Interactable)
            {
                host.Screens.Setting.Vertical.Toggle();
            }
        };
        SettingsButton.Click += (_, _) => host.Screens.OpenSettings();
        PictureButton.Click += (_, _) => host.Screens.OpenPictureExport();
        ShareSheet = new Hosting.DesktopShareSheet(() => this);
        host.Screens.ShareSheet = ShareSheet;
        PersonListButton.Click += (_, _) => host.Screens.OpenPersonList();
        PersonMenu.Attach(host.Screens.PersonMenu, host.Scene.Camera, Canvas, host.Screens.CloseMenuFromOutside);
        host.Screens.PhotoPicker = new DesktopPhotoPicker(() => this);
        Files.Attach(host.Screens.Filer);
        if (host.Screens.AdSdk is Platform.Ads.HouseAds house)
        {
            HouseAds.Attach(house);
            house.Changed += host.Scene.RequestFrame;
            Closed += (_, _) => house.Changed -= host.Scene.RequestFrame;
        }

        host.Screens.NoticeChanged += ShowNotice;
        Closed += (_, _) => host.Screens.NoticeChanged -= ShowNotice;
        Archives = new DesktopArchives(this, host.Screens);
        Closed += (_, _) => Archives.Dispose();

        // The options are written when the window loses the focus, and everything pending at minimising and at exit.
        Deactivated += (_, _) => host.Screens.Setting.SaveStoredSettings();
        Activated += (_, _) => host.Screens.OnForeground();
        PropertyChanged += (_, e) =>
        {
            if (e.Property == WindowStateProperty && WindowState == WindowState.Minimized)
            {
                host.Screens.OnBackground();
            }

            if (e.Property == WindowStateProperty || e.Property == IsVisibleProperty)
            {
                UpdateHidden();
            }
        };
        Closing += (_, _) =>
        {
            host.Screens.OnBackground();
            host.Screens.OnClose();
        };
        Opened += (_, _) =>
        {
            FrameTrace.Mark("opened");
            _frames.Start();
            X11MapWatch.Start(this, NoteMapped);
        };
        Closed += (_, _) => _frames.Stop();

        // The steps and their trash live as long as the window: a new start begins with none.
        Closed += (_, _) => host.Manager.History.Drop();
        LocalizeText.OnChanged += OnLanguageChanged;
        Closed += (_, _) => LocalizeText.OnChanged -= OnLanguageChanged;
        ApplyTexts();
        KeyDown += OnWindowKey;
        MakeDialogsWhenStill();
    }

    public SceneHost? Host { get; }

    /// <summary>Importing, dropping and the inbox for tree archives.</summary>
    public DesktopArchives? Archives { get; }

    /// <summary>The save dialog that archives and pictures are shared through.</summary>
    public Hosting.DesktopShareSheet? ShareSheet { get; }

    public DesktopDeviceInfo Device { get; }

    // The dialogs, made on first use.
    public SettingsView Settings => _settings.View;

    public EditDialogView EditJapanese => _editJapanese.View;

    public EditDialogView EditWestern => _editWestern.View;

    public ImageTrimmerView Trimmer => _trimmer.View;

    public ListDialogView PersonList => _personList.View;

    public AlertDialogView Alert => _alert.View;

    public ScreenshotView Screenshot => _screenshot.View;

    /// <summary>The dialogs' views made so far.</summary>
    internal IEnumerable<Control> MadeDialogs =>
        new[] { SettingsPlace, EditJapanesePlace, EditWesternPlace, TrimmerPlace, PersonListPlace, AlertPlace, ScreenshotPlace }
            .Select(p => p.Child).OfType<Control>();

    /// <summary>The driver of the window's frames.</summary>
    internal FrameDriver Frames => _frames;

    /// <summary>The X server mapped the window (true) or unmapped it, as a window manager does on another desktop.</summary>
    internal void NoteMapped(bool mapped)
    {
        _unmapped = !mapped;
        UpdateHidden();
    }

    // Nobody sees a minimised, hidden or unmapped window: it runs no frames until it is shown again.
    private void UpdateHidden() => _frames.SetHidden(WindowState == WindowState.Minimized || !IsVisible || _unmapped);

    /// <summary>One frame of the scene, sized to the canvas as it is now.</summary>
    public void RunFrame()
    {
        if (Host is null)
        {
            return;
        }

        Host.SetViewport(Canvas.Bounds.Width, Canvas.Bounds.Height, RenderScaling);
        Host.SetWindow(ClientSize.Width, ClientSize.Height, RenderScaling);
        Host.RunFrame();
        Canvas.Present(Host.Scene.Snapshot);
        PresentScreens(Host.Screens);
    }

    /// <summary>The interface layer, the dimming and the dialogs as the frame left them.</summary>
    private void PresentScreens(Screens.AppScreens screens)
    {
        var ui = screens.UI;
        // A hidden toolbar keeps its row, so the canvas (and the camera's view) does not jump when a dialog opens.
        InterfaceLayer.Opacity = ui.LayerShown ? ui.LayerOpacity : 0;
        InterfaceLayer.IsEnabled = InterfaceLayer.IsHitTestVisible = ui.LayerShown;
        Mask.IsVisible = ui.MaskShown;
        Mask.Opacity = ui.MaskOpacity;

        // The picture export hides the layer without dimming: the canvas under its frame keeps the pointer.
        Mask.IsHitTestVisible = !screens.Screenshot.IsShown;
        if (Math.Abs(_interfaceScale - ui.InterfaceScale) > 1e-3)
        {
            _interfaceScale = ui.InterfaceScale;
            InterfaceScale.LayoutTransform = new ScaleTransform(_interfaceScale, _interfaceScale);
            DialogScale.LayoutTransform = new ScaleTransform(_interfaceScale, _interfaceScale);
        }

        if (_settings.Needed(screens.SettingDialog.IsShown) is { } settings)
        {
            Views.DialogLook.Present(settings, screens.SettingDialog);
            if (settings.IsVisible)
            {
                settings.SetLandscape(screens.Manager.Landscape);
            }
        }

        Views.DialogLook.Present(Files, screens.FilerDialog);
        Files.Present();
        var vertical = screens.Setting.Vertical;
        VerticalLayout.IsChecked = vertical.IsOn;
        if (VerticalLayout.IsEnabled != vertical.Interactable)
        {
            VerticalLayout.IsEnabled = vertical.Interactable;
            ApplyLayoutTip();
        }
        // Set only on a change: an idle frame leaves the controls alone.
        var manager = Host!.Manager;
        if (UndoButton.IsEnabled != manager.CanUndo)
        {
            UndoButton.IsEnabled = manager.CanUndo;
        }

        if (RedoButton.IsEnabled != manager.CanRedo)
        {
            RedoButton.IsEnabled = manager.CanRedo;
        }

        PersonMenu.Present();
        _editJapanese.Needed(screens.EditDialog_JA.Dialog.IsShown)?.Present();
        _editWestern.Needed(screens.EditDialog_EN.Dialog.IsShown)?.Present();
        var (width, height) = (Bounds.Width / _interfaceScale, Bounds.Height / _interfaceScale);
        if (_trimmer.Needed(screens.ImageTrimmer.IsShown) is { } trimmer)
        {
            trimmer.Present(width, height);
        }
        else
        {
            ImageTrimmerView.Fit(screens.ImageTrimmer, width, height);
        }

        _personList.Needed(screens.ListDialog.isShown())?.Present();
        _alert.Needed(screens.Alert.IsShown)?.Present();
        _screenshot.Needed(screens.Screenshot.IsShown)?.Present();
        PresentAdvertising(screens);
    }

    /// <summary>
    /// The interface inside the safe area (on the desktop the whole client area: no margins), then the house banners
    /// and card; the dialogs and the export view keep a shown banner's strip free.
    /// </summary>
    private void PresentAdvertising(Screens.AppScreens screens)
    {
        var safe = screens.SafeArea;
        var scaling = RenderScaling;
        var inset = new Avalonia.Thickness(safe.MarginLeft / scaling, safe.MarginTop / scaling, safe.MarginRight / scaling,
            safe.MarginBottom / scaling);
        if (Root.Margin != inset)
        {
            Root.Margin = inset;
        }

        HouseAds.Present(ClientSize.Height);
        var reserve = new Avalonia.Thickness(0, 0, 0, HouseAds.BottomReserve);
        if (DialogScale.Margin != reserve)
        {
            DialogScale.Margin = reserve;
            ScreenshotPlace.Margin = reserve;
        }
    }

    /// <summary>
    /// The dialogs not made yet, one at a time while the window rests, so none waits for its view when first opened and
    /// none delays the first frame or a moving one.
    /// </summary>
    private void MakeDialogsWhenStill()
    {
        var unmade = new Queue<Action>([
            () => _ = Alert, () => _ = Settings, () => _ = PersonList, () => _ = EditWestern, () => _ = EditJapanese,
            () => _ = Trimmer, () => _ = Screenshot,
        ]);
        var posted = false;
        void Next()
        {
            posted = false;
            if (_frames.IsRunning)
            {
                return;
            }

            unmade.Dequeue()();
            if (unmade.Count == 0)
            {
                _frames.Rested -= OnRested;
                return;
            }

            OnRested();
        }

        void OnRested()
        {
            if (!posted)
            {
                posted = true;
                Avalonia.Threading.Dispatcher.UIThread.Post(Next, Avalonia.Threading.DispatcherPriority.ApplicationIdle);
            }
        }

        _frames.Rested += OnRested;
    }

    /// <summary>A place for a dialog's view: made hidden, and joined to its model in a window with a host.</summary>
    private ViewSlot<T> Slot<T>(Decorator place, Action<T, SceneHost> attach)
        where T : Control, new() => new(place, () =>
        {
            var view = new T { IsVisible = false };
            if (Host is { } host)
            {
                attach(view, host);
            }

            return view;
        });

    private void OnLanguageChanged(string language) => Avalonia.Threading.Dispatcher.UIThread.Post(() =>
    {
        ApplyTexts();
        _frames.Wake();
    });

    /// <summary>Wakes the frames on input into any of the app's top levels, the popups of drop-downs and menus included.</summary>
    private IDisposable[] WakeOnInputAnywhere()
    {
        const RoutingStrategies tunnel = RoutingStrategies.Tunnel;
        void Wake(TopLevel sender, RoutedEventArgs e) => _frames.Wake();
        return
        [
            PointerPressedEvent.AddClassHandler<TopLevel>(Wake, tunnel, handledEventsToo: true),
            PointerMovedEvent.AddClassHandler<TopLevel>(Wake, tunnel, handledEventsToo: true),
            PointerReleasedEvent.AddClassHandler<TopLevel>(Wake, tunnel, handledEventsToo: true),
            PointerWheelChangedEvent.AddClassHandler<TopLevel>(Wake, tunnel, handledEventsToo: true),
            KeyDownEvent.AddClassHandler<TopLevel>(Wake, tunnel, handledEventsToo: true),
            KeyUpEvent.AddClassHandler<TopLevel>(Wake, tunnel, handledEventsToo: true),
            TextInputEvent.AddClassHandler<TopLevel>(Wake, tunnel, handledEventsToo: true),
        ];
    }

    private void OnFrameRequested()
    {
        if (Avalonia.Threading.Dispatcher.UIThread.CheckAccess())
        {
            _frames.Wake();
        }
        else
        {
            Avalonia.Threading.Dispatcher.UIThread.Post(_frames.Wake);
        }
    }

    /// <summary>Saves may fail from any thread's call; the notice is set on the interface thread.</summary>
    private void ShowNotice() => Avalonia.Threading.Dispatcher.UIThread.Post(() =>
    {
        var text = Host?.Screens.Notice ?? string.Empty;
        NoticeText.Text = text;
        Notice.FlowDirection = Views.InterfaceDirection.Current;
        Notice.IsVisible = text.Length > 0;
    });

    /// <summary>Every text of the window from the text table, and the toolbar's direction from the language's.</summary>
    private void ApplyTexts()
    {
        if (LocalizeText.GetLanguage().Length == 0)
        {
            return;
        }

        Toolbar.FlowDirection = Views.InterfaceDirection.Current;
        ToolTip.SetTip(UpView, LocalizeText.GetText("TreeUpView"));
        ToolTip.SetTip(DownView, LocalizeText.GetText("TreeDownView"));
        ApplyLayoutTip();
        ToolTip.SetTip(ZoomOut, Views.KeyTip.Of("ZoomOut", "−"));
        ToolTip.SetTip(Zoom1x, Views.KeyTip.Of("Zoom1x", "0, Home"));
        ToolTip.SetTip(ZoomIn, Views.KeyTip.Of("ZoomIn", "+"));
        ToolTip.SetTip(SettingsButton, LocalizeText.GetText("Setting"));
        ToolTip.SetTip(PictureButton, LocalizeText.GetText("PictureExport"));
        ToolTip.SetTip(PersonListButton, Views.KeyTip.Of("PersonList", "Ctrl+F"));
        ToolTip.SetTip(UndoButton, Views.KeyTip.Of("Undo", "Ctrl+Z"));
        ToolTip.SetTip(RedoButton, Views.KeyTip.Of("Redo", "Ctrl+Shift+Z, Ctrl+Y"));
    }

    // A layout button that cannot be used says why; the toolkit shows no tip on a disabled control unless asked.
    private void ApplyLayoutTip()
    {
        if (LocalizeText.GetLanguage().Length > 0)
        {
            ToolTip.SetTip(VerticalLayout, LocalizeText.GetText(VerticalLayout.IsEnabled ? "OptionVertical" : "VerticalUnavailable"));
        }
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
