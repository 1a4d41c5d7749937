/*
 * Turns script text into ScriptStep records, which ScriptRunner later carries out in order. Parse
 * numbers the lines, ParseLine picks a case by the first word and checks its arguments, and
 * TakeName and Unquote handle quotes. The first bad line throws, so a caller gets the whole script
 * or nothing. Form and ranges are checked here; whether a widget can be clicked is only known when
 * the step runs.
 */
using System.Globalization;
using Manor.Engine.Input;

namespace Manor.Desktop.Scripting;

/// <summary>
/// Reads desktop scripts: one step a line, blank lines and lines starting with '#' ignored. A widget name
/// with spaces is written in double quotes; the text of <c>type</c> is the rest of the line (quotes around
/// it are removed, so leading or trailing spaces can be kept).
/// </summary>
public static class ScriptParser
{
    /// <summary>
    /// The limits are inclusive: the checks reject only what exceeds them, so wait 3600 passes and
    /// wait 3600.5 fails.
    /// </summary>
    public const double MaxWaitSeconds = 3600;
    public const float MaxLookPixels = 10_000;
    public const float MaxCell = 1000;

    /// <summary>
    /// Errors from reading the file pass through as they are, not as ScriptException.
    /// </summary>
    public static IReadOnlyList<ScriptStep> ParseFile(string path) => Parse(File.ReadAllText(path));

    /// <exception cref="ScriptException">The first line that is not a valid step.</exception>
    public static IReadOnlyList<ScriptStep> Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var steps = new List<ScriptStep>();
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            // Skipped lines count too, so a step after one comment and one blank line gets number
            // 3, as an editor shows it.
            steps.Add(ParseLine(line, i + 1));
        }
        return steps;
    }

    private static ScriptStep ParseLine(string line, int n)
    {
        // The line is already trimmed, so the verb cannot be empty.
        int space = line.IndexOfAny([' ', '\t']);
        string verb = space < 0 ? line : line[..space];
        string rest = space < 0 ? string.Empty : line[(space + 1)..].Trim();

        switch (verb.ToLowerInvariant())
        {
            case "click":
            {
                var name = TakeName(ref rest, n, "click");
                // Catches a missing pair of quotes: click Main Menu takes Main as the name and
                // leaves Menu over.
                if (rest.Length > 0) throw new ScriptException(n, $"click takes one widget name; put a name with spaces in quotes");
                return new ScriptStep(ScriptStepKind.Click, n) { Name = name };
            }
            case "type":
            {
                var name = TakeName(ref rest, n, "type");
                if (rest.Length == 0) throw new ScriptException(n, "type needs a widget name and the text to type");
                // The length check above sees the quotes, so "" is accepted and gives an empty
                // text.
                return new ScriptStep(ScriptStepKind.Type, n) { Name = name, Text = Unquote(rest) };
            }
            case "key":
                if (rest.Length == 0) throw new ScriptException(n, "key needs a key name");
                if (!KeyNames.TryParse(rest, out var key)) throw new ScriptException(n, $"unknown key '{rest}'");
                return new ScriptStep(ScriptStepKind.Key, n) { Key = key };
            case "wait":
                // No sign is allowed by the number style, so -1 fails to parse and no lower bound
                // is tested. NaN would pass the greater-than test, and ScriptRunner uses NaN to
                // mean that no wait is running, hence IsFinite. The invariant culture keeps 1.5
                // readable under any locale.
                if (!double.TryParse(rest, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double s) || !double.IsFinite(s) || s > MaxWaitSeconds)
                    throw new ScriptException(n, $"wait expects seconds (0-{MaxWaitSeconds}), got '{rest}'");
                return new ScriptStep(ScriptStepKind.Wait, n) { Seconds = s };
            case "screenshot":
            {
                var path = Unquote(rest);
                if (path.Length == 0) throw new ScriptException(n, "screenshot needs a file path");
                return new ScriptStep(ScriptStepKind.Screenshot, n) { Path = path };
            }
            case "hold":
            {
                var parts = rest.Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length != 2) throw new ScriptException(n, "hold needs a key name and seconds, e.g. hold W 1.5");
                if (!KeyNames.TryParse(parts[0], out var held)) throw new ScriptException(n, $"unknown key '{parts[0]}'");
                if (!double.TryParse(parts[1], NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double hs) || !double.IsFinite(hs) || hs > MaxWaitSeconds)
                    throw new ScriptException(n, $"hold expects seconds (0-{MaxWaitSeconds}), got '{parts[1]}'");
                return new ScriptStep(ScriptStepKind.Hold, n) { Key = held, Seconds = hs };
            }
            case "look":
            {
                var parts = rest.Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
                const NumberStyles signed = NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint;
                // The count comes first because the later operands index into parts. Signs are
                // allowed here: look 120 -20 gives Delta (120, -20), which is right and up.
                if (parts.Length != 2
                    || !float.TryParse(parts[0], signed, CultureInfo.InvariantCulture, out float dx) || !float.IsFinite(dx) || Math.Abs(dx) > MaxLookPixels
                    || !float.TryParse(parts[1], signed, CultureInfo.InvariantCulture, out float dy) || !float.IsFinite(dy) || Math.Abs(dy) > MaxLookPixels)
                    throw new ScriptException(n, $"look needs two pixel distances within {MaxLookPixels}, e.g. look 120 -20");
                return new ScriptStep(ScriptStepKind.Look, n) { Delta = new System.Numerics.Vector2(dx, dy) };
            }
            case "where":
                if (rest.Length > 0) throw new ScriptException(n, "where takes no arguments");
                return new ScriptStep(ScriptStepKind.Where, n);
            case "place":
            {
                var parts = rest.Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
                const NumberStyles signed = NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint;
                // A negative cell parses but fails the range test. Fractions are kept, so column
                // 15.5 lies midway between two cell centres.
                if (parts.Length != 3
                    || !float.TryParse(parts[0], signed, CultureInfo.InvariantCulture, out float col) || !float.IsFinite(col) || col < 0 || col > MaxCell
                    || !float.TryParse(parts[1], signed, CultureInfo.InvariantCulture, out float row) || !float.IsFinite(row) || row < 0 || row > MaxCell
                    || !Manor.Game.Map.ManorMapLoader.TryFacing(parts[2], out float yaw))
                    throw new ScriptException(n, $"place needs a map column and row (0-{MaxCell}) and a facing (N, E, S, W or degrees), e.g. place 15 12 N");
                return new ScriptStep(ScriptStepKind.Place, n) { Cell = new System.Numerics.Vector2(col, row), Yaw = yaw };
            }
            case "widgets":
                if (rest.Length > 0) throw new ScriptException(n, "widgets takes no arguments");
                return new ScriptStep(ScriptStepKind.Widgets, n);
            default:
                // The list of steps is written by hand; a new case must be added to it as well.
                throw new ScriptException(n, $"unknown step '{verb}' (steps: click, type, key, hold, look, wait, screenshot, widgets, where, place)");
        }
    }

    /// <summary>
    /// Cuts the name off the front of rest and leaves the remainder to the caller: "Main Menu" hi
    /// returns Main Menu and leaves hi. There is no escape, so a quoted name cannot contain a
    /// quote.
    /// </summary>
    private static string TakeName(ref string rest, int n, string verb)
    {
        if (rest.Length == 0) throw new ScriptException(n, $"{verb} needs a widget name");
        string name;
        if (rest[0] == '"')
        {
            int close = rest.IndexOf('"', 1);
            if (close < 0) throw new ScriptException(n, "a quoted name is not closed");
            name = rest[1..close];
            rest = rest[(close + 1)..].TrimStart();
        }
        else
        {
            int space = rest.IndexOfAny([' ', '\t']);
            name = space < 0 ? rest : rest[..space];
            rest = space < 0 ? string.Empty : rest[(space + 1)..].TrimStart();
        }
        // Only a pair of quotes with nothing between them gets here, since an unquoted name has at
        // least one character.
        if (name.Length == 0) throw new ScriptException(n, $"{verb} needs a widget name");
        return name;
    }

    /// <summary>
    /// Removes one outer pair at most. The length test stops a lone quote from counting as both
    /// ends, where the slice would throw.
    /// </summary>
    private static string Unquote(string s) => s.Length >= 2 && s[0] == '"' && s[^1] == '"' ? s[1..^1] : s;
}
