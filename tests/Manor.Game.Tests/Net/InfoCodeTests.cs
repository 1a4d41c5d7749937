/*
 * Checks what the client does with each one-byte info code: connection codes load a scene through
 * the transition, world codes invoke one hub of InfoCodeEvents, and other values do nothing. The
 * first test sends its code over a real connection; the rest call OnReceivedInfoCode directly and
 * need no server. SubscribeAll finds the hubs by reflection, and the last test uses the same
 * lookup to keep the HubCodes table complete.
 */
using Manor.Engine;
using Manor.Engine.Animation;
using Manor.Game.Tests.Net.Support;
using Manor.Game.Tests.Support;
using Code = Manor.Protocol.InfoCodeTypes.Type;
using Manor.Game.Frontend;
using Manor.Game.Net;

namespace Manor.Game.Tests.Net;

public sealed class InfoCodeTests
{
    public static TheoryData<Code, string> SceneCodes => new()
    {
        { Code.RPC_ConnectedLobby, "Lobby" },
        { Code.RPC_ConnectedGame, "Game" },
    };

    /// <summary>
    /// The code only starts the fade; the scene loads later, when the fade has run. The manager has
    /// to outlive that load with its connection intact, or the player would drop out on every scene
    /// change.
    /// </summary>
    [Theory]
    [MemberData(nameof(SceneCodes))]
    public void Scene_codes_load_their_scene_through_the_transition_and_the_client_survives(Code code, string scene)
    {
        using var server = new RecordingServer();
        using var client = new ClientFixture();
        client.RegisterMarkerScene("Lobby");
        client.RegisterMarkerScene("Game");
        client.Connect(server);
        var animator = client.Transition!.transition!;
        var manager = client.Manager;

        server.SendInfoCode(code);
        // Waits for the dispatch, not for the scene, so that the time read next marks the moment
        // the code was handled.
        client.StepUntil(() => client.Manager.DispatchedPackets == 1, "the info code");
        double received = client.Runtime.Time.Time;

        Assert.True(animator.IsTriggerSet(SceneChangeAnimationController.StartTrigger));
        Assert.Empty(client.LoadedScenes);
        client.StepUntil(() => client.LoadedScenes.Count > 0, "the scene load", timeoutMs: 4000);

        Assert.Equal([scene], client.LoadedScenes);
        // The load follows about one second of game time after the code. The range leaves room for
        // whole frames, since the load can only happen on a step.
        Assert.InRange(client.Runtime.Time.Time - received, 0.95, 1.1);
        Assert.NotNull(client.Runtime.FindByName(scene + "Marker"));
        Assert.Same(manager, NetworkManager.Instance);
        Assert.False(manager.IsDestroyed);
        Assert.NotNull(NetworkManager.ServerPeer);
    }

    /// <summary>
    /// The hub and the scene load do not exclude each other. The first code finds no subscriber and
    /// loads the lobby; the second calls the subscriber and loads the lobby as well, giving one
    /// call but two loads.
    /// </summary>
    [Fact]
    public void ConnectedLobby_calls_its_hub_when_subscribed_and_loads_the_lobby_when_not()
    {
        using var client = new ClientFixture();
        client.RegisterMarkerScene("Lobby");
        int calls = 0;

        client.Manager.OnReceivedInfoCode((byte)Code.RPC_ConnectedLobby);
        client.StepUntil(() => client.LoadedScenes.Count == 1, "the lobby without a subscriber");

        InfoCodeEvents.RPC_ConnectedLobby.Add(() => calls++);
        client.Manager.OnReceivedInfoCode((byte)Code.RPC_ConnectedLobby);
        client.StepUntil(() => client.LoadedScenes.Count == 2, "the lobby again");

        Assert.Equal(1, calls);
        Assert.Equal(["Lobby", "Lobby"], client.LoadedScenes);
    }

    [Fact]
    public void The_match_start_that_overtakes_the_fade_into_the_lobby_still_loads_the_game_after_it()
    {
        // A player who joins a room just as its host starts: the start arrives while the fade to the lobby runs.
        using var client = new ClientFixture();
        client.RegisterMarkerScene("Lobby");
        client.RegisterMarkerScene("Game");

        client.Manager.OnReceivedInfoCode((byte)Code.RPC_ConnectedLobby);
        // One step puts the fade in progress without finishing it, so the next code arrives in the
        // middle.
        client.Step();
        client.Manager.OnReceivedInfoCode((byte)Code.RPC_ConnectedGame);
        client.StepUntil(() => client.LoadedScenes.Count >= 2, "both scenes", timeoutMs: 6000);
        // Steps on well past the second load, so that a repeated or third load would appear in
        // LoadedScenes.
        for (int i = 0; i < 90; i++) client.Step();

        Assert.Equal(["Lobby", "Game"], client.LoadedScenes);
        Assert.NotNull(client.Runtime.FindByName("GameMarker"));
    }

    [Fact]
    public void Without_a_transition_in_the_scene_the_scene_still_loads()
    {
        using var client = new ClientFixture();
        // This version of the scene has no transition of its own, unlike the marker scenes, so
        // nothing in it can stand in for the one destroyed below.
        client.RegisterScene("Game", _ => new SceneObject("Bare"));
        client.RegisterMarkerScene("Lobby");
        client.Manager.OnReceivedInfoCode((byte)Code.RPC_ConnectedLobby);
        client.StepUntil(() => client.LoadedScenes.Count == 1, "the lobby");
        SceneObject.Destroy(client.Transition!.Owner);
        // Lets the destruction take effect before the next code looks for a transition.
        client.Step();

        client.Manager.OnReceivedInfoCode((byte)Code.RPC_ConnectedGame);
        // A single step is enough here: with no fade to wait for, the load does not take the usual
        // second.
        client.Step();

        Assert.Equal(["Lobby", "Game"], client.LoadedScenes);
        Assert.Contains(client.Host.LogLines, l => l.Contains("No SceneChangeAnimationController") && l.Contains("Game"));
    }

    /// <summary>
    /// Codes whose whole effect is a hub call. RPC_ConnectedLobby also has a hub but loads a scene
    /// too, so it is tested apart and added by hand in the completeness check.
    /// </summary>
    public static TheoryData<Code, string> HubCodes => new()
    {
        { Code.RPC_ServerRequestingGameDatas, "RPC_ServerRequestingGameDatas" },
        { Code.RPC_FuseDoor, "RPC_FuseDoor" },
        { Code.RPC_PutFuse, "RPC_PutFuse" },
        { Code.RPC_RepairFuse, "RPC_RepairFuse" },
        { Code.RPC_PutWheel, "RPC_PutWheel" },
        { Code.RPC_PutBatery, "RPC_PutBatery" },
        { Code.RPC_HitWood, "RPC_HitWood" },
        { Code.RPC_OutInSomething, "RPC_OutInSomething" },
        { Code.RPC_HideInSomething, "RPC_HideInSomething" },
        { Code.RPC_FinishGame, "RPC_FinishGame" },
        { Code.RPC_LostGame, "RPC_LostGame" },
        { Code.RPC_StartEnemy, "RPC_StartEnemy" },
    };

    /// <summary>
    /// Every hub has a handler, so comparing with a one-element list proves both that the right hub
    /// ran exactly once and that no other ran.
    /// </summary>
    [Theory]
    [MemberData(nameof(HubCodes))]
    public void World_codes_call_exactly_their_own_hub(Code code, string hub)
    {
        using var client = new ClientFixture();
        var called = SubscribeAll();

        client.Manager.OnReceivedInfoCode((byte)code);

        Assert.Equal([hub], called);
        Assert.Contains(hub, HubCodes.Select(row => (string)row[1]));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    [InlineData(15)]
    [InlineData(30)]
    [InlineData(255)]
    public void Other_codes_are_ignored(byte code)
    {
        using var client = new ClientFixture();
        client.RegisterMarkerScene("Lobby");
        client.RegisterMarkerScene("Game");
        var called = SubscribeAll();

        client.Manager.OnReceivedInfoCode(code);
        client.StepFor(30);
        // Longer than the fade of about one second, so a scene load started by mistake would have
        // finished and been recorded by now.
        client.Runtime.StepSeconds(1.5);

        Assert.Empty(called);
        Assert.Empty(client.LoadedScenes);
        Assert.False(client.Transition!.transition!.IsTriggerSet(SceneChangeAnimationController.StartTrigger));
    }

    /// <summary>
    /// A new CallbackList field in InfoCodeEvents fails this test until a row in HubCodes covers
    /// it.
    /// </summary>
    [Fact]
    public void Every_info_code_hub_is_in_a_table()
    {
        var hubs = typeof(InfoCodeEvents).GetFields().Where(f => f.FieldType == typeof(CallbackList)).Select(f => f.Name).ToHashSet();
        var tabled = HubCodes.Select(row => (string)row[1]).Append("RPC_ConnectedLobby").ToHashSet();
        Assert.Equal(hubs, tabled);
    }

    /// <summary>
    /// Adds a handler to each public field of type CallbackList and returns the list those handlers
    /// write to. Names land there in call order, and a hub invoked twice appears twice.
    /// </summary>
    private static List<string> SubscribeAll()
    {
        var called = new List<string>();
        foreach (var field in typeof(InfoCodeEvents).GetFields().Where(f => f.FieldType == typeof(CallbackList)))
        {
            string name = field.Name;
            ((CallbackList)field.GetValue(null)!).Add(() => called.Add(name));
        }
        return called;
    }
}
