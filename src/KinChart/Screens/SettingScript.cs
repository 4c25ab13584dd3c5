using KinChart.FamilyTree;
using KinChart.Localization;
using KinChart.Platform;
using KinChart.Storage;

namespace KinChart.Screens;

/// <summary>The links of the settings screen.</summary>
public enum SettingLink
{
    Help,
    Review,
    MoreApps,
    Privacy,
    Contact,
}

/// <summary>
/// The settings screen and the owner of the options: every other part reads them here. Loaded once at start (the
/// language first), written when the app goes to the background and at exit, only after the load, and shortly after
/// every change, so an app that is killed keeps what was set.
/// </summary>
public sealed class SettingScript : IDisposable
{
    /// <summary>Seconds from a change of an option to its writing; changes within them are written together.</summary>
    public const double SaveDelay = 0.5;

    private const string NoSubTextLanguages = "ja,zh-Hans,zh-Hant";

    private readonly ISettingsStore _store;
    private bool _setting;
    private readonly ILinkOpener _links;
    private readonly AppConfig _config;
    private Engine.Tweening.CallbackTween? _pendingSave;

    public SettingScript(ManagerScript manager, DialogScript dialog, ISettingsStore store, AppConfig config, ILinkOpener links)
    {
        Manager = manager;
        Dialog = dialog;
        _store = store;
        _config = config;
        _links = links;
        Version = "Version " + AppVersion;

        // The wiring of the screen's start; the screen exists from start to exit.
        Lock.OnStateChanged = _ => ScheduleSave();
        UISize.OnStateChanged = _ => ScheduleSave();
        Age.OnStateChanged = _ => OptionChanged();
        Vertical.OnStateChanged = _ => OptionChanged();
        Multiline.OnStateChanged = _ => OptionChanged();
        Additional.OnStateChanged = _ => OptionChanged();
        NameOrder.OnValueChanged = _ =>
        {
            UpdateNameOrderText();
            OptionChanged();
        };
        DateOrder.OnValueChanged = _ =>
        {
            UpdateDateOrderText();
            Changed?.Invoke();
            ScheduleSave();
        };
        LocalizeText.OnChanged += OnLanguageChanged;
        dialog.Shown += OnShown;
    }

    public ManagerScript Manager { get; }

    public DialogScript Dialog { get; }

    public ButtonSwitch Lock { get; } = new();

    public ButtonSwitch UISize { get; } = new();

    public ButtonSwitch Vertical { get; } = new();

    public ButtonSwitch Multiline { get; } = new();

    public ButtonSwitch Age { get; } = new();

    public ButtonSwitch Additional { get; } = new();

    /// <summary>0 given name first, 1 family name first.</summary>
    public ToggleGroupHelper NameOrder { get; } = new(2);

    /// <summary>0 day-month-year, 1 month-day-year, 2 year-month-day.</summary>
    public ToggleGroupHelper DateOrder { get; } = new(3);

    /// <summary>Opens the file screen; the settings close first.</summary>
    public Action? Filer { get; set; }

    public bool StoredSettingsLoaded { get; private set; }

    public bool OpLock => Lock.IsOn;

    public bool OpUILarge => UISize.IsOn;

    public bool OpVertical => Vertical.IsOn;

    public bool OpDispMultiline => Multiline.IsOn;

    public bool OpDispAge => Age.IsOn;

    public bool OpDispAdditional => Additional.IsOn;

    public bool OpNameGivenFirst => NameOrder.Index == 0;

    public bool OpNameFamilyFirst => NameOrder.Index == 1;

    /// <summary>The given-name field stands on the left.</summary>
    public bool OpNameGivenLeft => (OpNameGivenFirst && GetIndexFromWritingStyle() == 0) || (OpNameFamilyFirst && GetIndexFromWritingStyle() == 1);

    public bool OpNameFamilyLeft => !OpNameGivenLeft;

    public bool OpDateDMY => DateOrder.Index == 0;

    public bool OpDateMDY => DateOrder.Index == 1;

    public bool OpDateYMD => DateOrder.Index == 2;

    public string FileName { get; private set; } = string.Empty;

    public bool SaveButtonInteractable { get; private set; }

    public string Version { get; }

    public string Copyright { get; private set; } = string.Empty;

    public string NameOrderText { get; private set; } = string.Empty;

    public string DateOrderText { get; private set; } = string.Empty;

    public IReadOnlyList<string> LanguageOptions => LocalizeText.LanguageNameList;

    public int LanguageValue { get; private set; } = -1;

    /// <summary>After anything the screen shows changed: the view reads it again.</summary>
    public event Action? Changed;

    /// <summary>A link's address that nothing could open; the screens tell the user.</summary>
    public Action<Uri>? LinkFailed { get; set; }

    /// <summary>Changed options wait this long to be written; none is waiting when false.</summary>
    public bool IsSavePending => _pendingSave is { IsPlaying: true };

    public static string AppVersion
    {
        get
        {
            var assembly = typeof(SettingScript).Assembly;
            var info = (System.Reflection.AssemblyInformationalVersionAttribute?)Attribute.GetCustomAttribute(assembly,
                typeof(System.Reflection.AssemblyInformationalVersionAttribute));
            var text = info?.InformationalVersion ?? assembly.GetName().Version?.ToString() ?? "1.0";
            var plus = text.IndexOf('+', StringComparison.Ordinal);
            return plus < 0 ? text : text[..plus];
        }
    }

    public void Dispose() => LocalizeText.OnChanged -= OnLanguageChanged;

    /// <summary>0 for a left-to-right language, 1 for a right-to-left one.</summary>
    public static int GetIndexFromWritingStyle() => LocalizeText.GetText("WritingStyle") == "RTL" ? 1 : 0;

    public void LoadStoredSettings()
    {
        LocalizeText.SetLanguage(_store.GetString("SettingLanguage", Language.GetLanguageCode()), "en", true);
        var ja = LocalizeText.IsJapanese;
        _setting = true;
        Lock.Index = _store.GetInt("SettingLock", _store.GetInt("SettingLockState", 0));
        UISize.Index = _store.GetInt("SettingUISize", _store.GetInt("SettingUISizeState", 0));
        Age.Index = _store.GetInt("SettingAge", _store.GetInt("SettingAgeState", 0));
        Multiline.Index = _store.GetInt("SettingMultiline", 0);
        Additional.Index = _store.GetInt("SettingAdditional", 0);
        Vertical.Index = _store.HasKey("SettingVertical") ? _store.GetInt("SettingVertical")
            : _store.HasKey("SettingLayoutState") && ja ? _store.GetInt("SettingLayoutState") : DefaultVertical();
        NameOrder.Index = _store.HasKey("SettingNameOrder") ? _store.GetInt("SettingNameOrder")
            : _store.HasKey("SettingNameOrderState") && ja ? (_store.GetInt("SettingNameOrderState") == 0 ? 1 : 0) : DefaultNameOrder();
        DateOrder.Index = _store.HasKey("SettingDateOrder") ? _store.GetInt("SettingDateOrder")
            : _store.HasKey("SettingDateFormatState") && !ja ? (_store.GetInt("SettingDateFormatState") == 0 ? 1 : 0) : DefaultDateOrder();
        _setting = false;
        ApplyDisplayOptions();
        LanguageUpdate(false);
        StoredSettingsLoaded = true;
    }

    public void SaveStoredSettings()
    {
        _pendingSave?.Kill();
        _pendingSave = null;
        if (!StoredSettingsLoaded)
        {
            return;
        }

        _store.SetString("SettingLanguage", LocalizeText.GetLanguage());
        _store.SetInt("SettingLock", Lock.Index);
        _store.SetInt("SettingUISize", UISize.Index);
        _store.SetInt("SettingAge", Age.Index);
        _store.SetInt("SettingMultiline", Multiline.Index);
        _store.SetInt("SettingAdditional", Additional.Index);
        _store.SetInt("SettingVertical", Vertical.Index);
        _store.SetInt("SettingNameOrder", NameOrder.Index);
        _store.SetInt("SettingDateOrder", DateOrder.Index);
        _store.Save();
    }

    /// <summary>The user picked entry <paramref name="index"/> of the language list.</summary>
    public void OnLanguagePicked(int index)
    {
        if (index >= 0 && index != LocalizeText.GetCurrentLanguageIndex())
        {
            LocalizeText.SetLanguageIndex(index);
        }
    }

    public void OnSave()
    {
        Manager.SaveUserData(true);
        SaveButtonInteractable = false;
        Changed?.Invoke();
    }

    public void OnFileButton()
    {
        if (Filer is { } filer)
        {
            // The interface layer stays hidden and dimmed: bringing it back here would let its animation undo the
            // file screen's dimming.
            Dialog.Hide();
            filer();
        }
    }

    /// <summary>Whether the link's button is offered: the help pages ship with the app, the rest need an address.</summary>
    public bool IsLinkShown(SettingLink link) => Address(link) is not null;

    public void OnLink(SettingLink link)
    {
        if (Address(link) is { } address)
        {
            _ = OpenLink(address);
        }
    }

    private async Task OpenLink(Uri address)
    {
        if (!await _links.Open(address).ConfigureAwait(true))
        {
            LinkFailed?.Invoke(address);
        }
    }

    /// <summary>Where a link leads; the language rule follows the desktop's language, not the chosen one.</summary>
    public Uri? Address(SettingLink link)
    {
        var japanese = Language.GetLanguageCode() == "ja";
        switch (link)
        {
            case SettingLink.Help:
                if (_config.HelpFolder is not { } folder)
                {
                    return null;
                }

                var page = Path.Combine(folder, japanese ? "help.ja.html" : "help.en.html");
                return File.Exists(page) ? new Uri(page) : null;
            case SettingLink.MoreApps:
                return WithEnglish(AppConfig.WebAddress(_config.MoreAppsUrl), japanese);
            case SettingLink.Privacy:
                return WithEnglish(AppConfig.WebAddress(_config.PrivacyUrl), japanese);
            case SettingLink.Contact:
                return AppConfig.WebAddress(_config.ContactUrl);
            case SettingLink.Review:
                return AppConfig.WebAddress(_config.ReviewUrl);
            default:
                return null;
        }
    }

    /// <summary>Every time the screen is shown.</summary>
    public void OnShown()
    {
        FileName = UserDataScript.LoadedData?.Name ?? string.Empty;
        SaveButtonInteractable = Manager.SelectedNode != Manager.SavedSelectedNode;
        LanguageUpdate(false);
    }

    /// <summary>With <paramref name="changed"/>, the three language-bound options go back to the language's defaults.</summary>
    public void LanguageUpdate(bool changed)
    {
        if (changed)
        {
            _setting = true;
            Vertical.Index = DefaultVertical();
            NameOrder.Index = DefaultNameOrder();
            DateOrder.Index = DefaultDateOrder();
            _setting = false;
            ApplyDisplayOptions();
        }

        LanguageValue = LocalizeText.GetCurrentLanguageIndex();
        Copyright = LocalizeText.GetText("AppName") + "\n" + _config.MakerNotice;
        UpdateDateOrderText();
        UpdateNameOrderText();
        var style = LocalizeText.GetText("VerticalStyle");
        Vertical.Interactable = style is "TRUE" or "FALSE";
        Changed?.Invoke();
    }

    // A switch the user turned; while several options are set at once, the tree follows once at the end.
    private void OptionChanged()
    {
        if (!_setting)
        {
            ApplyDisplayOptions();
        }

        ScheduleSave();
    }

    /// <summary>
    /// Writes the options <see cref="SaveDelay"/> after a change the user made, through the store's usual safe write.
    /// The first change of a burst sets the time, so no change waits longer; a save meanwhile takes its place.
    /// </summary>
    private void ScheduleSave()
    {
        if (_setting || !StoredSettingsLoaded || IsSavePending)
        {
            return;
        }

        _pendingSave = Manager.Scene.Tweens.DelayedCall(SaveDelay, () =>
        {
            _pendingSave = null;
            SaveStoredSettings();
        });
    }

    /// <summary>The tree follows the options: layout direction, label parameters, and a new layout next frame.</summary>
    public void ApplyDisplayOptions()
    {
        Manager.SetLayoutVertical(OpVertical);
        PersonNameScript.SetLayoutParam(OpDispAge, OpVertical, OpDispMultiline, OpNameGivenFirst, OpDispAdditional);
        NodeBaseScript.UpdateNode = true;
        NodeBaseScript.UpdateLayout = true;
        NodeBaseScript.WakeAll();
        Changed?.Invoke();
    }

    private static int DefaultVertical() => LocalizeText.GetText("VerticalStyle") == "TRUE" ? 1 : 0;

    private static int DefaultNameOrder() => LocalizeText.GetText("NameStyle") == "FG" ? 1 : 0;

    private static int DefaultDateOrder() => LocalizeText.GetText("DateStyle") switch
    {
        "MDY" => 1,
        "YMD" => 2,
        _ => 0,
    };

    /// <summary>Whether the current language leaves the name-order and date-order example lines empty.</summary>
    public static bool WithoutSubTexts => NoSubTextLanguages.Contains(LocalizeText.GetLanguage(), StringComparison.Ordinal);

    private static Uri? WithEnglish(Uri? address, bool japanese)
    {
        if (address is null || japanese)
        {
            return address;
        }

        var builder = new UriBuilder(address);
        builder.Query = builder.Query.Length > 1 ? builder.Query[1..] + "&lang=en" : "lang=en";
        return builder.Uri;
    }

    private void OnLanguageChanged(string language)
    {
        // The update sets the drop-down's value to the new language's index: no second switch follows.
        LanguageUpdate(true);
        ScheduleSave();
    }

    private void UpdateDateOrderText()
    {
        if (WithoutSubTexts)
        {
            DateOrderText = string.Empty;
        }
        else
        {
            var (d, m, y) = (LocalizeText.GetText("Day"), LocalizeText.GetText("Month"), LocalizeText.GetText("Year"));
            DateOrderText = DateOrder.Index switch
            {
                0 => $"({d} {m} {y})",
                1 => $"({m} {d} {y})",
                2 => $"({y} {m} {d})",
                _ => string.Empty,
            };
        }
    }

    private void UpdateNameOrderText()
    {
        if (WithoutSubTexts)
        {
            NameOrderText = string.Empty;
        }
        else
        {
            var (f, g) = (LocalizeText.GetText("FamilyName"), LocalizeText.GetText("GivenName"));
            NameOrderText = NameOrder.Index switch
            {
                1 => $"({f} {g})",
                0 => $"({g} {f})",
                _ => string.Empty,
            };
        }
    }
}
