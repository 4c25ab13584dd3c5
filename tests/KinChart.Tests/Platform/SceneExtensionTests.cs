/*
 * Checks how a system language becomes a culture, and how the locale settings of a desktop become
 * a system language. A SystemLanguage value gives a culture name, from which the specific culture
 * is made, with the invariant culture wherever that fails. The tests that set the static
 * SceneExtension.SystemLanguage save it first and restore it in a finally block.
 */
using System.Globalization;
using KinChart.Platform;

namespace KinChart.Tests.Platform;

[Collection(nameof(SceneExtensionTests))]
public sealed class SceneExtensionTests
{
    /// <summary>
    /// These names are for .NET cultures and differ from the codes of the text table: Norwegian is
    /// "nn" here but "no" there, Serbo-Croatian "hr" but "sh". An empty name means that there is no
    /// culture.
    /// </summary>
    public static TheoryData<SystemLanguage, string> CultureNames => new()
    {
        { SystemLanguage.Japanese, "ja" },
        { SystemLanguage.English, "en" },
        { SystemLanguage.Norwegian, "nn" },
        { SystemLanguage.SerboCroatian, "hr" },
        { SystemLanguage.ChineseSimplified, "zh-CN" },
        { SystemLanguage.ChineseTraditional, "zh-TW" },
        { SystemLanguage.Chinese, "zh" },
        { SystemLanguage.Arabic, "ar" },
        { SystemLanguage.Hebrew, "he" },
        { SystemLanguage.Faroese, "fo" },
        { SystemLanguage.Hindi, "" },
        { SystemLanguage.Unknown, "" },
    };

    [Theory]
    [MemberData(nameof(CultureNames))]
    public void Each_system_language_maps_to_its_culture_name(SystemLanguage language, string expected) =>
        Assert.Equal(expected, SceneExtension.GetLanguageCode(language));

    [Fact]
    public void Every_listed_language_but_Hindi_and_unknown_has_a_name()
    {
        // Goes through the whole enum, so a language added without a name fails here. GetValues
        // sorts by value, which fixes the order of the two expected entries.
        var unnamed = Enum.GetValues<SystemLanguage>().Where(l => SceneExtension.GetLanguageCode(l).Length == 0);
        Assert.Equal([SystemLanguage.Hindi, SystemLanguage.Unknown], unnamed);
    }

    /// <summary>
    /// A name without a region gets its default one, as "ja" becomes ja-JP; "zh-TW" already has a
    /// region and stays.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.Japanese, "ja-JP")]
    [InlineData(SystemLanguage.Norwegian, "nn-NO")]
    [InlineData(SystemLanguage.English, "en-US")]
    [InlineData(SystemLanguage.ChineseTraditional, "zh-TW")]
    public void The_current_culture_is_the_specific_culture_of_the_system_language(SystemLanguage language, string name)
    {
        var saved = SceneExtension.SystemLanguage;
        try
        {
            SceneExtension.SystemLanguage = language;
            Assert.Equal(name, SceneExtension.GetCurrentCultureInfo().Name);
        }
        finally
        {
            SceneExtension.SystemLanguage = saved;
        }
    }

    [Theory]
    [InlineData(SystemLanguage.Hindi)]
    [InlineData(SystemLanguage.Unknown)]
    public void Languages_without_a_culture_run_under_the_invariant_culture(SystemLanguage language)
    {
        var saved = SceneExtension.SystemLanguage;
        try
        {
            SceneExtension.SystemLanguage = language;
            // Same demands the shared invariant instance itself, not just an equal culture.
            Assert.Same(CultureInfo.InvariantCulture, SceneExtension.GetCurrentCultureInfo());
        }
        finally
        {
            SceneExtension.SystemLanguage = saved;
        }
    }

    /// <summary>
    /// A malformed name, an unknown language and an empty name must all end in the invariant
    /// culture without an exception.
    /// </summary>
    [Theory]
    [InlineData("a b")]
    [InlineData("zz")]
    [InlineData("")]
    public void A_culture_that_cannot_be_made_falls_back_to_invariant(string name) =>
        Assert.Same(CultureInfo.InvariantCulture, SceneExtension.GetCultureInfo(name));

    /// <summary>
    /// The encoding after the dot and the modifier after @ do not count, so "sr_RS@latin" is read
    /// by its "sr". For Chinese the region decides: CN is simplified, TW and HK are traditional. C
    /// and POSIX name no language.
    /// </summary>
    [Theory]
    [InlineData("ja_JP.UTF-8", SystemLanguage.Japanese)]
    [InlineData("nb_NO.UTF-8", SystemLanguage.Norwegian)]
    [InlineData("zh_CN.UTF-8", SystemLanguage.ChineseSimplified)]
    [InlineData("zh_TW.Big5", SystemLanguage.ChineseTraditional)]
    [InlineData("zh_HK", SystemLanguage.ChineseTraditional)]
    [InlineData("sr_RS@latin", SystemLanguage.SerboCroatian)]
    [InlineData("hi_IN", SystemLanguage.Hindi)]
    [InlineData("C.UTF-8", SystemLanguage.Unknown)]
    [InlineData("POSIX", SystemLanguage.Unknown)]
    [InlineData("en", SystemLanguage.English)]
    public void Desktop_locales_name_their_language(string locale, SystemLanguage expected) =>
        Assert.Equal(expected, DesktopLocale.Parse(locale));

    [Fact]
    public void The_first_set_locale_variable_decides()
    {
        // The empty LC_ALL counts as not set, so LC_MESSAGES decides, and it goes before LANG: the
        // result is Arabic, not Japanese.
        var env = new Dictionary<string, string?> { ["LC_ALL"] = "", ["LC_MESSAGES"] = "ar_EG.UTF-8", ["LANG"] = "ja_JP.UTF-8" };
        Assert.Equal(SystemLanguage.Arabic, DesktopLocale.FromEnvironment(n => env.GetValueOrDefault(n)));
        Assert.Equal(SystemLanguage.Unknown, DesktopLocale.FromEnvironment(_ => null));
    }
}
