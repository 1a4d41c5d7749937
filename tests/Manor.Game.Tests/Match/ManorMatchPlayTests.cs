/*
 * Plays a single-player match in the real Game scene and checks it through MatchProbe, scripted
 * input and the objects found in the runtime. SinglePlayerMatch starts from a menu scene, loads
 * the Game scene and steps half a second, after which a test places the body, holds keys or clicks
 * buttons, and steps the host again before it looks at the result. Input and state changes are
 * only seen once frames have run, so the steps between action and assertion matter. Static game
 * state outlives a host, which is why it is reset both when a match is set up and on disposal.
 */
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
public sealed class ManorMatchPlayTests : IDisposable
{
    // A runtime dropped with the match in it leaves the scene's manor behind.
    public void Dispose() => GameStatics.Reset();

    /// <summary>
    /// The caller owns the returned host. Tests declare the scene scope before the host, so
    /// disposal in reverse order ends the host first and the scene registrations after it.
    /// </summary>
    private static TestHost SinglePlayerMatch(SceneRegistryScope scenes)
    {
        GameStatics.Reset();
        var host = new TestHost(seed: 3);
        var s = host.Runtime.Settings;
        s.SetInt("isSinglePlayer", 1);
        // Short ad delays let an interstitial become ready during the half second stepped below;
        // the ad test needs Show to succeed straight away.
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

        // The vector is a column and a row of the map, not a world position; the angle is in
        // degrees, with 0 facing +z.
        Assert.True(MatchProbe.Place(rt, new Vector2(35, 13), 0f));
        host.StepSeconds(0.2);
        var map = GameScene.Current!.Map;
        // RoomAt gives an index into Rooms, so the room under the body is looked up and compared
        // by its symbol.
        Assert.Equal(map.Room("Chapel").Symbol, map.Rooms[map.RoomAt(body.Transform.Position)].Symbol);
        Assert.Equal("body cell 35.0 13.0 facing 0 in Chapel", MatchProbe.Describe(rt));

        // Facing south (+z), W walks it south and it stays in the room.
        var input = rt.GetSystem<InputSystem>();
        input.Scripted.HoldKey(Key.W);
        host.StepSeconds(0.2);
        input.Scripted.ReleaseKey(Key.W);
        host.Step();
        // Row 13 has its centre at z = 13.5, so passing 13.7 takes more than 0.2 units of walking.
        // The description is the failure message and tells where the body ended up.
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
        // No match means no local body, so placing reports false rather than throwing.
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
        // W stays held until the end of the test, through the closing of the ad, so the walking
        // seen afterwards comes from the same key press.
        input.Scripted.HoldKey(Key.W);
        host.StepSeconds(0.5);
        Assert.Equal(Vector2.Zero, body.RunAxis);
        Assert.False(Input.CursorLocked);
        // Height is dropped from both positions, so settling onto the floor does not count as
        // walking.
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

    /// <summary>
    /// The last resort when the first click on the close button fails and the ad is still showing;
    /// Showing must not be null here. It steps over the rest of the ad and clicks again: with a
    /// length of 5 and 2 elapsed it steps 3.05 seconds, the extra 0.05 carrying it past the end.
    /// </summary>
    private static bool CloseWhenAllowed(TestHost host)
    {
        var screen = AdsProvider.Showing!;
        host.StepSeconds(screen.Length - screen.Elapsed + 0.05);
        return host.Runtime.GetSystem<Manor.Engine.UI.UiSystem>().Click(HouseAdScreen.CloseButtonName);
    }

    [Fact]
    public void E_on_a_bed_hides_the_body_and_the_leave_button_says_what_it_does()
    {
        using var scenes = new SceneRegistryScope();
        using var host = SinglePlayerMatch(scenes);
        var rt = host.Runtime;
        var body = MatchProbe.LocalBody(rt)!;
        var input = rt.GetSystem<InputSystem>();
        var ui = rt.GetSystem<Manor.Engine.UI.UiSystem>();
        var hud = rt.FindFirst<MatchHud>()!;

        // At the foot of the nursery bed, looking down at it.
        Assert.True(MatchProbe.Place(rt, new Vector2(25, 14.3f), 180f));
        host.Step();
        // The target is relative to the current pointer position, so the look moves by 200
        // wherever the pointer was.
        input.Scripted.MoveMouse(input.MousePosition + new Vector2(0, 200));
        host.StepSeconds(0.3);
        input.Scripted.PressKey(Key.E);
        host.StepSeconds(0.5);
        Assert.True(body.Bed, MatchProbe.Describe(rt));
        Assert.True(hud.outButton!.Owner.ActiveInHierarchy);
        // The caption is compared with the constant, and the click below finds the button by its
        // name, so the two constants serve different purposes.
        Assert.Equal(MatchHud.OutButtonCaption, hud.outButton.Caption);

        Assert.True(ui.Click(MatchHud.OutButtonName));
        host.StepSeconds(0.3);
        Assert.False(body.Bed);
        Assert.False(hud.outButton.Owner.ActiveInHierarchy);
    }

    [Fact]
    public void The_items_lying_about_are_listed_nearest_first_with_their_cells()
    {
        using var scenes = new SceneRegistryScope();
        using var host = SinglePlayerMatch(scenes);
        var rt = host.Runtime;
        var items = MatchProbe.Items(rt);
        // One placed item a group; cupboard contents count too.
        Assert.Equal(GameScene.Current!.Map.SpawnGroups.Count, items.Count);
        var body = MatchProbe.LocalBody(rt)!.Transform.Position;
        // Reads column and row from the two words after "cell" in each line, and adds 0.5 to reach
        // the cell's centre in world units. Parsing is culture-invariant, so a decimal comma on
        // the machine cannot break it.
        var distances = items.Select(line =>
        {
            var w = line.Split(' ');
            int at = Array.IndexOf(w, "cell");
            float col = float.Parse(w[at + 1], System.Globalization.CultureInfo.InvariantCulture);
            float row = float.Parse(w[at + 2], System.Globalization.CultureInfo.InvariantCulture);
            return Vector2.Distance(new Vector2(col + 0.5f, row + 0.5f), new Vector2(body.X, body.Z));
        }).ToList();
        // Distances recomputed from printed cells are slightly off, so near neighbours may look
        // swapped: 4.10 then 4.05 sorts to 4.05 then 4.10, and each place differs by only 0.05,
        // within the tolerance.
        Assert.Equal(distances.OrderBy(static d => d), distances, new ToleranceComparer(0.15f));
    }

    [Fact]
    public void The_scare_plays_with_no_buttons_over_it_and_then_the_revive_offer_opens()
    {
        using var scenes = new SceneRegistryScope();
        using var host = SinglePlayerMatch(scenes);
        var rt = host.Runtime;
        var hud = rt.FindFirst<MatchHud>()!;
        var canvas = hud.GetComponent<Manor.Engine.UI.Canvas>()!;
        // Single also fails if more than one enabled PlayerActions exists, so the test is sure to
        // act on the only active player.
        var actions = rt.FindAll<PlayerActions>().Single(static a => a.Enabled);
        Assert.True(canvas.Enabled);

        actions.PassOut();
        host.StepSeconds(0.3);
        Assert.True(actions.JumpScare!.IsPlaying);
        Assert.False(canvas.Enabled);

        // Long enough for the scare to run out and the offer to open after it.
        host.StepSeconds(4);
        Assert.False(actions.JumpScare.IsPlaying);
        Assert.True(canvas.Enabled);
        Assert.True(hud.adsWindow!.IsOpen);
    }

    [Fact]
    public void Walking_running_and_crouching_follow_the_keys_bound_in_the_settings()
    {
        using var scenes = new SceneRegistryScope();
        using var host = SinglePlayerMatch(scenes);
        var rt = host.Runtime;
        var body = MatchProbe.LocalBody(rt)!;
        var input = rt.GetSystem<InputSystem>();
        // The label is found by its owner's name, and its text is checked before any key is
        // rebound.
        var hint = rt.FindAll<Manor.Engine.UI.Label>().Single(static l => l.Owner.Name == MatchHud.ControlsHintName);
        Assert.Equal("WASD walk   Shift run   E use   hold R revive or repair   F flashlight   C crouch   Esc pause   Enter chat", hint.Text);
        Manor.Game.Frontend.KeyBindings.Rebind(Manor.Game.Frontend.GameAction.MoveForward, Key.K);
        Manor.Game.Frontend.KeyBindings.Rebind(Manor.Game.Frontend.GameAction.Crouch, Key.V);
        // Asks for the text anew instead of reading the label: W replaced by K turns WASD into
        // KASD, and C crouch becomes V crouch.
        Assert.Equal("KASD walk   Shift run   E use   hold R revive or repair   F flashlight   V crouch   Esc pause   Enter chat", MatchHud.ControlsHintText());

        // W no longer walks (the arrow stays the second key); K does.
        input.Scripted.HoldKey(Key.W);
        host.StepSeconds(0.2);
        Assert.Equal(0f, body.RunAxis.Y);
        input.Scripted.ReleaseKey(Key.W);
        input.Scripted.HoldKey(Key.K);
        host.StepSeconds(0.2);
        Assert.Equal(1f, body.RunAxis.Y);
        input.Scripted.ReleaseKey(Key.K);
        host.Step();

        // C no longer crouches; V does.
        input.Scripted.PressKey(Key.C);
        host.StepSeconds(0.1);
        Assert.False(body.isCroch);
        // Crouching needs only a key press, not a held key, so nothing is released afterwards.
        input.Scripted.PressKey(Key.V);
        host.StepSeconds(0.1);
        Assert.True(body.isCroch);
    }

    private sealed class ToleranceComparer(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) <= tolerance;

        /// <summary>
        /// Equality within a tolerance is not transitive: with 0.15, 0 equals 0.1 and 0.1 equals
        /// 0.2, but 0 does not equal 0.2. Equal values must share a hash, which only a constant can
        /// guarantee here.
        /// </summary>
        public int GetHashCode(float f) => 0;
    }
}
