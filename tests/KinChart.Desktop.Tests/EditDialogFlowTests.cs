using Avalonia.Controls;
using Avalonia.Headless;
using Avalonia.Headless.XUnit;
using Avalonia.Input;
using Avalonia.Interactivity;
using KinChart.Dates;
using KinChart.Desktop.Hosting;
using KinChart.Localization;
using KinChart.Platform;
using KinChart.Storage;

using static KinChart.Desktop.Tests.WindowDriver;

namespace KinChart.Desktop.Tests;

/// <summary>A person edited in the Japanese dialog in the real window: names, a lunisolar birth, a Western death.</summary>
public sealed class EditDialogFlowTests
{
    [AvaloniaFact]
    public void Names_and_both_dates_typed_and_picked_reach_the_label_and_the_tree_file()
    {
        var root = Path.Combine(Path.GetTempPath(), "kinchart-edit-flow-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        UserDataScript.Configure(root);
        var settings = new MemorySettingsStore { Values = { ["SettingLanguage"] = "ja", ["SettingAge"] = 1 } };
        using var today = DateClock.Override(new DateOnly(2026, 12, 23));
        try
        {
            using var host = new SceneHost(new ManualClock(), new NoQuit(), BundledFonts.LoadCanvasFonts(), settings);
            var window = new MainWindow(host) { Width = 1024, Height = 640 };
            window.Show();
            Frames(window, 60);
            OpenFirstTree(window);
            var me = host.Manager.SelectedPerson!;
            host.Screens.ShowEditDialog(LocalizeText.IsJapanese);
            Frames(window, 30);
            Avalonia.Threading.Dispatcher.UIThread.RunJobs();
            var view = window.EditJapanese;
            Assert.True(view.IsVisible);

            view.FamilyName.Text = "山田";
            view.GivenName.Text = "太郎";
            view.FamilyKana.Text = "やまだ";
            view.GivenKana.Text = "たろう";

            // Birth: 文化3年2月10日 (lunisolar); the row reads kind, year, month, day.
            var birth = view.BirthRow.Children;
            Pick(birth, 0, "文化");
            Pick(birth, 1, "3年");
            Pick(birth, 2, "2月");
            Pick(birth, 3, "10日");

            // Death: 西暦 1850, then month and day.
            var death = view.DeathRow.Children;
            Pick(death, 0, "西暦");
            var year = (TextBox)((Panel)death[1]).Children.OfType<TextBox>().Single();
            year.Text = "1850";
            year.RaiseEvent(new KeyEventArgs { RoutedEvent = InputElement.KeyDownEvent, Key = Key.Enter });
            Avalonia.Threading.Dispatcher.UIThread.RunJobs();
            Pick(death, 2, "8月");
            Pick(death, 3, "1日");
            Assert.Contains("享年", host.Screens.EditDialog_JA.Death.Info, StringComparison.Ordinal);

            view.CloseButton.RaiseEvent(new RoutedEventArgs(Button.ClickEvent));
            Frames(window, 40);
            Assert.False(view.IsVisible);

            Assert.Equal(("山田", "太郎", "やまだ", "たろう"), (me.Info.Name.Family, me.Info.Name.Given, me.Info.Name.FamilyKana, me.Info.Name.GivenKana));
            Assert.Equal("山田 太郎", me.NameObj!.NameText.Text);
            Assert.Contains("1806-1850", me.NameObj.AgeText.Text, StringComparison.Ordinal);

            var file = File.ReadAllLines(Path.Combine(UserDataScript.LoadedData!.PathDir, "node.kct"));
            var line = file.Single(l => l.Contains("山田", StringComparison.Ordinal)).Split('\t');
            var at = Array.IndexOf(line, "たろう") + 1;
            Assert.Equal([EraDateWarekiGengo.GetId("文化").ToString(System.Globalization.CultureInfo.InvariantCulture), "3", "2", "10"], line[at..(at + 4)]);
            Assert.Equal(["128", "1850", "8", "1"], line[(at + 4)..(at + 8)]);
            window.Close();
        }
        finally
        {
            LocalizeText.SetLanguage("en");
            UserDataScript.Disconnect();
            Directory.Delete(root, recursive: true);
        }
    }

    [AvaloniaFact]
    public void Escape_with_a_list_open_closes_the_list_first_and_only_the_next_one_the_dialog()
    {
        var root = Path.Combine(Path.GetTempPath(), "kinchart-edit-escape-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        UserDataScript.Configure(root);
        try
        {
            using var host = new SceneHost(new ManualClock(), new NoQuit(), BundledFonts.LoadCanvasFonts());
            var window = new MainWindow(host) { Width = 1024, Height = 640 };
            window.Show();
            Frames(window, 60);
            host.Screens.ShowEditDialog(false);
            Frames(window, 30);
            Avalonia.Threading.Dispatcher.UIThread.RunJobs();
            window.UpdateLayout();
            var view = window.EditWestern;
            var kind = (ComboBox)view.BirthRow.Children[0];
            Click(window, kind);
            Avalonia.Threading.Dispatcher.UIThread.RunJobs();
            Assert.True(kind.IsDropDownOpen);

            window.KeyPressQwerty(PhysicalKey.Escape, RawInputModifiers.None);
            window.KeyReleaseQwerty(PhysicalKey.Escape, RawInputModifiers.None);
            Frames(window, 40);
            Assert.False(kind.IsDropDownOpen);
            Assert.True(host.Screens.EditDialog_EN.IsShown);
            Assert.True(view.IsVisible);

            window.KeyPressQwerty(PhysicalKey.Escape, RawInputModifiers.None);
            window.KeyReleaseQwerty(PhysicalKey.Escape, RawInputModifiers.None);
            Frames(window, 40);
            Assert.False(host.Screens.EditDialog_EN.IsShown);
            Assert.False(view.IsVisible);
            window.Close();
        }
        finally
        {
            UserDataScript.Disconnect();
            Directory.Delete(root, recursive: true);
        }
    }

    private static void Pick(Avalonia.Controls.Controls row, int part, string option)
    {
        var list = row[part] as ComboBox ?? ((Panel)row[part]).Children.OfType<ComboBox>().Single();
        var items = list.ItemsSource!.Cast<string>().ToList();
        Assert.Contains(option, items);
        list.SelectedIndex = items.IndexOf(option);
        Avalonia.Threading.Dispatcher.UIThread.RunJobs();
    }

}
