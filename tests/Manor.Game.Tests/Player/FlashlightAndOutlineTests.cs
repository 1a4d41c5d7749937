/*
 * Covers the hand-held flashlight, the blinking light and the outline that highlights nearby
 * objects. The flashlight and outline find what they need during the first frames, so the tests
 * build the scene, step, and only then act. GameManager.SinglePlayer is static and decides how an
 * outline gets its player: by itself in single player, or through OnLocalPlayerSpawned online.
 * Tests that need single player set the flag before creating the objects.
 */
using System.Numerics;
using Manor.Engine;
using Manor.Engine.Audio;
using Manor.Engine.Rendering;
using Manor.Game.Match;
using Manor.Game.Player;
using Manor.Game.Tests.World;

namespace Manor.Game.Tests.Player;

public class FlashlightAndOutlineTests
{
    /// <summary>
    /// The flashlight is inactive and exists before the first step, because the player looks for it
    /// at start and must find it even while it is switched off. The step at the end runs that
    /// start, so callers get a rig that is already linked.
    /// </summary>
    private static (PlayerRig Player, SceneObject Light) PlayerWithFlashlight(WorldFixture fx)
    {
        GameManager.SinglePlayer = true;
        var light = new SceneObject("Flashlight", active: false);
        light.AddComponent<Flashlight>();
        light.AddComponent<Light>().Kind = LightKind.Spot;
        var player = fx.MakePlayer(Vector3.Zero);
        player.Actions.GameSource = player.Body.AddComponent<AudioSource>();
        player.Actions.flashLightClip = new AudioClip("click", new float[500]);
        fx.Step();
        return (player, light);
    }

    [Fact]
    public void The_flashlight_button_clicks_and_switches_the_inactive_flashlight_found_at_start()
    {
        using var fx = new WorldFixture();
        var (player, light) = PlayerWithFlashlight(fx);
        Assert.Same(light, player.Actions.Flashlight);

        player.Actions.FlashLight();
        Assert.True(player.Actions.flashOpen);
        Assert.True(light.ActiveSelf);
        Assert.Same(player.Actions.flashLightClip, player.Actions.GameSource!.Clip);

        player.Actions.FlashLight();
        Assert.False(player.Actions.flashOpen);
        Assert.False(light.ActiveSelf);
    }

    [Fact]
    public void Without_a_flashlight_the_button_does_nothing_not_even_click()
    {
        using var fx = new WorldFixture();
        GameManager.SinglePlayer = true;
        var player = fx.MakePlayer(Vector3.Zero);
        player.Actions.GameSource = player.Body.AddComponent<AudioSource>();
        player.Actions.flashLightClip = new AudioClip("click", new float[500]);
        fx.Step();

        // The sound source and clip are both set, so a clip still null afterwards is due to the
        // missing flashlight alone.
        player.Actions.FlashLight();

        Assert.False(player.Actions.flashOpen);
        Assert.Null(player.Actions.GameSource.Clip);
    }

    [Fact]
    public void The_beam_follows_the_camera_a_little_behind_a_fast_turn()
    {
        using var fx = new WorldFixture();
        var (player, light) = PlayerWithFlashlight(fx);
        player.Actions.FlashLight();
        fx.Step();
        // The position follows the camera exactly; only the rotation lags.
        Assert.Equal(player.Actions.cam!.Transform.Position, light.Transform.Position);

        player.Body.Transform.Rotation = MathX.FromEuler(0, 90, 0);
        fx.Step();
        float lagging = WorldFixture.Yaw(light.Transform);
        // After one frame the beam must have left 0 without reaching 90, which rules out both a
        // frozen beam and one fixed to the camera.
        Assert.InRange(lagging, 5f, 85f);
        fx.Step(20);
        // Precision 0 rounds to whole degrees, so the beam only has to be within about half a
        // degree of 90 after these 20 frames.
        Assert.Equal(90f, WorldFixture.Yaw(light.Transform), 0);
    }

    [Fact]
    public void A_vibrating_light_blinks_and_comes_back_on()
    {
        using var fx = new WorldFixture();
        var obj = new SceneObject("Candle");
        var light = obj.AddComponent<Light>();
        obj.AddComponent<FlashLightVibration>();
        int offFrames = 0, onFrames = 0;
        for (int i = 0; i < 600; i++)
        {
            fx.Step();
            if (light.Enabled) onFrames++;
            else offFrames++;
        }
        // Over 600 frames the light must go out at least once, and the next check needs it on for
        // at least 301, so it is mostly lit.
        Assert.InRange(offFrames, 1, 599);
        Assert.True(onFrames > offFrames);
    }

    private static OutLineObject Highlighted(WorldFixture fx, Vector3 at)
    {
        var obj = new SceneObject("Key");
        obj.Transform.Position = at;
        obj.AddComponent<Outline>();
        return obj.AddComponent<OutLineObject>();
    }

    /// <summary>
    /// The comparison is strict: 2.9 is inside the distance of 3, while 3 itself is already
    /// outside.
    /// </summary>
    [Theory]
    [InlineData(2.9f, true)]
    [InlineData(3f, false)]    // exactly at the distance: not highlighted
    [InlineData(4f, false)]
    public void The_outline_shows_only_closer_than_its_distance(float distance, bool shown)
    {
        using var fx = new WorldFixture();
        GameManager.SinglePlayer = true;
        var player = fx.MakePlayer(Vector3.Zero);
        var outlined = Highlighted(fx, new Vector3(0, 0, distance));
        fx.Step(2);

        Assert.Same(player.Body, outlined.player);
        Assert.Equal(shown, outlined._outLine!.Enabled);
        Assert.Equal(shown ? OutLineObject.NearWidth : 0, outlined._outLine.Width);
        Assert.Equal(OutlineMode.OutlineVisible, outlined._outLine.Mode);
        Assert.Equal(shown, outlined._outLine.DrawsAnything);
    }

    [Fact]
    public void The_outline_is_refreshed_when_the_rim_comes_or_goes_not_every_frame()
    {
        using var fx = new WorldFixture();
        GameManager.SinglePlayer = true;
        var player = fx.MakePlayer(Vector3.Zero);
        var outlined = Highlighted(fx, new Vector3(0, 0, 2));
        fx.Step(2);
        // Version goes up when the outline is refreshed, so comparing it before and after counts
        // the refreshes.
        int version = outlined._outLine!.Version;

        fx.Step(30);
        Assert.Equal(version, outlined._outLine.Version);

        // Moving back to -2 puts the key 4 away, past the limit of 3. That costs one refresh, and
        // returning to 2 costs one more, hence +1 and then +2.
        player.Body.Transform.Position = new Vector3(0, 0, -2);
        fx.Step();
        Assert.False(outlined._outLine.Enabled);
        Assert.Equal(version + 1, outlined._outLine.Version);

        player.Body.Transform.Position = Vector3.Zero;
        fx.Step();
        Assert.True(outlined._outLine.DrawsAnything);
        Assert.Equal(version + 2, outlined._outLine.Version);
    }

    [Fact]
    public void Online_the_outline_waits_for_the_local_player_to_spawn()
    {
        using var fx = new WorldFixture();
        var outlined = Highlighted(fx, new Vector3(0, 0, 1));
        var player = fx.MakePlayer(Vector3.Zero);
        // The player already stands 1 away, well within range, yet the outline has no player until
        // the spawn event names one.
        fx.Step(2);
        Assert.Null(outlined.player);

        GameManager.OnLocalPlayerSpawned?.Invoke(player.Body);
        fx.Step();
        Assert.True(outlined._outLine!.Enabled);
        Assert.Equal(OutLineObject.NearWidth, outlined._outLine.Width);

        outlined.Enabled = false;
        outlined.Enabled = true;
        SceneObject.Destroy(outlined.Owner);
        fx.Step();
        // Destroyed: the spawn event no longer reaches it, even after a re-enable.
        GameManager.OnLocalPlayerSpawned?.Invoke(fx.MakePlayer(Vector3.One).Body);
        // The second spawn passes a different body, so still holding the first one shows that the
        // event was not handled.
        Assert.Same(player.Body, outlined.player);
    }
}
