using System.Numerics;
using Manor.Server;
using Manor.Testing;
using static Manor.Game.Tests.TwoClients.ClientSteps;

namespace Manor.Game.Tests.Enemy;

/// <summary>
/// Three headless clients and a real game server: the host's enemy hunts a player whose own client runs the
/// catch test, and when the host leaves the next host's enemy goes on from where the others saw it. The
/// match's own bodies and handlers are stood in for by the test: it places the same arena and bodies on
/// every client and makes the new host the decider as the host change does.
/// </summary>
public sealed class ThreeClientEnemyTests
{
    private const double Wait = 8;
    private const string AIType = "Manor.Game.Enemy.AI";

    [Fact]
    public void The_hosts_enemy_catches_a_player_on_his_own_client_and_the_next_host_carries_on_from_its_pose()
    {
        using var server = new GameServer(new GameServerOptions { Port = 0 });
        server.Start();
        using var harness = new MultiClientHarness(3, poll: server.PollEvents);
        HeadlessClient a = harness[0], b = harness[1], c = harness[2];
        Prepare(a, server.Port, "Alice", skin: 1, credits: 3);
        Prepare(b, server.Port, "Bob", skin: 2, credits: 3);
        Prepare(c, server.Port, "Cleo", skin: 3, credits: 3);
        foreach (var client in new[] { a, b, c })
        {
            client.Click("Multiplayer");
            harness.StepAllUntil(() => !Shows(client, "LoadingText") && Shows(client, "Create room"), Wait, $"{client.Name}'s room list");
        }
        a.Click("Create room");
        harness.StepAll(2);
        a.Type("RoomNameField", "Cellar");
        a.Click("Create");
        harness.StepAllUntil(() => Scene(a) == "Lobby" && Shows(a, "Start game"), Wait, "A in its lobby");
        // Rooms start with room for two.
        a.Click("MaxPlayersSelector");
        a.Click("Change settings");
        harness.StepAllUntil(() => Label(a, "RoomPlayersText") == "MAX PLAYERS: 3", Wait, "a room for three");
        foreach (var client in new[] { b, c })
        {
            harness.StepAllUntil(() => Shows(client, "Room Cellar"), Wait, $"the room in {client.Name}'s list");
            client.Click("Room Cellar");
            harness.StepAllUntil(() => Scene(client) == "Lobby", Wait, $"{client.Name} in the lobby");
        }
        harness.StepAllUntil(() => Avatars(a).Count == 3 && Scene(b) == "Lobby" && Scene(c) == "Lobby", Wait, "all three in the lobby");
        a.Click("Start game");
        harness.StepAllUntil(() => Scene(a) == "Game" && Scene(b) == "Game" && Scene(c) == "Game", Wait, "all in the match scene");

        // The match scene's own content is cleared: this test stands in for it with its own arena.
        foreach (var client in new[] { a, b, c }) client.Act(static (int _) => ClearScene(), 0);
        harness.StepAll(2);

        // The same arena on every client: a floor, the enemy at the origin facing +z, the three bodies.
        // Bob stands ahead of the enemy; Alice and Cleo far behind it, out of its sight.
        var bodies = new Dictionary<HeadlessClient, Dictionary<string, ObjectProxy>>();
        var enemies = new Dictionary<HeadlessClient, ObjectProxy>();
        foreach (var client in new[] { a, b, c })
        {
            Box(client, "Floor", new Vector3(0, -0.05f, 0), new Vector3(50, 0.1f, 50), tag: null);
            bodies[client] = new()
            {
                ["Alice"] = Box(client, "BodyAlice", new Vector3(16, 0.9f, -16), new Vector3(0.6f, 1.8f, 0.6f), "Player"),
                ["Bob"] = Box(client, "BodyBob", new Vector3(0, 0.9f, 7), new Vector3(0.6f, 1.8f, 0.6f), "Player"),
                ["Cleo"] = Box(client, "BodyCleo", new Vector3(-16, 0.9f, -16), new Vector3(0.6f, 1.8f, 0.6f), "Player"),
            };
            enemies[client] = (ObjectProxy)client.Invoke("Manor.Game.Enemy.EnemyFactory", "Create", Vector3.Zero, 0f, null)!;
        }
        harness.StepAll(1);
        // Online, nobody's enemy decides until told to: one that made itself decider on its own would hunt and
        // catch on that client instead of following the host's stream.
        foreach (var client in new[] { a, b, c }) Assert.False(enemies[client].Get<bool>("isHost"), $"{client.Name}'s enemy waits for the host");
        enemies[a].Call("StartEnemy");

        // Bob's client runs the catch test for Bob every frame, as his body's networked transform does.
        void CatchTest() => enemies[b].Call("CheckPlayerDeath", bodies[b]["Bob"].Get("Owner"));
        bool bobDown = harness.TryStepAllUntil(() =>
        {
            CatchTest();
            return bodies[b]["Bob"].Get<string>("Owner.Tag") == "unconscious";
        }, 15);
        Assert.True(bobDown, "Bob fainted on his own client");

        Assert.True(enemies[a].Get<bool>("isFollowPlayer"));
        Assert.True(enemies[a].Get<ObjectProxy>("targetPlayer").IsSameObject((ObjectProxy)bodies[a]["Bob"].Get("Owner")!));
        // The catch was judged from Bob's own view of the enemy: his interpolated copy stood within reach.
        Assert.InRange(Vector3.Distance(Pos(enemies[b]), Pos(bodies[b]["Bob"])), 0, 2f);
        // Only Bob's client judged Bob; the others keep their own bodies as they were.
        Assert.Equal("Player", bodies[a]["Bob"].Get<string>("Owner.Tag"));
        Assert.Equal("Player", bodies[c]["Cleo"].Get<string>("Owner.Tag"));
        Assert.InRange(Vector3.Distance(Pos(enemies[c]), Pos(enemies[a])), 0, 1f);

        // The host leaves. The server names the next member host; his enemy starts from the pose he showed.
        var hostNetwork = a.FindComponents("Manor.Game.Net.CustomNetworkManager").Single();
        a.Invoke("Manor.Engine.SceneObject", "Destroy", hostNetwork.Get("Owner"));
        harness.StepAll(30);
        var shown = Pos(enemies[b]);
        enemies[b].Call("StartEnemy");
        harness.StepRound();
        Assert.InRange(Vector3.Distance(Pos(enemies[b]), shown), 0, 0.2f);

        // Cleo steps up ahead of it, clear of Bob on the floor: the new decider hunts her, and her client follows its stream.
        foreach (var client in new[] { a, b, c }) bodies[client]["Cleo"].Set("Transform.Position", shown + new Vector3(3, 0.9f, 3));
        harness.StepAllSeconds(1.5);
        Assert.True(enemies[b].Get<bool>("isFollowPlayer"));
        Assert.True(Vector3.Distance(Pos(enemies[b]), shown) > 1f, "the new host's enemy moved");
        Assert.InRange(Vector3.Distance(Pos(enemies[c]), Pos(enemies[b])), 0, 1f);
        Assert.Empty(b.ErrorLines);
        Assert.Empty(c.ErrorLines);
    }

    private static Vector3 Pos(ObjectProxy component) => component.Get<Vector3>("Transform.Position");

    private static ObjectProxy Box(HeadlessClient client, string name, Vector3 at, Vector3 size, string? tag)
    {
        var obj = client.CreateObject(name, "Manor.Engine.Physics.BoxCollider");
        var collider = obj.Component("BoxCollider")!;
        collider.Set("Size", size);
        collider.Set("BlocksNavigation", tag is null);
        collider.Set("Transform.Position", at);
        if (tag is not null) obj.Set("Tag", tag);
        return collider;
    }

    private static void ClearScene()
    {
        var rt = Manor.Engine.Runtime.Current;
        // The match manager is among what goes (and the manor scene has none yet), so the mode it would take
        // from the lobby's stored setting is set here: without it the flag keeps its start-up value,
        // single-player, and every client's enemy makes itself the decider when it starts.
        Manor.Game.Match.GameManager.SinglePlayer = Manor.Engine.StoredSettings.GetInt(Manor.Game.Net.FirstRunDefaults.IsSinglePlayerKey) == 1;
        foreach (var obj in rt.Objects.Where(o => o.Transform.Parent is null && !o.SurvivesSceneChange).ToList()) Manor.Engine.SceneObject.Destroy(obj);
        // The manor's grid goes with it; the arena's is built from its own floor when the enemy first walks.
        var nav = rt.GetSystem<Manor.Engine.Navigation.NavigationSystem>();
        nav.Grid = null;
        nav.AutoBuild = true;
        nav.Settings = new Manor.Engine.Navigation.NavGridSettings();
    }
}
