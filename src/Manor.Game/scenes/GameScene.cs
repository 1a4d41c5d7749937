using System.Numerics;
using Manor.Engine;
using Manor.Engine.Rendering;
using Manor.Engine.UI;
using Manor.Game.Frontend;
using Manor.Game.Map;

namespace Manor.Game.Scenes;

/// <summary>
/// The "Game" scene: the manor built from its map file. With no match running it shows the manor from
/// the first spawn point through a free camera, so the map can be inspected, with a way back to the menu.
/// A map that cannot be loaded is told on screen (and in the log) instead of a manor.
/// </summary>
public static class GameScene
{
    public const string Name = "Game";
    public const string BackButtonName = "Back to menu";
    public const string HelpLabelName = "FreeCameraHelp";
    public const string MapErrorLabelName = "MapError";

    /// <summary>The manor of the scene last built, or null when its map could not be loaded.</summary>
    public static ManorBuild? Current { get; internal set; }

    /// <summary>Where the scene gets its map; tests swap it.</summary>
    internal static Func<ManorMap> LoadMap { get; set; } = ManorMapLoader.LoadDefault;

    public static void Register() => SceneManager.Register(Name, Build);

    public static void Build(Runtime rt)
    {
        var transition = new SceneObject("SceneTransition").AddComponent<SceneChangeAnimationController>();
        SetMood();

        var cameraObject = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 65f;
        camera.BackgroundColor = new Color32(6, 5, 5);

        var canvas = MenuStyle.CreateCanvas("GameCanvas", sortOrder: 10);
        var c = canvas.Owner.Transform;
        var back = MenuStyle.SecondaryButton(c, BackButtonName, textSize: 22);
        back.Rect.Place(new Vector2(1, 1), new Vector2(-24, -24), new Vector2(240, 46), new Vector2(1, 1));
        back.OnClick += () => transition.LoadLevel("Menu");

        Current = null;
        ManorBuild build;
        try
        {
            build = ManorBuilder.Build(LoadMap());
        }
        catch (ManorMapException e)
        {
            rt.Log.Error("The manor could not be built: " + e.Message);
            cameraObject.Transform.Position = new Vector3(0, 1.6f, 0);
            var error = MenuStyle.Text(c, MapErrorLabelName, "The manor's map is damaged and cannot be entered.\n" + e.Message, 24, MenuStyle.Bone, HorizontalAlignment.Center);
            error.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000, 160), new Vector2(0.5f, 0.5f));
            return;
        }
        Current = build;
        build.Root.AddComponent<ManorSceneLifetime>().Build = build;
        rt.Log.Info($"Manor built: {build.Root.Transform.ChildCount} parts, {build.NetworkObjects.Count} networked objects, in {build.BuildTime.TotalMilliseconds:0.0} ms (grid {build.GridTime.TotalMilliseconds:0.0} ms).");

        var spawn = build.SpawnPoints[0];
        cameraObject.Transform.Position = spawn.Position + new Vector3(0, 1.65f, 0);
        cameraObject.Transform.EulerAngles = new Vector3(8, spawn.EulerAngles.Y, 0);
        var torch = new SceneObject("Torch", cameraObject.Transform).AddComponent<Light>();
        torch.Kind = LightKind.Spot;
        torch.Color = new Color32(255, 236, 200);
        torch.Intensity = 1.4f;
        torch.Range = 14f;
        torch.SpotAngle = 50f;
        torch.Enabled = false;
        var fly = cameraObject.AddComponent<FreeCamera>();
        fly.Torch = torch;
        fly.Viewpoints = Viewpoints(build);

        var help = MenuStyle.Text(c, HelpLabelName, "Free camera - W A S D move, mouse looks (click to capture, Esc to free), Space / C up and down, Shift faster, F torch, Tab next room", 18, MenuStyle.Bone, HorizontalAlignment.Center);
        help.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 20), new Vector2(1200, 30), new Vector2(0.5f, 0));
    }

    /// <summary>One view a room: from a free spot near a corner (or the middle of a side) at eye height, across the room.</summary>
    public static List<(Vector3 Position, float Yaw, float Pitch)> Viewpoints(ManorBuild build)
    {
        var list = new List<(Vector3, float, float)>();
        foreach (var zone in build.Zones.Rooms)
        {
            var b = zone.Bounds;
            var center = b.Center with { Y = 0 };
            var edges = new[]
            {
                new Vector3(b.Min.X, 0, b.Min.Z), new Vector3(b.Max.X, 0, b.Min.Z), new Vector3(b.Min.X, 0, b.Max.Z), new Vector3(b.Max.X, 0, b.Max.Z),
                new Vector3(center.X, 0, b.Min.Z), new Vector3(center.X, 0, b.Max.Z), new Vector3(b.Min.X, 0, center.Z), new Vector3(b.Max.X, 0, center.Z),
            };
            Vector3? chosen = null;
            foreach (float inset in new[] { 0.9f, 1.6f, 2.5f })
            {
                foreach (var edge in edges)
                {
                    var d = center - edge;
                    if (d.LengthSquared() < 1e-4f) continue;
                    var inside = edge + new Vector3(MathF.Sign(MathF.Round(d.X, 2)) * inset, 0, MathF.Sign(MathF.Round(d.Z, 2)) * inset);
                    if (!build.Grid.IsWalkable(inside) || build.Map.RoomAt(inside) != zone.Room) continue;
                    chosen = inside;
                    break;
                }
                if (chosen is not null) break;
            }
            var at = chosen ?? center;
            var look = center - at;
            float yaw = look.LengthSquared() < 1e-4f ? 0f : MathF.Atan2(look.X, look.Z) * 180f / MathF.PI;
            list.Add((at + new Vector3(0, 1.65f, 0), yaw, 10f));
        }
        return list;
    }

    private static void SetMood()
    {
        RenderSettings.AmbientColor = new Color32(36, 32, 34);
        RenderSettings.AmbientIntensity = 0.5f;
        RenderSettings.Fog = true;
        RenderSettings.FogMode = FogMode.Exponential;
        RenderSettings.FogColor = new Color32(6, 5, 5);
        RenderSettings.FogDensity = 0.1f;
    }
}
