/*
 * Checks the interface layer, the animated dialog, the confirmation dialog and the back key order
 * without a scene. The layer and the dialog share one tween runner, so Run moves both through
 * their animations together; the other two classes answer at once and need no time. Many steps
 * repeat a call in the middle of an animation to show that it is ignored or handled once.
 */
using KinChart.Engine.Tweening;
using KinChart.Screens;

namespace KinChart.Tests.Screens;

public sealed class DialogTests
{
    private readonly TweenRunner _tweens = new();

    private void Run(double seconds)
    {
        // The small slack absorbs rounding in the summed steps, so 0.1 s makes six updates and not
        // a seventh.
        for (var t = 0.0; t < seconds - 1e-9; t += 1 / 60.0)
        {
            _tweens.Update(1 / 60.0);
        }
    }

    /// <summary>
    /// Remembers the last call, which shows when the dialog brings the banner in and takes it away.
    /// </summary>
    private sealed class Banner : IBannerAd
    {
        public bool IsShown { get; private set; }

        public void Show() => IsShown = true;

        public void Hide() => IsShown = false;
    }

    [Fact]
    public void The_interface_layer_fades_away_and_back_through_its_four_states()
    {
        var ui = new UIScript(_tweens);
        ui.Hide(true, true);
        Assert.Equal(UIScript.StateHiding, ui.state);
        Assert.True(ui.MaskShown);
        // A second Hide during hiding is ignored: its false for the mask does not stop the
        // dimming, which still reaches 0.5 below.
        ui.Hide(false, false);
        Run(0.15);
        Assert.InRange(ui.LayerOpacity, 0f, 0.99f);
        Assert.InRange(ui.MaskOpacity, 0.01f, 0.5f);
        Run(0.2);
        Assert.Equal((UIScript.StateHidden, false, 0f, 0.5f), (ui.state, ui.LayerShown, ui.LayerOpacity, ui.MaskOpacity));

        ui.Unhide();
        Assert.Equal((UIScript.StateUnhiding, true), (ui.state, ui.LayerShown));
        // Repeating Unhide while the layer is coming back must not restart or break off the
        // animation.
        ui.Unhide();
        Run(0.35);
        Assert.Equal((UIScript.StateShown, 1f, 0f, false), (ui.state, ui.LayerOpacity, ui.MaskOpacity, ui.MaskShown));

        // Back while hiding: at once.
        ui.Hide(true, true);
        Run(0.1);
        ui.Unhide();
        Assert.Equal((UIScript.StateShown, 1f, 0f), (ui.state, ui.LayerOpacity, ui.MaskOpacity));
        // Waiting longer than a hide takes proves that the interrupted animation does not finish
        // later and hide the layer again.
        Run(0.5);
        Assert.Equal(UIScript.StateShown, ui.state);
    }

    [Fact]
    public void Hiding_an_already_hidden_layer_turns_the_dimming_on_at_once_and_keeps_it_hidden()
    {
        var ui = new UIScript(_tweens);
        // With false as the second argument the layer fades but the mask stays at 0, so the dialog
        // has to add the dimming itself, and does so without an animation.
        ui.Hide(true, false);
        Run(0.4);
        Assert.Equal((0f, 0f), (ui.LayerOpacity, ui.MaskOpacity));

        var dialog = new DialogScript(_tweens, ui);
        dialog.Show();
        Assert.Equal((UIScript.StateHidden, 0.5f, 0f), (ui.state, ui.MaskOpacity, ui.LayerOpacity));
    }

    [Fact]
    public void A_dialog_opens_and_closes_once_whatever_is_tapped_during_its_animations()
    {
        var ui = new UIScript(_tweens);
        var banner = new Banner();
        var dialog = new DialogScript(_tweens, ui, banner);
        var hidden = 0;
        dialog.Hidden += () => hidden++;
        // Closing a dialog that is not shown does nothing and must not raise Hidden, which is
        // counted to 1 at the end.
        dialog.Close();
        Assert.False(dialog.IsShown);

        dialog.Show();
        Assert.True(dialog.IsShown);
        Assert.Equal(0f, dialog.Scale, 1e-6f);
        Run(0.1);
        // Still opening after 0.1 s, so this Close is ignored and the dialog goes on to full size.
        // The range up to 1.2 leaves room for the scale to overshoot.
        dialog.Close();
        Assert.InRange(dialog.Scale, 0.01f, 1.2f);
        Run(0.25);
        Assert.Equal((1f, 1f, true), (dialog.Scale, dialog.Opacity, banner.IsShown));

        dialog.Close();
        // The first Close takes the banner away and starts unhiding the layer at once; the later
        // ones fall into the closing animation and add no second Hidden.
        dialog.Close();
        Assert.False(banner.IsShown);
        Assert.Equal(UIScript.StateUnhiding, ui.state);
        Run(0.1);
        dialog.Close();
        Run(0.25);
        Assert.Equal((false, 0f, 1), (dialog.IsShown, dialog.Opacity, hidden));
        Assert.Equal(UIScript.StateShown, ui.state);
    }

    [Fact]
    public void The_confirmation_dialog_reports_each_outcome_once_and_places_its_window()
    {
        var alert = new AlertDialogScript();
        var outcomes = new List<int>();
        // Outcomes are 0 for yes, 1 for no or cancel and 3 for a tap outside. With outside_cancel
        // off that tap is ignored, and once an answer closed the dialog, a further call reports
        // nothing.
        alert.Show("Delete?", "Delete", "Cancel", position_top_left: false, outside_cancel: false, outcomes.Add);
        Assert.Equal((0.5f, 0.5f, 0f, 0f), (alert.WindowAnchor.X, alert.WindowAnchor.Y, alert.WindowPosition.X, alert.WindowPosition.Y));
        alert.OnOutside();
        Assert.True(alert.IsShown);
        alert.OnYes();
        alert.OnNo();
        Assert.False(alert.IsShown);

        alert.Show("Export?", "Export", "Cancel", position_top_left: true, outside_cancel: true, outcomes.Add);
        Assert.Equal((0f, 1f, 300f, -300f), (alert.WindowAnchor.X, alert.WindowAnchor.Y, alert.WindowPosition.X, alert.WindowPosition.Y));
        alert.OnOutside();
        alert.Show("Delete?", "Delete", "Cancel", false, true, outcomes.Add);
        alert.OnNo();
        alert.Show("Delete?", "Delete", "Cancel", false, true, outcomes.Add);
        alert.Cancel();
        alert.Cancel();
        Assert.Equal([0, 3, 1, 1], outcomes);
    }

    [Fact]
    public void The_back_key_closes_only_the_topmost_open_element()
    {
        var open = new bool[3];
        var restored = 0;
        var back = new BackKeyOrder { RestoreZoom = () => restored++ };
        back.Add("Alert", () => open[0], () => open[0] = false);
        back.Add("Menu", () => open[1], () => open[1] = false, restoresZoom: true);
        back.Add("Setting", () => open[2], () => open[2] = false);
        open[0] = open[1] = open[2] = true;

        // Back runs four times here: it closes the open elements in the order they were added,
        // returning their names, then gives null. Menu alone was added with restoresZoom, so the
        // zoom is restored once.
        Assert.Equal(["Alert", "Menu", "Setting", null], Enumerable.Range(0, 4).Select(_ => back.Back()));
        Assert.Equal(1, restored);

        open[2] = true;
        var exporting = true;
        // While the blocker returns true, Back closes nothing and returns null, just as it does
        // with nothing open.
        back.Blocker = () => exporting;
        Assert.Null(back.Back());
        Assert.True(open[2]);
        exporting = false;
        Assert.Equal("Setting", back.Back());
    }
}
