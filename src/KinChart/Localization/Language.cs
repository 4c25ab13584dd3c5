using KinChart.Platform;

namespace KinChart.Localization;

/// <summary>The text table's code of a system language, for the first start.</summary>
public static class Language
{
    /// <summary>"unknown" for Hindi, an unknown language and anything else without a column.</summary>
    public static string GetLanguageCode(SystemLanguage language) => SceneExtension.GetTextCode(language);

    /// <summary>The code of the desktop's language.</summary>
    public static string GetLanguageCode() => GetLanguageCode(SceneExtension.SystemLanguage);
}
