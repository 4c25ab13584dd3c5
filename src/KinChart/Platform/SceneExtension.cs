using System.Globalization;
using KinChart.Engine;

namespace KinChart.Platform;

/// <summary>Process-wide culture and screen facts.</summary>
public static class SceneExtension
{
    // Picks number formats, comparison and case rules; deliberately not the text table's codes.
    private static readonly Dictionary<SystemLanguage, string> Cultures = new()
    {
        [SystemLanguage.Afrikaans] = "af",
        [SystemLanguage.Arabic] = "ar",
        [SystemLanguage.Basque] = "eu",
        [SystemLanguage.Belarusian] = "be",
        [SystemLanguage.Bulgarian] = "bg",
        [SystemLanguage.Catalan] = "ca",
        [SystemLanguage.Chinese] = "zh",
        [SystemLanguage.Czech] = "cs",
        [SystemLanguage.Danish] = "da",
        [SystemLanguage.Dutch] = "nl",
        [SystemLanguage.English] = "en",
        [SystemLanguage.Estonian] = "et",
        [SystemLanguage.Faroese] = "fo",
        [SystemLanguage.Finnish] = "fi",
        [SystemLanguage.French] = "fr",
        [SystemLanguage.German] = "de",
        [SystemLanguage.Greek] = "el",
        [SystemLanguage.Hebrew] = "he",
        [SystemLanguage.Hungarian] = "hu",
        [SystemLanguage.Icelandic] = "is",
        [SystemLanguage.Indonesian] = "id",
        [SystemLanguage.Italian] = "it",
        [SystemLanguage.Japanese] = "ja",
        [SystemLanguage.Korean] = "ko",
        [SystemLanguage.Latvian] = "lv",
        [SystemLanguage.Lithuanian] = "lt",
        [SystemLanguage.Norwegian] = "nn",
        [SystemLanguage.Polish] = "pl",
        [SystemLanguage.Portuguese] = "pt",
        [SystemLanguage.Romanian] = "ro",
        [SystemLanguage.Russian] = "ru",
        [SystemLanguage.SerboCroatian] = "hr",
        [SystemLanguage.Slovak] = "sk",
        [SystemLanguage.Slovenian] = "sl",
        [SystemLanguage.Spanish] = "es",
        [SystemLanguage.Swedish] = "sv",
        [SystemLanguage.Thai] = "th",
        [SystemLanguage.Turkish] = "tr",
        [SystemLanguage.Ukrainian] = "uk",
        [SystemLanguage.Vietnamese] = "vi",
        [SystemLanguage.ChineseSimplified] = "zh-CN",
        [SystemLanguage.ChineseTraditional] = "zh-TW",
    };

    /// <summary>The system's language; read from the desktop locale unless set (tests set it).</summary>
    public static SystemLanguage SystemLanguage { get; set; } = DesktopLocale.Current;

    /// <summary>The camera whose view gives <see cref="ScreenSize"/>.</summary>
    public static Camera2D? MainCamera { get; set; }

    /// <summary>The culture name of the system language; empty for Hindi and every language without one.</summary>
    public static string GetCurrentLanguageCode() => GetLanguageCode(SystemLanguage);

    public static string GetLanguageCode(SystemLanguage language) =>
        Cultures.TryGetValue(language, out var name) ? name : string.Empty;

    /// <summary>The specific culture of the system language, or the invariant culture when none can be made.</summary>
    public static CultureInfo GetCurrentCultureInfo() => GetCultureInfo(GetCurrentLanguageCode());

    public static CultureInfo GetCultureInfo(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return CultureInfo.InvariantCulture;
        }

        try
        {
            var culture = CultureInfo.CreateSpecificCulture(name);
            return culture.Name.Length == 0 ? CultureInfo.InvariantCulture : culture;
        }
        catch (ArgumentException)
        {
            return CultureInfo.InvariantCulture;
        }
    }

    /// <summary>The main camera's view in pixels.</summary>
    public static (float Width, float Height) ScreenSize =>
        MainCamera is { } camera ? (camera.PixelWidth, camera.PixelHeight) : (0f, 0f);

    public static int ScreenWidth => (int)ScreenSize.Width;

    public static int ScreenHeight => (int)ScreenSize.Height;
}
