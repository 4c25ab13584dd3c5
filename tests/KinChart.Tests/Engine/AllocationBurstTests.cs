/*
 * Checks that AllocationBurst.Run hands back the result of its work, or lets its exception through
 * unwrapped, and in both cases leaves the process out of the no-collection mode.
 */
using System.Runtime;
using KinChart.Engine;

namespace KinChart.Tests.Engine;

// The collector's mode is process-wide: these run alone.
[Collection(nameof(AllocationBurstCollection))]
public sealed class AllocationBurstTests
{
    /// <summary>
    /// The rows cover work within the announced size, work far beyond it, which can end a
    /// no-collection region early, and sizes of 0 and long.MaxValue, which the runtime does not
    /// accept for one.
    /// </summary>
    [Theory]
    [InlineData(1_000_000, 1_000)]
    [InlineData(1_000_000, 50_000_000)]
    [InlineData(0, 1_000)]
    [InlineData(long.MaxValue, 1_000)]
    public void The_collector_runs_as_usual_once_the_burst_is_over_whatever_it_made(long expected, int made)
    {
        var result = AllocationBurst.Run(expected, () => new byte[made].Length);

        Assert.Equal(made, result);
        Assert.NotEqual(GCLatencyMode.NoGCRegion, GCSettings.LatencyMode);
    }

    [Fact]
    public void A_burst_that_fails_leaves_the_collector_as_usual()
    {
        Assert.Throws<FormatException>(() => AllocationBurst.Run<int>(1_000_000, () => throw new FormatException()));
        Assert.NotEqual(GCLatencyMode.NoGCRegion, GCSettings.LatencyMode);

        // And the next burst may ask again.
        Assert.Equal(3, AllocationBurst.Run(1_000_000, () => 3));
    }
}

[CollectionDefinition(nameof(AllocationBurstCollection), DisableParallelization = true)]
public sealed class AllocationBurstCollection;
