namespace Manor.Desktop;

/// <summary>
/// What the desktop client was started with. <see cref="Current"/> is the parsed command line of this
/// process; the game reads the server address and key from it.
/// </summary>
public sealed record DesktopOptions
{
    public const string DefaultServerHost = "localhost";
    public const int DefaultServerPort = 7777;
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    /// <summary>The options of this process (defaults until the command line is parsed).</summary>
    public static DesktopOptions Current { get; set; } = new();

    /// <summary>No window: the loop runs with a fixed frame time, no drawing and silent audio.</summary>
    public bool Headless { get; init; }

    /// <summary>Exit (code 0) after this many frames.</summary>
    public int? Frames { get; init; }

    /// <summary>PNG written after the last frame, or after <see cref="ScreenshotFrame"/>.</summary>
    public string? ScreenshotPath { get; init; }

    public int? ScreenshotFrame { get; init; }

    public string? ScriptPath { get; init; }

    /// <summary>Settings and log folder; null means the user's default (<c>RuntimeOptions.DefaultDataDirectory</c>).</summary>
    public string? DataDirectory { get; init; }

    public string ServerHost { get; init; } = DefaultServerHost;

    public int ServerPort { get; init; } = DefaultServerPort;

    /// <summary>True when <c>--server</c> was given (the game may then skip its embedded local server).</summary>
    public bool ServerGiven { get; init; }

    /// <summary>Connection key of the server; null keeps the game's stored or built-in one.</summary>
    public string? ConnectionKey { get; init; }

    /// <summary>Scene to start in; null picks "Menu" when registered, else the demo.</summary>
    public string? StartScene { get; init; }

    /// <summary>Frames per second the window aims for; 0 runs uncapped; null follows the game's target (60 when it sets none).</summary>
    public int? FrameRate { get; init; }

    /// <summary>Language code of the hints for this run (<c>--lang</c>); null keeps the stored choice.</summary>
    public string? Language { get; init; }

    /// <summary>True when <c>--size</c> was given: it then wins over the stored window size for this run.</summary>
    public bool SizeGiven { get; init; }

    public int Width { get; init; } = DefaultWidth;

    /// <summary>The local player is played by the autopilot.</summary>
    public bool Bot { get; init; }

    /// <summary>Fixes the engine's random draw (item placement, the enemy) and the bot's own choices.</summary>
    public int? Seed { get; init; }

    /// <summary>Single-player difficulty the bot picks (0 Easy .. 3 GhostMode); null keeps the menu's.</summary>
    public int? Difficulty { get; init; }

    /// <summary>Players a hosting bot waits for before it starts the match; null plays single player.</summary>
    public int? Players { get; init; }

    public int Height { get; init; } = DefaultHeight;

    /// <summary>"HOST:PORT" as given or defaulted.</summary>
    public string ServerAddress => ServerHost.Contains(':') ? $"[{ServerHost}]:{ServerPort}" : $"{ServerHost}:{ServerPort}";
}
