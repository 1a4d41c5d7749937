using System.Globalization;
using System.Text.RegularExpressions;
using Manor.Desktop;
using Manor.Game.Frontend;
using Manor.Game.Net;
using Manor.Game.Scenes;

// Time the autopilot needs to escape alone, headless with frames back to back: game seconds and wall
// seconds per seed, and the cost of a frame over the whole run, with min / median / max over the seeds.
// Then four autopilots online against one game server in this process, each client its own process
// (as `--headless --bot --players 4 --fps 0`, which keeps real time online): time to escape per seed,
// and each client's frame cost during the match, min / median / max.
// Usage: dotnet run -c Release --project bench/Manor.Bench.Bot [-- --seeds N --difficulty 0..3
//        --online-seeds N --online-difficulty 0..3]   (--seeds 0 or --online-seeds 0 leaves that part out)
if (args.Length > 0 && args[0] == "--client") return Manor.Desktop.Program.Main(args[1..]);
// Never start clients from a process that was itself meant to be one.
if (args.Contains("--client"))
{
    Console.Error.WriteLine("--client must come first");
    return 2;
}

int seeds = 10, difficulty = 3, onlineSeeds = 3, onlineDifficulty = 3;
for (int i = 0; i + 1 < args.Length; i += 2)
{
    if (args[i] == "--seeds") seeds = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
    else if (args[i] == "--difficulty") difficulty = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
    else if (args[i] == "--online-seeds") onlineSeeds = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
    else if (args[i] == "--online-difficulty") onlineDifficulty = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
}

var summaryPattern = new Regex(@"^bot: (\w+) after ([\d.]+) game s \(([\d.]+) wall s\)");
var framePattern = new Regex(@"Headless run: (\d+) frames in (\d+) ms \(([\d.]+) ms a frame\)");
var rows = new List<(int Seed, string Outcome, double Game, double Wall, double FrameMs)>();
var root = Path.Combine(Path.GetTempPath(), $"manor-bench-bot-{Guid.NewGuid():N}");
if (seeds > 0) Console.WriteLine($"single player, difficulty {difficulty}, seeds 1-{seeds}\nseed  outcome   game s   wall s   ms/frame");
try
{
    for (int seed = 1; seed <= seeds; seed++)
    {
        var data = Path.Combine(root, seed.ToString(CultureInfo.InvariantCulture));
        var options = new DesktopOptions
        {
            Headless = true,
            Bot = true,
            Seed = seed,
            Difficulty = difficulty,
            FrameRate = 0,
            DataDirectory = data,
            ServerHost = "127.0.0.1",
            ServerPort = 1,
            ServerGiven = true,
        };
        var stdout = new StringWriter();
        DesktopApp.Run(options, GameBootstrap.RegisterScenes, stdout, TextWriter.Null);
        NetworkSettings.ClearOverrides();
        GameApplication.ResetQuit();
        var line = stdout.ToString().Split('\n', StringSplitOptions.TrimEntries).LastOrDefault(l => l.StartsWith("bot: ", StringComparison.Ordinal)) ?? "";
        var m = summaryPattern.Match(line);
        var f = framePattern.Match(File.ReadAllText(Path.Combine(data, "manor.log")));
        if (!m.Success || !f.Success)
        {
            Console.WriteLine($"{seed,4}  no result: {line}");
            continue;
        }
        var row = (seed, m.Groups[1].Value, D(m.Groups[2].Value), D(m.Groups[3].Value), D(f.Groups[3].Value));
        rows.Add(row);
        Console.WriteLine($"{row.seed,4}  {row.Item2,-8} {row.Item3,7:0.0}  {row.Item4,7:0.0}  {row.Item5,9:0.000}");
    }
}
finally
{
    try { Directory.Delete(root, recursive: true); } catch (IOException) { }
}

if (seeds > 0)
{
    var won = rows.Where(r => r.Outcome == "won").ToList();
    Console.WriteLine($"won {won.Count} of {rows.Count}");
    Report("game s to escape (won)", won.Select(r => r.Game));
    Report("wall s to escape (won)", won.Select(r => r.Wall));
    Report("ms a frame (all runs)", rows.Select(r => r.FrameMs));
}
if (onlineSeeds > 0) Manor.Bench.Bot.OnlineBench.Run(onlineSeeds, onlineDifficulty);
return 0;

static double D(string s) => double.Parse(s, CultureInfo.InvariantCulture);

static void Report(string what, IEnumerable<double> values)
{
    var v = values.OrderBy(x => x).ToList();
    if (v.Count == 0)
    {
        Console.WriteLine($"{what}: none");
        return;
    }
    double median = v.Count % 2 == 1 ? v[v.Count / 2] : (v[v.Count / 2 - 1] + v[v.Count / 2]) / 2;
    Console.WriteLine(FormattableString.Invariant($"{what}: min {v[0]:0.000}, median {median:0.000}, max {v[^1]:0.000}"));
}
