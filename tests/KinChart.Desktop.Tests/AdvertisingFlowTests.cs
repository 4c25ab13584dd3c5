using Avalonia;
using Avalonia.Headless;
using Avalonia.Headless.XUnit;
using Avalonia.Input;
using KinChart.FamilyTree;

using static KinChart.Desktop.Tests.WindowDriver;

namespace KinChart.Desktop.Tests;

/// <summary>The house advertising in the real window: the dialogs' banner and the rewarded card before an addition.</summary>
public sealed class AdvertisingFlowTests
{
    /// <summary>Every draw at its top: the rewarded advertisement is chosen, and the counter restarts at 3.</summary>
    private sealed class TopDraws : Random
    {
        public override int Next(int minValue, int maxValue) => maxValue - 1;
    }

    [AvaloniaFact]
    public void The_settings_show_a_banner_once_opened_and_it_goes_when_they_close()
    {
        using var data = new TestDataFolder("kinchart-ads-banner");
        using var test = new TestWindow();
        var (host, window) = (test.Host, test.Window);
        OpenFirstTree(window);
        Assert.DoesNotContain(window.HouseAds.Strips, s => s.IsVisible);

        host.Screens.OpenSettings();
        Frames(window, 3);
        Assert.DoesNotContain(window.HouseAds.Strips, s => s.IsVisible);
        Frames(window, 30);
        window.UpdateLayout();
        var strip = Assert.Single(window.HouseAds.Strips, s => s.IsVisible);
        var foot = strip.TranslatePoint(new Point(0, strip.Bounds.Height), window)!.Value;
        Assert.Equal((0, window.ClientSize.Height, window.ClientSize.Width), (foot.X, foot.Y, strip.Bounds.Width));

        // A shown banner asks for no frames: only the selection's pulse does, now and then.
        Assert.True(host.Scene.SecondsUntilChange() >= host.Scene.Tweens.AmbientInterval - 1e-9);

        // The dialog keeps the strip free.
        var panel = window.Settings.Panel;
        var bottom = panel.TranslatePoint(new Point(0, panel.Bounds.Height), window)!.Value.Y;
        Assert.True(bottom <= window.ClientSize.Height - strip.Bounds.Height, $"{bottom}");

        host.Screens.SettingDialog.Close();
        Frames(window, 30);
        Assert.DoesNotContain(window.HouseAds.Strips, s => s.IsVisible);
    }

    [AvaloniaTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_fifth_addition_waits_for_the_rewarded_card_and_closing_it_early_adds_nothing(bool waitForReward)
    {
        using var data = new TestDataFolder("kinchart-ads-reward");
        using var test = new TestWindow();
        var (host, window) = (test.Host, test.Window);
        OpenFirstTree(window);
        var menu = host.Screens.PersonMenu;
        menu.Random = new TopDraws();
        var me = host.Manager.SelectedPerson!;
        for (var i = 0; i < 5; i++)
        {
            Frames(window, 60);
            Click(window, WindowPoint(window, me.Position));
            Frames(window, 30);
            Assert.True(menu.IsShown);
            window.UpdateLayout();
            Press(window, window.PersonMenu.ViewOf(menu.AddSpouse));
            Frames(window, 2);
        }

        // Four spouses so far; the fifth waits behind the card.
        Assert.Equal(5, NodePersonScript.list.Count);
        window.UpdateLayout();
        Assert.True(window.HouseAds.CardArea.IsVisible);
        Assert.True(menu.IsShown);

        // Once the view has settled, the countdown asks for a frame once a second, no more.
        Frames(window, 120);
        Assert.True(host.Scene.SecondsUntilChange() >= host.Scene.Tweens.AmbientInterval - 1e-9, $"{host.Scene.SecondsUntilChange()}");
        Frames(window, (4 * 60) - 120);
        Assert.Equal(5, NodePersonScript.list.Count);
        if (waitForReward)
        {
            Frames(window, 60 + 1);
            Assert.Equal(6, NodePersonScript.list.Count);
            Assert.Equal(3, menu.ad_count);
        }

        window.UpdateLayout();
        Click(window, window.HouseAds.CardButton);
        Frames(window, 30);
        Assert.False(window.HouseAds.CardArea.IsVisible);
        Assert.Equal(waitForReward ? 6 : 5, NodePersonScript.list.Count);
        Assert.Equal(!waitForReward, menu.IsShown);
    }

    private static void Press(MainWindow window, Avalonia.Controls.Control face)
    {
        var centre = face.TranslatePoint(new Point(face.Bounds.Width / 2, face.Bounds.Height / 2), window)!.Value;
        window.MouseDown(centre, MouseButton.Left);
        window.MouseUp(centre, MouseButton.Left);
    }
}
