using System.Runtime.CompilerServices;
using Avalonia.Media.Imaging;
using KinChart.Engine.Rendering;
using SkiaSharp;

namespace KinChart.Desktop.Views;

/// <summary>
/// Sprites as the interface's bitmaps: a copy of the sprite's pixels, made once per sprite, so the view never holds
/// the picture itself (its owner may let it go at any time).
/// </summary>
internal static class SpriteBitmaps
{
    private static readonly ConditionalWeakTable<Sprite, Bitmap> Made = [];

    public static Bitmap? Of(Sprite? sprite)
    {
        if (sprite is null)
        {
            return null;
        }

        if (!Made.TryGetValue(sprite, out var bitmap))
        {
            using var part = sprite.Rect == new SKRectI(0, 0, sprite.Image.Width, sprite.Image.Height) ? null : sprite.Image.Subset(sprite.Rect);
            using var data = (part ?? sprite.Image).Encode(SKEncodedImageFormat.Png, 100);
            using var stream = data.AsStream();
            bitmap = new Bitmap(stream);
            Made.AddOrUpdate(sprite, bitmap);
        }

        return bitmap;
    }
}
