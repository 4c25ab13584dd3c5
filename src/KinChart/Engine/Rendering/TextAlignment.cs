/*
 * Chooses whether a line of text starts, centres or ends at its object's x origin.
 */
namespace KinChart.Engine.Rendering;

public enum TextAlignment
{
    Left,
    Center,
    Right,
}
