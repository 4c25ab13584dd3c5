namespace KinChart.Localization;

/// <summary>What a right-to-left aware text changes on its element; a view binds these to its control.</summary>
public sealed class TextElementState
{
    /// <summary>Text anchor 0 to 8: upper left, upper centre, upper right, middle …, lower right.</summary>
    public int Alignment { get; set; }

    public int FontSize { get; set; }

    public int FontSizeMin { get; set; }

    public int FontSizeMax { get; set; }
}
