using System.Numerics;

namespace KinChart.Engine;

/// <summary>
/// Orthographic camera over the canvas. Canvas units run x right and y up; the screen runs in device-independent
/// pixels, x right and y down. One matrix maps canvas to screen; its inverse maps back, so drawing and hit-testing agree.
/// </summary>
public sealed class Camera2D
{
    /// <summary>The canvas point at the centre of the view.</summary>
    public Vector2 Position { get; set; }

    /// <summary>Half the visible height in canvas units.</summary>
    public float Size { get; set; } = 5f;

    /// <summary>The view in device-independent pixels.</summary>
    public float ViewportWidth { get; private set; } = 1;

    public float ViewportHeight { get; private set; } = 1;

    /// <summary>Physical pixels per device-independent pixel.</summary>
    public float PixelScale { get; private set; } = 1;

    public float PixelWidth => ViewportWidth * PixelScale;

    public float PixelHeight => ViewportHeight * PixelScale;

    /// <summary>Width over height of the view.</summary>
    public float Aspect => ViewportWidth / ViewportHeight;

    public void SetViewport(float width, float height, float pixelScale = 1f)
    {
        ViewportWidth = Math.Max(1f, width);
        ViewportHeight = Math.Max(1f, height);
        PixelScale = pixelScale > 0 ? pixelScale : 1f;
    }

    /// <summary>Device-independent pixels per canvas unit.</summary>
    public float UnitsToPixels => ViewportHeight / 2f / Size;

    /// <summary>Canvas to screen (device-independent pixels).</summary>
    public Matrix3x2 WorldToScreen =>
        Matrix3x2.CreateTranslation(-Position)
        * Matrix3x2.CreateScale(UnitsToPixels, -UnitsToPixels)
        * Matrix3x2.CreateTranslation(ViewportWidth / 2f, ViewportHeight / 2f);

    /// <summary>Canvas to physical pixels, for drawing.</summary>
    public Matrix3x2 WorldToPixels => WorldToScreen * Matrix3x2.CreateScale(PixelScale);

    public Matrix3x2 ScreenToWorldMatrix
    {
        get
        {
            Matrix3x2.Invert(WorldToScreen, out var inverse);
            return inverse;
        }
    }

    public Vector2 WorldToScreenPoint(Vector2 world) => Vector2.Transform(world, WorldToScreen);

    public Vector2 ScreenToWorldPoint(Vector2 screen) => Vector2.Transform(screen, ScreenToWorldMatrix);

    /// <summary>The visible canvas rectangle as (left, bottom, width, height).</summary>
    public (float X, float Y, float Width, float Height) ViewRect
    {
        get
        {
            var halfWidth = Size * Aspect;
            return (Position.X - halfWidth, Position.Y - Size, halfWidth * 2, Size * 2);
        }
    }
}
