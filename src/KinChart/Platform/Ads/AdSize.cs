namespace KinChart.Platform.Ads;

/// <summary>A banner's size in density-independent pixels; <see cref="FullWidth"/> as width spans the screen.</summary>
public readonly record struct AdSize(int Width, int Height, bool Adaptive = false)
{
    /// <summary>The width of a banner as wide as the screen.</summary>
    public const int FullWidth = -1;

    public static readonly AdSize Banner = new(320, 50);

    public static readonly AdSize MediumRectangle = new(300, 250);
}
