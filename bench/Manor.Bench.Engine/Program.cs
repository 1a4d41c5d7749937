/*
 * Measures the whole of Runtime.Step in six scenes, each in its own runtime. Run lets a callback
 * fill the scene, steps it through the warm-up, clears out garbage, then times each frame and
 * prints a row. Scenes with ray casts also leave their RayRig in lastRig, which ReportRays prints
 * and clears, so it has to be called right after the Run it belongs to. The layouts and rays come
 * from fixed seeds, so results can be compared between runs.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Manor.Bench.Engine;
using Manor.Engine;
using Manor.Engine.Physics;

// Per-frame cost of the engine: components with per-frame work, and ray casts against box colliders.
const string Usage = "Usage: dotnet run -c Release --project bench/Manor.Bench.Engine [-- --frames N] [--warmup N]\n"
    + "  --frames N   measured frames per scenario (default 3000)\n"
    + "  --warmup N   frames run before measuring (default 600)";
var options = Manor.Bench.BenchOptions.Parse(args, Usage, out int exitCode, ("--frames", 3000, 1), ("--warmup", 600, 0));
if (options is null) return exitCode;
// frames must be at least 1, because the row reads the sorted times by index and divides by it.
// warmup may be 0.
int frames = options["--frames"], warmup = options["--warmup"];

const float Dt = 1f / 60f;
Console.WriteLine($"Manor.Engine frame benchmark: {frames} measured frames after {warmup} warm-up frames, dt = 1/60 s");
Console.WriteLine($".NET {Environment.Version}, {Environment.ProcessorCount} logical CPUs, {(Debugger.IsAttached ? "debugger attached" : "no debugger")}, {(IsOptimized() ? "Release" : "DEBUG BUILD")}");
Console.WriteLine();
Console.WriteLine($"{"scenario",-52} {"mean ms",9} {"p50 ms",9} {"p99 ms",9} {"max ms",9} {"B/frame",9} {"gen0",5}");

RayRig? lastRig = null;
Run("empty runtime (Runtime.Step alone)", _ => { });
Run("2,000 components, empty OnUpdate", _ => AddIdle(2000));
Run("2,000 active components with per-frame work", _ => AddMovers(2000));
Run("200 colliders hit by 1,000 ray casts a frame", _ => lastRig = AddColliders(200, turning: 0, rays: 1000));
ReportRays();
Run("same, 10 of the colliders turning (refit)", _ => lastRig = AddColliders(200, turning: 10, rays: 1000));
ReportRays();
Run("both: 2,000 movers + 200 colliders (10 turning)", _ =>
{
    AddMovers(2000);
    lastRig = AddColliders(200, turning: 10, rays: 1000);
});
ReportRays();
return 0;

void Run(string name, Action<Runtime> build)
{
    using var rt = Runtime.Create(new RuntimeOptions { RandomSeed = 1 });
    // The scene is built inside one scope, so its objects go live together when the scope closes,
    // before the first step.
    using (rt.BeginBuild()) build(rt);
    for (int i = 0; i < warmup; i++) rt.Step(Dt);
    GC.Collect();
    GC.WaitForPendingFinalizers();
    // The second collection frees objects whose finalizers have just run, so leftovers from the
    // build are not charged to the measured frames.
    GC.Collect();
    var times = new double[frames];
    // The counters start after the times array is allocated and are read again before sorting and
    // printing, so the benchmark's own bookkeeping stays out of them.
    int gen0 = GC.CollectionCount(0);
    long allocated = GC.GetTotalAllocatedBytes(precise: true);
    for (int i = 0; i < frames; i++)
    {
        long t0 = Stopwatch.GetTimestamp();
        rt.Step(Dt);
        times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }
    allocated = GC.GetTotalAllocatedBytes(precise: true) - allocated;
    gen0 = GC.CollectionCount(0) - gen0;
    Array.Sort(times);
    double mean = times.Average();
    // With 3000 frames, p50 is entry 1500 and p99 entry 2970 of the sorted times. B/frame is an
    // average, but gen0 is the total over all measured frames.
    Console.WriteLine($"{name,-52} {mean,9:0.0000} {times[frames / 2],9:0.0000} {times[(int)(frames * 0.99)],9:0.0000} {times[^1],9:0.0000} {allocated / (double)frames,9:0.0} {gen0,5}");
}

void ReportRays()
{
    if (lastRig is null) return;
    // The rig counts warm-up frames too: 600 + 3000 frames of 1,000 rays show as 3,600,000 casts.
    // Max avoids dividing by zero when nothing was cast.
    Console.WriteLine($"{"",4}rays cast {lastRig.Casts:N0}, hit {100.0 * lastRig.Hits / Math.Max(1, lastRig.Casts):0.0}%");
    lastRig = null;
}

static void AddIdle(int count)
{
    for (int i = 0; i < count; i++) new SceneObject($"Idle{i}").AddComponent<Idle>();
}

static void AddMovers(int count)
{
    var rnd = new Random(11);
    for (int i = 0; i < count; i++)
    {
        var obj = new SceneObject($"Mover{i}");
        // Starts within 10 m of the centre on both axes, inside the box where Mover turns back, at
        // up to 2 m/s along each axis.
        obj.Transform.LocalPosition = new Vector3(rnd.NextSingle() * 20 - 10, 0, rnd.NextSingle() * 20 - 10);
        obj.AddComponent<Mover>().Velocity = new Vector3(rnd.NextSingle() * 4 - 2, 0, rnd.NextSingle() * 4 - 2);
    }
}

// A room-sized region (30 x 4 x 30): a floor, outer walls, inner walls and furniture, some of it turned;
// the first "turning" boxes swing like door leaves. Rays start inside the room in random directions.
static RayRig AddColliders(int count, int turning, int rays)
{
    // Everything below draws from this one sequence, so adding, removing or reordering a draw
    // changes all the boxes and rays after it.
    var rnd = new Random(5);
    void Box(string name, Vector3 pos, Vector3 size, float yaw, bool spin = false)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = pos;
        obj.Transform.EulerAngles = new Vector3(0, yaw, 0);
        obj.AddComponent<BoxCollider>().Size = size;
        if (spin) obj.AddComponent<Spinner>().DegreesPerSecond = 60 + rnd.NextSingle() * 60;
    }

    Box("Floor", new Vector3(0, -0.25f, 0), new Vector3(30, 0.5f, 30), 0);
    Box("Ceiling", new Vector3(0, 4.25f, 0), new Vector3(30, 0.5f, 30), 0);
    Box("WallN", new Vector3(0, 2, 15), new Vector3(30, 4, 0.3f), 0);
    Box("WallS", new Vector3(0, 2, -15), new Vector3(30, 4, 0.3f), 0);
    Box("WallE", new Vector3(15, 2, 0), new Vector3(0.3f, 4, 30), 0);
    Box("WallW", new Vector3(-15, 2, 0), new Vector3(0.3f, 4, 30), 0);
    // Starts at 6 because the floor, ceiling and four walls already count: 200 means 194 more
    // boxes.
    for (int i = 6; i < count; i++)
    {
        // With turning = 10, boxes 6 to 15 are doors. After them each index divisible by 5 is an
        // inner wall and the rest are props.
        bool door = i - 6 < turning;
        bool wall = !door && i % 5 == 0;
        var size = door ? new Vector3(1.0f, 2.1f, 0.06f)
            : wall ? new Vector3(2 + rnd.NextSingle() * 6, 4, 0.2f)
            : new Vector3(0.3f + rnd.NextSingle() * 1.5f, 0.3f + rnd.NextSingle() * 1.5f, 0.3f + rnd.NextSingle() * 1.5f);
        // Half the height puts a box on the floor. One prop in four, on average, is raised by 1 m,
        // so a prop 0.8 m high is centred at 0.4 or 1.4 m.
        var pos = new Vector3(rnd.NextSingle() * 28 - 14, door || wall ? size.Y / 2 : size.Y / 2 + (rnd.Next(4) == 0 ? 1 : 0), rnd.NextSingle() * 28 - 14);
        // About a third of the boxes get a free angle; the others stay aligned to the axes.
        float yaw = rnd.Next(3) == 0 ? rnd.NextSingle() * 360 : rnd.Next(4) * 90;
        Box(door ? $"Door{i}" : wall ? $"Wall{i}" : $"Prop{i}", pos, size, yaw, spin: door);
    }

    // Rays are drawn ahead so that random numbers cost nothing in the timed frames. At 1,000 rays
    // a frame, the 65,536 entries repeat after about 65 frames.
    const int Table = 1 << 16;
    var origins = new Vector3[Table];
    var dirs = new Vector3[Table];
    for (int i = 0; i < Table; i++)
    {
        origins[i] = new Vector3(rnd.NextSingle() * 28 - 14, 0.2f + rnd.NextSingle() * 2.3f, rnd.NextSingle() * 28 - 14);
        // The vertical part is scaled to 0.4, so rays run mostly level and meet walls and
        // furniture more than floor and ceiling.
        dirs[i] = Vector3.Normalize(new Vector3(rnd.NextSingle() * 2 - 1, (rnd.NextSingle() * 2 - 1) * 0.4f, rnd.NextSingle() * 2 - 1));
    }
    var rig = new SceneObject("Rays").AddComponent<RayRig>();
    rig.RaysPerFrame = rays;
    rig.Origins = origins;
    rig.Directions = dirs;
    return rig;
}

static bool IsOptimized()
{
    var attr = typeof(Mover).Assembly.GetCustomAttributes(typeof(DebuggableAttribute), false);
    return attr.Length == 0 || !((DebuggableAttribute)attr[0]).IsJITOptimizerDisabled;
}
