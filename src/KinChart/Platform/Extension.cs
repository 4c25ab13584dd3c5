using System.Numerics;
using KinChart.Engine.Rendering;
using SkiaSharp;

namespace KinChart.Platform;

/// <summary>
/// Picture helpers over Skia: files to pictures and back. A "texture" is a raster <see cref="SKImage"/>, a "render
/// texture" an <see cref="SKSurface"/>. Every file is written beside its place and renamed over it, so a failed write
/// never leaves half a picture where a good one was.
/// </summary>
public static class Extension
{
    /// <summary>The longest side a picture read by <see cref="Texture2DFromFile(string)"/> keeps.</summary>
    public const int DefaultMaxSide = 4096;

    /// <summary>None when the file does not exist or holds no picture Skia decodes; else the upright picture.</summary>
    public static SKImage? Texture2DFromFile(string path) => Texture2DFromFile(path, DefaultMaxSide);

    /// <summary>The same, shrunk while decoding so that its longer side is at most <paramref name="max_side"/>.</summary>
    public static SKImage? Texture2DFromFile(string path, int max_side)
    {
        var error = PictureReader.Read(path, max_side, out var image);
        if (error is not PictureError.None and not PictureError.Missing)
        {
            Log.Info("Texture2DFromFile: " + error + " " + path);
        }

        return image;
    }

    /// <summary>None for no texture; else a sprite over <paramref name="rect"/> of it.</summary>
    public static Sprite? SpriteFromTexture2D(SKImage? texture, SKRectI rect, Vector2 pivot, float pixels_per_unit = 100f) =>
        texture is null ? null : new Sprite(texture, rect, pivot, pixels_per_unit);

    /// <summary>A sprite over the whole picture of the file, pivot in the centre; none when the file is missing or unreadable.</summary>
    public static Sprite? SpriteFromFile(string path) =>
        Texture2DFromFile(path) is { } texture ? new Sprite(texture, pivot: new Vector2(0.5f, 0.5f)) : null;

    /// <summary>Writes the sprite's part of its picture as a JPEG; false when it could not be encoded or written.</summary>
    public static bool SpriteToJPEG(Sprite? sp, string path, int quality = 75) =>
        sp is not null && Write(path, Encode(sp, SKEncodedImageFormat.Jpeg, Math.Clamp(quality, 0, 100)));

    public static bool SpriteToPNG(Sprite? sp, string path) => sp is not null && Write(path, Encode(sp, SKEncodedImageFormat.Png, 100));

    /// <summary>Writes what the surface holds as a PNG, with its alpha channel or opaque.</summary>
    public static bool RenderTextureToPNG(SKSurface? render_texture, string path, bool alpha)
    {
        if (render_texture is null)
        {
            return false;
        }

        using var image = render_texture.Snapshot();
        if (alpha)
        {
            using var data = image.Encode(SKEncodedImageFormat.Png, 100);
            return Write(path, data);
        }

        using var opaque = new SKBitmap(new SKImageInfo(image.Width, image.Height, SKColorType.Rgb888x, SKAlphaType.Opaque));
        using (var canvas = new SKCanvas(opaque))
        {
            canvas.Clear(SKColors.Black);
            canvas.DrawImage(image, 0, 0);
        }

        using var encoded = opaque.Encode(SKEncodedImageFormat.Png, 100);
        return Write(path, encoded);
    }

    /// <summary>Writes the bytes to a temporary file beside <paramref name="path"/>, flushes it and renames it over the path.</summary>
    public static bool WriteAtomically(string path, ReadOnlySpan<byte> bytes)
    {
        var temp = path + ".tmp";
        try
        {
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                file.Write(bytes);
                file.Flush(flushToDisk: true);
            }

            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Info("Picture not written: " + path + " " + e.Message);
            try
            {
                File.Delete(temp);
            }
            catch (Exception f) when (f is IOException or UnauthorizedAccessException)
            {
                // The temporary file stays; it is never read as a picture.
            }

            return false;
        }
    }

    private static SKData? Encode(Sprite sp, SKEncodedImageFormat format, int quality)
    {
        var whole = sp.Rect == new SKRectI(0, 0, sp.Image.Width, sp.Image.Height);
        if (whole)
        {
            return sp.Image.Encode(format, quality);
        }

        using var part = sp.Image.Subset(sp.Rect);
        return part?.Encode(format, quality);
    }

    private static bool Write(string path, SKData? data)
    {
        if (data is null)
        {
            return false;
        }

        using (data)
        {
            return WriteAtomically(path, data.AsSpan());
        }
    }
}
