/*
 * Times the enemy's update in four scenarios and the path search over three ranges of distance,
 * and prints a row for each. Frame sets up its own runtime, map and players, runs unmeasured
 * steps, and then reads the enemy's time from a shared FrameClock after each step. That clock is
 * written by two marker components, so the order of creation matters: start marker, enemy, stop
 * marker. Paths has no enemy or players and times NavGrid.FindPath directly.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Manor.Bench.Enemy;
using Manor.Engine;
using Manor.Engine.Navigation;
using Manor.Engine.Physics;
using Manor.Game.Enemy;
using Manor.Game.World;

// The enemy's per-frame cost on the decider with four players, and the cost of its path searches on a manor-sized grid.
const string Usage = "Usage: dotnet run -c Release --project bench/Manor.Bench.Enemy [-- --frames N] [--searches N]\n"
    + "  --frames N     measured frames per scenario (default 3000)\n"
    + "  --searches N   path searches per scenario (default 400)";
var options = Manor.Bench.BenchOptions.Parse(args, Usage, out int exitCode, ("--frames", 3000, 1), ("--searches", 400, 1));
if (options is null) return exitCode;
// Both must be at least 1: the rows read the first and last entries of the sorted times, and Frame
// divides by frames.
int frames = options["--frames"], searches = options["--searches"];

const float Dt = 1f / 60f;
const int RoomsX = 8, RoomsZ = 6;
Console.WriteLine($"Manor.Bench.Enemy: {RoomsX}x{RoomsZ} rooms of {ManorMap.Room} m, {frames} frames a scenario, {searches} path searches, dt = 1/60 s");
Console.WriteLine($".NET {Environment.Version}, {Environment.ProcessorCount} logical CPUs, {(IsOptimized() ? "Release" : "DEBUG BUILD")}");
Console.WriteLine();
Console.WriteLine($"{"scenario",-58} {"min ms",9} {"median ms",10} {"max ms",9} {"B/frame",9}");

// Side by side in one run: the same manor and players, the enemy in its three moods.
Frame("enemy per frame, decider, 4 players, wandering (GhostMode)", difficulty: 3, players: 4);
Frame("enemy per frame, decider, 4 players, hunting (Normal)", difficulty: 1, players: 4);
Frame("enemy per frame, decider, 4 players, all-round sight (Hard)", difficulty: 2, players: 4);
Frame("enemy per frame, follower (interpolating only)", difficulty: 1, players: 4, decider: false);
Console.WriteLine();
Paths();
return 0;

void Frame(string name, int difficulty, int players, bool decider = true)
{
    using var rt = Runtime.Create(new RuntimeOptions { RandomSeed = 3 });
    rt.Settings.SetInt(AI.DifficultyKey, difficulty);
    var doors = new List<Door>();
    ManorMap.Build(RoomsX, RoomsZ, doors);
    var grid = ManorMap.BuildGrid(rt, RoomsX, RoomsZ);
    var clock = new FrameClock();
    AI ai;
    // Players and start marker go live when this scope ends, before the enemy is created, so they
    // come ahead of it in the update order.
    using (rt.BeginBuild())
    {
        for (int i = 0; i < players; i++)
        {
            var p = new SceneObject($"Player{i}") { Tag = AI.PlayerTag };
            // Players stand at x = 9, 21, 33 and 45 m, z = 15 m, in every second room. A fifth
            // would land at 57 m, outside the 48 m map.
            p.Transform.Position = new Vector3(ManorMap.Room * (1.5f + 2 * i), 0.9f, ManorMap.Room * 2.5f);
            var c = p.AddComponent<BoxCollider>();
            c.Size = new Vector3(0.6f, 1.8f, 0.6f);
            c.BlocksNavigation = false;
            var agent = p.AddComponent<NavAgent>();
            agent.Speed = 2.5f;
            agent.Grid = grid;
            var w = p.AddComponent<Wanderer>();
            w.agent = agent;
            w.grid = grid;
        }
        new SceneObject("ClockStart").AddComponent<FrameClock.Start>().clock = clock;
    }
    ai = EnemyFactory.Create(new Vector3(ManorMap.Room * 0.5f, 0, ManorMap.Room * 0.5f));
    ai.doorLayermask = 1 << ManorMap.DoorLayer;
    new SceneObject("ClockStop").AddComponent<FrameClock.Stop>().clock = clock;
    foreach (var d in doors) ai.AddPoint(d);
    // Only the decider is started. The follower just gets a fixed position, (21, 0, 15), to move
    // towards.
    if (decider) ai.StartEnemy();
    else ai.nonLocalPlayerPosition = new Vector3(ManorMap.Room * 3.5f, 0, ManorMap.Room * 2.5f);

    // Ten seconds of game time, so that JIT compilation and the first path searches mostly fall
    // outside the measured frames.
    for (int i = 0; i < 600; i++) rt.Step(Dt);
    GC.Collect();
    GC.WaitForPendingFinalizers();
    var times = new double[frames];
    // Counts the whole process, so B/frame covers the full step and the catch test, while the time
    // columns cover only the enemy's update.
    long allocated = GC.GetTotalAllocatedBytes(precise: true);
    var players4 = rt.FindWithTag(AI.PlayerTag);
    double catches = 0;
    for (int i = 0; i < frames; i++)
    {
        rt.Step(Dt);
        // The catch test each client runs for its own player, timed with the frame's decisions.
        long t0 = Stopwatch.GetTimestamp();
        // Takes the players in turn, one call a frame, so the mean covers near and far ones.
        ai.CheckPlayerDeath(players4[i % players4.Count]);
        catches += Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        // The clock keeps only the latest frame, so it has to be read before the next step.
        times[i] = clock.LastMs;
    }
    allocated = GC.GetTotalAllocatedBytes(precise: true) - allocated;
    Array.Sort(times);
    Console.WriteLine($"{name,-58} {times[0],9:0.0000} {times[frames / 2],10:0.0000} {times[^1],9:0.0000} {allocated / (double)frames,9:0.0}");
    // Total milliseconds over calls, times 1000, gives microseconds: 3 ms over 3000 frames is 1
    // us.
    Console.WriteLine($"{"  catch test (CheckPlayerDeath), mean per call",-58} {catches / frames * 1000,9:0.0} us");
}

void Paths()
{
    using var rt = Runtime.Create(new RuntimeOptions { RandomSeed = 5 });
    ManorMap.Build(RoomsX, RoomsZ, new List<Door>());
    var grid = ManorMap.BuildGrid(rt, RoomsX, RoomsZ);
    Console.WriteLine($"path search, grid {grid.Width} x {grid.Depth} cells of {grid.CellSize} m, {grid.WalkableCount} walkable");
    // One list serves all the searches, so the timings don't include making a new one each time.
    var corners = new List<Vector3>();
    // The range is in rooms of 6 m: 0.5 to 0.9 is 3 to 5.4 m, and 7.2 to 7.9 is 43.2 to 47.4 m
    // before clamping.
    Search("  path search, short (3 to 5 m, often into the next room)", 0.5f, 0.9f);
    Search("  path search, next rooms (about 10 m)", 1.2f, 2.2f);
    Search("  path search, across the manor (corner to corner)", 7.2f, 7.9f);

    void Search(string name, float minRooms, float maxRooms)
    {
        var rng = new Random(11);
        // A start in the middle of the corner room, 1.8 to 4.2 m along each axis, which stays
        // clear of the walls.
        Vector3 Point() => new(ManorMap.Room * (0.3f + (float)rng.NextDouble() * 0.4f), 0, ManorMap.Room * (0.3f + (float)rng.NextDouble() * 0.4f));
        var times = new List<double>();
        int found = 0;
        for (int i = 0; i < searches; i++)
        {
            var from = Point();
            float rooms = minRooms + (float)rng.NextDouble() * (maxRooms - minRooms);
            // Only a quarter turn, because the start is in the corner at the origin and the house
            // lies towards positive x and z.
            double angle = rng.NextDouble() * Math.PI / 2;
            var to = from + new Vector3((float)Math.Cos(angle), 0, (float)Math.Sin(angle)) * rooms * ManorMap.Room;
            // Keeps the target half a metre inside the outer edge. The house is 36 m deep, so a
            // long search heading mostly along z is shortened here.
            to = Vector3.Clamp(to, new Vector3(0.5f, 0, 0.5f), new Vector3(RoomsX * ManorMap.Room - 0.5f, 0, RoomsZ * ManorMap.Room - 0.5f));
            long t0 = Stopwatch.GetTimestamp();
            // Searches that find no path are timed too; the found count in the row shows how many
            // succeeded.
            if (grid.FindPath(from, to, corners)) found++;
            times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        times.Sort();
        Console.WriteLine($"{name,-58} {times[0],9:0.0000} {times[times.Count / 2],10:0.0000} {times[^1],9:0.0000}   {found}/{searches} found");
    }
}

static bool IsOptimized()
{
    var a = typeof(AI).Assembly.GetCustomAttributes(typeof(DebuggableAttribute), false);
    // An assembly without the attribute counts as optimized. The one checked is the assembly that
    // holds AI, since that is the code being timed.
    return a.Length == 0 || !((DebuggableAttribute)a[0]).IsJITOptimizerDisabled;
}
