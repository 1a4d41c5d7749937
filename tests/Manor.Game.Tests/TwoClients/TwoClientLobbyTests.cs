/*
 * Plays one lobby session from start to finish, each stage relying on the state the last one left.
 * The harness steps both clients and polls the server as it goes, so nothing moves between clients
 * unless it is stepped. After each action that crosses the network the test steps until the result
 * is visible, then asserts on what the clients show.
 */
using Manor.Server;
using Manor.Testing;
using static Manor.Game.Tests.TwoClients.ClientSteps;

namespace Manor.Game.Tests.TwoClients;

/// <summary>
/// Two headless clients, each with its own statics, and a real game server in this process, talking over
/// loopback: a room made from one client's menu, found and joined from the other's, set up and started.
/// </summary>
public sealed class TwoClientLobbyTests
{
    /// <summary>
    /// The limit given to each StepAllUntil call; the text passed with it names the stage being
    /// waited for.
    /// </summary>
    private const double Wait = 8;

    [Fact]
    public void A_room_made_by_one_player_is_joined_set_up_and_started_by_both()
    {
        // Port 0 lets the system choose a free port, so the real number is read from server.Port
        // after Start.
        using var server = new GameServer(new GameServerOptions { Port = 0 });
        server.Start();
        using var harness = new MultiClientHarness(2, poll: server.PollEvents);
        HeadlessClient a = harness[0], b = harness[1];
        Prepare(a, server.Port, "Alice", skin: 1, credits: 3);
        Prepare(b, server.Port, "Bob", skin: 3, credits: 3);

        // B waits in the room browser first, so the new room has to appear in a list already shown.
        b.Click("Multiplayer");
        harness.StepAllUntil(() => !Shows(b, "LoadingText") && Shows(b, "Create room"), Wait, "B's room list");
        a.Click("Multiplayer");
        harness.StepAllUntil(() => !Shows(a, "LoadingText") && Shows(a, "Create room"), Wait, "A's room list");

        a.Click("Create room");
        harness.StepAll(2);
        a.Type("RoomNameField", "Crypt");
        a.Click("Create");
        harness.StepAllUntil(() => Scene(a) == "Lobby" && Avatars(a).Count == 1, Wait, "A in its lobby");
        Assert.Equal([("Alice", 1)], Avatars(a));
        Assert.Equal("LOBBY NAME: Crypt", Label(a, "RoomNameText"));
        Assert.True(Shows(a, "Start game"));
        // Making the room took one of the three credits.
        Assert.Equal(2, a.Settings.GetInt("Credits"));

        harness.StepAllUntil(() => Shows(b, "Room Crypt"), Wait, "the room in B's list");
        b.Click("Room Crypt");
        // The join reaches each client separately, so both avatar lists must be complete before
        // they are compared.
        harness.StepAllUntil(() => Scene(b) == "Lobby" && Avatars(b).Count == 2 && Avatars(a).Count == 2, Wait, "both in the lobby");

        Assert.Equal([("Alice", 1), ("Bob", 3)], Avatars(a));
        Assert.Equal([("Alice", 1), ("Bob", 3)], Avatars(b));
        Assert.Equal(Label(a, "RoomIDText"), Label(b, "RoomIDText"));
        // Only the client that made the room is offered the start and settings buttons.
        Assert.False(Shows(b, "Start game"));
        Assert.False(Shows(b, "Change settings"));

        a.Click("PrivacySwitch");
        a.Click("MaxPlayersSelector");
        a.Click("DifficultySelector");
        a.Click("DifficultySelector");
        a.Click("Change settings");
        // The wait watches the privacy text alone. The player limit and difficulty are asserted
        // straight after it, so they have to arrive together with it.
        harness.StepAllUntil(() => Label(a, "IsPrivateText") == "IS PRIVATE: YES" && Label(b, "IsPrivateText") == "IS PRIVATE: YES",
            Wait, "the new settings on both panels");
        foreach (var client in new[] { a, b })
        {
            Assert.Equal("MAX PLAYERS: 3", Label(client, "RoomPlayersText"));
            Assert.Equal("DIFFICULTY: Hard", Label(client, "RoomDifficultyText"));
            // Two clicks on the difficulty selector gave Hard, stored as 2, and B's own settings
            // take the value as well.
            Assert.Equal(2, client.Settings.GetInt("Difficulty"));
        }

        a.Click("Start game");
        harness.StepAllUntil(() => Scene(a) == "Game" && Scene(b) == "Game", Wait, "both in the match scene");
        Assert.Empty(a.ErrorLines);
        Assert.Empty(b.ErrorLines);
    }
}
