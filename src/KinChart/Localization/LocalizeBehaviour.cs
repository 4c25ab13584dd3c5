using KinChart.Engine;

namespace KinChart.Localization;

/// <summary>
/// Enables <see cref="Target"/> exactly when the language is (or, with <see cref="TargetEnabled"/> off, is not) one of
/// <see cref="Language"/>. The switch is not called Enabled: that is the component's own state.
/// </summary>
public sealed class LocalizeBehaviour : LocalizeBase
{
    public Component? Target { get; set; }

    public string Language { get; set; } = string.Empty;

    public bool TargetEnabled { get; set; } = true;

    public override void Refresh(string language)
    {
        var wanted = Matches(Language, language) == TargetEnabled;
        if (Target is { } target && target.Enabled != wanted)
        {
            target.Enabled = wanted;
        }
    }
}
