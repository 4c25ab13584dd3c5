using System.Numerics;
using KinChart.Engine.Rendering;
using KinChart.FamilyTree;
using KinChart.Platform;
using SkiaSharp;

namespace KinChart.Storage;

/// <summary>
/// The one off-screen picture maker for faces: it frames a photo as the trimming screen shows it (<see cref="TrimFace"/>)
/// and composes a stored photo with the frame and mask of a sex (<see cref="ComposeFace"/>). Both render into the same
/// target and read it back into a new picture. Switched off it keeps no target: a single rendering makes one and lets it
/// go again, so a tree being read switches it on for the whole reading.
/// </summary>
public sealed class TextureStudioScript
{
    /// <summary>The edge of the face target and of every stored photo, in pixels.</summary>
    public const int FaceSize = 256;

    /// <summary>
    /// The edge of a composed face. Faces are drawn about 170 pixels across at the closest zoom of a window 800 high;
    /// 128 keeps two thousand of them within about 130 MB, and the frame's ring stays sharp.
    /// </summary>
    public const int ComposedSize = 128;

    /// <summary>A picked picture is shrunk to this longer side before it is trimmed, as a phone's picker does.</summary>
    public const int PickedMaxSide = 2048;

    private readonly Lock _lock = new();
    private readonly SKSamplingOptions _sampling = new(SKCubicResampler.Mitchell);

    // A photo of another size is scaled once into the composition; the shared frames and mask are kept at its size,
    // so composing a face read at that size is three plain copies.
    private readonly SKSamplingOptions _composeSampling = new(SKFilterMode.Linear);
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<Sprite, SKImage> _scaled = [];
    private static readonly SKRect ComposedBox = new(0, 0, ComposedSize, ComposedSize);
    private SKSurface? _target;

    private TextureStudioScript()
    {
    }

    public static TextureStudioScript Instance { get; } = new();

    /// <summary>While on, the target is kept between renderings.</summary>
    public bool IsActive { get; private set; }

    /// <summary>How many view units of the trimming screen's centre window the target spans.</summary>
    public float TrimmingUnitsAcross { get; set; } = FaceSize;

    /// <summary>How many renderings were made; tests read it.</summary>
    public int RenderCount { get; private set; }

    /// <summary>The off-screen target while one is kept; none while switched off.</summary>
    public SKSurface? FaceRenderTexture => _target;

    public void SetActive(bool active)
    {
        lock (_lock)
        {
            IsActive = active;
            if (!active)
            {
                _target?.Dispose();
                _target = null;
            }
        }
    }

    /// <summary>
    /// The photo cut to the mask's shape with the frame over it, <see cref="ComposedSize"/> across; none when a
    /// picture is missing. Only the photo is masked: the frame lies around the mask's disc.
    /// </summary>
    public SKImage? ComposeFace(Sprite? face, Sprite? frame, Sprite? mask)
    {
        if (face is null || frame is null || mask is null)
        {
            return null;
        }

        var framed = Scaled(frame);
        var cut = Scaled(mask);
        return Render(ComposedSize, canvas =>
        {
            using var paint = new SKPaint();
            if (face.Rect.Width == ComposedSize && face.Rect.Height == ComposedSize)
            {
                canvas.DrawImage(face.Image, face.Rect, ComposedBox, paint);
            }
            else
            {
                canvas.DrawImage(face.Image, face.Rect, ComposedBox, _composeSampling, paint);
            }

            using var inside = new SKPaint { BlendMode = SKBlendMode.DstIn };
            canvas.DrawImage(cut, 0, 0, inside);
            canvas.DrawImage(framed, 0, 0, paint);
        });
    }

    /// <summary>
    /// The photo as the trimming screen's centre window shows it: its centre at <paramref name="position"/> from the
    /// window's centre (view units, y up), <paramref name="size"/> large, turned by <paramref name="angle"/>'s z
    /// degrees (anticlockwise); <see cref="FaceSize"/> across. None without a photo.
    /// </summary>
    public SKImage? TrimFace(Sprite? face, Vector2 position, Vector2 size, Vector3 angle)
    {
        if (face is null)
        {
            return null;
        }

        var k = FaceSize / Math.Max(1e-3f, TrimmingUnitsAcross);
        return Render(FaceSize, canvas =>
        {
            // JPEG has no transparency: what the photo does not cover is white, as the window shows it.
            canvas.Clear(SKColors.White);
            canvas.Translate((FaceSize / 2f) + (position.X * k), (FaceSize / 2f) - (position.Y * k));
            canvas.RotateDegrees(-angle.Z);
            var half = size * (k / 2f);
            using var paint = new SKPaint { IsAntialias = true };
            canvas.DrawImage(face.Image, face.Rect, new SKRect(-half.X, -half.Y, half.X, half.Y), _sampling, paint);
        });
    }

    /// <summary>The picture centred and filling the whole face target, as a photo is stored; none when it cannot be made.</summary>
    public SKImage? FillFace(SKImage picture)
    {
        ArgumentNullException.ThrowIfNull(picture);
        var k = FaceSize / (float)Math.Min(picture.Width, picture.Height);
        return Render(FaceSize, canvas =>
        {
            canvas.Clear(SKColors.White);
            var w = picture.Width * k;
            var h = picture.Height * k;
            using var paint = new SKPaint { IsAntialias = true };
            canvas.DrawImage(picture, SKRect.Create((FaceSize - w) / 2, (FaceSize - h) / 2, w, h), _sampling, paint);
        });
    }

    /// <summary>
    /// Stores the picture of <paramref name="picture_path"/> as a face file, centred and filling the frame, without a
    /// tree being open (an import builds its folder first). A picture that cannot be read writes nothing.
    /// </summary>
    public static PictureError StoreFaceFile(string picture_path, string face_file_path)
    {
        var error = PictureReader.Read(picture_path, PickedMaxSide, out var picture);
        if (picture is null)
        {
            return error;
        }

        using (picture)
        {
            if (Instance.FillFace(picture) is not { } face)
            {
                return PictureError.Damaged;
            }

            return Extension.SpriteToJPEG(new Sprite(face), face_file_path, PersonFaceScript.JpegQuality)
                ? PictureError.None
                : PictureError.WriteFailed;
        }
    }

    /// <summary>A shared picture (a frame, the mask) at the composition's size, made once.</summary>
    private SKImage Scaled(Sprite sprite)
    {
        lock (_lock)
        {
            if (!_scaled.TryGetValue(sprite, out var image))
            {
                using var bitmap = new SKBitmap(new SKImageInfo(ComposedSize, ComposedSize));
                using (var canvas = new SKCanvas(bitmap))
                {
                    canvas.Clear(SKColors.Transparent);
                    using var paint = new SKPaint { IsAntialias = true };
                    canvas.DrawImage(sprite.Image, sprite.Rect, ComposedBox, _sampling, paint);
                }

                bitmap.SetImmutable();
                image = SKImage.FromBitmap(bitmap);
                _scaled.AddOrUpdate(sprite, image);
            }

            return image;
        }
    }

    /// <summary>A sprite over a composed face, the size of the default faces on the canvas.</summary>
    public static Sprite ComposedSprite(SKImage composed) =>
        new(composed, pivot: new Vector2(0.5f, 0.5f),
            pixelsPerUnit: composed.Width * DefaultPictures.PortraitPixelsPerUnit / DefaultPictures.PortraitSize);

    private SKImage? Render(int size, Action<SKCanvas> draw)
    {
        lock (_lock)
        {
            var surface = _target ??= SKSurface.Create(new SKImageInfo(FaceSize, FaceSize));
            if (surface is null)
            {
                return null;
            }

            try
            {
                var canvas = surface.Canvas;
                canvas.ResetMatrix();
                canvas.Save();
                canvas.ClipRect(new SKRect(0, 0, size, size));
                canvas.Clear(SKColors.Transparent);
                draw(canvas);
                canvas.Restore();
                surface.Flush();
                RenderCount++;

                // The next rendering copies the pixels before it draws: the picture read back stays as it is.
                var read = size == FaceSize ? surface.Snapshot() : surface.Snapshot(new SKRectI(0, 0, size, size));
                return read;
            }
            finally
            {
                if (!IsActive)
                {
                    _target?.Dispose();
                    _target = null;
                }
            }
        }
    }
}
