using System.Numerics;
using SkiaSharp;

namespace KinChart.Engine.Rendering;

/// <summary>Draws a polyline through its points, in world or in the object's local units.</summary>
public sealed class LineRenderer : Renderer
{
    public List<Vector3> Positions { get; } = [];

    /// <summary>Points are canvas positions; otherwise they move with the object.</summary>
    public bool UseWorldSpace { get; set; } = true;

    /// <summary>Stroke width in canvas units.</summary>
    public float Width { get; set; } = 0.02f;

    public SKColor Color { get; set; } = SKColors.Gray;

    internal override void Collect(RenderListBuilder builder, in Matrix3x2 world)
    {
        if (Positions.Count < 2 || Color.Alpha == 0)
        {
            return;
        }

        var points = new Vector2[Positions.Count];
        for (var i = 0; i < points.Length; i++)
        {
            var p = new Vector2(Positions[i].X, Positions[i].Y);
            points[i] = UseWorldSpace ? p : Vector2.Transform(p, world);
        }

        builder.Add(SortingOrder, new LineCommand(points, Width, Color));
    }
}
