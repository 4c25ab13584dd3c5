namespace KinChart.Engine.Rendering;

/// <summary>Which height of a text block sits at its object's origin.</summary>
public enum TextVerticalAnchor
{
    /// <summary>The first line's baseline.</summary>
    Baseline,

    /// <summary>The middle of the whole block of lines.</summary>
    BlockMiddle,

    /// <summary>The middle of the first line; further lines run below.</summary>
    FirstLineMiddle,
}
