using System.Numerics;
using Manor.Game.Tests.Match.Support;
using Manor.Game.Tests.Online.Support;
using Manor.Server;
using Manor.Testing;

namespace Manor.Game.Tests.Online;

/// <summary>
/// Four headless clients and a real game server in the manor: all load it, every client has the four
/// bodies with their names and skins at the spawn points and the host's item placement, and sees a walker
/// arrive; the host leaves,
/// the others hear of the new host and that host's enemy carries on.
/// </summary>
public sealed class FourClientManorTests
{
    private const double Wait = OnlineRoom.Wait;

    private static readonly (string Name, int Skin)[] Players = [("Marta", 1), ("Osman", 3), ("Ilse", 0), ("Yuri", 2)];

    [Fact]
    public void Four_players_share_bodies_placement_and_the_enemy_and_it_goes_on_after_the_host_leaves()
    {
        using var server = new GameServer(new GameServerOptions { Port = 0 });
        server.Start();
        using var harness = new MultiClientHarness(4, poll: server.PollEvents);
        OnlineRoom.Enter(harness, server.Port, Players);
        var host = harness[0];

        var spawns = host.Probe(static () => MatchProbes.SpawnPoints());
        Assert.Equal(4, spawns.Count);
        var placed = host.Probe(static () => OnlineProbes.PlacedItems());
        // One candidate of every group, chosen by the host.
        Assert.Equal(host.Probe(static () => OnlineProbes.PlacementGroups()), placed.Count);
        var skins = Players.ToDictionary(static p => p.Name, static p => p.Skin);
        for (int i = 0; i < 4; i++)
        {
            var c = harness[i];
            var bodies = c.Probe(static () => MatchProbes.Bodies());
            Assert.Equal(skins.Keys.Order(), bodies.Select(static b => b.Name).Order());
            foreach (var b in bodies) Assert.Equal(skins[b.Name], b.Skin);
            var local = Assert.Single(bodies, static b => b.Local);
            Assert.Equal(Players[i].Name, local.Name);
            Assert.Equal(c.Probe(static () => MatchProbes.LocalId()), local.Id);
            // Each on its own spawn point (within what settling onto the floor moves it).
            var nearest = bodies.Select(b => spawns.FindIndex(p => Flat(p, b.Position) < 0.05f)).ToList();
            Assert.DoesNotContain(-1, nearest);
            Assert.Equal(4, nearest.Distinct().Count());
            Assert.Equal(placed, c.Probe(static () => OnlineProbes.PlacedItems()));
            Assert.Equal(host.Probe(static () => OnlineProbes.World()), c.Probe(static () => OnlineProbes.World()));
        }

        // Osman walks ahead from his spawn point; the other three see his body arrive where he stopped.
        var walker = harness[1];
        int walkerId = walker.Probe(static () => MatchProbes.LocalId());
        var setOut = walker.Probe(static () => MatchProbes.Bodies()).Single(static b => b.Local).Position;
        walker.Act(static (bool on) => MatchProbes.Walk(on), true);
        harness.StepAllSeconds(0.8);
        walker.Act(static (bool on) => MatchProbes.Walk(on), false);
        harness.StepAllSeconds(0.3);
        var stop = walker.Probe(static () => MatchProbes.Bodies()).Single(static b => b.Local).Position;
        Assert.True(Flat(setOut, stop) > 1.5f, $"the walker moved only {Flat(setOut, stop)}");
        foreach (var c in harness.Clients.Where(c => c != walker))
            harness.StepAllUntil(() => Flat(c.Probe(static (int id) => MatchProbes.Bodies().Single(b => b.Id == id).Position, walkerId), stop) < 0.05f, Wait, $"{c.Name} seeing the walker arrive");

        // The enemy stands until key 1 is found; Yuri finds it and opens door 1 (its patrol reaches past that
        // door, which the enemy's path search cannot cross while it is shut), and the host's enemy sets off.
        var still = host.Probe(static () => OnlineProbes.Enemy()).Position;
        var yuri = harness[3];
        yuri.Probe(static (int k) => OnlineProbes.TakeKey(k), 1);
        harness.StepAllUntil(() => !yuri.Probe(static (int id) => OnlineProbes.DoorState(id), 1).Locked, Wait, "door 1 unlocked for Yuri");
        yuri.Act(static ((int, float) use) => OnlineProbes.UseDoor(use), (1, 1f));
        harness.StepAllUntil(() => harness.Clients.All(static c => c.Probe(static (int id) => OnlineProbes.DoorState(id), 1).Open), Wait, "door 1 open everywhere");
        harness.StepAllUntil(() => Vector3.Distance(host.Probe(static () => OnlineProbes.Enemy()).Position, still) > 1.5f, Wait, "the host's enemy setting off");
        harness.StepAllSeconds(0.5);
        Assert.True(host.Probe(static () => OnlineProbes.Enemy()).Decides);
        var hostEnemy = host.Probe(static () => OnlineProbes.Enemy()).Position;
        foreach (var c in harness.Clients.Skip(1))
        {
            var enemy = c.Probe(static () => OnlineProbes.Enemy());
            Assert.False(enemy.Decides, $"{c.Name}'s enemy follows the host's");
            Assert.InRange(Vector3.Distance(enemy.Position, hostEnemy), 0, 1f);
        }

        // The host leaves: the others lose his body, hear who hosts now, and that client's enemy decides.
        foreach (var c in harness.Clients.Skip(1)) c.Act(static (int unused) => MatchProbes.WatchHost(unused), 0);
        int hostId = host.Probe(static () => MatchProbes.LocalId());
        host.Dispose();
        var rest = harness.Clients.Skip(1).ToList();
        harness.StepAllUntil(() => rest.All(static c => c.Probe(static () => MatchProbes.Bodies()).Count == 3 && c.Probe(static () => MatchProbes.LastHost()) >= 0), Wait, "the host gone and a new one named");
        int newHostId = rest[0].Probe(static () => MatchProbes.LastHost());
        Assert.NotEqual(hostId, newHostId);
        Assert.All(rest, c => Assert.Equal(newHostId, c.Probe(static () => MatchProbes.LastHost())));
        var newHost = Assert.Single(rest, c => c.Probe(static () => MatchProbes.LocalId()) == newHostId);
        harness.StepAllUntil(() => newHost.Probe(static () => OnlineProbes.Enemy()).Decides, Wait, "the new host's enemy deciding");
        Assert.All(rest.Where(c => c != newHost), c => Assert.False(c.Probe(static () => OnlineProbes.Enemy()).Decides));

        // It goes on from where it stood: it moves on the new host, and the others follow it there.
        var from = newHost.Probe(static () => OnlineProbes.Enemy()).Position;
        harness.StepAllUntil(() => Vector3.Distance(newHost.Probe(static () => OnlineProbes.Enemy()).Position, from) > 1.5f, Wait, "the enemy moving on");
        harness.StepAllSeconds(0.5);
        var now = newHost.Probe(static () => OnlineProbes.Enemy()).Position;
        foreach (var c in rest.Where(c => c != newHost))
            Assert.InRange(Vector3.Distance(c.Probe(static () => OnlineProbes.Enemy()).Position, now), 0, 1f);
        foreach (var c in rest)
        {
            Assert.DoesNotContain(c.Probe(static () => MatchProbes.Bodies()), b => b.Id == hostId);
            Assert.Empty(c.ErrorLines);
        }
    }

    private static float Flat(Vector3 a, Vector3 b) => MathF.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Z - b.Z) * (a.Z - b.Z));
}
