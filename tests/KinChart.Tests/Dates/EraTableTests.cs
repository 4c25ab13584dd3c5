/*
 * Tests the era table of EraDateWarekiGengo, whose static members are called here without their
 * class name. Eras are looked up by day, identifier or name, and lead to year counts, lists and
 * sexagenary names. Where the two courts had eras of their own, a type selects one: 1 for the
 * southern, 2 for the northern, with both bits set for a shared era. The last tests check the
 * embedded lunisolar tables by hash and read the final day of each finished northern or shared era
 * through EraDate.
 */
using System.Security.Cryptography;
using KinChart.Dates;
using static KinChart.Dates.EraDateWarekiGengo;

namespace KinChart.Tests.Dates;

public sealed class EraTableTests
{
    /// <summary>
    /// Type is a preference, not a strict filter: the northern query for day 2208200 gets 元弘(南). A
    /// day that no era covers gives null.
    /// </summary>
    [Theory]
    [InlineData(2458605, 2, "令和")]
    [InlineData(2458604, 2, "平成")]
    [InlineData(2207500, 2, "元徳(北)")]
    [InlineData(2207500, 1, "元弘(南)")]
    [InlineData(2208200, 2, "元弘(南)")]
    [InlineData(2403357, 2, "慶応")]
    [InlineData(2403629, 2, "慶応")]
    [InlineData(2403630, 2, "明治")]
    [InlineData(1977221, 2, "大宝")]
    [InlineData(1978361, 2, "大宝")]
    [InlineData(1960300, 2, null)]
    [InlineData(1971844, 2, null)]
    public void A_day_finds_its_era(int jd, int type, string? name) => Assert.Equal(name, GetGengo(jd, type)?.Name);

    [Fact]
    public void The_table_holds_every_era_in_order_with_unique_identifiers()
    {
        Assert.Equal(250, Rows.Count);
        Assert.Equal(Rows.Count, Rows.Select(r => r.ID).Distinct().Count());
        Assert.Equal((1536, 1787), (GengoIDFirst, GengoIDLast));
        // 1536 to 1787 spans 252 numbers; these two are not used, which leaves the 250 rows.
        Assert.DoesNotContain(Rows, r => r.ID is 1538 or 1540);
        Assert.All(Rows, r => Assert.True(r.JDStart <= r.JDEnd && r.Type is >= 1 and <= 3));
        Assert.All(Rows.Where(r => r.Type != TypeBoth), r => Assert.EndsWith(r.Type == TypeSouth ? "(南)" : "(北)", r.Name, StringComparison.Ordinal));
    }

    [Fact]
    public void From_the_first_day_of_Taiho_on_every_day_has_an_era()
    {
        using var _ = Today.Fix();
        // A step of a week samples the range. EraDateTests walks the same range day by day.
        for (var jd = 1977221; jd <= EraDateGregorian.JDNow; jd += 7)
        {
            Assert.NotNull(GetGengo(jd, TypeNorth));
        }
    }

    [Fact]
    public void Names_identifiers_and_years_look_each_other_up()
    {
        Assert.Equal(1783, GetId("明治"));
        // Eras of a single court carry its suffix in the name, so the bare name is not found and
        // gives -1. The other lookups signal an unknown identifier with an empty name, ErrorYear
        // or a start day of 0.
        Assert.Equal(-1, GetId("元弘"));
        Assert.Equal("令和", GetName(1787));
        Assert.Equal(string.Empty, GetName(1538));
        Assert.Equal(2019, GetYear(1787, 1));
        Assert.Equal(1867, GetYear(1783, 0));
        Assert.Equal(ErrorYear, GetYear(42, 1));
        Assert.Equal(1868, GetYear("明治", 1));
        // The current era has an end day too, 31 December 2099.
        Assert.Equal((2458605, 2488069), (GetStartJD(1787), GetEndJD(1787)));
        Assert.Equal(0, GetStartJD(1));
    }

    /// <summary>
    /// Each calendar year the era touches counts in full: 昭和 ran from December 1926 to January
    /// 1989, which makes 64. For 1787 the end in 2099 gives 2099 - 2019 + 1 = 81.
    /// </summary>
    [Theory]
    [InlineData(1783, 45)]
    [InlineData(1782, 4)]
    [InlineData(1787, 81)]
    [InlineData(1786, 31)]
    [InlineData(1785, 64)]
    public void Era_years_are_counted_from_first_to_last_day(int id, int years)
    {
        Assert.Equal(years, GetYears(id));
        Assert.Equal(years, GetYearList(id).Count);
    }

    [Fact]
    public void Era_year_names_start_with_the_first_year()
    {
        var names = GetYearNameList(1783);
        Assert.Equal(45, names.Count);
        Assert.Equal(["元年", "2年"], names.Take(2));
        Assert.Equal("45年", names[^1]);
    }

    [Fact]
    public void Id_and_name_lists_filter_by_range_and_court()
    {
        var north = GetNameList(1690, 1700, TypeNorth);
        var south = GetNameList(1690, 1700, TypeSouth);
        // Shared eras have no suffix and belong to both lists, so only the other court's suffix is
        // ruled out.
        Assert.All(north, n => Assert.False(n.EndsWith("(南)", StringComparison.Ordinal)));
        Assert.All(south, n => Assert.False(n.EndsWith("(北)", StringComparison.Ordinal)));
        Assert.Equal(GetIdList(1783, 1787), [1783, 1784, 1785, 1786, 1787]);
        Assert.Equal(Rows.Count, GetIdList(0, 9999).Count);
    }

    [Fact]
    public void The_current_era_is_the_last_that_has_begun()
    {
        using (Today.Fix())
        {
            Assert.Equal(1787, GengoIDLastNow);
        }

        // The day before 令和 begins. The first using block has ended by then, so the two fixed days
        // do not overlap.
        using (Today.Fix(2019, 4, 30))
        {
            Assert.Equal(1786, GengoIDLastNow);
        }
    }

    /// <summary>
    /// The names repeat every 60 years, with 1984 as the first of a cycle. For 2020, 36 years on,
    /// the remainder by 10 is 6, the seventh stem 庚, and by 12 it is 0, the first branch 子. The
    /// year -7 gives only its branch even when the stem is asked for, and -9 gives nothing.
    /// </summary>
    [Theory]
    [InlineData(2020, false, "子", "ねずみ")]
    [InlineData(2020, true, "庚子", "かのえねずみ")]
    [InlineData(1868, true, "戊辰", "つちのえたつ")]
    [InlineData(1984, true, "甲子", "きのえねずみ")]
    [InlineData(-7, true, "丑", "うし")]
    [InlineData(-9, false, "", "")]
    public void Sexagenary_names_of_a_year(int year, bool stems, string kanji, string kana)
    {
        Assert.Equal(kanji, GetEto(year, stems));
        Assert.Equal(kana, GetEtoKana(year, stems));
    }

    [Fact]
    public void Sexagenary_names_of_an_era_year_go_through_its_CE_year() =>
        Assert.Equal("戊辰", GetEto(1783, 1, true));

    /// <summary>
    /// The hash covers the embedded bytes, so any change to a table, even to its line endings,
    /// fails here until the expected value is changed with it.
    /// </summary>
    [Theory]
    [InlineData("month_starts.txt", "114ceb460bb9bda3b8a76d4e39278267b36aaccc39fe65ef63377f627d9840ef")]
    [InlineData("year_index.txt", "9c0267509cf5620d788203424a176410eb3a881d4e5cae958b06d65861f3ae6a")]
    public void The_shipped_lunisolar_tables_are_the_checked_ones(string file, string sha256)
    {
        using var stream = typeof(EraDate).Assembly.GetManifestResourceStream("KinChart.Dates.Data." + file);
        Assert.NotNull(stream);
        Assert.Equal(sha256, Convert.ToHexStringLower(SHA256.HashData(stream)));
    }

    [Fact]
    public void The_last_day_of_every_northern_era_from_Taiho_on_reads_as_its_last_year()
    {
        using var _ = Today.Fix();
        // The last condition leaves out the current era, whose end day lies after the fixed today.
        foreach (var era in Rows.Where(r => r.JDStart >= 1977221 && (r.Type & TypeNorth) != 0 && r.JDEnd <= EraDateGregorian.JDNow))
        {
            var end = new EraDate(EraDate.TID_Wareki, era.JDEnd);
            Assert.Equal((era.Name, GetYears(era.ID)), (end.Name, end.Year));
            Assert.Equal(era.JDEnd, new EraDate(end.TID, end.Year, end.Month, end.Day).JD);
        }
    }
}
