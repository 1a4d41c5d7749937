using Manor.Game.Tests.Match.Support;
using Manor.Testing;
using static Manor.Game.Tests.TwoClients.ClientSteps;

namespace Manor.Game.Tests.Online.Support;

/// <summary>
/// Takes every client of a harness the players' way into one match in the manor: the multiplayer page, a
/// room made by the first client and joined by the rest from their lists, the host's start, and the
/// game data that makes every body.
/// </summary>
internal static class OnlineRoom
{
    public const double Wait = 10;

    public static void Enter(MultiClientHarness harness, int serverPort, (string Name, int Skin)[] players, string room = "Manor")
    {
        for (int i = 0; i < players.Length; i++) Prepare(harness[i], serverPort, players[i].Name, players[i].Skin, credits: 3);
        var host = harness[0];
        foreach (var c in harness.Clients) c.Click("Multiplayer");
        harness.StepAllUntil(() => harness.Clients.All(c => !Shows(c, "LoadingText") && Shows(c, "Create room")), Wait, "the room lists");
        host.Click("Create room");
        harness.StepAll(2);
        host.Type("RoomNameField", room);
        // A new room holds two; each click makes room for one more.
        for (int i = 2; i < players.Length; i++) host.Click("MaxPlayersSelector");
        host.Click("Create");
        harness.StepAllUntil(() => Scene(host) == "Lobby", Wait, "the host in its lobby");
        foreach (var c in harness.Clients.Skip(1))
        {
            harness.StepAllUntil(() => Shows(c, $"Room {room}"), Wait, $"the room in {c.Name}'s list");
            c.Click($"Room {room}");
            harness.StepAllUntil(() => Scene(c) == "Lobby", Wait, $"{c.Name} in the lobby");
        }
        harness.StepAllUntil(() => Avatars(host).Count == players.Length, Wait, "everyone in the lobby");

        host.Click("Start game");
        int n = players.Length;
        harness.StepAllUntil(() => harness.Clients.All(c => c.Probe(static () => MatchProbes.Bodies()).Count == n), Wait, "every body on every client");
        foreach (var c in harness.Clients)
        {
            // The real manor, not a stand-in arena: its doors and cupboards are networked objects.
            Assert.True(c.Probe(static () => OnlineProbes.InManor()), $"{c.Name} plays in the manor");
        }
    }
}
