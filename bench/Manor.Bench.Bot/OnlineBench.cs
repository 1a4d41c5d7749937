/*
 * Measures online matches by starting this same program as client processes, pointing them at a
 * server hosted here, and reading their results back as text. For each seed, Run starts the
 * clients one after another and then collects them in the same order: the outcome comes from a
 * line on the client's standard output, the frame cost from manor.log in its data folder. Server
 * and data folders are new for each seed, while escapes and perClient gather over all seeds for
 * the closing lines. Both patterns must keep matching what the client writes, or its run counts as
 * having no result.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Manor.Server;

namespace Manor.Bench.Bot;

/// <summary>
/// Four autopilot clients, each its own process, against one game server run here: per seed the time to
/// escape (game and wall seconds of the slowest client to see the result) and, per client, the work of a
/// frame during the match (min / median / max, from the client's own "Headless match frames" line).
/// </summary>
internal static class OnlineBench
{
    private const int Players = 4;
    /// <summary>
    /// The groups are outcome, game seconds and wall seconds: "bot: won after 312.5 game s (313.0
    /// wall s)" gives "won", "312.5" and "313.0".
    /// </summary>
    private static readonly Regex Summary = new(@"^bot: (\w+) after ([\d.]+) game s \(([\d.]+) wall s\)");
    /// <summary>
    /// Not anchored, because it is searched for in the whole log text; the first matching line is
    /// the one used. Group 1 is the frame count, groups 2 to 4 are milliseconds.
    /// </summary>
    private static readonly Regex MatchFrames = new(@"Headless match frames: (\d+), work min ([\d.]+) ms, median ([\d.]+) ms, max ([\d.]+) ms");

    public static void Run(int seeds, int difficulty)
    {
        Console.WriteLine();
        Console.WriteLine($"online, {Players} bots, one server in this process, difficulty {difficulty}, seeds 1-{seeds}");
        Console.WriteLine("seed  client  outcome   game s   wall s   frames   work ms min / median / max");
        var escapes = new List<(double Game, double Wall)>();
        // The Select makes a separate list for each client. The lists can end up with different
        // lengths, since a client without a result adds nothing for that seed.
        var perClient = Enumerable.Range(0, Players).Select(_ => new List<(double Min, double Median, double Max)>()).ToArray();
        var root = Path.Combine(Path.GetTempPath(), $"manor-bench-bot-online-{Guid.NewGuid():N}");
        try
        {
            for (int seed = 1; seed <= seeds; seed++)
            {
                // Port 0 asks the system for a free port, so the clients are told server.Port
                // instead. The using ends with the loop body, which gives the next seed a server
                // with no rooms left over.
                using var server = GameServer.TryStartBackground(new GameServerOptions { Port = 0 })
                    ?? throw new InvalidOperationException("the game server could not start");
                var clients = new List<(Process Process, string Data)>();
                for (int i = 0; i < Players; i++)
                {
                    var data = Path.Combine(root, $"{seed}-{i + 1}");
                    Directory.CreateDirectory(data);
                    // Written before the client starts, so it is there when the client opens its
                    // data folder. Doubled braces are literal ones, and the names run from Bot1 to
                    // Bot4.
                    File.WriteAllText(Path.Combine(data, "settings.json"),
                        $"{{ \"ints\": {{ \"Credits\": 5, \"SecondLogin\": 1 }}, \"strings\": {{ \"PlayerName\": \"Bot{i + 1}\" }} }}\n");
                    clients.Add((Start(seed, difficulty, server.Port, data), data));
                    // The first one makes the room; the others find it through join-or-create.
                    Thread.Sleep(i == 0 ? 1500 : 500);
                }
                // Stays true only if each client reports "won". A single loss or missing result
                // keeps the seed out of escapes, but the frame costs of the other clients still
                // count.
                bool allWon = true;
                double slowestGame = 0, slowestWall = 0;
                for (int i = 0; i < Players; i++)
                {
                    var (process, data) = clients[i];
                    // Read to the end before waiting for the exit: a client whose output pipe is
                    // full would block, and waiting first would then wait on a blocked process.
                    string stdout = process.StandardOutput.ReadToEnd();
                    if (!process.WaitForExit(TimeSpan.FromMinutes(12))) process.Kill(entireProcessTree: true);
                    // Takes the last "bot: " line. Without one the text is empty, Summary fails to
                    // match and the row says "no result".
                    var line = stdout.Split('\n', StringSplitOptions.TrimEntries).LastOrDefault(l => l.StartsWith("bot: ", StringComparison.Ordinal)) ?? "";
                    var m = Summary.Match(line);
                    var f = MatchFrames.Match(ReadShared(Path.Combine(data, "manor.log")));
                    if (!m.Success || !f.Success)
                    {
                        Console.WriteLine($"{seed,4}  {i + 1,6}  no result: {line}");
                        allWon = false;
                        continue;
                    }
                    double game = D(m.Groups[2].Value), wall = D(m.Groups[3].Value);
                    var cost = (D(f.Groups[2].Value), D(f.Groups[3].Value), D(f.Groups[4].Value));
                    perClient[i].Add(cost);
                    allWon &= m.Groups[1].Value == "won";
                    // The match takes as long as its slowest client: 300, 310, 305 and 308 s count
                    // as 310. Game and wall maxima are taken separately and may come from
                    // different clients.
                    slowestGame = Math.Max(slowestGame, game);
                    slowestWall = Math.Max(slowestWall, wall);
                    Console.WriteLine(FormattableString.Invariant(
                        $"{seed,4}  {i + 1,6}  {m.Groups[1].Value,-8} {game,7:0.0}  {wall,7:0.0}  {f.Groups[1].Value,7}   {cost.Item1:0.000} / {cost.Item2:0.000} / {cost.Item3:0.000}"));
                }
                if (allWon) escapes.Add((slowestGame, slowestWall));
            }
        }
        finally
        {
            // A folder that can't be removed must not hide the results. The catch also covers a
            // root that was never created, because DirectoryNotFoundException is an IOException.
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
        Console.WriteLine($"matches won by all four: {escapes.Count} of {seeds}");
        Report("online game s to escape", escapes.Select(e => e.Game));
        Report("online wall s to escape", escapes.Select(e => e.Wall));
        for (int i = 0; i < Players; i++)
        {
            var runs = perClient[i];
            // Min and Max throw on an empty sequence, so a client without any result gets no line.
            if (runs.Count == 0) continue;
            // Each match gives one median, whatever its number of frames, so a long match weighs
            // no more than a short one.
            Console.WriteLine(FormattableString.Invariant(
                $"client {i + 1} frame work over its matches: min {runs.Min(r => r.Min):0.000} ms, median of medians {MedianOf(runs.Select(r => r.Median)):0.000} ms, max {runs.Max(r => r.Max):0.000} ms"));
        }
    }

    private static Process Start(int seed, int difficulty, int port, string data)
    {
        // This program again, in its client mode: the desktop game's own command line.
        var self = typeof(OnlineBench).Assembly.Location;
        var host = Environment.ProcessPath ?? "dotnet";
        var info = new ProcessStartInfo(host) { RedirectStandardOutput = true, RedirectStandardError = false, UseShellExecute = false };
        // Run by the dotnet host, the program's own assembly goes first; its native launcher needs none.
        // (Compare whole names: "Manor.Bench.Bot" has what looks like an extension.)
        var hostName = Path.GetFileName(host);
        if (hostName.StartsWith("dotnet", StringComparison.OrdinalIgnoreCase)) info.ArgumentList.Add(self);
        // "--client" has to be the first of the program's own arguments: the entry point looks for
        // it only there and exits with code 2 when it finds it later.
        foreach (var a in new[] { "--client", "--headless", "--bot", "--players", Players.ToString(CultureInfo.InvariantCulture), "--fps", "0",
                     "--seed", seed.ToString(CultureInfo.InvariantCulture), "--difficulty", difficulty.ToString(CultureInfo.InvariantCulture),
                     "--server", $"127.0.0.1:{port}", "--data-dir", data })
            info.ArgumentList.Add(a);
        return Process.Start(info) ?? throw new InvalidOperationException("a client did not start");
    }

    private static string ReadShared(string path)
    {
        if (!File.Exists(path)) return "";
        // Sharing for reading and writing lets the log be opened even while a process still has it
        // open for writing.
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(file).ReadToEnd();
    }

    private static double D(string s) => double.Parse(s, CultureInfo.InvariantCulture);

    /// <summary>
    /// Averages the two middle values of an even count, so 1, 2, 4, 10 gives 3. The list must not
    /// be empty; both callers check that first.
    /// </summary>
    private static double MedianOf(IEnumerable<double> values)
    {
        var v = values.OrderBy(x => x).ToList();
        return v.Count % 2 == 1 ? v[v.Count / 2] : (v[v.Count / 2 - 1] + v[v.Count / 2]) / 2;
    }

    private static void Report(string what, IEnumerable<double> values)
    {
        var v = values.OrderBy(x => x).ToList();
        if (v.Count == 0)
        {
            Console.WriteLine($"{what}: none");
            return;
        }
        Console.WriteLine(FormattableString.Invariant($"{what}: min {v[0]:0.0}, median {MedianOf(v):0.0}, max {v[^1]:0.0}"));
    }
}
