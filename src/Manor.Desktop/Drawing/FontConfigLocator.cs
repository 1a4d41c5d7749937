using System.Diagnostics;
using System.Globalization;

namespace Manor.Desktop.Drawing;

/// <summary>
/// Asks fontconfig (<c>fc-list :charset=HEX file style</c>) which installed fonts have a character, and
/// picks a regular face over bold or italic ones. The command is run with an argument list (no shell),
/// and only with a number we made, so no text of a player ever reaches it. Where fontconfig is missing,
/// <see cref="IsAvailable"/> is false and the caller falls back to scanning the font folders itself.
/// </summary>
public sealed class FontConfigLocator : IFontLocator
{
    public const string Command = "fc-list";
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(3);

    private readonly string _command;
    private readonly IReadOnlyDictionary<string, string>? _environment;
    private bool _broken;

    /// <param name="environment">Variables for the command (tests point FONTCONFIG_FILE at a fixture folder).</param>
    public FontConfigLocator(string command = Command, IReadOnlyDictionary<string, string>? environment = null)
    {
        _command = command;
        _environment = environment;
    }

    /// <summary>False once the command could not be run; the locator then finds nothing.</summary>
    public bool IsAvailable => !_broken;

    public string? Find(int codepoint)
    {
        if (_broken) return null;
        var info = new ProcessStartInfo(_command)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        info.ArgumentList.Add(":charset=" + codepoint.ToString("x", CultureInfo.InvariantCulture));
        info.ArgumentList.Add("file");
        info.ArgumentList.Add("style");
        if (_environment is not null)
            foreach (var (name, value) in _environment) info.Environment[name] = value;
        try
        {
            using var process = Process.Start(info);
            if (process is null)
            {
                _broken = true;
                return null;
            }
            var output = process.StandardOutput.ReadToEndAsync();
            process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(Timeout))
            {
                process.Kill();
                return null;
            }
            return Pick(output.GetAwaiter().GetResult());
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            _broken = true;
            return null;
        }
    }

    /// <summary>From fc-list's "path: style=..." lines, a font file raylib can load; regular faces first, then by path.</summary>
    public static string? Pick(string listing)
    {
        var candidates = new List<(string Path, int Rank)>();
        foreach (var raw in listing.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int colon = raw.IndexOf(": ", StringComparison.Ordinal);
            string path = colon < 0 ? raw.TrimEnd(':') : raw[..colon];
            string style = colon < 0 ? string.Empty : raw[(colon + 2)..];
            string ext = Path.GetExtension(path).ToLowerInvariant();
            if (ext is not (".ttf" or ".otf" or ".ttc" or ".otc")) continue;
            int rank = style.Contains("Regular", StringComparison.OrdinalIgnoreCase) || style.Contains("Book", StringComparison.OrdinalIgnoreCase) ? 0
                : style.Contains("Bold", StringComparison.OrdinalIgnoreCase) || style.Contains("Italic", StringComparison.OrdinalIgnoreCase) || style.Contains("Oblique", StringComparison.OrdinalIgnoreCase) ? 2
                : 1;
            candidates.Add((path, rank));
        }
        return candidates.OrderBy(c => c.Rank).ThenBy(c => c.Path, StringComparer.Ordinal).Select(c => c.Path).FirstOrDefault();
    }
}
