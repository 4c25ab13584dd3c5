namespace KinChart.Engine.Rendering;

/// <summary>
/// Chinese, Japanese and Korean share the code points of Han characters but draw many of them differently, so each
/// language reads them in the face made for it first. The interface and the canvas both take their order from here.
/// </summary>
public static class HanFaceOrder
{
    public const string Japanese = "Noto Sans JP";

    public const string SimplifiedChinese = "Noto Sans SC";

    public const string TraditionalChinese = "Noto Sans TC";

    public const string Korean = "Noto Sans KR";

    private static readonly string[] JapaneseFirst = [Japanese, SimplifiedChinese, TraditionalChinese, Korean];
    private static readonly string[] SimplifiedFirst = [SimplifiedChinese, TraditionalChinese, Japanese, Korean];
    private static readonly string[] TraditionalFirst = [TraditionalChinese, SimplifiedChinese, Japanese, Korean];
    private static readonly string[] KoreanFirst = [Korean, Japanese, SimplifiedChinese, TraditionalChinese];

    /// <summary>
    /// The Han faces in the order <paramref name="language"/> (a text-table code) reads them. Plain "zh" is the
    /// table's Simplified column; every language without Han characters of its own keeps the Japanese face first,
    /// as names in a tree are most often Japanese.
    /// </summary>
    public static IReadOnlyList<string> For(string? language) => language switch
    {
        "zh" or "zh-Hans" => SimplifiedFirst,
        "zh-Hant" => TraditionalFirst,
        "ko" => KoreanFirst,
        _ => JapaneseFirst,
    };

    /// <summary>
    /// <paramref name="items"/> with its Han faces in the order of <paramref name="language"/>: they trade the places
    /// they hold among themselves, and every other item keeps its place.
    /// </summary>
    public static List<T> Arrange<T>(IReadOnlyList<T> items, Func<T, string> family, string? language)
    {
        ArgumentNullException.ThrowIfNull(items);
        ArgumentNullException.ThrowIfNull(family);
        var order = For(language);
        var arranged = items.ToList();
        var places = new List<int>();
        for (var i = 0; i < arranged.Count; i++)
        {
            if (Rank(order, family(arranged[i])) >= 0)
            {
                places.Add(i);
            }
        }

        var han = places.Select(i => arranged[i]).OrderBy(item => Rank(order, family(item))).ToList();
        for (var i = 0; i < places.Count; i++)
        {
            arranged[places[i]] = han[i];
        }

        return arranged;
    }

    private static int Rank(IReadOnlyList<string> order, string family)
    {
        for (var i = 0; i < order.Count; i++)
        {
            if (string.Equals(order[i], family, StringComparison.OrdinalIgnoreCase))
            {
                return i;
            }
        }

        return -1;
    }
}
