/*
 * Turns a tree held in memory into one GEDCOM string and returns it, leaving the saving to the
 * caller. Control runs top down: the head, then each person, each union and the trailer, so order
 * in the output follows the order of the lists. A single Emitter is passed through these steps; it
 * holds the growing text and the chosen version, which the steps consult wherever the two
 * standards differ. Persons and unions refer to each other by identifiers made from their guids,
 * so a record and the pointers to it must be built the same way.
 */
using System.Globalization;
using System.Text;
using KinChart.Dates;

namespace KinChart.Gedcom;

/// <summary>The two standards a tree can be written in.</summary>
public enum GedcomVersion
{
    V551,
    V70,
}

/// <summary>
/// Writes a tree as GEDCOM 5.5.1 (UTF-8) or 7.0. Every date also goes out as its four numbers in "_KCDATE" beside the
/// nearest standard date, and era dates carry their own text as a date phrase, so that reading the file back gives
/// the same tree; other programs see standard dates and skip what they do not know.
/// </summary>
public static class GedcomWriter
{
    /// <summary>Where the extension tags are described, as 7.0 asks every extension to say.</summary>
    public const string SchemaBase = "https://kinchart.invalid/gedcom/";

    /// <summary>5.5.1 lines stay within the standard's 255; longer values go on in CONC lines.</summary>
    private const int MaxLineBytes = 255;

    /// <summary>
    /// The callback is asked once per person for the text of a FILE line; a null callback or a null
    /// answer leaves the picture out.
    /// </summary>
    public static string Write(TreeData tree, GedcomVersion version, Func<TreePerson, string?>? facePath = null)
    {
        ArgumentNullException.ThrowIfNull(tree);
        // Holds the clock at one day until the method returns, so a write that runs past midnight
        // judges its first and last person by the same day.
        using var today = DateClock.Override(DateClock.Today);
        var w = new Emitter(version, new StringBuilder((tree.Persons.Count * 220) + (tree.Unions.Count * 80) + 512));
        WriteHead(w, tree, version);
        foreach (var p in tree.Persons)
        {
            WritePerson(w, p, facePath?.Invoke(p));
        }

        foreach (var u in tree.Unions)
        {
            WriteUnion(w, u);
        }

        w.Line(0, "TRLR", null);
        return w.ToString();
    }

    /// <summary>
    /// An assembly version without a build part reports it as -1, which Math.Max turns into 0:
    /// version 1.2 comes out as "1.2.0".
    /// </summary>
    internal static string ProgramVersion
    {
        get
        {
            var v = typeof(GedcomWriter).Assembly.GetName().Version ?? new Version(0, 1, 0);
            return $"{v.Major}.{v.Minor}.{Math.Max(v.Build, 0)}";
        }
    }

    private static void WriteHead(Emitter w, TreeData tree, GedcomVersion version)
    {
        w.Line(0, "HEAD", null);
        if (version == GedcomVersion.V70)
        {
            w.Line(1, "GEDC", null);
            w.Line(2, "VERS", "7.0");
            w.Line(1, "SCHMA", null);
            foreach (var tag in (ReadOnlySpan<string>)[GedcomMapper.KcDate, GedcomMapper.KcDeath, GedcomMapper.KcSelected, GedcomMapper.KcType])
            {
                w.Line(2, "TAG", $"{tag} {SchemaBase}{tag}");
            }
        }

        w.Line(1, "SOUR", GedcomMapper.Program);
        w.Line(2, "VERS", ProgramVersion);
        w.Line(2, "NAME", GedcomMapper.Program);
        if (version == GedcomVersion.V551)
        {
            w.Line(1, "GEDC", null);
            w.Line(2, "VERS", "5.5.1");
            w.Line(2, "FORM", "LINEAGE-LINKED");
            w.Line(1, "CHAR", "UTF-8");
            w.Pointer(1, "SUBM", "@U1@");
        }

        // Zero means nothing is selected. The selected node may be a person or a union, and Ref
        // picks the matching letter.
        if (tree.Selected != 0)
        {
            w.Pointer(1, GedcomMapper.KcSelected, Ref(tree.Selected));
        }

        if (version == GedcomVersion.V551)
        {
            // 5.5.1 asks for a submitter; the tree knows none by name.
            w.Line(0, "@U1@ SUBM", null);
            w.Line(1, "NAME", GedcomMapper.Program + " user");
        }
    }

    private static string Ref(int guid) =>
        (FamilyTree.NodePersonScript.VerifyGuid(guid) ? "@I" : "@F") + guid.ToString(CultureInfo.InvariantCulture) + "@";

    private static void WritePerson(Emitter w, TreePerson p, string? face)
    {
        var info = p.Info;
        var n = info.Name;
        w.Line(0, Ref(p.Guid) + " INDI", null);
        // With all four name parts empty, no NAME line is written at all.
        if (n.Family.Length + n.Given.Length + n.FamilyKana.Length + n.GivenKana.Length > 0)
        {
            w.Line(1, "NAME", NameValue(n.Given, n.Family));
            w.LineIf(2, "GIVN", n.Given);
            w.LineIf(2, "SURN", n.Family);
            if (n.FamilyKana.Length + n.GivenKana.Length > 0)
            {
                if (w.Version == GedcomVersion.V70)
                {
                    w.Line(2, "TRAN", NameValue(n.GivenKana, n.FamilyKana));
                    w.Line(3, "LANG", "ja-Hrkt");
                }
                else
                {
                    w.Line(2, "FONE", NameValue(n.GivenKana, n.FamilyKana));
                    w.Line(3, "TYPE", "kana");
                }

                // These lie at level 3, below the TRAN or FONE line just written, so they are read
                // as parts of the kana name and not of the main one.
                w.LineIf(3, "GIVN", n.GivenKana);
                w.LineIf(3, "SURN", n.FamilyKana);
            }
        }

        if (info.Sex is 1 or 2)
        {
            w.Line(1, "SEX", info.Sex == 1 ? "M" : "F");
        }

        if (info.Birth.TID != EraDate.TID_None)
        {
            w.Line(1, "BIRT", null);
            WriteDate(w, info.Birth);
        }

        var death = info.Death;
        if (death.TID is EraDate.TID_None or EraDate.TID_Unselect or EraDate.TID_Alive)
        {
            // Without a death, the state is guessed from the birth: alive if recent, otherwise
            // none. Only a state that differs from the guess is written, so a recently born person
            // marked alive gets no line, while one marked none does. A reader must guess the same
            // way to recover the omitted state.
            var assumed = IsRecentBirth(info.Birth) ? EraDate.TID_Alive : EraDate.TID_None;
            if (death.TID != assumed)
            {
                w.Line(1, GedcomMapper.KcDeath, death.TID.ToString(CultureInfo.InvariantCulture));
            }
        }
        else if (death.TID == EraDate.TID_AgeDeath)
        {
            // For this kind of death Year holds an age: 72 gives a bare DEAT with "2 AGE 72y"
            // below it. Without an age, "Y" states that the death happened.
            w.Line(1, "DEAT", death.Year > 0 ? null : "Y");
            if (death.Year > 0)
            {
                w.Line(2, "AGE", death.Year.ToString(CultureInfo.InvariantCulture) + "y");
            }

            w.Line(2, GedcomMapper.KcDate, Numbers(death));
        }
        else
        {
            // Formatted here only to learn whether WriteDate will put a DATE line below; if not,
            // DEAT needs its own "Y". The version argument must match the one WriteDate uses.
            var date = GedcomDate.Format(death, w.Version == GedcomVersion.V70 ? 7 : 5, out _);
            w.Line(1, "DEAT", date is null ? "Y" : null);
            WriteDate(w, death);
        }

        w.LineIf(1, "OCCU", info.Additional);
        if (info.Memo.Length > 0)
        {
            w.Line(1, "NOTE", info.Memo);
        }

        for (var s = 0; s < 2; s++)
        {
            if (p.Parents[s] is { } parents)
            {
                w.Pointer(1, "FAMC", Ref(parents.Guid));
                // Slot 1 holds the adoptive parents, and they are marked even when slot 0 is
                // empty, so the slot can be told from the file.
                if (s == 1)
                {
                    w.Line(2, "PEDI", w.Version == GedcomVersion.V70 ? "ADOPTED" : "adopted");
                }
            }
        }

        foreach (var u in p.Unions)
        {
            w.Pointer(1, "FAMS", Ref(u.Guid));
        }

        if (face is not null)
        {
            w.Line(1, "OBJE", null);
            w.Line(2, "FILE", face);
            w.Line(3, "FORM", w.Version == GedcomVersion.V70 ? "image/jpeg" : "jpg");
        }
    }

    /// <summary>
    /// Writes at level 2, so the caller must already have written the level 1 event. The four
    /// numbers go out even when no standard date can be formed.
    /// </summary>
    private static void WriteDate(Emitter w, EraDate date)
    {
        var text = GedcomDate.Format(date, w.Version == GedcomVersion.V70 ? 7 : 5, out var phrase);
        if (text is not null)
        {
            if (phrase is null)
            {
                w.Line(2, "DATE", text);
            }
            else if (w.Version == GedcomVersion.V70)
            {
                w.Line(2, "DATE", text);
                w.Line(3, "PHRASE", phrase);
            }
            else
            {
                // 5.5.1 has no PHRASE line, so the phrase goes in parentheses after an interpreted
                // date, in the form "INT date (phrase)".
                w.Line(2, "DATE", $"INT {text} ({phrase})");
            }
        }

        w.Line(2, GedcomMapper.KcDate, Numbers(date));
    }

    private static string Numbers(EraDate d)
    {
        var inv = CultureInfo.InvariantCulture;
        return $"{d.TID.ToString(inv)} {d.Year.ToString(inv)} {d.Month.ToString(inv)} {d.Day.ToString(inv)}";
    }

    /// <summary>
    /// The slashes mark the family name and stay even when it is empty: "Taro" alone gives "Taro
    /// //", and "Yamada" alone gives "/Yamada/".
    /// </summary>
    private static string NameValue(string given, string family) =>
        given.Length == 0 ? $"/{family}/" : $"{given} /{family}/";

    /// <summary>
    /// DiffYear returns its results through the ref arguments. A birth for which y0 is not positive
    /// is not recent, nor is one with a negative age or an age of exactly AliveYears.
    /// </summary>
    internal static bool IsRecentBirth(EraDate birth)
    {
        int age = 0, y0 = 0, y1 = 0;
        EraDate.DiffYear(birth, new EraDate(EraDate.TID_Alive, 0, 0, 0), ref age, ref y0, ref y1);
        return y0 > 0 && age is >= 0 and < GedcomMapper.AliveYears;
    }

    /// <summary>
    /// The slot decides between HUSB and WIFE; the person's sex is not consulted.
    /// </summary>
    private static void WriteUnion(Emitter w, TreeUnion u)
    {
        w.Line(0, Ref(u.Guid) + " FAM", null);
        if (u.Spouses[0] is { } husband)
        {
            w.Pointer(1, "HUSB", Ref(husband.Guid));
        }

        if (u.Spouses[1] is { } wife)
        {
            w.Pointer(1, "WIFE", Ref(wife.Guid));
        }

        foreach (var c in u.Children)
        {
            w.Pointer(1, "CHIL", Ref(c.Guid));
        }

        if ((u.Type & 1) != 0)
        {
            w.Line(1, "MARR", "Y");
        }

        // MARR carries only bit 0, so other values are also written whole: type 1 gives MARR
        // alone, 2 gives the number alone, and 3 gives both.
        if (u.Type is not (0 or 1))
        {
            w.Line(1, GedcomMapper.KcType, u.Type.ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>Lines with the standard's escapes: text goes on in CONT lines after a break and, in 5.5.1, in CONC lines when long.</summary>
    private sealed class Emitter(GedcomVersion version, StringBuilder b)
    {
        public GedcomVersion Version { get; } = version;

        public void LineIf(int level, string tag, string value)
        {
            if (value.Length > 0)
            {
                Line(level, tag, value);
            }
        }

        /// <summary>A line pointing at a record.</summary>
        public void Pointer(int level, string tag, string xref) => Raw(level, tag, xref);

        /// <summary>A line with a text value, escaped.</summary>
        public void Line(int level, string tag, string? value)
        {
            if (value is null)
            {
                Raw(level, tag, null);
                return;
            }

            // An empty text still yields one element, and Raw then writes the bare tag; an empty
            // line inside a text becomes a bare CONT, which keeps blank lines.
            var lines = value.Split('\n');
            for (var i = 0; i < lines.Length; i++)
            {
                var lineTag = i == 0 ? tag : "CONT";
                var lineLevel = i == 0 ? level : level + 1;
                if (Version == GedcomVersion.V70)
                {
                    Raw(lineLevel, lineTag, Escape(lines[i]));
                    continue;
                }

                // The 12 and the tag length leave room for what surrounds the value. For NOTE a
                // piece may take 239 bytes; with "1 NOTE " and the line break the line comes to
                // 247.
                var pieces = Split(lines[i], MaxLineBytes - 12 - tag.Length);
                Raw(lineLevel, lineTag, Escape(pieces[0]));
                for (var k = 1; k < pieces.Count; k++)
                {
                    // CONC stays one level below the original tag even when it continues a CONT
                    // line, since both are children of that tag. Escaping comes after cutting, so
                    // a doubled "@" is never split between lines.
                    Raw(level + 1, "CONC", Escape(pieces[k]));
                }
            }
        }

        public override string ToString() => b.ToString();

        private string Escape(string s)
        {
            if (s.IndexOf('@') < 0)
            {
                return s;
            }

            return Version == GedcomVersion.V70
                ? (s.StartsWith('@') ? "@" + s : s)
                : s.Replace("@", "@@", StringComparison.Ordinal);
        }

        private void Raw(int level, string tag, string? value)
        {
            b.Append(level.ToString(CultureInfo.InvariantCulture)).Append(' ').Append(tag);
            if (!string.IsNullOrEmpty(value))
            {
                b.Append(' ').Append(value);
            }

            b.Append('\n');
        }

        /// <summary>
        /// Cuts a value into pieces of at most <paramref name="maxBytes"/> UTF-8 bytes (escapes counted twice), never
        /// inside a surrogate pair, and where it can away from a space, which some readers drop at a line's end.
        /// </summary>
        private static List<string> Split(string s, int maxBytes)
        {
            var list = new List<string>();
            var start = 0;
            while (true)
            {
                var bytes = 0;
                var i = start;
                while (i < s.Length)
                {
                    var width = char.IsHighSurrogate(s[i]) && i + 1 < s.Length ? 2 : 1;
                    // UTF-8 sizes: a surrogate pair takes 4 bytes, ASCII 1, characters below 0x800
                    // take 2 and the rest 3. "@" counts as 2 because Escape will double it.
                    var size = width == 2 ? 4 : s[i] < 0x80 ? (s[i] == '@' ? 2 : 1) : s[i] < 0x800 ? 2 : 3;
                    if (bytes + size > maxBytes)
                    {
                        break;
                    }

                    bytes += size;
                    i += width;
                }

                if (i >= s.Length)
                {
                    list.Add(s[start..]);
                    return list;
                }

                var cut = i;
                // Steps back up to 16 characters to a place with no space on either side: if "ab
                // cd" fills up right after the space, the cut moves between "a" and "b".
                for (var back = 0; back < 16 && cut - 1 > start && (s[cut - 1] == ' ' || s[cut] == ' ' || char.IsLowSurrogate(s[cut])); back++)
                {
                    cut--;
                }

                // If no such place was found, as in a long run of spaces, the piece keeps its full
                // measured length and a space may stand at the break.
                if (cut <= start || s[cut - 1] == ' ' || s[cut] == ' ' || char.IsLowSurrogate(s[cut]))
                {
                    cut = char.IsLowSurrogate(s[i]) ? i - 1 : i;
                }

                // The next piece starts exactly at the cut, so joining the pieces gives back the
                // value unchanged.
                list.Add(s[start..cut]);
                start = cut;
            }
        }
    }
}
