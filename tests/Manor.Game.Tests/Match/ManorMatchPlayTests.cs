using System.Numerics;
using Manor.Engine;
using Manor.Engine.Ads;
using Manor.Engine.Input;
using Manor.Game.Ads;
using Manor.Game.Match;
using Manor.Game.Player;
using Manor.Game.Scenes;
using Manor.Game.Tests.Support;
using Manor.Testing;
using Key = Manor.Engine.Input.Key;

namespace Manor.Game.Tests.Match;

/// <summary>A single-player match in the shipped manor, driven as a script or a player would drive it.</summary>
[Collection("GameScene map source")]
public sealed class ManorMatchPlayTests
{
    private static TestHost SinglePlayerMatch(SceneRegistryScope scenes)
    {
        GameStatics.Reset();
        var host = new TestHost(seed: 3);
        var s = host.Runtime.Settings;
        s.SetInt("isSinglePlayer", 1);
        s.SetInt(AdsSettings.LoadDelayMs, 100);
        s.SetInt(AdsSettings.InitDelayMs, 0);
        scenes.Register("Menu", _ => new SceneObject("MenuMarker"));
        scenes.Register(GameScene.Name, GameScene.Build);
        // Reached from another scene, the Game scene holds the match.
        host.Runtime.Scenes.LoadImmediately("Menu");
        host.Step();
        host.Runtime.Scenes.LoadImmediately(GameScene.Name);
        host.StepSeconds(0.5);
        return host;
    }

    [Fact]
    public void A_placed_body_stands_on_that_cell_facing_that_way_and_is_described_in_map_terms()
    {
        using var scenes = new SceneRegistryScope();
        using var host = SinglePlayerMatch(scenes);
        var rt = host.Runtime;
        var body = MatchProbe.LocalBody(rt);
        Assert.NotNull(body);
        Assert.Contains("in Entrance Hall", MatchProbe.Describe(rt));

        Assert.True(MatchProbe.Place(rt, new Vector2(35, 13), 0f));
        host.StepSeconds(0.2);
        var map = GameScene.Current!.Map;
        Assert.Equal(map.Room("Chapel").Symbol, map.Rooms[map.RoomAt(body.Transform.Position)].Symbol);
        Assert.Equal("body cell 35.0 13.0 facing 0 in Chapel", MatchProbe.Describe(rt));

        // Facing south (+z), W walks it south and it stays in the room.
        var input = rt.GetSystem<InputSystem>();
        input.Scripted.HoldKey(Key.W);
        host.StepSeconds(0.2);
        input.Scripted.ReleaseKey(Key.W);
        host.Step();
        Assert.True(body.Transform.Position.Z > 13.2f + 0.5f, MatchProbe.Describe(rt));
    }

    [Fact]
    public void Outside_a_match_there_is_nothing_to_place()
    {
        using var scenes = new SceneRegistryScope();
        GameStatics.Reset();
        using var host = new TestHost(seed: 3);
        scenes.Register("Menu", _ => new SceneObject("MenuMarker"));
        host.Runtime.Scenes.LoadImmediately("Menu");
        host.Step();
        Assert.False(MatchProbe.Place(host.Runtime, new Vector2(3, 3), 0f));
        Assert.StartsWith("nowhere", MatchProbe.Describe(host.Runtime));
    }

    [Fact]
    public void Under_a_full_screen_ad_the_body_neither_walks_nor_keeps_the_cursor()
    {
        using var scenes = new SceneRegistryScope();
        using var host = SinglePlayerMatch(scenes);
        var rt = host.Runtime;
        var body = MatchProbe.LocalBody(rt)!;
        Assert.True(Input.CursorLocked);
        var input = rt.GetSystem<InputSystem>();

        Assert.True(Interstitial2.Show());
        Assert.NotNull(AdsProvider.Showing);
        var before = body.Transform.Position;
        input.Scripted.HoldKey(Key.W);
        host.StepSeconds(0.5);
        Assert.Equal(Vector2.Zero, body.RunAxis);
        Assert.False(Input.CursorLocked);
        Assert.True(Vector3.Distance(before with { Y = 0 }, body.Transform.Position with { Y = 0 }) < 0.01f);

        // Once the ad is gone, the same key walks again and the cursor is captured.
        Assert.True(rt.GetSystem<Manor.Engine.UI.UiSystem>().Click(HouseAdScreen.CloseButtonName) || AdsProvider.Showing is null
            || CloseWhenAllowed(host));
        host.StepSeconds(0.3);
        Assert.Null(AdsProvider.Showing);
        Assert.Equal(1f, body.RunAxis.Y);
        Assert.True(Input.CursorLocked);
        input.Scripted.ReleaseKey(Key.W);
    }

    private static bool CloseWhenAllowed(TestHost host)
    {
        var screen = AdsProvider.Showing!;
        host.StepSeconds(screen.Length - screen.Elapsed + 0.05);
        return host.Runtime.GetSystem<Manor.Engine.UI.UiSystem>().Click(HouseAdScreen.CloseButtonName);
    }
}
