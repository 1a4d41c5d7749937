/*
 * Runs a real lobby client against a loopback server and counts the handlers on six packet events
 * to see whether the lobby subscribes and unsubscribes evenly. The counts are reached through
 * PacketEvents itself, not through a client, so the first test checks for zeros before entering.
 * It then leaves by the Back button and sends late packets, while the second loads the lobby again
 * on top of itself.
 */
using Manor.Engine;
using Manor.Game.Tests.Lobby.Support;
using Manor.Protocol;
using Manor.Game.Lobby;
using Manor.Game.Net;
using Manor.Game.Scenes;

namespace Manor.Game.Tests.Lobby;

public sealed class LobbyTeardownTests
{
    private static int[] LobbyHubCounts() =>
    [
        PacketEvents.RPC_LobiDatas.Count,
        PacketEvents.RPC_ChangedLobiSettings.Count,
        PacketEvents.RPC_NewLobiPlayer.Count,
        PacketEvents.RPC_LobiPlayerDisconnected.Count,
        PacketEvents.RPC_ChangedHost.Count,
        PacketEvents.RPC_ChatMessage.Count,
    ];

    [Fact]
    public void After_the_lobby_is_left_packets_about_its_players_reach_no_handler()
    {
        using var client = new LobbyClient(credits: 3);
        Assert.Equal([0, 0, 0, 0, 0, 0], LobbyHubCounts());
        client.EnterLobbyAndWaitForRequest();
        Assert.Equal([1, 1, 1, 1, 1, 1], LobbyHubCounts());
        client.Receive(PacketTypes.Type.RPC_LobiDatas, LobbyClient.RoomData(7, true, (7, "Alice", 0)),
            () => client.Manager.LobiPlayers.Count == 1, "the room data");

        Assert.True(client.Ui.Click("Back"));
        client.StepUntil(() => client.ActiveScene == "Menu", "the menu");

        Assert.Equal([0, 0, 0, 0, 0, 0], LobbyHubCounts());
        Assert.Empty(client.Runtime.FindAll<LobiPlayer>(includeInactive: true));

        client.Server.Send(PacketTypes.Type.RPC_NewLobiPlayer, new PacketsRPC.RPC_NewLobiPlayer(9, "Bob", 0));
        client.Server.Send(PacketTypes.Type.RPC_LobiPlayerDisconnected, new PacketsRPC.RPC_LobiPlayerDisconnected(7));
        client.Server.Send(PacketTypes.Type.RPC_ChangedHost, new PacketsRPC.RPC_ChangedHost(0));
        client.Server.Send(PacketTypes.Type.RPC_ChatMessage, new PacketsRPC.RPC_ChatMessage("late"));
        int dropped = client.Network.UnsubscribedDrops;
        // One drop is expected for each of the four packets sent above, so the checks below run
        // only after the client has met them all.
        client.StepUntil(() => client.Network.UnsubscribedDrops >= dropped + 4, "the late packets");

        Assert.Empty(client.Runtime.FindAll<LobiPlayer>(includeInactive: true));
        Assert.Null(Find.LobiPlayer(7));
        Assert.DoesNotContain(client.Runtime.Log.Recent, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void Re_entering_subscribes_once_again_not_twice()
    {
        using var client = new LobbyClient(credits: 3);
        client.EnterLobbyAndWaitForRequest();
        // Goes from lobby to lobby without the menu between, so a handler kept by the replaced
        // lobby would make a count 2.
        client.Runtime.Scenes.LoadImmediately(LobbyScene.Name);
        client.Host.Step();

        Assert.Equal([1, 1, 1, 1, 1, 1], LobbyHubCounts());
        // Two entries take the stored credits from 3 to 1.
        Assert.Equal(1, StoredSettings.GetInt(LobbyManager.CreditsKey));
    }
}
