using KinChart.Engine.Rendering;

namespace KinChart.Localization;

/// <summary>Gives the picture on its object the sprite of the language; the first entry is the default.</summary>
public sealed class LocalizeImage : LocalizeBase
{
    public List<(string Language, Sprite? Sprite)> Settings { get; } = [("(Default)", null), (string.Empty, null)];

    public override void Refresh(string language)
    {
        var chosen = Choose(Settings.Select(s => s.Language).ToList(), language);
        if (Owner.GetComponent<SpriteRenderer>() is { } sprite)
        {
            sprite.Sprite = Settings[chosen].Sprite;
        }
    }
}
