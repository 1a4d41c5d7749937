using System.Text.Json;

namespace Manor.Bench.Server;

/// <summary>
/// The dedicated server program's runtime settings (JIT tiers, collector), read from its runtimeconfig next
/// to this program, as the environment variables that set them: each relay process then runs as the
/// dedicated program would, not as this bench is configured.
/// </summary>
internal static class RuntimeSettings
{
    private static readonly Dictionary<string, string> Names = new()
    {
        ["System.Runtime.TieredPGO"] = "DOTNET_TieredPGO",
        ["System.Runtime.TieredCompilation"] = "DOTNET_TieredCompilation",
        ["System.Runtime.TieredCompilation.QuickJit"] = "DOTNET_TC_QuickJit",
        ["System.Runtime.TieredCompilation.QuickJitForLoops"] = "DOTNET_TC_QuickJitForLoops",
        ["System.GC.Server"] = "DOTNET_gcServer",
        ["System.GC.Concurrent"] = "DOTNET_gcConcurrent",
    };

    public static IReadOnlyList<(string Name, string Value)> OfDedicatedServer()
    {
        string path = Path.Combine(AppContext.BaseDirectory, "Manor.Server.runtimeconfig.json");
        return File.Exists(path) ? FromRuntimeConfig(File.ReadAllText(path)) : [];
    }

    /// <summary>The switches of a runtimeconfig's configProperties that have an environment form; others are left out.</summary>
    public static IReadOnlyList<(string Name, string Value)> FromRuntimeConfig(string json)
    {
        var result = new List<(string, string)>();
        using var doc = JsonDocument.Parse(json);
        if (!doc.RootElement.TryGetProperty("runtimeOptions", out JsonElement options)
            || !options.TryGetProperty("configProperties", out JsonElement properties)
            || properties.ValueKind != JsonValueKind.Object)
        {
            return result;
        }

        foreach (JsonProperty p in properties.EnumerateObject())
        {
            if (Names.TryGetValue(p.Name, out string? env) && p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False)
            {
                result.Add((env, p.Value.GetBoolean() ? "1" : "0"));
            }
        }

        return result;
    }
}
