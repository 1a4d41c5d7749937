/*
 * Opens a Raylib window and an engine runtime, loads one scene, and moves the camera through it
 * frame by frame. Open gathers all of that in a Session, whose Draw delegate hides which renderer
 * was chosen, and the callers dispose it. Run and Screenshots follow a CameraPath by calling Pose
 * and then Frame, while ManorShots sets the camera itself for fixed views. Frame is the one place
 * where the engine steps and the picture is drawn, so timings and pictures come from the same
 * sequence. Failure to open is passed on as null, or as exit code 1.
 */
using System.Diagnostics;
using System.Numerics;
using Manor.Desktop;
using Manor.Desktop.Drawing;
using Manor.Engine;
using Manor.Engine.Navigation;
using Manor.Engine.Rendering;
using Manor.Game.Map;
using Raylib_cs;
using EngineCamera = Manor.Engine.Rendering.Camera;

namespace Manor.Bench.Render;

/// <summary>One window, one manor, one renderer: the measured walk, or the screenshot poses.</summary>
public static class Walk
{
    /// <summary>
    /// WarmUp counts frames drawn after the first one and before timing begins.
    /// </summary>
    public const int Width = 1280, Height = 720, WarmUp = 30;
    public const float Eye = 1.6f;

    /// <summary>
    /// Owns the window and everything living in it. Draw, Renderer and Scaled are settable because
    /// Open fills them in after construction, once it has picked the renderer.
    /// </summary>
    private sealed class Session : IDisposable
    {
        public required Runtime Runtime { get; init; }
        public required EngineCamera Camera { get; init; }
        public required TextureLibrary Textures { get; init; }
        public required FrameStats Stats { get; init; }
        public required double SceneBuildMs { get; init; }
        public required double GridBuildMs { get; init; }
        public required string Scene { get; init; }
        public Vector3? Start { get; init; }
        public ManorBuild? Manor { get; init; }
        public Company? Company { get; init; }
        public Action<int, int> Draw { get; set; } = (_, _) => { };
        public IDisposable? Renderer { get; set; }
        /// <summary>
        /// Set only for SceneRenderer. For "empty" and "legacy" it stays null, and Run records a
        /// scale of 1.
        /// </summary>
        public SceneRenderer? Scaled { get; set; }
        /// <summary>
        /// Overwritten by every Frame, so it has to be read before the next one.
        /// </summary>
        public double LastSubmitMs { get; set; }

        /// <summary>
        /// CloseWindow comes last because it destroys the graphics context, which the renderer and
        /// the textures may still need to free what they hold.
        /// </summary>
        public void Dispose()
        {
            Renderer?.Dispose();
            Textures.Dispose();
            Runtime.Dispose();
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// Null means no window or no scene, and callers have to check for it. Any renderer name
    /// besides "empty" and "legacy" ends up at SceneRenderer.
    /// </summary>
    private static Session? Open(string renderer, bool synthetic, int bodies = 0)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitWindow(Width, Height, "Manor render bench");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Manor.Bench.Render: no window (run it under xvfb-run)");
            return null;
        }
        // Zero lifts Raylib's frame cap. With a cap EndDrawing would wait, and the wait would be
        // counted as frame time.
        Raylib.SetTargetFPS(0);
        var data = Directory.CreateTempSubdirectory("manor-bench-render-");
        // The new temporary directory and the fixed seed give each run the same empty starting
        // state.
        var rt = Runtime.Create(new RuntimeOptions { DataDirectory = data.FullName, RandomSeed = 7 });
        EngineCamera? cam = null;
        ManorBuild? manor = null;
        Company? company = null;
        string sceneName = synthetic ? SyntheticManor.SceneName : RealManor.SceneName;
        // The callback runs during the load below and hands its results out through the captured
        // locals cam, manor and company. It passes the camera's transform as the walker, so the
        // synthetic manor's doors open for the camera.
        SceneManager.Register(sceneName, r =>
        {
            var obj = new SceneObject("BenchCamera") { Tag = "MainCamera" };
            cam = obj.AddComponent<EngineCamera>();
            cam.FieldOfView = 65;
            cam.FarClip = 60;
            cam.BackgroundColor = new Manor.Engine.UI.Color32(6, 5, 6);
            if (synthetic) SyntheticManor.Build(r, obj.Transform);
            else manor = RealManor.Build(obj.Transform);
            if (bodies > 0) company = Company.Make(bodies);
        });
        long t0 = Stopwatch.GetTimestamp();
        if (!rt.Scenes.LoadImmediately(sceneName)) return null;
        double sceneMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        double gridMs;
        if (manor is not null)
        {
            // The builder makes the grid as part of the scene and times it.
            gridMs = manor.GridTime.TotalMilliseconds;
        }
        else
        {
            // This grid is built after sceneMs was taken, so the synthetic scene time leaves it
            // out, whereas the real manor's scene time contains it.
            t0 = Stopwatch.GetTimestamp();
            rt.GetSystem<NavigationSystem>().Build();
            gridMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }

        var textures = new TextureLibrary(rt.Log, Path.Combine(AppContext.BaseDirectory, "Assets"));
        // Asking for each texture now moves the cost of its first request out of the measured
        // frames. The result itself is not needed.
        foreach (var name in ProceduralTextures.Names) textures.TryGet(name, out _);
        var stats = new FrameStats();
        var s = new Session { Runtime = rt, Camera = cam!, Textures = textures, Stats = stats, SceneBuildMs = sceneMs, GridBuildMs = gridMs, Scene = synthetic ? "synthetic 15-room manor" : "the manor (content/manor.map)", Start = manor?.SpawnPoints[0].Position, Manor = manor, Company = company };
        if (renderer == "empty")
        {
            // What a frame costs before anything is drawn: the clear and the swap.
            s.Draw = (_, _) => Raylib.ClearBackground(Color.Black);
        }
        else if (renderer == "legacy")
        {
            var r = new LegacySceneRenderer(rt.Log, textures, stats);
            s.Renderer = r;
            s.Draw = (w, h) => r.Draw(rt, w, h);
        }
        else
        {
            // "rooms" and "rooms-0.75" are the renderer before lamps per vertex, for the comparison.
            // "vertex-0.5" is the renderer now at the lowest scale Auto goes to.
            float scale = renderer switch { "rooms-0.75" => 0.75f, "vertex-0.5" => RenderScaleController.Lowest, _ => 1f };
            // For example, "rooms-0.75" gives scale 0.75 without lamps per vertex, "vertex-0.5"
            // the lowest scale with them, and "auto" starts at 1 with them.
            var r = new SceneRenderer(rt.Log, textures, stats) { RenderScale = scale, LampsPerVertex = renderer is "vertex" or "vertex-0.5" or "auto" };
            s.Renderer = r;
            s.Scaled = r;
            // "auto" is the game's default: the render scale chosen each few frames to hold 60 frames a second, uncapped.
            if (renderer == "auto") s.Draw = (w, h) =>
            {
                // Has to precede Draw, so that the frame is drawn at the scale just chosen.
                r.UseScaleSetting(0, 0, false);
                r.Draw(rt, w, h);
            };
            else s.Draw = (w, h) => r.Draw(rt, w, h);
        }
        return s;
    }

    /// <summary>
    /// Puts the camera at a distance along the path, facing a point 1.5 further on, and places the
    /// company for the same distance. It draws nothing: the next Frame shows the result.
    /// </summary>
    private static void Pose(Session s, CameraPath path, float distance)
    {
        var cam = s.Camera;
        s.Company?.Place(path, distance, Eye);
        var at = path.At(distance);
        var ahead = path.At(distance + 1.5f);
        cam.Transform.Position = at;
        var look = ahead - at;
        look.Y = 0;
        // When the two points nearly coincide in plan, less than 0.01 apart, there is no direction
        // to normalize and the camera keeps its last heading. Otherwise it looks 0.12 down for
        // each unit forward, about 7 degrees.
        if (look.LengthSquared() > 1e-4f) cam.Transform.LookAt(at + Vector3.Normalize(look) - new Vector3(0, 0.12f, 0));
    }

    /// <summary>Returns the frame's milliseconds, from the engine step to the end of the swap.</summary>
    private static double Frame(Session s, Action? beforeSwap = null)
    {
        long t0 = Stopwatch.GetTimestamp();
        s.Stats.BeginFrame();
        // The step is fixed whatever the real frame took, so a slow renderer sees the same
        // simulated time at the same frame number as a fast one.
        s.Runtime.Step(1f / 60f);
        Raylib.BeginDrawing();
        long d0 = Stopwatch.GetTimestamp();
        s.Draw(Width, Height);
        // Flushes what Raylib still holds in its batch, so that its cost falls inside LastSubmitMs
        // and the picture is complete before beforeSwap reads it.
        Rlgl.DrawRenderBatchActive();
        s.LastSubmitMs = Stopwatch.GetElapsedTime(d0).TotalMilliseconds;
        // Runs while the finished picture is still in the back buffer, before EndDrawing swaps it
        // away.
        beforeSwap?.Invoke();
        Raylib.EndDrawing();
        return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    /// <summary>
    /// Falls back to the first room both when the scene has no start point and when that point lies
    /// in no room.
    /// </summary>
    private static RenderRoom StartRoom(Session s, RoomGraph graph) => (s.Start is { } p ? graph.RoomAt(p, 0.6f) : null) ?? graph.Rooms[0];

    /// <summary>The player's torch, lit, as a player carries it.</summary>
    private static void CarryTorch(Session s)
    {
        // Parented to the camera, so it follows every pose without further calls.
        var torch = new SceneObject("Torch", s.Camera.Transform).AddComponent<Light>();
        torch.Kind = LightKind.Spot;
        torch.Color = new Manor.Engine.UI.Color32(255, 236, 200);
        torch.Intensity = 1.5f;
        torch.Range = 14;
        torch.SpotAngle = 48;
        torch.Transform.LocalPosition = new Vector3(0.18f, -0.2f, 0.1f);
    }

    /// <summary>
    /// frames must be at least 2, because the walk is divided into frames - 1 equal steps. Returns
    /// null if nothing could be opened.
    /// </summary>
    public static WalkResult? Run(string renderer, int frames, bool synthetic, int bodies, bool torch)
    {
        using var s = Open(renderer, synthetic, bodies);
        if (s is null) return null;
        if (torch) CarryTorch(s);
        var graph = s.Runtime.GetSystem<RenderWorld>().Rooms;
        var path = new CameraPath(graph, StartRoom(s, graph), Eye);
        Pose(s, path, 0);
        long t0 = Stopwatch.GetTimestamp();
        Frame(s);
        double firstFrameMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        // Read straight after the first frame, before later frames can replace it. The two
        // renderers that do not report a merge get -1.
        double mergeMs = renderer is "legacy" or "empty" ? -1 : s.Stats.LastStaticBuildMs;
        for (int i = 0; i < WarmUp; i++) Frame(s);

        var times = new double[frames];
        var scales = new double[frames];
        var submit = new double[frames];
        double draws = 0, tris = 0, rooms = 0, rebuilt = 0, inView = 0;
        // Taken after the result arrays are allocated, so that they do not count towards the
        // walk's collections.
        int gcBefore = GC.CollectionCount(0);
        var cpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
        for (int i = 0; i < frames; i++)
        {
            // Position depends on the frame number and not on the clock, so every renderer is
            // given the same views. With 601 frames on a path of 60, each step is 0.1 and the last
            // lands on the end.
            Pose(s, path, path.Length * i / (frames - 1));
            times[i] = Frame(s);
            submit[i] = s.LastSubmitMs;
            scales[i] = s.Scaled?.RenderScale ?? 1;
            draws += s.Stats.MeshDraws;
            tris += s.Stats.Triangles;
            rooms += s.Stats.RoomsDrawn;
            rebuilt += s.Stats.RoomsRebuilt;
            // Counted after Frame has returned, so it adds nothing to times, though cpuMs below
            // spans the whole loop and includes it.
            inView += s.Company?.InView(s.Camera, graph, Width / (float)Height) ?? 0;
        }
        double cpuMs = (Process.GetCurrentProcess().TotalProcessorTime - cpuBefore).TotalMilliseconds / frames;
        // Must be read before the sort, which loses the order of frames. Afterwards scales[0] is
        // the lowest scale and times[^1] the slowest frame.
        double lastScale = scales[^1];
        Array.Sort(times);
        Array.Sort(submit);
        Array.Sort(scales);
        Console.Error.WriteLine($"rooms merged again during the walk: {rebuilt}, gen0 collections: {GC.CollectionCount(0) - gcBefore}");
        return new WalkResult(renderer, s.Scene, path.RoomsVisited, frames, Percentile(times, 0.5), Percentile(times, 0.99), times[^1],
            draws / frames, tris / frames, renderer == "legacy" ? graph.Rooms.Count : rooms / frames, s.SceneBuildMs, mergeMs, firstFrameMs, s.GridBuildMs, Percentile(submit, 0.5), s.Company?.Count ?? 0, inView / frames,
            Percentile(scales, 0.5), scales[0], lastScale, cpuMs);
    }

    /// <summary>
    /// Nearest rank on an array already sorted upwards. With 10 values, 0.5 gives index 4 and 0.99
    /// gives index 9. The clamp keeps the index inside the array.
    /// </summary>
    private static double Percentile(double[] sorted, double q) => sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Length) - 1, 0, sorted.Length - 1)];

    /// <summary>Screenshots of the walk at a dozen places into a folder.</summary>
    public static int Screenshots(string dir, string renderer, bool synthetic, int bodies)
    {
        using var s = Open(renderer, synthetic, bodies);
        if (s is null) return 1;
        var graph = s.Runtime.GetSystem<RenderWorld>().Rooms;
        var path = new CameraPath(graph, StartRoom(s, graph), Eye);
        Directory.CreateDirectory(dir);
        int n = 0;
        for (float d = 0; d < path.Length; d += path.Length / 12f)
        {
            Pose(s, path, d);
            // These frames are drawn and thrown away, which lets anything that changes over
            // several frames, such as the scale under "auto", catch up with the new pose.
            for (int i = 0; i < 5; i++) Frame(s);
            string file = Path.Combine(dir, $"walk-{n++:00}.png");
            Frame(s, () => ScreenCapture.Save(file, s.Runtime.Log));
        }
        return 0;
    }

    /// <summary>
    /// The four documentation pictures of the shipped manor: the entrance hall, the master bedroom, the
    /// garage with the car, and the corridor seen through an open door.
    /// </summary>
    public static int ManorShots(string dir)
    {
        using var s = Open("vertex", synthetic: false);
        // Catches both a session that did not open and one without a real manor, which the car
        // shot needs.
        if (s?.Manor is not { } manor) return 1;
        var graph = s.Runtime.GetSystem<RenderWorld>().Rooms;
        CarryTorch(s);
        // Names are matched exactly and First throws when none fits, so renaming a room in the map
        // breaks these shots.
        RenderRoom Room(string name) => graph.Rooms.First(r => r.Name == name);
        Directory.CreateDirectory(dir);

        // Every picture gets 20 frames at its pose before the one that is saved.
        void Shoot(string file, Vector3 eye, Vector3 target)
        {
            s.Camera.Transform.Position = eye;
            s.Camera.Transform.LookAt(target);
            for (int i = 0; i < 20; i++) Frame(s);
            Frame(s, () => ScreenCapture.Save(Path.Combine(dir, file), s.Runtime.Log));
        }

        (Vector3 Eye, Vector3 Target) Corner(RenderRoom r, float lookHeight)
        {
            // Stands 0.7 in from both walls at the room's minimum corner and looks across towards
            // the maximum one.
            var eye = new Vector3(r.Min.X + 0.7f, Eye, r.Min.Z + 0.7f);
            return (eye, new Vector3(r.Max.X - 0.5f, lookHeight, r.Max.Z - 1.5f));
        }

        var hall = Corner(Room("Entrance Hall"), 1.2f);
        Shoot("manor-hall.png", hall.Eye, hall.Target);
        // The bedroom from just inside its door, the way a player comes in.
        var bedroom = Room("Master Bedroom");
        var bedDoor = graph.Portals.First(p => p.Joins(bedroom) && p.Other(bedroom).Name == "Corridor");
        // A portal's normal may point either way, so it is flipped to point into the bedroom. With
        // normal (0, 0, 1) and the room's centre 3 behind the door, the dot product is -3 and bn
        // becomes (0, 0, -1).
        var bn = bedDoor.Normal * (Vector3.Dot(bedroom.Center - bedDoor.Center, bedDoor.Normal) >= 0 ? 1 : -1);
        var bedEye = new Vector3(bedDoor.Center.X, Eye, bedDoor.Center.Z) + bn * 0.7f;
        Shoot("manor-bedroom.png", bedEye, new Vector3(bedroom.Center.X, 0.7f, bedroom.Center.Z) + bn * 1.0f);
        var car = manor.Car.Object.Transform.Position;
        var garage = Room("Garage");
        // Backs away from the car towards the garage's minimum corner. Height is dropped first, so
        // the 4.2 below is measured along the floor.
        var towardCorner = garage.Min - car;
        towardCorner.Y = 0;
        Shoot("manor-garage.png", car + Vector3.Normalize(towardCorner) * 4.2f + new Vector3(0, Eye + 0.1f, 0), car + new Vector3(0, 0.4f, 0));

        // From inside a room, a few steps back from its door to the corridor, looking out through it.
        var corridor = Room("Corridor");
        var door = graph.Portals.First(p => p.Joins(corridor) && p.Other(corridor).Name == "Dining Room");
        var inside = door.Other(corridor);
        var n = door.Normal * (Vector3.Dot(inside.Center - door.Center, door.Normal) >= 0 ? 1 : -1);
        var doorFloor = new Vector3(door.Center.X, Eye, door.Center.Z);
        // doorFloor is at eye height despite its name. The eye stands 2.6 inside the room and 0.4
        // to one side, and the target is 3 beyond the door and slightly lower, so the view passes
        // through the opening at a slant.
        Shoot("manor-corridor-door.png", doorFloor + n * 2.6f + Vector3.Cross(n, Vector3.UnitY) * 0.4f, doorFloor - n * 3f + new Vector3(0, -0.2f, 0));
        return 0;
    }
}
