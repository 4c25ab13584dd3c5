using KinChart.Engine;

namespace KinChart.Localization;

/// <summary>
/// A component that follows the interface language. Every one attached to a scene object, shown or hidden, is
/// refreshed at each language switch; one attached after a switch waits for the next (its creator sets it up).
/// </summary>
public abstract class LocalizeBase : Component
{
    private static readonly HashSet<LocalizeBase> Registered = [];

    public abstract void Refresh(string language);

    /// <summary>The components to refresh, in no particular order.</summary>
    internal static LocalizeBase[] Live()
    {
        lock (Registered)
        {
            return Registered.Where(c => !c.IsDestroyed).ToArray();
        }
    }

    /// <summary>Whether <paramref name="languages"/> (one code or several, such as "ja,zh-Hans") names <paramref name="language"/>.</summary>
    public static bool Matches(string? languages, string language) =>
        !string.IsNullOrEmpty(language) && languages is not null && languages.Contains(language, StringComparison.Ordinal);

    /// <summary>The entry to use from a list whose first entry is the default: the first later one that matches, else the first.</summary>
    public static int Choose(IReadOnlyList<string> languages, string language)
    {
        for (var i = 1; i < languages.Count; i++)
        {
            if (Matches(languages[i], language))
            {
                return i;
            }
        }

        return 0;
    }

    protected internal override void Awake()
    {
        lock (Registered)
        {
            Registered.Add(this);
        }
    }

    protected override void OnDestroy()
    {
        lock (Registered)
        {
            Registered.Remove(this);
        }
    }
}
