/*
 * Each refresh picks one entry by language, hides the other entries' active targets, then shows
 * the chosen one.
 */
using KinChart.Engine;

namespace KinChart.Localization;

/// <summary>Shows one object of several by language; the first entry is the default.</summary>
public sealed class LocalizeObjectSelector : LocalizeBase
{
    public List<(string Language, SceneObject? Target)> Settings { get; } = [("(Default)", null), (string.Empty, null)];

    public override void Refresh(string language)
    {
        // No match gives 0, so the list must never be empty.
        var chosen = Choose(Settings.Select(s => s.Language).ToList(), language);
        for (var i = 0; i < Settings.Count; i++)
        {
            if (i != chosen && Settings[i].Target is { ActiveSelf: true } other)
            {
                other.SetActive(false);
            }
        }

        // Comes last so that an object also listed under another entry ends up shown.
        Settings[chosen].Target?.SetActive(true);
    }
}
