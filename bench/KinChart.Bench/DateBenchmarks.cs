/*
 * Times date conversion over a fixed array of random day numbers that setup draws once, so the
 * drawing stays out of the measurement. Both benchmarks walk the same array and return a sum,
 * which keeps the results in use.
 */
using BenchmarkDotNet.Attributes;
using KinChart.Dates;

namespace KinChart.Bench;

/// <summary>What the date pickers do for a day: build its era date and read its year, month and day lists.</summary>
[MemoryDiagnoser]
public class DateBenchmarks
{
    private const int Days = 100_000;
    private int[] _days = [];

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(3);
        var last = EraDateGregorian.JDNow;
        // Next excludes its upper bound, so last + 1 lets the last day be drawn. The seed repeats
        // the same days only while JDNow stays the same.
        _days = Enumerable.Range(0, Days).Select(_ => random.Next(EraDateWarekiOld.JDFirst, last + 1)).ToArray();
    }

    [Benchmark(Description = "EraDate(144, jd) + year/month/day lists, 100,000 random days")]
    public int EraDatesWithLists()
    {
        var total = 0;
        foreach (var jd in _days)
        {
            var date = new EraDate(EraDate.TID_Wareki, jd);
            total += date.YearList.Count + date.MonthList.Count + date.DayList.Count;
        }

        return total;
    }

    [Benchmark(Description = "Lunisolar reading (GetWC), 100,000 random days")]
    public int LunisolarReadings()
    {
        int total = 0, y = 0, m = 0, d = 0;
        foreach (var jd in _days)
        {
            EraDateWarekiMonth.GetWC(jd, ref y, ref m, ref d);
            total += d;
        }

        return total;
    }
}
