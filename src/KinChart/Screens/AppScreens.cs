using KinChart.Engine;
using KinChart.Engine.Input;
using KinChart.FamilyTree;
using KinChart.Platform;
using KinChart.Platform.Ads;
using KinChart.Storage;

namespace KinChart.Screens;

/// <summary>
/// The screens over the tree, made once and joined to the tree controller's steps: the interface layer, the
/// confirmation dialog, the settings, the file screen, the person list, the person menu, both edit dialogs, the
/// advertising the maker's file chose, and the back key's order.
/// Later screens join here.
/// </summary>
public sealed class AppScreens : IDisposable
{
    public AppScreens(Scene scene, ManagerScript manager, ISettingsStore store, AppConfig config, ILinkOpener links, IAdSdk? ads = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(manager);
        Scene = scene;
        Manager = manager;
        UI = new UIScript(scene.Tweens);
        Alert = new AlertDialogScript();
        SettingDialog = new DialogScript(scene.Tweens, UI);
        Setting = new SettingScript(manager, SettingDialog, store, config, links);
        SettingDialog.Shown += () => SetToggleGroupsShown(true);
        SettingDialog.Hidden += () => SetToggleGroupsShown(false);
        SetToggleGroupsShown(false);
        ListDialog = new ListDialogScript();
        PersonMenu = PersonMenuScript.Create(scene, manager, UI, Alert, ListDialog);
        ImageTrimmer = ImageTrimmerScript.Create(scene);
        EditDialog_JA = new EditDialogScript(manager, Setting, new DialogScript(scene.Tweens, UI), japanese: true,
            new EditFaceScript(ImageTrimmer, Alert));
        EditDialog_EN = new EditDialogScript(manager, Setting, new DialogScript(scene.Tweens, UI), japanese: false,
            new EditFaceScript(ImageTrimmer, Alert));
        FilerDialog = new DialogScript(scene.Tweens, UI);
        Filer = FilerScript.Create(scene, manager, FilerDialog, Alert);
        Filer.Links = links;
        Filer.ImportHelpPage = () => Setting.Address(SettingLink.Help) is { } page ? new Uri(page, "#" + ImportHelpTopic) : null;
        Setting.Filer = Filer.Show;
        PersonMenu.ShowEditDialog = ShowEditDialog;
        PersonMenu.IsEditDialogOpen = () => IsEditDialogOpen;
        manager.TreeLoaded += WarmUpPersonListOnLoad;
        manager.TreeClosed += ListDialog.Forget;
        Screenshot = ScreenshotScript.Create(scene, manager, UI);

        SafeArea = scene.CreateObject("SafeArea").AddComponent(new SafeAreaScript(manager.Screen));
        AdSdk = ads ?? AdProvider(scene, manager, config);
        if (AdSdk is { } sdk)
        {
            JoinAdvertising(sdk);
        }

        Back.Add("Alert", () => Alert.IsShown, Alert.Cancel);
        Back.Add("ImageTrimmer", () => ImageTrimmer.IsShown, ImageTrimmer.OnClickCancel);
        Back.Add("ListDialog", ListDialog.isShown, () => ListDialog.Hide(false));
        Back.Add("PersonMenu", () => PersonMenu.IsShown && !PersonMenu.HideFlag, PersonMenu.Hide, restoresZoom: true);
        Back.Add("EditDialog", () => IsEditDialogOpen, CloseEditDialogs, restoresZoom: true);
        Back.Add("Setting", () => SettingDialog.IsShown, SettingDialog.Close);
        Back.Add("Filer", () => FilerDialog.IsShown && UserDataScript.LoadedData is not null, Filer.Close);
        Back.RestoreZoom = manager.PopCameraSize;

        // The picture export takes the back key itself.
        Back.Blocker = () => Screenshot.IsShown;
        manager.Screens.IsPictureExportShown = () => Screenshot.IsShown;

        var screens = manager.Screens;
        screens.LoadStoredSettings = Setting.LoadStoredSettings;
        screens.OpLock = () => Setting.OpLock;
        screens.UpdateInterfaceSize = () => UI.UpdateReferenceResolution(Setting.OpUILarge);
        screens.IsIdle = () => !UI.ReferenceResolutionDiffers(Setting.OpUILarge);
        screens.IsModalOpen = () => IsModalOpen;
        screens.ShowPersonMenu = PersonMenu.Show;
        screens.ReportUnreadLines = ShowUnreadLines;
        screens.ShowFileScreen = Filer.Show;
        screens.AlertDialog = Alert;
        screens.IsFullScreenOpen = () => SettingDialog.IsShown || FilerDialog.IsShown || IsEditDialogOpen;
        screens.IsFileScreenShown = () => Filer.IsShown;
        screens.FileListChanged = () =>
        {
            if (Filer.IsShown)
            {
                Filer.UpdateView();
            }
        };
        screens.IsSharing = () => ShareSheet.IsSharing;
        screens.IsMenuOrEditShown = () => PersonMenu.IsShown || IsEditDialogOpen;
        screens.ShowEditDialog = () =>
        {
            // Read-only under the edit lock; the caller saves the zoom for the close to bring back.
            ShowEditDialog(Localization.LocalizeText.IsJapanese);
            return true;
        };
        Setting.LinkFailed = ShowLinkNotice;
        screens.SaveProblem = ShowSaveProblem;
        FamilyTree.PersonFaceScript.FileNotWritten += ShowFaceNotSaved;
        screens.AskDeletePerson = PersonMenu.AskDeletePerson;
        screens.OpenPersonList = OpenPersonList;
        screens.BackNavigation = () =>
        {
            if (scene.Input.GetKeyDown(KeyCode.Escape) || scene.Input.GetKeyDown(KeyCode.Back))
            {
                // A card over everything takes the key first, even over the picture export.
                if (HouseCard is { } card)
                {
                    card.Close();
                    _cardClosedByKey = scene.Time.FrameCount;
                }
                else
                {
                    Back.Back();
                }
            }
        };
    }

    public Scene Scene { get; }

    public ManagerScript Manager { get; }

    public UIScript UI { get; }

    public AlertDialogScript Alert { get; }

    public DialogScript SettingDialog { get; }

    public SettingScript Setting { get; }

    /// <summary>The help page's topic on moving trees between computers.</summary>
    public const string ImportHelpTopic = "18";

    public DialogScript FilerDialog { get; }

    public FilerScript Filer { get; }

    public ListDialogScript ListDialog { get; }

    public PersonMenuScript PersonMenu { get; }

    /// <summary>The trimming screen both edit dialogs' face areas open.</summary>
    public ImageTrimmerScript ImageTrimmer { get; }

    /// <summary>The gallery of both face areas.</summary>
    public IPhotoPicker? PhotoPicker
    {
        get => EditDialog_EN.EditFace.ImagePicker;
        set => EditDialog_EN.EditFace.ImagePicker = EditDialog_JA.EditFace.ImagePicker = value;
    }

    /// <summary>The face area of the edit dialog that is open, or none.</summary>
    public EditFaceScript? OpenEditFace =>
        EditDialog_JA.IsShown ? EditDialog_JA.EditFace : EditDialog_EN.IsShown ? EditDialog_EN.EditFace : null;

    public EditDialogScript EditDialog_JA { get; }

    public EditDialogScript EditDialog_EN { get; }

    /// <summary>The picture export.</summary>
    public ScreenshotScript Screenshot { get; }

    /// <summary>The one share step: the file screen's archives and the picture export's files both go through it.</summary>
    public IShareSheet ShareSheet
    {
        get => Screenshot.ShareSheet;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            Filer.ShareSheet = value;
            Screenshot.ShareSheet = value;
        }
    }

    public bool IsEditDialogOpen => EditDialog_JA.IsShown || EditDialog_EN.IsShown;

    public BackKeyOrder Back { get; } = new();

    /// <summary>A dialog or the person menu covers the tree: the canvas takes no gestures.</summary>
    public bool IsModalOpen => HouseCard is not null || Alert.IsShown || ImageTrimmer.IsShown || SettingDialog.IsShown || FilerDialog.IsShown || ListDialog.isShown() || PersonMenu.IsShown || IsEditDialogOpen;

    /// <summary>Fits the interface into the window's client area.</summary>
    public SafeAreaScript SafeArea { get; }

    public ScreenOrientationAndroidScript ScreenOrientation { get; } = new();

    /// <summary>The advertising service the maker's file chose; none when it chose none.</summary>
    public IAdSdk? AdSdk { get; }

    /// <summary>The banners of the settings, the file screen, the two edit dialogs and the picture export.</summary>
    public IReadOnlyList<AdBanner> Banners => _banners;

    /// <summary>The interstitial of the picture export; the person menu holds its own pair.</summary>
    public Advertisements? ExportAds { get; private set; }

    /// <summary>The house provider's full-screen card on screen, or none.</summary>
    public HouseCard? HouseCard => (AdSdk as HouseAds)?.Card;

    /// <summary>The edit dialog of the selected person: the Japanese one for the Japanese interface.</summary>
    public void ShowEditDialog(bool japanese) => (japanese ? EditDialog_JA : EditDialog_EN).Show();

    /// <summary>The edit dialog's own close button: closes it and brings the zoom back, as the back key does.</summary>
    public void CloseEditDialog()
    {
        if (IsEditDialogOpen && !EditDialog_JA.Dialog.IsAnimating && !EditDialog_EN.Dialog.IsAnimating)
        {
            CloseEditDialogs();
            Manager.PopCameraSize();
        }
    }

    private void CloseEditDialogs()
    {
        EditDialog_JA.Close();
        EditDialog_EN.Close();
    }

    /// <summary>
    /// Tells once, when a tree opens, how many lines of its file could not be read and where the file is kept as it
    /// was. The path is set apart as left-to-right text, so that a right-to-left message does not turn its slashes.
    /// </summary>
    public void ShowUnreadLines(int count, string original_path)
    {
        var message = Localization.LocalizeText.GetText("LoadUnreadLines",
            count.ToString(System.Globalization.CultureInfo.CurrentCulture), "\u2066" + original_path + "\u2069");
        Alert.Show(message, Localization.LocalizeText.GetText("OK"), string.Empty, false, true, null);
    }

    /// <summary>A short line over the tree, not a dialog: saving fails (the disk is full or read-only); empty when none.</summary>
    public string Notice { get; private set; } = string.Empty;

    /// <summary>After <see cref="Notice"/> changed.</summary>
    public event Action? NoticeChanged;

    /// <summary>Saving the named tree fails from now on (its file keeps the last good save), or works again (null).</summary>
    public void ShowSaveProblem(string? tree_name)
    {
        Notice = tree_name is null ? string.Empty : Localization.LocalizeText.GetText("SaveFailedNotice", tree_name);
        NoticeChanged?.Invoke();
    }

    /// <summary>A photo the user gave a person could not be stored: said at once, over the dialog that gave it.</summary>
    public void ShowFaceNotSaved() =>
        Alert.Show(Localization.LocalizeText.GetText("FaceNotSaved"), Localization.LocalizeText.GetText("OK"), string.Empty,
            Manager.Screens.IsFullScreenOpen(), true, null);

    /// <summary>The app closes: the open tree is backed up on the worker; <see cref="Dispose"/> waits for it.</summary>
    public void OnClose()
    {
        if (UserDataScript.LoadedData is { } data)
        {
            Manager.Backups.BackUpNow(data, Scene.Clock.Now);
        }
    }

    /// <summary>A link nothing could open (no browser): a one-button notice with the address, set apart as left-to-right text.</summary>
    public void ShowLinkNotice(Uri address)
    {
        ArgumentNullException.ThrowIfNull(address);
        var shown = address.IsFile ? address.LocalPath : address.AbsoluteUri;
        var message = Localization.LocalizeText.GetText("LinkNotOpened", "\u2066" + shown + "\u2069");
        Alert.Show(message, Localization.LocalizeText.GetText("OK"), string.Empty, false, true, null);
    }

    /// <summary>The tree screen's person list: the picked person becomes the selection and the view goes to it.</summary>
    public void OpenPersonList()
    {
        if (IsModalOpen)
        {
            return;
        }

        ListDialog.Show(ListDialogScript.Type.SelectPerson, [.. FamilyTree.NodePersonScript.list], null, node =>
        {
            Manager.SelectedNode = node;
            Manager.Cam.TargetPosition = node.Position;
        });
    }

    /// <summary>A freshly read tree's person list is sorted in the background, so that it opens at once.</summary>
    public Task WarmUpPersonList() => ListDialog.WarmUp(FamilyTree.NodePersonScript.list);

    /// <summary>A tap on the dimmed canvas around the open menu closes it through the back key's order.</summary>
    public void CloseMenuFromOutside()
    {
        // Only when the menu is the topmost open element: a list or a question over it keeps the tap.
        if (PersonMenu.IsShown && !PersonMenu.HideFlag && !ListDialog.isShown() && !Alert.IsShown)
        {
            Back.Back();
        }
    }

    public void Dispose()
    {
        // The closing backup is the last thing written; a disk too slow for it loses only that one.
        if (!Manager.Backups.WaitIdle(TimeSpan.FromSeconds(30)))
        {
            Log.Warning("The closing backup did not finish in time.");
        }

        Manager.TreeLoaded -= WarmUpPersonListOnLoad;
        Manager.TreeClosed -= ListDialog.Forget;
        FamilyTree.PersonFaceScript.FileNotWritten -= ShowFaceNotSaved;
        Setting.Dispose();
    }

    private void WarmUpPersonListOnLoad() => _ = WarmUpPersonList();

    /// <summary>The toolbar's picture export: opens over the bare tree screen only.</summary>
    public void OpenPictureExport()
    {
        if (!IsModalOpen && !Screenshot.IsShown)
        {
            // Shown while the picture is written, when it has arrived by then.
            ExportAds?.RequestInterstitial();
            Screenshot.Show();
        }
    }

    public void OpenSettings()
    {
        if (!SettingDialog.IsShown)
        {
            SettingDialog.Show();
        }
    }

    /// <summary>The app is back in the front: archives opened with it meanwhile are looked for a second later.</summary>
    public void OnForeground()
    {
        Manager.ScheduleInboxScan();
        ScreenOrientation.UpdateAutoRotationSettings();
        if (_inBackground)
        {
            // Back from the background: fresh banners, the panels fitted again.
            _inBackground = false;
            SafeArea.OnForeground();
            foreach (var banner in _banners)
            {
                banner.OnForeground();
            }
        }
    }

    /// <summary>The app leaves the foreground or ends: a pending question is answered "no", the options are written.</summary>
    public void OnBackground()
    {
        _inBackground = true;
        Alert.Cancel();
        Setting.SaveStoredSettings();
    }

    private static HouseAds? AdProvider(Scene scene, ManagerScript manager, AppConfig config) =>
        string.Equals(config.Advertising, AppConfig.HouseAdvertising, StringComparison.OrdinalIgnoreCase)
            ? new HouseAds(scene.Tweens, manager.Screen)
            : null;

    /// <summary>
    /// Banners in the full-screen dialogs (active while their dialog is shown, so each is first asked for when its
    /// dialog first opens) and in the picture export's export view; the person menu's and the export's full-screen
    /// advertisements; the consent step at start.
    /// </summary>
    private void JoinAdvertising(IAdSdk sdk)
    {
        foreach (var (name, dialog) in new[]
        {
            ("SettingBanner", SettingDialog), ("FilerBanner", FilerDialog), ("EditBannerJA", EditDialog_JA.Dialog),
            ("EditBannerEN", EditDialog_EN.Dialog),
        })
        {
            var banner = Banner(sdk, name, null);
            banner.Owner.SetActive(false);
            dialog.ad_banner = banner;
            dialog.Shown += () => banner.Owner.SetActive(true);
            dialog.Hidden += () => banner.Owner.SetActive(false);
        }

        Screenshot.ad_banner = Banner(sdk, "ExportBanner", Screenshot.Owner);
        ExportAds = new Advertisements(sdk);
        Screenshot.ad_inter = ExportAds;
        Screenshot.IsCovered = () => HouseCard is not null || _cardClosedByKey == Scene.Time.FrameCount;
        PersonMenu.Ads = new Advertisements(sdk);
        Manager.Screens.StartConsent = () => Manager.GDPR(sdk);
    }

    private AdBanner Banner(IAdSdk sdk, string name, SceneObject? parent)
    {
        // Along the window's foot in either orientation: the dialogs keep the strip's height free above it.
        var banner = Scene.CreateObject(name, parent).AddComponent(new AdBanner(sdk, Manager.Screen)
        {
            Size = AdBanner.BannerSize.AdaptiveBanner,
            PosP = new(0.5f, 1f),
            PivotP = new(0.5f, 1f),
            PosL = new(0.5f, 1f),
            PivotL = new(0.5f, 1f),
        });
        _banners.Add(banner);
        return banner;
    }

    private readonly List<AdBanner> _banners = [];
    private bool _inBackground;
    private long _cardClosedByKey = -1;

    private void SetToggleGroupsShown(bool shown)
    {
        Setting.NameOrder.Group.Shown = shown;
        Setting.DateOrder.Group.Shown = shown;
    }
}
