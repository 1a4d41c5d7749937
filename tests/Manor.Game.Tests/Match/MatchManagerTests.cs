/*
 * Follows the match manager from scene start to leaving, both online against the fixture's server
 * and alone. Online, the manager announces the loaded scene, answers a request for game data with
 * its own draw, and makes the bodies once game data come back; alone, it makes one body itself and
 * sends nothing. Tests feed packets through Deliver or Send, step the client until a condition
 * holds, and then read the runtime, the static GameManager and the server's record of packets.
 * Events and packets take frames to arrive, so a check that nothing happened steps for a while
 * first.
 */
using System.Numerics;
using Manor.Engine;
using Manor.Engine.Rendering;
using Manor.Game.Match;
using Manor.Game.Net;
using Manor.Game.Player;
using Manor.Game.Scenes;
using Manor.Game.Tests.Match.Support;
using Manor.Protocol;

namespace Manor.Game.Tests.Match;

/// <summary>The match manager online and single-player: start-up, bodies, the host's game data, leaving, the end windows.</summary>
public sealed class MatchManagerTests
{
    /// <summary>
    /// Identifier, name, skin and x position. The skin number 200 is meant to lie past the list of
    /// skins, and the x positions are 1.2 apart so that bodies can be told from one another.
    /// </summary>
    private static readonly (ushort, string, byte, float)[] FourPlayers =
    [
        (11, "Marta", 2, -1.8f), (12, "Osman", 0, -0.6f), (13, "Ilse", 5, 0.6f), (14, "Yuri", 200, 1.8f),
    ];

    [Fact]
    public void Single_player_makes_one_body_at_a_spawn_point_with_its_rotation_and_sends_nothing()
    {
        using var m = new MatchFixture(singlePlayer: true);
        // Counted before the match loads, so a packet sent during loading would be noticed as
        // well.
        int before = m.Server.Count;
        m.LoadMatch();
        m.Client.StepFor(300);

        var body = Assert.Single(m.Bodies());
        // Gravity may settle it onto the floor; across the floor it stands where the point is.
        var point = m.Manager.spawnPoints.First(p => MathX.FlatDistance(p.Position, body.Transform.Position) < 1e-3f);
        Assert.Equal(point.Position.Y, body.Transform.Position.Y, 1);
        // The dot product of two unit quaternions is 1 for equal rotations, so this allows only a
        // tiny difference.
        Assert.True(Quaternion.Dot(point.Rotation, body.Transform.Rotation) > 0.9999f);
        Assert.Equal(before, m.Server.Count);
        Assert.True(GameManager.SinglePlayer);
        // No network handlers are subscribed when playing alone; the online test expects 23.
        Assert.Equal(0, m.Manager.SubscriptionCount);
        Assert.Same(m.Manager, GameManager.instance);

        // The one body is the local one: its camera is on, its skin is 0 and its movement runs.
        var container = body.GetComponent<PlayerObjectsContainer>()!;
        Assert.True(body.Transform.Find(PlayerTemplate.CameraMountName)!.Owner.ActiveSelf);
        Assert.False(container.TextParent!.Owner.ActiveSelf);
        Assert.Equal(0, body.GetComponent<PlayerSkinController>()!.SkinIndex);
        Assert.True(body.GetComponent<CharacterControl>()!.Enabled);
        Assert.True(body.GetComponent<MobileInput>()!.Enabled);
        Assert.True(body.GetComponent<HeadBob>()!.Enabled);
        // The arena's placement ran on its own: one key per group.
        Assert.Equal(2, m.Runtime.FindAll<NetworkObject>().Count);
    }

    [Fact]
    public void Online_start_fills_the_registry_subscribes_all_handlers_and_announces_the_loaded_scene()
    {
        using var m = new MatchFixture(singlePlayer: false);
        m.LoadMatch();
        m.Client.StepUntil(() => m.Server.InfoCodes().Contains(InfoCodeTypes.Type.CMD_LoadedGameScene), "the loaded notice");
        // The wait above ends at the first notice, so this shows it was not sent twice by then.
        Assert.Single(m.Server.InfoCodes(), static c => c == InfoCodeTypes.Type.CMD_LoadedGameScene);
        // Looks at the last packet received, so the loaded notice must also be the latest one the
        // server has.
        Assert.Equal(LiteNetLib.DeliveryMethod.ReliableUnordered, m.Server.Packets[^1].Method);

        Assert.False(GameManager.SinglePlayer);
        Assert.Equal(23, m.Manager.SubscriptionCount);
        Assert.Empty(m.Bodies());
        // Only active networked objects: the key candidates are still hidden.
        Assert.Empty(GameManager.networkObjects);
        // Two samples from different event classes, showing that the manager's handlers are
        // registered once and not doubled.
        Assert.Equal(1, InfoCodeEvents.RPC_ServerRequestingGameDatas.Count);
        Assert.Equal(1, PacketEvents.RPC_LobiPlayerDisconnected.Count);
    }

    [Theory]
    [InlineData(4)]
    [InlineData(3)]
    public void The_host_sends_four_entries_per_spawn_array_with_its_draw_and_zeros_past_its_spawn_points(int spawnPoints)
    {
        // Cuts the list from the given count onwards before the match runs: 4 removes nothing from
        // four points, 3 removes the one at index 3.
        using var m = new MatchFixture(singlePlayer: false, configure: g => g.spawnPoints.RemoveRange(spawnPoints, g.spawnPoints.Count - spawnPoints));
        m.LoadMatch();
        m.Server.SendInfoCode(InfoCodeTypes.Type.RPC_ServerRequestingGameDatas);
        m.Client.StepUntil(() => m.Server.Records<PacketsCMD.CMD_GameDatas>(PacketTypes.Type.CMD_GameDatas).Count == 1, "the game data");

        var data = m.Server.Records<PacketsCMD.CMD_GameDatas>(PacketTypes.Type.CMD_GameDatas)[0];
        foreach (var array in new[] { data.SpawnPositionsX, data.SpawnPositionsY, data.SpawnPositionsZ, data.SpawnRotationsY }) Assert.Equal(4, array.Length);
        for (int i = 0; i < 4; i++)
        {
            // With three spawn points, index 3 still has an entry, filled with zeros, since the
            // arrays keep a length of four.
            var expected = i < spawnPoints ? m.Manager.spawnPoints[i].Position : Vector3.Zero;
            Assert.Equal(expected, new Vector3(data.SpawnPositionsX[i], data.SpawnPositionsY[i], data.SpawnPositionsZ[i]));
            // The arena's points are turned in steps of 10 degrees, so index 2 is expected at 20.
            Assert.Equal(i < spawnPoints ? i * 10f : 0f, data.SpawnRotationsY[i], 3);
        }
        Assert.Equal(["Key1", "Key3"], data.Ids);
        Assert.Equal(2, data.Keys.Length);
        // The host placed its own draw, and creates no body before its game data come back.
        Assert.Equal(2, m.Runtime.FindAll<NetworkObject>().Count);
        Assert.Empty(m.Bodies());
    }

    [Fact]
    public void Game_data_make_every_body_with_its_name_and_skin_and_only_the_local_one_sees_through_its_eyes()
    {
        using var m = new MatchFixture(singlePlayer: false);
        m.LoadMatch();
        var spawned = new List<(SceneObject Body, ushort IdAtCall)>();
        // The identifier is stored at the moment of the call. Read after the test's wait it would
        // already be 12, and the order of events could not be seen.
        GameManager.OnLocalPlayerSpawned = body => spawned.Add((body, body.GetComponent<PlayerObjectsContainer>()!.PlayerID));

        // The first argument names player 12 as the local one. The key lists pair up by position:
        // Key3 with index 1 gives Key3B, and Key1 with index 2 gives Key1C.
        m.Deliver(PacketTypes.Type.RPC_GameDatas, MatchFixture.GameData(12, FourPlayers, ["Key3", "Key1"], [1, 2]), () => m.Bodies().Count == 4, "the bodies");

        Assert.Equal(12, GameManager.LocalPlayerID);
        // The local body, 12, must have its camera on, its name plate hidden and its control
        // enabled; for the other three it is the reverse.
        foreach (var (id, name, skin, x) in FourPlayers)
        {
            var body = m.Body(id)!;
            Assert.Equal(name, body.PlayerName);
            Assert.Equal(name, body.PlayerNameText!.Text);
            Assert.Equal(id == 12, body.IsLocalPlayer);
            Assert.Equal(x, body.Transform.Position.X, 4);
            var skins = body.GetComponent<PlayerSkinController>()!;
            // A skin number past the list (another client's data) shows skin 0.
            int shown = skin < skins.skins.Length ? skin : 0;
            Assert.Same(skins.skins[shown], skins.ShownSkin);
            // Exactly one skin object may be active, so the skins that were not chosen have to be
            // switched off.
            Assert.Single(skins.skins, static s => s.ActiveSelf);
            Assert.Equal(id == 12, body.Transform.Find(PlayerTemplate.CameraMountName)!.Owner.ActiveSelf);
            Assert.Equal(id != 12, body.TextParent!.Owner.ActiveSelf);
            Assert.Equal(id == 12, body.GetComponent<CharacterControl>()!.Enabled);
        }
        // Invoked once, with the local body, before its components were given their player.
        var call = Assert.Single(spawned);
        Assert.Same(m.Body(12)!.Owner, call.Body);
        Assert.Equal(0, call.IdAtCall);
        // Four distinct positions prove that no two bodies were put on the same spot.
        Assert.Equal(4, m.Bodies().Select(static b => b.Transform.Position).Distinct().Count());
        Assert.Equal(30f, m.Body(12)!.Transform.EulerAngles.Y, 2);
        // The host's placement, activated from the lists.
        Assert.Equal(["Key1C", "Key3B"], m.Runtime.FindAll<NetworkObject>().Select(static o => o.Name).Order());
    }

    [Fact]
    public void Without_the_local_identifier_in_the_game_data_no_body_is_local_and_no_spawn_callback_runs()
    {
        using var m = new MatchFixture(singlePlayer: false);
        m.LoadMatch();
        int calls = 0;
        GameManager.OnLocalPlayerSpawned = _ => calls++;
        // The data name players 11 and 12 while the local identifier is 99, so both bodies are
        // made and neither is local.
        m.Deliver(PacketTypes.Type.RPC_GameDatas, MatchFixture.GameData(99, FourPlayers[..2]), () => m.Bodies().Count == 2, "the bodies");
        Assert.Equal(0, calls);
        Assert.DoesNotContain(m.Runtime.FindAll<PlayerObjectsContainer>(), static c => c.IsLocalPlayer);
    }

    [Fact]
    public void Short_per_player_arrays_from_the_network_make_only_the_complete_entries()
    {
        using var m = new MatchFixture(singlePlayer: false);
        m.LoadMatch();
        var data = MatchFixture.GameData(11, FourPlayers);
        // Two names against four identifiers leave only the entries at index 0 and 1 complete.
        data.PlayersName = ["Marta", "Osman"];
        m.Deliver(PacketTypes.Type.RPC_GameDatas, data, () => m.Bodies().Count == 2, "the bodies");
        // The wait above ends as soon as two bodies exist; the extra time would let a third one
        // appear if the short array were not respected.
        m.Client.StepFor(100);
        Assert.Equal(2, m.Bodies().Count);
        Assert.DoesNotContain(m.Client.Host.Runtime.Log.Recent, static l => l.Level == Engine.LogLevel.Error);
    }

    [Fact]
    public void A_leave_notice_removes_exactly_that_body_and_a_second_one_changes_nothing()
    {
        using var m = new MatchFixture(singlePlayer: false);
        m.LoadMatch();
        m.Deliver(PacketTypes.Type.RPC_GameDatas, MatchFixture.GameData(11, FourPlayers), () => m.Bodies().Count == 4, "the bodies");
        var remote = m.Body(13)!.GetComponent<NetworkTransform>()!;
        // Taken once all bodies exist, so the remote body's own subscription is included in the
        // count.
        int positionSubs = PacketEvents.RPC_PlayerPosition.Count;

        m.Deliver(PacketTypes.Type.RPC_LobiPlayerDisconnected, new PacketsRPC.RPC_LobiPlayerDisconnected(13), () => m.Bodies().Count == 3, "the leave");
        Assert.Null(m.Body(13));
        Assert.Equal([11, 12, 14], m.Runtime.FindAll<PlayerObjectsContainer>().Select(static c => (int)c.PlayerID).Order());
        Assert.True(remote.IsDestroyed);
        // Its remote transform no longer listens, though only one component of the body was stopped.
        Assert.Equal(positionSubs - 1, PacketEvents.RPC_PlayerPosition.Count);

        // Sent without a condition to wait for, since nothing should change: 13 has already left
        // and 77 was never in the match. Time is stepped instead, to let both notices arrive.
        m.Server.Send(PacketTypes.Type.RPC_LobiPlayerDisconnected, new PacketsRPC.RPC_LobiPlayerDisconnected(13));
        m.Server.Send(PacketTypes.Type.RPC_LobiPlayerDisconnected, new PacketsRPC.RPC_LobiPlayerDisconnected(77));
        m.Client.StepFor(200);
        Assert.Equal(3, m.Bodies().Count);
    }

    [Fact]
    public void Online_the_won_window_opens_on_receipt_and_the_lost_window_a_second_and_a_half_later()
    {
        using var m = new MatchFixture(singlePlayer: false);
        m.LoadMatch();
        // Online this only sends the finish command; the window stays shut until the server's
        // notice comes back.
        GameManager.FinishGame();
        m.Client.StepUntil(() => m.Server.InfoCodes().Contains(InfoCodeTypes.Type.CMD_FinishGame), "the finish command");
        Assert.False(m.Manager.finishGameWindow!.IsOpen);

        m.Deliver(PacketTypes.Type.RPC_InfoCode, new PacketsRPC.RPC_InfoCode((byte)InfoCodeTypes.Type.RPC_FinishGame), () => m.Manager.finishGameWindow.IsOpen, "the won window");
        m.Manager.finishGameWindow.Close();

        // A negative value means not received yet, as time never goes below zero.
        double received = -1;
        // The test's own handler stamps the moment of receipt, so the delay is measured from there
        // and not from the sending.
        InfoCodeEvents.RPC_LostGame.Add(() => received = m.Runtime.Time.UnscaledTime);
        m.Deliver(PacketTypes.Type.RPC_InfoCode, new PacketsRPC.RPC_InfoCode((byte)InfoCodeTypes.Type.RPC_LostGame), () => received >= 0, "the lost notice");
        Assert.False(m.Manager.lostGameWindow!.IsOpen);
        m.Client.StepUntil(() => m.Manager.lostGameWindow.IsOpen, "the lost window", 6000);
        // The range around 1.5 seconds leaves room for whole frames on either side.
        Assert.InRange(m.Runtime.Time.UnscaledTime - received, 1.45, 1.6);
    }

    [Fact]
    public void Single_player_win_opens_the_window_at_once_and_sends_nothing()
    {
        using var m = new MatchFixture(singlePlayer: true);
        m.LoadMatch();
        int before = m.Server.Count;
        GameManager.FinishGame();
        // Called as well to show that losing alone sends nothing either; the won window must still
        // be open after it.
        GameManager.LostGame();
        m.Client.Step();
        Assert.True(m.Manager.finishGameWindow!.IsOpen);
        // Gives any packet sent by mistake the time to reach the server before the counts are
        // compared.
        m.Client.StepFor(150);
        Assert.Equal(before, m.Server.Count);
    }

    /// <summary>
    /// All four combinations of mode and the no-ads setting; only the mode decides the scene.
    /// </summary>
    [Theory]
    [InlineData(false, true, "Lobby")]
    [InlineData(true, true, "Menu")]
    [InlineData(false, false, "Lobby")]
    [InlineData(true, false, "Menu")]
    public void Leaving_after_the_match_goes_to_the_lobby_online_and_the_menu_alone_even_with_no_ad_to_show(bool single, bool noAds, string scene)
    {
        using var m = new MatchFixture(singlePlayer: single);
        m.LoadMatch();
        // Stored before leaving, so the way out has to work without an ad whose closing could
        // trigger the scene change.
        if (noAds) StoredSettings.SetInt(GameManager.NoAdsKey, 1);
        m.Manager.BackToLobby();
        m.Client.StepUntil(() => m.Client.LoadedScenes.Contains(scene), scene, 3000);
        Assert.Equal(scene, m.Client.LoadedScenes[^1]);
    }

    [Fact]
    public void The_menu_button_online_leaves_at_once_when_no_interstitial_is_loaded_and_marks_the_client_single_player()
    {
        using var m = new MatchFixture(singlePlayer: false);
        m.LoadMatch();
        var transition = m.Runtime.FindFirst<Manor.Game.Frontend.SceneChangeAnimationController>()!;
        transition.BackToMenu();
        // Checked right after the call, before any step, so the flag changes with the button and
        // not with the scene load.
        Assert.True(GameManager.SinglePlayer);
        m.Client.StepUntil(() => m.Client.LoadedScenes.Contains("Menu"), "the menu", 3000);
        // Leaving the scene has to drop the manager's handlers; a running online match holds one
        // here.
        Assert.Equal(0, InfoCodeEvents.RPC_ServerRequestingGameDatas.Count);
    }

    [Fact]
    public void Every_way_out_of_the_pause_runs_time_again()
    {
        using var m = new MatchFixture(singlePlayer: true);
        m.LoadMatch();
        var hud = m.Runtime.FindFirst<MatchHud>()!;
        hud.openPause!.OnClick();
        m.Client.Step();
        Assert.Equal(0f, Time.TimeScale);

        // The pause's own menu button.
        m.Runtime.FindFirst<Manor.Game.Frontend.SceneChangeAnimationController>()!.BackToMenu();
        // No step lies between, so the button itself must restore time rather than the scene
        // change that follows.
        Assert.Equal(1f, Time.TimeScale);
        m.Client.StepUntil(() => m.Client.LoadedScenes.Contains("Menu"), "the menu", 3000);

        // A scene change while paused (the leave button of a window, or any load).
        m.LoadMatch();
        m.Runtime.FindFirst<MatchHud>()!.openPause!.OnClick();
        m.Client.Step();
        Assert.Equal(0f, Time.TimeScale);
        // Bypasses the buttons and the transition, so only the unloading of the paused match can
        // set time running again.
        m.Runtime.Scenes.LoadImmediately("Lobby");
        m.Client.Step();
        Assert.Equal(1f, Time.TimeScale);

        // A match never starts frozen.
        Time.TimeScale = 0f;
        m.LoadMatch();
        // The scale was set to 0 by hand with no pause open, so loading the match must reset it.
        Assert.Equal(1f, Time.TimeScale);

        // A lost connection opens its window over the pause.
        m.Runtime.FindFirst<MatchHud>()!.openPause!.OnClick();
        m.Client.Step();
        Assert.Equal(0f, Time.TimeScale);
        m.Client.DisconnectedWindow.Open();
        m.Client.Step();
        Assert.Equal(1f, Time.TimeScale);
        // The pause has to close too, not just let time run, or its window would stay open under
        // the other one.
        Assert.False(m.Runtime.FindFirst<MatchHud>()!.pauseWindow!.IsOpen);
    }
}
