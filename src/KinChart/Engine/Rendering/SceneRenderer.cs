using System.Numerics;
using SkiaSharp;

namespace KinChart.Engine.Rendering;

/// <summary>
/// Draws a <see cref="RenderSnapshot"/> onto a Skia canvas: the window's and an off-screen surface's alike.
/// It reads the snapshot and changes nothing in the scene; its only state is its text cache, so keep one
/// renderer per drawing thread.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    private readonly TextShaper _shaper;
    private readonly SKPaint _imagePaint = new() { IsAntialias = true };
    private readonly SKPaint _linePaint = new()
    {
        IsAntialias = true,
        Style = SKPaintStyle.Stroke,
        StrokeCap = SKStrokeCap.Round,
        StrokeJoin = SKStrokeJoin.Round,
    };

    private readonly SKPaint _textPaint = new() { IsAntialias = true };
    private readonly SKPaint _fillPaint = new() { Style = SKPaintStyle.Fill };
    private SKMatrix _root = SKMatrix.Identity;
    private readonly SKPath _path = new();
    private readonly Dictionary<SKColor, SKPath> _tiny = [];

    // Keyed weakly by the picture, so a face released by its person leaves with its colours.
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<SKImage, Dictionary<SKRectI, SKColor>> _averages = [];
    private SKSurface? _still;
    private SKImage? _stillImage;
    private IReadOnlyList<DrawCommand>? _stillCommands;
    private FaceOrder? _stillFaces;
    private (SKColor Background, Matrix3x2 View, float Width, float Height, float Scale) _stillKey;
    private (SKColor Background, Matrix3x2 View, float Width, float Height, float Scale) _lastKey;
    private readonly SKSamplingOptions _sampling = new(SKFilterMode.Linear, SKMipmapMode.None);

    // Halvings of each picture, made once: far smaller than its picture, a face would shimmer when sampled
    // straight from it, and mipmaps made by the drawing itself cost as much as the drawing again.
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<SKImage, List<SKImage>> _halvings = [];

    public SceneRenderer(FontSet fonts) => _shaper = new TextShaper(fonts);

    public TextShaper Shaper => _shaper;

    /// <summary>Below this many pixels a picture or plate is a dot of its colour and a text is left out.</summary>
    public const float TinyPixels = 3f;

    /// <summary>Draws the snapshot with <paramref name="pixelScale"/> physical pixels per device-independent pixel.</summary>
    public void Render(SKCanvas canvas, RenderSnapshot snapshot, float pixelScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        ArgumentNullException.ThrowIfNull(snapshot);
        canvas.Save();

        // The host may have placed and scaled the canvas already; everything below is drawn under its matrix.
        var host = canvas.TotalMatrix;
        _root = host.PreConcat(SKMatrix.CreateScale(pixelScale, pixelScale));
        if (snapshot.Overlay.Count > 0 && IsStill(snapshot, pixelScale))
        {
            // Something animates over a scene that may stand still: keep the still part as one picture.
            DrawStill(canvas, snapshot, pixelScale, host);
            _root = host.PreConcat(SKMatrix.CreateScale(pixelScale, pixelScale));
            DrawCommands(canvas, snapshot.Overlay, snapshot.WorldToScreen);
        }
        else
        {
            _stillCommands = null;
            DrawScene(canvas, snapshot);
            DrawCommands(canvas, snapshot.Overlay, snapshot.WorldToScreen);
        }

        canvas.Restore();
    }

    /// <summary>
    /// Whether the view stands as it stood in the previous frame: while it moves, a picture of the scene would be
    /// outdated at once, so the scene is drawn straight.
    /// </summary>
    private bool IsStill(RenderSnapshot snapshot, float pixelScale)
    {
        var key = (snapshot.Background, snapshot.WorldToScreen, snapshot.Width, snapshot.Height, pixelScale);
        var still = key == _lastKey;
        _lastKey = key;
        return still;
    }

    private void DrawScene(SKCanvas canvas, RenderSnapshot snapshot)
    {
        canvas.SetMatrix(_root);
        _fillPaint.Color = snapshot.Background;
        canvas.DrawRect(0, 0, snapshot.Width, snapshot.Height, _fillPaint);
        DrawCommands(canvas, snapshot.Commands, snapshot.WorldToScreen);
    }

    // Renderers hand out their last command again while it stands, so most pairs are the same object.
    private static bool SameCommands(IReadOnlyList<DrawCommand> a, IReadOnlyList<DrawCommand> b)
    {
        if (ReferenceEquals(a, b))
        {
            return true;
        }

        if (a.Count != b.Count)
        {
            return false;
        }

        for (var i = 0; i < a.Count; i++)
        {
            if (!ReferenceEquals(a[i], b[i]) && !a[i].Equals(b[i]))
            {
                return false;
            }
        }

        return true;
    }

    private void DrawStill(SKCanvas canvas, RenderSnapshot snapshot, float pixelScale, SKMatrix host)
    {
        var key = (snapshot.Background, snapshot.WorldToScreen, snapshot.Width, snapshot.Height, pixelScale);
        var width = Math.Max(1, (int)Math.Ceiling(snapshot.Width * pixelScale));
        var height = Math.Max(1, (int)Math.Ceiling(snapshot.Height * pixelScale));
        // A switch of language may change the faces of texts that read the same.
        var faces = _shaper.Fonts.Current;
        var same = _still is not null && _stillKey == key && _stillCommands is { } previous
            && ReferenceEquals(faces, _stillFaces) && SameCommands(previous, snapshot.Commands);
        if (!same)
        {
            if (_still is null || _still.Canvas.DeviceClipBounds.Width != width || _still.Canvas.DeviceClipBounds.Height != height)
            {
                _still?.Dispose();

                // The platform's own pixel order, so that showing the picture is a plain copy.
                _still = SKSurface.Create(new SKImageInfo(width, height))
                    ?? throw new InvalidOperationException($"Could not make a {width}×{height} surface.");
            }

            _root = SKMatrix.CreateScale(pixelScale, pixelScale);
            _still.Canvas.ResetMatrix();
            DrawScene(_still.Canvas, snapshot);
            _still.Flush();
            _stillImage?.Dispose();
            _stillImage = _still.Snapshot();
            _stillKey = key;
            _stillCommands = snapshot.Commands;
            _stillFaces = faces;
        }

        canvas.SetMatrix(host);
        canvas.DrawImage(_stillImage, 0, 0);
    }

    private void DrawCommands(SKCanvas canvas, IReadOnlyList<DrawCommand> commands, in Matrix3x2 view)
    {
        for (var i = 0; i < commands.Count; i++)
        {
            switch (commands[i])
            {
                case SpriteCommand sprite:
                    DrawSprite(canvas, sprite, view);
                    break;
                case LineCommand:
                    i = DrawLines(canvas, commands, i, view) - 1;
                    break;
                case TextCommand text:
                    DrawText(canvas, text, view);
                    break;
                case PlateCommand plate:
                    DrawPlate(canvas, plate, view);
                    break;
            }
        }

        DrawTiny(canvas);
    }

    /// <summary>How many pixels one local unit of <paramref name="world"/> covers on the screen.</summary>
    private static float PixelsPerUnit(in Matrix3x2 world, in Matrix3x2 view)
    {
        var m = world * view;
        return MathF.Sqrt((m.M11 * m.M11) + (m.M12 * m.M12));
    }

    /// <summary>Adds a dot of <paramref name="color"/> for a shape too small to draw, centred where it would be.</summary>
    private void AddTiny(SKRect local, in Matrix3x2 world, in Matrix3x2 view, float pixels, SKColor color)
    {
        if (color.Alpha == 0)
        {
            return;
        }

        var centre = Vector2.Transform(new Vector2(local.MidX, local.MidY), world * view);
        if (!_tiny.TryGetValue(color, out var path))
        {
            path = new SKPath();
            _tiny[color] = path;
        }

        var half = Math.Max(0.5f, pixels / 2f);
        path.AddRect(new SKRect(centre.X - half, centre.Y - half, centre.X + half, centre.Y + half));
    }

    private void DrawTiny(SKCanvas canvas)
    {
        if (_tiny.Count == 0)
        {
            return;
        }

        canvas.SetMatrix(_root);
        foreach (var (color, path) in _tiny)
        {
            _fillPaint.Color = color;
            canvas.DrawPath(path, _fillPaint);
            path.Dispose();
        }

        _tiny.Clear();
    }

    /// <summary>The average colour of a part of a picture, worked out once per picture and part.</summary>
    private SKColor Average(SKImage image, SKRectI source)
    {
        var averages = _averages.GetOrCreateValue(image);
        if (!averages.TryGetValue(source, out var average))
        {
            using var one = new SKBitmap(new SKImageInfo(1, 1, SKColorType.Rgba8888, SKAlphaType.Unpremul));

            // The picture is shared (the default faces by every person) and is not ours to dispose. Skia hands back
            // the picture itself for a part that covers all of it, so only a cut made here, and not the picture, is
            // disposed.
            var whole = source == new SKRectI(0, 0, image.Width, image.Height);
            var part = whole ? null : image.Subset(source);
            try
            {
                average = (part ?? image).ScalePixels(one.PeekPixels(), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear))
                    ? one.GetPixel(0, 0)
                    : SKColors.Gray;
            }
            finally
            {
                if (part is not null && !ReferenceEquals(part, image))
                {
                    part.Dispose();
                }
            }

            averages[source] = average;
        }

        return average;
    }

    /// <summary>Renders into a new raster image of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public SKImage RenderToImage(RenderSnapshot snapshot, int width, int height, float pixelScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        using var surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul))
            ?? throw new InvalidOperationException($"Could not make a {width}×{height} surface.");
        Render(surface.Canvas, snapshot, pixelScale);
        return surface.Snapshot();
    }

    public void Dispose()
    {
        _stillImage?.Dispose();
        _still?.Dispose();
        _shaper.Dispose();
        _imagePaint.Dispose();
        _linePaint.Dispose();
        _textPaint.Dispose();
        _fillPaint.Dispose();
        _path.Dispose();
    }

    private SKMatrix ToSk(in Matrix3x2 m) => _root.PreConcat(new SKMatrix(m.M11, m.M21, m.M31, m.M12, m.M22, m.M32, 0, 0, 1));

    private void DrawSprite(SKCanvas canvas, SpriteCommand sprite, in Matrix3x2 view)
    {
        // Local units run y up; the picture's rows run down, so flip about the sprite's own area.
        var b = sprite.Bounds;
        var pixels = b.Width * PixelsPerUnit(sprite.World, view);
        if (pixels < TinyPixels)
        {
            var a = Average(sprite.Image, sprite.Source);
            var t = sprite.Tint;
            AddTiny(b, sprite.World, view, pixels, new SKColor((byte)(a.Red * t.Red / 255), (byte)(a.Green * t.Green / 255),
                (byte)(a.Blue * t.Blue / 255), (byte)(a.Alpha * t.Alpha * Math.Clamp(sprite.Opacity, 0, 1) / 255)));
            return;
        }

        var flip = Matrix3x2.CreateScale(1, -1) * Matrix3x2.CreateTranslation(0, b.Top + b.Bottom);
        canvas.SetMatrix(ToSk(flip * sprite.World * view));
        _imagePaint.Color = new SKColor(255, 255, 255, (byte)Math.Round(sprite.Opacity * sprite.Tint.Alpha));
        using var filter = sprite.Tint.Red == 255 && sprite.Tint.Green == 255 && sprite.Tint.Blue == 255
            ? null
            : SKColorFilter.CreateBlendMode(sprite.Tint.WithAlpha(255), SKBlendMode.Modulate);
        _imagePaint.ColorFilter = filter;
        var (image, factor) = Halving(sprite.Image, sprite.Source.Width / Math.Max(1f, pixels));
        var source = SKRect.Create(sprite.Source.Left / factor, sprite.Source.Top / factor, sprite.Source.Width / factor,
            sprite.Source.Height / factor);
        canvas.DrawImage(image, source, b, _sampling, _imagePaint);
        _imagePaint.ColorFilter = null;
    }

    /// <summary>The smallest halving of <paramref name="image"/> still at least as large as it is drawn, and its factor.</summary>
    private (SKImage Image, float Factor) Halving(SKImage image, float shrink)
    {
        if (shrink < 2f)
        {
            return (image, 1f);
        }

        var levels = _halvings.GetOrCreateValue(image);
        var level = 0;
        var factor = 1f;
        while (factor * 2 <= shrink && Math.Min(image.Width, image.Height) / (factor * 2) >= 4)
        {
            if (levels.Count <= level)
            {
                var from = level == 0 ? image : levels[level - 1];
                var info = new SKImageInfo(Math.Max(1, from.Width / 2), Math.Max(1, from.Height / 2), SKColorType.Rgba8888, SKAlphaType.Premul);
                using var bitmap = new SKBitmap(info);
                from.ScalePixels(bitmap.PeekPixels(), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None));
                bitmap.SetImmutable();
                levels.Add(SKImage.FromBitmap(bitmap));
            }

            factor *= 2;
            level++;
        }

        return level == 0 ? (image, 1f) : (levels[level - 1], factor);
    }

    /// <summary>Draws consecutive lines of one colour and width as one path; returns the index after them.</summary>
    private int DrawLines(SKCanvas canvas, IReadOnlyList<DrawCommand> commands, int start, in Matrix3x2 view)
    {
        var first = (LineCommand)commands[start];
        _path.Reset();
        var i = start;
        for (; i < commands.Count && commands[i] is LineCommand line && line.Color == first.Color && line.Width == first.Width; i++)
        {
            var points = line.Points;
            _path.MoveTo(points[0].X, points[0].Y);
            for (var p = 1; p < points.Count; p++)
            {
                _path.LineTo(points[p].X, points[p].Y);
            }
        }

        canvas.SetMatrix(ToSk(view));
        _linePaint.Color = first.Color;
        _linePaint.StrokeWidth = first.Width;
        canvas.DrawPath(_path, _linePaint);
        return i;
    }

    private void DrawPlate(SKCanvas canvas, PlateCommand plate, in Matrix3x2 view)
    {
        var pixels = plate.Rect.Height * PixelsPerUnit(plate.World, view);
        if (pixels < TinyPixels)
        {
            AddTiny(plate.Rect, plate.World, view, pixels, plate.Fill);
            return;
        }

        canvas.SetMatrix(ToSk(plate.World * view));
        _fillPaint.Color = plate.Fill;
        _fillPaint.IsAntialias = true;
        canvas.DrawRoundRect(plate.Rect, plate.Radius, plate.Radius, _fillPaint);
        _fillPaint.IsAntialias = false;
        if (plate.BorderWidth > 0 && plate.Border.Alpha > 0)
        {
            _linePaint.Color = plate.Border;
            _linePaint.StrokeWidth = plate.BorderWidth;
            canvas.DrawRoundRect(plate.Rect, plate.Radius, plate.Radius, _linePaint);
        }
    }

    private void DrawText(SKCanvas canvas, TextCommand text, in Matrix3x2 view)
    {
        if (text.FontSize * PixelsPerUnit(text.World, view) < TinyPixels)
        {
            return;
        }

        var shaped = _shaper.Shape(text.Text, text.Bold);
        if (shaped.Blob is null)
        {
            return;
        }

        var scale = text.FontSize / TextShaper.ReferenceSize;
        var x = text.Alignment switch
        {
            TextAlignment.Left => 0f,
            TextAlignment.Right => -shaped.Width,
            _ => -shaped.Width / 2,
        };

        // Glyphs are laid out y down; the canvas runs y up.
        var local = Matrix3x2.CreateTranslation(x, 0) * Matrix3x2.CreateScale(scale, -scale);
        canvas.SetMatrix(ToSk(local * text.World * view));
        if (text.HaloWidth > 0 && text.HaloColor.Alpha > 0)
        {
            _textPaint.Style = SKPaintStyle.Stroke;
            _textPaint.StrokeJoin = SKStrokeJoin.Round;
            _textPaint.StrokeWidth = text.HaloWidth * TextShaper.ReferenceSize;
            _textPaint.Color = text.HaloColor;
            canvas.DrawText(shaped.Blob, 0, 0, _textPaint);
            _textPaint.Style = SKPaintStyle.Fill;
        }

        _textPaint.Color = text.Color;
        canvas.DrawText(shaped.Blob, 0, 0, _textPaint);
    }
}
