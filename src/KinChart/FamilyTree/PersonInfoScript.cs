using KinChart.Dates;

namespace KinChart.FamilyTree;

/// <summary>
/// What the user records about a person: the four name parts, birth and death, sex, one additional line and a memo.
/// Names and the additional line are cleaned as they are set, so they never hold a line break or a TAB.
/// </summary>
public sealed class PersonInfoScript
{
    private int _sex;
    private string _additional = string.Empty;
    private string _memo = string.Empty;

    public PersonName Name { get; } = new();

    public EraDate Birth { get; set; } = new(EraDate.TID_None, 0, 0, 0);

    /// <summary>The death, or a marker: alive, unknown, or an age at death.</summary>
    public EraDate Death { get; set; } = new(EraDate.TID_None, 0, 0, 0);

    /// <summary>0 unset, 1 male, 2 female; any other value stores 0. Also the index of the default face and frame.</summary>
    public int Sex
    {
        get => _sex;
        set => _sex = value is >= 0 and <= 2 ? value : 0;
    }

    public string Additional
    {
        get => _additional;
        set => _additional = EscapeChars(value);
    }

    /// <summary>Free text; keeps its line breaks.</summary>
    public string Memo
    {
        get => _memo;
        set => _memo = value ?? string.Empty;
    }

    public void Clear()
    {
        Name.Clear();
        Birth = new EraDate(EraDate.TID_None, 0, 0, 0);
        Death = new EraDate(EraDate.TID_None, 0, 0, 0);
        Sex = 0;
        Memo = string.Empty;
    }

    /// <summary>
    /// The birth year, the death year (0 while alive) and the age today or at death, each 0 or −1 when unknown
    /// as the completed-years rule gives it; a year of −1 becomes 0.
    /// </summary>
    public void GetBirthDeathAge(ref int birth_year, ref int death_year, ref int age)
    {
        var alive = EraDate.DiffYear(Birth, Death, ref age, ref birth_year, ref death_year);
        if (alive)
        {
            death_year = 0;
        }

        birth_year = Math.Max(birth_year, 0);
        death_year = Math.Max(death_year, 0);
    }

    /// <summary>The 17 person columns of a tree-file line, joined by TAB.</summary>
    public string SaveString
    {
        get
        {
            var b = new System.Text.StringBuilder(128);
            AppendSaveString(b);
            return b.ToString();
        }
    }

    public void AppendSaveString(System.Text.StringBuilder b)
    {
        ArgumentNullException.ThrowIfNull(b);
        const char tab = NodeBaseScript.SaveStringSplit;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        b.Append(Name.Family).Append(tab).Append(Name.Given).Append(tab)
            .Append(Name.FamilyKana).Append(tab).Append(Name.GivenKana);
        foreach (var d in (ReadOnlySpan<EraDate>)[Birth, Death])
        {
            b.Append(tab).Append(d.TID.ToString(inv)).Append(tab).Append(d.Year.ToString(inv))
                .Append(tab).Append(d.Month.ToString(inv)).Append(tab).Append(d.Day.ToString(inv));
        }

        b.Append(tab).Append(Sex.ToString(inv)).Append(tab).Append(Additional)
            .Append(tab).Append(tab).Append(tab).Append(ReplaceReturnToTag(Memo));
    }

    /// <summary>Reads the 17 person columns from <paramref name="start_i"/> on; the sex must be a number.</summary>
    public void Load(TreeLine cols, int start_i = 0)
    {
        ArgumentNullException.ThrowIfNull(cols);
        var i = start_i;
        Name.Set(cols.Text(i), cols.Text(i + 1), cols.Text(i + 2), cols.Text(i + 3));
        Birth = new EraDate(cols.Int(i + 4), cols.Int(i + 5), cols.Int(i + 6), cols.Int(i + 7));
        Death = new EraDate(cols.Int(i + 8), cols.Int(i + 9), cols.Int(i + 10), cols.Int(i + 11));
        Sex = cols.StrictInt(i + 12, "sex column");
        Additional = cols.Text(i + 13);
        Memo = ReplaceTagToReturn(cols.Text(i + 16));
    }

    /// <summary>The memo's line breaks as "&lt;br&gt;" (and a TAB as four spaces), for one file column.</summary>
    public static string ReplaceReturnToTag(string? s) =>
        (s ?? string.Empty)
            .Replace("\r\n", "<br>", StringComparison.Ordinal)
            .Replace("\n", "<br>", StringComparison.Ordinal)
            .Replace("\r", "<br>", StringComparison.Ordinal)
            .Replace("\t", "    ", StringComparison.Ordinal);

    public static string ReplaceTagToReturn(string? s) => (s ?? string.Empty).Replace("<br>", "\n", StringComparison.Ordinal);

    /// <summary>Line breaks (CR LF, LF, CR) become one space each and a TAB four spaces, in that order.</summary>
    internal static string EscapeChars(string? s) =>
        (s ?? string.Empty)
            .Replace("\r\n", " ", StringComparison.Ordinal)
            .Replace("\n", " ", StringComparison.Ordinal)
            .Replace("\r", " ", StringComparison.Ordinal)
            .Replace("\t", "    ", StringComparison.Ordinal);

    /// <summary>The family and given name with their readings (kana).</summary>
    public sealed class PersonName
    {
        private string _family = string.Empty;
        private string _given = string.Empty;
        private string _family_kana = string.Empty;
        private string _given_kana = string.Empty;

        public string Family
        {
            get => _family;
            set => _family = EscapeChars(value);
        }

        public string Given
        {
            get => _given;
            set => _given = EscapeChars(value);
        }

        public string FamilyKana
        {
            get => _family_kana;
            set => _family_kana = EscapeChars(value);
        }

        public string GivenKana
        {
            get => _given_kana;
            set => _given_kana = EscapeChars(value);
        }

        public void Clear() => Set(string.Empty, string.Empty, string.Empty, string.Empty);

        public void Set(string family, string given, string family_kana, string given_kana)
        {
            Family = family;
            Given = given;
            FamilyKana = family_kana;
            GivenKana = given_kana;
        }

        /// <summary>All four parts equal, compared ordinally.</summary>
        public bool Equals(string family, string given, string family_kana, string given_kana) =>
            string.Equals(_family, family, StringComparison.Ordinal)
            && string.Equals(_given, given, StringComparison.Ordinal)
            && string.Equals(_family_kana, family_kana, StringComparison.Ordinal)
            && string.Equals(_given_kana, given_kana, StringComparison.Ordinal);
    }
}
