using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Manor.Bench.Render;

// Walks the camera through every room of the manor in a 1280x720 window and reports frame times, draw
// calls and triangles, for the renderer before rooms ("legacy"), with rooms and lamps per pixel ("rooms";
// "rooms-0.75" draws the 3D pass at three quarters of the window's size and stretches it), with lamps
// per vertex ("vertex"; "vertex-0.5" at the lowest render scale) and that with the render scale on Auto ("auto"), each with llvmpipe on 4 threads
// and unlimited. The parent process runs every case in its own child process, interleaved
// run by run so the cases share the machine's noise; run it under a virtual screen:
//   xvfb-run -a -s "-screen 0 1280x720x24" dotnet bench/Manor.Bench.Render/bin/Release/net10.0/Manor.Bench.Render.dll
// ("empty" is the clear and the swap alone). Options: --runs N (3), --frames N (900), --only empty|legacy|rooms|rooms-0.75|vertex|vertex-0.5|auto, --shots DIR (screenshots, no timing),
// --synthetic (a generated fifteen-room manor instead of the shipped map), --manor-shots DIR (the four
// documentation pictures), --bodies N (every case also run with N other players' bodies walking
// ahead of the camera; with --shots, the pictures show them), --no-torch (the walker's torch off; it is on, as a player's is),
// --child RENDERER (one measured walk; what the parent runs).
var options = BenchOptions.Parse(args, Console.Error);
if (options is null) return 2;
if (options.Shots is not null) return Walk.Screenshots(options.Shots, options.Only ?? "vertex", options.Synthetic, options.Bodies);
if (options.ManorShots is not null) return Walk.ManorShots(options.ManorShots);
if (options.Child is not null)
{
    var result = Walk.Run(options.Child, options.Frames, options.Synthetic, options.Bodies, !options.NoTorch);
    if (result is null) return 1;
    Console.WriteLine(JsonSerializer.Serialize(result));
    return 0;
}

var cases = new List<(string Renderer, string? Threads, int Bodies)>();
foreach (var r in options.Only is null ? BenchOptions.Default : new[] { options.Only })
    foreach (var t in new[] { "4", null })
        foreach (int b in options.Bodies > 0 ? new[] { 0, options.Bodies } : new[] { 0 })
            cases.Add((r, t, b));
var results = cases.ToDictionary(c => c, _ => new List<WalkResult>());
string self = typeof(Walk).Assembly.Location;
for (int run = 1; run <= options.Runs; run++)
{
    foreach (var c in cases)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(self);
        psi.ArgumentList.Add("--child");
        psi.ArgumentList.Add(c.Renderer);
        psi.ArgumentList.Add("--frames");
        psi.ArgumentList.Add(options.Frames.ToString(CultureInfo.InvariantCulture));
        if (options.Synthetic) psi.ArgumentList.Add("--synthetic");
        if (options.NoTorch) psi.ArgumentList.Add("--no-torch");
        if (c.Bodies > 0)
        {
            psi.ArgumentList.Add("--bodies");
            psi.ArgumentList.Add(c.Bodies.ToString(CultureInfo.InvariantCulture));
        }
        if (c.Threads is null) psi.Environment.Remove("LP_NUM_THREADS");
        else psi.Environment["LP_NUM_THREADS"] = c.Threads;
        using var p = Process.Start(psi)!;
        var stdoutTask = p.StandardOutput.ReadToEndAsync();
        var stderrTask = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        string stdout = stdoutTask.GetAwaiter().GetResult();
        string line = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault(l => l.StartsWith('{')) ?? "";
        if (p.ExitCode != 0 || line.Length == 0)
        {
            Console.Error.WriteLine($"run {run} {c.Renderer} threads {c.Threads ?? "unlimited"} bodies {c.Bodies} failed ({p.ExitCode}): {stderrTask.GetAwaiter().GetResult()}");
            return 1;
        }
        var r = JsonSerializer.Deserialize<WalkResult>(line)!;
        results[c].Add(r);
        Console.Error.WriteLine(FormattableString.Invariant($"run {run} {c.Renderer,-6} threads {c.Threads ?? "all",-3} bodies {c.Bodies}: median {r.MedianMs:0.00} ms, p99 {r.P99Ms:0.00} ms, draws {r.DrawsPerFrame:0}, triangles {r.TrianglesPerFrame:0}, bodies in view {r.BodiesInView:0.0}, scale {r.ScaleMedian:0.00} (lowest {r.ScaleMin:0.00}, last {r.ScaleLast:0.00}), cpu {r.CpuMsPerFrame:0.0} ms/frame"));
    }
}

Console.WriteLine($"Walk through {results.First().Value[0].Rooms} rooms ({results.First().Value[0].Scene}), {options.Frames} frames at 1280x720, torch {(options.NoTorch ? "off" : "on")}, {options.Runs} runs each; min / median / max over the runs; load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]} at the end.");
Console.WriteLine();
bool withBodies = options.Bodies > 0;
Console.WriteLine((withBodies ? "| renderer | llvmpipe threads | bodies | bodies in view / frame |" : "| renderer | llvmpipe threads |") + " frame median ms | frame p99 ms | cpu ms / frame | render scale (median) | draw calls / frame | triangles / frame | rooms drawn / frame | scene build ms | static merge ms | first frame ms | grid build ms |");
Console.WriteLine((withBodies ? "|---|---|---|---|" : "|---|---|") + "---|---|---|---|---|---|---|---|---|---|---|");
foreach (var c in cases)
{
    var rs = results[c];
    string bodies = withBodies ? $" {c.Bodies} | {Spread(rs, r => r.BodiesInView, "0.0")} |" : "";
    Console.WriteLine($"| {c.Renderer} | {c.Threads ?? "unlimited"} |{bodies} {Spread(rs, r => r.MedianMs)} | {Spread(rs, r => r.P99Ms)} | {Spread(rs, r => r.CpuMsPerFrame, "0.0")} | {Spread(rs, r => r.ScaleMedian)} | {Spread(rs, r => r.DrawsPerFrame, "0")} | {Spread(rs, r => r.TrianglesPerFrame, "0")} | {Spread(rs, r => r.RoomsPerFrame, "0.0")} | {Spread(rs, r => r.SceneBuildMs, "0")} | {(rs[0].StaticMergeMs < 0 ? "-" : Spread(rs, r => r.StaticMergeMs, "0"))} | {Spread(rs, r => r.FirstFrameMs, "0")} | {Spread(rs, r => r.GridBuildMs, "0")} |");
}
return 0;

static string Spread(List<WalkResult> rs, Func<WalkResult, double> f, string format = "0.00")
{
    var v = rs.Select(f).OrderBy(x => x).ToArray();
    string F(double x) => x.ToString(format, CultureInfo.InvariantCulture);
    return v.Length == 1 ? F(v[0]) : $"{F(v[0])} / {F(v[v.Length / 2])} / {F(v[^1])}";
}
