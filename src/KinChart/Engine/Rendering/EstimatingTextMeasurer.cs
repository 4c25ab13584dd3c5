using System.Text;

namespace KinChart.Engine.Rendering;

/// <summary>A measure without fonts, for scenes that are never drawn: wide scripts one em a character, others about half.</summary>
public sealed class EstimatingTextMeasurer : ITextMeasurer
{
    public static EstimatingTextMeasurer Instance { get; } = new();

    public float MeasureEm(string line, bool bold)
    {
        var em = 0f;
        foreach (var rune in (line ?? string.Empty).EnumerateRunes())
        {
            em += IsWide(rune) ? 1f : 0.55f;
        }

        return em;
    }

    private static bool IsWide(Rune rune) => rune.Value is >= 0x1100 and <= 0x11FF or >= 0x2E80 and <= 0xA4CF
        or >= 0xAC00 and <= 0xD7A3 or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFF60 or >= 0x20000 and <= 0x3FFFD;
}
