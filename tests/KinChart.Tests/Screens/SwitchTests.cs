/*
 * Exercises two on/off widgets: a ButtonSwitch driven by index and pointer calls, and a group of
 * three toggles addressed by one index. Callbacks append to lists, so the tests see how often and
 * in what order changes were reported.
 */
using KinChart.Screens;
using SkiaSharp;

namespace KinChart.Tests.Screens;

public sealed class SwitchTests
{
    [Fact]
    public void A_switch_reports_only_real_changes_and_toggles_on_press_or_on_click_as_set()
    {
        var changes = new List<bool>();
        var usable = new List<bool>();
        var s = new ButtonSwitch { OnStateChanged = changes.Add, OnInteractableChanged = usable.Add, DisableColor = SKColors.Gray };
        s.Index = 1;
        s.Index = 1;
        s.Index = 2;
        s.OnPointerDown();
        s.OnPointerClick();
        s.Interactable = false;
        s.Interactable = false;
        s.OnPointerDown();
        // Index 1 switches on, its repeat is silent, 2 switches off and the press switches on; the
        // click and the press while not interactable add nothing.
        Assert.Equal([true, false, true], changes);
        Assert.Equal([false], usable);
        Assert.Equal((true, SKColors.Gray), (s.ShowsImageOn, s.Tint));

        var click = new ButtonSwitch { PointerDown = false };
        click.OnPointerDown();
        Assert.False(click.IsOn);
        click.OnPointerClick();
        Assert.True(click.IsOn);
    }

    [Fact]
    public void A_toggle_group_is_one_index_exclusive_while_shown_and_cleared_when_set_while_hidden()
    {
        var group = new ToggleGroupHelper(3);
        var picked = new List<int>();
        group.OnValueChanged = picked.Add;
        Assert.Equal(-1, group.Index);

        group.Index = 2;
        group.Toggles[0].IsOn = true;
        Assert.Equal(0, group.Index);
        Assert.False(group.Toggles[2].IsOn);
        Assert.Equal([2, 0], picked);

        group.Group.Shown = false;
        group.Toggles[1].IsOn = true;
        Assert.True(group.Toggles[0].IsOn && group.Toggles[1].IsOn);
        // Two toggles are on while the group is hidden, so the setter has to switch off both.
        group.Index = -1;
        Assert.All(group.Toggles, t => Assert.False(t.IsOn));
        // Valid indexes are 0 to 2; 5 leaves nothing picked.
        group.Index = 5;
        Assert.Equal(-1, group.Index);
        group.Index = 1;
        Assert.Equal(1, group.Index);
    }
}
