using System.Globalization;
using System.Text;
using KinChart.Localization;

namespace KinChart.Gedcom;

/// <summary>
/// What an import brought in and what it could not: the facts the tree cannot hold by kind, the links the tree's rules
/// refused, and warnings with their line numbers. The user sees <see cref="Summary"/>; the whole goes beside the tree.
/// </summary>
public sealed class GedcomReport
{
    public const string FileName = "import-report.txt";

    /// <summary>The name under which the imported file is kept in the tree folder.</summary>
    public const string OriginalName = "original.ged";

    /// <summary>Warnings listed in full; beyond this only counted, so a broken file cannot make a huge report.</summary>
    public const int MaxWarnings = 1000;

    private readonly Dictionary<string, int> _notCarried = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _refused = new(StringComparer.Ordinal);
    private readonly List<string> _warnings = [];

    public int Persons { get; internal set; }

    public int Families { get; internal set; }

    /// <summary>Unnamed partners added to families that named one parent or none.</summary>
    public int AddedPartners { get; internal set; }

    public string Charset { get; internal set; } = string.Empty;

    public string Version { get; internal set; } = string.Empty;

    public string SourceProgram { get; internal set; } = string.Empty;

    public int WarningCount { get; private set; }

    public IReadOnlyDictionary<string, int> NotCarried => _notCarried;

    public IReadOnlyDictionary<string, int> Refused => _refused;

    public IReadOnlyList<string> Warnings => _warnings;

    public int NotCarriedTotal => _notCarried.Values.Sum();

    public int RefusedTotal => _refused.Values.Sum();

    internal void Lose(string kind, int n = 1)
    {
        if (n > 0)
        {
            _notCarried[kind] = _notCarried.GetValueOrDefault(kind) + n;
        }
    }

    internal void Refuse(string kind) => _refused[kind] = _refused.GetValueOrDefault(kind) + 1;

    internal void Warn(int line, string text)
    {
        WarningCount++;
        if (_warnings.Count < MaxWarnings)
        {
            _warnings.Add(line > 0 ? $"line {line.ToString(CultureInfo.InvariantCulture)}: {text}" : text);
        }
    }

    /// <summary>One sentence: "4,683 persons and 2,863 families imported; 12,340 facts not carried over: places 5,121, …".</summary>
    public string Summary
    {
        get
        {
            var b = new StringBuilder();
            b.Append(N(Persons)).Append(Persons == 1 ? " person and " : " persons and ")
                .Append(N(Families)).Append(Families == 1 ? " family imported" : " families imported");
            if (NotCarriedTotal > 0)
            {
                b.Append("; ").Append(N(NotCarriedTotal)).Append(NotCarriedTotal == 1 ? " fact" : " facts").Append(" not carried over: ")
                    .AppendJoin(", ", _notCarried.OrderByDescending(kv => kv.Value).ThenBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => $"{kv.Key} {N(kv.Value)}"));
            }

            if (RefusedTotal > 0)
            {
                b.Append("; ").Append(N(RefusedTotal)).Append(RefusedTotal == 1 ? " link" : " links").Append(" refused");
            }

            if (WarningCount > 0)
            {
                b.Append("; ").Append(N(WarningCount)).Append(WarningCount == 1 ? " warning" : " warnings");
            }

            return b.Append('.').ToString();
        }
    }

    /// <summary>
    /// The import's outcome as the user reads it, in the interface's language: counts only, with the report file named when
    /// anything was left behind (the kinds and warnings stay in the report, which is English like GEDCOM's own words).
    /// </summary>
    public string UserSummary()
    {
        static string Count(int n) => n.ToString("N0", CultureInfo.CurrentCulture);
        var lines = new List<string> { LocalizeText.GetText("GedcomCounts", Count(Persons), Count(Families)) };
        if (NotCarriedTotal > 0)
        {
            lines.Add(LocalizeText.GetText("GedcomNotCarried", Count(NotCarriedTotal)));
        }

        if (RefusedTotal > 0)
        {
            lines.Add(LocalizeText.GetText("GedcomRefused", Count(RefusedTotal)));
        }

        if (WarningCount > 0)
        {
            lines.Add(LocalizeText.GetText("GedcomWarnings", Count(WarningCount)));
        }

        if (NotCarriedTotal + RefusedTotal + WarningCount > 0)
        {
            lines.Add(LocalizeText.GetText("GedcomReportKept", FileName));
        }

        return string.Join('\n', lines);
    }

    /// <summary>The report file's text.</summary>
    public string ToText()
    {
        var b = new StringBuilder();
        b.Append(Summary).Append("\n\n");
        b.Append("Read as: GEDCOM ").Append(Version).Append(", ").Append(Charset);
        if (SourceProgram.Length > 0)
        {
            b.Append(", written by ").Append(SourceProgram);
        }

        b.Append("\nThe file itself is kept in this folder as \"").Append(OriginalName).Append("\".\n");
        if (AddedPartners > 0)
        {
            b.Append("Unnamed partners added to families with one parent or none: ").Append(N(AddedPartners)).Append('\n');
        }

        Section(b, "Not carried over", _notCarried);
        Section(b, "Links refused", _refused);
        if (WarningCount > 0)
        {
            b.Append("\nWarnings (").Append(N(WarningCount)).Append(")\n");
            foreach (var w in _warnings)
            {
                b.Append("  ").Append(w).Append('\n');
            }

            if (WarningCount > _warnings.Count)
            {
                b.Append("  … and ").Append(N(WarningCount - _warnings.Count)).Append(" more\n");
            }
        }

        return b.ToString();
    }

    private static void Section(StringBuilder b, string title, Dictionary<string, int> counts)
    {
        if (counts.Count == 0)
        {
            return;
        }

        b.Append('\n').Append(title).Append('\n');
        foreach (var (kind, n) in counts.OrderBy(kv => kv.Key, StringComparer.Ordinal))
        {
            b.Append("  ").Append(kind).Append(": ").Append(N(n)).Append('\n');
        }
    }

    private static string N(int n) => n.ToString("N0", CultureInfo.InvariantCulture);
}
