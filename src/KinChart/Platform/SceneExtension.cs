using System.Globalization;
using KinChart.Engine;

namespace KinChart.Platform;

/// <summary>Process-wide culture and screen facts.</summary>
public static class SceneExtension
{
    // The text table's column of each system language.
    private static readonly Dictionary<SystemLanguage, string> TextCodes = new()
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
        [SystemLanguage.Norwegian] = "no",
        [SystemLanguage.Polish] = "pl",
        [SystemLanguage.Portuguese] = "pt",
        [SystemLanguage.Romanian] = "ro",
        [SystemLanguage.Russian] = "ru",
        [SystemLanguage.SerboCroatian] = "sh",
        [SystemLanguage.Slovak] = "sk",
        [SystemLanguage.Slovenian] = "sl",
        [SystemLanguage.Spanish] = "es",
        [SystemLanguage.Swedish] = "sv",
        [SystemLanguage.Thai] = "th",
        [SystemLanguage.Turkish] = "tr",
        [SystemLanguage.Ukrainian] = "uk",
        [SystemLanguage.Vietnamese] = "vi",
        [SystemLanguage.ChineseSimplified] = "zh-Hans",
        [SystemLanguage.ChineseTraditional] = "zh-Hant",
    };

    // The culture (number formats, comparison and case rules) is named by the text code, except where .NET names it
    // otherwise or the table's column is a script rather than a country.
    private static readonly Dictionary<string, string> CultureOverrides = new()
    {
        ["no"] = "nn",
        ["sh"] = "hr",
        ["zh-Hans"] = "zh-CN",
        ["zh-Hant"] = "zh-TW",
    };

    /// <summary>The system's language; read from the desktop locale unless set (tests set it).</summary>
    public static SystemLanguage SystemLanguage { get; set; } = DesktopLocale.Current;

    /// <summary>The camera whose view gives <see cref="ScreenSize"/>.</summary>
    public static Camera2D? MainCamera { get; set; }

    /// <summary>The culture name of the system language; empty for Hindi and every language without one.</summary>
    public static string GetCurrentLanguageCode() => GetLanguageCode(SystemLanguage);

    public static string GetLanguageCode(SystemLanguage language) =>
        TextCodes.TryGetValue(language, out var code) ? CultureOverrides.GetValueOrDefault(code, code) : string.Empty;

    /// <summary>The text table's code of a system language; "unknown" for Hindi and every language without a column.</summary>
    public static string GetTextCode(SystemLanguage language) => TextCodes.GetValueOrDefault(language, "unknown");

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
