using System.Numerics;
using SkiaSharp;

namespace KinChart.Engine.Rendering;

/// <summary>A picture, or part of one, with a pivot and a size in canvas units.</summary>
public sealed class Sprite
{
    public Sprite(SKImage image, SKRectI? rect = null, Vector2? pivot = null, float pixelsPerUnit = 100f)
    {
        ArgumentNullException.ThrowIfNull(image);
        Image = image;
        Rect = rect ?? new SKRectI(0, 0, image.Width, image.Height);
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        PixelsPerUnit = pixelsPerUnit > 0 ? pixelsPerUnit : 100f;
    }

    public SKImage Image { get; }

    /// <summary>The part of the image that is the sprite, in image pixels.</summary>
    public SKRectI Rect { get; }

    /// <summary>The sprite's origin as a fraction of its size, from the bottom left.</summary>
    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    /// <summary>Size in canvas units.</summary>
    public Vector2 Size => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);

    /// <summary>The sprite's area in local canvas units (y up), as left, bottom, right, top.</summary>
    public SKRect LocalBounds
    {
        get
        {
            var size = Size;
            var left = -Pivot.X * size.X;
            var bottom = -Pivot.Y * size.Y;
            return new SKRect(left, bottom, left + size.X, bottom + size.Y);
        }
    }
}
