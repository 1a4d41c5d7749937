/*
 * Times a manor load step by step: reading the map, building objects and grid, switching them on,
 * and the total with physics ready. Each pass of the loop works in a fresh runtime; warm-up passes
 * do the same work but are not recorded, apart from the very first, whose total is kept as the
 * cold figure. Build and grid times are reported by the builder itself, the rest by two
 * stopwatches here. Row then sorts and prints each list.
 */
using System.Diagnostics;
using System.Globalization;
using Manor.Engine;
using Manor.Engine.Physics;
using Manor.Engine.Rendering;
using Manor.Game.Map;

// Time to read the manor's map file, build its scene objects and grid, and switch them on (what a scene load does).
const string Usage = "Usage: dotnet run -c Release --project bench/Manor.Bench.Map [-- --runs N] [--warmup N]\n"
    + "  --runs N     measured builds (default 30)\n"
    + "  --warmup N   builds run before measuring (default 10)";
var options = Manor.Bench.BenchOptions.Parse(args, Usage, out int exitCode, ("--runs", 30, 1), ("--warmup", 10, 0));
if (options is null) return exitCode;
// runs must be at least 1, because Row reads the first and last entries of each list.
int runs = options["--runs"], warmup = options["--warmup"];

Console.WriteLine($"Manor map benchmark: {runs} measured builds after {warmup} warm-up builds, each in a fresh runtime");
Console.WriteLine($".NET {Environment.Version}, {Environment.ProcessorCount} logical CPUs, {(IsOptimized() ? "Release" : "DEBUG BUILD")}");

var parse = new List<double>();
var build = new List<double>();
var grid = new List<double>();
var activate = new List<double>();
var total = new List<double>();
double firstBuild = 0;
string shape = "";
for (int run = 0; run < warmup + runs; run++)
{
    using var rt = Runtime.Create();
    // This watch covers the whole pass, while the second is restarted for single steps.
    var all = Stopwatch.StartNew();
    var t = Stopwatch.StartNew();
    var map = ManorMapLoader.LoadDefault();
    double parseMs = t.Elapsed.TotalMilliseconds;
    ManorBuild made;
    using (rt.BeginBuild())
    {
        made = ManorBuilder.Build(map);
        // Restarted as the last statement in the scope, so that the next reading covers only the
        // closing of the scope.
        t.Restart();
    }
    // Leaving the build scope is when colliders, renderers and lights register, as in a scene load.
    double activateMs = t.Elapsed.TotalMilliseconds;
    // The first ray cast builds the broad phase over every collider.
    Manor.Engine.Physics.Physics.Raycast(made.SpawnPoints[0].Position + System.Numerics.Vector3.UnitY, System.Numerics.Vector3.UnitZ, out _, 1f);
    // Read after the ray cast, so the total includes the broad phase, which has no row of its own.
    double totalMs = all.Elapsed.TotalMilliseconds;
    // Taken before the warm-up check. With a warm-up of 0, the cold pass is also among the
    // measured ones.
    if (run == 0) firstBuild = totalMs;
    if (run < warmup) continue;
    parse.Add(parseMs);
    build.Add(made.BuildTime.TotalMilliseconds);
    grid.Add(made.GridTime.TotalMilliseconds);
    activate.Add(activateMs);
    total.Add(totalMs);
    // Put together after the readings, so counting components isn't timed. Each pass overwrites it
    // and the last one is printed.
    shape = $"{map.Rooms.Count} rooms, {map.Doors.Count} doors + garage door, {made.NetworkObjects.Count} networked objects, "
        + $"{made.Root.GetComponentsInChildren<MeshRenderer>(includeInactive: true).Count} renderers, {made.Root.GetComponentsInChildren<Collider>(includeInactive: true).Count} colliders, "
        + $"grid {made.Grid.Width} x {made.Grid.Depth} cells ({made.Grid.WalkableCount} walkable with doors closed)";
}

Console.WriteLine(shape);
Console.WriteLine();
Console.WriteLine($"{"step",-48} {"min ms",8} {"median ms",10} {"max ms",8}");
Row("read and check the map file", parse);
Row("build scene objects (grid included)", build);
Row("  of which the navigation grid and gates", grid);
Row("switch the objects on (end of the build scope)", activate);
Row("all of it, physics synced", total);
Console.WriteLine($"{"first build of the process (cold, JIT)",-48} {firstBuild,8:0.00}");
Console.WriteLine();
Console.WriteLine("Target: the scene build under 300 ms.");
return 0;

static void Row(string name, List<double> values)
{
    // Sorts the caller's list in place, which is fine only because nothing needs the run order
    // afterwards. For 30 values the median shown is entry 15, the upper of the two middle ones.
    values.Sort();
    Console.WriteLine($"{name,-48} {values[0],8:0.00} {values[values.Count / 2],10:0.00} {values[^1],8:0.00}");
}

static bool IsOptimized()
{
    var attr = typeof(ManorBuilder).Assembly.GetCustomAttributes(typeof(DebuggableAttribute), false).OfType<DebuggableAttribute>().FirstOrDefault();
    return attr is null || !attr.IsJITOptimizerDisabled;
}
