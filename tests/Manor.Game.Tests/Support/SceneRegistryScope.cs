using System.Reflection;
using Manor.Engine;

namespace Manor.Game.Tests.Support;

/// <summary>
/// Registers scene builders for one test and puts back, on dispose, whatever was registered under those
/// names before (the engine's registry is one static of the process).
/// </summary>
internal sealed class SceneRegistryScope : IDisposable
{
    private readonly Dictionary<string, Action<Runtime>?> _saved = new(StringComparer.Ordinal);

    public void Register(string name, Action<Runtime> builder)
    {
        if (!_saved.ContainsKey(name)) _saved[name] = Current(name);
        SceneManager.Register(name, builder);
    }

    public void Dispose()
    {
        var registry = Registry();
        lock (registry)
        {
            foreach (var (name, builder) in _saved)
            {
                if (builder is not null) registry[name] = builder;
                else registry.Remove(name);
            }
        }
    }

    private static Action<Runtime>? Current(string name)
    {
        var registry = Registry();
        lock (registry) return registry.GetValueOrDefault(name);
    }

    private static Dictionary<string, Action<Runtime>> Registry()
        => (Dictionary<string, Action<Runtime>>)typeof(SceneManager).GetField("Registry", BindingFlags.NonPublic | BindingFlags.Static)!.GetValue(null)!;
}
