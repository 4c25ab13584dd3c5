/*
 * Exercises the settings screen in a headless window: what a change does at once, what reaches the
 * settings file and what is shown when a link cannot be opened. The window tests open a tree,
 * raise the settings button's click, pump 30 frames and then act on the controls. Persistence is
 * checked with a new store on the same file, either behind a second window or read directly. The
 * current language and the system language are static, so the test that switches them puts them
 * back. The last test calls the desktop link opener without a window.
 */
using Avalonia.Controls;
using Avalonia.Headless;
using Avalonia.Headless.XUnit;
using Avalonia.Input;
using Avalonia.Media;
using KinChart.Desktop.Hosting;
using KinChart.Localization;
using KinChart.Platform;

using static KinChart.Desktop.Tests.WindowDriver;

namespace KinChart.Desktop.Tests;

/// <summary>The settings screen in the real window: a language switch changes and mirrors everything and survives a restart.</summary>
public sealed class SettingsFlowTests
{
    [AvaloniaFact]
    public void Switching_to_Arabic_changes_every_text_mirrors_the_layout_and_is_there_after_a_restart()
    {
        using var data = new TestDataFolder("kinchart-settings-flow", "data");
        var root = data.Root;
        var settingsFile = Path.Combine(root, "config", JsonSettingsStore.FileName);
        // Static state, kept for the finally block. The settings file does not exist yet, so a
        // fixed system language gives the first start a known language to switch away from.
        var system = SceneExtension.SystemLanguage;
        SceneExtension.SystemLanguage = SystemLanguage.English;
        var clock = new ManualClock();
        try
        {
            // The first window and its host are disposed at the end of this block, before the
            // second start, so the two share only the clock, the data folder and the settings
            // file.
            using (var test = new TestWindow(clock, new JsonSettingsStore(settingsFile)))
            {
                var (host, window) = (test.Host, test.Window);
                Frames(window, 1);
                OpenFirstTree(window);
                Assert.Equal("en", LocalizeText.GetLanguage());
                // Taken before the switch, to show later that a tooltip outside the settings
                // screen changes too.
                var englishTip = ToolTip.GetTip(window.ZoomIn);

                window.SettingsButton.RaiseEvent(new Avalonia.Interactivity.RoutedEventArgs(Button.ClickEvent));
                Frames(window, 30);
                Assert.True(window.Settings.IsVisible);
                Assert.Equal("Settings", window.Settings.Title.Text);

                // The index is looked up by language code, so the test does not depend on the
                // order of the list.
                window.Settings.LanguageDD.SelectedIndex = LocalizeText.GetLanguageIndex("ar");
                Frames(window, 2);
                Avalonia.Threading.Dispatcher.UIThread.RunJobs();
                Assert.Equal("ar", LocalizeText.GetLanguage());
                // GetText now answers for the new language. Equality alone would also hold if both
                // sides were still English, so the next check compares with the English literal.
                Assert.Equal(LocalizeText.GetText("SettingTitle"), window.Settings.Title.Text);
                Assert.NotEqual("Settings", window.Settings.Title.Text);
                Assert.Equal(LocalizeText.GetText("OptionAge"), window.Settings.AgeLabel.Text);
                Assert.NotEqual(englishTip, ToolTip.GetTip(window.ZoomIn));
                Assert.Equal(FlowDirection.RightToLeft, window.Settings.Panel.FlowDirection);
                Assert.Equal(FlowDirection.RightToLeft, window.Toolbar.FlowDirection);

                // Arabic's defaults: no vertical layout (and the switch cannot be used), given name first.
                var setting = host.Screens.Setting;
                Assert.Equal((0, 0, false), (setting.Vertical.Index, setting.NameOrder.Index, window.Settings.Vertical.IsEnabled));
                Assert.True(window.Settings.NameGiven.IsChecked);

                // A second, unrelated option is set so that the restart has more than the language
                // to bring back.
                Click(window, window.Settings.Age);
                Assert.True(setting.OpDispAge);

                window.KeyPressQwerty(PhysicalKey.Escape, RawInputModifiers.None);
                Frames(window, 30);
                Assert.False(window.Settings.IsVisible);
            }

            // The language is static and would still be Arabic from the first window. Resetting it
            // means the Arabic found below has to come from the stored settings.
            LocalizeText.SetLanguage("en");
            using (var test = new TestWindow(clock, new JsonSettingsStore(settingsFile)))
            {
                var (host, window) = (test.Host, test.Window);
                Frames(window, 1);
                OpenFirstTree(window);
                Avalonia.Threading.Dispatcher.UIThread.RunJobs();
                Assert.Equal("ar", LocalizeText.GetLanguage());
                Assert.True(host.Screens.Setting.OpDispAge);
                Assert.Equal(FlowDirection.RightToLeft, window.Toolbar.FlowDirection);
            }
        }
        finally
        {
            // Runs after a failed check as well; otherwise later tests in this process would start
            // in Arabic.
            SceneExtension.SystemLanguage = system;
            LocalizeText.SetLanguage("en");
        }
    }

    [AvaloniaFact]
    public void An_option_set_in_the_settings_is_in_the_file_shortly_after_without_leaving_the_window()
    {
        using var data = new TestDataFolder("kinchart-settings-soon", "data");
        var root = data.Root;
        var settingsFile = Path.Combine(root, "config", JsonSettingsStore.FileName);
        using var test = new TestWindow(settings: new JsonSettingsStore(settingsFile));
        var (host, window) = (test.Host, test.Window);
        Frames(window, 1);
        OpenFirstTree(window);
        window.SettingsButton.RaiseEvent(new Avalonia.Interactivity.RoutedEventArgs(Button.ClickEvent));
        Frames(window, 30);
        window.UpdateLayout();
        // A new store reads what is on disk, not what the window's own store holds in memory. The
        // 0 is the baseline that makes the 1 further down proof of a write.
        Assert.Equal(0, new JsonSettingsStore(settingsFile).GetInt("SettingAge"));

        // Nothing closes, loses the focus or ends: only the change itself brings the write.
        Click(window, window.Settings.Age);
        Click(window, window.Settings.Multiline);
        Assert.True(host.Screens.Setting.OpDispAge && host.Screens.Setting.OpDispMultiline);
        // Turns the delay in seconds into frames at 60 a second and adds two so that it has surely
        // run out: a delay of 0.5 would give 30 + 2 = 32 frames. Both clicks come before this
        // wait, so the file has to hold both options.
        Frames(window, (int)(Screens.SettingScript.SaveDelay * 60) + 2);
        var stored = new JsonSettingsStore(settingsFile);
        Assert.Equal((1, 1), (stored.GetInt("SettingAge"), stored.GetInt("SettingMultiline")));
        // No temporary file may stay beside the settings once the write is done.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(settingsFile)!, "*.tmp"));
    }

    /// <summary>A desktop without a browser: nothing opens.</summary>
    private sealed class NoBrowser : ILinkOpener
    {
        /// <summary>
        /// The task is already finished, so the notice can appear within the few frames the test
        /// pumps.
        /// </summary>
        public Task<bool> Open(Uri address) => Task.FromResult(false);
    }

    [AvaloniaFact]
    public void A_link_that_nothing_can_open_says_so_with_its_address()
    {
        using var data = new TestDataFolder("kinchart-settings-link");
        var config = new AppConfig { PrivacyUrl = "https://example.org/privacy" };
        using var test = new TestWindow(config: config, links: new NoBrowser());
        var window = test.Window;
        Frames(window, 1);
        OpenFirstTree(window);
        window.SettingsButton.RaiseEvent(new Avalonia.Interactivity.RoutedEventArgs(Button.ClickEvent));
        Frames(window, 30);
        window.UpdateLayout();
        Click(window, window.Settings.Privacy);
        Frames(window, 2);

        Assert.True(window.Alert.IsVisible);
        // The translated text without an address, trimmed at the end, is the fixed wording in
        // front of it. This works in whichever language is current, but only while the address
        // comes last in the text.
        Assert.StartsWith(LocalizeText.GetText("LinkNotOpened", string.Empty).TrimEnd(), window.Alert.Message.Text, StringComparison.Ordinal);
        Assert.Contains("https://example.org/privacy", window.Alert.Message.Text, StringComparison.Ordinal);
        // This is a notice and not a question, so there is nothing to decline.
        Assert.False(window.Alert.No.IsVisible);

        // The notice goes with one Escape; the settings stay open under it.
        window.KeyPressQwerty(PhysicalKey.Escape, RawInputModifiers.None);
        // Press and release make up the full keystroke; neither half may go on to close the
        // settings underneath.
        window.KeyReleaseQwerty(PhysicalKey.Escape, RawInputModifiers.None);
        Frames(window, 2);
        Assert.False(window.Alert.IsVisible);
        Assert.True(window.Settings.IsVisible);
    }

    /// <summary>
    /// A plain fact, as no window is needed: the opener gets a delegate that yields null and has to
    /// answer false instead of throwing.
    /// </summary>
    [Fact]
    public async Task The_desktop_opener_without_a_window_reports_that_nothing_opened()
    {
        Assert.False(await new DesktopLinkOpener(() => null).Open(new Uri("https://example.org/")));
    }
}
