/*
 * Drives the screen widgets without a running screen: each test builds a widget, calls the events
 * a screen would send (OnShown, Update, OnRotate, presses) and reads the resulting state. Several
 * widgets act only in Update, so a test has to call it before it looks. Callbacks count or list
 * what was announced, which also catches an event raised once too often.
 */
using System.Numerics;
using KinChart.Screens;
using KinChart.Screens.Widgets;
using SkiaSharp;

namespace KinChart.Tests.Screens;

public sealed class WidgetTests
{
    [Fact]
    public void A_two_state_button_clamps_its_state_and_shows_its_picture()
    {
        var s = new SwitchScript { State = 5 };
        s.ButtonSprite[0] = "off";
        s.ButtonSprite[1] = "on";
        s.OnShown();
        Assert.Equal((1, "on"), (s.State, s.ButtonImage));
        // Clears the flag first, so the change seen after the click can only come from the click
        // and the Update.
        s.ResetStateChanged();
        s.OnClick();
        s.Update();
        Assert.Equal(("off", true), (s.ButtonImage, s.IsStateChanged));
        s.ResetStateChanged();
        Assert.False(s.IsStateChanged);
    }

    [Fact]
    public void A_press_toggle_never_switches_off_on_a_press_and_colours_its_text_per_state()
    {
        var toggle = new Toggle();
        var ex = new ToggleExScript(toggle) { Color0 = SKColors.White, Color1 = SKColors.Black };
        var (downs, ups) = (0, 0);
        ex.OnDown += () => downs++;
        ex.OnUp += () => ups++;
        ex.OnPointerDown();
        ex.OnPointerDown();
        // The second press finds the toggle already on and raises no second OnDown. The background
        // is enabled only while the toggle is off.
        Assert.Equal((true, false, SKColors.White, 1, 0), (ex.isOn, ex.BackgroundEnabled, ex.TextColor, downs, ups));
        ex.SetToggle();
        Assert.Equal((false, true, SKColors.Black, 1), (ex.isOn, ex.BackgroundEnabled, ex.TextColor, ups));

        var extension = new ToggleExtensionScript(toggle);
        extension.Start();
        // The toggle is shared with the block above, where SetToggle left it off, so this is a
        // real change.
        toggle.IsOn = true;
        extension.Update();
        Assert.Equal((true, false), (extension.OnRootShown, extension.OffRootShown));

        var group = new ToggleGroup();
        var a = new Toggle(group);
        var b = new Toggle(group) { IsOn = true };
        var announced = new List<bool>();
        // Subscribed after b was switched on, so the list holds only what the extension announces;
        // the second Update must add nothing.
        b.ValueChanged += announced.Add;
        var again = new ToggleGroupExtensionScript(group);
        again.OnShown();
        again.Update();
        again.Update();
        Assert.Equal([true], announced);
        Assert.False(a.IsOn);
    }

    /// <summary>
    /// The content can scroll 600 - 200 = 400 px, and 1 is the top. Top with entry 5: 5 * 20 = 100
    /// px down, 1 - 100 / 400 = 0.75. Center with entry 12: its middle is at 250 px, less half the
    /// viewport gives 150, 1 - 150 / 400 = 0.625. Entry 100 and Center with entry 1 run past the
    /// ends and are clamped to 0 and 1.
    /// </summary>
    [Theory]
    [InlineData(DropdownScroll.Position.Top, 0, 1f)]
    [InlineData(DropdownScroll.Position.Top, 100, 0f)]
    [InlineData(DropdownScroll.Position.Top, 5, 0.75f)]
    [InlineData(DropdownScroll.Position.Center, 1, 1f)]
    [InlineData(DropdownScroll.Position.Center, 12, 0.625f)]
    public void An_opened_list_scrolls_to_the_chosen_entry(DropdownScroll.Position position, int value, float expected) =>
        // 30 entries of 20 px in a 200 px viewport: 600 px of content.
        Assert.Equal(expected, DropdownScroll.ScrollPosition(position, value, 600, 200, 20), 3);

    [Fact]
    public void Quarter_layout_places_the_two_panels_at_the_quarter_points()
    {
        var layout = new QuarterLayoutGUIScript { SelfSize = () => new Vector2(1000, 2000) };
        var laid = 0;
        layout.OnInitialLayout += () => laid++;
        layout.OnRotate(false);
        // Each pair is an anchor corner and an offset from it. Upright, the panels are stacked:
        // half the width is 500 and a quarter of the height is 2000 / 4 = 500. In landscape the
        // split swaps to 250 and 1000.
        Assert.Equal((new Vector2(0, 1), new Vector2(500, -500)), layout.TopOrLeft);
        Assert.Equal((new Vector2(1, 0), new Vector2(-500, 500)), layout.BottomOrRight);
        layout.OnRotate(true);
        Assert.Equal(new Vector2(250, -1000), layout.TopOrLeft.Position);
        Assert.Equal(new Vector2(-250, 1000), layout.BottomOrRight.Position);

        layout.BoundType = QuarterLayoutGUIScript.BoundTypeEnum.ParentCanvas;
        layout.OnRotate(false);
        // With ParentCanvas chosen and only SelfSize supplied, the third call lays nothing out:
        // the count stays at 2 and Landscape keeps its earlier value.
        Assert.Equal((2, true), (laid, layout.Landscape));
    }

    [Fact]
    public void Glyphs_turn_upright_or_mirror_about_their_own_centres()
    {
        // One glyph as two triangles of three corners, 2 wide and 1 high, with its centre at (1,
        // 0.5). A quarter turn about that centre makes it 1 wide and 2 high, so x runs from 0.5 to
        // 1.5 and y from -0.5 to 1.5. Mirroring maps x to 2 - x.
        Vector3[] quad = [new(0, 0, 3), new(0, 1, 3), new(2, 1, 3), new(2, 1, 3), new(2, 0, 3), new(0, 0, 3)];
        quad[3] = new Vector3(2, 1, 3);
        var turned = (Vector3[])quad.Clone();
        RotateTextScript.Modify(turned, RotateTextScript.Type.Vertically);
        Assert.Equal(new Vector2(0.5f, -0.5f), new Vector2(turned.Min(v => v.X), turned.Min(v => v.Y)));
        Assert.Equal(new Vector2(1.5f, 1.5f), new Vector2(turned.Max(v => v.X), turned.Max(v => v.Y)));
        Assert.All(turned, v => Assert.Equal(0, v.Z));

        var mirrored = (Vector3[])quad.Clone();
        RotateTextScript.Modify(mirrored, RotateTextScript.Type.RightToLeft);
        Assert.Equal(new Vector3(2, 0, 0), mirrored[0]);
        Assert.Equal(new Vector3(0, 1, 0), mirrored[2]);
    }

    [Fact]
    public void Small_helpers_follow_their_state()
    {
        var usable = true;
        var tints = new List<SKColor>();
        var tint = new ButtonInteractiveColorChanger(() => usable, tints.Add) { ColorDisable = SKColors.Gray };
        tint.OnShown();
        tint.Update();
        usable = false;
        tint.Update();
        // OnShown and the first Update together report one tint, not two.
        Assert.Equal([SKColors.White, SKColors.Gray], tints);

        var placeholder = new DropdownPlaceholder();
        placeholder.Apply(0);
        Assert.Equal((true, false), (placeholder.PlaceholderShown, placeholder.CaptionShown));

        var applied = 0;
        var wrap = new TextForceWrapScript((_, _) => applied++);
        wrap.OnResume();
        wrap.Update();
        wrap.OnShown();
        wrap.Update();
        wrap.Update();
        wrap.OnResume();
        wrap.Update();
        // Four Updates ran but the wrap was applied only twice, so an Update with nothing pending
        // must do nothing.
        Assert.Equal(2, applied);
    }
}
