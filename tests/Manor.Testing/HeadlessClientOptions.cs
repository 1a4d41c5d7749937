namespace Manor.Testing;

/// <summary>How a <see cref="HeadlessClient"/> starts.</summary>
public sealed record HeadlessClientOptions
{
    /// <summary>Shown in logs, folder names and errors.</summary>
    public string Name { get; init; } = "client";

    /// <summary>Seed of the engine's random numbers.</summary>
    public int Seed { get; init; } = 1;

    /// <summary>Data folder (stored settings, log file); null makes a temporary one deleted on dispose.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>
    /// Static method run after the runtime is made, as "Namespace.Type.Method" (no parameters, or
    /// one taking the runtime), e.g. "Manor.Game.Scenes.GameBootstrap.RegisterScenes"; null runs none.
    /// </summary>
    public string? Bootstrap { get; init; }

    /// <summary>Scene loaded after the bootstrap; null loads none.</summary>
    public string? Scene { get; init; }

    /// <summary>Game time of one frame of the fake clock.</summary>
    public float FrameSeconds { get; init; } = 1f / 60f;

    /// <summary>Real time slept after each frame of a lone client, so UDP on other threads can arrive.</summary>
    public TimeSpan FrameSleep { get; init; }

    public bool LogToConsole { get; init; }

    /// <summary>Extra assembly simple names the client takes from the default context instead of loading its own.</summary>
    public IReadOnlyCollection<string> SharedAssemblies { get; init; } = [];

    /// <summary>Folder of the client's assemblies; null is the test's output folder.</summary>
    public string? AssemblyDirectory { get; init; }
}
