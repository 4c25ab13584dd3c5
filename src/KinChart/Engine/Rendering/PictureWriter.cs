using System.IO.Compression;
using System.Numerics;
using SkiaSharp;

namespace KinChart.Engine.Rendering;

/// <summary>
/// Turns a picture's snapshot (<see cref="PictureView.Snapshot"/>) into files: raster pictures, a PNG streamed in
/// bands for pictures larger than memory should hold, SVG and PDF with the text kept as text. The renderer given must
/// draw every piece itself (<see cref="SceneRenderer.UseCards"/> off): a picture has no earlier frame to reuse.
/// </summary>
public static class PictureWriter
{
    /// <summary>The most pixel memory one band of a banded PNG may take.</summary>
    public const long BandBytes = 32L * 1024 * 1024;

    /// <summary>Renders into <paramref name="surface"/>, which has the snapshot's size in pixels.</summary>
    public static void Render(SceneRenderer renderer, SKSurface surface, RenderSnapshot snapshot)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        ArgumentNullException.ThrowIfNull(surface);
        ArgumentNullException.ThrowIfNull(snapshot);
        var canvas = surface.Canvas;
        canvas.ResetMatrix();
        canvas.ClipRect(SKRect.Create(snapshot.Width, snapshot.Height), SKClipOperation.Intersect);
        renderer.Render(canvas, snapshot);
        canvas.Flush();
    }

    /// <summary>A surface for pictures of this size, the pixel order RGBA.</summary>
    public static SKSurface CreateSurface(int width, int height) =>
        SKSurface.Create(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul))
        ?? throw new InvalidOperationException($"Could not make a {width}×{height} picture.");

    /// <summary>The surface's pixels as packed RGB, three bytes a pixel; the background is opaque, so nothing is lost.</summary>
    public static byte[] ReadRgb(SKSurface surface)
    {
        ArgumentNullException.ThrowIfNull(surface);
        using var pixels = surface.PeekPixels();
        var (width, height) = (pixels.Width, pixels.Height);
        var rgb = new byte[(long)width * height * 3];
        var bgra = pixels.ColorType == SKColorType.Bgra8888;
        Parallel.For(0, height, y =>
        {
            var source = pixels.GetPixelSpan<byte>().Slice(y * pixels.RowBytes, width * 4);
            var target = rgb.AsSpan(y * width * 3, width * 3);
            for (int x = 0, i = 0; x < target.Length; x += 3, i += 4)
            {
                target[x] = source[bgra ? i + 2 : i];
                target[x + 1] = source[i + 1];
                target[x + 2] = source[bgra ? i : i + 2];
            }
        });
        return rgb;
    }

    /// <summary>Encodes packed RGB as a 24-bit PNG into <paramref name="output"/>.</summary>
    public static void EncodePng(byte[] rgb, int width, int height, Stream output, CompressionLevel level = CompressionLevel.Fastest)
    {
        ArgumentNullException.ThrowIfNull(rgb);
        using var png = new PngRgbWriter(output, width, height, level);
        png.WriteRgbRows(rgb, height);
        png.Finish();
    }

    /// <summary>
    /// Renders and encodes a PNG of any size in bands of rows, each band drawing only the pieces that reach it, so
    /// memory holds one band whatever the picture's size. <paramref name="progress"/> hears the share of rows done.
    /// </summary>
    public static void WritePngInBands(SceneRenderer renderer, RenderSnapshot snapshot, Stream output, Action<float>? progress = null,
        CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        ArgumentNullException.ThrowIfNull(snapshot);
        var width = (int)snapshot.Width;
        var height = (int)snapshot.Height;
        var rows = (int)Math.Clamp(BandBytes / ((long)width * 4), 16, 2048);
        rows = Math.Min(rows, height);
        var reach = Reach(snapshot.Commands, snapshot.WorldToScreen);
        using var surface = CreateSurface(width, rows);
        using var png = new PngRgbWriter(output, width, height);
        var picked = new List<DrawCommand>(snapshot.Commands.Count);
        for (var top = 0; top < height; top += rows)
        {
            cancel.ThrowIfCancellationRequested();
            var count = Math.Min(rows, height - top);
            picked.Clear();
            for (var i = 0; i < reach.Length; i++)
            {
                if (reach[i].Bottom >= top && reach[i].Top <= top + rows)
                {
                    picked.Add(snapshot.Commands[i]);
                }
            }

            var band = new RenderSnapshot(snapshot.Frame, snapshot.Background,
                snapshot.WorldToScreen * Matrix3x2.CreateTranslation(0, -top), width, rows, picked.ToArray());
            Render(renderer, surface, band);
            using (var pixels = surface.PeekPixels())
            {
                png.WritePixelRows(pixels.GetPixelSpan<byte>(), pixels.RowBytes, count, pixels.ColorType);
            }

            progress?.Invoke((float)(top + count) / height);
        }

        png.Finish();
    }

    /// <summary>The rows in pixels each command may paint, generously: a piece a little beyond a band costs little.</summary>
    private static (float Top, float Bottom)[] Reach(IReadOnlyList<DrawCommand> commands, in Matrix3x2 view)
    {
        var reach = new (float Top, float Bottom)[commands.Count];
        for (var i = 0; i < commands.Count; i++)
        {
            reach[i] = commands[i] switch
            {
                SpriteCommand s => Rows(s.Bounds, s.World * view, 2),
                PlateCommand p => Rows(p.Rect, p.World * view, 2 + (p.BorderWidth * Scale(p.World * view))),
                TextCommand t => Around(Vector2.Transform(Vector2.Zero, t.World * view), t.FontSize * Scale(t.World * view) * 2f),
                LineCommand l => Line(l, view),
                _ => (float.NegativeInfinity, float.PositiveInfinity),
            };
        }

        return reach;

        static float Scale(in Matrix3x2 m) => MathF.Sqrt((m.M11 * m.M11) + (m.M12 * m.M12));

        static (float, float) Around(Vector2 p, float r) => (p.Y - r, p.Y + r);

        static (float, float) Rows(SKRect r, in Matrix3x2 m, float rim)
        {
            var a = Vector2.Transform(new Vector2(r.Left, r.Top), m).Y;
            var b = Vector2.Transform(new Vector2(r.Right, r.Top), m).Y;
            var c = Vector2.Transform(new Vector2(r.Left, r.Bottom), m).Y;
            var d = Vector2.Transform(new Vector2(r.Right, r.Bottom), m).Y;
            return (MathF.Min(MathF.Min(a, b), MathF.Min(c, d)) - rim, MathF.Max(MathF.Max(a, b), MathF.Max(c, d)) + rim);
        }

        static (float, float) Line(LineCommand l, in Matrix3x2 view)
        {
            float top = float.PositiveInfinity, bottom = float.NegativeInfinity;
            foreach (var p in l.Points)
            {
                var y = Vector2.Transform(p, view).Y;
                top = MathF.Min(top, y);
                bottom = MathF.Max(bottom, y);
            }

            var rim = (l.Width * Scale(view)) + 2;
            return (top - rim, bottom + rim);
        }
    }

    /// <summary>An SVG of the picture: shapes as paths, texts as text elements, faces as embedded pictures.</summary>
    public static void WriteSvg(SceneRenderer renderer, RenderSnapshot snapshot, Stream output)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        ArgumentNullException.ThrowIfNull(snapshot);
        using (var canvas = SKSvgCanvas.Create(SKRect.Create(snapshot.Width, snapshot.Height), output))
        {
            renderer.Render(canvas, snapshot);
        }

        output.Flush();
    }

    /// <summary>A one-page PDF of the picture, <paramref name="pointsPerPixel"/> points to a picture pixel, texts kept as text.</summary>
    public static void WritePdf(SceneRenderer renderer, RenderSnapshot snapshot, Stream output, float pointsPerPixel, string title)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        ArgumentNullException.ThrowIfNull(snapshot);
        var metadata = SKDocumentPdfMetadata.Default;
        metadata.Title = title;
        metadata.Creator = "KinChart";
        metadata.Producer = "KinChart";
        using (var document = SKDocument.CreatePdf(output, metadata))
        {
            var page = document.BeginPage(snapshot.Width * pointsPerPixel, snapshot.Height * pointsPerPixel);
            page.Scale(pointsPerPixel);
            renderer.Render(page, snapshot);
            document.EndPage();
            document.Close();
        }

        output.Flush();
    }
}
