using System.Diagnostics;
using System.Numerics;
using Manor.Engine;
using Manor.Engine.Rendering;
using Raylib_cs;
using EngineCamera = Manor.Engine.Rendering.Camera;
using EngineLight = Manor.Engine.Rendering.Light;
using RlMaterial = Raylib_cs.Material;

namespace Manor.Desktop.Drawing;

/// <summary>
/// The 3D pass: reads the runtime's <see cref="RenderWorld"/> and draws what the camera can see through
/// its rooms' open doorways (<see cref="PortalCuller"/>). Static geometry is merged per room and per
/// surface; a change to one static renderer merges only its room again. Each room is drawn with its own
/// lights (<see cref="LightChoice"/>): its lamps, those shining in through open doorways, and the
/// flashlight when it reaches the room, each stopped by walls and shut doors in the shader. A moving
/// model (door, drawer) draws as one merged mesh per surface. Main thread only.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    private readonly DiagnosticLog _log;
    private readonly Variant[] _variants;
    private readonly TextureLibrary _textures;
    private readonly Dictionary<(MeshShape, ShapeGeometry.Detail), Mesh> _units = new();
    private readonly List<List<GpuBatch>> _roomBatches = new();
    private readonly StaticRoomIndex _index = new();
    private readonly HashSet<MeshRenderer> _changes = new();
    private readonly Dictionary<ModelKey, List<GpuBatch>> _models = new();
    private readonly PortalCuller _culler = new();
    private readonly List<int> _slots = new();
    private readonly List<List<MeshRenderer>> _dynamic = new();
    private readonly List<Deferred> _transparent = new();
    private readonly List<RenderItem> _items = new();
    private readonly Dictionary<Outline, (int Version, List<MeshRenderer> Renderers)> _outlined = new();
    private readonly List<Outline> _staleOutlines = new();
    private readonly List<EngineLight> _pointLights = new();
    private readonly List<RoomLight> _roomLights = new();
    private readonly List<RoomLight> _spotList = new();
    private readonly List<ChosenLight> _chosen = new();
    private readonly Vector3[] _pointPos = new Vector3[LightingShader.MaxPoints];
    private readonly Vector3[] _pointColor = new Vector3[LightingShader.MaxPoints];
    private readonly float[] _pointRange = new float[LightingShader.MaxPoints];
    private readonly Vector4[] _gate = new Vector4[LightingShader.MaxPoints];
    private readonly Vector3[] _gateU = new Vector3[LightingShader.MaxPoints];
    private readonly Vector3[] _gateV = new Vector3[LightingShader.MaxPoints];
    private Variant _current;
    private SpotShading _spotShading;
    private RenderWorld? _builtWorld;
    private int _builtVersion = -1;
    private int _builtLoads = -1;
    private int _builtGraph = -1;
    private EngineLight? _spot;
    private RenderRoom? _spotRoom;
    private Vector3 _viewer;
    private bool _prewarm;
    private bool _warming;
    private bool _warmTarget;
    private float _renderScale = 1f;
    private bool _lampsPerVertex = true;
    private readonly RenderScaleController _autoScale = new();
    private long _lastScaled;
    private int _scaleSetting = -1;
    private readonly Func<Vector3, float> _gridAt;
    private readonly FlushPacer _flushPacer = new(FlushTriangles);

    /// <summary>Triangles drawn between two mid-frame flushes (see <see cref="FlushPacer"/>).</summary>
    public const int FlushTriangles = 1500;
    private RenderTexture2D? _target;

    private readonly record struct GpuBatch(BatchKey Key, Mesh Mesh);

    /// <summary>One lighting variant and the material that draws with it.</summary>
    private sealed class Variant(LightingShader shader)
    {
        public LightingShader Shader { get; } = shader;
        public RlMaterial Material = MakeMaterial(shader);

        private static RlMaterial MakeMaterial(LightingShader shader)
        {
            var m = Raylib.LoadMaterialDefault();
            m.Shader = shader.Shader;
            return m;
        }
    }

    private readonly record struct ModelKey(string Model, Manor.Engine.Rendering.Material Material, int Layer);

    private readonly record struct Deferred(int Slot, BatchKey Key, Mesh Mesh, Matrix4x4 Transform, Vector3 Scale, Color Tint, bool IsStatic);

    public SceneRenderer(DiagnosticLog log, TextureLibrary textures, FrameStats stats)
    {
        _log = log;
        _textures = textures;
        Stats = stats;
        var spots = Enum.GetValues<SpotShading>();
        _variants = new Variant[spots.Length * LampModes.Length];
        foreach (var mode in LampModes)
            foreach (var spot in spots)
                _variants[VariantIndex(mode, spot)] = new Variant(new LightingShader(log, mode == LampMode.Pixel, spot, objectTexture: mode == LampMode.VertexObject));
        _current = _variants[0];
        _gridAt = GridAt;
        foreach (var shape in Enum.GetValues<MeshShape>())
            foreach (var detail in Enum.GetValues<ShapeGeometry.Detail>())
                if (shape != MeshShape.Model) _units[(shape, detail)] = GpuMesh.Upload(ShapeGeometry.For(shape, detail));
    }

    public FrameStats Stats { get; }

    public bool ShaderValid => _variants.All(v => v.Shader.IsValid);

    /// <summary>How a draw sums its lamps: per vertex with the texture in world space (static batches) or in the shape's own (moving shapes), or per pixel.</summary>
    private enum LampMode
    {
        VertexWorld,
        VertexObject,
        Pixel,
    }

    private static readonly LampMode[] LampModes = Enum.GetValues<LampMode>();
    private static readonly LampMode[] VertexModes = [LampMode.VertexWorld, LampMode.VertexObject];
    private static readonly LampMode[] PixelMode = [LampMode.Pixel];

    private static int VariantIndex(LampMode mode, SpotShading spot) => (int)mode * 3 + (int)spot;

    /// <summary>
    /// Longest edge (metres, in the model's space) of a moving model's merged mesh when lamps are summed
    /// per vertex: a door or drawer front lit at its corners alone would miss a lamp's pool.
    /// </summary>
    public const float MovingModelGrid = 0.6f;

    /// <summary>Rooms seen in the last frame (for tests and the benchmark).</summary>
    public IReadOnlyList<RenderRoom> VisibleRooms => _culler.Visible;

    /// <summary>
    /// Fraction of the window's size the 3D pass is drawn at (0.25-1), then stretched to the window. Software
    /// GL pays per pixel, so 0.75 shades a little over half the pixels; 1, the default, draws at full size.
    /// </summary>
    public float RenderScale
    {
        get => _renderScale;
        set => _renderScale = float.IsFinite(value) ? Math.Clamp(value, 0.25f, 1f) : 1f;
    }

    /// <summary>
    /// Applies the player's render scale before a frame is drawn: a percentage of the window (100, 75, 50),
    /// or 0 for Auto, where a <see cref="RenderScaleController"/> fed with the time from one call to the
    /// next holds the frame rate of the cap (<paramref name="frameCap"/> frames a second, 0 for none; 60
    /// when there is none or vertical sync sets it).
    /// </summary>
    public void UseScaleSetting(int percent, int frameCap, bool vsync)
    {
        long now = Stopwatch.GetTimestamp();
        double interval = _lastScaled == 0 ? double.NaN : Stopwatch.GetElapsedTime(_lastScaled, now).TotalMilliseconds;
        _lastScaled = now;
        if (percent > 0)
        {
            RenderScale = percent / 100f;
            _scaleSetting = percent;
            return;
        }
        if (_scaleSetting != 0)
        {
            // Auto starts from full size each time it is chosen.
            _autoScale.Reset();
            _scaleSetting = 0;
            interval = double.NaN;
        }
        _autoScale.Capped = frameCap > 0 || vsync;
        _autoScale.BudgetMs = 1000.0 / (frameCap > 0 ? frameCap : 60);
        RenderScale = _autoScale.Add(interval);
    }

    /// <summary>
    /// Lamps summed per vertex on static geometry (cut to the lamp grid) and on moving shapes (moving
    /// models cut to <see cref="MovingModelGrid"/>), the default; false sums them per pixel everywhere, as
    /// the renderer did before (kept for the benchmark's comparison). A change merges the static geometry
    /// and the moving models again on the next frame.
    /// </summary>
    public bool LampsPerVertex
    {
        get => _lampsPerVertex;
        set
        {
            if (value == _lampsPerVertex) return;
            _lampsPerVertex = value;
            _builtWorld = null;
            foreach (var list in _models.Values)
                foreach (var b in list) Raylib.UnloadMesh(b.Mesh);
            _models.Clear();
        }
    }

    /// <summary>Draws the scene, or clears to black when no camera is active.</summary>
    public void Draw(Runtime runtime, int width, int height)
    {
        var world = runtime.GetSystem<RenderWorld>();
        var cam = world.ActiveCamera;
        if (cam is null)
        {
            Raylib.ClearBackground(Color.Black);
            return;
        }
        Stats.RenderScale = _renderScale >= 0.999f ? 1f : _renderScale;
        if (_renderScale >= 0.999f)
        {
            DrawScene(runtime, world, cam, width, height);
            if (_warmTarget) WarmTarget(runtime, world, cam);
            return;
        }
        int w = Math.Max(1, (int)(width * _renderScale)), h = Math.Max(1, (int)(height * _renderScale));
        if (_target is not { } target || target.Texture.Width != w || target.Texture.Height != h)
        {
            if (_target is { } old) Raylib.UnloadRenderTexture(old);
            target = Raylib.LoadRenderTexture(w, h);
            _target = target;
        }
        Raylib.BeginTextureMode(target);
        DrawScene(runtime, world, cam, w, h);
        Raylib.EndTextureMode();
        _warmTarget = false;
        // The picture covers the window: a framebuffer blit, nearest pixel. Software GL shades a
        // stretched, filtered texture pixel by pixel at the window's size, which cost as much as a
        // third of the frame at half scale.
        Rlgl.DrawRenderBatchActive();
        NativeGl.BlitToWindow(target.Id, w, h, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    }

    /// <summary>
    /// After a merge drawn at full size, everything once more into a small render texture: software GL
    /// builds its code again for a picture of another kind, which would otherwise stall the first frames
    /// a lower render scale is chosen.
    /// </summary>
    private void WarmTarget(Runtime runtime, RenderWorld world, EngineCamera cam)
    {
        _warmTarget = false;
        _prewarm = true;
        var scratch = Raylib.LoadRenderTexture(64, 36);
        Raylib.BeginTextureMode(scratch);
        DrawScene(runtime, world, cam, 64, 36);
        Raylib.EndTextureMode();
        Raylib.UnloadRenderTexture(scratch);
    }

    private void DrawScene(Runtime runtime, RenderWorld world, EngineCamera cam, int width, int height)
    {
        var bg = cam.BackgroundColor;
        Raylib.ClearBackground(new Color(bg.R, bg.G, bg.B, (byte)255));
        _flushPacer.Reset();
        SyncStatic(world, runtime.Scenes.LoadCount);

        var eye = CoordinateSpace.ToRaylib(cam.Transform.Position);
        var forward = CoordinateSpace.ToRaylib(cam.Transform.Forward);
        var up = CoordinateSpace.ToRaylib(cam.Transform.Up);
        var camera = new Camera3D(eye, eye + forward, up, cam.FieldOfView, CameraProjection.Perspective);
        Rlgl.SetClipPlanes(cam.NearClip, cam.FarClip);

        var graph = world.Rooms;
        _viewer = cam.Transform.Position;
        _culler.Cull(graph, cam.Transform.Position, cam.Transform.Rotation, cam.FieldOfView, width / (float)Math.Max(1, height), cam.NearClip);
        // The camera's room first, then the rooms seen from it, then what faces no room: software GL tests
        // depth before it shades, so what is drawn first spares the shading of what it hides.
        _slots.Clear();
        foreach (var room in _culler.Visible) _slots.Add(StaticRoomIndex.SlotOf(room));
        _slots.Add(0);
        bool everything = _prewarm;
        _warming = _prewarm;
        if (_prewarm)
        {
            // Once after a merge every room is drawn: software GL builds its code for each new mix of
            // surface state on first use, which would otherwise stall the frame a door first opens on.
            _prewarm = false;
            for (int slot = 1; slot < _roomBatches.Count; slot++)
                if (!_slots.Contains(slot)) _slots.Add(slot);
        }
        Stats.RoomsDrawn = graph.Rooms.Count == 0 ? 1 : _culler.Visible.Count;

        Raylib.BeginMode3D(camera);
        SetFrameUniforms(runtime, world, cam, eye, width, height);
        SortDynamic(world, cam, graph, everything);

        Stats.StaticBatches = 0;
        _transparent.Clear();
        // Solid surfaces replace what is behind them: no blending, which would read every pixel back.
        Rlgl.DisableColorBlend();
        foreach (int slot in _slots)
        {
            BindLights(graph, SlotRoom(graph, slot));
            // Moving shapes before the room's walls and floors: doors, furniture and bodies stand in front
            // of them, and a shut door hides the room behind it.
            foreach (var r in _dynamic[slot]) DrawDynamic(r, slot);
            if (slot < _roomBatches.Count)
                foreach (var b in _roomBatches[slot])
                {
                    if (!cam.SeesLayer(b.Key.Layer)) continue;
                    if (b.Key.Transparent) _transparent.Add(new Deferred(slot, b.Key, b.Mesh, Matrix4x4.Identity, Vector3.One, Color.White, true));
                    else DrawMesh(b.Key, b.Mesh, Matrix4x4.Identity, Vector3.One, Color.White, true);
                }
        }

        Rlgl.EnableColorBlend();
        // See-through surfaces last, over everything solid, without writing depth.
        if (_transparent.Count > 0)
        {
            Rlgl.DisableDepthMask();
            int bound = -1;
            foreach (var d in _transparent)
            {
                if (d.Slot != bound)
                {
                    BindLights(graph, SlotRoom(graph, d.Slot));
                    bound = d.Slot;
                }
                DrawMesh(d.Key, d.Mesh, d.Transform, d.Scale, d.Tint, d.IsStatic);
            }
            Rlgl.EnableDepthMask();
        }

        DrawOutlines(world, cam);
        Raylib.EndMode3D();
    }

    private static RenderRoom? SlotRoom(RoomGraph graph, int slot) => slot == 0 ? null : graph.Rooms[slot - 1];

    /// <summary>Moving renderers into the slots of their rooms; those in rooms not seen are dropped.</summary>
    private void SortDynamic(RenderWorld world, EngineCamera cam, RoomGraph graph, bool everything)
    {
        while (_dynamic.Count < graph.Rooms.Count + 1) _dynamic.Add(new List<MeshRenderer>());
        foreach (var list in _dynamic) list.Clear();
        foreach (var r in world.Renderers)
        {
            if (r.IsStatic || !r.Visible || !r.IsActiveAndEnabled || !cam.SeesLayer(r.Owner.Layer)) continue;
            var room = r.Room is { } given && given.Index < graph.Rooms.Count && ReferenceEquals(graph.Rooms[given.Index], given) ? given : graph.RoomAt(r.Transform.Position);
            if (room is not null && !everything && !_culler.IsVisible(room)) continue;
            _dynamic[StaticRoomIndex.SlotOf(room)].Add(r);
        }
    }

    private void SetFrameUniforms(Runtime runtime, RenderWorld world, EngineCamera cam, Vector3 eye, int width, int height)
    {
        var env = runtime.GetSystem<RenderEnvironment>();
        var fogMode = !env.Fog ? 0f : env.FogMode switch { FogMode.Exponential => 1f, FogMode.ExponentialSquared => 2f, _ => 3f };
        foreach (var v in _variants)
        {
            v.Shader.SetCamera(eye);
            v.Shader.SetScreen(width, height, runtime.Time.FrameCount % 997);
            v.Shader.SetEnvironment(Rgb(env.AmbientColor) * env.AmbientIntensity, Rgb(env.FogColor), new Vector4(env.FogDensity, env.FogStart, env.FogEnd, fogMode));
        }

        // The spot nearest the camera is the one drawn (the local flashlight); points go to the rooms they reach.
        var graph = world.Rooms;
        var camPos = cam.Transform.Position;
        double time = runtime.Time.UnscaledTime;
        _spot = null;
        float spotDist = float.MaxValue;
        _pointLights.Clear();
        _roomLights.Clear();
        foreach (var l in world.Lights)
        {
            if (!l.IsActiveAndEnabled || l.Intensity <= 0) continue;
            if (l.Kind == LightKind.Spot)
            {
                float d = Vector3.Distance(l.Transform.Position, camPos);
                if (d < spotDist)
                {
                    _spot = l;
                    spotDist = d;
                }
                continue;
            }
            var pos = l.Transform.Position;
            if (Vector3.Distance(pos, camPos) - l.Range > cam.FarClip) continue;
            _pointLights.Add(l);
            _roomLights.Add(new RoomLight(pos, l.Range, l.Intensity * LampFlicker.Scale(l.Flicker, pos, time), LightRoom(graph, l.Room, pos)));
        }
        if (_spot is not null)
        {
            var s = _spot;
            float half = s.SpotAngle * 0.5f * MathF.PI / 180f;
            float inner = half * (1f - Math.Clamp(s.SpotSoftness, 0f, 1f));
            var spotColor = Rgb(s.Color) * s.Intensity * LampFlicker.Scale(s.Flicker, s.Transform.Position, time);
            foreach (var v in _variants)
                v.Shader.SetSpot(CoordinateSpace.ToRaylib(s.Transform.Position), CoordinateSpace.ToRaylib(s.Transform.Forward), spotColor, MathF.Cos(half), MathF.Cos(inner), s.Range);
            _spotRoom = LightRoom(graph, s.Room, s.Transform.Position);
            _spotList.Clear();
            _spotList.Add(new RoomLight(s.Transform.Position, s.Range, 1f, _spotRoom));
        }
    }

    private static RenderRoom? RoomOf(RoomGraph graph, RenderRoom? given, Vector3 position)
        => given is not null && given.Index < graph.Rooms.Count && ReferenceEquals(graph.Rooms[given.Index], given) ? given : graph.RoomAt(position);

    /// <summary>
    /// A light's room: a torch carried through a doorway stands between two room boxes, and counts as in
    /// the nearer room rather than outside every room (which would light every room it reaches).
    /// </summary>
    private static RenderRoom? LightRoom(RoomGraph graph, RenderRoom? given, Vector3 position)
        => RoomOf(graph, given, position) ?? graph.RoomAt(position, 0.6f);

    /// <summary>Sends the lights that reach <paramref name="room"/> (outside every room: those of the camera's room).</summary>
    private void BindLights(RoomGraph graph, RenderRoom? room)
    {
        room ??= _culler.CameraRoom;
        if (room is null) LightChoice.ChooseAnywhere(_roomLights, _viewer, LightingShader.MaxPoints, _chosen);
        else LightChoice.Choose(graph, _roomLights, room, _viewer, LightingShader.MaxPoints, _chosen);
        int count = _chosen.Count, direct = 0;
        for (int i = 0; i < count; i++)
        {
            var c = _chosen[i];
            var l = _pointLights[c.Source];
            var rl = _roomLights[c.Source];
            _pointPos[i] = CoordinateSpace.ToRaylib(rl.Position);
            _pointColor[i] = Rgb(l.Color) * rl.Strength;
            _pointRange[i] = rl.Range;
            if (c.Path == LightPath.Direct) direct++;
            var reach = LightReach.For(c.Path == LightPath.ThroughDoorway ? c.Gate : null);
            _gate[i] = reach.Gate;
            _gateU[i] = reach.GateU;
            _gateV[i] = reach.GateV;
        }
        _spotShading = SpotShading.Off;
        var spotReach = LightReach.Direct;
        if (_spot is not null)
        {
            if (room is null) _spotShading = SpotShading.Direct;
            else
            {
                LightChoice.Choose(graph, _spotList, room, _viewer, 1, _chosen);
                if (_chosen.Count > 0)
                {
                    var sc = _chosen[0];
                    _spotShading = sc.Path == LightPath.ThroughDoorway ? SpotShading.ThroughDoorway : SpotShading.Direct;
                    spotReach = LightReach.For(sc.Path == LightPath.ThroughDoorway ? sc.Gate : null);
                }
            }
        }
        // The lamp variants this room's draws use, with its flashlight reach: its static batches and its
        // moving shapes (outlines are flat colour and take no lamps).
        foreach (var mode in _lampsPerVertex ? VertexModes : PixelMode)
        {
            var sh = _variants[VariantIndex(mode, _spotShading)].Shader;
            sh.SetPoints(count, _pointPos, _pointColor, _pointRange);
            sh.SetPointReach(count, direct, _gate, _gateU, _gateV);
            sh.SetSpotReach(spotReach);
        }
    }

    private static Vector3 Rgb(Manor.Engine.UI.Color32 c) => new(c.R / 255f, c.G / 255f, c.B / 255f);

    private void DrawDynamic(MeshRenderer r, int slot)
    {
        var world = r.Transform.LocalToWorld;
        var transform = CoordinateSpace.ToRaylibTransform(world);
        if (r.Shape == MeshShape.Model)
        {
            if (r.Model is null) return;
            var scale = new RenderItem(MeshShape.Box, world, default, default).Scale;
            foreach (var b in ModelBatches(r))
            {
                if (b.Key.Transparent) _transparent.Add(new Deferred(slot, b.Key, b.Mesh, transform, scale, Color.White, false));
                else DrawMesh(b.Key, b.Mesh, transform, scale, Color.White, false);
            }
            return;
        }
        var m = r.Material;
        var key = BatchKey.Of(m, m.Emissive, m.Color, r.Owner.Layer);
        var tint = new Color(m.Color.R, m.Color.G, m.Color.B, m.Color.A);
        var size = new RenderItem(r.Shape, world, m.Color, key).Scale;
        if (!_units.TryGetValue((r.Shape, ShapeGeometry.DetailFor(r.Shape, size)), out var mesh)) return;
        if (key.Transparent) _transparent.Add(new Deferred(slot, key, mesh, transform, size, tint, false));
        else DrawMesh(key, mesh, transform, size, tint, false);
    }

    /// <summary>A model's parts merged once per model, material and layer, in the model's own space.</summary>
    private List<GpuBatch> ModelBatches(MeshRenderer r)
    {
        var key = new ModelKey(r.ModelName!, r.Material, r.Owner.Layer);
        if (_models.TryGetValue(key, out var batches)) return batches;
        _items.Clear();
        RenderItem.ExpandModel(r.Model!, r.Material, r.Owner.Layer, Matrix4x4.Identity, _items);
        batches = new List<GpuBatch>();
        foreach (var (k, data) in StaticBatcher.Build(_items))
            if (data.VertexCount > 0)
                batches.Add(new GpuBatch(k, GpuMesh.Upload(_lampsPerVertex && !k.Emissive ? StaticBatcher.Subdivide(data, MovingModelGrid) : data)));
        _models[key] = batches;
        return batches;
    }

    private void DrawMesh(BatchKey key, Mesh mesh, Matrix4x4 transform, Vector3 scale, Color tint, bool isStatic)
    {
        // Static batches and moving models are cut into a grid fine enough for lamps per vertex.
        var mode = !_lampsPerVertex ? LampMode.Pixel : isStatic ? LampMode.VertexWorld : LampMode.VertexObject;
        _current = _variants[VariantIndex(mode, _spotShading)];
        BindSurface(key, scale, tint);
        Raylib.DrawMesh(mesh, _current.Material, transform);
        if (_flushPacer.Add(mesh.TriangleCount)) NativeGl.Flush();
        if (_warming)
        {
            // Once after a merge: every flashlight variant as well (behind the true one, at the same depth,
            // so unseen), so that none is first built on a later frame.
            var shading = _spotShading;
            foreach (var spot in Enum.GetValues<SpotShading>())
                if (spot != shading)
                {
                    _current = _variants[VariantIndex(mode, spot)];
                    BindSurface(key, scale, tint);
                    Raylib.DrawMesh(mesh, _current.Material, transform);
                }
        }
        Stats.MeshDraws++;
        Stats.Triangles += mesh.TriangleCount;
        if (isStatic) Stats.StaticBatches++;
        else Stats.DynamicItems++;
    }

    private unsafe void BindSurface(BatchKey key, Vector3 objScale, Color tint)
    {
        bool textured = _textures.TryGet(key.Texture, out var tex);
        var material = _current.Material;
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = textured ? tex : new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        material.Maps[(int)MaterialMapIndex.Albedo].Color = tint;
        _current.Shader.SetSurface(textured ? key.TextureScale : 0f, key.Emissive, objScale);
    }

    /// <summary>
    /// A rim by the inverted hull: each outlined shape again, a little larger, showing only its back faces
    /// in the flat outline colour, so the rim appears around the object where nothing hides it.
    /// </summary>
    private void DrawOutlines(RenderWorld world, EngineCamera cam)
    {
        if (world.Outlines.Count == 0) return;
        Rlgl.SetCullFace(0);
        var camPos = cam.Transform.Position;
        float pixel = 2f * MathF.Tan(cam.FieldOfView * MathF.PI / 360f) / 720f;
        foreach (var o in world.Outlines)
        {
            if (!o.DrawsAnything || o.Width <= 0 || o.Mode is OutlineMode.OutlineHidden or OutlineMode.SilhouetteOnly) continue;
            if (!_outlined.TryGetValue(o, out var cached) || cached.Version != o.Version)
            {
                cached = (o.Version, o.Owner.GetComponentsInChildren<MeshRenderer>());
                _outlined[o] = cached;
            }
            var col = o.Color;
            foreach (var r in cached.Renderers)
            {
                if (!r.Visible || !r.IsActiveAndEnabled) continue;
                _items.Clear();
                RenderItem.Expand(r, _items);
                foreach (var item in _items)
                {
                    var size = item.Scale;
                    if (!_units.TryGetValue((item.Shape, ShapeGeometry.DetailFor(item.Shape, size)), out var mesh)) continue;
                    float dist = MathF.Max(0.2f, Vector3.Distance(item.World.Translation, camPos));
                    float grow = o.Width * pixel * dist * 2f;
                    var inflate = Matrix4x4.CreateScale(
                        1 + grow / MathF.Max(size.X, 0.01f), 1 + grow / MathF.Max(size.Y, 0.01f), 1 + grow / MathF.Max(size.Z, 0.01f));
                    _current = _variants[VariantIndex(LampMode.Pixel, SpotShading.Off)];
                    BindSurface(new BatchKey(null, 0, true, false, 0), size, new Color(col.R, col.G, col.B, col.A));
                    Raylib.DrawMesh(mesh, _current.Material, CoordinateSpace.ToRaylibTransform(inflate * item.World));
                    Stats.MeshDraws++;
                    Stats.Triangles += mesh.TriangleCount;
                }
            }
        }
        Rlgl.SetCullFace(1);
        if (_outlined.Count > world.Outlines.Count * 2 + 8)
        {
            _staleOutlines.Clear();
            foreach (var o in _outlined.Keys)
                if (o.IsDestroyed) _staleOutlines.Add(o);
            foreach (var o in _staleOutlines) _outlined.Remove(o);
        }
    }

    /// <summary>
    /// Longest triangle edge (metres) of static geometry lit by lamps per vertex, next to a lamp (finest)
    /// and out of every lamp's reach (coarsest): fine enough for a lamp's pool of light and the light
    /// falling in through a doorway to read as smooth, no finer, since software GL shades vertices on one thread.
    /// </summary>
    public const float FinestLampGrid = 0.5f, CoarsestLampGrid = 2.5f;

    private readonly List<(Vector3 Position, float Range)> _lamps = new();

    /// <summary>The static lamps the grid is cut for, in raylib space, taken when all static geometry is merged.</summary>
    private void TakeLamps(RenderWorld world)
    {
        _lamps.Clear();
        foreach (var l in world.Lights)
            if (l.Kind != LightKind.Spot && l.IsActiveAndEnabled && l.Intensity > 0 && l.Range > 0)
                _lamps.Add((CoordinateSpace.ToRaylib(l.Transform.Position), l.Range));
    }

    private readonly List<(Vector3 Position, float Range)> _near = new();

    private float GridAt(Vector3 p) => StaticBatcher.LampGridAt(p, _near, FinestLampGrid, CoarsestLampGrid);

    /// <summary>A static piece cut for lamps per vertex, against only the lamps that reach its box.</summary>
    private MeshData Subdivide(MeshData piece)
    {
        if (piece.VertexCount == 0) return piece;
        var (min, max) = piece.Bounds();
        _near.Clear();
        foreach (var l in _lamps)
            if (Vector3.Distance(Vector3.Clamp(l.Position, min, max), l.Position) < l.Range) _near.Add(l);
        return StaticBatcher.Subdivide(piece, _gridAt);
    }

    private static bool Batchable(MeshRenderer r) => r.IsStatic && r.Visible && r.IsActiveAndEnabled;

    private readonly Dictionary<MeshRenderer, List<(BatchKey Key, int Slot, MeshData Piece)>> _pieces = new();

    /// <summary>Cuts a static renderer into the pieces each room holds, and files it under those rooms.</summary>
    private void Place(RoomGraph graph, MeshRenderer r)
    {
        _items.Clear();
        RenderItem.Expand(r, _items);
        var given = r.Room is { } g && g.Index < graph.Rooms.Count && ReferenceEquals(graph.Rooms[g.Index], g) ? g : null;
        int fixedSlot = given is null ? -1 : StaticRoomIndex.SlotOf(given);
        int fallback = StaticRoomIndex.SlotOf(graph.RoomAt(r.Transform.Position));
        var pieces = new List<(BatchKey Key, int Slot, MeshData Piece)>();
        foreach (var item in _items)
            foreach (var (slot, mesh) in StaticBatcher.Cut(item, graph, fixedSlot, fallback))
                pieces.Add((item.Key, slot, item.Key.Emissive || !_lampsPerVertex ? mesh : Subdivide(mesh)));
        _pieces[r] = pieces;
        _index.Place(r, pieces.Select(p => p.Slot));
    }

    private void Unplace(MeshRenderer r)
    {
        _pieces.Remove(r);
        _index.Remove(r);
    }

    /// <summary>Merges static geometry again where it changed: every room after a load or a new room graph, else only the rooms touched.</summary>
    private void SyncStatic(RenderWorld world, int loads)
    {
        var graph = world.Rooms;
        bool full = !ReferenceEquals(world, _builtWorld) || loads != _builtLoads || graph.Version != _builtGraph;
        if (!full && world.StaticVersion == _builtVersion) return;
        long started = Stopwatch.GetTimestamp();
        _changes.Clear();
        bool tracked = world.TakeStaticChanges(_changes);
        if (full || !tracked)
        {
            full = true;
            _index.Reset(graph.Rooms.Count);
            _pieces.Clear();
            TakeLamps(world);
            foreach (var r in world.Renderers)
                if (Batchable(r)) Place(graph, r);
        }
        else
        {
            foreach (var r in _changes)
            {
                if (Batchable(r)) Place(graph, r);
                else Unplace(r);
            }
        }
        while (_roomBatches.Count < _index.SlotCount) _roomBatches.Add(new List<GpuBatch>());
        while (_roomBatches.Count > _index.SlotCount)
        {
            foreach (var b in _roomBatches[^1]) Raylib.UnloadMesh(b.Mesh);
            _roomBatches.RemoveAt(_roomBatches.Count - 1);
        }
        int shapes = 0, meshes = 0, rebuilt = 0;
        foreach (int slot in _index.TakeDirty())
        {
            var batches = _roomBatches[slot];
            foreach (var b in batches) Raylib.UnloadMesh(b.Mesh);
            batches.Clear();
            var slotPieces = new List<(BatchKey, MeshData)>();
            foreach (var r in _index.Members(slot))
                foreach (var (key, at, piece) in _pieces[r])
                    if (at == slot) slotPieces.Add((key, piece));
            shapes += slotPieces.Count;
            // Small things first: they stand in front of the walls and floors, so the depth test spares
            // the shading of what they hide (software GL tests depth before shading).
            foreach (var (key, data) in StaticBatcher.BuildSlot(slotPieces).OrderBy(b => b.Mesh.BoundsVolume()))
                if (data.VertexCount > 0) batches.Add(new GpuBatch(key, GpuMesh.Upload(data)));
            meshes += batches.Count;
            rebuilt++;
        }
        _builtWorld = world;
        _builtVersion = world.StaticVersion;
        _builtLoads = loads;
        _builtGraph = graph.Version;
        Stats.RoomsRebuilt = rebuilt;
        _prewarm |= full;
        _warmTarget |= full;
        Stats.LastStaticBuildMs = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        if (full && shapes > 0)
            _log.Info($"Static geometry: {shapes} shapes merged into {meshes} meshes over {graph.Rooms.Count} rooms in {Stats.LastStaticBuildMs:0.0} ms.");
    }

    public void Dispose()
    {
        if (_target is { } target) Raylib.UnloadRenderTexture(target);
        _target = null;
        foreach (var list in _roomBatches)
            foreach (var b in list) Raylib.UnloadMesh(b.Mesh);
        _roomBatches.Clear();
        foreach (var list in _models.Values)
            foreach (var b in list) Raylib.UnloadMesh(b.Mesh);
        _models.Clear();
        foreach (var mesh in _units.Values) Raylib.UnloadMesh(mesh);
        _units.Clear();
        // Each material's shader is ours: unload it, then free only the map array raylib allocated.
        foreach (var v in _variants)
        {
            v.Shader.Dispose();
            unsafe
            {
                Raylib.MemFree(v.Material.Maps);
            }
        }
    }
}
