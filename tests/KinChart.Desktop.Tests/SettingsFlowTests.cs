using Avalonia.Controls;
using Avalonia.Headless;
using Avalonia.Headless.XUnit;
using Avalonia.Input;
using Avalonia.Media;
using KinChart.Desktop.Hosting;
using KinChart.Localization;
using KinChart.Platform;
using KinChart.Storage;

using static KinChart.Desktop.Tests.WindowDriver;

namespace KinChart.Desktop.Tests;

/// <summary>The settings screen in the real window: a language switch changes and mirrors everything and survives a restart.</summary>
public sealed class SettingsFlowTests
{
    [AvaloniaFact]
    public void Switching_to_Arabic_changes_every_text_mirrors_the_layout_and_is_there_after_a_restart()
    {
        var root = Path.Combine(Path.GetTempPath(), "kinchart-settings-flow-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        UserDataScript.Configure(Path.Combine(root, "data"));
        var settingsFile = Path.Combine(root, "config", JsonSettingsStore.FileName);
        var system = SceneExtension.SystemLanguage;
        SceneExtension.SystemLanguage = SystemLanguage.English;
        var clock = new ManualClock();
        try
        {
            using (var host = new SceneHost(clock, new NoQuit(), BundledFonts.LoadCanvasFonts(), new JsonSettingsStore(settingsFile)))
            {
                var window = new MainWindow(host) { Width = 1024, Height = 640 };
                window.Show();
                Frames(window, 1);
                Assert.Equal("en", LocalizeText.GetLanguage());
                var englishTip = ToolTip.GetTip(window.ZoomIn);

                window.SettingsButton.RaiseEvent(new Avalonia.Interactivity.RoutedEventArgs(Button.ClickEvent));
                Frames(window, 30);
                Assert.True(window.Settings.IsVisible);
                Assert.Equal("Settings", window.Settings.Title.Text);

                window.Settings.LanguageDD.SelectedIndex = LocalizeText.GetLanguageIndex("ar");
                Frames(window, 2);
                Avalonia.Threading.Dispatcher.UIThread.RunJobs();
                Assert.Equal("ar", LocalizeText.GetLanguage());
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

                Click(window, window.Settings.Age);
                Assert.True(setting.OpDispAge);

                window.KeyPressQwerty(PhysicalKey.Escape, RawInputModifiers.None);
                Frames(window, 30);
                Assert.False(window.Settings.IsVisible);
                window.Close();
            }

            LocalizeText.SetLanguage("en");
            using (var host = new SceneHost(clock, new NoQuit(), BundledFonts.LoadCanvasFonts(), new JsonSettingsStore(settingsFile)))
            {
                var window = new MainWindow(host) { Width = 1024, Height = 640 };
                window.Show();
                Frames(window, 1);
                Avalonia.Threading.Dispatcher.UIThread.RunJobs();
                Assert.Equal("ar", LocalizeText.GetLanguage());
                Assert.True(host.Screens.Setting.OpDispAge);
                Assert.Equal(FlowDirection.RightToLeft, window.Toolbar.FlowDirection);
                window.Close();
            }
        }
        finally
        {
            SceneExtension.SystemLanguage = system;
            LocalizeText.SetLanguage("en");
            UserDataScript.Disconnect();
            Directory.Delete(root, recursive: true);
        }
    }

}
