using Manor.Game.Tests.Online.Support;
using Manor.Server;
using Manor.Testing;

namespace Manor.Game.Tests.Online;

/// <summary>
/// Two headless clients and a real game server in the manor: one player takes keys and works the doors and
/// a cupboard, the other unlocks a door with a key the first picked up, and at the end both clients hold
/// every networked door, cupboard and item in the same state.
/// </summary>
public sealed class TwoClientWorldTests
{
    private const double Wait = OnlineRoom.Wait;

    [Fact]
    public void Doors_cupboards_and_items_end_in_the_same_state_on_both_clients()
    {
        using var server = new GameServer(new GameServerOptions { Port = 0 });
        server.Start();
        using var harness = new MultiClientHarness(2, poll: server.PollEvents);
        OnlineRoom.Enter(harness, server.Port, [("Ada", 1), ("Ben", 2)]);
        HeadlessClient ada = harness[0], ben = harness[1];

        // The host's placement reached the other client: the same world from the first frame.
        var start = ada.Probe(static () => OnlineProbes.World());
        Assert.Equal(start, ben.Probe(static () => OnlineProbes.World()));
        Assert.All(start.Where(static s => s.Contains(" door ")), static s => Assert.Contains(" shut ", s));

        // Ada picks up key 4: Ben's copy of it disappears and the key is in Ben's pocket too.
        int key4 = ada.Probe(static (int k) => OnlineProbes.TakeKey(k), 4);
        harness.StepAllUntil(() => ben.Probe(static () => OnlineProbes.Keys())[4] == '1' && Hidden(ben, key4), Wait, "key 4 on Ben's side");
        Assert.Equal("0000100000", ben.Probe(static () => OnlineProbes.Keys()));

        // Ben unlocks door 4 with it (one press), then opens it (the next): Ada sees both, the door swinging
        // away from where Ben stood.
        ben.Act(static ((int, float) use) => OnlineProbes.UseDoor(use), (4, 1f));
        harness.StepAllUntil(() => ada.Probe(static (int id) => OnlineProbes.DoorState(id), 4) == (false, false), Wait, "door 4 unlocked on Ada's side");
        ben.Act(static ((int, float) use) => OnlineProbes.UseDoor(use), (4, 1f));
        harness.StepAllUntil(() => ada.Probe(static (int id) => OnlineProbes.DoorState(id), 4).Open, Wait, "door 4 open on Ada's side");

        // Ada opens door 7 from the other side, opens door 8 and shuts it again, and pulls a cupboard open.
        ada.Act(static ((int, float) use) => OnlineProbes.UseDoor(use), (7, -1f));
        ada.Act(static ((int, float) use) => OnlineProbes.UseDoor(use), (8, 1f));
        harness.StepAllSeconds(0.4);
        ada.Act(static ((int, float) use) => OnlineProbes.UseDoor(use), (8, 1f));
        int cupboard = ada.Probe(static () => OnlineProbes.OpenableCupboard());
        ada.Act(static (int id) => OnlineProbes.UseCupboard(id), cupboard);

        // A locked door without its key stays shut for both.
        ben.Act(static ((int, float) use) => OnlineProbes.UseDoor(use), (2, 1f));

        // Ben takes key 1: the enemy starts and door 1 opens to it everywhere, without anyone using the key.
        int key1 = ben.Probe(static (int k) => OnlineProbes.TakeKey(k), 1);
        harness.StepAllUntil(() => !ada.Probe(static (int id) => OnlineProbes.DoorState(id), 1).Locked && !ben.Probe(static (int id) => OnlineProbes.DoorState(id), 1).Locked && Hidden(ada, key1), Wait, "door 1 unlocked on both sides");

        // Let every swing and slide finish, then compare object by object.
        harness.StepAllSeconds(1.6);
        var a = ada.Probe(static () => OnlineProbes.World());
        var b = ben.Probe(static () => OnlineProbes.World());
        Assert.Equal(a.Count, b.Count);
        for (int i = 0; i < a.Count; i++) Assert.Equal(a[i], b[i]);
        Assert.Equal(ada.Probe(static () => OnlineProbes.Keys()), ben.Probe(static () => OnlineProbes.Keys()));
        Assert.Equal("0100100000", ada.Probe(static () => OnlineProbes.Keys()));

        // And the state is the one the players made, not merely equal.
        Assert.Equal((true, false), ada.Probe(static (int id) => OnlineProbes.DoorState(id), 4));
        Assert.Equal((true, false), ada.Probe(static (int id) => OnlineProbes.DoorState(id), 7));
        Assert.Equal((false, false), ada.Probe(static (int id) => OnlineProbes.DoorState(id), 8));
        Assert.Equal((false, false), ada.Probe(static (int id) => OnlineProbes.DoorState(id), 1));
        Assert.Equal((false, true), ada.Probe(static (int id) => OnlineProbes.DoorState(id), 2));
        // The cupboard's front moved (a drawer pulled out, a door swung) and its toggle turned.
        Assert.NotEqual(Pose(Line(start, cupboard)), Pose(Line(a, cupboard)));
        Assert.True(Hidden(ada, key4) && Hidden(ben, key1));
        var changed = a.Where((s, i) => s != start[i]).Count();
        Assert.True(changed >= 6, $"only {changed} objects changed:\n{string.Join("\n", a.Where((s, i) => s != start[i]))}");
        Assert.Empty(ada.ErrorLines);
        Assert.Empty(ben.ErrorLines);
    }

    private static string Line(List<string> world, int identity) => world.Single(s => s.StartsWith($"#{identity} ", StringComparison.Ordinal));

    /// <summary>The pose part of a door's or cupboard's line: its yaw and where it stands.</summary>
    private static string Pose(string line) => line[line.IndexOf(" yaw ", StringComparison.Ordinal)..];

    private static bool Hidden(HeadlessClient client, int identity)
        => Line(client.Probe(static () => OnlineProbes.World()), identity).Contains(" hidden", StringComparison.Ordinal);
}
