using SkiaSharp;

namespace KinChart.Engine.Rendering;

/// <summary>A line of text shaped once at <see cref="TextShaper.ReferenceSize"/>, drawn at any size by scaling.</summary>
public sealed class ShapedText : IDisposable
{
    internal ShapedText(SKTextBlob? blob, float width, float ascent, float descent)
    {
        Blob = blob;
        Width = width;
        Ascent = ascent;
        Descent = descent;
    }

    public SKTextBlob? Blob { get; }

    /// <summary>Advance width at the reference size.</summary>
    public float Width { get; }

    /// <summary>Distance above the baseline at the reference size (positive).</summary>
    public float Ascent { get; }

    public float Descent { get; }

    public void Dispose() => Blob?.Dispose();
}
