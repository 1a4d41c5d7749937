using System.Reflection;

namespace Manor.Desktop;

/// <summary>The build's version as the repository gave it (Directory.Build.props), for the title bar, --version and the log.</summary>
public static class AppVersion
{
    public static string Text { get; } = Read(typeof(AppVersion).Assembly);

    public static string WindowTitle => "Manor " + Text;

    internal static string Read(Assembly assembly)
        => assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion is { Length: > 0 } v ? v : "0.0.0-local";
}
