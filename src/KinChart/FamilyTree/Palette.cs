using SkiaSharp;

namespace KinChart.FamilyTree;

/// <summary>The one palette of the tree: calm, warm, with the controller's tint as its accent.</summary>
public static class Palette
{
    public static readonly SKColor Canvas = new(0xF7, 0xF3, 0xEA);
    public static readonly SKColor Line = new(0x8A, 0x7F, 0x70);
    public static readonly SKColor Accent = ManagerScript.ColorTint;
    public static readonly SKColor Ink = new(0x33, 0x33, 0x33);
    public static readonly SKColor Plate = SKColors.White;
    public static readonly SKColor PlateBorder = new(0xD8, 0xD0, 0xC2);
    public static readonly SKColor SecondText = new(0x5E, 0x57, 0x4D);

    /// <summary>Frame colours by sex index: unset, male, female.</summary>
    public static readonly SKColor[] Frame = [new(0x9A, 0x97, 0x92), new(0x5B, 0x7F, 0xA6), new(0xC0, 0x6C, 0x84)];

    /// <summary>Lighter tones of the same hues for the default faces' backgrounds.</summary>
    public static readonly SKColor[] FaceBackground = [new(0xE4, 0xE2, 0xDE), new(0xD5, 0xE1, 0xEE), new(0xF2, 0xDA, 0xE0)];

    /// <summary>The silhouettes of the default faces.</summary>
    public static readonly SKColor[] Silhouette = [new(0xB4, 0xB0, 0xAA), new(0x8F, 0xA9, 0xC6), new(0xD9, 0x9B, 0xAD)];
}
