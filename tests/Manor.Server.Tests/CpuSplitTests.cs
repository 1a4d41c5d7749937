using Manor.Bench.Server;

namespace Manor.Server.Tests;

/// <summary>The bench's CPU split: bots get the CPUs the bench may use that the relay does not, never others.</summary>
public sealed class CpuSplitTests
{
    public static TheoryData<string, string, int[]> Splits => new()
    {
        // A whole 15-CPU machine, relay on the first six.
        { "0-14", "0-5", [6, 7, 8, 9, 10, 11, 12, 13, 14] },
        // Started under taskset on 5-14: the bots stay inside it, off 0-4.
        { "5-14", "9-14", [5, 6, 7, 8] },
        { "5-14", "5,7,9-14", [6, 8] },
    };

    [Theory]
    [MemberData(nameof(Splits))]
    public void Bots_get_the_allowed_cpus_the_relay_does_not(string allowed, string relay, int[] bots)
        => Assert.Equal(bots, CpuSplit.Split(CpuSplit.Parse(allowed), CpuSplit.Parse(relay)));

    [Theory]
    [InlineData("5-14", "0-5")] // partly outside what the bench may use
    [InlineData("5-14", "5-14")] // nothing left for the bots
    [InlineData("5-14", "20")]
    public void A_relay_list_outside_or_covering_the_allowed_cpus_is_refused(string allowed, string relay)
        => Assert.Throws<ArgumentException>(() => CpuSplit.Split(CpuSplit.Parse(allowed), CpuSplit.Parse(relay)));

    [Theory]
    [InlineData("0-3,8,10-11", new[] { 0, 1, 2, 3, 8, 10, 11 })]
    [InlineData("7", new[] { 7 })]
    public void A_taskset_list_reads_as_its_cpus(string list, int[] cpus)
        => Assert.Equal(cpus, CpuSplit.Parse(list));
}
