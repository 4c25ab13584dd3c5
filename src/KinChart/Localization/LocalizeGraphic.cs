using KinChart.Engine.Rendering;
using SkiaSharp;

namespace KinChart.Localization;

/// <summary>Tints the picture on its object by language; the first entry is the default.</summary>
public sealed class LocalizeGraphic : LocalizeBase
{
    public List<(string Language, SKColor Color)> Settings { get; } = [("(Default)", SKColors.White), (string.Empty, SKColors.White)];

    public override void Refresh(string language)
    {
        var chosen = Choose(Settings.Select(s => s.Language).ToList(), language);
        if (Owner.GetComponent<SpriteRenderer>() is { } sprite)
        {
            sprite.Color = Settings[chosen].Color;
        }
    }
}
