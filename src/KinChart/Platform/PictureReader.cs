using SkiaSharp;

namespace KinChart.Platform;

/// <summary>Why a picture file gave no picture.</summary>
public enum PictureError
{
    None,

    /// <summary>No such file, or the system would not let it be read.</summary>
    Missing,

    /// <summary>Not a picture format Skia decodes (a text file, an empty file, an unknown format).</summary>
    NotAPicture,

    /// <summary>More pixels than <see cref="PictureReader.MaxPixels"/>, or too large to shrink while decoding.</summary>
    TooLarge,

    /// <summary>A known format whose data is cut short or damaged.</summary>
    Damaged,

    /// <summary>The picture was read, but its file could not be written.</summary>
    WriteFailed,
}

/// <summary>
/// Reads a picture file as outside input: the header's size is judged before any pixel is decoded, formats that can
/// (JPEG, WebP) are shrunk while they are decoded, so a camera's photo is never held at its full size, and a camera's
/// orientation tag is applied, so the picture is upright. Other formats are decoded whole, at most 100 megapixels. Any file, however damaged, gives a picture or a reason, never an exception.
/// </summary>
public static class PictureReader
{
    /// <summary>Pictures above 100 megapixels are refused (decompression bombs declare far more).</summary>
    public const long MaxPixels = 100_000_000;

    /// <summary>
    /// Decodes the picture at <paramref name="path"/> so that its longer side is at most <paramref name="max_side"/>;
    /// its first frame for animated formats. The result is a raster image in the platform's pixel order.
    /// </summary>
    public static PictureError Read(string path, int max_side, out SKImage? image)
    {
        image = null;
        if (string.IsNullOrEmpty(path) || !File.Exists(path))
        {
            return PictureError.Missing;
        }

        try
        {
            using var stream = File.OpenRead(path);
            if (stream.Length == 0)
            {
                return PictureError.NotAPicture;
            }

            using var codec = SKCodec.Create(stream, out var result);
            if (codec is null)
            {
                return result == SKCodecResult.IncompleteInput ? PictureError.Damaged : PictureError.NotAPicture;
            }

            return Decode(codec, Math.Max(1, max_side), out image);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return PictureError.Missing;
        }
    }

    /// <summary>The same for a picture held in memory.</summary>
    public static PictureError Read(byte[] data, int max_side, out SKImage? image)
    {
        ArgumentNullException.ThrowIfNull(data);
        image = null;
        if (data.Length == 0)
        {
            return PictureError.NotAPicture;
        }

        using var stream = new MemoryStream(data, writable: false);
        using var codec = SKCodec.Create(stream, out var result);
        if (codec is null)
        {
            return result == SKCodecResult.IncompleteInput ? PictureError.Damaged : PictureError.NotAPicture;
        }

        return Decode(codec, Math.Max(1, max_side), out image);
    }

    private static PictureError Decode(SKCodec codec, int max_side, out SKImage? image)
    {
        image = null;
        var info = codec.Info;
        if (info.Width <= 0 || info.Height <= 0)
        {
            return PictureError.Damaged;
        }

        if ((long)info.Width * info.Height > MaxPixels)
        {
            return PictureError.TooLarge;
        }

        // Formats that shrink while decoding (JPEG by eighths, WebP freely) are asked for the smallest size still at
        // least as large as wanted; others come at their own size.
        var longer = Math.Max(info.Width, info.Height);
        var size = new SKSizeI(info.Width, info.Height);
        if (longer > max_side)
        {
            var scaled = codec.GetScaledDimensions((float)max_side / longer);
            if (scaled.Width > 0 && scaled.Height > 0 && Math.Max(scaled.Width, scaled.Height) >= max_side)
            {
                size = scaled;
            }
        }

        var error = DecodeWhole(codec, size, out var decoded);
        if (error != PictureError.None || decoded is null)
        {
            decoded?.Dispose();
            return error == PictureError.None ? PictureError.Damaged : error;
        }

        using (decoded)
        {
            using var shrunk = Shrink(decoded, max_side);
            image = Upright(shrunk ?? decoded, codec.EncodedOrigin);
        }

        return image is null ? PictureError.Damaged : PictureError.None;
    }

    private static PictureError DecodeWhole(SKCodec codec, SKSizeI size, out SKBitmap? bitmap)
    {
        bitmap = new SKBitmap(new SKImageInfo(size.Width, size.Height, SKImageInfo.PlatformColorType, SKAlphaType.Premul));
        var result = codec.GetPixels(bitmap.Info, bitmap.GetPixels());
        if (result == SKCodecResult.Success)
        {
            return PictureError.None;
        }

        bitmap.Dispose();
        bitmap = null;
        return result is SKCodecResult.InvalidScale or SKCodecResult.InvalidConversion or SKCodecResult.Unimplemented
            ? PictureError.NotAPicture
            : PictureError.Damaged;
    }

    /// <summary>A copy whose longer side is <paramref name="max_side"/>; none when the bitmap is small enough.</summary>
    private static SKBitmap? Shrink(SKBitmap bitmap, int max_side)
    {
        var longer = Math.Max(bitmap.Width, bitmap.Height);
        if (longer <= max_side)
        {
            return null;
        }

        var k = (double)max_side / longer;
        var info = new SKImageInfo(Math.Max(1, (int)Math.Round(bitmap.Width * k)), Math.Max(1, (int)Math.Round(bitmap.Height * k)),
            SKImageInfo.PlatformColorType, SKAlphaType.Premul);
        var shrunk = new SKBitmap(info);
        if (!bitmap.ScalePixels(shrunk, new SKSamplingOptions(SKCubicResampler.Mitchell)))
        {
            shrunk.Dispose();
            return null;
        }

        return shrunk;
    }

    /// <summary>The picture turned as its orientation tag says, in the platform's pixel order.</summary>
    private static SKImage? Upright(SKBitmap bitmap, SKEncodedOrigin origin)
    {
        int w = bitmap.Width, h = bitmap.Height;
        var m = OriginMatrix(origin, w, h);
        var swap = origin >= SKEncodedOrigin.LeftTop;
        var info = new SKImageInfo(swap ? h : w, swap ? w : h, SKImageInfo.PlatformColorType, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info);
        if (surface is null)
        {
            return null;
        }

        surface.Canvas.Clear(SKColors.Transparent);
        surface.Canvas.SetMatrix(m);
        using var paint = new SKPaint { BlendMode = SKBlendMode.Src };
        surface.Canvas.DrawBitmap(bitmap, 0, 0, paint);
        surface.Flush();
        return surface.Snapshot();
    }

    /// <summary>Where the stored pixels go on the upright picture, for a stored picture of <paramref name="w"/> × <paramref name="h"/>.</summary>
    internal static SKMatrix OriginMatrix(SKEncodedOrigin origin, int w, int h) => origin switch
    {
        SKEncodedOrigin.TopRight => new SKMatrix(-1, 0, w, 0, 1, 0, 0, 0, 1),
        SKEncodedOrigin.BottomRight => new SKMatrix(-1, 0, w, 0, -1, h, 0, 0, 1),
        SKEncodedOrigin.BottomLeft => new SKMatrix(1, 0, 0, 0, -1, h, 0, 0, 1),
        SKEncodedOrigin.LeftTop => new SKMatrix(0, 1, 0, 1, 0, 0, 0, 0, 1),
        SKEncodedOrigin.RightTop => new SKMatrix(0, -1, h, 1, 0, 0, 0, 0, 1),
        SKEncodedOrigin.RightBottom => new SKMatrix(0, -1, h, -1, 0, w, 0, 0, 1),
        SKEncodedOrigin.LeftBottom => new SKMatrix(0, 1, 0, -1, 0, w, 0, 0, 1),
        _ => SKMatrix.Identity,
    };
}
