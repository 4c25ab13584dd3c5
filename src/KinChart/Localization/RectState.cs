using System.Numerics;

namespace KinChart.Localization;

/// <summary>The placement of an interface rectangle relative to its parent (anchors and pivot in 0 … 1).</summary>
public sealed class RectState
{
    public Vector2 AnchoredPosition { get; set; }

    public Vector2 Pivot { get; set; }

    public Vector2 AnchorMin { get; set; }

    public Vector2 AnchorMax { get; set; }
}
