/*
 * Feeds pointer, touch, wheel, pinch and key events into an InputSource and checks what the
 * following Snapshot calls report. One Snapshot call stands for one frame, so the number and place
 * of these calls matter as much as the events between them. Edges and sums belong to a single
 * snapshot, while held state carries over to the next.
 */
using System.Numerics;
using KinChart.Engine.Input;

namespace KinChart.Tests.Engine;

public sealed class InputSourceTests
{
    [Fact]
    public void A_tap_between_two_frames_shows_as_a_press_then_a_release()
    {
        var input = new InputSource();
        input.PointerPressed(new Vector2(10, 20));
        input.PointerReleased(new Vector2(12, 20));

        // Both events came before this call, so the release has to wait for the second snapshot;
        // reported together, a quick tap would never be seen as held.
        var first = input.Snapshot();
        var second = input.Snapshot();
        var third = input.Snapshot();

        Assert.True(first is { PointerDown: true, PointerHeld: true, PointerUp: false });
        Assert.True(second is { PointerDown: false, PointerHeld: false, PointerUp: true });
        Assert.True(third is { PointerDown: false, PointerHeld: false, PointerUp: false });
        // The position does not wait with the release: the first snapshot already gives x = 12,
        // the latest, and not the 10 of the press.
        Assert.Equal(new Vector2(12, 20), first.PointerPosition);
    }

    [Fact]
    public void A_held_press_reports_its_edges_once()
    {
        var input = new InputSource();
        input.PointerPressed(Vector2.Zero);
        Assert.True(input.Snapshot().PointerDown);
        input.PointerMoved(new Vector2(5, 5));
        var held = input.Snapshot();
        Assert.True(held is { PointerDown: false, PointerHeld: true });
        input.PointerReleased(new Vector2(5, 5));
        Assert.True(input.Snapshot() is { PointerUp: true, PointerHeld: false });
    }

    [Fact]
    public void Touches_go_through_their_phases_in_arrival_order()
    {
        var input = new InputSource();
        input.TouchBegan(7, new Vector2(1, 1));
        input.TouchBegan(3, new Vector2(2, 2));
        // The touches are read only after later snapshots have been taken, so a snapshot's list
        // must keep its contents.
        var began = input.Snapshot().Touches;
        input.TouchMoved(7, new Vector2(4, 4));
        var moved = input.Snapshot().Touches;
        input.TouchEnded(7, new Vector2(5, 5));
        var ended = input.Snapshot().Touches;
        var after = input.Snapshot().Touches;

        Assert.Equal([(7, TouchPhase.Began), (3, TouchPhase.Began)], began.Select(t => (t.FingerId, t.Phase)));
        Assert.Equal([(7, TouchPhase.Moved), (3, TouchPhase.Stationary)], moved.Select(t => (t.FingerId, t.Phase)));
        Assert.Equal([(7, TouchPhase.Ended), (3, TouchPhase.Stationary)], ended.Select(t => (t.FingerId, t.Phase)));
        Assert.Equal(new Vector2(5, 5), ended[0].Position);
        Assert.Equal([3], after.Select(t => t.FingerId));
    }

    [Fact]
    public void Wheel_pinch_and_keys_are_per_frame_while_held_keys_last()
    {
        var input = new InputSource();
        input.Wheel(1);
        input.Wheel(2);
        input.Pinch(2);
        input.Pinch(1.5f);
        input.KeyDown(KeyCode.Escape);
        // Repeats the press without a release, which must not bring a second key-down edge in the
        // next snapshot.
        input.KeyDown(KeyCode.Escape);
        var first = input.Snapshot();
        var second = input.Snapshot();
        input.KeyUp(KeyCode.Escape);
        var third = input.Snapshot();

        // Wheel steps add up (1 + 2) and pinch factors multiply (2 × 1.5), both giving 3; with no
        // input they return to 0 and 1.
        Assert.Equal((3f, 3f), (first.Wheel, first.PinchScale));
        Assert.Equal((0f, 1f), (second.Wheel, second.PinchScale));
        Assert.True(first.GetKeyDown(KeyCode.Escape) && first.GetKey(KeyCode.Escape));
        Assert.True(!second.GetKeyDown(KeyCode.Escape) && second.GetKey(KeyCode.Escape));
        Assert.True(third.GetKeyUp(KeyCode.Escape) && !third.GetKey(KeyCode.Escape));
    }
}
