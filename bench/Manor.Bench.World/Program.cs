/*
 * Times a simulated world one fixed step at a time and prints a table of milliseconds and
 * allocated bytes per frame. Each scenario is a delegate that adds its components to the player's
 * view. Run builds a fresh runtime with the same walls and player, calls that delegate, warms up
 * and then measures. Results go into one list per scenario, at the scenario's index, and are
 * condensed into table rows once every run is done.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Manor.Bench.World;
using Manor.Engine;
using Manor.Engine.Physics;
using Manor.Engine.Rendering;
using Manor.Game.Match;
using Manor.Game.Player;
using Manor.Game.World;

// Per-frame cost of the local player's interaction step, the outlines and the door motions, beside the
// bare ray casts they are built on.
const string Usage = "Usage: dotnet run -c Release --project bench/Manor.Bench.World [-- --frames N] [--runs N]\n"
    + "  --frames N   measured frames per run (default 3000)\n"
    + "  --runs N     runs of each scenario, interleaved (default 3)";
// The least value of 1 keeps the frame and run arrays non-empty, which the averages and
// last-element lookups below depend on.
var options = Manor.Bench.BenchOptions.Parse(args, Usage, out int exitCode, ("--frames", 3000, 1), ("--runs", 3, 1));
if (options is null) return exitCode;
int frames = options["--frames"], runs = options["--runs"];

const float Dt = 1f / 60f;
const int Warmup = 300;
Console.WriteLine($"Manor world benchmark: {runs} interleaved runs of {frames} frames after {Warmup} warm-up frames, dt = 1/60 s");
Console.WriteLine($".NET {Environment.Version}, {Environment.ProcessorCount} logical CPUs, {(IsOptimized() ? "Release" : "DEBUG BUILD")}");

// Rows two to four are cumulative, so subtracting neighbours gives the cost of the outlines or the
// doors; the bare rays appear in the first row only.
var scenarios = new (string Name, Action<Transform> Build)[]
{
    ("300 walls, two bare rays a physics step", view => view.Owner.AddComponent<BareRays>().View = view),
    ("300 walls, PlayerActions button offers", view => AddActions(view)),
    ("... + 100 outlined items (OutLineObject)", view =>
    {
        AddActions(view);
        AddOutlined(100);
    }),
    ("... + 30 doors swinging open and shut", view =>
    {
        AddActions(view);
        AddOutlined(100);
        AddDoors(30);
    }),
};

var results = scenarios.Select(_ => new List<(double Mean, double P99, double Max, double Bytes)>()).ToArray();
// Scenarios alternate inside each run, so a slow spell of the machine is spread over them instead
// of falling on one.
for (int r = 0; r < runs; r++)
    for (int s = 0; s < scenarios.Length; s++)
        results[s].Add(Run(scenarios[s].Build));

Console.WriteLine();
Console.WriteLine($"{"scenario",-46} {"mean ms/frame: min",19} {"median",9} {"max",9} {"p99 ms",9} {"max ms",9} {"B/frame",9}");
for (int s = 0; s < scenarios.Length; s++)
{
    // With 3 runs the median is index 1; with an even number, such as 4, it is the upper middle
    // value, index 2. The p99, maximum and byte columns show the worst run.
    var means = results[s].Select(x => x.Mean).Order().ToArray();
    Console.WriteLine($"{scenarios[s].Name,-46} {means[0],19:0.0000} {means[means.Length / 2],9:0.0000} {means[^1],9:0.0000} {results[s].Max(x => x.P99),9:0.0000} {results[s].Max(x => x.Max),9:0.0000} {results[s].Max(x => x.Bytes),9:0.0}");
}
return 0;

(double Mean, double P99, double Max, double Bytes) Run(Action<Transform> build)
{
    using var rt = Runtime.Create(new RuntimeOptions { RandomSeed = 1 });
    GameManager.SinglePlayer = true;
    using (rt.BeginBuild())
    {
        AddWalls(300);
        var body = new SceneObject("Player") { Layer = 3 };
        body.AddComponent<Turner>();
        var view = new SceneObject("View", body.Transform).Transform;
        view.LocalPosition = new Vector3(0, 1.6f, 0);
        // The camera must exist before build runs, because AddActions looks it up on the view.
        view.Owner.AddComponent<Camera>();
        build(view);
    }
    for (int i = 0; i < Warmup; i++) rt.Step(Dt);
    // Clears garbage left by building and warm-up, including what finalizers release, so that its
    // collection is not charged to measured frames.
    GC.Collect();
    GC.WaitForPendingFinalizers();
    GC.Collect();
    var times = new double[frames];
    // Read after the times array is allocated, so that array is not counted; the total covers all
    // threads of the process.
    long allocated = GC.GetTotalAllocatedBytes(precise: true);
    for (int i = 0; i < frames; i++)
    {
        long t0 = Stopwatch.GetTimestamp();
        rt.Step(Dt);
        times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }
    allocated = GC.GetTotalAllocatedBytes(precise: true) - allocated;
    Array.Sort(times);
    // Sorting makes the percentile a plain index: 3000 frames give index 2970, the 30th slowest.
    return (times.Average(), times[(int)(frames * 0.99)], times[^1], allocated / (double)frames);
}

static void AddActions(Transform view)
{
    var body = view.Parent!.Owner;
    var actions = body.AddComponent<PlayerActions>();
    actions.cam = view.Owner.GetComponent<Camera>();
    // All layers except 3, the player's own, as in the second bare ray.
    actions.mask = ~(1 << 3);
    actions.HandUI = new SceneObject("Hand");
    actions.HealdUI = [new SceneObject("Hold"), new SceneObject("FuseMarker"), new SceneObject("HealMarker"), new SceneObject("Progress")];
}

// A ring of wall panels around the player, some tagged as the things the hand acts on.
static void AddWalls(int count)
{
    string[] tags = ["Untagged", "Door", "Key", "cupBoardDoor", "wheel", "Untagged", "Bed", "FuseS", "unconscious"];
    for (int i = 0; i < count; i++)
    {
        float angle = i * MathF.Tau / count;
        // Five distances, 1.5 to 5.1, against nine tags: with no common factor, every tag occurs
        // at every distance, repeating after 45 panels.
        float radius = 1.5f + (i % 5) * 0.9f;
        var wall = new SceneObject("Wall " + i) { Tag = tags[i % tags.Length] };
        wall.Transform.Position = new Vector3(MathF.Sin(angle) * radius, 1.5f, MathF.Cos(angle) * radius);
        wall.Transform.Rotation = MathX.FromEuler(0, angle * 180 / MathF.PI, 0);
        wall.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 3f, 0.1f);
    }
}

static void AddOutlined(int count)
{
    for (int i = 0; i < count; i++)
    {
        var item = new SceneObject("Item " + i) { Tag = "Key" };
        // Integer division makes rows of ten: item 37 lands at x 2, z -2.
        item.Transform.Position = new Vector3((i % 10) - 5, 0.8f, (i / 10) - 5);
        item.AddComponent<Outline>();
        item.AddComponent<OutLineObject>();
    }
}

static void AddDoors(int count)
{
    for (int i = 0; i < count; i++)
    {
        var obj = new SceneObject("Door " + i) { Tag = "Door" };
        obj.Transform.Position = new Vector3(i * 2 - 30, 0, 12);
        obj.AddComponent<BoxCollider>().Size = new Vector3(0.9f, 2f, 0.06f);
        var door = obj.AddComponent<Door>();
        obj.AddComponent<DoorCycler>().Door = door;
    }
}

static bool IsOptimized()
{
    // Checks the assembly holding PlayerActions, the code being measured; a missing attribute
    // counts as optimised.
    var attr = typeof(PlayerActions).Assembly.GetCustomAttributes(typeof(DebuggableAttribute), false).OfType<DebuggableAttribute>().FirstOrDefault();
    return attr is null || !attr.IsJITOptimizerDisabled;
}
