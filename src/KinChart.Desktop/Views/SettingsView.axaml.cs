/*
 * Ties the controls of the settings screen to a SettingScript in both directions. Attach comes
 * first: it pairs controls with model parts and text keys in three tables, hooks the controls'
 * events and draws the first state. After that a user's choice goes to the model, and the model's
 * Changed event runs Refresh, which writes values and texts back into the controls. Those writes
 * raise the same events as a user would, so the handlers that set values stand aside while
 * _refreshing is true. SetLandscape only arranges the columns and needs no model.
 */
using Avalonia.Controls;
using Avalonia.Media;
using KinChart.Localization;
using KinChart.Screens;

namespace KinChart.Desktop.Views;

/// <summary>The settings screen's view: shows what <see cref="SettingScript"/> holds and hands every choice to it.</summary>
public sealed partial class SettingsView : UserControl
{
    /// <summary>
    /// Null until Attach; Refresh does nothing while it is.
    /// </summary>
    private SettingScript? _setting;
    /// <summary>
    /// True only while Refresh writes to the controls, so that its own writes are not taken for the
    /// user's choices.
    /// </summary>
    private bool _refreshing;
    /// <summary>
    /// The tables hold text keys, not texts, so each Refresh looks them up again and a change of
    /// language reaches every row.
    /// </summary>
    private (ToggleSwitch View, TextBlock Label, ButtonSwitch Model, string Key)[] _switches = [];
    private (RadioButton View, Toggle Model, string Key)[] _radios = [];
    private (Button View, SettingLink Link, string Key)[] _links = [];

    public SettingsView() => InitializeComponent();

    /// <summary>
    /// To be called once per view: each call adds handlers to the controls and to the model and
    /// none are removed, so after a second call one click on Save would run OnSave twice.
    /// </summary>
    public void Attach(SettingScript setting, Action close)
    {
        _setting = setting;
        _switches =
        [
            (Lock, LockLabel, setting.Lock, "OptionLock"), (UISize, UISizeLabel, setting.UISize, "OptionUISize"),
            (Vertical, VerticalLabel, setting.Vertical, "OptionVertical"), (Multiline, MultilineLabel, setting.Multiline, "OptionMultiline"),
            (Age, AgeLabel, setting.Age, "OptionAge"), (Additional, AdditionalLabel, setting.Additional, "OptionAdditional"),
        ];
        // The indexes rely on the order of the model's toggles: given name then family name, and
        // day-first, month-first, year-first as 0, 1 and 2.
        _radios =
        [
            (NameGiven, setting.NameOrder.Toggles[0], "NameOrderGiven"), (NameFamily, setting.NameOrder.Toggles[1], "NameOrderFamily"),
            (DateDMY, setting.DateOrder.Toggles[0], "DateOrderDMY"), (DateMDY, setting.DateOrder.Toggles[1], "DateOrderMDY"),
            (DateYMD, setting.DateOrder.Toggles[2], "DateOrderYMD"),
        ];
        _links =
        [
            (Help, SettingLink.Help, "SettingHelp"), (Review, SettingLink.Review, "SettingReview"), (MoreApps, SettingLink.MoreApps, "SettingMoreApps"),
            (Privacy, SettingLink.Privacy, "SettingPrivacy"), (Contact, SettingLink.Contact, "SettingContact"),
        ];
        foreach (var (view, _, model, _) in _switches)
        {
            // The toggle switch would otherwise write its own on and off texts beside the separate
            // label.
            view.OnContent = view.OffContent = string.Empty;
            view.IsCheckedChanged += (_, _) =>
            {
                if (!_refreshing)
                {
                    // IsChecked can be null, which counts as off.
                    model.State = view.IsChecked == true;
                }
            };
        }

        foreach (var (view, model, _) in _radios)
        {
            view.IsCheckedChanged += (_, _) =>
            {
                // Moving from one radio button to another raises the event on both. From DateDMY
                // to DateMDY, the first reports false and is ignored, and only the second sets its
                // toggle on.
                if (!_refreshing && view.IsChecked == true)
                {
                    model.IsOn = true;
                }
            };
        }

        foreach (var (view, link, _) in _links)
        {
            view.Click += (_, _) => setting.OnLink(link);
        }

        LanguageDD.SelectionChanged += (_, _) =>
        {
            if (!_refreshing)
            {
                setting.OnLanguagePicked(LanguageDD.SelectedIndex);
            }
        };
        SaveButton.Click += (_, _) => setting.OnSave();
        FileButton.Click += (_, _) => setting.OnFileButton();
        CloseButton.Click += (_, _) => close();
        setting.Changed += Refresh;
        // Changed tells only of later changes, so the state the model already has is drawn here.
        Refresh();
    }

    /// <summary>Two columns side by side in a landscape window, one above the other in a portrait one.</summary>
    public void SetLandscape(bool landscape)
    {
        var wanted = landscape ? 2 : 1;
        // The number of columns serves as the record of the present layout, so repeated calls with
        // the same orientation change nothing.
        if (Columns.ColumnDefinitions.Count == wanted)
        {
            return;
        }

        Columns.ColumnDefinitions = landscape ? new ColumnDefinitions("*,*") : new ColumnDefinitions("*");
        Grid.SetColumn(Others, landscape ? 1 : 0);
        Grid.SetRow(Others, landscape ? 0 : 1);
        Options.Margin = landscape ? new Avalonia.Thickness(0, 0, 16, 0) : new Avalonia.Thickness(0, 0, 0, 16);
    }

    /// <summary>Everything from the model: values, usability and every text in the current language.</summary>
    public void Refresh()
    {
        if (_setting is not { } s)
        {
            return;
        }

        _refreshing = true;
        try
        {
            Panel.FlowDirection = InterfaceDirection.Current;
            var rtl = Panel.FlowDirection == FlowDirection.RightToLeft;

            // The maker's notice is written left to right whatever the interface: only its side follows.
            Copyright.FlowDirection = FlowDirection.LeftToRight;
            Copyright.TextAlignment = rtl ? TextAlignment.Right : TextAlignment.Left;
            Title.Text = LocalizeText.GetText("SettingTitle");
            foreach (var (view, label, model, key) in _switches)
            {
                label.Text = LocalizeText.GetText(key);
                // The label is a control of its own and does not fade when the switch is disabled,
                // so it is dimmed here.
                label.Opacity = model.Interactable ? 1 : 0.45;
                view.IsChecked = model.IsOn;
                view.IsEnabled = model.Interactable;
            }

            foreach (var (view, model, key) in _radios)
            {
                view.Content = LocalizeText.GetText(key);
                view.IsChecked = model.IsOn;
            }

            foreach (var (view, link, key) in _links)
            {
                view.Content = LocalizeText.GetText(key);
                view.IsVisible = s.IsLinkShown(link);
            }

            // The vertical switch that this language cannot use says why, as the toolbar's layout button does.
            var why = s.Vertical.Interactable ? null : LocalizeText.GetText("VerticalUnavailable");
            // A null tip removes the one set earlier, so the reason goes away once the switch can
            // be used.
            ToolTip.SetTip(Vertical, why);
            ToolTip.SetTip(VerticalLabel, why);
            // Tips are not shown on disabled controls by default, and this one exists only while
            // the switch is disabled.
            ToolTip.SetShowOnDisabled(Vertical, true);
            NameOrderLabel.Text = LocalizeText.GetText("OptionNameOrder");
            DateOrderLabel.Text = LocalizeText.GetText("OptionDateOrder");
            NameOrderText.Text = s.NameOrderText;
            NameOrderText.IsVisible = s.NameOrderText.Length > 0;
            DateOrderText.Text = s.DateOrderText;
            DateOrderText.IsVisible = s.DateOrderText.Length > 0;
            LanguageLabel.Text = LocalizeText.GetText("OptionLanguage");
            // Compared by reference: the entries are replaced and measured again only when the
            // model hands over another list object. A list altered in place would go unnoticed.
            if (!ReferenceEquals(LanguageDD.ItemsSource, s.LanguageOptions))
            {
                LanguageDD.ItemsSource = s.LanguageOptions;
                TextFit.DropDown(LanguageDD, s.LanguageOptions, 0);
            }

            // Set after the entries, since the index points into them and replacing them can reset
            // the selection.
            LanguageDD.SelectedIndex = s.LanguageValue;
            FileLabel.Text = LocalizeText.GetText("FileList");
            FileName.Text = s.FileName;
            FileButton.Content = LocalizeText.GetText("FileList");
            FileButton.IsVisible = s.Filer is not null;
            SaveButton.Content = LocalizeText.GetText("SettingSave");
            SaveButton.IsEnabled = s.SaveButtonInteractable;
            Version.Text = s.Version;
            Copyright.Text = s.Copyright;
            ToolTip.SetTip(CloseButton, KeyTip.Of("Close", "Esc"));
        }
        finally
        {
            // In a finally block because a flag left true after an exception would make the
            // switches, radio buttons and language list ignore the user.
            _refreshing = false;
        }
    }
}
