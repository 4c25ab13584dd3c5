namespace KinChart.Screens.Widgets;

/// <summary>Scrolls an opened drop-down list so that the chosen entry is in view.</summary>
public sealed class DropdownScroll
{
    public enum Position
    {
        Top = 0,
        Center = 1,
    }

    public Position position { get; set; } = Position.Center;

    /// <summary>The entry to show; −1: the drop-down's current value.</summary>
    public int Value { get; set; } = -1;

    /// <summary>The vertical scroll position (1 = top) for <paramref name="value"/> in a list of the given heights.</summary>
    public static float ScrollPosition(Position position, int value, float contentHeight, float viewportHeight, float itemHeight)
    {
        var d = position == Position.Top ? 0f : (viewportHeight / 2f) - (itemHeight / 2f);
        var range = contentHeight - viewportHeight;
        if (range <= 0)
        {
            return 1f;
        }

        var c = ((itemHeight * value) - d) / range;
        return c < 0 ? 1f : 1f - Math.Min(c, 1f);
    }

    public float ScrollPosition(int currentValue, float contentHeight, float viewportHeight, float itemHeight) =>
        ScrollPosition(position, Value >= 0 ? Value : currentValue, contentHeight, viewportHeight, itemHeight);
}
