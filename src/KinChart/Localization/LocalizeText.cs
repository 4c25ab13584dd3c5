using System.Globalization;
using System.Text;
using KinChart.Engine.Rendering;

namespace KinChart.Localization;

/// <summary>
/// The table of localized texts, and the component that shows one of them. The table is a tab-separated resource
/// with a row per key and a column per language; only the current language's column is kept in memory.
/// </summary>
public sealed class LocalizeText : LocalizeBase
{
    public const string ResourceName = "KinChart.Localization.Data.LocalizeText.tsv";

    private static readonly object Gate = new();
    private static Func<TextReader> _open = OpenResource;
    private static string current_language = string.Empty;

    /// <summary>Key to text, for the current language only; replaced whole by a load that succeeds.</summary>
    private static Dictionary<string, string> LocalizedText { get; set; } = new(StringComparer.Ordinal);

    /// <summary>The language names of the "LocalizeName" row, in column order.</summary>
    public static IReadOnlyList<string> LanguageNameList { get; private set; } = [];

    /// <summary>The language codes of the header, in column order.</summary>
    public static IReadOnlyList<string> LanguageCodeList { get; private set; } = [];

    /// <summary>Raised with the new code after every successful language switch.</summary>
    public static event Action<string>? OnChanged;

    public static bool IsJapanese => current_language == "ja";

    public static bool IsEnglish => current_language == "en";

    /// <summary>The key this component's text shows; blank shows nothing of its own.</summary>
    public string Key { get; set; } = string.Empty;

    /// <summary>Reads the table from elsewhere than the program's resource; tests pass their own tables. Null restores it.</summary>
    public static void UseTable(Func<TextReader>? open)
    {
        lock (Gate)
        {
            _open = open ?? OpenResource;
            current_language = string.Empty;
            LocalizedText = new(StringComparer.Ordinal);
            LanguageNameList = [];
            LanguageCodeList = [];
        }
    }

    /// <summary>The text of <paramref name="key"/> with "{n}" as a line break and "{t}" as a tab; "" when missing.</summary>
    public static string GetText(string key)
    {
        string? text;
        lock (Gate)
        {
            LocalizedText.TryGetValue(key ?? string.Empty, out text);
        }

        if (text is null)
        {
            Log("キーなし " + key);
            return string.Empty;
        }

        return text.Replace("{n}", "\n", StringComparison.Ordinal).Replace("{t}", "\t", StringComparison.Ordinal);
    }

    public static string GetText(string key, string replaced) =>
        GetText(key).Replace("{0}", replaced, StringComparison.Ordinal);

    public static string GetText(string key, int replaced) =>
        GetText(key, replaced.ToString(CultureInfo.CurrentCulture));

    /// <summary>The text of <paramref name="key"/> with "{0}" and "{1}" replaced; a marker inside a value stays as it is.</summary>
    public static string GetText(string key, string replaced0, string replaced1)
    {
        ArgumentNullException.ThrowIfNull(replaced0);
        var parts = GetText(key).Split("{0}");
        for (var i = 0; i < parts.Length; i++)
        {
            parts[i] = parts[i].Replace("{1}", replaced1, StringComparison.Ordinal);
        }

        return string.Join(replaced0, parts);
    }

    /// <summary>
    /// Switches to <paramref name="lang_code"/>, else to <paramref name="default_lang_code"/>; when neither has a column
    /// nothing changes. Then every localizing component is refreshed and <see cref="OnChanged"/> raised.
    /// </summary>
    public static void SetLanguage(string lang_code, string default_lang_code = "en", bool refresh = true)
    {
        string code;
        lock (Gate)
        {
            if (Load(lang_code))
            {
                code = lang_code;
            }
            else if (Load(default_lang_code))
            {
                code = default_lang_code;
            }
            else
            {
                return;
            }

            current_language = code;
        }

        if (refresh)
        {
            foreach (var component in Live())
            {
                component.Refresh(code);
            }
        }

        OnChanged?.Invoke(code);
    }

    public static void SetLanguageIndex(int lang_int)
    {
        var codes = LanguageCodeList;
        if (lang_int >= 0 && lang_int < codes.Count)
        {
            SetLanguage(codes[lang_int], "en", true);
        }
    }

    public static int GetLanguageIndex(string lang_code)
    {
        var codes = LanguageCodeList;
        for (var i = 0; i < codes.Count; i++)
        {
            if (codes[i] == lang_code)
            {
                return i;
            }
        }

        return -1;
    }

    public static int GetCurrentLanguageIndex() => GetLanguageIndex(current_language);

    public static string GetLanguage() => current_language;

    /// <summary>The spreadsheet name of a column: 0 is "A", 25 "Z", 26 "AA".</summary>
    public static string ColumnName(int n)
    {
        var name = new StringBuilder();
        while (n >= 0)
        {
            name.Insert(0, (char)('A' + (n % 26)));
            n = (n / 26) - 1;
        }

        return name.ToString();
    }

    public override void Refresh(string language)
    {
        if (string.IsNullOrWhiteSpace(Key))
        {
            return;
        }

        var text = GetText(Key);
        if (Owner.GetComponent<TextRenderer>() is { } renderer)
        {
            renderer.Text = text;
        }

        TextChanged?.Invoke(text);
    }

    /// <summary>For a text that is not drawn on the canvas: receives the text at each refresh.</summary>
    public event Action<string>? TextChanged;

    /// <summary>
    /// Reads the column of <paramref name="lang_code"/>. The texts, codes and names in use change only when it reads
    /// whole: a missing language or a damaged row leaves the current language's texts as they were.
    /// </summary>
    private static bool Load(string lang_code)
    {
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        IReadOnlyList<string> codes = [];
        IReadOnlyList<string> names = LanguageNameList;
        using var reader = _open();
        var column = -1;
        var header = true;
        var languageColumns = new List<int>();
        while (reader.ReadLine() is { } line)
        {
            if (string.IsNullOrWhiteSpace(line))
            {
                continue;
            }

            var cells = line.Split('\t');
            if (header)
            {
                header = false;
                languageColumns = Enumerable.Range(1, cells.Length - 1).Where(i => IsLanguage(cells[i])).ToList();
                codes = languageColumns.Select(i => cells[i]).ToList();
                column = Array.IndexOf(cells, lang_code);
                if (column < 0)
                {
                    Log("一致言語なし " + lang_code);
                    return false;
                }

                continue;
            }

            var key = cells[0];
            if (string.IsNullOrWhiteSpace(key))
            {
                Log("空白キー " + key);
                continue;
            }

            if (texts.ContainsKey(key))
            {
                Log("重複キー " + key);
                continue;
            }

            if (column >= cells.Length)
            {
                throw new FormatException($"The text table's row \"{key}\" has no cell for \"{lang_code}\".");
            }

            texts.Add(key, cells[column]);
            if (key == "LocalizeName")
            {
                // Read at the header's language columns, so that a name can never drift onto another language.
                names = languageColumns.Select(i => i < cells.Length ? cells[i] : string.Empty).ToList();
            }
        }

        if (column < 0)
        {
            return false;
        }

        LocalizedText = texts;
        LanguageCodeList = codes;
        LanguageNameList = names;
        texts.TryGetValue("LocalizeNameJa", out var nameJa);
        Log(string.Format(CultureInfo.InvariantCulture, "ロード完了 {0} ( {1} ) 列名:{2} [{3}/{4}]", nameJa, lang_code,
            ColumnName(column), codes.ToList().IndexOf(lang_code), codes.Count - 1));
        return true;
    }

    private static bool IsLanguage(string cell) => !string.IsNullOrWhiteSpace(cell) && !cell.StartsWith("--", StringComparison.Ordinal);

    private static TextReader OpenResource()
    {
        var stream = typeof(LocalizeText).Assembly.GetManifestResourceStream(ResourceName)
            ?? throw new InvalidOperationException("The text table is missing from the program.");
        return new StreamReader(stream, Encoding.UTF8);
    }

    // The table's diagnostics are for its authors; the app writes none of them.
    private static void Log(string message)
    {
        _ = message;
    }
}
