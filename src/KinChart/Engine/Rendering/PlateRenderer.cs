using System.Numerics;
using SkiaSharp;

namespace KinChart.Engine.Rendering;

/// <summary>A rounded plate with a thin border, sized in its object's local units around its pivot.</summary>
public sealed class PlateRenderer : Renderer
{
    public Vector2 Size { get; set; }

    /// <summary>The point of the plate at the object's origin: (0, 0) lower left to (1, 1) upper right.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public float CornerRadius { get; set; }

    public SKColor Fill { get; set; } = SKColors.White;

    public SKColor Border { get; set; } = SKColors.Transparent;

    public float BorderWidth { get; set; }

    // Last frame's command, handed out again while nothing about it changed; found where it was added, and kept here
    // only once it stood a frame (see LineRenderer).
    private AddedAt _added;
    private PlateCommand? _kept;

    internal override void Collect(RenderListBuilder builder, in Matrix3x2 world)
    {
        if (Size.X <= 0 || Size.Y <= 0)
        {
            return;
        }

        var left = -Pivot.X * Size.X;
        var bottom = -Pivot.Y * Size.Y;
        var rect = new SKRect(left, bottom, left + Size.X, bottom + Size.Y);
        var kept = builder.Last(_added) as PlateCommand ?? _kept;
        if (kept is null || kept.Rect != rect || kept.Radius != CornerRadius || kept.Fill != Fill || kept.Border != Border ||
            kept.BorderWidth != BorderWidth || kept.World != world || kept.Card != Card)
        {
            kept = new PlateCommand(rect, CornerRadius, Fill, Border, BorderWidth, world) { Card = Card };
        }
        else if (!ReferenceEquals(kept, _kept))
        {
            _kept = kept;
        }

        _added = builder.Add(SortingOrder, kept);
    }
}
