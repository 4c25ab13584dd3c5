namespace KinChart.Localization;

/// <summary>Shows its object exactly when the language is (or, with <see cref="Active"/> off, is not) one of <see cref="Language"/>.</summary>
public sealed class LocalizeObject : LocalizeBase
{
    public string Language { get; set; } = string.Empty;

    public bool Active { get; set; } = true;

    public override void Refresh(string language)
    {
        var wanted = Matches(Language, language) == Active;
        if (Owner.ActiveSelf != wanted)
        {
            Owner.SetActive(wanted);
        }
    }
}
