/*
 * Exercises the render components and the RenderWorld that tracks them: the choice of main camera,
 * static geometry versions and change lists, lights, outlines, models, view rays, fog and
 * per-scene settings. xUnit makes a new instance of the class for each test case, so each one
 * starts with its own Runtime and empty world, and Dispose ends it. Scene objects are created
 * without naming a runtime and still show up in World, so the runtime field has to exist before
 * any of them.
 */
using System.Numerics;
using Manor.Engine.Rendering;

namespace Manor.Engine.Tests.Rendering;

public sealed class RenderWorldTests : IDisposable
{
    private readonly Runtime _rt = Runtime.Create(new RuntimeOptions { RandomSeed = 1 });

    public void Dispose() => _rt.Dispose();

    private RenderWorld World => _rt.GetSystem<RenderWorld>();

    private static Camera MakeCamera(string name, float depth, bool enabled = true)
    {
        var c = new SceneObject(name).AddComponent<Camera>();
        c.Depth = depth;
        c.Enabled = enabled;
        return c;
    }

    [Fact]
    public void Active_camera_is_the_enabled_one_with_the_highest_depth_first_made_on_ties()
    {
        var a = MakeCamera("A", 0);
        var b = MakeCamera("B", 5);
        var c = MakeCamera("C", 5);
        var d = MakeCamera("D", 9, enabled: false);
        // B and C tie at depth 5 and B was made first; D has depth 9 but is disabled.
        Assert.Same(b, Camera.Main);

        b.Owner.SetActive(false);
        Assert.Same(c, Camera.Main);
        d.Enabled = true;
        Assert.Same(d, Camera.Main);
        SceneObject.Destroy(d.Owner);
        // Destroy is followed by a step before the camera is read again, so that the removal has
        // taken effect.
        _rt.Step(0.01f);
        Assert.Same(c, Camera.Main);
        c.Enabled = false;
        Assert.Same(a, Camera.Main);
    }

    [Fact]
    public void Static_version_changes_only_when_static_geometry_changes()
    {
        var wall = new SceneObject("Wall").AddComponent<MeshRenderer>();
        wall.IsStatic = true;
        var door = new SceneObject("Door").AddComponent<MeshRenderer>();
        // Read after both renderers are set up, so the changes made by the setup itself are not
        // counted.
        int v = World.StaticVersion;

        door.Material = Material.Of(10, 20, 30);
        door.Visible = false;
        Assert.Equal(v, World.StaticVersion);

        wall.Material = Material.Of(10, 20, 30);
        // Arguments are evaluated from left to right: the old v is passed first, then v takes the
        // new version and is passed as the second value. The line both checks the change and sets
        // the baseline for the next check.
        Assert.NotEqual(v, v = World.StaticVersion);
        wall.Material = Material.Of(10, 20, 30); // equal by value: no change
        Assert.Equal(v, World.StaticVersion);
        wall.Owner.SetActive(false);
        Assert.NotEqual(v, v = World.StaticVersion);
        Assert.DoesNotContain(wall, World.Renderers);
        Assert.Contains(door, World.Renderers);
    }

    [Fact]
    public void Lights_and_outlines_leave_the_lists_when_switched_off()
    {
        var lamp = new SceneObject("Lamp").AddComponent<Light>();
        var rim = new SceneObject("Key").AddComponent<Outline>();
        Assert.Contains(lamp, World.Lights);
        Assert.Contains(rim, World.Outlines);
        // The two components leave by different routes, the lamp by its own Enabled flag and the
        // outline through its inactive owner.
        lamp.Enabled = false;
        rim.Owner.SetActive(false);
        Assert.Empty(World.Lights);
        Assert.Empty(World.Outlines);
    }

    [Fact]
    public void Outline_refresh_bumps_its_version_and_width_is_clamped()
    {
        var o = new SceneObject("Key").AddComponent<Outline>();
        // Zero width is what keeps the outline from drawing here, since the mode is already a
        // visible one; widening it at the end is enough to turn it on.
        o.Width = 0;
        o.Mode = OutlineMode.OutlineVisible;
        Assert.False(o.DrawsAnything);
        int v = o.Version;
        o.Refresh();
        Assert.Equal(v + 1, o.Version);
        o.Width = 50;
        // 50 is above the upper limit, so the stored width is 10.
        Assert.Equal(10, o.Width);
        Assert.True(o.DrawsAnything);
    }

    [Fact]
    public void Model_renderer_resolves_its_named_model()
    {
        var r = new SceneObject("Table").AddComponent<MeshRenderer>();
        r.Shape = MeshShape.Model;
        r.ModelName = "Table";
        Assert.NotNull(r.Model);
        Assert.True(r.Model!.Parts.Count >= 5);
        // An unknown name gives null rather than an exception, and the change shows that the model
        // follows the name after an earlier lookup.
        r.ModelName = "NoSuchModel";
        Assert.Null(r.Model);
    }

    /// <summary>
    /// Viewport x runs from left to right, while y = 0 is the upper edge, so (0.5, 0) must point
    /// up. With a 90 degree field of view and aspect 1 the edge lies at tan 45 = 1 per unit of
    /// depth, which gives directions such as (1, 0, 1) before normalizing.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 0f, 0f)]
    [InlineData(1f, 0.5f, 1f, 0f)]
    [InlineData(0f, 0.5f, -1f, 0f)]
    [InlineData(0.5f, 0f, 0f, 1f)]
    public void Viewport_rays_leave_through_the_matching_side_of_the_view(float vx, float vy, float sideX, float sideY)
    {
        var cam = MakeCamera("Cam", 0);
        cam.FieldOfView = 90;
        var ray = cam.ViewportPointToRay(new Vector2(vx, vy), 1f);
        Assert.Equal(Vector3.Normalize(new Vector3(sideX, sideY, 1)), ray.Direction, new VectorComparer(1e-4f));
    }

    [Fact]
    public void Screen_rays_follow_the_camera_pose_and_round_trip_through_world_to_screen()
    {
        var cam = MakeCamera("Cam", 0);
        cam.Transform.Position = new Vector3(1, 2, 3);
        cam.Transform.EulerAngles = new Vector3(10, 90, 0); // looking along +X, a little down
        var centre = cam.ScreenPointToRay(new Vector2(640, 360), 1280, 720);
        Assert.Equal(new Vector3(1, 2, 3), centre.Origin);
        Assert.True(centre.Direction.X > 0.95f);
        Assert.True(centre.Direction.Y < 0);

        var pixel = new Vector2(1000, 200);
        // Any depth along the ray must project back to the same pixel; 7 is just a point clearly
        // in front of the camera, where the returned Z is positive.
        var world = cam.ScreenPointToRay(pixel, 1280, 720).GetPoint(7);
        var back = cam.WorldToScreenPoint(world, 1280, 720);
        Assert.Equal(pixel.X, back.X, 2);
        Assert.Equal(pixel.Y, back.Y, 2);
        Assert.True(back.Z > 0);
    }

    /// <summary>
    /// The factor is 1 with no fog and 0 in full fog. Exponential gives exp(-0.1 * 10) = 0.36788,
    /// and squaring the exponent of 1 gives the same. At distance 4, before the start at 5, there
    /// is no fog even in exponential mode. Linear gives (12 - 7) / (12 - 2) = 0.5 and stays at 0
    /// beyond the end.
    /// </summary>
    [Theory]
    [InlineData(FogMode.Exponential, 0.1f, 0f, 10f, 10f, 0.36788f)]
    [InlineData(FogMode.Exponential, 0.1f, 5f, 10f, 4f, 1f)]
    [InlineData(FogMode.ExponentialSquared, 0.1f, 0f, 10f, 10f, 0.36788f)]
    [InlineData(FogMode.Linear, 0f, 2f, 12f, 7f, 0.5f)]
    [InlineData(FogMode.Linear, 0f, 2f, 12f, 20f, 0f)]
    public void Fog_factor_matches_each_mode(FogMode mode, float density, float start, float end, float distance, float expected)
    {
        var env = _rt.GetSystem<RenderEnvironment>();
        env.FogMode = mode;
        env.FogDensity = density;
        env.FogStart = start;
        env.FogEnd = end;
        Assert.Equal(expected, env.FogFactor(distance), 4);
    }

    [Fact]
    public void Render_settings_start_over_with_each_scene()
    {
        SceneManager.Register("RenderSettingsA", _ => RenderSettings.FogDensity = 0.5f);
        SceneManager.Register("RenderSettingsB", _ => { });
        _rt.Scenes.LoadImmediately("RenderSettingsA");
        Assert.Equal(0.5f, RenderSettings.FogDensity);
        _rt.Scenes.LoadImmediately("RenderSettingsB");
        // Comparing with a fresh RenderEnvironment keeps the test valid if the default density
        // changes.
        Assert.Equal(new RenderEnvironment().FogDensity, RenderSettings.FogDensity);
    }

    private static MeshRenderer StaticBox(string name)
    {
        var r = new SceneObject(name).AddComponent<MeshRenderer>();
        r.IsStatic = true;
        return r;
    }

    [Fact]
    public void Static_changes_name_the_renderers_added_changed_or_removed_since_the_last_take()
    {
        var a = StaticBox("A");
        var b = StaticBox("B");
        var moving = new SceneObject("Moving").AddComponent<MeshRenderer>();
        var taken = new HashSet<MeshRenderer>();
        // The first take after a fresh world asks for everything.
        Assert.False(World.TakeStaticChanges(taken));
        // Emptied so that the next check sees only what the second take adds.
        taken.Clear();
        Assert.True(World.TakeStaticChanges(taken));
        Assert.Empty(taken);

        // Only a, b and c may be reported: a changed, b was deactivated and c is new, while the
        // moving renderer is not static.
        a.Material = new Material(new Manor.Engine.UI.Color32(1, 2, 3));
        moving.Material = new Material(new Manor.Engine.UI.Color32(1, 2, 3));
        b.Owner.SetActive(false);
        var c = StaticBox("C");
        int version = World.StaticVersion;
        Assert.True(World.TakeStaticChanges(taken));
        Assert.Equal(new HashSet<MeshRenderer> { a, b, c }, taken);
        // Taking the changes must not itself count as a change, or a reader comparing versions
        // would never settle.
        Assert.Equal(version, World.StaticVersion);

        // A renderer that stops being static is a change too; one that was never static is not.
        taken.Clear();
        c.IsStatic = false;
        moving.Visible = false;
        Assert.True(World.TakeStaticChanges(taken));
        Assert.Equal(new HashSet<MeshRenderer> { c }, taken);
    }

    [Fact]
    public void Too_many_static_changes_or_a_new_scene_ask_for_everything_again()
    {
        var taken = new List<MeshRenderer>();
        // Uses up the first take, which asks for everything in any case, so the false below can
        // only come from the number of changes.
        World.TakeStaticChanges(taken);
        // One more than the tracked limit. ToList is needed because Select is lazy, and without it
        // no box would be created before the take.
        var boxes = Enumerable.Range(0, RenderWorld.MaxTrackedChanges + 1).Select(i => StaticBox($"Box {i}")).ToList();
        taken.Clear();
        Assert.False(World.TakeStaticChanges(taken));
        Assert.Empty(taken);

        // After the overflow was reported, tracking starts again and a single change is listed by
        // itself.
        boxes[0].Visible = false;
        Assert.True(World.TakeStaticChanges(taken));
        Assert.Single(taken);

        SceneManager.Register("StaticChangesScene", _ => StaticBox("Fresh"));
        _rt.Scenes.LoadImmediately("StaticChangesScene");
        taken.Clear();
        Assert.False(World.TakeStaticChanges(taken));
    }

    private sealed class VectorComparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors within tolerance must share a hash code, and no finer hash can promise that, so
        /// all of them get the same one.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
