/*
 * Calls EndBuild on its runtime when disposed; a default instance has none and does nothing.
 */
namespace Manor.Engine;

/// <summary>Ends a <see cref="Runtime.BeginBuild"/> block.</summary>
public readonly struct BuildScope : IDisposable
{
    private readonly Runtime? _runtime;

    internal BuildScope(Runtime runtime) => _runtime = runtime;

    public void Dispose() => _runtime?.EndBuild();
}
