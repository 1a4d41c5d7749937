/*
 * Loads the Game scene on its own, with a map source chosen by the test, and looks at the objects
 * it leaves in the runtime. Load swaps the static GameScene.LoadMap, builds the scene and steps
 * one frame; the tests then drive the camera by scripted keys or read the error label.
 * GameScene.Current is static too, and the tests expect it to be set only while a manor is shown.
 */
using System.Numerics;
using Manor.Engine;
using Manor.Engine.Input;
using Manor.Engine.Rendering;
using Manor.Engine.UI;
using Manor.Game.Map;
using Manor.Game.Scenes;
using Manor.Game.Tests.Support;

namespace Manor.Game.Tests.Map;

/// <summary>The Game scene with no match: the manor seen from the first spawn through a free camera.</summary>
[Collection("GameScene map source")]
public sealed class GameSceneTests
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// The scene reads its map while LoadImmediately runs, so the source can be put back straight
    /// after. The finally block restores the default even when loading throws, which keeps a test's
    /// map out of later tests.
    /// </summary>
    private static Runtime Load(Func<ManorMap> map)
    {
        var rt = Runtime.Create();
        GameScene.LoadMap = map;
        try
        {
            rt.Scenes.LoadImmediately(GameScene.Name);
        }
        finally
        {
            GameScene.LoadMap = ManorMapLoader.LoadDefault;
        }
        rt.Step(Dt);
        return rt;
    }

    [Fact]
    public void The_manor_is_shown_from_the_first_spawn_and_the_camera_flies_with_the_keys()
    {
        using var scenes = new SceneRegistryScope();
        scenes.Register(GameScene.Name, GameScene.Build);
        using var rt = Load(SmallMap.Load);
        var build = GameScene.Current;
        Assert.NotNull(build);
        Assert.Equal(SmallMap.File, build.Map.File);

        var camera = rt.Objects.Single(o => o.GetComponent<Camera>() is not null && o.Tag == "MainCamera");
        var fly = camera.GetComponent<FreeCamera>()!;
        var spawn = build.Map.SpawnPoints[0];
        Assert.Equal(spawn.Position + new Vector3(0, 1.65f, 0), camera.Transform.Position);
        Assert.Equal(spawn.Yaw, camera.Transform.EulerAngles.Y, 2);
        Assert.Equal(build.Map.Rooms.Count, fly.Viewpoints.Count);

        // Facing south (+z), W for one second at the base speed moves it that far along the view.
        var input = rt.GetSystem<InputSystem>();
        // Position and view direction are taken before the flight, as the values to measure it
        // against.
        var start = camera.Transform.Position;
        var forward = camera.Transform.Forward;
        input.Scripted.HoldKey(Key.W);
        rt.StepFrames(60, Dt);
        input.Scripted.ReleaseKey(Key.W);
        Assert.Equal(fly.Speed, Vector3.Distance(start, camera.Transform.Position), 1);
        // Distance alone would accept a flight in any direction; the dot product demands that over
        // nine tenths of it went forward.
        Assert.True(Vector3.Dot(camera.Transform.Position - start, forward) > 0.9f * fly.Speed);

        // Tab goes to the first room's viewpoint, inside that room; F lights the torch.
        input.Scripted.PressKey(Key.Tab);
        rt.Step(Dt);
        Assert.Equal(fly.Viewpoints[0].Position, camera.Transform.Position);
        Assert.Equal(0, build.Map.RoomAt(camera.Transform.Position));
        Assert.False(fly.Torch!.Enabled);
        input.Scripted.PressKey(Key.F);
        rt.Step(Dt);
        Assert.True(fly.Torch.Enabled);

        // Leaving the scene forgets its manor.
        scenes.Register("Elsewhere", _ => new SceneObject("Nothing"));
        rt.Scenes.LoadImmediately("Elsewhere");
        rt.Step(Dt);
        Assert.Null(GameScene.Current);
    }

    [Fact]
    public void A_damaged_map_is_told_on_screen_and_logged_instead_of_a_manor()
    {
        using var scenes = new SceneRegistryScope();
        scenes.Register(GameScene.Name, GameScene.Build);
        // The replaced bed line makes the map source throw or fail during the scene's build, which
        // must end in a label and not in an exception here.
        using var rt = Load(() => SmallMap.LoadWith("bed", "bed @4,1 facing S"));

        Assert.Null(GameScene.Current);
        var label = rt.Objects.Select(o => o.GetComponent<Label>()).Single(l => l?.Owner.Name == GameScene.MapErrorLabelName)!;
        Assert.Contains("small.map, line 19: bed 1:", label.Text, StringComparison.Ordinal);
        Assert.Contains(rt.Log.Recent, e => e.Level == LogLevel.Error && e.Text.Contains("small.map, line 19", StringComparison.Ordinal));
        // The way back stays.
        Assert.Contains(rt.Objects, o => o.Name == GameScene.BackButtonName);
        Assert.DoesNotContain(rt.Objects, o => o.Name == "Manor");
    }
}
