/*
 * Runs the settings screen against an in-memory store and checks three things: which option values
 * come out of stored keys, when changed options go back to the store, and which addresses the
 * links hand over. Most tests call Start, which builds the screens on a ControllerFixture and runs
 * the one frame in which the stored settings are loaded. They then change options through the
 * toggles or handlers, advance frames and compare the store's save count and values. Language and
 * layout live in static members, so Dispose puts these back after a test.
 */
using KinChart.FamilyTree;
using KinChart.Localization;
using KinChart.Platform;
using KinChart.Screens;
using KinChart.Tests.FamilyTree;

namespace KinChart.Tests.Screens;

/// <summary>
/// xUnit runs the tests of one collection one after another. That matters here because the tests
/// write static language and layout state that a parallel test would see change under it.
/// </summary>
[Collection(nameof(TreeCollection))]
public sealed class SettingScriptTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so this captures the desktop language before
    /// Start or the test body overwrites it.
    /// </summary>
    private readonly SystemLanguage _system = SceneExtension.SystemLanguage;
    /// <summary>
    /// Disposed in the order of adding, so whatever uses another object has to be added before it.
    /// </summary>
    private readonly List<IDisposable> _owned = [];

    public void Dispose()
    {
        foreach (var d in _owned)
        {
            d.Dispose();
        }

        SceneExtension.SystemLanguage = _system;
        LocalizeText.SetLanguage("en");
        NodeBaseScript.LayoutVertical = false;
    }

    /// <summary>
    /// Records the addresses in place of opening them. The returned task is already completed, so a
    /// caller that awaits it continues synchronously and a test can check the outcome right after
    /// the call.
    /// </summary>
    private sealed class Links : ILinkOpener
    {
        public List<Uri> Opened { get; } = [];

        /// <summary>What the next addresses get back: false stands for a desktop without a browser.</summary>
        public bool Opens { get; set; } = true;

        public Task<bool> Open(Uri address)
        {
            Opened.Add(address);
            return Task.FromResult(Opens);
        }
    }

    /// <summary>
    /// Builds the screens over a prepared store and returns once the settings are loaded. Stored
    /// values must be in the store before the call, and the system language is set first because
    /// the defaults for missing keys depend on it.
    /// </summary>
    private (AppScreens Screens, ControllerFixture Tree, Links Links) Start(MemorySettingsStore store, SystemLanguage system = SystemLanguage.English,
        AppConfig? config = null)
    {
        SceneExtension.SystemLanguage = system;
        var tree = new ControllerFixture();
        var links = new Links();
        var screens = new AppScreens(tree.Scene, tree.Manager, store, config ?? new AppConfig(), links);
        // The screens work on the tree's scene and manager, so they are listed first and go away
        // before the tree does.
        _owned.Add(screens);
        _owned.Add(tree);
        // Loading happens in this frame, not in the constructor; without it the options would not
        // yet reflect the store.
        tree.Frames(1);
        return (screens, tree, links);
    }

    /// <summary>
    /// A new key wins over its old counterpart, and the language default fills what neither
    /// supplies. Old values are not always the new index: in Japanese an old name order of 1
    /// becomes index 0, and outside Japanese an old date format of 0 becomes index 1, although the
    /// default for "de" is 0. Several old keys count only for certain languages, which the
    /// "ignored" rows pin down.
    /// </summary>
    public static TheoryData<string, SystemLanguage, (string Key, object Value)[], string, int, int, int, int, int, int> StoredCases => new()
    {
        // case, system language, stored values → language, lock, large, age, vertical, name order, date order
        { "first start, Japanese desktop", SystemLanguage.Japanese, [], "ja", 0, 0, 0, 1, 1, 2 },
        { "first start, English desktop", SystemLanguage.English, [], "en", 0, 0, 0, 0, 0, 1 },
        { "stored language wins over the desktop", SystemLanguage.Japanese, [("SettingLanguage", "de")], "de", 0, 0, 0, 0, 0, 0 },
        { "old switches", SystemLanguage.English, [("SettingLockState", 1), ("SettingUISizeState", 1), ("SettingAgeState", 1)], "en", 1, 1, 1, 0, 0, 1 },
        { "new keys over old ones", SystemLanguage.English, [("SettingLockState", 1), ("SettingLock", 0), ("SettingAge", 1)], "en", 0, 0, 1, 0, 0, 1 },
        { "2 is not on", SystemLanguage.English, [("SettingLock", 2)], "en", 0, 0, 0, 0, 0, 1 },
        { "old name order in Japanese", SystemLanguage.Japanese, [("SettingNameOrderState", 0)], "ja", 0, 0, 0, 1, 1, 2 },
        { "old name order 1 in Japanese", SystemLanguage.Japanese, [("SettingNameOrderState", 1)], "ja", 0, 0, 0, 1, 0, 2 },
        { "old name order ignored in English", SystemLanguage.English, [("SettingNameOrderState", 1)], "en", 0, 0, 0, 0, 0, 1 },
        { "old date format outside Japanese", SystemLanguage.English, [("SettingDateFormatState", 0), ("SettingLanguage", "de")], "de", 0, 0, 0, 0, 0, 1 },
        { "old date format ignored in Japanese", SystemLanguage.Japanese, [("SettingDateFormatState", 0)], "ja", 0, 0, 0, 1, 1, 2 },
        { "old layout in Japanese", SystemLanguage.Japanese, [("SettingLayoutState", 0)], "ja", 0, 0, 0, 0, 1, 2 },
        { "old layout ignored in English", SystemLanguage.English, [("SettingLayoutState", 1)], "en", 0, 0, 0, 0, 0, 1 },
        { "every new key", SystemLanguage.English, [("SettingVertical", 1), ("SettingNameOrder", 1), ("SettingDateOrder", 2), ("SettingMultiline", 1)], "en", 0, 0, 0, 1, 1, 2 },
    };

    [Theory]
    [MemberData(nameof(StoredCases))]
    public void Stored_options_are_read_with_the_old_keys_and_the_language_defaults(string name, SystemLanguage system,
        (string Key, object Value)[] stored, string language, int locked, int large, int age, int vertical, int nameOrder, int dateOrder)
    {
        var store = new MemorySettingsStore();
        foreach (var (key, value) in stored)
        {
            store.Values[key] = value;
        }

        var (screens, _, _) = Start(store, system);
        var s = screens.Setting;
        // The case name serves as the failure message, so a failing row can be told from the
        // others.
        Assert.True(s.StoredSettingsLoaded, name);
        Assert.Equal(language, LocalizeText.GetLanguage());
        Assert.Equal((locked, large, age, vertical, nameOrder, dateOrder),
            (s.Lock.Index, s.UISize.Index, s.Age.Index, s.Vertical.Index, s.NameOrder.Index, s.DateOrder.Index));
        // Loading must also reach the static layout flags that the tree reads. Name order runs the
        // other way round from its flag: index 0, given name first, means LayoutNameOrder is true.
        Assert.Equal(vertical == 1, NodeBaseScript.LayoutVertical);
        Assert.Equal(nameOrder == 0, PersonNameScript.LayoutNameOrder);
    }

    /// <summary>
    /// Does not use Start, because Start already runs the loading frame and this test has to go to
    /// the background before it. A save at that point would put unloaded values over the stored
    /// ones, so the count must stay 0.
    /// </summary>
    [Fact]
    public void Saving_writes_the_nine_keys_and_never_the_old_ones_and_nothing_before_the_load()
    {
        var store = new MemorySettingsStore();
        SceneExtension.SystemLanguage = SystemLanguage.English;
        using var tree = new ControllerFixture();
        using var screens = new AppScreens(tree.Scene, tree.Manager, store, new AppConfig(), new Links());
        screens.OnBackground();
        Assert.Equal(0, store.Saves);

        // Put in after construction but before the first frame, so the load still finds it.
        store.Values["SettingLockState"] = 1;
        tree.Frames(1);
        screens.Setting.Additional.On();
        screens.OnBackground();
        Assert.Equal(1, store.Saves);
        // Ten keys: the nine that a save writes, plus SettingLockState, which the test itself
        // stored and which the save leaves in place. Any other old key in the list would mean that
        // saving writes old names.
        Assert.Equal(
            ["SettingAdditional", "SettingAge", "SettingDateOrder", "SettingLanguage", "SettingLock", "SettingLockState", "SettingMultiline",
                "SettingNameOrder", "SettingUISize", "SettingVertical"],
            store.Values.Keys.Order());
        Assert.Equal(1, store.Values["SettingAdditional"]);
        Assert.Equal("en", store.Values["SettingLanguage"]);
    }

    /// <summary>
    /// Each change departs from the English starting values, so it is a real one: the switches
    /// start at 0, name order at 0 and date order at 1.
    /// </summary>
    public static TheoryData<string, Action<SettingScript>, string, object> Changes => new()
    {
        // what the user changes → the key and value that reach the store
        { "lock", s => s.Lock.On(), "SettingLock", 1 },
        { "large interface", s => s.UISize.On(), "SettingUISize", 1 },
        { "ages", s => s.Age.On(), "SettingAge", 1 },
        { "vertical layout", s => s.Vertical.On(), "SettingVertical", 1 },
        { "name order", s => s.NameOrder.Index = 1, "SettingNameOrder", 1 },
        { "date order", s => s.DateOrder.Index = 2, "SettingDateOrder", 2 },
        { "language", s => s.OnLanguagePicked(LocalizeText.GetLanguageIndex("de")), "SettingLanguage", "de" },
    };

    /// <summary>
    /// Picking a language resets further options along with it, yet it too must lead to a single
    /// write.
    /// </summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void Every_option_changed_is_written_once_within_the_delay(string name, Action<SettingScript> change, string key, object value)
    {
        var store = new MemorySettingsStore();
        var (screens, tree, _) = Start(store);
        // Idle frames first, to show that loading alone does not schedule a save.
        tree.Frames(120);
        Assert.Equal(0, store.Saves);

        change(screens.Setting);
        // Turns the delay from seconds into frames at 60 per second. If the delay were 0.5 s, this
        // would give 30 frames: nothing written after 28, one save after 31. The margin on both
        // sides keeps rounding of frame times from deciding the result.
        var frames = (int)Math.Ceiling(SettingScript.SaveDelay * 60);
        tree.Frames(frames - 2);
        Assert.Equal(0, store.Saves);
        tree.Frames(3);
        Assert.Equal(1, store.Saves);
        Assert.Equal(value, store.Values[key]);
        // Runs on well past the write to catch a second save from the same change.
        tree.Frames(120);
        Assert.True(store.Saves == 1, name);
    }

    /// <summary>
    /// A host may stop running frames while nothing moves, so the scene has to report the pending
    /// save as its next change. Otherwise the save would wait until something else woke the host.
    /// </summary>
    [Theory]
    [InlineData("lock")]
    [InlineData("ages")]
    public void A_waiting_save_is_the_wait_of_a_scene_that_rests_and_is_written_when_it_is_due(string name)
    {
        var store = new MemorySettingsStore();
        var (screens, tree, _) = Start(store);
        tree.Manager.SelectedNode = null;
        tree.Frames(120);
        if (name == "lock")
        {
            screens.Setting.Lock.On();
        }
        else
        {
            screens.Setting.Age.On();
        }

        // Frames run while the change moves things; then a host rests until the scene's wait is over.
        var frames = 0;
        // The cap of 20 frames lets a scene that never settles fall through to the assertions
        // instead of hanging the test.
        while (tree.Scene.CanChange && frames++ < 20)
        {
            tree.Frames(1);
        }

        var wait = tree.Scene.SecondsUntilChange();
        // The lower bound rules out a wait of zero, which would keep the host from resting. The
        // upper bound holds because the delay started with the change and may have partly run down
        // during the frames above.
        Assert.InRange(wait, 1e-6, SettingScript.SaveDelay);
        Assert.Equal(0, store.Saves);
        // The clock moves by exactly the reported wait and then one frame runs, so a wait reported
        // even slightly short would leave the save unwritten.
        tree.Clock.Advance(wait);
        tree.Scene.ResumeAfterRest();
        tree.Scene.RunFrame();
        Assert.Equal(1, store.Saves);
    }

    [Fact]
    public void A_burst_of_changes_is_written_once_and_a_save_meanwhile_takes_the_waiting_ones_place()
    {
        var store = new MemorySettingsStore();
        var (screens, tree, _) = Start(store);
        var s = screens.Setting;
        var frames = (int)Math.Ceiling(SettingScript.SaveDelay * 60);

        // The first change sets the time: later ones within it add nothing and delay nothing.
        s.Age.On();
        tree.Frames(frames / 2);
        s.Multiline.On();
        s.Additional.On();
        // By now the delay has run out counting from the first change, while the two later ones
        // are only about half a delay old. One save holding all three values shows that later
        // changes do not restart the timer.
        tree.Frames((frames / 2) + 1);
        Assert.Equal(1, store.Saves);
        Assert.Equal((1, 1, 1), (store.Values["SettingAge"], store.Values["SettingMultiline"], store.Values["SettingAdditional"]));

        s.Age.Off();
        Assert.True(s.IsSavePending);
        // Going to the background writes at once and clears the pending save, so the frames that
        // follow must not add a third.
        screens.OnBackground();
        Assert.Equal(2, store.Saves);
        Assert.False(s.IsSavePending);
        tree.Frames(frames * 2);
        Assert.Equal(2, store.Saves);
    }

    /// <summary>
    /// A usable vertical switch does not imply a vertical default: "ko" allows it but starts at 0.
    /// Null texts mark a language whose exact wording is not compared.
    /// </summary>
    public static TheoryData<string, int, int, int, bool, string, string> LanguageDefaults => new()
    {
        // language → vertical, name order, date order, vertical switch usable, date text, name text
        { "ja", 1, 1, 2, true, "", "" },
        { "en", 0, 0, 1, false, "(Month Day Year)", "(Given name Family name)" },
        { "de", 0, 0, 0, false, "(Tag Monat Jahr)", "(Vorname Nachname)" },
        { "ko", 0, 1, 2, true, "(년 월 일)", "(성 이름)" },
        { "zh-Hans", 0, 1, 2, true, "", "" },
        { "zh-Hant", 0, 1, 2, true, "", "" },
        { "ar", 0, 0, 0, false, null!, null! },
    };

    [Theory]
    [MemberData(nameof(LanguageDefaults))]
    public void Picking_a_language_resets_the_three_language_bound_options_to_its_defaults(string code, int vertical, int nameOrder,
        int dateOrder, bool verticalUsable, string dateText, string nameText)
    {
        // Starts from French with 1, 1 and 2 stored, so for "de" all three options have to move,
        // to 0, 0 and 0. For "ja" the defaults equal the stored values, so that row shows only
        // that they hold.
        var store = new MemorySettingsStore { Values = { ["SettingLanguage"] = "fr", ["SettingVertical"] = 1, ["SettingNameOrder"] = 1, ["SettingDateOrder"] = 2 } };
        var (screens, _, _) = Start(store);
        var s = screens.Setting;
        screens.OpenSettings();
        s.OnLanguagePicked(LocalizeText.GetLanguageIndex(code));

        Assert.Equal(code, LocalizeText.GetLanguage());
        Assert.Equal(LocalizeText.GetLanguageIndex(code), s.LanguageValue);
        Assert.Equal((vertical, nameOrder, dateOrder), (s.Vertical.Index, s.NameOrder.Index, s.DateOrder.Index));
        Assert.Equal(verticalUsable, s.Vertical.Interactable);
        Assert.Equal(vertical == 1, NodeBaseScript.LayoutVertical);
        if (dateText is not null)
        {
            Assert.Equal(dateText, s.DateOrderText, ignoreCase: false);
            Assert.Equal(nameText, s.NameOrderText);
        }
        else
        {
            Assert.StartsWith("(", s.DateOrderText, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void The_order_texts_follow_the_chosen_order_and_the_name_field_side_follows_the_writing_direction()
    {
        var (screens, _, _) = Start(new MemorySettingsStore());
        var s = screens.Setting;
        screens.OpenSettings();
        string[] dates = ["(Day Month Year)", "(Month Day Year)", "(Year Month Day)"];
        // English starts at date order 1, so going through 0, 1, 2 makes every step a real change.
        // Exactly one of the three flags may be set each time.
        for (var i = 0; i < 3; i++)
        {
            s.DateOrder.Toggles[i].IsOn = true;
            Assert.Equal(dates[i], s.DateOrderText);
            Assert.Equal((i == 0, i == 1, i == 2), (s.OpDateDMY, s.OpDateMDY, s.OpDateYMD));
        }

        s.NameOrder.Toggles[1].IsOn = true;
        Assert.Equal("(Family name Given name)", s.NameOrderText);
        Assert.Equal(1, s.NameOrder.Index);
        Assert.True(s.OpNameFamilyLeft);
        Assert.False(PersonNameScript.LayoutNameOrder);

        // Arabic runs from right to left: the family name still comes first, but first now means
        // the right side, which leaves the given name field on the left.
        LocalizeText.SetLanguage("ar");
        s.NameOrder.Toggles[1].IsOn = true;
        Assert.True(s.OpNameFamilyFirst);
        Assert.True(s.OpNameGivenLeft);
    }

    [Fact]
    public void The_save_button_is_offered_when_the_selection_moved_since_the_last_save()
    {
        var (screens, tree, _) = Start(new MemorySettingsStore());
        var a = ControllerFixture.Person();
        var b = ControllerFixture.Person();
        ControllerFixture.Union(a, b);
        tree.Show(a);
        tree.Manager.SaveUserData();
        screens.OpenSettings();
        // Compares with the manager's own state instead of a fixed value, so the check does not
        // depend on which node Show leaves selected.
        Assert.Equal(tree.Manager.SelectedNode != tree.Manager.SavedSelectedNode, screens.Setting.SaveButtonInteractable);
        screens.SettingDialog.Hide();

        tree.Select(b);
        screens.OpenSettings();
        Assert.True(screens.Setting.SaveButtonInteractable);
        // The button has to go off by the save itself, without the dialog being opened again.
        screens.Setting.OnSave();
        Assert.False(screens.Setting.SaveButtonInteractable);
        Assert.Contains("Version ", screens.Setting.Version, StringComparison.Ordinal);
    }

    [Fact]
    public void A_link_that_nothing_opened_is_shown_in_a_one_button_notice()
    {
        var config = new AppConfig { PrivacyUrl = "https://example.org/privacy" };
        var (screens, _, links) = Start(new MemorySettingsStore(), SystemLanguage.Japanese, config);
        screens.Setting.OnLink(SettingLink.Privacy);
        Assert.False(screens.Alert.IsShown);

        links.Opens = false;
        screens.Setting.OnLink(SettingLink.Privacy);
        Assert.True(screens.Alert.IsShown);
        // U+2066 and U+2069 isolate the address as left-to-right text, so that it keeps its order
        // inside a message written in either direction.
        Assert.Equal(LocalizeText.GetText("LinkNotOpened", "\u2066https://example.org/privacy\u2069"), screens.Alert.Message);
        Assert.Equal((LocalizeText.GetText("OK"), string.Empty), (screens.Alert.YesText, screens.Alert.NoText));
    }

    [Fact]
    public void Links_open_only_what_is_configured_and_the_help_page_follows_the_desktop_language()
    {
        // The random part of the name keeps concurrent or aborted runs from sharing a folder.
        var help = Path.Combine(Path.GetTempPath(), "kinchart-help-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(help);
        File.WriteAllText(Path.Combine(help, "help.en.html"), "<p>en</p>");
        File.WriteAllText(Path.Combine(help, "help.ja.html"), "<p>ja</p>");
        try
        {
            var config = new AppConfig { HelpFolder = help, PrivacyUrl = "https://example.org/privacy?x=1", ContactUrl = "javascript:alert(1)" };
            // The application language is Japanese and the desktop English, so the English results
            // below can only come from the desktop language.
            var (screens, _, links) = Start(new MemorySettingsStore { Values = { ["SettingLanguage"] = "ja" } }, SystemLanguage.English, config);
            var s = screens.Setting;
            // Enum.GetValues goes by numeric value, so renumbering or extending SettingLink
            // changes what this list has to contain.
            Assert.Equal([true, false, false, true, false],
                Enum.GetValues<SettingLink>().Select(s.IsLinkShown));
            s.OnLink(SettingLink.Help);
            s.OnLink(SettingLink.Privacy);
            s.OnLink(SettingLink.Contact);
            // Three calls but two addresses: the contact entry has a javascript: address and is
            // not passed to the opener.
            Assert.Equal(2, links.Opened.Count);
            Assert.EndsWith("help.en.html", links.Opened[0].LocalPath, StringComparison.Ordinal);
            // The language is joined with "&" because the configured address already has a query.
            // For a Japanese desktop the address stays as configured, as checked below.
            Assert.Equal("https://example.org/privacy?x=1&lang=en", links.Opened[1].AbsoluteUri);

            // Address is worked out on each call, so a changed desktop language takes effect on
            // the same screen without a reload.
            SceneExtension.SystemLanguage = SystemLanguage.Japanese;
            Assert.EndsWith("help.ja.html", s.Address(SettingLink.Help)!.LocalPath, StringComparison.Ordinal);
            Assert.Equal("https://example.org/privacy?x=1", s.Address(SettingLink.Privacy)!.AbsoluteUri);
        }
        finally
        {
            Directory.Delete(help, recursive: true);
        }
    }
}
