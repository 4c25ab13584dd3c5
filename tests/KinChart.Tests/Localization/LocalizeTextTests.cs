/*
 * Checks the lookup and switching of texts by language, first against a small in-memory table and
 * then against the table embedded in the program's assembly. The constructor hands LocalizeText
 * the small table before each test, SetLanguage loads one column of it, and Dispose puts the
 * built-in table back with English selected. The current language, the table source and the
 * OnChanged event are static, so a test that leaves one of them changed would affect the next
 * test. The second class reads the embedded resource directly to check its cells, then switches
 * through its languages by way of LocalizeText.
 */
using KinChart.Engine;
using KinChart.Localization;
using KinChart.Platform;
using KinChart.Tests.FamilyTree;

namespace KinChart.Tests.Localization;

/// <summary>Language switches are process-wide, so these run with the other tests that share static state.</summary>
[Collection(nameof(TreeCollection))]
public sealed class LocalizeTextTests : IDisposable
{
    /// <summary>
    /// Cells are separated by tabs. The rows hold the special cases: a column headed with dashes, a
    /// blank line, the markers {n} and {t}, placeholders in a different order per language, and the
    /// key Twice on two rows.
    /// </summary>
    private const string Table = """
        Key	ja	--memo	en	fr

        LocalizeName	日本語	x	English	Français
        LocalizeNameJa	日本語		英語	フランス語
        Lines	一{n}二	-	one{n}two{t}three	un{n}deux
        Count	{0}人	-	{0} people	{0} personnes
        Pair	{1}に{0}	-	{0} at {1}	{0} à {1}
        Twice	最初	-	first	premier
        Twice	二番目	-	second	second
        """;

    /// <summary>
    /// xUnit makes a new instance for each test, so each one starts from this table with no
    /// language loaded yet.
    /// </summary>
    public LocalizeTextTests() => LocalizeText.UseTable(() => new StringReader(Table));

    /// <summary>
    /// The order matters: the source is reset first, so that English is then loaded from the
    /// built-in table and not from the small one.
    /// </summary>
    public void Dispose()
    {
        LocalizeText.UseTable(null);
        LocalizeText.SetLanguage("en");
    }

    [Fact]
    public void Lookups_replace_the_markers_and_a_missing_key_gives_nothing()
    {
        // No language has been set since the table was handed over, so even a key that exists
        // gives an empty text.
        Assert.Equal(string.Empty, LocalizeText.GetText("Lines"));
        LocalizeText.SetLanguage("en");
        Assert.Equal("one\ntwo\tthree", LocalizeText.GetText("Lines"));
        Assert.Equal("7 people", LocalizeText.GetText("Count", 7));
        // Arguments that look like placeholders must come through untouched. Replacing {0} and
        // then {1} in turn would make "{1} at {1}" and then "/x/{0} at /x/{0}", so the text has to
        // be filled in one pass.
        Assert.Equal("{1} at /x/{0}", LocalizeText.GetText("Pair", "{1}", "/x/{0}"));
        // When a key is repeated, the first row wins.
        Assert.Equal("first", LocalizeText.GetText("Twice"));
        Assert.Equal(string.Empty, LocalizeText.GetText("Nowhere"));
        Assert.True(LocalizeText.IsEnglish);
    }

    [Fact]
    public void A_column_headed_with_dashes_is_no_language_and_shifts_none()
    {
        LocalizeText.SetLanguage("fr");
        Assert.Equal(["ja", "en", "fr"], LocalizeText.LanguageCodeList);
        Assert.Equal(["日本語", "English", "Français"], LocalizeText.LanguageNameList);
        // French is the fifth cell of a row but has language index 2, because the key and the
        // dashed column are not counted. Mixing up the two numberings would read the wrong cell
        // here.
        Assert.Equal("un\ndeux", LocalizeText.GetText("Lines"));
        Assert.Equal(2, LocalizeText.GetCurrentLanguageIndex());
        Assert.Equal(-1, LocalizeText.GetLanguageIndex("--memo"));

        LocalizeText.SetLanguageIndex(0);
        Assert.True(LocalizeText.IsJapanese);
        // With three languages the valid indexes are 0 to 2, so 3 is ignored and Japanese stays.
        LocalizeText.SetLanguageIndex(3);
        Assert.True(LocalizeText.IsJapanese);
    }

    [Fact]
    public void A_language_without_a_column_falls_back_to_English_and_says_so()
    {
        var changes = new List<string>();
        void Note(string code) => changes.Add(code);
        LocalizeText.OnChanged += Note;
        try
        {
            LocalizeText.SetLanguage("ja");
            LocalizeText.SetLanguage("unknown");
            // Three calls give two reports: ja is a change, unknown ends in English and is
            // reported as en, and here neither code has a column, so the result is English again
            // and nothing has changed.
            LocalizeText.SetLanguage("xx", "yy");
        }
        finally
        {
            // The event is static, so a handler left attached would go on receiving the switches
            // of later tests.
            LocalizeText.OnChanged -= Note;
        }

        Assert.Equal(["ja", "en"], changes);
        Assert.Equal("en", LocalizeText.GetLanguage());
        Assert.Equal("first", LocalizeText.GetText("Twice"));
    }

    [Fact]
    public void A_damaged_row_leaves_the_current_language_as_it_was()
    {
        LocalizeText.SetLanguage("en");
        // The added row has only a key and a Japanese cell. Japanese can still be loaded from it,
        // while English needs the fourth cell, which the row lacks.
        LocalizeText.UseTable(() => new StringReader(Table + "\nShort\tみじかい"));
        LocalizeText.SetLanguage("ja");

        // The load fails partway through the table, so the checks below hold only if the new texts
        // replace the old ones after the whole column has been read.
        Assert.Throws<FormatException>(() => LocalizeText.SetLanguage("en"));

        Assert.True(LocalizeText.IsJapanese);
        Assert.Equal("最初", LocalizeText.GetText("Twice"));
        Assert.Equal(["ja", "en", "fr"], LocalizeText.LanguageCodeList);
    }

    [Fact]
    public void Switching_refreshes_every_localizing_component_shown_or_hidden()
    {
        var scene = new Scene(new ManualClock());
        var label = scene.CreateObject("label");
        var text = label.AddComponent(new KinChart.Engine.Rendering.TextRenderer());
        label.AddComponent(new LocalizeText { Key = "Twice" });
        // The label is hidden before any switch, yet its text must follow the language, so the
        // refresh cannot depend on the object being active.
        label.SetActive(false);
        var notJapanese = scene.CreateObject("notJa");
        // For a language in the list the object takes the value of Active, and for others the
        // opposite: Japanese hides it and French shows it.
        notJapanese.AddComponent(new LocalizeObject { Language = "ja,zh-Hans", Active = false });
        var selector = scene.CreateObject("selector").AddComponent(new LocalizeObjectSelector());
        var fallback = scene.CreateObject("default");
        var french = scene.CreateObject("french");
        selector.Settings.Clear();
        // The "(Default)" entry is shown when no other entry matches the language, as for ja and
        // en here.
        selector.Settings.Add(("(Default)", fallback));
        selector.Settings.Add(("fr", french));
        // Hidden beforehand, so that the switch to Japanese has to turn it on.
        fallback.SetActive(false);

        LocalizeText.SetLanguage("ja");
        Assert.Equal("最初", text.Text);
        Assert.False(notJapanese.ActiveSelf);
        Assert.True(fallback.ActiveSelf);
        Assert.False(french.ActiveSelf);

        LocalizeText.SetLanguage("fr");
        Assert.Equal("premier", text.Text);
        Assert.True(notJapanese.ActiveSelf);
        Assert.False(fallback.ActiveSelf);
        Assert.True(french.ActiveSelf);

        fallback.SetActive(true);
        LocalizeText.SetLanguage("en");
        Assert.True(fallback.ActiveSelf);
        Assert.False(french.ActiveSelf);

        // A destroyed label no longer follows the language: it keeps the English "first" although
        // the French text is "premier".
        label.Destroy();
        LocalizeText.SetLanguage("fr");
        Assert.Equal("first", text.Text);
    }

    /// <summary>
    /// The letters are not plain base 26, as there is no zero digit. One letter covers 0 to 25, two
    /// letters cover the next 676 numbers, 26 to 701, and 702 starts three.
    /// </summary>
    [Theory]
    [InlineData(0, "A")]
    [InlineData(25, "Z")]
    [InlineData(26, "AA")]
    [InlineData(701, "ZZ")]
    [InlineData(702, "AAA")]
    public void Columns_have_spreadsheet_names(int n, string name) => Assert.Equal(name, LocalizeText.ColumnName(n));

    /// <summary>
    /// A language without a column, such as Hindi, maps to "unknown", which SetLanguage then turns
    /// into English.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.Japanese, "ja")]
    [InlineData(SystemLanguage.Norwegian, "no")]
    [InlineData(SystemLanguage.SerboCroatian, "sh")]
    [InlineData(SystemLanguage.ChineseTraditional, "zh-Hant")]
    [InlineData(SystemLanguage.Hindi, "unknown")]
    [InlineData(SystemLanguage.Unknown, "unknown")]
    public void System_languages_map_to_the_table_codes(SystemLanguage language, string code) =>
        Assert.Equal(code, Language.GetLanguageCode(language));
}

/// <summary>The table the program ships.</summary>
[Collection(nameof(TreeCollection))]
public sealed class ShippedTextTableTests
{
    /// <summary>
    /// Keys that must exist; Month1 to Month12 are added in the test. Further keys in the table are
    /// allowed, since only missing ones are looked for.
    /// </summary>
    private static readonly string[] Required =
    [
        "AppName", "Cancel", "Delete", "DeletePerson", "NameEmpty", "Link", "Unlink", "Add", "Select", "LinkParents",
        "LinkSpouse", "UnlinkParents", "UnlinkSpouse", "SelectSpouse", "SelectPerson", "FamilyName", "GivenName", "Day",
        "Month", "Year", "DateUnknown", "DateCommonEra", "AgeFormat", "AgedFormat", "BornFormat", "DeleteFace", "FileNew",
        "FileDefault", "DeleteFile", "ExportFile", "Export", "Import", "ImportFile", "LoadFailed", "Back",
        "WritingStyle", "VerticalStyle", "NameStyle", "DateStyle",
    ];

    /// <summary>
    /// Texts that must contain {0} in each language. Single throws on an absent key, so a key
    /// listed only here is required as well.
    /// </summary>
    private static readonly string[] Formats = ["AgeFormat", "AgedFormat", "BornFormat", "DeleteFile", "ExportFile", "ImportFile", "LoadFailed", "LoadUnreadLines", "ImportProgress"];

    [Fact]
    public void Every_language_has_every_text_and_keeps_its_placeholders()
    {
        // The resource is read raw, because a lookup through LocalizeText would hide repeated keys
        // and empty cells.
        using var reader = new StreamReader(typeof(LocalizeText).Assembly.GetManifestResourceStream(LocalizeText.ResourceName)!);
        // Only the line feed is cut off, so a carriage return would stay in the last heading and
        // fail the comparison of codes below.
        var rows = reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split('\t')).ToList();
        var header = rows[0];
        var codes = "af ar eu be bg ca zh cs da nl en et fo fi fr de el he hu is id it ja ko lv lt no pl pt ro ru sh sk sl es sv th tr uk vi zh-Hans zh-Hant".Split(' ');
        // Both sides are sorted, so the columns may stand in any order, but an additional column,
        // even one headed with dashes, fails.
        Assert.Equal(codes.Order(), header.Skip(1).Order());
        var keys = rows.Skip(1).Select(r => r[0]).ToList();
        Assert.Equal(keys.Count, keys.Distinct().Count());
        Assert.Empty(Required.Concat(Enumerable.Range(1, 12).Select(m => $"Month{m}")).Except(keys));

        var en = Array.IndexOf(header, "en");
        foreach (var row in rows.Skip(1))
        {
            Assert.Equal(header.Length, row.Length);
            for (var c = 1; c < header.Length; c++)
            {
                // DayName is the one key whose text may be empty.
                Assert.True(row[c].Length > 0 || row[0] == "DayName", $"{header[c]} has no text for {row[0]}");
                // The comparison works both ways: a translation may neither lose a placeholder
                // that English has nor add one that English lacks.
                Assert.Equal(row[en].Contains("{0}"), row[c].Contains("{0}"));
                Assert.Equal(row[en].Contains("{1}"), row[c].Contains("{1}"));
            }
        }

        foreach (var key in Formats)
        {
            Assert.All(rows.Single(r => r[0] == key).Skip(1), t => Assert.Contains("{0}", t));
        }
    }

    [Fact]
    public void Each_language_switches_in_and_names_itself()
    {
        try
        {
            LocalizeText.SetLanguage("ja");
            Assert.Equal(42, LocalizeText.LanguageNameList.Count);
            Assert.Equal(LocalizeText.LanguageCodeList.Count, LocalizeText.LanguageNameList.Count);
            // The loop runs over a copy, so it does not depend on whether a switch rebuilds the
            // list.
            foreach (var code in LocalizeText.LanguageCodeList.ToList())
            {
                LocalizeText.SetLanguage(code);
                Assert.Equal(code, LocalizeText.GetLanguage());
                Assert.Contains(LocalizeText.GetText("WritingStyle"), new[] { "LTR", "RTL" });
                Assert.Contains(LocalizeText.GetText("DateStyle"), new[] { "DMY", "MDY", "YMD" });
                // The LocalizeName row gives each language's name in that language, so the list
                // entry at the current index must equal the looked-up text.
                Assert.Equal(LocalizeText.LanguageNameList[LocalizeText.GetCurrentLanguageIndex()], LocalizeText.GetText("LocalizeName"));
            }

            LocalizeText.SetLanguage("he");
            Assert.Equal("RTL", LocalizeText.GetText("WritingStyle"));
            LocalizeText.SetLanguage("ja");
            Assert.Equal("{0}歳".Replace("{0}", "74"), LocalizeText.GetText("AgeFormat", 74));
        }
        finally
        {
            // The language is static, so English is put back even when a check fails.
            LocalizeText.SetLanguage("en");
        }
    }
}
