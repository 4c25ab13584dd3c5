using System.Numerics;

namespace KinChart.FamilyTree;

/// <summary>A view rectangle for culling: lower bounds inclusive, upper bounds exclusive.</summary>
public readonly record struct ViewBox(float Left, float Bottom, float Right, float Top)
{
    public bool Contains(Vector2 p) => p.X >= Left && p.X < Right && p.Y >= Bottom && p.Y < Top;

    /// <summary>
    /// Whether a segment can show in the view: not when both ends lie beyond one side, else when it crosses either
    /// diagonal of the view.
    /// </summary>
    public bool SegmentCounts(Vector2 a, Vector2 b)
    {
        if ((a.X < Left && b.X < Left) || (a.X >= Right && b.X >= Right) || (a.Y < Bottom && b.Y < Bottom) || (a.Y >= Top && b.Y >= Top))
        {
            return false;
        }

        var lowerLeft = new Vector2(Left, Bottom);
        var upperLeft = new Vector2(Left, Top);
        return vec2_intersect_vec(a, b - a, lowerLeft, new Vector2(Right, Top) - lowerLeft)
            || vec2_intersect_vec(a, b - a, upperLeft, new Vector2(Right, Bottom) - upperLeft);
    }

    /// <summary>Two segments (start and direction each) cross unless one's ends lie strictly on one side of the other's line.</summary>
    public static bool vec2_intersect_vec(Vector2 p0, Vector2 d0, Vector2 p1, Vector2 d1)
    {
        static float Cross(Vector2 u, Vector2 v) => (u.X * v.Y) - (u.Y * v.X);
        var s1 = Cross(d0, p1 - p0);
        var s2 = Cross(d0, p1 + d1 - p0);
        if ((s1 > 0 && s2 > 0) || (s1 < 0 && s2 < 0))
        {
            return false;
        }

        var t1 = Cross(d1, p0 - p1);
        var t2 = Cross(d1, p0 + d0 - p1);
        return !((t1 > 0 && t2 > 0) || (t1 < 0 && t2 < 0));
    }
}
