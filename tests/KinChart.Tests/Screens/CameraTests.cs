/*
 * Checks the camera script and the two marker scripts against a scene on a manual clock. A test
 * gets its scene, camera and clock from Open, sets targets or feeds the input source, and calls
 * Frames, because the camera follows its targets and reads input when the scene runs a frame.
 * Reads made without a frame in between show what a call changes at once. Expected values are
 * worked out from the viewport size, mostly 1280 by 800.
 */
using System.Numerics;
using KinChart.Engine;
using KinChart.Platform;
using KinChart.Screens;

namespace KinChart.Tests.Screens;

public sealed class CameraTests
{
    /// <summary>
    /// The viewport is set before the camera script is built, and assigning CameraStep ties the
    /// script to the scene's frames. No frame has run yet when the tuple is returned.
    /// </summary>
    private static (Scene Scene, CameraScript Cam, ManualClock Clock) Open(float width, float height)
    {
        var clock = new ManualClock();
        var scene = new Scene(clock);
        scene.Camera.SetViewport(width, height);
        var cam = new CameraScript(scene);
        scene.CameraStep = cam;
        return (scene, cam, clock);
    }

    private static void Frames(Scene scene, ManualClock clock, int count = 1)
    {
        for (var i = 0; i < count; i++)
        {
            // Time moves before the frame runs, so the frame sees 1/60 s as elapsed.
            clock.Advance(1 / 60.0);
            scene.RunFrame();
        }
    }

    /// <summary>
    /// Columns are width, height, wanted size, limit disabled, expected size. At 1280 x 800 the
    /// factor is 0.625, which gives 60 * 0.625 = 37.5 and 2 * 0.625 = 1.25.
    /// </summary>
    public static TheoryData<float, float, float, bool, float> Limits => new()
    {
        // Portrait and square: 2 to 60; landscape: both times height / width.
        { 800, 1280, 100, false, 60 },
        { 800, 1280, 1, false, 2 },
        { 900, 900, 100, false, 60 },
        { 1280, 800, 100, false, 37.5f },
        { 1280, 800, 1, false, 1.25f },
        { 1280, 800, 100, true, 100 },
        { 1280, 800, 0.5f, true, 0.5f },
    };

    [Theory]
    [MemberData(nameof(Limits))]
    public void The_zoom_stays_inside_the_limits_of_the_orientation(float w, float h, float wanted, bool disableLimit, float expected)
    {
        var (scene, cam, clock) = Open(w, h);
        cam.DisableLimit = disableLimit;
        cam.TargetSize = wanted;
        Frames(scene, clock);
        Assert.Equal(expected, cam.TargetSize, 4);
        // The target is within its limit after one frame, but the shown size still has to glide
        // there, hence the 400 frames and the coarser tolerance.
        Frames(scene, clock, 400);
        Assert.Equal(expected, cam.Size, 2);
    }

    [Fact]
    public void Standard_zoom_counts_on_the_narrower_side()
    {
        var (_, landscape, _) = Open(1280, 800);
        landscape.ResetSize(animation: false);
        Assert.Equal(2.8125f, landscape.TargetSize);
        Assert.Equal(2.8125f, landscape.Size);

        var (_, portrait, _) = Open(800, 1280);
        // Starting from 9 keeps the shown size away from the goal of 2.8125 * 1.6 = 4.5, so the
        // animated reset is seen to move the target and leave the size behind.
        portrait.SetSizeForce(9);
        portrait.ResetSize(animation: true);
        Assert.Equal(2.8125f * 1280 / 800, portrait.TargetSize, 4);
        Assert.NotEqual(portrait.TargetSize, portrait.Size);
    }

    [Fact]
    public void The_saved_zoom_and_position_hold_one_value_each()
    {
        var (_, cam, _) = Open(1280, 800);
        cam.TargetSize = 3;
        // Nothing has been pushed yet, so the pop yields the initial saved value 5 rather than
        // keeping 3.
        cam.PopTargetSize();
        Assert.Equal(5, cam.TargetSize);

        cam.TargetSize = 3;
        cam.PushTargetSize();
        cam.TargetSize = 4;
        // The second push overwrites the saved 3. Popping leaves the 4 in place, so a second pop
        // returns it again.
        cam.PushTargetSize();
        cam.TargetSize = 7;
        cam.PopTargetSize();
        Assert.Equal(4, cam.TargetSize);
        cam.TargetSize = 7;
        cam.PopTargetSize();
        Assert.Equal(4, cam.TargetSize);

        cam.TargetPosition = new Vector2(1, 2);
        cam.PushTargetPosition();
        cam.TargetPosition = new Vector2(5, 5);
        cam.PopTargetPosition();
        Assert.Equal(new Vector2(1, 2), cam.TargetPosition);
    }

    [Fact]
    public void The_view_glides_a_tenth_of_the_way_each_frame_and_reports_where_it_is_going()
    {
        var (scene, cam, clock) = Open(1280, 800);
        cam.TargetPosition = new Vector2(10, -5);
        Frames(scene, clock);
        Assert.Equal(new Vector2(1, -0.5f), cam.Position);

        var (x, y, w, h) = cam.GetViewportRect();
        // The rectangle is centred on the target position but uses the current size, which is half
        // the height. Half the width is that size times the aspect ratio 1280 / 800 = 1.6.
        Assert.Equal((10 - (cam.Size * 1.6f), -5 - cam.Size, cam.Size * 3.2f, cam.Size * 2), (x, y, w, h));

        // Tenths alone would still leave about 0.0002 of the 10 units, so the exact equality
        // requires the view to land on its target.
        Frames(scene, clock, 100);
        Assert.Equal(cam.TargetPosition, cam.Position);
    }

    [Fact]
    public void Two_fingers_spreading_by_50_pixels_zoom_in_by_one_unit_and_one_finger_does_nothing()
    {
        var (scene, cam, clock) = Open(800, 1280);
        cam.SetSizeForce(10);
        var input = scene.InputSource;
        input.TouchBegan(1, new Vector2(300, 600));
        Frames(scene, clock);
        input.TouchMoved(1, new Vector2(250, 600));
        Frames(scene, clock);
        Assert.Equal(10, cam.TargetSize);

        // The second finger lands 150 pixels from the first, and the frame takes that as the
        // starting distance. Spreading to 250 gives 10 - 100 / 50 = 8.
        input.TouchBegan(2, new Vector2(400, 600));
        Frames(scene, clock);
        input.TouchMoved(1, new Vector2(200, 600));
        input.TouchMoved(2, new Vector2(450, 600));
        Frames(scene, clock);
        Assert.Equal(8, cam.TargetSize, 4);

        // The distance falls from 250 to 50 pixels, so the target grows by 200 / 50 = 4.
        input.TouchMoved(2, new Vector2(250, 600));
        Frames(scene, clock);
        Assert.Equal(12, cam.TargetSize, 4);
    }

    [Fact]
    public void Wheel_and_gesture_pinch_zoom_by_a_ratio_only_while_interactive()
    {
        var (scene, cam, clock) = Open(1280, 800);
        cam.SetSizeForce(10);
        scene.InputSource.Wheel(1);
        Frames(scene, clock);
        Assert.Equal(9, cam.TargetSize, 4);

        // One wheel step took a tenth off the size; the pinch divides it: 9 / 1.25 = 7.2.
        scene.InputSource.Pinch(1.25f);
        Frames(scene, clock);
        Assert.Equal(7.2f, cam.TargetSize, 4);

        cam.Interactive = false;
        scene.InputSource.Wheel(-3);
        scene.InputSource.Pinch(0.5f);
        Frames(scene, clock);
        Assert.Equal(7.2f, cam.TargetSize, 4);
    }

    [Fact]
    public void The_pointer_is_read_in_canvas_units_through_the_camera()
    {
        var (scene, cam, clock) = Open(1280, 800);
        cam.SetSizeForce(4);
        // Position and target are set together so that no glide shifts the result. With size 4,
        // the 400 pixels of half the height span 4 units, so 100 pixels right is +1 and 50 pixels
        // up is +0.5.
        cam.Position = cam.TargetPosition = new Vector2(3, 1);
        scene.InputSource.PointerMoved(new Vector2(640 + 100, 400 - 50));
        Frames(scene, clock);
        Assert.Equal(3 + (100 * 4 / 400f), cam.InputPosition.X, 4);
        Assert.Equal(1 + (50 * 4 / 400f), cam.InputPosition.Y, 4);
    }

    [Fact]
    public void The_markers_pulse_and_land_spinning_and_the_drag_marker_pauses_when_hidden()
    {
        var (scene, _, clock) = Open(1280, 800);
        var cursor = CursorScript.Create(scene);
        var dragging = CursorDraggingScript.Create(scene);
        cursor.IsActive = true;
        Frames(scene, clock);
        Assert.Equal(1f, cursor.Sp.Opacity, 1);
        Assert.Equal(0.5f, cursor.Owner.LocalScale.X, 1);
        // Sixty frames are half of the two-second pulse; 62 more pass its end, and the marker is
        // back at its starting look.
        Frames(scene, clock, 59);
        Assert.Equal(0.5f, cursor.Sp.Opacity, 1);
        Assert.InRange(cursor.Owner.LocalScale.X, 0.75f, 0.8f);
        Frames(scene, clock, 62);
        Assert.Equal(1f, cursor.Sp.Opacity, 1);
        Assert.Equal(0.5f, cursor.Owner.LocalScale.X, 1);

        dragging.IsActive = true;
        Frames(scene, clock);
        Assert.InRange(dragging.Owner.LocalScale.X, 2f, 4f);
        Frames(scene, clock, 30);
        Assert.Equal(0.7f, dragging.Owner.LocalScale.X, 3);
        Assert.Equal(1f, dragging.Sp.Opacity);
        // One turn takes six seconds, so 31 frames at 60 a second give -31 degrees.
        Assert.Equal(-360f * 31 / 60 / 6, dragging.Owner.LocalRotation, 0);

        dragging.IsActive = false;
        var turned = dragging.Owner.LocalRotation;
        Frames(scene, clock, 30);
        Assert.Equal(turned, dragging.Owner.LocalRotation);
        Assert.False(dragging.RotateAnimation!.IsPlaying);

        dragging.IsActive = true;
        Frames(scene, clock);
        Assert.True(dragging.Owner.LocalScale.X > 2f, "shown again, it lands again from four times its size");
    }
}
