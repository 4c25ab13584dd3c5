namespace KinChart.Dates;

/// <summary>
/// The table of Japanese eras from 645 on, with the lookups between identifiers, names, years and days, and the
/// sexagenary names of a year. Between 1331 and 1392 both courts' lines are in the table; a day's era prefers the
/// northern line. Every lookup walks the table from its first row.
/// </summary>
public static class EraDateWarekiGengo
{
    /// <summary>What <see cref="GetYear(int, int)"/> gives for an unknown era.</summary>
    public const int ErrorYear = 9999;

    /// <summary>The last day of the lunisolar calendar: Meiji 5, 12th month, day 2 (Gregorian 1872-12-31).</summary>
    public const int OldLastJD = 2405159;

    public const int GengoID_Meiji = 1783;

    public const int StartJD_MeijiOld = 2403357;

    public const int EndJD_MeijiOld = OldLastJD;

    public const int StartJD_MeijiNew = OldLastJD + 1;

    public const int EndJD_MeijiNew = 2419613;

    /// <summary>Court bits of a row.</summary>
    public const int TypeSouth = 1;

    public const int TypeNorth = 2;

    public const int TypeBoth = 3;

    private static readonly string[] Branches = ["子", "丑", "寅", "卯", "辰", "巳", "午", "未", "申", "酉", "戌", "亥"];

    private static readonly string[] BranchesKana =
        ["ねずみ", "うし", "とら", "うさぎ", "たつ", "へび", "うま", "ひつじ", "さる", "とり", "いぬ", "いのしし"];

    private static readonly string[] Stems = ["甲", "乙", "丙", "丁", "戊", "己", "庚", "辛", "壬", "癸"];

    private static readonly string[] StemsKana =
        ["きのえ", "きのと", "ひのえ", "ひのと", "つちのえ", "つちのと", "かのえ", "かのと", "みずのえ", "みずのと"];

    private static readonly Gengo[] gengo_array = Load();

    /// <summary>The rows in table order.</summary>
    public static IReadOnlyList<Gengo> Rows => gengo_array;

    public static int GengoIDFirst => gengo_array[0].ID;

    public static int GengoIDLast => gengo_array[^1].ID;

    /// <summary>The era of today: from the end, the first row that has begun.</summary>
    public static int GengoIDLastNow
    {
        get
        {
            var today = EraDateGregorian.JDNow;
            for (var i = gengo_array.Length - 1; i >= 0; i--)
            {
                if (gengo_array[i].JDStart <= today)
                {
                    return gengo_array[i].ID;
                }
            }

            return gengo_array[0].ID;
        }
    }

    /// <summary>The era that runs on <paramref name="jd"/> for the court bits <paramref name="type"/>, else any court's.</summary>
    public static Gengo? GetGengo(int jd, int type) => Find(jd, type) ?? Find(jd, TypeBoth);

    public static Gengo? GetGengo(int gengo_id)
    {
        foreach (var g in gengo_array)
        {
            if (g.ID == gengo_id)
            {
                return g;
            }
        }

        return null;
    }

    public static Gengo? GetGengo(string gengo_name) => GetGengo(GetId(gengo_name));

    /// <summary>The first row whose name is exactly <paramref name="gengo_name"/>; −1 when none.</summary>
    public static int GetId(string gengo_name)
    {
        foreach (var g in gengo_array)
        {
            if (g.Name == gengo_name)
            {
                return g.ID;
            }
        }

        return -1;
    }

    public static string GetName(int gengo_id) => GetGengo(gengo_id)?.Name ?? string.Empty;

    /// <summary>The CE year of an era year; era year 0 is the year before the era's first.</summary>
    public static int GetYear(int gengo_id, int gengo_year) =>
        GetGengo(gengo_id) is { } g ? gengo_year + g.Year - 1 : ErrorYear;

    public static int GetYear(string gengo_name, int gengo_year) => GetYear(GetId(gengo_name), gengo_year);

    public static int GetStartJD(int gengo_id) => GetGengo(gengo_id)?.JDStart ?? 0;

    public static int GetEndJD(int gengo_id) => GetGengo(gengo_id)?.JDEnd ?? 0;

    /// <summary>
    /// The number of era years: the first and last days read as years, in the lunisolar calendar when both lie in its
    /// tables, otherwise in the Gregorian calendar.
    /// </summary>
    public static int GetYears(int gengo_id)
    {
        if (GetGengo(gengo_id) is not { } g)
        {
            return 0;
        }

        int first = 0, last = 0, m = 0, d = 0;
        if (EraDateWarekiMonth.Contains(g.JDStart) && EraDateWarekiMonth.Contains(g.JDEnd))
        {
            EraDateWarekiMonth.GetWC(g.JDStart, ref first, ref m, ref d);
            EraDateWarekiMonth.GetWC(g.JDEnd, ref last, ref m, ref d);
        }
        else
        {
            EraDateGregorian.JD2GC(g.JDStart, ref first, ref m, ref d);
            EraDateGregorian.JD2GC(g.JDEnd, ref last, ref m, ref d);
        }

        return last - first + 1;
    }

    public static List<int> GetYearList(int gengo_id)
    {
        var years = GetYears(gengo_id);
        var list = new List<int>(Math.Max(0, years));
        for (var y = 1; y <= years; y++)
        {
            list.Add(y);
        }

        return list;
    }

    public static List<string> GetYearNameList(int gengo_id) => GetYearList(gengo_id).ConvertAll(DateText.EraYear);

    public static List<int> GetIdList(int id_start, int id_end, int type_mask = int.MaxValue) =>
        Select(id_start, id_end, type_mask).Select(g => g.ID).ToList();

    public static List<string> GetNameList(int id_start, int id_end, int type_mask = int.MaxValue) =>
        Select(id_start, id_end, type_mask).Select(g => g.Name).ToList();

    public static bool IsOldCalendar(int jd) => jd <= OldLastJD;

    public static bool IsNewCalendar(int jd) => jd > OldLastJD;

    /// <summary>The branch of a CE year, or the stem and branch with <paramref name="jikkan"/>.</summary>
    public static string GetEto(int ce_year, bool jikkan = false) => Eto(ce_year, jikkan, Stems, Branches);

    public static string GetEtoKana(int ce_year, bool jikkan = false) => Eto(ce_year, jikkan, StemsKana, BranchesKana);

    public static string GetEto(int gengo_id, int gengo_year, bool jikkan) => GetEto(GetYear(gengo_id, gengo_year), jikkan);

    public static string GetEtoKana(int gengo_id, int gengo_year, bool jikkan) =>
        GetEtoKana(GetYear(gengo_id, gengo_year), jikkan);

    private static string Eto(int year, bool jikkan, string[] stems, string[] branches)
    {
        var branch = (year + 8) % 12;
        var name = branch < 0 ? string.Empty : branches[branch];
        if (!jikkan)
        {
            return name;
        }

        var stem = (year + 6) % 10;
        return (stem < 0 ? string.Empty : stems[stem]) + name;
    }

    private static Gengo? Find(int jd, int type)
    {
        foreach (var g in gengo_array)
        {
            if ((g.Type & type) != 0 && g.JDStart <= jd && jd <= g.JDEnd)
            {
                return g;
            }
        }

        return null;
    }

    private static IEnumerable<Gengo> Select(int id_start, int id_end, int type_mask) =>
        gengo_array.Where(g => g.ID >= id_start && g.ID <= id_end && (g.Type & type_mask) != 0);

    private static Gengo[] Load() =>
        CalendarData.Lines("EraTable.tsv")
            .Select(line => line.Split('\t'))
            .Select(f => new Gengo(CalendarData.Int(f[0]), CalendarData.Int(f[1]), CalendarData.Int(f[2]),
                CalendarData.Int(f[3]), CalendarData.Int(f[4]), f[5]))
            .ToArray();

    /// <summary>One era: its identifier, the CE year of its first year, its first and last day, court bits and name.</summary>
    public sealed class Gengo
    {
        public Gengo(int id, int year, int jd_start, int jd_end, int type, string name)
        {
            ID = id;
            Year = year;
            JDStart = jd_start;
            JDEnd = jd_end;
            Type = type;
            Name = name;
        }

        public int ID { get; }

        public int Year { get; }

        public int JDStart { get; }

        public int JDEnd { get; }

        public int Type { get; }

        public string Name { get; }

        public override string ToString() => Name;
    }
}
