/*
 * Drives the in-match screen through MatchHud and scripted keys, and checks the effect on the
 * cursor, the time scale, the local body's movement and another player's name plate. A test opens
 * a MatchFixture, loads the match and steps the client before it looks up the HUD, since the local
 * control and cursor state are read from a running match. Each press or window change is followed
 * by a step before its effect is checked, except for direct calls such as Crouch, which act at
 * once.
 */
using System.Numerics;
using Manor.Engine;
using Manor.Engine.Input;
using Manor.Engine.Rendering;
using Manor.Engine.UI;
using Manor.Game.Match;
using Manor.Game.Player;
using Manor.Game.Scenes;
using Manor.Game.Tests.Match.Support;
using Manor.Protocol;
using Key = Manor.Engine.Input.Key;

namespace Manor.Game.Tests.Match;

/// <summary>The in-match screen: the cursor, the buttons, the name plates of the others.</summary>
public sealed class MatchHudTests
{
    [Fact]
    public void The_cursor_is_captured_while_playing_and_freed_by_any_window()
    {
        using var m = new MatchFixture(singlePlayer: true);
        m.LoadMatch();
        m.Client.Step();
        var hud = m.Runtime.FindFirst<MatchHud>()!;
        Assert.True(Input.CursorLocked);

        hud.openPause!.OnClick();
        m.Client.Step();
        Assert.False(Input.CursorLocked);
        hud.pauseWindow!.Cancel();
        m.Client.Step();
        Assert.True(Input.CursorLocked);

        hud.openChat!.OnClick();
        m.Client.Step();
        Assert.False(Input.CursorLocked);
        // Closes the chat first, so the cursor found free below is owed to the finished game and
        // not to a chat still open.
        m.Runtime.FindFirst<Manor.Game.Frontend.ChatManager>()!.chatPanel!.Cancel();

        GameManager.FinishGame();
        m.Client.Step();
        Assert.False(Input.CursorLocked);
    }

    [Fact]
    public void Escape_opens_the_pause_and_the_crouch_button_and_keys_crouch_the_local_body()
    {
        using var m = new MatchFixture(singlePlayer: true);
        m.LoadMatch();
        m.Client.Step();
        var hud = m.Runtime.FindFirst<MatchHud>()!;
        var control = hud.LocalControl!;
        var input = m.Runtime.GetSystem<InputSystem>().Scripted;

        hud.Crouch();
        Assert.True(control.isCroch);
        input.PressKey(Key.C);
        m.Client.StepFor(50);
        Assert.False(control.isCroch);
        input.PressKey(Key.I);
        m.Client.StepFor(50);
        Assert.True(control.isCroch);

        input.PressKey(Key.Escape);
        m.Client.StepFor(50);
        Assert.True(hud.pauseWindow!.IsOpen);
        Assert.Equal(0f, Time.TimeScale);
        // The same key closes the window, which works only because input is still read while the
        // time scale is 0.
        input.PressKey(Key.Escape);
        m.Client.StepFor(50);
        Assert.False(hud.pauseWindow.IsOpen);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void Walking_keys_and_the_stick_feed_the_same_movement()
    {
        using var m = new MatchFixture(singlePlayer: true);
        m.LoadMatch();
        m.Client.Step();
        var hud = m.Runtime.FindFirst<MatchHud>()!;
        var control = hud.LocalControl!;
        var input = m.Runtime.GetSystem<InputSystem>().Scripted;

        input.HoldKey(Key.W);
        input.HoldKey(Key.D);
        m.Client.Step();
        // Two keys at once give a diagonal of length 1, not the 1.41 of (1, 1), so walking
        // diagonally is no faster.
        Assert.Equal(1f, control.RunAxis.Length(), 4);
        Assert.True(control.RunAxis.X > 0 && control.RunAxis.Y > 0);
        input.ReleaseKey(Key.W);
        input.ReleaseKey(Key.D);
        m.Client.Step();
        Assert.Equal(Vector2.Zero, control.RunAxis);

        hud.joyStick!.SetDirection(new Vector2(0, -0.5f));
        // The input is switched on after the movement, so the movement reads it a frame later.
        m.Client.Host.StepFrames(2);
        // The stick's half deflection arrives unscaled, unlike the key diagonal that is brought to
        // length 1; the negative Y means walking backwards.
        Assert.Equal(new Vector2(0, -0.5f), control.RunAxis);
        Assert.True(control.curSpeedX < 0);
    }

    [Fact]
    public void A_remote_body_s_name_plate_faces_the_local_camera()
    {
        using var m = new MatchFixture(singlePlayer: false);
        m.LoadMatch();
        // The first argument makes player 1 the local one, so body 2 is remote and shows its name
        // plate.
        m.Deliver(PacketTypes.Type.RPC_GameDatas, MatchFixture.GameData(1, [(1, "Me", 0, -1f), (2, "Them", 1, 1.5f)]), () => m.Bodies().Count == 2, "the bodies");
        m.Client.StepFor(50);
        var plate = m.Body(2)!.TextParent!;
        var eye = Camera.Main!.Transform.Position;
        // A dot product above 0.999 allows about 2.6 degrees between the plate's forward direction
        // and the line to the camera.
        Assert.True(Vector3.Dot(plate.Forward, Vector3.Normalize(eye - plate.Position)) > 0.999f);
    }
}
