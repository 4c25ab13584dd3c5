/*
 * Checks the two components that follow the device's screen: the panel fitted to the safe area and
 * the reporter of rotations. Each test changes the shared DeviceScreen, runs frames so that the
 * component notices, and compares the resulting state. Both components must return to idle after
 * handling a change, so that they ask for no further frames.
 */
using System.Numerics;
using KinChart.Platform;

namespace KinChart.Tests.Platform;

public sealed class ScreenTests
{
    private readonly SceneFixture _f = new();
    private readonly DeviceScreen _screen = new();

    private SafeAreaScript Panel() => _f.Scene.CreateObject("Panel").AddComponent(new SafeAreaScript(_screen));

    /// <summary>
    /// The area is given as x, y, width and height, with y counted from the bottom. In the last row
    /// the top margin is 2000 − 40 − 1900 = 60 and the right one 1000 − 30 − 900 = 70.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1000f, 2000f, 0f, 0f, 0f, 0f)]
    [InlineData(0f, 100f, 1000f, 1800f, 100f, 100f, 0f, 0f)]
    [InlineData(0f, 0f, 1000f, 1880f, 120f, 0f, 0f, 0f)]
    [InlineData(50f, 0f, 900f, 2000f, 0f, 0f, 50f, 50f)]
    [InlineData(30f, 40f, 900f, 1900f, 60f, 40f, 30f, 70f)]
    public void The_margins_come_from_the_anchors_of_the_safe_area(float x, float y, float w, float h,
        float top, float bottom, float left, float right)
    {
        _screen.Set(1000, 2000, 1);
        _screen.SafeArea = (x, y, w, h);
        var panel = Panel();
        _f.Frames(1);
        Assert.Equal(new Vector2(x / 1000, y / 2000), panel.AnchorMin);
        // Sizes and margins are computed from fractional anchors in single precision, so they are
        // rounded before the comparison.
        Assert.Equal(new Vector2(w, h), Vector2.Round(panel.Size));
        Assert.Equal((top, bottom, left, right),
            (MathF.Round(panel.MarginTop), MathF.Round(panel.MarginBottom), MathF.Round(panel.MarginLeft), MathF.Round(panel.MarginRight)));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_safe_area_with_a_value_that_is_not_a_number_leaves_the_panel_as_it_was(int which)
    {
        _screen.Set(1000, 2000, 1);
        _screen.SafeArea = (0, 100, 1000, 1800);
        var panel = Panel();
        _f.Frames(1);
        // The state after a valid fit, which each damaged area must leave unchanged.
        var fitted = (panel.AnchorMin, panel.AnchorMax, panel.safeareaRect);

        float[] area = [10, 120, 980, 1700];
        // The other three values are valid and differ from the first area, so a fit applied in
        // part would show.
        area[which] = float.NaN;
        _screen.SafeArea = (area[0], area[1], area[2], area[3]);
        _f.Frames(1);
        // Even a forced fit must refuse the area.
        panel.ApplySafeArea(forced: true);
        Assert.Equal(fitted, (panel.AnchorMin, panel.AnchorMax, panel.safeareaRect));

        // Looked at once, it asks for no further frames.
        Assert.True(panel.IsIdle);
    }

    [Fact]
    public void Turning_to_landscape_and_back_reports_once_each_way_and_a_square_changes_nothing()
    {
        _screen.Set(600, 800, 1);
        var rotate = _f.Scene.CreateObject("Rotate").AddComponent(new RotateScript(_screen));
        var reports = new List<bool>();
        rotate.OnRotate += reports.Add;
        (int W, int H, bool[] Reports)[] steps =
        [
            (600, 800, [false]),
            (800, 600, [false, true]),
            (700, 700, [false, true]),
            (1000, 600, [false, true]),
            (600, 1000, [false, true, false]),
            (700, 700, [false, true, false]),
        ];
        // The list of reports grows over the steps. The first size reports false for portrait. A
        // square keeps the last orientation, so 1000 × 600 after it is still landscape and adds
        // nothing. Three frames per size show that a turn is reported once and not in each frame.
        foreach (var (w, h, expected) in steps)
        {
            _screen.Set(w, h, 1);
            _f.Frames(3);
            Assert.Equal(expected, reports);
            Assert.True(rotate.IsIdle);
        }
    }
}
