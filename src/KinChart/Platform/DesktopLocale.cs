/*
 * Turns the locale variables of the environment into a SystemLanguage. FromEnvironment picks one
 * variable through a lookup function passed in, so it can run on values other than the process's
 * own, and hands its text to Parse. Parse cuts the name into language and region, decides Chinese
 * by region and looks up the rest in a fixed table. Nothing is cached, and a name that is not
 * recognised gives Unknown rather than an exception.
 */
namespace KinChart.Platform;

/// <summary>Reads the system language from the desktop locale variables, in the order the C library honours them.</summary>
public static class DesktopLocale
{
    /// <summary>
    /// Keys ignore case, and several may share a value: "he" and "iw" both give Hebrew, while "hr",
    /// "sr", "bs" and "sh" all give SerboCroatian. Chinese has no entry because Parse settles it
    /// before the lookup.
    /// </summary>
    private static readonly Dictionary<string, SystemLanguage> Languages = new(StringComparer.OrdinalIgnoreCase)
    {
        ["af"] = SystemLanguage.Afrikaans,
        ["ar"] = SystemLanguage.Arabic,
        ["eu"] = SystemLanguage.Basque,
        ["be"] = SystemLanguage.Belarusian,
        ["bg"] = SystemLanguage.Bulgarian,
        ["ca"] = SystemLanguage.Catalan,
        ["cs"] = SystemLanguage.Czech,
        ["da"] = SystemLanguage.Danish,
        ["nl"] = SystemLanguage.Dutch,
        ["en"] = SystemLanguage.English,
        ["et"] = SystemLanguage.Estonian,
        ["fo"] = SystemLanguage.Faroese,
        ["fi"] = SystemLanguage.Finnish,
        ["fr"] = SystemLanguage.French,
        ["de"] = SystemLanguage.German,
        ["el"] = SystemLanguage.Greek,
        ["he"] = SystemLanguage.Hebrew,
        ["iw"] = SystemLanguage.Hebrew,
        ["hu"] = SystemLanguage.Hungarian,
        ["is"] = SystemLanguage.Icelandic,
        ["id"] = SystemLanguage.Indonesian,
        ["in"] = SystemLanguage.Indonesian,
        ["it"] = SystemLanguage.Italian,
        ["ja"] = SystemLanguage.Japanese,
        ["ko"] = SystemLanguage.Korean,
        ["lv"] = SystemLanguage.Latvian,
        ["lt"] = SystemLanguage.Lithuanian,
        ["no"] = SystemLanguage.Norwegian,
        ["nb"] = SystemLanguage.Norwegian,
        ["nn"] = SystemLanguage.Norwegian,
        ["pl"] = SystemLanguage.Polish,
        ["pt"] = SystemLanguage.Portuguese,
        ["ro"] = SystemLanguage.Romanian,
        ["ru"] = SystemLanguage.Russian,
        ["sh"] = SystemLanguage.SerboCroatian,
        ["hr"] = SystemLanguage.SerboCroatian,
        ["sr"] = SystemLanguage.SerboCroatian,
        ["bs"] = SystemLanguage.SerboCroatian,
        ["sk"] = SystemLanguage.Slovak,
        ["sl"] = SystemLanguage.Slovenian,
        ["es"] = SystemLanguage.Spanish,
        ["sv"] = SystemLanguage.Swedish,
        ["th"] = SystemLanguage.Thai,
        ["tr"] = SystemLanguage.Turkish,
        ["uk"] = SystemLanguage.Ukrainian,
        ["vi"] = SystemLanguage.Vietnamese,
        ["hi"] = SystemLanguage.Hindi,
    };

    /// <summary>The language of this process's environment.</summary>
    public static SystemLanguage Current => FromEnvironment(Environment.GetEnvironmentVariable);

    /// <summary>The first non-empty of LC_ALL, LC_MESSAGES and LANG decides.</summary>
    public static SystemLanguage FromEnvironment(Func<string, string?> variable)
    {
        ArgumentNullException.ThrowIfNull(variable);
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            // The first variable that is not blank ends the search even if Parse cannot place it:
            // LC_ALL=C with LANG=ja_JP.UTF-8 gives Unknown, not Japanese.
            var value = variable(name);
            if (!string.IsNullOrWhiteSpace(value))
            {
                return Parse(value);
            }
        }

        return SystemLanguage.Unknown;
    }

    /// <summary>Reads a locale name such as "ja_JP.UTF-8", "zh_TW" or "sr@latin".</summary>
    public static SystemLanguage Parse(string locale)
    {
        ArgumentNullException.ThrowIfNull(locale);
        // Drops encoding and modifier: "ja_JP.UTF-8" becomes "ja_JP", then "ja" and "JP". Split
        // returns at least one part, so index 0 exists even for an empty name, which ends as
        // Unknown.
        var name = locale.Split('.', '@')[0];
        var parts = name.Split('_', '-');
        var language = parts[0];
        var region = parts.Length > 1 ? parts[1] : string.Empty;

        if (language.Equals("zh", StringComparison.OrdinalIgnoreCase))
        {
            // Only the second part counts, be it region or script: "zh_TW" and "zh-Hant-HK" give
            // ChineseTraditional, a bare "zh" plain Chinese.
            return region.ToUpperInvariant() switch
            {
                "CN" or "SG" or "HANS" => SystemLanguage.ChineseSimplified,
                "TW" or "HK" or "MO" or "HANT" => SystemLanguage.ChineseTraditional,
                _ => SystemLanguage.Chinese,
            };
        }

        // The region plays no role here, so "pt_BR" and "pt_PT" both give Portuguese.
        return Languages.TryGetValue(language, out var found) ? found : SystemLanguage.Unknown;
    }
}
