using System.Numerics;
using System.Runtime.InteropServices;
using SkiaSharp;

namespace KinChart.Engine.Rendering;

/// <summary>
/// Draws a <see cref="RenderSnapshot"/> onto a Skia canvas: the window's and an off-screen surface's alike.
/// It reads the snapshot and changes nothing in the scene; its only state is its text cache, so keep one
/// renderer per drawing thread. Cards (<see cref="CardTag"/>) are kept as pictures and made on worker threads.
/// </summary>
public sealed partial class SceneRenderer : IDisposable
{
    private readonly TextShaper _shaper;
    private readonly Paints _paints = new();
    private readonly List<PreparedPart> _textRun = [];
    private readonly SKPaint _linePaint;
    private readonly SKPaint _fillPaint;
    private SKMatrix _root = SKMatrix.Identity;
    private readonly SKPath _path = new();
    private readonly List<(DrawCommand[] Lines, SKPath Path)> _lineRuns = [];
    private int _lineRun;
    private bool _keepLines;
    private readonly Dictionary<SKColor, SKPath> _tiny = [];

    // Keyed weakly by the picture, so a face released by its person leaves with its colours.
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<SKImage, Dictionary<SKRectI, SKColor>> _averages = [];
    private SKSurface? _still;
    private SKImage? _stillImage;
    private IReadOnlyList<DrawCommand>? _stillCommands;
    private FaceOrder? _stillFaces;
    private bool _stillScaled;
    private IReadOnlyList<DrawCommand>? _lastSceneCommands;
    private (SKColor Background, Matrix3x2 View, float Width, float Height, float Scale) _stillKey;
    private (SKColor Background, Matrix3x2 View, float Width, float Height, float Scale) _lastKey;
    private readonly SKSamplingOptions _sampling = new(SKFilterMode.Linear, SKMipmapMode.None);

    // Halvings of each picture, made once: far smaller than its picture, a face would shimmer when sampled
    // straight from it, and mipmaps made by the drawing itself cost as much as the drawing again.
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<SKImage, List<SKImage>> _halvings = [];

    public SceneRenderer(FontSet fonts)
    {
        _shaper = new TextShaper(fonts);
        _linePaint = _paints.Line;
        _fillPaint = _paints.Fill;
    }

    public TextShaper Shaper => _shaper;

    /// <summary>Below this many pixels a picture or plate is a dot of its colour and a text is left out.</summary>
    public const float TinyPixels = 3f;

    /// <summary>Draws the snapshot with <paramref name="pixelScale"/> physical pixels per device-independent pixel.</summary>
    public void Render(SKCanvas canvas, RenderSnapshot snapshot, float pixelScale = 1f)
    {
        var host = BeginRender(canvas, snapshot, pixelScale);
        if (snapshot.Overlay.Count > 0 && IsStill(snapshot, pixelScale))
        {
            // Something animates over a scene that may stand still: keep the still part as one picture.
            var reused = DrawStill(canvas, snapshot, pixelScale, host);
            _root = host.PreConcat(SKMatrix.CreateScale(pixelScale, pixelScale));
            DrawCommands(canvas, snapshot.Overlay, snapshot.WorldToScreen, overlay: true);
            AgeCards(fromStill: reused);
        }
        else
        {
            _stillCommands = null;
            DrawScene(canvas, snapshot);
            DrawCommands(canvas, snapshot.Overlay, snapshot.WorldToScreen, overlay: true);
            AgeCards(fromStill: false);
        }

        canvas.Restore();
    }

    /// <summary>
    /// Draws the scene without its overlay, which a view of its own draws over it. Drawn again unchanged (the
    /// toolkit redraws what lies under a moving overlay), it shows a picture it kept of the scene instead.
    /// </summary>
    public void RenderScene(SKCanvas canvas, RenderSnapshot snapshot, float pixelScale = 1f)
    {
        var host = BeginRender(canvas, snapshot, pixelScale);
        var again = IsStill(snapshot, pixelScale) && _lastSceneCommands is { } last && SameCommands(last, snapshot.Commands);
        _lastSceneCommands = snapshot.Commands;
        if (again)
        {
            DrawStill(canvas, snapshot, pixelScale, host);
        }
        else
        {
            DrawScene(canvas, snapshot);
        }

        canvas.Restore();
    }

    /// <summary>Draws only the snapshot's overlay, for a view of its own over the scene's.</summary>
    public void RenderOverlay(SKCanvas canvas, RenderSnapshot snapshot, float pixelScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        ArgumentNullException.ThrowIfNull(snapshot);
        canvas.Save();
        _root = canvas.TotalMatrix.PreConcat(SKMatrix.CreateScale(pixelScale, pixelScale));
        DrawCommands(canvas, snapshot.Overlay, snapshot.WorldToScreen, overlay: true);
        canvas.Restore();
    }

    /// <summary>Readies a render under the canvas's matrix, which the host may have placed and scaled already; gives that matrix.</summary>
    private SKMatrix BeginRender(SKCanvas canvas, RenderSnapshot snapshot, float pixelScale)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        ArgumentNullException.ThrowIfNull(snapshot);
        BeginCards();
        canvas.Save();
        var host = canvas.TotalMatrix;
        _root = host.PreConcat(SKMatrix.CreateScale(pixelScale, pixelScale));
        return host;
    }

    private void BeginCards()
    {
        // Texts shaped for other faces are let go at the next shaping: no card may still be painting with them.
        if (_building is not null && !ReferenceEquals(_shaper.Fonts.Current, _buildFaces))
        {
            CompleteCardBuilds();
        }

        _buildFaces = _shaper.Fonts.Current;
        _renders++;
        CardsDrawn = 0;
        _drawnScaled = false;
    }

    /// <summary>
    /// Where the overlay draws, in the view's device-independent pixels, with a pixel to spare for the smoothing:
    /// empty without an overlay. Only pictures are worked out; any other kind of command claims the whole view.
    /// </summary>
    public static SKRect OverlayBounds(RenderSnapshot snapshot)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        var overlay = snapshot.Overlay;
        var box = SKRect.Empty;
        for (var i = 0; i < overlay.Count; i++)
        {
            if (overlay[i] is not SpriteCommand sprite)
            {
                return new SKRect(0, 0, snapshot.Width, snapshot.Height);
            }

            var m = sprite.World * snapshot.WorldToScreen;
            var b = sprite.Bounds;
            var p0 = Vector2.Transform(new Vector2(b.Left, b.Top), m);
            var p1 = Vector2.Transform(new Vector2(b.Right, b.Top), m);
            var p2 = Vector2.Transform(new Vector2(b.Left, b.Bottom), m);
            var p3 = Vector2.Transform(new Vector2(b.Right, b.Bottom), m);
            var min = Vector2.Min(Vector2.Min(p0, p1), Vector2.Min(p2, p3));
            var max = Vector2.Max(Vector2.Max(p0, p1), Vector2.Max(p2, p3));
            var r = new SKRect(min.X, min.Y, max.X, max.Y);
            box = box.IsEmpty ? r : SKRect.Union(box, r);
        }

        if (box.IsEmpty)
        {
            return box;
        }

        box.Inflate(2, 2);
        return box;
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

    /// <summary>Shows the still part of the scene; true when its picture was already made.</summary>
    private bool DrawStill(SKCanvas canvas, RenderSnapshot snapshot, float pixelScale, SKMatrix host)
    {
        // The picture is kept in the device's own pixels: one in the host's units would be blurred by its scaling.
        var hostScale = MathF.Sqrt((host.ScaleX * host.ScaleX) + (host.SkewY * host.SkewY));
        hostScale = hostScale > 0 ? hostScale : 1f;
        var scale = pixelScale * hostScale;
        var key = (snapshot.Background, snapshot.WorldToScreen, snapshot.Width, snapshot.Height, scale);
        var width = Math.Max(1, (int)Math.Ceiling(snapshot.Width * scale));
        var height = Math.Max(1, (int)Math.Ceiling(snapshot.Height * scale));
        // A switch of language may change the faces of texts that read the same.
        var faces = _shaper.Fonts.Current;
        var same = _still is not null && _stillKey == key && _stillCommands is { } previous
            && ReferenceEquals(faces, _stillFaces) && !_stillScaled && SameCommands(previous, snapshot.Commands);
        if (!same)
        {
            if (_still is null || _still.Canvas.DeviceClipBounds.Width != width || _still.Canvas.DeviceClipBounds.Height != height)
            {
                _still?.Dispose();

                // The platform's own pixel order, so that showing the picture is a plain copy.
                _still = SKSurface.Create(new SKImageInfo(width, height))
                    ?? throw new InvalidOperationException($"Could not make a {width}×{height} surface.");
            }

            _root = SKMatrix.CreateScale(scale, scale);
            _still.Canvas.ResetMatrix();
            DrawScene(_still.Canvas, snapshot);
            KeepStillCards();
            _still.Flush();
            _stillImage?.Dispose();
            _stillImage = _still.Snapshot();
            _stillKey = key;
            _stillCommands = snapshot.Commands;
            _stillFaces = faces;

            // A picture holding cards scaled from another zoom is made again once their own pictures are.
            _stillScaled = _drawnScaled;
        }

        canvas.SetMatrix(host.PreConcat(SKMatrix.CreateScale(1 / hostScale, 1 / hostScale)));
        canvas.DrawImage(_stillImage, 0, 0);
        return same;
    }

    private void DrawCommands(SKCanvas canvas, IReadOnlyList<DrawCommand> commands, in Matrix3x2 view, bool overlay = false)
    {
        _keepLines = !overlay;
        _lineRun = 0;
        var cards = GatherCards(commands, view);
        for (var i = 0; i < commands.Count; i++)
        {
            if (cards && _entryAt[i] is { AsCard: true } card)
            {
                if (i == card.Last)
                {
                    DrawCard(canvas, card);
                }

                continue;
            }

            switch (commands[i])
            {
                case SpriteCommand sprite:
                    DrawSprite(canvas, sprite, view);
                    break;
                case LineCommand:
                    i = DrawLines(canvas, commands, i, view) - 1;
                    break;
                case TextCommand:
                    i = DrawTexts(canvas, commands, i, view, cards) - 1;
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
        DisposeCards();
        _stillImage?.Dispose();
        _still?.Dispose();
        _shaper.Dispose();
        _paints.Dispose();
        _path.Dispose();
        foreach (var (_, path) in _lineRuns)
        {
            path.Dispose();
        }
    }

    private SKMatrix ToSk(in Matrix3x2 m) => _root.PreConcat(new SKMatrix(m.M11, m.M21, m.M31, m.M12, m.M22, m.M32, 0, 0, 1));

    private void DrawSprite(SKCanvas canvas, SpriteCommand sprite, in Matrix3x2 view)
    {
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

        var part = PrepareSprite(sprite, view, pixels);
        part.Paint(canvas, part.Device, _paints);
    }

    private PreparedPart PrepareSprite(SpriteCommand sprite, in Matrix3x2 view, float pixels)
    {
        // Local units run y up; the picture's rows run down, so flip about the sprite's own area.
        var b = sprite.Bounds;
        var flip = Matrix3x2.CreateScale(1, -1) * Matrix3x2.CreateTranslation(0, b.Top + b.Bottom);
        var (image, factor) = Halving(sprite.Image, sprite.Source.Width / Math.Max(1f, pixels));
        var source = SKRect.Create(sprite.Source.Left / factor, sprite.Source.Top / factor, sprite.Source.Width / factor,
            sprite.Source.Height / factor);
        var tint = sprite.Tint;
        return new PreparedPart
        {
            Kind = PartKind.Sprite,
            Device = ToSk(flip * sprite.World * view),
            Image = image,
            Source = source,
            Rect = b,
            Color = new SKColor(255, 255, 255, (byte)Math.Round(sprite.Opacity * tint.Alpha)),
            Tint = tint.Red == 255 && tint.Green == 255 && tint.Blue == 255 ? null : tint.WithAlpha(255),
        };
    }

    /// <summary>Readies a card's piece for painting; false for one too small to draw.</summary>
    private bool Prepare(DrawCommand command, in Matrix3x2 view, out PreparedPart part)
    {
        part = default;
        switch (command)
        {
            case SpriteCommand sprite:
                part = PrepareSprite(sprite, view, sprite.Bounds.Width * PixelsPerUnit(sprite.World, view));
                return true;
            case PlateCommand plate:
                part = PreparePlate(plate, view);
                return true;
            case TextCommand text:
                return PrepareText(text, view, out part);
            default:
                return false;
        }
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
                // The platform's own pixel order: a picture in another draws several times slower.
                var info = new SKImageInfo(Math.Max(1, from.Width / 2), Math.Max(1, from.Height / 2));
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
        var end = start;
        while (end < commands.Count && commands[end] is LineCommand line && line.Color == first.Color && line.Width == first.Width)
        {
            end++;
        }

        canvas.SetMatrix(ToSk(view));
        _linePaint.Color = first.Color;
        _linePaint.StrokeWidth = first.Width;
        canvas.DrawPath(LinePath(commands, start, end), _linePaint);
        return end;
    }

    /// <summary>
    /// The path of a run of lines. Lines are in canvas units, so a run whose lines stand (the view may move) keeps
    /// the path it had in the scene list's last render.
    /// </summary>
    private SKPath LinePath(IReadOnlyList<DrawCommand> commands, int start, int end)
    {
        if (!_keepLines)
        {
            Build(_path, commands, start, end);
            return _path;
        }

        if (_lineRun == _lineRuns.Count)
        {
            _lineRuns.Add(([], new SKPath()));
        }

        var (kept, path) = _lineRuns[_lineRun++];
        var same = kept.Length == end - start;
        for (var i = 0; same && i < kept.Length; i++)
        {
            same = ReferenceEquals(kept[i], commands[start + i]);
        }

        if (!same)
        {
            Build(path, commands, start, end);
            var lines = new DrawCommand[end - start];
            for (var i = 0; i < lines.Length; i++)
            {
                lines[i] = commands[start + i];
            }

            _lineRuns[_lineRun - 1] = (lines, path);
        }

        return path;

        static void Build(SKPath path, IReadOnlyList<DrawCommand> commands, int start, int end)
        {
            path.Reset();
            for (var i = start; i < end; i++)
            {
                var points = ((LineCommand)commands[i]).Points;
                path.MoveTo(points[0].X, points[0].Y);
                for (var p = 1; p < points.Count; p++)
                {
                    path.LineTo(points[p].X, points[p].Y);
                }
            }
        }
    }

    private void DrawPlate(SKCanvas canvas, PlateCommand plate, in Matrix3x2 view)
    {
        var pixels = plate.Rect.Height * PixelsPerUnit(plate.World, view);
        if (pixels < TinyPixels)
        {
            AddTiny(plate.Rect, plate.World, view, pixels, plate.Fill);
            return;
        }

        var part = PreparePlate(plate, view);
        part.Paint(canvas, part.Device, _paints);
    }

    private PreparedPart PreparePlate(PlateCommand plate, in Matrix3x2 view) => new()
    {
        Kind = PartKind.Plate,
        Device = ToSk(plate.World * view),
        Rect = plate.Rect,
        Radius = plate.Radius,
        Color = plate.Fill,
        Halo = plate.Border,
        Stroke = plate.BorderWidth,
    };

    /// <summary>Draws a run of texts as one: see <see cref="PaintRun"/>.</summary>
    private int DrawTexts(SKCanvas canvas, IReadOnlyList<DrawCommand> commands, int start, in Matrix3x2 view, bool cards)
    {
        _textRun.Clear();
        var end = start;
        for (; end < commands.Count && commands[end] is TextCommand text && !(cards && _entryAt[end] is { AsCard: true }); end++)
        {
            if (PrepareText(text, view, out var part))
            {
                _textRun.Add(part);
            }
        }

        PaintRun(canvas, CollectionsMarshal.AsSpan(_textRun), SKMatrix.Identity, _paints);
        return end;
    }

    /// <summary>
    /// Paints pieces in order, except that a run of haloed texts paints all its halos before any of its glyphs: a halo
    /// hides the canvas's lines under its text but never the line of text above it.
    /// </summary>
    private static void PaintRun(SKCanvas canvas, ReadOnlySpan<PreparedPart> parts, in SKMatrix shift, Paints paints)
    {
        for (var i = 0; i < parts.Length;)
        {
            var end = i;
            while (end < parts.Length && parts[end].HasHalo)
            {
                end++;
            }

            if (end == i)
            {
                parts[i].Paint(canvas, shift.PreConcat(parts[i].Device), paints);
                i++;
                continue;
            }

            for (var h = i; h < end; h++)
            {
                parts[h].Paint(canvas, shift.PreConcat(parts[h].Device), paints, PaintPass.Halo);
            }

            for (var g = i; g < end; g++)
            {
                parts[g].Paint(canvas, shift.PreConcat(parts[g].Device), paints, PaintPass.Body);
            }

            i = end;
        }
    }

    private bool PrepareText(TextCommand text, in Matrix3x2 view, out PreparedPart part)
    {
        part = default;
        if (text.FontSize * PixelsPerUnit(text.World, view) < TinyPixels)
        {
            return false;
        }

        var shaped = _shaper.Shape(text.Text, text.Bold);
        if (shaped.Blob is null)
        {
            return false;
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
        var rim = text.HaloWidth * TextShaper.ReferenceSize / 2;
        part = new PreparedPart
        {
            Kind = PartKind.Text,
            Device = ToSk(local * text.World * view),
            Blob = shaped.Blob,
            Color = text.Color,
            Halo = text.HaloWidth > 0 ? text.HaloColor : SKColors.Transparent,
            Stroke = text.HaloWidth * TextShaper.ReferenceSize,

            // A rim around each glyph would leave the gaps between glyphs and words open to the lines below: the halo
            // fills the line's box.
            Rect = new SKRect(-rim, -shaped.Ascent - rim, shaped.Width + rim, shaped.Descent + rim),
            Radius = rim,
        };
        return true;
    }

    /// <summary>What of a piece to paint: all of it, or only a text's halo or only its glyphs.</summary>
    private enum PaintPass
    {
        All,
        Halo,
        Body,
    }

    private enum PartKind
    {
        Sprite,
        Plate,
        Text,
    }

    /// <summary>
    /// One piece ready to paint under its device matrix, on this thread or a worker's: the same painting draws it
    /// straight and into its card.
    /// </summary>
    private readonly struct PreparedPart
    {
        public PartKind Kind { get; init; }

        public SKMatrix Device { get; init; }

        public SKImage? Image { get; init; }

        public SKRect Source { get; init; }

        /// <summary>The sprite's area, the plate, or the box a text's halo fills.</summary>
        public SKRect Rect { get; init; }

        public float Radius { get; init; }

        /// <summary>The sprite's opacity, the plate's fill or the text's colour.</summary>
        public SKColor Color { get; init; }

        public SKColor? Tint { get; init; }

        /// <summary>The plate's border or the text's halo.</summary>
        public SKColor Halo { get; init; }

        /// <summary>The border's or the halo's stroke width.</summary>
        public float Stroke { get; init; }

        public SKTextBlob? Blob { get; init; }

        public bool HasHalo => Kind == PartKind.Text && Stroke > 0 && Halo.Alpha > 0;

        /// <summary>Where the piece's pixels may fall, in device pixels.</summary>
        public SKRect DeviceBounds()
        {
            if (Kind == PartKind.Text)
            {
                return Device.MapRect(HasHalo ? SKRect.Union(Blob!.Bounds, Rect) : Blob!.Bounds);
            }

            var local = Rect;
            var rim = Kind == PartKind.Sprite ? 0 : Stroke / 2;
            local.Inflate(rim, rim);
            return Device.MapRect(local);
        }

        public void Paint(SKCanvas canvas, in SKMatrix device, Paints paints, PaintPass pass = PaintPass.All)
        {
            canvas.SetMatrix(device);
            switch (Kind)
            {
                case PartKind.Sprite:
                    {
                        var paint = paints.Image;
                        paint.Color = Color;
                        using var filter = Tint is { } tint ? SKColorFilter.CreateBlendMode(tint, SKBlendMode.Modulate) : null;
                        paint.ColorFilter = filter;
                        canvas.DrawImage(Image, Source, Rect, paints.Sampling, paint);
                        paint.ColorFilter = null;
                        break;
                    }

                case PartKind.Plate:
                    {
                        var fill = paints.Fill;
                        fill.Color = Color;
                        fill.IsAntialias = true;
                        canvas.DrawRoundRect(Rect, Radius, Radius, fill);
                        fill.IsAntialias = false;
                        if (Stroke > 0 && Halo.Alpha > 0)
                        {
                            paints.Line.Color = Halo;
                            paints.Line.StrokeWidth = Stroke;
                            canvas.DrawRoundRect(Rect, Radius, Radius, paints.Line);
                        }

                        break;
                    }

                case PartKind.Text:
                    {
                        if (pass != PaintPass.Body && HasHalo)
                        {
                            var fill = paints.Fill;
                            fill.Color = Halo;
                            fill.IsAntialias = true;
                            canvas.DrawRoundRect(Rect, Radius, Radius, fill);
                            fill.IsAntialias = false;
                        }

                        if (pass != PaintPass.Halo)
                        {
                            var text = paints.Text;
                            text.Color = Color;
                            canvas.DrawText(Blob, 0, 0, text);
                        }

                        break;
                    }
            }
        }
    }

    /// <summary>The paints one thread draws with.</summary>
    private sealed class Paints : IDisposable
    {
        public SKPaint Image { get; } = new() { IsAntialias = true };

        public SKPaint Line { get; } = new()
        {
            IsAntialias = true,
            Style = SKPaintStyle.Stroke,
            StrokeCap = SKStrokeCap.Round,
            StrokeJoin = SKStrokeJoin.Round,
        };

        public SKPaint Text { get; } = new() { IsAntialias = true };

        public SKPaint Fill { get; } = new() { Style = SKPaintStyle.Fill };

        public SKSamplingOptions Sampling { get; } = new(SKFilterMode.Linear, SKMipmapMode.None);

        public void Dispose()
        {
            Image.Dispose();
            Line.Dispose();
            Text.Dispose();
            Fill.Dispose();
        }
    }
}
