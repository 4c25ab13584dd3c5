using System.Numerics;
using KinChart.Engine.Rendering;
using KinChart.FamilyTree;
using SkiaSharp;

namespace KinChart.Screens;

/// <summary>
/// The quiet mark drawn into the bottom-right corner of every exported picture: a small family (one above, two below,
/// the lines between them) and the app's name, in the tree's own line colour, half transparent.
/// </summary>
public static class ScreenshotLogo
{
    public const string Name = "KinChart";

    /// <summary>The name's size and where it starts, in logo heights.</summary>
    private const float NameSize = 0.62f;
    private const float NameLeft = 1.2f;

    public static readonly SKColor MarkColor = Palette.Line.WithAlpha(200);
    public static readonly SKColor NameColor = Palette.SecondText.WithAlpha(200);

    /// <summary>The logo's width over its height, with the name measured by <paramref name="measurer"/>.</summary>
    public static float Aspect(ITextMeasurer measurer)
    {
        ArgumentNullException.ThrowIfNull(measurer);
        return NameLeft + (measurer.MeasureEm(Name, true) * NameSize) + 0.05f;
    }

    /// <summary>The logo's pieces with its centre at <paramref name="centre"/>, <paramref name="height"/> canvas units high.</summary>
    public static IReadOnlyList<DrawCommand> Commands(Vector2 centre, float height, ITextMeasurer measurer)
    {
        var width = Aspect(measurer) * height;
        var origin = centre - new Vector2(width / 2, height / 2);
        var world = Matrix3x2.CreateScale(height) * Matrix3x2.CreateTranslation(origin);
        Vector2 At(float x, float y) => Vector2.Transform(new Vector2(x, y), world);

        const float r = 0.16f;
        var line = new LineCommand([At(0.5f, 0.78f), At(0.5f, 0.5f)], 0.07f * height, MarkColor);
        var bar = new LineCommand([At(0.2f, 0.24f), At(0.2f, 0.5f), At(0.8f, 0.5f), At(0.8f, 0.24f)], 0.07f * height, MarkColor);
        return
        [
            line,
            bar,
            Dot(0.5f, 0.78f),
            Dot(0.2f, 0.24f),
            Dot(0.8f, 0.24f),
            new TextCommand(Name, NameSize, true, NameColor, TextAlignment.Left, Matrix3x2.CreateTranslation(NameLeft, 0.28f) * world),
        ];

        PlateCommand Dot(float x, float y) => new(SKRect.Create(x - r, y - r, 2 * r, 2 * r), r, MarkColor, SKColors.Transparent, 0, world);
    }
}
