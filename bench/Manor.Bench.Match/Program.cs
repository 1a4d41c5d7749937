/*
 * Builds a fresh Runtime for each run, feeds it scripted input and times its Step calls one by
 * one. The top-level code parses the options, then calls Run for each scenario in turn and gathers
 * mean, frame times and bytes per frame in lists that share the scenario's index. Run loads the
 * arena, brings in the online players through a game-data packet, warms up, collects garbage and
 * only then measures. Its local function Drive supplies input before each warm-up and measured
 * step, outside the timed span.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Manor.Engine;
using Manor.Engine.Input;
using Manor.Engine.UI;
using Manor.Game.Match;
using Manor.Game.Scenes;
using Manor.Protocol;

// Headless per-frame cost of the match's game logic: the arena match with one body (single player) and
// with four bodies online (one walking local body, three remote bodies following a stream of positions).
const string Usage = "Usage: dotnet run -c Release --project bench/Manor.Bench.Match [-- --frames N] [--warmup N] [--runs N]\n"
    + "  --frames N   measured frames per run (default 3000)\n"
    + "  --warmup N   frames run before measuring (default 600)\n"
    + "  --runs N     runs of each scenario, side by side in turn (default 5)";
int frames = 3000, warmup = 600, runs = 5;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] is "-h" or "--help")
    {
        Console.WriteLine(Usage);
        return 0;
    }
    bool known = args[i] is "--frames" or "--warmup" or "--runs";
    // NumberStyles.None takes digits alone, so "-5" or " 5" is refused. Warm-up may be 0, but
    // frames and runs must be at least 1, because the averages and m[0] below fail on empty lists.
    if (!known || i + 1 >= args.Length || !int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int value) || value < (args[i] == "--warmup" ? 0 : 1))
    {
        Console.Error.WriteLine(known ? $"{args[i]} needs a whole number{(args[i] == "--warmup" ? "" : " of at least 1")}." : $"Unknown argument '{args[i]}'.");
        Console.Error.WriteLine(Usage);
        return 2;
    }
    if (args[i] == "--frames") frames = value;
    else if (args[i] == "--warmup") warmup = value;
    else runs = value;
    // Steps over the value just read, so the loop doesn't take it for an option.
    i++;
}

const float Dt = 1f / 60f;
SceneManager.Register("BenchArena", MatchArena.Build);
var dataRoot = Directory.CreateTempSubdirectory("manor-bench-match-");
Console.WriteLine($"Manor match frame benchmark: {runs} runs x {frames} measured frames after {warmup} warm-up frames, dt = 1/60 s");
Console.WriteLine($".NET {Environment.Version}, {Environment.ProcessorCount} logical CPUs, {(IsOptimized() ? "Release" : "DEBUG BUILD")}");
Console.WriteLine("Each run: mean of Runtime.Step over its frames. min/median/max are over the runs; p99 over all frames.");
Console.WriteLine();

var scenarios = new (string Name, bool Online)[] { ("arena, single player, 1 body", false), ("arena, online, 4 bodies (1 local walking, 3 remote)", true) };
var means = scenarios.Select(_ => new List<double>()).ToArray();
var all = scenarios.Select(_ => new List<double>()).ToArray();
var bytes = scenarios.Select(_ => new List<double>()).ToArray();
for (int r = 0; r < runs; r++)
{
    // Alternating the scenarios within a run spreads slow drift in the machine's speed over both,
    // instead of loading it onto one.
    for (int s = 0; s < scenarios.Length; s++)
    {
        var (mean, times, perFrame) = Run(scenarios[s].Online, r);
        means[s].Add(mean);
        all[s].AddRange(times);
        bytes[s].Add(perFrame);
    }
}
Console.WriteLine($"{"scenario",-54} {"min ms",8} {"median",8} {"max ms",8} {"p99 ms",8} {"B/frame",8}");
for (int s = 0; s < scenarios.Length; s++)
{
    var m = means[s].Order().ToList();
    var f = all[s].Order().ToList();
    // With an even number of runs the median is the upper middle one: 4 runs give index 2. For
    // p99, 5 runs of 3000 frames give 15000 sorted times and index 14850.
    Console.WriteLine($"{scenarios[s].Name,-54} {m[0],8:0.0000} {m[m.Count / 2],8:0.0000} {m[^1],8:0.0000} {f[(int)(f.Count * 0.99)],8:0.0000} {bytes[s].Average(),8:0}");
}
dataRoot.Delete(recursive: true);
return 0;

(double Mean, double[] Times, double BytesPerFrame) Run(bool online, int run)
{
    // A data folder per scenario and run keeps saved state from carrying over. The seed depends on
    // the run alone, so both scenarios of one run share it.
    var dir = Path.Combine(dataRoot.FullName, $"{(online ? "online" : "single")}-{run}");
    using var rt = Runtime.Create(new RuntimeOptions { RandomSeed = 1 + run, DataDirectory = dir });
    rt.GetSystem<InputSystem>();
    rt.GetSystem<UiSystem>();
    rt.Settings.SetInt("isSinglePlayer", online ? 0 : 1);
    rt.Scenes.LoadImmediately("BenchArena");
    rt.Step(Dt);
    var manager = GameManager.instance!;
    List<NetworkTransform> remotes = [];
    if (online)
    {
        // The arrays run in parallel, one entry per player. The local ID is 1, so players 2, 3 and
        // 4 become the remote bodies, which are looked up only after this call.
        manager.OnGameDatasReceived(new PacketsRPC.RPC_GameDatas(1, [1, 2, 3, 4], ["A", "B", "C", "D"], [0, 1, 2, 3],
            [-1.8f, -0.6f, 0.6f, 1.8f], [0, 0, 0, 0], [1.5f, 1.5f, 1.5f, 1.5f], [0, 10, 20, 30], ["Key1", "Key3"], [0, 1]));
        remotes = rt.FindAll<NetworkTransform>().Where(static t => !t.IsLocalPlayer).ToList();
    }
    // The local body walks in a slow circle: stick forward, a little look to the side every frame.
    rt.FindFirst<MatchHud>()!.joyStick!.SetDirection(new Vector2(0, 1));
    rt.Step(Dt);
    var look = rt.FindFirst<MatchHud>()!.touchField!;
    int frame = 0;
    void Drive()
    {
        look.Pressed = false;
        foreach (var control in rt.FindAll<Manor.Game.Player.CharacterControl>()) if (control.Enabled) control.LookAxis = new Vector2(2, 0);
        // Remote players' positions arrive at 20 a second, as their senders send them.
        if (frame++ % 3 == 0)
        {
            // The test above has already raised frame, so updates come at t = 1/60, 4/60, 7/60 and
            // so on.
            float t = frame * Dt;
            for (int i = 0; i < remotes.Count; i++)
            {
                // A circle of radius 3 around x 0, z 6, with the bodies one radian apart through
                // i.
                var p = new Vector3(MathF.Sin(t + i) * 3, 0, 6 + MathF.Cos(t + i) * 3);
                remotes[i].OnNewPositionReceived(new PacketsRPC.RPC_PlayerPosition(remotes[i].PlayerID, p.X, p.Y, p.Z, false));
                remotes[i].OnNewRotationReceived(new PacketsRPC.RPC_PlayerRotation(remotes[i].PlayerID, t * 40 % 360, false));
            }
        }
    }
    for (int i = 0; i < warmup; i++)
    {
        Drive();
        rt.Step(Dt);
    }
    // Clears garbage left by loading and warm-up so it isn't collected during timed frames. The
    // second pass frees objects whose finalizers have just run.
    GC.Collect();
    GC.WaitForPendingFinalizers();
    GC.Collect();
    var times = new double[frames];
    // Read after the times array is allocated, so that array isn't counted. The counter covers all
    // threads and also what Drive allocates, although Drive is left out of the times.
    long allocated = GC.GetTotalAllocatedBytes(precise: true);
    for (int i = 0; i < frames; i++)
    {
        Drive();
        long t0 = Stopwatch.GetTimestamp();
        rt.Step(Dt);
        times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }
    allocated = GC.GetTotalAllocatedBytes(precise: true) - allocated;
    int bodies = rt.FindAll<PlayerObjectsContainer>().Count;
    // Stops the benchmark rather than report figures for a scene with the wrong number of bodies.
    if (bodies != (online ? 4 : 1)) throw new InvalidOperationException($"expected {(online ? 4 : 1)} bodies, found {bodies}");
    return (times.Average(), times, allocated / (double)frames);
}

// Looks at the game's assembly, not the benchmark's own. With no DebuggableAttribute present, All
// is true and the build counts as optimized.
static bool IsOptimized()
    => typeof(GameManager).Assembly.GetCustomAttributes(typeof(DebuggableAttribute), false).OfType<DebuggableAttribute>().All(static d => !d.IsJITOptimizerDisabled);
