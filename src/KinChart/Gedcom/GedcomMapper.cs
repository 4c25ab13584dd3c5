/*
 * Turns the lines of a parsed GEDCOM document into a tree of persons and unions, with a count of
 * what was left out. Run indexes the records first, so links may point forward, then gives out
 * guids, maps persons, then families, and only then joins what each side says about the other. The
 * order matters: links between duplicated identifiers are settled by looking at families already
 * mapped, parents can be linked only to unions already built, and unused notes and media are known
 * only at the end. One instance serves one document, since its lists, guid sets and scratch
 * buffers are shared by all steps.
 */
using System.Globalization;
using KinChart.Dates;
using KinChart.FamilyTree;

namespace KinChart.Gedcom;

/// <summary>
/// The one place where GEDCOM meets the tree: individuals become persons, families unions, and everything the tree
/// cannot hold is counted in the report. Links from either side count (a child named only by its family, a spouse
/// only by its own record); the tree's rules then decide what stays, and each refusal is counted.
/// </summary>
internal sealed class GedcomMapper
{
    /// <summary>
    /// Stands under a birth or death event and holds four whole numbers; when they can be read they
    /// beat the DATE beside them.
    /// </summary>
    internal const string KcDate = "_KCDATE";
    /// <summary>
    /// Stands directly under a person and is used only when that person has no DEAT line.
    /// </summary>
    internal const string KcDeath = "_KCDEAT";
    /// <summary>
    /// Stands in the head and points to a person or a family.
    /// </summary>
    internal const string KcSelected = "_KCSEL";
    /// <summary>
    /// Stands under a family; a readable number here beats what MARR and DIV say.
    /// </summary>
    internal const string KcType = "_KCTYPE";
    /// <summary>
    /// A head whose SOUR value equals this, case included, switches the mapping to the rules for
    /// the app's own files.
    /// </summary>
    internal const string Program = "KinChart";

    /// <summary>A birth less than this many years ago, with no death recorded, is taken for a living person.</summary>
    internal const int AliveYears = 110;

    /// <summary>The bit that sets union guids apart from person guids.</summary>
    private const int UnionBit = 1 << 20;

    private readonly GedcomDocument _d;
    private readonly GedcomReport _r;
    private readonly CancellationToken _cancel;
    private readonly Action<int>? _progress;
    /// <summary>
    /// A list per identifier, because files do repeat them; the list keeps file order, so its first
    /// item is the first record of that name.
    /// </summary>
    private readonly Dictionary<string, List<Person>> _indi = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<Family>> _fam = new(StringComparer.Ordinal);
    /// <summary>
    /// Maps an identifier to the record's line; the first record of a name wins, and records
    /// without an identifier are not entered.
    /// </summary>
    private readonly Dictionary<string, int> _notes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _media = new(StringComparer.Ordinal);
    /// <summary>
    /// Holds persons without an identifier too, and grows in BuildUnions by the partners made
    /// there, so the loops that run later see them as well.
    /// </summary>
    private readonly List<Person> _persons = [];
    private readonly List<Family> _families = [];
    /// <summary>
    /// Each guid given out is entered here, whether it came from an identifier or from the counter,
    /// which is what keeps them unique.
    /// </summary>
    private readonly HashSet<int> _personGuids = [];
    private readonly HashSet<int> _unionGuids = [];
    /// <summary>
    /// Filled while persons are mapped and read by CountRecords; a note record missing here is
    /// counted as lost.
    /// </summary>
    private readonly HashSet<string> _usedNotes = new(StringComparer.Ordinal);
    private readonly HashSet<string> _usedMedia = new(StringComparer.Ordinal);
    /// <summary>
    /// Scratch lists for the person at hand, reused to save allocations; MapPerson empties them
    /// before use, so nothing may hold on to them between persons.
    /// </summary>
    private readonly List<string> _memo = [];
    private readonly List<string> _dates = [];
    private readonly Stack<int> _stack = new();
    /// <summary>
    /// The next guid to try. It only moves forward, so numbers taken by identifiers are stepped
    /// over once and not searched again.
    /// </summary>
    private int _nextPerson = NodePersonScript.GuidMin;
    private int _nextUnion = NodeConnectorScript.GuidMin;
    /// <summary>
    /// Set while the records are indexed, before any name or text is mapped, since Clean, MapName
    /// and NameParts depend on it.
    /// </summary>
    private bool _ours;

    private GedcomMapper(GedcomDocument d, GedcomReport r, Action<int>? progress, CancellationToken cancel)
    {
        _d = d;
        _r = r;
        _progress = progress;
        _cancel = cancel;
    }

    /// <summary>
    /// Decides the place in a person's Parents array: natural parents go to index 0, adoptive to
    /// index 1.
    /// </summary>
    private enum ParentKind
    {
        Natural,
        Adoptive,
    }

    /// <summary>The tree the document describes; <paramref name="faces"/> gets each person's picture candidates, first first.</summary>
    public static TreeData Map(GedcomDocument d, GedcomReport report, Dictionary<int, List<string>> faces, Action<int>? progress = null, CancellationToken cancel = default)
    {
        var m = new GedcomMapper(d, report, progress, cancel);

        // One today for the whole file: every date value asks for it, and the clock is not free to read.
        using (DateClock.Override(DateClock.Today))
        {
            return m.Run(faces);
        }
    }

    private TreeData Run(Dictionary<int, List<string>> faces)
    {
        var tree = new TreeData();
        string? selected = null;
        _r.Version = _d.Version >= 7 ? "7.0" : "5.5.1";
        _r.Charset = GedcomEncoding.Name(_d.Charset);
        // This pass only sorts records into indexes and reads the head. A note or media record
        // without an identifier is skipped, as no link can reach it, and is counted in
        // CountRecords.
        foreach (var rec in _d.Records)
        {
            var xref = _d.Xref(rec);
            switch (_d.Tag(rec))
            {
                case "HEAD":
                    ReadHead(rec, ref selected);
                    break;
                case "INDI":
                    Add(_indi, xref, new Person(rec, xref), _persons);
                    break;
                case "FAM":
                    Add(_fam, xref, new Family(rec, xref), _families);
                    break;
                case "NOTE" or "SNOTE" when xref is not null:
                    _notes.TryAdd(xref, rec);
                    break;
                case "OBJE" when xref is not null:
                    _media.TryAdd(xref, rec);
                    break;
            }
        }

        WarnDuplicates(_indi, "individuals");
        WarnDuplicates(_fam, "families");
        // Creates the Node of every person. It must run before MapPerson, which fills the Node and
        // uses its guid as the key for the faces.
        AssignGuids(_persons, p => p.Xref, _personGuids, NodePersonScript.VerifyGuid, 0, (p, g) => p.Node = new TreePerson(g));
        AssignGuids(_families, f => f.Xref, _unionGuids, NodeConnectorScript.VerifyGuid, UnionBit, (f, g) => f.Guid = g);

        var done = 0;
        foreach (var p in _persons)
        {
            MapPerson(p, faces);
            tree.Persons.Add(p.Node);
            // Cancelling and progress are looked at after 1000, 2000 and so on; the exact total is
            // reported once more at the end of the run.
            if ((++done % 1000) == 0)
            {
                _cancel.ThrowIfCancellationRequested();
                _progress?.Invoke(done);
            }
        }

        // All families must be mapped before the next step, which compares each person's own links
        // with the spouses and children found here.
        foreach (var f in _families)
        {
            MapFamily(f);
        }

        LinkFromPersons();
        BuildUnions(tree);
        LinkParents(tree);
        CountRecords();

        if (selected is not null)
        {
            // Resolved this late because a family's union exists only after BuildUnions. Of
            // several records under the identifier the first is taken; an unknown identifier, or a
            // family that got no union, gives 0.
            tree.Selected = _indi.TryGetValue(selected, out var sp) ? sp[0].Node.Guid
                : _fam.TryGetValue(selected, out var sf) && sf[0].Union is { } su ? su.Guid : 0;
        }

        // Read from the finished tree, so the persons include the partners made in BuildUnions and
        // the families exclude those dropped there.
        _r.Persons = tree.Persons.Count;
        _r.Families = tree.Unions.Count;
        _progress?.Invoke(tree.Persons.Count);
        return tree;
    }

    private void ReadHead(int head, ref string? selected)
    {
        foreach (var c in _d.Children(head))
        {
            switch (_d.Tag(c))
            {
                case "SOUR":
                    _r.SourceProgram = _d.Value(c).Trim();
                    _ours = _r.SourceProgram == Program;
                    break;
                case KcSelected:
                    // Only the identifier is kept here, since the record it names comes later in
                    // the file.
                    selected = _d.Pointer(c);
                    break;
            }
        }
    }

    private static void Add<T>(Dictionary<string, List<T>> index, string? xref, T item, List<T> all)
    {
        all.Add(item);
        // A record without an identifier still becomes a person or family; it just cannot be the
        // target of a link.
        if (xref is null)
        {
            return;
        }

        if (!index.TryGetValue(xref, out var list))
        {
            index[xref] = list = [];
        }

        list.Add(item);
    }

    /// <summary>
    /// Only reports; the records stay as they are, and ResolvePerson and ResolveFamily choose among
    /// them link by link.
    /// </summary>
    private void WarnDuplicates<T>(Dictionary<string, List<T>> index, string what)
        where T : Record
    {
        foreach (var (xref, list) in index)
        {
            if (list.Count > 1)
            {
                var lines = string.Join(", ", list.Select(x => _d.LineNumber(x.Rec).ToString(CultureInfo.InvariantCulture)));
                _r.Warn(_d.LineNumber(list[0].Rec), $"{list.Count} {what} share the identifier {xref} (lines {lines}); each is kept on its own, links to {xref} go to the record that names them back.");
            }
        }
    }

    /// <summary>Keeps the number of "@I12@" as the guid where it is free and in range, so a tree written by this app comes back with its own.</summary>
    private void AssignGuids<T>(List<T> items, Func<T, string?> xref, HashSet<int> used, Func<int, bool> valid, int bit, Action<T, int> set)
    {
        var pending = new List<T>();
        foreach (var item in items)
        {
            var n = XrefNumber(xref(item));
            if (n > 0 && NodePersonScript.VerifyGuid(n & ~bit) && valid(n | bit) && used.Add(n | bit))
            {
                set(item, n | bit);
            }
            else
            {
                pending.Add(item);
            }
        }

        foreach (var item in pending)
        {
            set(item, bit == 0 ? FreePerson() : FreeUnion());
        }
    }

    private static int XrefNumber(string? xref)
    {
        // Below three characters nothing stands between the two signs.
        if (xref is null || xref.Length < 3)
        {
            return 0;
        }

        var s = xref.AsSpan(1, xref.Length - 2);
        var i = 0;
        while (i < s.Length && char.IsAsciiLetter(s[i]))
        {
            i++;
        }

        // At most seven digits are read, so the value cannot overflow an int, and
        // NumberStyles.None refuses signs and spaces.
        return i < s.Length && s.Length - i <= 7 && int.TryParse(s[i..], NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0;
    }

    /// <summary>
    /// Finds and reserves a guid in one go, because Add both tests and enters. The counter stays on
    /// the number returned; the next call finds it taken and moves on. Used for persons without a
    /// number of their own and for the partners made in BuildUnions.
    /// </summary>
    private int FreePerson()
    {
        while (!_personGuids.Add(_nextPerson))
        {
            _nextPerson++;
        }

        if (_nextPerson > NodePersonScript.GuidMax)
        {
            throw new GedcomFormatException("The file holds more persons than a tree can.");
        }

        return _nextPerson;
    }

    /// <summary>
    /// Works as FreePerson does, but on the union set and range, and is needed only by families
    /// whose identifier gave no usable number.
    /// </summary>
    private int FreeUnion()
    {
        while (!_unionGuids.Add(_nextUnion))
        {
            _nextUnion++;
        }

        if (_nextUnion > NodeConnectorScript.GuidMax)
        {
            throw new GedcomFormatException("The file holds more families than a tree can.");
        }

        return _nextUnion;
    }

    /// <summary>
    /// Fills the person's Node from the lines directly under its record. Links to families are only
    /// noted in Famc and Fams, as the families are not mapped yet.
    /// </summary>
    private void MapPerson(Person p, Dictionary<int, List<string>> faces)
    {
        var info = p.Node.Info;
        var memo = _memo;
        var dates = _dates;
        memo.Clear();
        dates.Clear();
        // Each flag lets the first line of its kind through. A second NAME or BIRT then fails its
        // "when" and reaches the default case, where it is counted as lost.
        bool name = false, birth = false, death = false, extra = false, face = false;
        int? deathMarker = null;
        foreach (var c in _d.Children(p.Rec))
        {
            var tag = _d.Tag(c);
            switch (tag)
            {
                case "NAME" when !name:
                    name = true;
                    MapName(c, info.Name);
                    break;
                case "SEX":
                    // Anything but M and F, such as X or U, becomes 0. A later SEX line overwrites
                    // an earlier one.
                    info.Sex = _d.Value(c).Trim().ToUpperInvariant() switch
                    {
                        "M" => 1,
                        "F" => 2,
                        _ => 0,
                    };
                    break;
                case "BIRT" when !birth:
                    birth = true;
                    info.Birth = MapEvent(c, dates, isDeath: false) ?? info.Birth;
                    break;
                case "DEAT" when !death:
                    death = true;
                    // A death event without a usable date still says that the person is dead, so
                    // the value is "unknown" and not "none".
                    info.Death = MapEvent(c, dates, isDeath: true) ?? new EraDate(EraDate.TID_Unknown, 0, 0, 0);
                    break;
                case KcDeath:
                    // A value that is no number leaves the marker null, and the death is then
                    // judged from the birth as if the line were not there.
                    deathMarker = int.TryParse(_d.Value(c).Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var t) ? t : null;
                    break;
                // There is room for one text. An occupation wins over a title wherever they stand,
                // so a TITL is taken only when the person has no OCCU at all.
                case "OCCU" or "TITL" when !extra && (tag == "OCCU" || _d.Child(p.Rec, "OCCU") < 0):
                    extra = true;
                    info.Additional = Clean(_d.Value(c));
                    CountChildren(c, []);
                    break;
                case "NOTE" or "SNOTE":
                    if (NoteText(c) is { } text)
                    {
                        memo.Add(text);
                    }

                    break;
                case "FAMC":
                    // The pedigree stays null when no PEDI is given, so that LinkParents can tell
                    // "not said" from "natural" and ask the family's side.
                    p.Famc.Add((_d.Pointer(c), c, Pedigree(c)));
                    CountChildren(c, ["PEDI"]);
                    break;
                case "FAMS":
                    p.Fams.Add((_d.Pointer(c), c));
                    CountChildren(c, []);
                    break;
                // An OBJE that names no picture file goes on to the default case and is counted as
                // lost, and the next OBJE is tried. After the first that does, the rest are
                // counted as lost without being looked into.
                case "OBJE" when !face && Pictures(c) is { Count: > 0 } files:
                    face = true;
                    faces[p.Node.Guid] = files;
                    break;
                default:
                    Lose(c);
                    break;
            }
        }

        // Without a DEAT line the marker decides if there is one, else the birth: a recent one
        // means alive, any other leaves the death unset.
        if (!death)
        {
            info.Death = deathMarker is { } marker
                ? new EraDate(marker, 0, 0, 0)
                : new EraDate(IsRecentBirth(info.Birth) ? EraDate.TID_Alive : EraDate.TID_None, 0, 0, 0);
        }

        // Dates that the tree cannot hold exactly follow after the notes, so no wording from the
        // file is dropped.
        if (dates.Count > 0)
        {
            memo.Add("Dates: " + string.Join("; ", dates));
        }

        info.Memo = memo.Count switch
        {
            0 => string.Empty,
            1 => memo[0],
            _ => string.Join("\n", memo),
        };
    }

    private static bool IsRecentBirth(EraDate birth)
    {
        int age = 0, y0 = 0, y1 = 0;
        EraDate.DiffYear(birth, new EraDate(EraDate.TID_Alive, 0, 0, 0), ref age, ref y0, ref y1);
        // Needs a year above 0 and an age of 0 to 109: a birth 110 years ago no longer counts as
        // recent, nor does one in the future.
        return y0 > 0 && age is >= 0 and < AliveYears;
    }

    /// <summary>
    /// The app's own text comes back character for character, outer spaces included; text of other
    /// programs is trimmed.
    /// </summary>
    private string Clean(string s) => _ours ? s : s.Trim();

    private void MapName(int nameLine, PersonInfoScript.PersonName name)
    {
        var (given, family) = NameParts(nameLine);
        name.Given = given;
        name.Family = family;
        var reading = false;
        foreach (var c in _d.Children(nameLine))
        {
            var tag = _d.Tag(c);
            switch (tag)
            {
                // NameParts has read these already, so they must not fall to the default case and
                // be counted as lost.
                case "GIVN" or "SURN" or "SPFX":
                    break;
                // Takes the first kana reading only. A second one, or a reading in another script,
                // is counted among the lost name parts.
                case "FONE" or "ROMN" or "TRAN" when !reading && IsKana(c):
                    reading = true;
                    var (gk, fk) = NameParts(c);
                    name.GivenKana = gk;
                    name.FamilyKana = fk;
                    break;
                case "SOUR" or "NOTE" or "SNOTE":
                    Lose(c);
                    break;
                default:
                    _r.Lose("name parts");
                    break;
            }
        }

        // Looks for a suffix after the second slash: in "John /Smith/ Jr." the slashes are at 5
        // and 11 and "Jr." remains, so one loss is counted. With an NSFX line the loop above has
        // counted it already. A name with one slash or none gives a close of -1 and is left alone.
        if (!_ours)
        {
            var v = _d.Value(nameLine);
            var close = v.IndexOf('/', v.IndexOf('/') + 1);
            if (close > 0 && v[(close + 1)..].Trim().Length > 0 && _d.Child(nameLine, "NSFX") < 0)
            {
                _r.Lose("name parts");
            }
        }
    }

    /// <summary>Given and family name from the pieces, else from "Given /Family/ suffix"; a name without slashes is all given.</summary>
    private (string Given, string Family) NameParts(int line)
    {
        string? given = null, family = null;
        var spfx = new List<string>();
        foreach (var c in _d.Children(line))
        {
            switch (_d.Tag(c))
            {
                case "GIVN":
                    // Repeated pieces are joined by a space in file order, so two GIVN lines
                    // "Anna" and "Maria" give "Anna Maria".
                    given = given is null ? _d.Value(c) : given + " " + _d.Value(c);
                    break;
                case "SURN":
                    family = family is null ? _d.Value(c) : family + " " + _d.Value(c);
                    break;
                case "SPFX":
                    spfx.Add(_d.Value(c));
                    break;
            }
        }

        // A prefix is put before a SURN only: "van" and "Berg" give "van Berg". Without a SURN it
        // is not used.
        if (spfx.Count > 0 && family is not null)
        {
            family = string.Join(" ", spfx) + " " + family;
        }

        // In the app's own files the pieces alone count; the slashed name is not parsed, and a
        // missing piece means an empty name.
        if (_ours)
        {
            return (given ?? string.Empty, family ?? string.Empty);
        }

        var v = _d.Value(line);
        var open = v.IndexOf('/');
        string g, f;
        if (open < 0)
        {
            (g, f) = (v, string.Empty);
        }
        else
        {
            var close = v.IndexOf('/', open + 1);
            g = v[..open];
            // Without a closing slash the rest of the line is the family name: "John /Smith" gives
            // "Smith".
            f = close < 0 ? v[(open + 1)..] : v[(open + 1)..close];
        }

        // The name as written is what its program shows; a piece only narrows it (leaving out a title or a
        // nickname) where the piece stands in it, and fills a part the name leaves empty.
        return (Narrow(Squeeze(g), given), Narrow(Squeeze(f), family));
    }

    /// <summary>
    /// Part "Dr. John" with piece "John" is found at 4 and cut to "John". The search ignores case
    /// but the result is cut from the part, so "SMITH" with piece "Smith" stays "SMITH". A piece
    /// that does not occur in the part changes nothing, and an empty part takes the piece.
    /// </summary>
    private static string Narrow(string part, string? piece)
    {
        if (piece is null)
        {
            return part;
        }

        var p = Squeeze(piece);
        if (part.Length == 0)
        {
            return p;
        }

        var at = p.Length == 0 ? -1 : part.IndexOf(p, StringComparison.OrdinalIgnoreCase);
        return at < 0 ? part : part.Substring(at, p.Length);
    }

    /// <summary>
    /// Brings words apart by single spaces, so that Narrow can find a piece in a name whatever its
    /// spacing: " John   Paul " gives "John Paul". Both sides of that search pass through here.
    /// </summary>
    private static string Squeeze(string s)
    {
        // Text with no outer or double space and no tab is returned as it is, without a new
        // string.
        if (s.Length == 0 || (s[0] != ' ' && s[^1] != ' ' && !s.Contains("  ", StringComparison.Ordinal) && !s.Contains('\t', StringComparison.Ordinal)))
        {
            return s;
        }

        // Most names only end in the space before their "/Surname/": words apart by single spaces and no other white
        // space are what the split below gives, without its arrays.
        var t = s.AsSpan().Trim(' ');
        var plain = !t.Contains("  ", StringComparison.Ordinal);
        for (var i = 0; plain && i < t.Length; i++)
        {
            plain = t[i] == ' ' || !char.IsWhiteSpace(t[i]);
        }

        return plain ? t.ToString() : string.Join(' ', s.Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
    }

    /// <summary>A reading in kana: FONE or ROMN of TYPE kana, hiragana or katakana (5.5.1), TRAN in a Japanese kana script (7.0).</summary>
    private bool IsKana(int line)
    {
        // The two GEDCOM versions mark the script in different places, LANG here and TYPE below.
        // When that line is missing the empty text matches nothing, and the reading is not taken.
        if (_d.Tag(line) == "TRAN")
        {
            var lang = _d.ChildValue(line, "LANG")?.Trim() ?? string.Empty;
            return lang.Equals("ja-Kana", StringComparison.OrdinalIgnoreCase) || lang.Equals("ja-Hira", StringComparison.OrdinalIgnoreCase)
                || lang.Equals("ja-Hrkt", StringComparison.OrdinalIgnoreCase);
        }

        var type = _d.ChildValue(line, "TYPE")?.Trim() ?? string.Empty;
        return type.Equals("kana", StringComparison.OrdinalIgnoreCase) || type.Equals("hiragana", StringComparison.OrdinalIgnoreCase)
            || type.Equals("katakana", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>The date value of a birth or death event; null when the event gives none (a death then counts as unknown).</summary>
    private EraDate? MapEvent(int ev, List<string> dates, bool isDeath)
    {
        // The exact value and the standard one are held apart until the loop ends, because their
        // lines may come in either order.
        EraDate? value = null;
        EraDate? exact = null;
        string? text = null;
        foreach (var c in _d.Children(ev))
        {
            switch (_d.Tag(c))
            {
                case KcDate:
                    exact = ReadKcDate(_d.Value(c));
                    break;
                case "DATE" when text is null:
                    text = _d.Value(c);
                    var (date, fit) = GedcomDate.Parse(text);
                    // The first DATE beats an AGE in either order: it overwrites a value taken
                    // from an AGE line above it, and the text now set stops one below it.
                    value = date;
                    var phrase = _d.ChildValue(c, "PHRASE");
                    // The wording goes to the memo list when the value does not hold all of it. An
                    // empty DATE with the phrase "in spring" under BIRT is noted as "BIRT (in
                    // spring)".
                    if (fit != GedcomDateFit.Exact || phrase is not null)
                    {
                        var shown = text.Trim();
                        if (phrase is not null)
                        {
                            shown = shown.Length == 0 ? $"({phrase})" : $"{shown} ({phrase})";
                        }

                        dates.Add($"{_d.Tag(ev)} {shown}");
                        // An empty DATE with a phrase is a normal way to give a date in words, so
                        // it brings no warning.
                        if (fit == GedcomDateFit.Junk && !(text.Trim().Length == 0 && phrase is not null))
                        {
                            _r.Warn(_d.LineNumber(c), $"\"{text.Trim()}\" is not a date; kept in the memo.");
                        }
                    }

                    break;
                case "AGE" when isDeath:
                    var ageText = _d.Value(c).Trim();
                    var years = GedcomDate.AgeYears(ageText, out var exactAge);
                    // The age at death stands in for the date only when no DATE has been seen and
                    // it is within the range the date type can hold. Of several AGE lines the
                    // first usable one stays.
                    if (text is null && years is >= 1 and <= EraDateAgeDeath.MaxAge)
                    {
                        value ??= new EraDate(EraDate.TID_AgeDeath, years, 0, 0);
                    }

                    // An age that is not a plain number of years, or is out of range, is kept as
                    // text even when a value was taken from it or from a DATE.
                    if (!exactAge || years is < 1 or > EraDateAgeDeath.MaxAge)
                    {
                        dates.Add($"{_d.Tag(ev)} AGE {ageText}");
                    }

                    break;
                default:
                    LoseDetail(c);
                    break;
            }
        }

        if (exact is not null)
        {
            // Our own writing: the exact value replaces the standard date and its phrase.
            var mine = $"{_d.Tag(ev)} ";
            // Entries begin with their event's tag and a space, so this drops what this event
            // added, AGE texts included, and leaves those of the other event.
            dates.RemoveAll(s => s.StartsWith(mine, StringComparison.Ordinal));
            return exact;
        }

        // Only a death can give null here; a birth without a date gets the "none" value.
        return value ?? (isDeath ? null : new EraDate(EraDate.TID_None, 0, 0, 0));
    }

    /// <summary>
    /// All or nothing: unless there are exactly four whole numbers the result is null, and the
    /// event falls back on its DATE. The numbers go to the date in the order written, and may be
    /// negative.
    /// </summary>
    private static EraDate? ReadKcDate(string s)
    {
        var parts = s.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != 4)
        {
            return null;
        }

        var n = new int[4];
        for (var i = 0; i < 4; i++)
        {
            if (!int.TryParse(parts[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out n[i]))
            {
                return null;
            }
        }

        return new EraDate(n[0], n[1], n[2], n[3]);
    }

    private ParentKind? Pedigree(int famc)
    {
        var pedi = _d.ChildValue(famc, "PEDI");
        return pedi is null ? null : KindOf(pedi);
    }

    /// <summary>
    /// A relation not listed, such as "birth" or an empty one, counts as natural.
    /// </summary>
    private static ParentKind KindOf(string relation) => relation.Trim().ToUpperInvariant() switch
    {
        "ADOPTED" or "FOSTER" or "STEP" or "GUARDIAN" or "GODPARENT" or "CHALLENGED" or "DISPROVEN" => ParentKind.Adoptive,
        _ => ParentKind.Natural,
    };

    /// <summary>
    /// Gives the text of a note, either written in place or held by the record it points to; null
    /// adds nothing to the memo. Lines below the note itself are counted as lost in both cases.
    /// </summary>
    private string? NoteText(int line)
    {
        var ptr = _d.Pointer(line);
        foreach (var c in _d.Children(line))
        {
            Lose(c);
        }

        if (ptr is null)
        {
            var v = _d.Value(line);
            return v.Length == 0 && _d.Tag(line) == "SNOTE" ? null : v;
        }

        if (_notes.TryGetValue(ptr, out var rec))
        {
            // Keeps CountRecords from counting a note record as lost when its text went into a
            // memo.
            _usedNotes.Add(ptr);
            return _d.Value(rec);
        }

        _r.Refuse("links to missing records");
        return null;
    }

    /// <summary>The picture files an OBJE names (its own or its record's), in order.</summary>
    private List<string> Pictures(int obje)
    {
        var list = new List<string>();
        var rec = obje;
        if (_d.Pointer(obje) is { } ptr)
        {
            // A pointer to no record gives an empty list, and the caller then counts the OBJE as
            // lost media.
            if (!_media.TryGetValue(ptr, out rec))
            {
                return list;
            }

            _usedMedia.Add(ptr);
        }

        var form = _d.ChildValue(rec, "FORM");
        foreach (var c in _d.Children(rec))
        {
            if (_d.Tag(c) == "FILE")
            {
                var file = _d.Value(c).Trim();
                // A FORM under the FILE is more specific than one beside it, so it is asked first.
                var f = _d.ChildValue(c, "FORM") ?? form ?? string.Empty;
                if (file.Length > 0 && IsPicture(file, f))
                {
                    list.Add(file);
                }
            }
        }

        return list;
    }

    /// <summary>
    /// The stated form can only confirm a picture, not rule one out: with a form this list does not
    /// know, the file's extension still decides.
    /// </summary>
    private static bool IsPicture(string file, string form)
    {
        var f = form.Trim().ToLowerInvariant();
        if (f.StartsWith("image/", StringComparison.Ordinal) || f is "jpg" or "jpeg" or "png" or "gif" or "bmp" or "webp" or "tif" or "tiff")
        {
            return true;
        }

        // Backslashes are turned first so that a dot in a folder name is not taken for an
        // extension on systems that split paths at "/" only.
        var ext = System.IO.Path.GetExtension(file.Replace('\\', '/')).ToLowerInvariant();
        return ext is ".jpg" or ".jpeg" or ".png" or ".gif" or ".bmp" or ".webp";
    }

    private void MapFamily(Family f)
    {
        foreach (var c in _d.Children(f.Rec))
        {
            var tag = _d.Tag(c);
            switch (tag)
            {
                case "HUSB" or "WIFE":
                    var slot = tag == "HUSB" ? 0 : 1;
                    // Slot 0 is HUSB and slot 1 is WIFE, whatever the person's recorded sex.
                    // Naming the same person twice in one slot is harmless; a different second
                    // person is refused.
                    var who = ResolvePerson(_d.Pointer(c), f, spouse: true);
                    if (who is null)
                    {
                        _r.Refuse("links to missing records");
                    }
                    else if (f.Spouses[slot] is null)
                    {
                        f.Spouses[slot] = who;
                    }
                    else if (f.Spouses[slot] != who)
                    {
                        _r.Refuse("spouses beyond two in a family");
                    }

                    CountChildren(c, []);
                    break;
                case "CHIL":
                    var child = ResolvePerson(_d.Pointer(c), f, spouse: false);
                    if (child is null)
                    {
                        _r.Refuse("links to missing records");
                    }
                    else if (!f.Children.Exists(x => x.Child == child))
                    {
                        var frel = _d.ChildValue(c, "_FREL");
                        var mrel = _d.ChildValue(c, "_MREL");
                        // The link is adoptive only when every relation given says so: "_FREL
                        // Step" with "_MREL Natural" is natural, "_FREL Adopted" alone is
                        // adoptive. With neither line it stays null and the choice is left to
                        // LinkParents.
                        ParentKind? kind = frel is null && mrel is null ? null
                            : (frel is null || KindOf(frel) == ParentKind.Adoptive) && (mrel is null || KindOf(mrel) == ParentKind.Adoptive)
                                ? ParentKind.Adoptive : ParentKind.Natural;
                        f.Children.Add((child, kind));
                    }

                    CountChildren(c, ["_FREL", "_MREL"]);
                    break;
                case "MARR":
                    // A divorce wins in either order: a MARR after a DIV leaves Married false, and
                    // a DIV after a MARR clears it.
                    f.Married = !f.Divorced;
                    CountChildren(c, []);
                    break;
                case "DIV":
                    f.Divorced = true;
                    f.Married = false;
                    CountChildren(c, []);
                    break;
                case KcType:
                    f.Type = int.TryParse(_d.Value(c).Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var t) ? t : null;
                    break;
                case "NOTE" or "SNOTE":
                    // A family's notes are counted as lost, not stored; the pointer is looked up
                    // only to count a broken link.
                    if (_d.Pointer(c) is { } ptr)
                    {
                        if (!_notes.ContainsKey(ptr))
                        {
                            _r.Refuse("links to missing records");
                        }
                    }

                    _r.Lose("notes");
                    break;
                default:
                    Lose(c);
                    break;
            }
        }
    }

    /// <summary>A pointer to an individual; of several records under one identifier, the one that names this family back.</summary>
    private Person? ResolvePerson(string? xref, Family f, bool spouse)
    {
        if (xref is null || !_indi.TryGetValue(xref, out var list))
        {
            return null;
        }

        if (list.Count == 1)
        {
            return list[0];
        }

        foreach (var p in list)
        {
            foreach (var c in _d.Children(p.Rec))
            {
                if (_d.Tag(c) == (spouse ? "FAMS" : "FAMC") && _d.Pointer(c) == f.Xref)
                {
                    return p;
                }
            }
        }

        // When no record names the family back, the first in the file is taken so that the link is
        // not dropped.
        return list[0];
    }

    /// <summary>
    /// The mirror of ResolvePerson: among families with one identifier it picks the one that
    /// already holds this person. That makes it depend on MapFamily having filled the spouses and
    /// children; when none fits, the first in the file is taken.
    /// </summary>
    private Family? ResolveFamily(string? xref, Person p, bool spouse)
    {
        if (xref is null || !_fam.TryGetValue(xref, out var list))
        {
            return null;
        }

        if (list.Count == 1)
        {
            return list[0];
        }

        foreach (var f in list)
        {
            if (spouse ? f.Spouses.Contains(p) : f.Children.Exists(x => x.Child == p))
            {
                return f;
            }
        }

        return list[0];
    }

    /// <summary>Adds what only the individuals' records say: a spouse its family does not name, a child not listed.</summary>
    private void LinkFromPersons()
    {
        foreach (var p in _persons)
        {
            foreach (var (xref, line) in p.Fams)
            {
                var f = ResolveFamily(xref, p, spouse: true);
                if (f is null)
                {
                    _r.Refuse("links to missing records");
                    continue;
                }

                // Noted before the checks below, to keep the person's own order of marriages. A
                // family that then refuses the person is filtered out again in BuildUnions.
                p.SpouseOf.Add(f);
                if (f.Spouses.Contains(p))
                {
                    continue;
                }

                // The place follows the sex, 2 to slot 1 and 1 to slot 0; with no sex known the
                // first free slot is taken. If the place is occupied the other one is tried, so
                // two men in one family fill slots 0 and 1.
                var slot = p.Node.Info.Sex == 2 ? 1 : p.Node.Info.Sex == 1 ? 0 : f.Spouses[0] is null ? 0 : 1;
                if (f.Spouses[slot] is null)
                {
                    f.Spouses[slot] = p;
                }
                else if (f.Spouses[1 - slot] is null)
                {
                    f.Spouses[1 - slot] = p;
                }
                else
                {
                    _r.Refuse("spouses beyond two in a family");
                }
            }

            foreach (var (xref, _, kind) in p.Famc)
            {
                var f = ResolveFamily(xref, p, spouse: false);
                if (f is null)
                {
                    _r.Refuse("links to missing records");
                    continue;
                }

                // A family that lists the child already keeps its own entry; the person's PEDI is
                // brought in by LinkParents.
                if (!f.Children.Exists(x => x.Child == p))
                {
                    f.Children.Add((p, kind));
                }
            }
        }
    }

    private void BuildUnions(TreeData tree)
    {
        foreach (var f in _families)
        {
            // Clearing the second slot leaves one spouse, and the loop below then gives the family
            // an unnamed partner like any other with one.
            if (f.Spouses[0] is not null && f.Spouses[0] == f.Spouses[1])
            {
                f.Spouses[1] = null;
                _r.Refuse("a person married to themself");
            }

            // Such a family keeps a null Union, which later steps test for before using it.
            if (f.Spouses[0] is null && f.Spouses[1] is null && f.Children.Count == 0)
            {
                _r.Refuse("families with no one in them");
                continue;
            }

            // The app's own type number comes first; otherwise 1 for a marriage and 0 for all
            // else, a divorce included.
            var u = new TreeUnion(f.Guid) { Type = f.Type ?? (f.Married ? 1 : 0) };
            for (var s = 0; s < 2; s++)
            {
                if (f.Spouses[s] is null)
                {
                    // As adding a child to a single person does: an unnamed partner of the other sex.
                    var other = f.Spouses[1 - s]?.Node.Info.Sex ?? 0;
                    // The line -1 marks a person with no record in the file. It takes no part in
                    // MapPerson, which has run already.
                    var partner = new Person(-1, null) { Node = new TreePerson(FreePerson()) };
                    // The sex is the opposite of the other spouse's, or follows the slot when that
                    // is unknown. With children only, both are made: slot 0 finds no one and gets
                    // 1, then slot 1 sees that 1 and gets 2.
                    partner.Node.Info.Sex = other switch
                    {
                        1 => 2,
                        2 => 1,
                        _ => s == 0 ? 1 : 2,
                    };
                    f.Spouses[s] = partner;
                    _persons.Add(partner);
                    tree.Persons.Add(partner.Node);
                    partner.SpouseOf.Add(f);
                    _r.AddedPartners++;
                }

                u.Spouses[s] = f.Spouses[s]!.Node;
            }

            f.Union = u;
            tree.Unions.Add(u);
        }

        // Each person's unions: in the order of its own FAMS, then those only its families name.
        foreach (var p in _persons)
        {
            var order = new List<Family>();
            foreach (var f in p.SpouseOf)
            {
                // The test on Spouses drops families that refused this person as a third spouse,
                // and the last one drops a FAMS given twice.
                if (f.Union is not null && f.Spouses.Contains(p) && !order.Contains(f))
                {
                    order.Add(f);
                }
            }

            p.Node.Unions.AddRange(order.Select(f => f.Union!));
        }

        // Adds unions that only the family record names, so that in the end each union is listed
        // by both its spouses. After the loop above, both slots of a family with a union are
        // filled.
        foreach (var f in _families)
        {
            if (f.Union is null)
            {
                continue;
            }

            for (var s = 0; s < 2; s++)
            {
                var sp = f.Spouses[s]!;
                if (!sp.Node.Unions.Contains(f.Union))
                {
                    sp.Node.Unions.Add(f.Union);
                }
            }
        }
    }

    /// <summary>
    /// Works in three steps: gather the candidate families of each child, choose at most one
    /// natural and one adoptive, then set the links that make no one their own ancestor.
    /// </summary>
    private void LinkParents(TreeData tree)
    {
        // Each person's parent families in its own FAMC order, then those only the families name.
        var wanted = new List<(TreePerson Child, TreeUnion Parents, int Slot)>();
        var byPerson = new Dictionary<Person, List<(Family F, ParentKind Kind)>>(ReferenceEqualityComparer.Instance);
        foreach (var f in _families)
        {
            if (f.Union is null)
            {
                continue;
            }

            foreach (var (child, kind) in f.Children)
            {
                if (!byPerson.TryGetValue(child, out var list))
                {
                    byPerson[child] = list = [];
                }

                var pedi = child.Famc.FirstOrDefault(x => ResolveFamily(x.Xref, child, false) == f);
                list.Add((f, pedi.Line > 0 && pedi.Kind is { } pk ? pk : kind ?? ParentKind.Natural));
            }
        }

        foreach (var p in _persons)
        {
            if (!byPerson.TryGetValue(p, out var list))
            {
                continue;
            }

            // Most persons have one parent family: nothing to order, and no lists made for it.
            if (list.Count > 1)
            {
                var famcOrder = p.Famc.Select(x => ResolveFamily(x.Xref, p, false)).ToList();
                // Families the person does not name sort last, and OrderBy is stable, so they stay
                // in file order among themselves.
                list = [.. list.OrderBy(x => famcOrder.IndexOf(x.F) is var i && i >= 0 ? i : int.MaxValue)];
            }

            // One place for each kind, and the first family in order gets it. Two FAMC lines
            // without any relation given are both natural, so the second is refused.
            var filled = new bool[2];
            foreach (var (f, kind) in list)
            {
                var slot = kind == ParentKind.Natural ? 0 : 1;
                if (filled[slot])
                {
                    _r.Refuse("parent families beyond the natural and the adoptive");
                    continue;
                }

                filled[slot] = true;
                wanted.Add((p.Node, f.Union!, slot));
            }
        }

        // One check over all wanted links spares the check of each single link below, which is
        // needed only when there is a cycle somewhere.
        var acyclic = TreeRules.IsAcyclic(tree, wanted.Select(w => (w.Child, w.Parents)));
        var accepted = new HashSet<(TreePerson, TreeUnion)>();
        // Natural links are set first, so where a natural and an adoptive link together would
        // close a circle, the adoptive one is refused.
        foreach (var (child, parents, slot) in wanted.OrderBy(w => w.Slot))
        {
            if (!acyclic && TreeRules.LiesBelow(child, parents))
            {
                _r.Refuse("links that would make a person their own ancestor");
                continue;
            }

            child.Parents[slot] = parents;
            // Only when links are checked one by one must the children be entered at once, so that
            // the next check runs on a tree holding what was accepted so far.
            if (!acyclic)
            {
                parents.Children.Add(child);
            }

            accepted.Add((child, parents));
        }

        // Children in the family's CHIL order, those the family does not list after them.
        foreach (var f in _families)
        {
            if (f.Union is null)
            {
                continue;
            }

            // The lists are rebuilt from the family's own order in any case, since the loop above
            // may have filled them in another; only accepted links are entered.
            f.Union.Children.Clear();
            foreach (var (child, _) in f.Children)
            {
                if (accepted.Contains((child.Node, f.Union)))
                {
                    f.Union.Children.Add(child.Node);
                }
            }
        }
    }

    /// <summary>
    /// Must run last: whether a note or media record was used is known only after all persons have
    /// been mapped.
    /// </summary>
    private void CountRecords()
    {
        foreach (var rec in _d.Records)
        {
            var xref = _d.Xref(rec);
            switch (_d.Tag(rec))
            {
                case "HEAD" or "TRLR" or "SUBM" or "SUBN" or "INDI" or "FAM":
                    break;
                case "NOTE" or "SNOTE":
                    if (xref is null || !_usedNotes.Contains(xref))
                    {
                        _r.Lose("notes");
                    }

                    break;
                case "OBJE":
                    if (xref is null || !_usedMedia.Contains(xref))
                    {
                        _r.Lose("media");
                    }

                    break;
                default:
                    Lose(rec);
                    break;
            }
        }
    }

    /// <summary>
    /// Gives the heading under which the report counts a tag. The order matters for "_UID", which
    /// is listed by name before the rule that takes tags starting with an underscore; an unknown
    /// tag without one counts as an event or fact.
    /// </summary>
    private static string KindOfLoss(string tag) => tag switch
    {
        "PLAC" => "places",
        "SOUR" or "REPO" => "sources",
        "NOTE" or "SNOTE" => "notes",
        "OBJE" => "media",
        "ADDR" or "PHON" or "EMAIL" or "FAX" or "WWW" => "addresses",
        "CHAN" or "CREA" or "RIN" or "REFN" or "UID" or "_UID" or "AFN" or "RFN" or "EXID" or "RESN" => "identifiers and change dates",
        "NAME" => "further names",
        "ASSO" or "ALIA" or "ANCI" or "DESI" or "SUBM" => "associations",
        _ when tag.StartsWith('_') => "extension tags",
        _ => "events and facts",
    };

    /// <summary>Counts a structure the tree cannot hold, and the places and sources inside it.</summary>
    private void Lose(int line)
    {
        _r.Lose(KindOfLoss(_d.Tag(line)));
        CountInside(line);
    }

    /// <summary>Counts a detail of an event the tree holds only the date of.</summary>
    private void LoseDetail(int line)
    {
        var tag = _d.Tag(line);
        // The listed tags keep their own heading, so a place is counted as a place wherever it
        // stands; anything else, such as a TYPE or a second DATE, is an event detail.
        _r.Lose(tag is "PLAC" or "SOUR" or "NOTE" or "SNOTE" or "OBJE" or "ADDR" ? KindOfLoss(tag) : "event details");
        CountInside(line);
    }

    /// <summary>
    /// Counts the lines directly below that the caller has not read itself; used names the tags it
    /// has.
    /// </summary>
    private void CountChildren(int line, string[] used)
    {
        foreach (var c in _d.Children(line))
        {
            if (Array.IndexOf(used, _d.Tag(c)) < 0)
            {
                LoseDetail(c);
            }
        }
    }

    /// <summary>
    /// Counts only places and sources, at any depth below the line; the line itself has been
    /// counted by the caller. A burial with a PLAC under it thus gives one event and one place.
    /// </summary>
    private void CountInside(int line)
    {
        // Most calls may end here for a line with nothing below it, before the shared stack is
        // touched.
        if (!_d.Children(line).MoveNext())
        {
            return;
        }

        // An explicit stack: a file's levels may run 99 deep.
        var stack = _stack;
        stack.Clear();
        foreach (var c in _d.Children(line))
        {
            stack.Push(c);
        }

        while (stack.TryPop(out var c))
        {
            var tag = _d.Tag(c);
            if (tag is "PLAC" or "SOUR")
            {
                _r.Lose(KindOfLoss(tag));
            }

            foreach (var g in _d.Children(c))
            {
                stack.Push(g);
            }
        }
    }

    private abstract class Record(int rec, string? xref)
    {
        public int Rec { get; } = rec;

        public string? Xref { get; } = xref;
    }

    private sealed class Person(int rec, string? xref) : Record(rec, xref)
    {
        /// <summary>
        /// Null until AssignGuids or BuildUnions sets it, so no step before those may read it.
        /// </summary>
        public TreePerson Node { get; set; } = null!;

        /// <summary>
        /// The FAMC lines as read, in file order and not yet resolved; Line is the place of the
        /// FAMC itself.
        /// </summary>
        public List<(string? Xref, int Line, ParentKind? Kind)> Famc { get; } = [];

        public List<(string? Xref, int Line)> Fams { get; } = [];

        /// <summary>
        /// The families behind Fams once resolved, in the same order, with unknown ones left out.
        /// </summary>
        public List<Family> SpouseOf { get; } = [];
    }

    private sealed class Family(int rec, string? xref) : Record(rec, xref)
    {
        public int Guid { get; set; }

        /// <summary>
        /// Index 0 and 1 match the slots of the union. Either may be null until BuildUnions fills
        /// it.
        /// </summary>
        public Person?[] Spouses { get; } = new Person?[2];

        /// <summary>
        /// Holds a child once, in CHIL order, followed by those that only name the family
        /// themselves; this becomes the order of the union's children.
        /// </summary>
        public List<(Person Child, ParentKind? Kind)> Children { get; } = [];

        public bool Married { get; set; }

        public bool Divorced { get; set; }

        public int? Type { get; set; }

        /// <summary>
        /// Stays null for a family with neither spouse nor child, and then no parent link is made
        /// to it.
        /// </summary>
        public TreeUnion? Union { get; set; }
    }
}
