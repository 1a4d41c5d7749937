using System.Globalization;

namespace Manor.Bench.Render;

public sealed record BenchOptions(int Runs, int Frames, string? Only, string? Shots, string? Child, bool Synthetic, string? ManorShots)
{
    private const string Usage = "usage: Manor.Bench.Render [--runs N] [--frames N] [--only legacy|rooms|rooms-0.75] [--shots DIR] [--manor-shots DIR] [--synthetic] [--child legacy|rooms|rooms-0.75]";

    public static BenchOptions? Parse(string[] args, TextWriter err)
    {
        int runs = 3, frames = 900;
        string? only = null, shots = null, child = null, manorShots = null;
        bool synthetic = false;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (a)
            {
                case "--runs" when int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out int r) && r is >= 1 and <= 50:
                    runs = r;
                    break;
                case "--frames" when int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out int f) && f is >= 60 and <= 100000:
                    frames = f;
                    break;
                case "--only" when Next() is "legacy" or "rooms" or "rooms-0.75":
                    only = args[i];
                    break;
                case "--child" when Next() is "legacy" or "rooms" or "rooms-0.75":
                    child = args[i];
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
        return new BenchOptions(runs, frames, only, shots, child, synthetic, manorShots);
    }
}
