/*
 * Turns the command line into one immutable record that decides what the render benchmark does.
 * Parse walks the arguments once, checking each value in its case guard, and either returns a
 * complete record or writes a message with the usage text and returns null, on which the program
 * exits with code 2.
 */
using System.Globalization;

namespace Manor.Bench.Render;

/// <summary>
/// A null Only means the Default cases, and Bodies 0 means no other players. If several modes are
/// given, the program tests Shots first, then ManorShots, then Child.
/// </summary>
public sealed record BenchOptions(int Runs, int Frames, string? Only, string? Shots, string? Child, bool Synthetic, string? ManorShots, int Bodies = 0, bool NoTorch = false)
{
    private const string Usage = "usage: Manor.Bench.Render [--runs N] [--frames N] [--only empty|legacy|rooms|rooms-0.75|vertex|vertex-0.5|auto] [--shots DIR] [--manor-shots DIR] [--synthetic] [--bodies 1-4] [--no-torch] [--child CASE]";

    /// <summary>Every case the bench knows; <see cref="Default"/> are those a plain run measures.</summary>
    public static readonly string[] Cases = ["empty", "legacy", "rooms", "rooms-0.75", "vertex", "vertex-0.5", "auto"];

    /// <summary>
    /// Leaves out "rooms-0.75", which has to be named through --only or --child.
    /// </summary>
    public static readonly string[] Default = ["empty", "legacy", "rooms", "vertex", "vertex-0.5", "auto"];

    /// <summary>
    /// A repeated option overwrites its earlier value.
    /// </summary>
    public static BenchOptions? Parse(string[] args, TextWriter err)
    {
        int runs = 3, frames = 900;
        string? only = null, shots = null, child = null, manorShots = null;
        bool synthetic = false, noTorch = false;
        int bodies = 0;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Moves i onto the value, or gives null at the end of the arguments. A guard that then
            // fails, as with "--runs 99", falls to default, where a still holds the option's name
            // for the message.
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (a)
            {
                case "--runs" when int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out int r) && r is >= 1 and <= 50:
                    runs = r;
                    break;
                case "--frames" when int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out int f) && f is >= 60 and <= 100000:
                    frames = f;
                    break;
                case "--only" when Next() is { } name && Cases.Contains(name):
                    // Next has advanced i, so args[i] is now the case name that the guard checked.
                    only = args[i];
                    break;
                case "--child" when Next() is { } name && Cases.Contains(name):
                    child = args[i];
                    break;
                case "--bodies" when int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out int b) && b is >= 1 and <= Company.Max:
                    bodies = b;
                    break;
                case "--no-torch":
                    noTorch = true;
                    break;
                case "--synthetic":
                    synthetic = true;
                    break;
                case "--manor-shots" when Next() is { Length: > 0 } m:
                    manorShots = m;
                    break;
                case "--shots" when Next() is { Length: > 0 } d:
                    shots = d;
                    break;
                default:
                    err.WriteLine($"Manor.Bench.Render: bad or incomplete option '{a}'");
                    err.WriteLine(Usage);
                    return null;
            }
        }
        return new BenchOptions(runs, frames, only, shots, child, synthetic, manorShots, bodies, noTorch);
    }
}
