using System.Numerics;

namespace KinChart.Screens.Widgets;

/// <summary>Turns or mirrors each glyph of a text about its own centre, for text in a turned or mirrored element.</summary>
public static class RotateTextScript
{
    public enum Type
    {
        Vertically = 0,
        RightToLeft = 1,
    }

    /// <summary>Six vertices per glyph; each glyph's centre is the midpoint of its vertices 0 and 3.</summary>
    public static void Modify(Span<Vector3> vertices, Type type)
    {
        for (var g = 0; g + 6 <= vertices.Length; g += 6)
        {
            var centre = (vertices[g] + vertices[g + 3]) / 2f;
            for (var i = g; i < g + 6; i++)
            {
                var v = vertices[i];
                vertices[i] = type == Type.Vertically
                    ? new Vector3(centre.X - (v.Y - centre.Y), centre.Y + (v.X - centre.X), 0)
                    : new Vector3((2 * centre.X) - v.X, v.Y, 0);
            }
        }
    }
}
