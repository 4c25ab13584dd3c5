using Avalonia.Media;
using KinChart.FamilyTree;
using SkiaSharp;

namespace KinChart.Desktop.Views;

/// <summary>The tree's palette as toolkit brushes, made once per colour, for the views drawn over the canvas.</summary>
internal static class PaletteBrushes
{
    private static readonly Dictionary<SKColor, IBrush> Made = [];

    public static IBrush Accent => Of(Palette.Accent);

    public static IBrush Ink => Of(Palette.Ink);

    /// <summary>The brush of <paramref name="c"/>; views run on the interface thread only.</summary>
    public static IBrush Of(SKColor c)
    {
        if (!Made.TryGetValue(c, out var brush))
        {
            brush = new SolidColorBrush(Color.FromArgb(c.Alpha, c.Red, c.Green, c.Blue));
            Made[c] = brush;
        }

        return brush;
    }
}
