using Tintvale.Reliability;

namespace Tintvale.Tests.Game;

public class SoakTests
{
    /// <summary>A minute of the soak (`bench -- soak` runs it for hours): nothing a session holds grows lap after lap.</summary>
    [Fact]
    public void A_minute_of_levels_in_a_loop_grows_no_heap_node_pool_or_file_handle()
    {
        var (samples, faults) = Soak.Run(TimeSpan.FromSeconds(60), TextWriter.Null, minCompared: 3);
        Assert.True(faults.Count == 0, string.Join("\n", faults.Concat(samples.Select(s => s.ToString()))));
    }
}
