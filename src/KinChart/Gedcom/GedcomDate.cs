using System.Globalization;
using KinChart.Dates;

namespace KinChart.Gedcom;

/// <summary>How much of a GEDCOM date the date value holds.</summary>
public enum GedcomDateFit
{
    /// <summary>The date value is the whole date.</summary>
    Exact,

    /// <summary>A qualifier, a range, a dual year or a phrase: the value holds the first date, the text goes to the memo.</summary>
    Partly,

    /// <summary>A calendar or an era the value cannot hold (Hebrew, French, before the common era): the text goes to the memo.</summary>
    Other,

    /// <summary>Not a date: the text goes to the memo, with a warning.</summary>
    Junk,
}

/// <summary>
/// GEDCOM dates (5.5.1 and 7.0 forms both) onto the date value. Gregorian and Julian dates convert through the day
/// number as the date kinds do, so a Gregorian date before 1582-10-15 becomes the Julian date of the same day and a
/// Julian one after it the Gregorian; a date known only to its month or year converts by the middle of that span.
/// </summary>
public static class GedcomDate
{
    private static readonly string[] Months = ["JAN", "FEB", "MAR", "APR", "MAY", "JUN", "JUL", "AUG", "SEP", "OCT", "NOV", "DEC"];

    /// <summary>Reads <paramref name="text"/>; the value is null when nothing of it fits.</summary>
    public static (EraDate? Date, GedcomDateFit Fit) Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return (null, GedcomDateFit.Junk);
        }

        if (TryPlain(text.AsSpan().Trim(), out var plain))
        {
            return plain;
        }

        var tokens = Tokenize(text);
        if (tokens.Count == 0)
        {
            return (null, GedcomDateFit.Junk);
        }

        var first = tokens[0];
        var partly = false;
        List<string> date;
        switch (first)
        {
            case "ABT" or "CAL" or "EST" or "BEF" or "AFT":
                date = tokens[1..];
                partly = true;
                break;
            case "INT":
                {
                    // "INT date (phrase)": the date stands, the phrase explains it.
                    var close = tokens.FindIndex(t => t.StartsWith('('));
                    date = close < 0 ? tokens[1..] : tokens[1..close];
                    partly = true;
                    break;
                }

            case "FROM":
                {
                    var to = tokens.IndexOf("TO");
                    date = to < 0 ? tokens[1..] : tokens[1..to];
                    if (to >= 0 && !Valid(tokens[(to + 1)..]))
                    {
                        return (null, GedcomDateFit.Junk);
                    }

                    partly = true;
                    break;
                }

            case "TO":
                date = tokens[1..];
                partly = true;
                break;
            case "BET":
                {
                    var and = tokens.IndexOf("AND");
                    if (and < 0 || !Valid(tokens[(and + 1)..]))
                    {
                        return (null, GedcomDateFit.Junk);
                    }

                    date = tokens[1..and];
                    partly = true;
                    break;
                }

            default:
                if (first.StartsWith('('))
                {
                    // A date phrase alone holds no date.
                    return (null, GedcomDateFit.Other);
                }

                date = tokens;
                break;
        }

        var (value, fit) = ParseOne(date);
        if (value is null)
        {
            return (null, fit);
        }

        return (value, partly || fit != GedcomDateFit.Exact ? GedcomDateFit.Partly : GedcomDateFit.Exact);
    }

    /// <summary>The years of a GEDCOM age ("45y 3m", "&gt; 45y"), or −1 when it gives no whole number of years.</summary>
    public static int AgeYears(string? age, out bool exact)
    {
        exact = false;
        if (string.IsNullOrWhiteSpace(age))
        {
            return -1;
        }

        var s = age.Trim();
        var qualified = s.StartsWith('<') || s.StartsWith('>');
        if (qualified)
        {
            s = s[1..].TrimStart();
        }

        var years = 0;
        var anyYears = false;
        foreach (var part in s.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (part.Length < 2 || !int.TryParse(part.AsSpan(0, part.Length - 1), NumberStyles.None, CultureInfo.InvariantCulture, out var n))
            {
                return -1;
            }

            switch (char.ToUpperInvariant(part[^1]))
            {
                case 'Y':
                    years = n;
                    anyYears = true;
                    break;
                case 'M' or 'W' or 'D':
                    break;
                default:
                    return -1;
            }
        }

        if (!anyYears)
        {
            return -1;
        }

        exact = !qualified && s.Split(' ', StringSplitOptions.RemoveEmptyEntries).Length == 1;
        return years;
    }

    /// <summary>The date in 5.5.1 form (a Julian date marked), or null when the value holds no Western or Japanese date.</summary>
    public static string? Format(EraDate date, int version, out string? phrase)
    {
        ArgumentNullException.ThrowIfNull(date);
        phrase = null;
        if (date.TID == EraDate.TID_CommonEra || date.TID == EraDate.TID_Age)
        {
            if (date.Year <= 0)
            {
                return null;
            }

            var julian = date.TID == EraDate.TID_CommonEra && date.IsCommonEraOld;
            return Western(date.Year, date.Month, date.Day, julian, version);
        }

        if (date.IsWareki && date.Year > 0)
        {
            phrase = date.Name + date.YearName + (date.Month > 0 ? date.MonthName : string.Empty) + (date.Day > 0 ? date.DayName : string.Empty);
            var ce = EraDateWarekiGengo.GetYear(date.TID, date.Year);
            if (date.Month > 0 && date.Day > 0 && date.JD > 0)
            {
                var western = new EraDate(EraDate.TID_CommonEra, date.JD);
                return Western(western.Year, western.Month, western.Day, western.IsCommonEraOld, version);
            }

            // The modern era counts Gregorian months; a lunisolar month has no Western month of its own.
            return date.IsWarekiNew && date.Month > 0
                ? Western(ce, date.Month, 0, false, version)
                : Western(ce, 0, 0, ce < 1583 && ce > 0, version);
        }

        return null;
    }

    private static string Western(int year, int month, int day, bool julian, int version)
    {
        var inv = CultureInfo.InvariantCulture;
        var b = new System.Text.StringBuilder(24);
        if (julian)
        {
            b.Append(version >= 7 ? "JULIAN " : "@#DJULIAN@ ");
        }

        if (month is >= 1 and <= 12)
        {
            if (day > 0)
            {
                b.Append(day.ToString(inv)).Append(' ');
            }

            b.Append(Months[month - 1]).Append(' ');
        }

        b.Append(year.ToString(inv));
        return b.ToString();
    }

    /// <summary>The common "12 AUG 1901", "AUG 1901" or "1901" without a list of tokens; false for anything else.</summary>
    private static bool TryPlain(ReadOnlySpan<char> s, out (EraDate? Date, GedcomDateFit Fit) result)
    {
        result = default;
        Span<Range> parts = stackalloc Range[4];
        var n = s.Split(parts, ' ');
        if (n is < 1 or > 3)
        {
            return false;
        }

        int day = 0, month = 0;
        var i = 0;
        if (n == 3)
        {
            if (!int.TryParse(s[parts[0]], NumberStyles.None, CultureInfo.InvariantCulture, out day) || day < 1)
            {
                return false;
            }

            i++;
        }

        if (n >= 2)
        {
            var m = s[parts[i]];
            if (m.Length != 3)
            {
                return false;
            }

            Span<char> upper = stackalloc char[3];
            m.ToUpperInvariant(upper);
            for (var k = 0; k < Months.Length && month == 0; k++)
            {
                if (upper.SequenceEqual(Months[k]))
                {
                    month = k + 1;
                }
            }

            if (month == 0)
            {
                return false;
            }

            i++;
        }

        if (!int.TryParse(s[parts[i]], NumberStyles.None, CultureInfo.InvariantCulture, out var year) || year is < 1 or > 9999)
        {
            return false;
        }

        if (month != 0 && day > EraDateGregorian.GetDays(year, month))
        {
            return false;
        }

        var value = ToValue(year, month, day, julian: false);
        result = value is null ? (null, GedcomDateFit.Other) : (value, GedcomDateFit.Exact);
        return true;
    }

    private static bool Valid(List<string> tokens) => ParseOne(tokens).Date is not null;

    private static (EraDate? Date, GedcomDateFit Fit) ParseOne(List<string> tokens)
    {
        var i = 0;
        var julian = false;
        if (i < tokens.Count)
        {
            switch (tokens[i])
            {
                case "@#DGREGORIAN@" or "GREGORIAN":
                    i++;
                    break;
                case "@#DJULIAN@" or "JULIAN":
                    julian = true;
                    i++;
                    break;
                case var t when t.StartsWith("@#D", StringComparison.Ordinal) || t is "HEBREW" or "FRENCH_R" or "ROMAN" or "UNKNOWN" || t.StartsWith('_'):
                    return (null, GedcomDateFit.Other);
            }
        }

        var rest = tokens.Count - i;
        if (rest is < 1 or > 4)
        {
            return (null, GedcomDateFit.Junk);
        }

        // An era after the year: "B.C." (5.5.1) or "BCE" (7.0); the date value has no years before 1.
        var last = tokens[^1];
        if (last is "B.C." or "BC" or "BCE")
        {
            return (null, GedcomDateFit.Other);
        }

        int day = 0, month = 0;
        if (rest == 3)
        {
            if (!int.TryParse(tokens[i], NumberStyles.None, CultureInfo.InvariantCulture, out day) || day < 1)
            {
                return (null, GedcomDateFit.Junk);
            }

            i++;
        }

        if (rest >= 2)
        {
            month = Array.IndexOf(Months, tokens[i]) + 1;
            if (month == 0 || rest == 4)
            {
                return (null, GedcomDateFit.Junk);
            }

            i++;
        }

        var yearText = tokens[i];
        var dual = false;
        // "1731/32" as the standard writes it; "1731/1732" and "1731-1732" as some programs do.
        var slash = yearText.IndexOfAny(['/', '-'], 1);
        int year;
        if (slash > 0)
        {
            // "1731/32": the year as counted from January; its second part must be the year after.
            if (!int.TryParse(yearText.AsSpan(0, slash), NumberStyles.None, CultureInfo.InvariantCulture, out var y0)
                || !int.TryParse(yearText.AsSpan(slash + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var tail)
                || yearText.Length - slash - 1 is < 1 or > 4)
            {
                return (null, GedcomDateFit.Junk);
            }

            var span = (yearText.Length - slash - 1) switch
            {
                1 => 10,
                2 => 100,
                3 => 1000,
                _ => 10000,
            };
            var y1 = y0 - (y0 % span) + tail;
            if (y1 < y0)
            {
                y1 += span;
            }

            if (y1 != y0 + 1)
            {
                return (null, GedcomDateFit.Junk);
            }

            year = y1;
            dual = true;
        }
        else if (!int.TryParse(yearText, NumberStyles.None, CultureInfo.InvariantCulture, out year))
        {
            return (null, GedcomDateFit.Junk);
        }

        if (year is < 1 or > 9999)
        {
            return (null, year == 0 ? GedcomDateFit.Junk : GedcomDateFit.Other);
        }

        var days = month == 0 ? 0 : julian ? EraDateJulian.GetDays(year, month) : EraDateGregorian.GetDays(year, month);
        if (day > days && month != 0)
        {
            return (null, GedcomDateFit.Junk);
        }

        var value = ToValue(year, month, day, julian);
        return value is null ? (null, GedcomDateFit.Other) : (value, dual ? GedcomDateFit.Partly : GedcomDateFit.Exact);
    }

    /// <summary>The Western date value of the day (or the middle of the month or year) given in either calendar.</summary>
    private static EraDate? ToValue(int year, int month, int day, bool julian)
    {
        // Dates on the side of the reform where the file's calendar is the one the value uses need no conversion.
        var native = julian ? EraDateJulian.Contains(year, month, day) : (year > 1582 || EraDateGregorian.Contains(year, month, day));
        if (native && !(julian && year == 1582 && (month == 0 || (month == 10 && day == 0))))
        {
            return new EraDate(EraDate.TID_CommonEra, year, month, day);
        }

        var (m, d) = (month == 0 ? 7 : month, day == 0 ? (month == 0 ? 2 : 15) : day);
        var jd = julian ? EraDateJulian.JC2JD(year, m, d) : EraDateGregorian.GC2JD(year, m, d);
        if (jd < EraDateJulian.JDFirst)
        {
            return null;
        }

        var converted = new EraDate(EraDate.TID_CommonEra, jd);
        return new EraDate(
            EraDate.TID_CommonEra,
            converted.Year,
            month == 0 ? 0 : converted.Month,
            day == 0 ? 0 : converted.Day);
    }

    private static List<string> Tokenize(string text)
    {
        var list = new List<string>();
        var s = text.Trim();
        var i = 0;
        while (i < s.Length)
        {
            if (s[i] is ' ' or '\t')
            {
                i++;
                continue;
            }

            int end;
            if (s[i] == '(')
            {
                // A phrase is one token, whatever it holds.
                end = s.Length;
            }
            else if (s[i] == '@')
            {
                var close = s.IndexOf('@', i + 1);
                end = close < 0 ? s.Length : close + 1;
            }
            else
            {
                end = s.IndexOfAny([' ', '\t'], i);
                if (end < 0)
                {
                    end = s.Length;
                }
            }

            list.Add(s[i..end].ToUpperInvariant());
            i = end;
        }

        return list;
    }
}
