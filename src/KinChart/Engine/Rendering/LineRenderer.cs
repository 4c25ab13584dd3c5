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

    // Last frame's command is handed out again while its points, width and colour stay. It is found where it was
    // added; the renderer keeps it only once it stood a frame, for a line drawn again after frames unseen: a line that
    // moves stores no new command in its (old) renderer every frame, which the collector would have to look for.
    private AddedAt _added;
    private LineCommand? _kept;

    internal override void Collect(RenderListBuilder builder, in Matrix3x2 world)
    {
        if (Positions.Count < 2 || Color.Alpha == 0)
        {
            return;
        }

        var kept = builder.Last(_added) as LineCommand ?? _kept;
        if (kept is null || kept.Width != Width || kept.Color != Color || !SamePoints(kept.Points, world))
        {
            var points = new Vector2[Positions.Count];
            for (var i = 0; i < points.Length; i++)
            {
                points[i] = Point(i, world);
            }

            kept = new LineCommand(points, Width, Color);
        }
        else if (!ReferenceEquals(kept, _kept))
        {
            _kept = kept;
        }

        _added = builder.Add(SortingOrder, kept);
    }

    private Vector2 Point(int i, in Matrix3x2 world)
    {
        var p = new Vector2(Positions[i].X, Positions[i].Y);
        return UseWorldSpace ? p : Vector2.Transform(p, world);
    }

    private bool SamePoints(IReadOnlyList<Vector2> points, in Matrix3x2 world)
    {
        if (points.Count != Positions.Count)
        {
            return false;
        }

        for (var i = 0; i < points.Count; i++)
        {
            if (points[i] != Point(i, world))
            {
                return false;
            }
        }

        return true;
    }
}
