using System.Numerics;
using Manor.Game.Tests.Match.Support;
using Manor.Game.Tests.Online.Support;
using Manor.Server;
using Manor.Testing;

namespace Manor.Game.Tests.Online;

/// <summary>
/// Three headless clients and a real game server in the manor: the enemy catches a player on his own
/// client, his body lies fainted on the others, and a friend with a medical kit holds the revive until he
/// stands again on every client.
/// </summary>
public sealed class CaughtPlayerOnlineTests
{
    private const double Wait = OnlineRoom.Wait;

    [Fact]
    public void A_caught_player_lies_fainted_everywhere_until_a_friend_with_a_medical_kit_revives_him()
    {
        using var server = new GameServer(new GameServerOptions { Port = 0 });
        server.Start();
        using var harness = new MultiClientHarness(3, poll: server.PollEvents);
        OnlineRoom.Enter(harness, server.Port, [("Alice", 1), ("Bob", 2), ("Cleo", 3)]);
        HeadlessClient alice = harness[0], bob = harness[1], cleo = harness[2];
        int bobId = bob.Probe(static () => MatchProbes.LocalId());
        Assert.All(harness.Clients, c => Assert.All(c.Probe(static () => OnlineProbes.BodyStates()), b => Assert.Equal(("Player", 3), (b.Tag, b.Layer))));

        // Bob walks into the enemy's arms; his own client judges the catch from its copy of the enemy.
        bob.Act(static ((float, int) at) => OnlineProbes.StepBeforeEnemy(at), (1.2f, 0));
        harness.StepAllUntil(() => bob.Probe(static () => OnlineProbes.LocalFainted()), Wait, "Bob caught on his own client");
        harness.StepAllUntil(() => harness.Clients.All(c => State(c, bobId).Tag == "unconscious"), Wait, "Bob's body fainted everywhere");
        foreach (var c in new[] { alice, cleo })
        {
            Assert.Equal(("unconscious", 11), State(c, bobId));
            // Only Bob was caught.
            Assert.All(c.Probe(static () => OnlineProbes.BodyStates()).Where(b => b.Id != bobId), b => Assert.Equal("Player", b.Tag));
            Assert.False(c.Probe(static () => OnlineProbes.LocalFainted()));
        }

        // The enemy is sent off the chase so nothing interrupts the rescue; Cleo fetches a medical kit.
        foreach (var c in harness.Clients) c.Act(static (int unused) => OnlineProbes.CalmEnemy(unused), 0);
        cleo.Probe(static () => OnlineProbes.TakeMedKit());
        Assert.True(cleo.Probe(static () => OnlineProbes.HasMedKit()));

        // Bob's body reaches on Cleo's screen where he fell; she kneels by it and holds: a moment is not
        // enough, the full hold is.
        var fell = bob.Probe(static (int id) => OnlineProbes.BodyAt(id), bobId);
        harness.StepAllUntil(() => Vector3.Distance(cleo.Probe(static (int id) => OnlineProbes.BodyAt(id), bobId), fell) < 0.05f, Wait, "Bob's body where he fell on Cleo's client");
        cleo.Act(static ((int, float) at) => OnlineProbes.KneelBy(at), (bobId, 1.1f));
        cleo.Act(static (bool on) => OnlineProbes.Hold(on), true);
        harness.StepAllSeconds(1);
        Assert.True(cleo.Probe(static () => OnlineProbes.Holding()), "Cleo's hold is on");
        Assert.True(bob.Probe(static () => OnlineProbes.LocalFainted()), "a one-second hold revives nobody");
        Assert.Equal(("unconscious", 11), State(alice, bobId));
        harness.StepAllUntil(() => harness.Clients.All(c => State(c, bobId) == ("Player", 3)), Wait, "Bob standing on every client");
        cleo.Act(static (bool on) => OnlineProbes.Hold(on), false);
        Assert.False(bob.Probe(static () => OnlineProbes.LocalFainted()));
        foreach (var c in harness.Clients) Assert.Empty(c.ErrorLines);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_match_is_lost_on_every_client_when_the_last_standing_player_is_caught(bool together)
    {
        using var server = new GameServer(new GameServerOptions { Port = 0 });
        server.Start();
        using var harness = new MultiClientHarness(2, poll: server.PollEvents);
        OnlineRoom.Enter(harness, server.Port, [("Alice", 1), ("Bob", 2)]);
        HeadlessClient alice = harness[0], bob = harness[1];

        if (!together)
        {
            // Alice first: one of two down loses nothing.
            alice.Act(static ((float, int) at) => OnlineProbes.StepBeforeEnemy(at), (0.95f, 1));
            harness.StepAllUntil(() => State(bob, alice.Probe(static () => MatchProbes.LocalId())).Tag == "unconscious", Wait, "Alice down on Bob's client");
            harness.StepAllSeconds(2);
            Assert.False(alice.Probe(static () => OnlineProbes.LostWindowOpen()) || bob.Probe(static () => OnlineProbes.LostWindowOpen()), "the match goes on with Bob standing");
        }
        else
        {
            // Side by side: both clients judge their own catch in the same frame, before either hears of the other's.
            alice.Act(static ((float, int) at) => OnlineProbes.StepBeforeEnemy(at), (0.95f, 1));
        }
        bob.Act(static ((float, int) at) => OnlineProbes.StepBeforeEnemy(at), (0.95f, 0));
        if (together)
        {
            // One frame each: every client judged its own catch before any catch could travel.
            harness.StepRound();
            Assert.All(harness.Clients, c => Assert.Single(c.Probe(static () => OnlineProbes.BodyStates()), b => b.Tag == "Player" && b.Layer == 3));
        }
        if (!harness.TryStepAllUntil(() => harness.Clients.All(static c => c.Probe(static () => OnlineProbes.LostWindowOpen())), Wait))
            Assert.Fail(string.Join("\n", harness.Clients.Select(c => $"{c.Name}: fainted {c.Probe(static () => OnlineProbes.LocalFainted())} lost {c.Probe(static () => OnlineProbes.LostWindowOpen())} bodies {string.Join(",", c.Probe(static () => OnlineProbes.BodyStates()))} enemy {c.Probe(static () => OnlineProbes.Enemy())} at {string.Join(",", c.Probe(static () => MatchProbes.Bodies()).Select(static b => b.Position))}")));
        Assert.True(alice.Probe(static () => OnlineProbes.LocalFainted()) && bob.Probe(static () => OnlineProbes.LocalFainted()));
        foreach (var c in harness.Clients) Assert.Empty(c.ErrorLines);
    }

    private static (string Tag, int Layer) State(HeadlessClient client, int playerId)
    {
        var body = client.Probe(static () => OnlineProbes.BodyStates()).Single(b => b.Id == playerId);
        return (body.Tag, body.Layer);
    }
}
