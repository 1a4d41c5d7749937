/*
 * Checks how the lobby turns room data, arrivals and departures into avatars standing on four
 * places. EnterWith brings a client into the lobby and feeds it a room, and the tests then send
 * further messages and compare three views: the manager's player table, the places marked active,
 * and the avatar components found in the scene. These can differ, for instance when an identifier
 * is repeated, so a change to one must be checked against the others. The last tests look at how
 * skins and name tags face the camera and where the tags fall on screen.
 */
using System.Numerics;
using Manor.Engine;
using Manor.Engine.Rendering;
using Manor.Game.Tests.Lobby.Support;
using Manor.Protocol;
using Manor.Game.Lobby;
using Manor.Game.Net;
using Manor.Game.Scenes;

namespace Manor.Game.Tests.Lobby;

public sealed class LobbyAvatarTests
{
    /// <summary>
    /// The first player passed is the local one, because its identifier heads the room data, and
    /// the client is never the host here. On success the caller owns the client and must dispose
    /// it. On failure nobody holds it yet, so it is disposed here before the exception goes on.
    /// </summary>
    private static LobbyClient EnterWith(params (ushort Id, string Name, byte Skin)[] players)
    {
        var client = new LobbyClient(credits: 3);
        try
        {
            client.EnterLobbyAndWaitForRequest();
            client.Receive(PacketTypes.Type.RPC_LobiDatas, LobbyClient.RoomData(players[0].Id, isHost: false, players),
                () => client.Manager.LobiPlayers.Count > 0, "the room data");
            // One more frame after the data, so that work done per frame, such as turning towards
            // the camera, has run before a test looks.
            client.Host.Step();
            return client;
        }
        catch
        {
            client.Dispose();
            throw;
        }
    }

    /// <summary>Place index of each avatar standing, by player identifier.</summary>
    private static Dictionary<ushort, int> Places(LobbyManager manager)
        => manager.LobiPlayers.ToDictionary(p => p.Key,
            p => manager.SpawnPositionList.FindIndex(s => s.SpawnNode == p.Value.LobiPlayer!.Transform.Parent));

    /// <summary>
    /// Throws when the identifier has no entry, so a missing player fails the test at once.
    /// </summary>
    private static LobiPlayer Avatar(LobbyManager manager, ushort id) => manager.LobiPlayers[id].LobiPlayer!;

    [Fact]
    public void Two_players_stand_on_the_first_two_places_with_their_names_and_skins()
    {
        using var client = EnterWith((7, "Alice", 1), (9, "Bob", 3));
        var manager = client.Manager;

        Assert.Equal(7, NetworkManager.LocalPlayerID);
        Assert.Equal(new Dictionary<ushort, int> { [7] = 0, [9] = 1 }, Places(manager));
        Assert.Equal([true, true, false, false], manager.SpawnPositionList.Select(s => s.IsActive));
        foreach (var (id, name, skin) in new (ushort, string, int)[] { (7, "Alice", 1), (9, "Bob", 3) })
        {
            var avatar = Avatar(manager, id);
            Assert.Equal(name, avatar.playerName);
            Assert.Equal(id, avatar.playerID);
            Assert.Equal(name, avatar.LobiPlayerObjectsContainer!.PlayerNameText!.Text);
            // With rich text off, markup typed into a name shows as plain characters.
            Assert.False(avatar.LobiPlayerObjectsContainer.PlayerNameText.RichText);
            Assert.True(avatar.isSpawned);
            Assert.Equal(skin, avatar.ShownSkin);
            // The space after the number keeps skin 1 from matching a name that begins with
            // Skin10.
            Assert.StartsWith($"Skin{skin} ", avatar.SkinObject!.Name);
            Assert.Equal(avatar.SkinSpawnPosition, avatar.SkinObject.Transform.Parent);
            Assert.NotEmpty(avatar.SkinObject.GetComponentsInChildren<MeshRenderer>());
            // Made at the place's position with no rotation.
            Assert.Equal(avatar.LobiPlayerListElement!.SpawnNode!.Position, avatar.Transform.Position);
            Assert.Equal(Quaternion.Identity, avatar.Transform.Rotation);
        }
        // The lookup gives the table's own entry, and null for an identifier that is not in the
        // room.
        Assert.Same(manager.LobiPlayers[9], Find.LobiPlayer(9));
        Assert.Null(Find.LobiPlayer(8));
    }

    [Fact]
    public void A_departure_frees_its_place_and_the_next_arrival_takes_the_first_free_one()
    {
        using var client = EnterWith((7, "Alice", 0), (9, "Bob", 0));
        var manager = client.Manager;
        // Taken before the departure, since the table entry that leads to it will be gone.
        var alice = Avatar(manager, 7).Owner;

        client.Receive(PacketTypes.Type.RPC_LobiPlayerDisconnected, new PacketsRPC.RPC_LobiPlayerDisconnected(7),
            () => !manager.LobiPlayers.ContainsKey(7), "the departure");
        // A frame runs before the check, so the avatar need not be destroyed in the very frame its
        // entry goes.
        client.Host.Step();

        Assert.True(alice.IsDestroyed);
        // Bob keeps the second place: those who stay do not move up.
        Assert.Equal([false, true, false, false], manager.SpawnPositionList.Select(s => s.IsActive));

        client.Receive(PacketTypes.Type.RPC_NewLobiPlayer, new PacketsRPC.RPC_NewLobiPlayer(12, "Carol", 2),
            () => manager.LobiPlayers.ContainsKey(12), "the arrival");
        client.Receive(PacketTypes.Type.RPC_NewLobiPlayer, new PacketsRPC.RPC_NewLobiPlayer(13, "Dan", 4),
            () => manager.LobiPlayers.ContainsKey(13), "the second arrival");

        // Carol gets place 0, which Alice left. Dan finds 0 and 1 taken and gets 2.
        Assert.Equal(new Dictionary<ushort, int> { [9] = 1, [12] = 0, [13] = 2 }, Places(manager));
        Assert.Equal("Carol", Avatar(manager, 12).LobiPlayerObjectsContainer!.PlayerNameText!.Text);
        Assert.Equal(4, Avatar(manager, 13).ShownSkin);
        Assert.Equal(3, client.Runtime.FindAll<LobiPlayer>().Count);
    }

    [Fact]
    public void Players_beyond_the_four_places_get_no_avatar_and_no_entry()
    {
        using var client = EnterWith((1, "A", 0), (2, "B", 0), (3, "C", 0), (4, "D", 0));
        var manager = client.Manager;

        client.Server.Send(PacketTypes.Type.RPC_NewLobiPlayer, new PacketsRPC.RPC_NewLobiPlayer(5, "E", 0));
        // No entry is expected, so there is no change to wait for, and the barrier takes the place
        // of a condition.
        client.Barrier();

        Assert.Equal(4, manager.LobiPlayers.Count);
        Assert.False(manager.LobiPlayers.ContainsKey(5));
        // Counts components as well as entries, which would show an avatar made without a table
        // entry.
        Assert.Equal(4, client.Runtime.FindAll<LobiPlayer>().Count);
    }

    [Fact]
    public void An_identifier_announced_twice_keeps_the_first_avatar_and_logs_it()
    {
        using var client = EnterWith((7, "Alice", 1), (9, "Bob", 0));
        var manager = client.Manager;
        var first = Avatar(manager, 9);

        // The log line is the sign to wait for, because the table should look the same before and
        // after.
        client.Receive(PacketTypes.Type.RPC_NewLobiPlayer, new PacketsRPC.RPC_NewLobiPlayer(9, "Impostor", 3),
            () => client.Host.LogContains(LobbyManager.DuplicateLine), "the duplicate");
        client.Host.Step();

        Assert.Same(first, Avatar(manager, 9));
        Assert.Equal("Bob", first.LobiPlayerObjectsContainer!.PlayerNameText!.Text);
        Assert.Equal(2, client.Runtime.FindAll<LobiPlayer>().Count);
        Assert.Equal([true, true, false, false], manager.SpawnPositionList.Select(s => s.IsActive));
    }

    [Fact]
    public void A_repeated_identifier_in_the_room_data_still_takes_a_place_but_the_table_keeps_the_first()
    {
        using var client = EnterWith((7, "Alice", 0), (7, "Again", 2));
        var manager = client.Manager;

        Assert.True(client.Host.LogContains(LobbyManager.DuplicateLine));
        Assert.Single(manager.LobiPlayers);
        Assert.Equal("Alice", Avatar(manager, 7).playerName);
        // Unlike a repeated arrival notice, a repeat inside the room data does make a second
        // avatar. It stands on a place of its own while the table has one entry, so two places are
        // taken for one identifier.
        Assert.Equal(2, client.Runtime.FindAll<LobiPlayer>().Count);
        Assert.Equal([true, true, false, false], manager.SpawnPositionList.Select(s => s.IsActive));
    }

    [Fact]
    public void A_departure_of_an_unknown_player_changes_nothing()
    {
        using var client = EnterWith((7, "Alice", 0), (9, "Bob", 0));
        var manager = client.Manager;

        client.Server.Send(PacketTypes.Type.RPC_LobiPlayerDisconnected, new PacketsRPC.RPC_LobiPlayerDisconnected(44));
        // A later arrival shows the departure was handled before it.
        client.Receive(PacketTypes.Type.RPC_NewLobiPlayer, new PacketsRPC.RPC_NewLobiPlayer(10, "Carol", 0),
            () => manager.LobiPlayers.ContainsKey(10), "the arrival");

        // Carol gets place 2, which shows that the unknown departure freed neither of the first
        // two.
        Assert.Equal(new Dictionary<ushort, int> { [7] = 0, [9] = 1, [10] = 2 }, Places(manager));
        Assert.DoesNotContain(client.Host.Runtime.Log.Recent, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void An_unknown_skin_number_shows_the_first_skin()
    {
        using var client = EnterWith((7, "Alice", 200));

        var avatar = Avatar(client.Manager, 7);

        // Skin 200 fits the byte but matches no skin, and the choice falls back to 0.
        Assert.Equal(0, avatar.ShownSkin);
        Assert.StartsWith("Skin0 ", avatar.SkinObject!.Name);
    }

    [Fact]
    public void Each_frame_the_name_tag_faces_the_camera_and_the_skin_turns_upright_towards_it()
    {
        using var client = EnterWith((1, "A", 0), (2, "B", 1), (3, "C", 2), (4, "D", 3));
        var camera = Camera.Main!.Transform.Position;

        foreach (var element in client.Manager.LobiPlayers.Values)
        {
            var avatar = element.LobiPlayer!;
            var tag = avatar.LobiPlayerObjectsContainer!.PlayerNameParent!;
            var toCamera = Vector3.Normalize(camera - tag.Position);
            // For unit vectors a dot product above 0.999 means an angle under about 2.6 degrees.
            Assert.True(Vector3.Dot(tag.Forward, toCamera) > 0.999f, $"name tag of {avatar.playerName} looks at {tag.Forward}");

            var skin = avatar.SkinObject!.Transform;
            var flat = camera - skin.Position;
            // Dropping the height leaves the direction along the floor. The tag may tilt up to the
            // camera, but the skin must stay upright.
            flat.Y = 0;
            Assert.True(Vector3.Dot(skin.Forward, Vector3.Normalize(flat)) > 0.999f, $"skin of {avatar.playerName} looks at {skin.Forward}");
            Assert.Equal(0f, skin.Forward.Y, 3);
        }
    }

    [Fact]
    public void Name_plates_sit_over_the_avatars_heads_on_screen_left_to_right()
    {
        using var client = EnterWith((1, "A", 0), (2, "B", 1), (3, "C", 2), (4, "D", 3));
        client.Host.Step();

        // Goes through the places and not the table, so the tags come in place order. Single also
        // fails if a place holds no avatar or more than one.
        var tags = client.Manager.SpawnPositionList
            .Select(p => p.SpawnNode!.Children.Single().Owner.GetComponentInChildren<NameTag>()!)
            .ToList();

        Assert.All(tags, t => Assert.True(t.OnScreen));
        var xs = tags.Select(t => t.CanvasPosition.X).ToList();
        // Equal to its own sorted copy means that x never falls from one place to the next.
        Assert.Equal(xs.OrderBy(x => x), xs);
        // Right of the room panel (380 wide from x 24) and above the chat corner.
        Assert.All(tags, t => Assert.InRange(t.CanvasPosition.X, 420, 1260));
        Assert.All(tags, t => Assert.InRange(t.CanvasPosition.Y, 40, 420));
    }
}
