/*
 * Checks right-to-left drawing by comparing pictures, with no stored reference image. The scene
 * renders a label, and the same string is drawn directly with SkiaSharp's HarfBuzz shaper, once as
 * it stands and once reversed. Each picture is reduced to a profile of ink across the text's
 * width, and the label's profile has to lie close to the logical one and clearly further from the
 * reversed one.
 */
using Avalonia.Headless.XUnit;
using KinChart.Desktop.Hosting;
using KinChart.Engine;
using KinChart.Engine.Rendering;
using KinChart.Platform;
using SkiaSharp;
using SkiaSharp.HarfBuzz;

namespace KinChart.Desktop.Tests;

/// <summary>A right-to-left label drawn by the scene is the text engine's own layout of the logical string.</summary>
public sealed class RightToLeftRenderTests
{
    private const int Width = 640;
    private const int Height = 120;

    [AvaloniaTheory]
    [InlineData("محمد الحسن", "Noto Sans Arabic")]
    [InlineData("דוד כהן", "Noto Sans Hebrew")]
    public void A_label_matches_the_engine_layout_of_the_logical_string(string text, string family)
    {
        using var fonts = BundledFonts.LoadCanvasFonts();
        var scene = new Scene(new ManualClock());
        scene.Camera.SetViewport(Width, Height);
        scene.Camera.Size = 1;
        scene.Background = SKColors.White;
        scene.CreateObject("label").AddComponent(new TextRenderer { Text = text, FontSize = 1, Color = SKColors.Black });
        scene.RunFrame();
        using var renderer = new SceneRenderer(fonts);
        using var drawn = renderer.RenderToImage(scene.Snapshot, Width, Height);

        // The first character picks the face for both reference drawings. The family check comes
        // first because a reference laid out in another font would make the distances meaningless.
        var typeface = fonts.Regular[fonts.FaceFor(char.ConvertToUtf32(text, 0), bold: false)];
        Assert.Equal(family, typeface.FamilyName);
        var logical = Profile(EngineLayout(typeface, text));
        var reversed = Profile(EngineLayout(typeface, new string(text.Reverse().ToArray())));
        var ours = Profile(drawn);

        // Both profiles sum to 1, so a distance runs from 0 (equal) to 2 (no shared bins). With
        // 0.1 to the logical layout, the reversed one has to be more than 0.3 away.
        Assert.True(Distance(ours, logical) < 0.15, $"against the logical layout: {Distance(ours, logical)}");
        Assert.True(Distance(ours, reversed) > 3 * Distance(ours, logical), $"against a reversed one: {Distance(ours, reversed)}");
    }

    private static SKImage EngineLayout(SKTypeface typeface, string text)
    {
        using var surface = SKSurface.Create(new SKImageInfo(Width, Height));
        surface.Canvas.Clear(SKColors.White);
        using var font = new SKFont(typeface, Height / 2f);
        using var paint = new SKPaint { Color = SKColors.Black, IsAntialias = true };
        using var shaper = new SKShaper(typeface);
        // Size and position need not match the scene's, since Profile trims the margins and scales
        // the width.
        surface.Canvas.DrawShapedText(shaper, text, 20, Height * 0.7f, font, paint);
        return surface.Snapshot();
    }

    /// <summary>Ink per column across the text's own width, in 48 bins, summing to 1.</summary>
    private static double[] Profile(SKImage image)
    {
        using var bitmap = SKBitmap.FromImage(image);
        var columns = new double[bitmap.Width];
        for (var x = 0; x < bitmap.Width; x++)
        {
            for (var y = 0; y < bitmap.Height; y++)
            {
                var c = bitmap.GetPixel(x, y);
                columns[x] += (255 - ((c.Red + c.Green + c.Blue) / 3)) / 255.0;
            }
        }

        // Columns with no more than half a black pixel's ink do not count as the text's edge,
        // which ignores faint smoothing. An image without ink gives -1 twice and ends in an index
        // exception, not an empty profile.
        var first = Array.FindIndex(columns, v => v > 0.5);
        var last = Array.FindLastIndex(columns, v => v > 0.5);
        var bins = new double[48];
        for (var x = first; x <= last; x++)
        {
            // Text 96 columns wide puts two columns in each bin: offset 0 goes to bin 0 and offset
            // 95 to 95 * 48 / 96 = 47.
            bins[Math.Min(47, (x - first) * 48 / (last - first + 1))] += columns[x];
        }

        var total = bins.Sum();
        return bins.Select(b => b / total).ToArray();
    }

    private static double Distance(double[] a, double[] b) => a.Zip(b, (p, q) => Math.Abs(p - q)).Sum();
}
