/*
 * Turns the argument list into either a complete DesktopOptions or a single error message. Parse
 * walks the arguments once, splits each into name and value, and folds the value into an immutable
 * record that it replaces with a changed copy. The first problem ends the walk, so a partly filled
 * record never reaches the caller. Rules that involve several options run only after the walk,
 * which lets options come in any order. The number, size, server and difficulty helpers report
 * failure through their return value instead of throwing.
 */
using System.Globalization;
using Manor.Game.Text;

namespace Manor.Desktop;

/// <summary>Parses the desktop client's arguments. Options take "--name value" or "--name=value".</summary>
public static class DesktopCommandLine
{
    public const string Usage = """
        Usage: Manor.Desktop [options]
          --headless              run without a window (fixed frame time, no drawing, silent audio)
          --frames N              exit after N frames
          --screenshot PATH       save a PNG of the window after the last frame
          --screenshot-frame N    ... or after frame N instead
          --script FILE           run script steps (click, type, key, wait, screenshot, widgets)
          --data-dir DIR          folder for settings and the log
          --server HOST:PORT      game server (default localhost:7777)
          --key KEY               connection key of the server
          --scene NAME            scene to start in (default: Menu, or the demo room)
          --size WIDTHxHEIGHT     window size (default 1280x720)
          --fps N                 frame rate cap (default: the game's, else 60; 0 = uncapped,
                                  and headless frames back to back instead of in real time)
          --lang CODE             language of the hints for this run: tr, en, rus, fr or alman
                                  (the settings panel's choice is kept)
          --version               print the version and exit
          --help                  show this text
        """;

    public static CommandLineResult Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var o = new DesktopOptions();
        // Names are compared case-sensitively and after the "=" split, so "--fps 30 --fps=60"
        // counts as a repeat.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? value = null;
            int eq = arg.IndexOf('=');
            // The split is at the first "=", so "--key=a=b" gives the value "a=b". Requiring eq >
            // 2 means at least one character of name: "--=x" stays whole and is later refused as
            // an unknown option.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                value = arg[(eq + 1)..];
            }
            if (!name.StartsWith('-')) return Fail($"unexpected argument '{arg}'");
            // Returns at once, so arguments after it are not checked, while an error before it has
            // already won.
            if (name is "--help" or "-h") return new CommandLineResult(null, null, HelpRequested: true);
            if (name == "--version") return new CommandLineResult(null, null, VersionRequested: true);
            if (!seen.Add(name)) return Fail($"{name} given twice");

            // Switches are handled before a value is fetched; otherwise "--headless" would swallow
            // or demand the argument after it.
            if (name is "--headless" or "--bot")
            {
                if (value is not null) return Fail($"{name} takes no value");
                o = name == "--bot" ? o with { Bot = true } : o with { Headless = true };
                continue;
            }
            // Checked before a value is looked for, so a mistyped name is reported as unknown and
            // not as lacking a value. A new option needs an entry both in IsKnown and in the
            // switch below: missing from the first it is refused here, missing from the second it
            // is accepted and ignored.
            if (!IsKnown(name)) return Fail($"unknown option '{name}'");
            if (value is null)
            {
                // A following "--name" is taken as the next option, never as the value; a value
                // that itself starts with "--" has to be written as "--name=value". A single dash
                // passes here, so "--frames -5" fails later, in the number check.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return Fail($"{name} needs a value");
                value = args[++i];
            }
            if (value.Length == 0 || string.IsNullOrWhiteSpace(value)) return Fail($"{name} needs a value");

            string? error = null;
            // Each arm yields the changed copy or the unchanged record, and a failure shows only
            // in error, which is tested right after. NumberStyles.None admits digits alone, so
            // "-1" does not parse and --fps needs just an upper bound.
            o = name switch
            {
                "--frames" => PositiveInt(value, name, out int n, ref error) ? o with { Frames = n } : o,
                "--screenshot-frame" => PositiveInt(value, name, out int f, ref error) ? o with { ScreenshotFrame = f } : o,
                "--screenshot" => o with { ScreenshotPath = value },
                "--script" => o with { ScriptPath = value },
                "--data-dir" => o with { DataDirectory = value },
                "--key" => o with { ConnectionKey = value },
                "--scene" => o with { StartScene = value },
                "--server" => TryParseServer(value, out var host, out int port, out error) ? o with { ServerHost = host, ServerPort = port, ServerGiven = true } : o,
                "--fps" => int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int fps) && fps <= 1000
                    ? o with { FrameRate = fps }
                    : Invalid(ref error, $"--fps expects 0-1000, got '{value}'", o),
                "--size" => TryParseSize(value, out int w, out int h, out error) ? o with { Width = w, Height = h, SizeGiven = true } : o,
                "--seed" => int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int seed)
                    ? o with { Seed = seed }
                    : Invalid(ref error, $"--seed expects a whole number, got '{value}'", o),
                "--difficulty" => TryParseDifficulty(value, out int level)
                    ? o with { Difficulty = level }
                    : Invalid(ref error, $"--difficulty expects Easy, Normal, Hard or GhostMode, got '{value}'", o),
                "--players" => int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int players) && players is >= 1 and <= 4
                    ? o with { Players = players }
                    : Invalid(ref error, $"--players expects 1-4, got '{value}'", o),
                "--lang" => LanguageSettings.IsKnown(value)
                    ? o with { Language = value }
                    : Invalid(ref error, $"--lang expects one of {string.Join(", ", LanguageSettings.Languages.Select(l => l.Code))}, got '{value}'", o),
                _ => o,
            };
            if (error is not null) return Fail(error);
        }

        if (o.ScreenshotFrame is not null && o.ScreenshotPath is null) return Fail("--screenshot-frame needs --screenshot PATH");
        if (!o.Bot && (o.Difficulty is not null || o.Players is not null)) return Fail("--difficulty and --players need --bot");
        // Equal numbers are fine: with --frames 10, screenshot frame 10 passes and 11 fails.
        // Without --frames there is no last frame to compare with.
        if (o.ScreenshotFrame is int sf && o.Frames is int fr && sf > fr) return Fail($"--screenshot-frame {sf} is after the last frame ({fr})");
        return new CommandLineResult(o, null);
    }

    /// <summary>"host:port", "[v6 address]:port"; port 1-65535.</summary>
    public static bool TryParseServer(string text, out string host, out int port, out string? error)
    {
        // The outputs mean something only when the result is true: a bad port, for example, leaves
        // host already filled in.
        host = string.Empty;
        port = 0;
        error = null;
        string portText;
        if (text.StartsWith('['))
        {
            int close = text.IndexOf(']');
            // For "[::1]:7777" the bracket closes at index 4, giving host "::1" without brackets
            // and port text from index 6. close < 2 catches both a missing bracket and the empty
            // "[]".
            if (close < 2 || close + 1 >= text.Length || text[close + 1] != ':') return Bad(out error, text);
            host = text[1..close];
            portText = text[(close + 2)..];
        }
        else
        {
            int colon = text.LastIndexOf(':');
            // Refuses a missing colon, an empty host and more than one colon, since in a bare
            // "::1:7777" the port could not be told from the address.
            if (colon <= 0 || text.IndexOf(':') != colon) return Bad(out error, text);
            host = text[..colon];
            portText = text[(colon + 1)..];
        }
        if (host.Any(char.IsWhiteSpace) || host.Length > 253) return Bad(out error, text);
        if (!int.TryParse(portText, NumberStyles.None, CultureInfo.InvariantCulture, out port) || port is < 1 or > 65535)
        {
            error = $"--server port must be 1-65535 in '{text}'";
            return false;
        }
        return true;

        static bool Bad(out string? error, string text)
        {
            error = $"--server expects HOST:PORT, got '{text}'";
            return false;
        }
    }

    /// <summary>
    /// Both limits are inclusive and apply to each side separately, so 320x4320 passes. "1x2x3"
    /// splits into three parts and fails.
    /// </summary>
    private static bool TryParseSize(string text, out int w, out int h, out string? error)
    {
        w = h = 0;
        error = null;
        var parts = text.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out h)
            && w is >= 320 and <= 7680 && h is >= 240 and <= 4320)
            return true;
        error = $"--size expects WIDTHxHEIGHT between 320x240 and 7680x4320, got '{text}'";
        return false;
    }

    /// <summary>
    /// error is passed by ref so that success leaves it untouched. "0", "+5" and a number too large
    /// for int all give the same message.
    /// </summary>
    private static bool PositiveInt(string text, string name, out int value, ref string? error)
    {
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value > 0) return true;
        error = $"{name} expects a whole number above 0, got '{text}'";
        return false;
    }

    /// <summary>
    /// Lists only options that take a value; the switches, help and version are dealt with before
    /// this is asked.
    /// </summary>
    private static bool IsKnown(string name) => name is "--frames" or "--screenshot" or "--screenshot-frame" or "--script" or "--data-dir"
        or "--server" or "--key" or "--scene" or "--size" or "--fps" or "--lang" or "--seed" or "--difficulty" or "--players";

    /// <summary>A difficulty by name (any case) or number.</summary>
    public static bool TryParseDifficulty(string text, out int level)
    {
        // The position in this array is the level, so reordering it changes the result: "hard"
        // gives 2, as does "2". "4" matches neither way, leaving level at -1 and the result false.
        string[] names = ["Easy", "Normal", "Hard", "GhostMode"];
        level = Array.FindIndex(names, n => string.Equals(n, text, StringComparison.OrdinalIgnoreCase));
        if (level < 0 && int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n is >= 0 and <= 3) level = n;
        return level >= 0;
    }

    /// <summary>
    /// Lets a switch arm, which must be an expression, record the message and still yield the
    /// options unchanged.
    /// </summary>
    private static DesktopOptions Invalid(ref string? error, string message, DesktopOptions o)
    {
        error = message;
        return o;
    }

    private static CommandLineResult Fail(string message) => new(null, message);
}
