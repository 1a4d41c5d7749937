namespace Manor.Engine;

public sealed class RuntimeOptions
{
    /// <summary>Folder of the stored settings and the log file; null keeps everything in memory.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>Copies log lines to the console as well as the log file.</summary>
    public bool LogToConsole { get; init; }

    /// <summary>Fixed seed for the engine's random numbers; null seeds from the clock.</summary>
    public int? RandomSeed { get; init; }

    /// <summary>Longest frame the loop advances by at once, so a stall does not fast-forward the game.</summary>
    public float MaxDeltaTime { get; init; } = 1f / 3f;

    /// <summary>Default folder for a player's data: the user's local application data, "Manor".</summary>
    public static string DefaultDataDirectory
        => Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Manor");
}
