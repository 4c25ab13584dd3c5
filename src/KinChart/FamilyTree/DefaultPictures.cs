using KinChart.Engine.Rendering;
using SkiaSharp;

namespace KinChart.FamilyTree;

/// <summary>
/// The tree's own pictures, drawn once at start: a default face and a portrait frame for each sex index, the portrait
/// mask, the two connector pictures, the branch indicator and the lock icon. Simple shapes in one palette, so they stay
/// readable when small.
/// </summary>
public static class DefaultPictures
{
    /// <summary>Edge of the square portrait pictures in pixels.</summary>
    public const int PortraitSize = 256;

    /// <summary>
    /// Pixels per canvas unit: a portrait is about 1.7 units across before the node's scale, so at the person scales
    /// (0.5 horizontal, 0.4 vertical) neighbours never touch and picture and label stay inside the culling margins.
    /// </summary>
    public const float PortraitPixelsPerUnit = 150f;

    public const int ConnectorSize = 64;

    public const int IconSize = 96;

    public const int CursorSize = 256;

    /// <summary>A marker is 2.2 canvas units across at scale 1: at its smallest scale it rings a portrait closely.</summary>
    public const float CursorPixelsPerUnit = CursorSize / 2.2f;

    /// <summary>The default picture of a sex index: the silhouette inside the frame of that sex.</summary>
    public static Sprite Face(int sex) => Draw(PortraitSize, PortraitPixelsPerUnit, c =>
    {
        DrawFace(c, Math.Clamp(sex, 0, 2));
        DrawFrame(c, Math.Clamp(sex, 0, 2));
    });

    public static Sprite Frame(int sex) => Draw(PortraitSize, PortraitPixelsPerUnit, c => DrawFrame(c, Math.Clamp(sex, 0, 2)));

    /// <summary>Opaque where a photo shows through: the disc inside the frame.</summary>
    public static Sprite Mask() => Draw(PortraitSize, PortraitPixelsPerUnit, c =>
    {
        using var paint = new SKPaint { IsAntialias = true, Color = SKColors.White };
        c.DrawCircle(PortraitSize / 2f, PortraitSize / 2f, InnerRadius, paint);
    });

    /// <summary>The union's picture: an open ring (status 0) or a ring with a filled heart of the accent (status 1).</summary>
    public static Sprite Connector(int status) => Draw(ConnectorSize, PortraitPixelsPerUnit, c => DrawConnector(c, status != 0));

    /// <summary>A small accent dot with a white rim: a branch continues beyond what is shown.</summary>
    public static Sprite Indicator() => Draw(IconSize / 2, PortraitPixelsPerUnit, c =>
    {
        var r = IconSize / 4f;
        using var rim = new SKPaint { IsAntialias = true, Color = SKColors.White };
        using var dot = new SKPaint { IsAntialias = true, Color = Palette.Accent };
        c.DrawCircle(r, r, r, rim);
        c.DrawCircle(r, r, r * 0.72f, dot);
    });

    /// <summary>The selection marker: a soft ring of the accent that pulses outwards around the selected node.</summary>
    public static Sprite SelectionCursor() => Draw(CursorSize, CursorPixelsPerUnit, c =>
    {
        const float mid = CursorSize / 2f;
        using var glow = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 26, Color = Palette.Accent.WithAlpha(70) };
        using var ring = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 12, Color = Palette.Accent };
        c.DrawCircle(mid, mid, mid - 16, glow);
        c.DrawCircle(mid, mid, mid - 16, ring);
    });

    /// <summary>The drag marker: four arcs of the accent, so its turning shows.</summary>
    public static Sprite DragCursor() => Draw(CursorSize, CursorPixelsPerUnit, c =>
    {
        const float mid = CursorSize / 2f;
        using var arc = new SKPaint
        {
            IsAntialias = true,
            Style = SKPaintStyle.Stroke,
            StrokeWidth = 14,
            StrokeCap = SKStrokeCap.Round,
            Color = Palette.Accent,
        };
        var box = new SKRect(16, 16, CursorSize - 16, CursorSize - 16);
        for (var i = 0; i < 4; i++)
        {
            c.DrawArc(box, (i * 90) + 12, 56, false, arc);
        }

        using var dot = new SKPaint { IsAntialias = true, Color = Palette.Accent };
        c.DrawCircle(mid, 16, 9, dot);
    });

    /// <summary>A padlock in ink on a light disc.</summary>
    public static Sprite Lock() => Draw(IconSize, PortraitPixelsPerUnit, DrawLock);

    private const float InnerRadius = PortraitSize * 0.40f;

    private static Sprite Draw(int size, float pixelsPerUnit, Action<SKCanvas> draw)
    {
        // The platform's own pixel order: a picture in another is converted pixel by pixel at every drawing, which made
        // the pulsing ring four times as dear to draw.
        using var surface = SKSurface.Create(new SKImageInfo(size, size, SKImageInfo.PlatformColorType, SKAlphaType.Premul))
            ?? throw new InvalidOperationException("Could not make a surface for a picture.");
        surface.Canvas.Clear(SKColors.Transparent);
        draw(surface.Canvas);
        return new Sprite(surface.Snapshot(), pixelsPerUnit: pixelsPerUnit);
    }

    private static void DrawFace(SKCanvas c, int sex)
    {
        const float mid = PortraitSize / 2f;
        using var background = new SKPaint { IsAntialias = true, Color = Palette.FaceBackground[sex] };
        using var figure = new SKPaint { IsAntialias = true, Color = Palette.Silhouette[sex] };
        c.DrawCircle(mid, mid, InnerRadius, background);

        c.Save();
        using var clip = new SKPath();
        clip.AddCircle(mid, mid, InnerRadius);
        c.ClipPath(clip, antialias: true);
        // Shoulders, then the head; a woman's figure carries a little hair at the sides.
        c.DrawOval(new SKRect(mid - 78, mid + 34, mid + 78, mid + 170), figure);
        if (sex == 2)
        {
            c.DrawOval(new SKRect(mid - 50, mid - 66, mid + 50, mid + 40), figure);
        }

        using var head = new SKPaint { IsAntialias = true, Color = Palette.Silhouette[sex].WithAlpha(255) };
        c.DrawCircle(mid, mid - 18, 40, head);
        c.Restore();
    }

    private static void DrawFrame(SKCanvas c, int sex)
    {
        const float mid = PortraitSize / 2f;
        using var shadow = new SKPaint
        {
            IsAntialias = true,
            Style = SKPaintStyle.Stroke,
            StrokeWidth = 18,
            Color = SKColors.Black.WithAlpha(28),
        };
        using var ring = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 14, Color = Palette.Frame[sex] };
        using var rim = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3, Color = SKColors.White };
        c.DrawCircle(mid, mid + 3, InnerRadius + 7, shadow);
        c.DrawCircle(mid, mid, InnerRadius + 7, ring);
        c.DrawCircle(mid, mid, InnerRadius + 1.5f, rim);
    }

    private static void DrawConnector(SKCanvas c, bool married)
    {
        const float mid = ConnectorSize / 2f;
        const float s = ConnectorSize / 96f;
        using var fill = new SKPaint { IsAntialias = true, Color = SKColors.White };
        using var ring = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 7 * s, Color = Palette.Line };
        c.DrawCircle(mid, mid, mid - (6 * s), fill);
        c.DrawCircle(mid, mid, mid - (6 * s), ring);
        if (!married)
        {
            return;
        }

        using var heart = new SKPaint { IsAntialias = true, Color = Palette.Accent };
        using var path = new SKPath();
        path.MoveTo(mid, mid + (20 * s));
        path.CubicTo(mid - (30 * s), mid, mid - (18 * s), mid - (24 * s), mid, mid - (10 * s));
        path.CubicTo(mid + (18 * s), mid - (24 * s), mid + (30 * s), mid, mid, mid + (20 * s));
        path.Close();
        c.DrawPath(path, heart);
    }

    private static void DrawLock(SKCanvas c)
    {
        const float mid = IconSize / 2f;
        using var disc = new SKPaint { IsAntialias = true, Color = SKColors.White.WithAlpha(235) };
        using var body = new SKPaint { IsAntialias = true, Color = Palette.Ink };
        using var shackle = new SKPaint
        {
            IsAntialias = true,
            Style = SKPaintStyle.Stroke,
            StrokeWidth = 7,
            StrokeCap = SKStrokeCap.Round,
            Color = Palette.Ink,
        };
        c.DrawCircle(mid, mid, mid - 2, disc);
        using var arc = new SKPath();
        arc.MoveTo(mid - 13, mid);
        arc.LineTo(mid - 13, mid - 12);
        arc.ArcTo(new SKRect(mid - 13, mid - 25, mid + 13, mid + 1), 180, 180, false);
        arc.LineTo(mid + 13, mid);
        c.DrawPath(arc, shackle);
        c.DrawRoundRect(new SKRect(mid - 21, mid - 3, mid + 21, mid + 25), 6, 6, body);
        using var hole = new SKPaint { IsAntialias = true, Color = SKColors.White };
        c.DrawCircle(mid, mid + 10, 4.5f, hole);
    }
}
