/*
 * Checks the mapping between world units, where y runs up, and screen points, where y runs down
 * from the top edge.
 */
using System.Numerics;
using KinChart.Engine;

namespace KinChart.Tests.Engine;

public sealed class Camera2DTests
{
    [Fact]
    public void The_view_centre_is_the_camera_position_and_y_runs_up()
    {
        // Size is half the view's height: 8 units fill 400 points, so a unit is 50 points and the
        // width is 16 units. The view's corner is (3 - 8, -2 - 4) = (-5, -6).
        var camera = new Camera2D { Position = new Vector2(3, -2), Size = 4 };
        camera.SetViewport(800, 400);

        Assert.Equal(new Vector2(400, 200), camera.WorldToScreenPoint(new Vector2(3, -2)));
        Assert.Equal(new Vector2(400, 0), camera.WorldToScreenPoint(new Vector2(3, 2)));
        Assert.Equal(new Vector2(0, 400), camera.WorldToScreenPoint(new Vector2(-5, -6)));
        Assert.Equal((-5f, -6f, 16f, 8f), camera.ViewRect);
    }

    [Fact]
    public void Screen_to_world_inverts_world_to_screen()
    {
        var camera = new Camera2D { Position = new Vector2(-7.5f, 12), Size = 2.5f };
        // The third argument multiplies the pixel size: 1024 × 2 = 2048.
        camera.SetViewport(1024, 640, 2);
        foreach (var p in new[] { Vector2.Zero, new Vector2(1023, 639), new Vector2(17.25f, 400) })
        {
            var back = camera.WorldToScreenPoint(camera.ScreenToWorldPoint(p));
            Assert.Equal(p.X, back.X, 3);
            Assert.Equal(p.Y, back.Y, 3);
        }

        Assert.Equal((2048f, 1280f), (camera.PixelWidth, camera.PixelHeight));
    }
}
