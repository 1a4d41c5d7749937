/*
 * Draws a RenderWorld through raylib with forward lighting. Draw rebuilds the merged static meshes
 * when the world, its static version or the scene load count has changed, then sends the frame's
 * uniforms and draws solid batches, solid moving items, transparent surfaces and finally outlines.
 * Every draw goes through BindSurface, which rewrites the one shared material, so it must run
 * right before each DrawMesh. The instance owns its GPU meshes and shader and frees them in
 * Dispose, while the texture library and stats come from the caller.
 */
using System.Numerics;
using Manor.Engine;
using Manor.Engine.Rendering;
using Raylib_cs;
using EngineCamera = Manor.Engine.Rendering.Camera;
using EngineLight = Manor.Engine.Rendering.Light;
using RlMaterial = Raylib_cs.Material;

namespace Manor.Desktop.Drawing;

/// <summary>
/// The first 3D pass, kept so the render benchmark can measure it beside <see cref="SceneRenderer"/>:
/// every static batch every frame, one unit mesh per moving shape, and the four point lights nearest
/// the camera for the whole frame (walls do not stop them). Not used by the game.
/// </summary>
public sealed class LegacySceneRenderer : IDisposable
{
    private readonly DiagnosticLog _log;
    private readonly LegacyLightingShader _shader;
    private readonly TextureLibrary _textures;
    /// <summary>
    /// Model has no entry here, so items of that shape fail the lookup and are skipped.
    /// </summary>
    private readonly Dictionary<MeshShape, Mesh> _units = new();
    private readonly List<(BatchKey Key, Mesh Mesh)> _batches = new();
    /// <summary>
    /// Scratch list shared by Draw and DrawOutlines; clear it before each Expand, or items of the
    /// previous renderer are drawn again.
    /// </summary>
    private readonly List<RenderItem> _items = new();
    private readonly List<RenderItem> _transparent = new();
    /// <summary>
    /// Keeps the renderers found under each outline's owner, so the hierarchy is searched again
    /// only when the outline's Version changes.
    /// </summary>
    private readonly Dictionary<Outline, (int Version, List<MeshRenderer> Renderers)> _outlined = new();
    private readonly List<Outline> _staleOutlines = new();
    private readonly Vector3[] _pointPos = new Vector3[LegacyLightingShader.MaxPoints];
    private readonly Vector3[] _pointColor = new Vector3[LegacyLightingShader.MaxPoints];
    private readonly float[] _pointRange = new float[LegacyLightingShader.MaxPoints];
    /// <summary>
    /// Kept in step with _chosenScore, highest score first; only the first count entries are
    /// meaningful during a frame.
    /// </summary>
    private readonly EngineLight?[] _chosen = new EngineLight?[LegacyLightingShader.MaxPoints];
    private readonly float[] _chosenScore = new float[LegacyLightingShader.MaxPoints];
    private RlMaterial _material;
    /// <summary>
    /// Together with the two numbers below this records what _batches was built from; null
    /// guarantees a rebuild on the first Draw.
    /// </summary>
    private RenderWorld? _builtWorld;
    private int _builtVersion = -1;
    private int _builtLoads = -1;

    public LegacySceneRenderer(DiagnosticLog log, TextureLibrary textures, FrameStats stats)
    {
        _log = log;
        _textures = textures;
        Stats = stats;
        _shader = new LegacyLightingShader(log);
        _material = Raylib.LoadMaterialDefault();
        // The material only borrows the shader, which _shader owns and unloads.
        _material.Shader = _shader.Shader;
        foreach (var shape in Enum.GetValues<MeshShape>())
            if (shape != MeshShape.Model) _units[shape] = GpuMesh.Upload(ShapeGeometry.For(shape));
    }

    public FrameStats Stats { get; }

    public bool ShaderValid => _shader.IsValid;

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
        var bg = cam.BackgroundColor;
        Raylib.ClearBackground(new Color(bg.R, bg.G, bg.B, (byte)255));
        if (!ReferenceEquals(world, _builtWorld) || world.StaticVersion != _builtVersion || runtime.Scenes.LoadCount != _builtLoads)
            RebuildStatic(world, runtime.Scenes.LoadCount);

        var eye = CoordinateSpace.ToRaylib(cam.Transform.Position);
        var forward = CoordinateSpace.ToRaylib(cam.Transform.Forward);
        var up = CoordinateSpace.ToRaylib(cam.Transform.Up);
        // Camera3D takes a point to look at, not a direction, hence eye + forward.
        var camera = new Camera3D(eye, eye + forward, up, cam.FieldOfView, CameraProjection.Perspective);
        // Must come before BeginMode3D, which builds the projection from these planes.
        Rlgl.SetClipPlanes(cam.NearClip, cam.FarClip);

        Raylib.BeginMode3D(camera);
        SetFrameUniforms(runtime, world, cam, eye);

        // Only this counter restarts here; the others are just added to in this class.
        Stats.StaticBatches = 0;
        foreach (var (key, mesh) in _batches)
        {
            if (key.Transparent || !cam.SeesLayer(key.Layer)) continue;
            DrawBatch(key, mesh);
        }

        _transparent.Clear();
        foreach (var r in world.Renderers)
        {
            // Static renderers are already merged into _batches, so drawing them here would draw
            // them twice.
            if (r.IsStatic || !r.Visible || !r.IsActiveAndEnabled || !cam.SeesLayer(r.Owner.Layer)) continue;
            _items.Clear();
            RenderItem.Expand(r, _items);
            foreach (var item in _items)
            {
                if (item.Key.Transparent) _transparent.Add(item);
                else DrawItem(item);
            }
        }

        // See-through surfaces last, over everything solid, without writing depth.
        Rlgl.DisableDepthMask();
        foreach (var (key, mesh) in _batches)
            if (key.Transparent && cam.SeesLayer(key.Layer)) DrawBatch(key, mesh);
        foreach (var item in _transparent) DrawItem(item);
        // Depth writes must be back on before the outlines, and before the next frame's clear,
        // which cannot reset depth while the mask is off.
        Rlgl.EnableDepthMask();

        DrawOutlines(world, cam);
        Raylib.EndMode3D();
    }

    private void SetFrameUniforms(Runtime runtime, RenderWorld world, EngineCamera cam, Vector3 eye)
    {
        var env = runtime.GetSystem<RenderEnvironment>();
        _shader.SetCamera(eye);
        // These numbers match the thresholds in the fragment shader; any mode other than the two
        // exponential ones becomes linear.
        var fogMode = !env.Fog ? 0f : env.FogMode switch { FogMode.Exponential => 1f, FogMode.ExponentialSquared => 2f, _ => 3f };
        _shader.SetEnvironment(Rgb(env.AmbientColor) * env.AmbientIntensity, Rgb(env.FogColor), new Vector4(env.FogDensity, env.FogStart, env.FogEnd, fogMode));

        // The spot nearest the camera is the one drawn (the local flashlight); points by their light at the camera.
        var camPos = cam.Transform.Position;
        EngineLight? spot = null;
        float spotDist = float.MaxValue;
        int count = 0;
        Array.Clear(_chosen);
        foreach (var l in world.Lights)
        {
            if (!l.IsActiveAndEnabled || l.Intensity <= 0) continue;
            float d = Vector3.Distance(l.Transform.Position, camPos);
            if (l.Kind == LightKind.Spot)
            {
                // The strict comparison keeps the earlier light when two spots are equally far
                // away.
                if (d < spotDist)
                {
                    spot = l;
                    spotDist = d;
                }
                continue;
            }
            // Distance from the camera to the edge of the light's range, negative when the camera
            // is inside it.
            float reach = d - l.Range;
            if (reach > cam.FarClip) continue;
            // With intensity 2 and range 10, a light 5 away scores 20 / 1.5, about 13.3; at 13
            // away its edge is 3 off, and it scores 20 / 11.3, about 1.8. Once the camera is
            // outside the range, the squared term makes the score drop quickly.
            float score = l.Intensity * l.Range / (1f + MathF.Max(0, reach) * MathF.Max(0, reach) + d * 0.1f);
            count = Insert(l, score, count);
        }
        if (spot is not null)
        {
            // SpotAngle is the full cone in degrees. For 60 with softness 0.5, half is 30 degrees
            // and inner 15, giving cosines of about 0.866 and 0.966.
            float half = spot.SpotAngle * 0.5f * MathF.PI / 180f;
            float inner = half * (1f - Math.Clamp(spot.SpotSoftness, 0f, 1f));
            _shader.SetSpot(true, CoordinateSpace.ToRaylib(spot.Transform.Position), CoordinateSpace.ToRaylib(spot.Transform.Forward),
                Rgb(spot.Color) * spot.Intensity, MathF.Cos(half), MathF.Cos(inner), spot.Range);
        }
        else
        {
            _shader.SetSpot(false, default, default, default, 0, 0, 0);
        }
        for (int i = 0; i < count; i++)
        {
            var l = _chosen[i]!;
            _pointPos[i] = CoordinateSpace.ToRaylib(l.Transform.Position);
            _pointColor[i] = Rgb(l.Color) * l.Intensity;
            _pointRange[i] = l.Range;
        }
        _shader.SetPoints(count, _pointPos, _pointColor, _pointRange);
    }

    /// <summary>
    /// One step of an insertion sort into a fixed-size list, returning the new count. With scores
    /// 9, 7, 5, 3 and a new 6, the 5 moves down over the 3, the 6 takes the third place, and the
    /// count stays 4.
    /// </summary>
    private int Insert(EngineLight light, float score, int count)
    {
        int max = LegacyLightingShader.MaxPoints;
        // When the list is full, a light that only ties with the weakest is turned away.
        if (count == max && score <= _chosenScore[max - 1]) return count;
        int i = Math.Min(count, max - 1);
        while (i > 0 && _chosenScore[i - 1] < score)
        {
            _chosen[i] = _chosen[i - 1];
            _chosenScore[i] = _chosenScore[i - 1];
            i--;
        }
        _chosen[i] = light;
        _chosenScore[i] = score;
        return Math.Min(count + 1, max);
    }

    private static Vector3 Rgb(Manor.Engine.UI.Color32 c) => new(c.R / 255f, c.G / 255f, c.B / 255f);

    private unsafe void DrawBatch(BatchKey key, Mesh mesh)
    {
        // Batch vertices are drawn with an identity matrix, so they must already be in raylib
        // world space; a scale of one then maps textures by world position, and white leaves the
        // mesh's vertex colours unchanged.
        BindSurface(key, Vector3.One, Color.White);
        Raylib.DrawMesh(mesh, _material, Matrix4x4.Identity);
        Stats.Triangles += mesh.TriangleCount;
        Stats.MeshDraws++;
        Stats.StaticBatches++;
    }

    private unsafe void DrawItem(in RenderItem item)
    {
        if (!_units.TryGetValue(item.Shape, out var mesh)) return;
        var c = item.Color;
        // The scale passed here affects texture mapping only; the size on screen comes from
        // item.World.
        BindSurface(item.Key, item.Scale, new Color(c.R, c.G, c.B, c.A));
        Raylib.DrawMesh(mesh, _material, CoordinateSpace.ToRaylibTransform(item.World));
        Stats.Triangles += mesh.TriangleCount;
        Stats.MeshDraws++;
        Stats.DynamicItems++;
    }

    private unsafe void BindSurface(BatchKey key, Vector3 objScale, Color tint)
    {
        bool textured = _textures.TryGet(key.Texture, out var tex);
        // An untextured surface gets raylib's white default texture, so the previous draw's
        // texture does not linger. This matters with the fallback shader, which samples the
        // texture whatever texScale says.
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = textured ? tex : new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = tint;
        _shader.SetSurface(textured ? key.TextureScale : 0f, key.Emissive, objScale);
    }

    /// <summary>
    /// A rim by the inverted hull: each outlined shape again, a little larger, showing only its back faces
    /// in the flat outline colour, so the rim appears around the object where nothing hides it.
    /// </summary>
    private unsafe void DrawOutlines(RenderWorld world, EngineCamera cam)
    {
        if (world.Outlines.Count == 0) return;
        // 0 culls front faces and 1 back faces, raylib's usual state, which is restored after the
        // loop. An early exit added in between would leave later drawing inside out.
        Rlgl.SetCullFace(0);
        var camPos = cam.Transform.Position;
        // World height of one pixel at distance 1 on a view 720 pixels high, about 0.0016 for a 60
        // degree field of view. The fixed 720 makes the rim scale with the window height.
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
                    if (!_units.TryGetValue(item.Shape, out var mesh)) continue;
                    var size = item.Scale;
                    // Growth follows distance so the rim keeps about the same width on screen; the
                    // floor of 0.2 stops it from vanishing when the camera is at the shape's
                    // centre.
                    float dist = MathF.Max(0.2f, Vector3.Distance(item.World.Translation, camPos));
                    // Doubled because the growth is shared by two opposite sides. Width 3 at
                    // distance 5 and 60 degrees gives about 0.048, so an axis of size 0.5 is
                    // scaled by about 1.096.
                    float grow = o.Width * pixel * dist * 2f;
                    // Dividing by each axis' size adds the same thickness to long and short sides
                    // alike; the floor of 0.01 avoids dividing by zero on flat shapes.
                    var inflate = Matrix4x4.CreateScale(
                        1 + grow / MathF.Max(size.X, 0.01f), 1 + grow / MathF.Max(size.Y, 0.01f), 1 + grow / MathF.Max(size.Z, 0.01f));
                    BindSurface(new BatchKey(null, 0, true, false, 0), size, new Color(col.R, col.G, col.B, col.A));
                    // System.Numerics applies the left matrix first, so the shape grows about its
                    // own origin before it is rotated and placed.
                    Raylib.DrawMesh(mesh, _material, CoordinateSpace.ToRaylibTransform(inflate * item.World));
                    Stats.MeshDraws++;
                }
            }
        }
        Rlgl.SetCullFace(1);
        // Prunes destroyed outlines only once the cache has clearly outgrown the live set, for
        // example past 28 entries with 10 outlines. They are gathered in a list first, so the
        // dictionary is not changed while it is being enumerated.
        if (_outlined.Count > world.Outlines.Count * 2 + 8)
        {
            _staleOutlines.Clear();
            foreach (var o in _outlined.Keys)
                if (o.IsDestroyed) _staleOutlines.Add(o);
            foreach (var o in _staleOutlines) _outlined.Remove(o);
        }
    }

    private void RebuildStatic(RenderWorld world, int loads)
    {
        // The old meshes live on the GPU and are not garbage collected, so they are unloaded
        // before the list forgets them.
        foreach (var (_, mesh) in _batches) Raylib.UnloadMesh(mesh);
        _batches.Clear();
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        var items = StaticBatcher.StaticItems(world);
        foreach (var (key, data) in StaticBatcher.Build(items, detailBySize: false))
            if (data.VertexCount > 0) _batches.Add((key, GpuMesh.Upload(data)));
        // Draw compares against these three values; leaving one out would cause a rebuild every
        // frame.
        _builtWorld = world;
        _builtVersion = world.StaticVersion;
        _builtLoads = loads;
        if (items.Count > 0)
            _log.Info($"Static geometry: {items.Count} shapes merged into {_batches.Count} meshes in {System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds:0.0} ms.");
    }

    /// <summary>
    /// Needs raylib's graphics context, so call it before the window is closed. Clearing both
    /// collections keeps their meshes from being unloaded a second time.
    /// </summary>
    public void Dispose()
    {
        foreach (var (_, mesh) in _batches) Raylib.UnloadMesh(mesh);
        _batches.Clear();
        foreach (var mesh in _units.Values) Raylib.UnloadMesh(mesh);
        _units.Clear();
        _shader.Dispose();
        // The material's shader is ours and already unloaded; free only the map array raylib allocated.
        unsafe
        {
            Raylib.MemFree(_material.Maps);
        }
    }
}
