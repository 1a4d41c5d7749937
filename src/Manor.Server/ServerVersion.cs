using System.Reflection;

namespace Manor.Server;

/// <summary>The build's version as the repository gave it (Directory.Build.props): --version and the start-up log line.</summary>
public static class ServerVersion
{
    public static string Text { get; } =
        typeof(ServerVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion is { Length: > 0 } v ? v : "0.0.0-local";
}
