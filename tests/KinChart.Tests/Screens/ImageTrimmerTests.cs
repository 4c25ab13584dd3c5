/*
 * Drives the photo trimmer from opening to result: fitting, first centring, panning, turning,
 * zooming, confirming and cancelling. The constructor gives the trimmer a 400 by 400 view, and the
 * expected sizes and pan limits follow from that. Open shows a generated picture and runs frames
 * until the first centring is over, so a test starts with the photo in the middle. The outcome
 * reaches the test through the callback given to Show, during the SaveTexture or OnClickCancel
 * call itself.
 */
using System.Numerics;
using KinChart.Screens;
using KinChart.Storage;
using KinChart.Tests.Storage;
using SkiaSharp;

namespace KinChart.Tests.Screens;

public sealed class ImageTrimmerTests
{
    private readonly SceneFixture _f = new(1 / 60.0);
    private readonly ImageTrimmerScript _trimmer;

    public ImageTrimmerTests()
    {
        _trimmer = ImageTrimmerScript.Create(_f.Scene);
        _trimmer.SetViewSize(400, 400);
    }

    private static SKImage Picture(int width, int height) => SKImage.FromEncodedData(Pictures.Encode(width, height));

    private SKImage? Open(int width, int height, Action<SKImage?>? callback = null)
    {
        SKImage? result = null;
        // The first centring is over after two frames, so three are enough; a position read
        // earlier might not be centred yet.
        _trimmer.Show(Picture(width, height), null, true, callback ?? (r => result = r));
        _f.Frames(3);
        return result;
    }

    [Theory]
    [InlineData(1000, 2000, 200, 400)]
    [InlineData(2000, 1000, 400, 200)]
    [InlineData(900, 900, 400, 400)]
    public void The_photo_is_fitted_by_its_longer_side_inside_a_box_with_the_margin(int w, int h, float pw, float ph)
    {
        // The longer side gets the view's 400 and the other keeps the ratio: 1000 x 2000 is scaled
        // by 0.2 to 200 x 400, and the margin makes that a box of 624 x 824.
        Open(w, h);

        Assert.Equal(new Vector2(pw, ph), _trimmer.PhotoSize);
        Assert.Equal(new Vector2(pw + 424, ph + 424), _trimmer.ContentSize);
        Assert.Equal(Vector2.Zero, _trimmer.CenterPosition);
    }

    [Fact]
    public void The_first_centring_waits_one_frame_after_opening()
    {
        _trimmer.Show(Picture(1000, 2000), null, true, null);
        Assert.True(_trimmer.show_start);
        _f.Frames(1);
        Assert.True(_trimmer.move_center);
        _f.Frames(1);
        Assert.False(_trimmer.move_center);
        // Minus half the width and plus half the height of the 624 x 824 box is the position at
        // which it is centred.
        Assert.Equal(new Vector2(-312, 412), _trimmer.ContentPosition);
    }

    [Fact]
    public void One_turn_swaps_the_box_four_turns_restore_it_and_the_view_turns_with_the_photo()
    {
        Open(1000, 2000);
        // The limit sideways is (624 - 400) / 2 = 112, so a pan of 100 is not clipped and h ends
        // up off the middle, where h and 1 - h differ.
        _trimmer.Pan(-100, 0);
        var (h, v) = _trimmer.Normalized();

        _trimmer.OnClickRotate();
        Assert.Equal(new Vector2(824, 624), _trimmer.ContentSize);
        // A clockwise turn counts down from 360, so one click gives 270 and four come back to 0.
        Assert.Equal(270f, _trimmer.PhotoRotation);
        var (h1, v1) = _trimmer.Normalized();
        Assert.Equal(v, h1, 4);
        Assert.Equal(1 - h, v1, 4);

        for (var i = 0; i < 3; i++)
        {
            _trimmer.OnClickRotate();
        }

        Assert.Equal(new Vector2(624, 824), _trimmer.ContentSize);
        Assert.Equal(0f, _trimmer.PhotoRotation);
    }

    [Fact]
    public void Two_zoom_ins_give_one_point_two_one_times_the_fit_and_reset_keeps_the_size_but_centres()
    {
        Open(1000, 2000);
        _trimmer.OnClickZoomIn();
        _trimmer.OnClickZoomIn();
        // Each zoom in multiplies the size by 1.1, so the height goes 400, 440, 484.
        Assert.Equal(200 * 1.21f, _trimmer.PhotoSize.X, 3);
        Assert.Equal(400 * 1.21f, _trimmer.PhotoSize.Y, 3);
        _trimmer.OnClickRotate();
        _trimmer.Pan(50, 30);

        // Turn and scale go back to 0 and 1 while the height stays 484, and the zoom out below
        // starts from there: 484 * 0.9 = 435.6.
        _trimmer.OnClickReset();
        _f.Frames(1);
        Assert.Equal((0f, 1f), (_trimmer.PhotoRotation, _trimmer.PhotoScale));
        Assert.Equal(400 * 1.21f, _trimmer.PhotoSize.Y, 3);
        Assert.Equal(Vector2.Zero, _trimmer.CenterPosition);

        _trimmer.OnClickZoomOut();
        Assert.Equal(400 * 1.21f * 0.9f, _trimmer.PhotoSize.Y, 3);
    }

    [Fact]
    public void A_drag_pans_inside_the_box_and_stops_at_its_edges()
    {
        Open(1000, 2000);
        _trimmer.Pan(30, 20);
        Assert.Equal(new Vector2(30, -20), _trimmer.CenterPosition);

        // Far beyond the edges the centre stops at 112 and 212, where Normalized gives 0 both
        // ways.
        _trimmer.Pan(10_000, -10_000);
        Assert.Equal((0f, 0f), _trimmer.Normalized());
        Assert.Equal(new Vector2((624 - 400) / 2f, (824 - 400) / 2f), _trimmer.CenterPosition);
    }

    [Fact]
    public void Confirming_frames_what_the_centre_window_shows_and_cancelling_gives_nothing()
    {
        // Left half red, right half blue: moved right by a quarter of the window, the window's left part is red.
        var result = (SKImage?)null;
        Open(800, 800, r => result = r);
        // The border between red and blue moves from 0.5 to 0.75 of the window's width, between
        // the two points sampled below.
        _trimmer.Pan(_trimmer.WindowSize / 4, 0);
        _trimmer.SaveTexture();
        Assert.False(_trimmer.IsShown);
        using (result)
        {
            Assert.Equal((TextureStudioScript.FaceSize, TextureStudioScript.FaceSize), (result!.Width, result.Height));
            Assert.True(Pictures.Reddish(Pictures.At(result, 0.4f, 0.5f)) && Pictures.Bluish(Pictures.At(result, 0.9f, 0.5f)));
        }

        // Turned a quarter clockwise, the red half is on top.
        Open(800, 800, r => result = r);
        _trimmer.OnClickRotate();
        _trimmer.SaveTexture();
        using (result)
        {
            Assert.True(Pictures.Reddish(Pictures.At(result!, 0.5f, 0.2f)) && Pictures.Bluish(Pictures.At(result!, 0.5f, 0.8f)));
        }

        // result still refers to the previous image here, so finding null afterwards proves that
        // the callback passed it.
        var called = false;
        Open(800, 800, r => (called, result) = (true, r));
        _trimmer.OnClickCancel();
        Assert.True(called);
        Assert.Null(result);
        Assert.Null(_trimmer.PhotoImage);
    }

    [Fact]
    public void Showing_again_while_open_or_without_a_picture_does_nothing()
    {
        Open(1000, 2000);
        // A 300 x 300 picture would be fitted to 400 x 400, so a size still at 200 x 400 shows
        // that the first photo stayed.
        _trimmer.Show(Picture(300, 300), null, true, null);
        Assert.Equal(new Vector2(200, 400), _trimmer.PhotoSize);
        _trimmer.OnClickCancel();
        _trimmer.Show(null, null, true, null);
        Assert.False(_trimmer.IsShown);
    }
}
