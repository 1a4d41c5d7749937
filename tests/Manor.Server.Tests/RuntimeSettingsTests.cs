using Manor.Bench.Server;

namespace Manor.Server.Tests;

/// <summary>
/// The dedicated program runs without the profile-guided JIT tier (its slow first tier made the kernel drop
/// datagrams when a full load arrived), and the bench runs its relays with the program's own settings.
/// </summary>
public sealed class RuntimeSettingsTests
{
    [Fact]
    public void The_dedicated_program_is_built_without_the_profile_guided_tier_and_the_bench_passes_that_on()
    {
        string path = Path.Combine(AppContext.BaseDirectory, "Manor.Server.runtimeconfig.json");
        Assert.True(File.Exists(path), path);
        Assert.Contains(("DOTNET_TieredPGO", "0"), RuntimeSettings.FromRuntimeConfig(File.ReadAllText(path)));
    }

    public static TheoryData<string, (string, string)[]> Configs => new()
    {
        { """{"runtimeOptions":{"configProperties":{"System.Runtime.TieredPGO":false,"System.GC.Server":true}}}""", [("DOTNET_TieredPGO", "0"), ("DOTNET_gcServer", "1")] },
        { """{"runtimeOptions":{"configProperties":{"System.GC.Concurrent":false,"System.Runtime.TieredCompilation":true}}}""", [("DOTNET_gcConcurrent", "0"), ("DOTNET_TieredCompilation", "1")] },
        // Settings without an environment form, and values that are not switches, are left out.
        { """{"runtimeOptions":{"configProperties":{"System.Globalization.Invariant":true,"System.GC.Server":"yes"}}}""", [] },
        { """{"runtimeOptions":{"tfm":"net10.0"}}""", [] },
    };

    [Theory]
    [MemberData(nameof(Configs))]
    public void A_runtimeconfig_reads_as_the_environment_that_sets_the_same(string json, (string, string)[] expected)
        => Assert.Equal(expected, RuntimeSettings.FromRuntimeConfig(json));
}
