/*
 * Plays one match from the menu to the host's departure with four clients and a server, all
 * stepped by one harness. Clicks and waits lead through the room list and lobby into the match,
 * and from there MatchProbes reads or changes the state inside a client. Nothing reaches the other
 * clients at once, so each stage waits for a condition before the next one acts. The stages build
 * on each other and cannot be reordered.
 */
using System.Numerics;
using Manor.Game.Tests.Match.Support;
using Manor.Server;
using Manor.Testing;
using static Manor.Game.Tests.TwoClients.ClientSteps;

namespace Manor.Game.Tests.Match;

/// <summary>
/// Four headless clients and a real game server in this process: a room of four starts a match, every
/// client builds the same four bodies, one player walks and the others see him go, the host leaves.
/// </summary>
public sealed class FourClientMatchTests
{
    private const double Wait = 10;

    /// <summary>
    /// The order matters: client i of the harness plays entry i, and the first one is the host.
    /// Names must differ because the skins are looked up by name.
    /// </summary>
    private static readonly (string Name, int Skin)[] Players = [("Marta", 1), ("Osman", 3), ("Ilse", 0), ("Yuri", 2)];

    private static void PrepareMatch(HeadlessClient client, int port, string name, int skin)
    {
        Prepare(client, port, name, skin, credits: 3);
        // The arena stands in for the manor as the match scene.
        client.Invoke("Manor.Game.Scenes.MatchArena", "RegisterAs", "Game");
    }

    [Fact]
    public void Four_players_load_the_match_see_each_other_follow_a_walker_and_hear_of_the_new_host()
    {
        // Port 0 lets the system pick a free port, so the real number can be read from server.Port
        // only after Start.
        using var server = new GameServer(new GameServerOptions { Port = 0 });
        server.Start();
        // The server gets its turn through the poll callback while the clients are stepped.
        // Declared after the server, the harness is disposed of before it.
        using var harness = new MultiClientHarness(4, poll: server.PollEvents);
        for (int i = 0; i < 4; i++) PrepareMatch(harness[i], server.Port, Players[i].Name, Players[i].Skin);
        var host = harness[0];

        foreach (var c in harness.Clients) c.Click("Multiplayer");
        harness.StepAllUntil(() => harness.Clients.All(c => !Shows(c, "LoadingText") && Shows(c, "Create room")), Wait, "the room lists");
        host.Click("Create room");
        harness.StepAll(2);
        host.Type("RoomNameField", "Manor");
        host.Click("MaxPlayersSelector");
        host.Click("MaxPlayersSelector");
        host.Click("Create");
        harness.StepAllUntil(() => Scene(host) == "Lobby", Wait, "the host in its lobby");
        // The others join one at a time, each only once the room has shown up in its own list.
        foreach (var c in harness.Clients.Skip(1))
        {
            harness.StepAllUntil(() => Shows(c, "Room Manor"), Wait, $"the room in {c.Name}'s list");
            c.Click("Room Manor");
            harness.StepAllUntil(() => Scene(c) == "Lobby", Wait, $"{c.Name} in the lobby");
        }
        harness.StepAllUntil(() => Avatars(host).Count == 4, Wait, "four in the lobby");

        host.Click("Start game");
        // Each client builds the bodies in its own time, so the checks below wait until the
        // slowest has all four.
        harness.StepAllUntil(() => harness.Clients.All(static c => c.Probe(static () => MatchProbes.Bodies()).Count == 4), Wait, "four bodies on every client");

        var spawns = host.Probe(static () => MatchProbes.SpawnPoints());
        var byName = Players.ToDictionary(static p => p.Name, static p => p.Skin);
        // Read from the host and used as the measure for the others: each client must show the
        // same two items.
        var hostItems = host.Probe(static () => MatchProbes.ActiveItems());
        Assert.Equal(2, hostItems.Count);
        foreach (var c in harness.Clients)
        {
            var bodies = c.Probe(static () => MatchProbes.Bodies());
            // Sorted on both sides, since the clients may hold the bodies in different orders.
            Assert.Equal(byName.Keys.Order(), bodies.Select(static b => b.Name).Order());
            foreach (var b in bodies) Assert.Equal(byName[b.Name], b.Skin);
            var local = Assert.Single(bodies, static b => b.Local);
            Assert.Equal(c.Probe(static () => MatchProbes.LocalId()), local.Id);
            Assert.Equal(Players[harness.Clients.ToList().IndexOf(c)].Name, local.Name);
            // Each stands where a spawn point is (within what settling onto the floor moves it).
            foreach (var b in bodies) Assert.Contains(spawns, p => Flat(p, b.Position) < 0.05f);
            // Being near a spawn point would also be true of two bodies on the same one. Four
            // different X values, rounded to hundredths, rule that out.
            Assert.Equal(4, bodies.Select(static b => MathF.Round(b.Position.X, 2)).Distinct().Count());
            Assert.Equal(hostItems, c.Probe(static () => MatchProbes.ActiveItems()));
        }

        // The second player walks forward and turns, the other three watch his body.
        var walker = harness[1];
        int walkerId = walker.Probe(static () => MatchProbes.LocalId());
        var start = walker.Probe(static () => MatchProbes.Bodies()).Single(static b => b.Local).Position;
        // Walking stays on until it is switched off, so the distance is set by the 0.8 seconds
        // between the two calls.
        walker.Act(static (bool on) => MatchProbes.Walk(on), true);
        harness.StepAllSeconds(0.8);
        walker.Act(static (bool on) => MatchProbes.Walk(on), false);
        walker.Act(static (float d) => MatchProbes.Turn(d), 40f);
        // Time for the walker to come to rest, so that the end read next is the place the others
        // should arrive at.
        harness.StepAllSeconds(0.6);
        var end = walker.Probe(static () => MatchProbes.Bodies()).Single(static b => b.Local).Position;
        // More than 2 in 0.8 seconds asks for a speed above 2.5 a second, which also shows that
        // the walker was not held up at his spawn.
        Assert.True(Flat(start, end) > 2f, $"the walker moved only {Flat(start, end)}");
        foreach (var c in harness.Clients.Where(c => c != walker))
        {
            // The others learn the position over the network, so the test waits for it to come
            // within 0.05 and does not compare at once.
            harness.StepAllUntil(() => Flat(c.Probe(static (int id) => MatchProbes.Bodies().Single(b => b.Id == id).Position, walkerId), end) < 0.05f, Wait, $"{c.Name} seeing the walker arrive");
        }

        // The host leaves: the others lose his body and hear who hosts now.
        foreach (var c in harness.Clients.Skip(1)) c.Act(static (int unused) => MatchProbes.WatchHost(unused), 0);
        // The host's id must be read while he is still running. The watching above must also begin
        // before he leaves, or the news of the new host could pass unheard.
        int hostId = host.Probe(static () => MatchProbes.LocalId());
        host.Dispose();
        var rest = harness.Clients.Skip(1).ToList();
        // Two separate signs are awaited, the body gone and a host id of 0 or more, because one
        // may arrive before the other.
        harness.StepAllUntil(() => rest.All(static c => c.Probe(static () => MatchProbes.Bodies()).Count == 3 && c.Probe(static () => MatchProbes.LastHost()) >= 0), Wait, "the host gone and a new one named");
        var newHost = rest[0].Probe(static () => MatchProbes.LastHost());
        Assert.NotEqual(hostId, newHost);
        foreach (var c in rest)
        {
            Assert.Equal(newHost, c.Probe(static () => MatchProbes.LastHost()));
            Assert.DoesNotContain(c.Probe(static () => MatchProbes.Bodies()), b => b.Id == hostId);
            Assert.Empty(c.ErrorLines);
        }
        // The clients could agree on an id that belongs to nobody, so the new host must also be
        // one of the three who stayed.
        Assert.Contains(rest, c => c.Probe(static () => MatchProbes.LocalId()) == newHost);
    }

    /// <summary>
    /// Distance over the floor, leaving out Y, so that settling onto the floor does not count: (0,
    /// 5, 0) and (3, 0, 4) are 5 apart.
    /// </summary>
    private static float Flat(Vector3 a, Vector3 b) => MathF.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Z - b.Z) * (a.Z - b.Z));
}
