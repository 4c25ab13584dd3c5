using System.Numerics;
using SkiaSharp;

namespace KinChart.Engine.Rendering;

/// <summary>Draws one line of text at its object; the object's origin is the baseline's anchor.</summary>
public sealed class TextRenderer : Renderer
{
    public string Text { get; set; } = string.Empty;

    /// <summary>Em size in canvas units.</summary>
    public float FontSize { get; set; } = 0.2f;

    public bool Bold { get; set; }

    public SKColor Color { get; set; } = new(0x33, 0x33, 0x33);

    public TextAlignment Alignment { get; set; } = TextAlignment.Center;

    internal override void Collect(RenderListBuilder builder, in Matrix3x2 world)
    {
        if (string.IsNullOrEmpty(Text) || Color.Alpha == 0 || FontSize <= 0)
        {
            return;
        }

        builder.Add(SortingOrder, new TextCommand(Text, FontSize, Bold, Color, Alignment, world));
    }
}
