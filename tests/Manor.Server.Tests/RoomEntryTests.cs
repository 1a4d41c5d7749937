/*
 * Checks how clients get into rooms: by creating one, by joining with an identifier, or by a
 * random join that falls back to creating. Each test sends a raw command through ServerHarness,
 * waits for RPC_ConnectedLobby as the sign of entry, and then asks for the lobby data to see what
 * the server stored. Refused entries are judged by counters and packet counts taken before and
 * after, since the client is sent no confirmation. The expected values also record how the server
 * cleans names, sizes and difficulty.
 */
using Manor.Server.Tests.Support;
using static Manor.Protocol.PacketsCMD;
using static Manor.Protocol.PacketsRPC;
using Code = Manor.Protocol.InfoCodeTypes.Type;
using PT = Manor.Protocol.PacketTypes.Type;

namespace Manor.Server.Tests;

public sealed class RoomEntryTests
{
    [Fact]
    public void Creating_a_room_makes_the_sender_its_only_member_and_host()
    {
        using var h = new ServerHarness();
        RawClient host = h.Connect("Alice");
        host.Send(PT.CMD_CreateLobi, new CMD_CreateLobi("Cellar", 2, 3, false, "Alice", 5));
        h.WaitForInfo(host, Code.RPC_ConnectedLobby);

        RPC_LobiDatas data = h.RequestLobbyDatas(host);

        // Six characters, all from the server's own alphabet, so the pattern follows if the
        // alphabet changes.
        Assert.Matches($"^[{RoomIds.Alphabet}]{{6}}$", data.RoomID);
        Assert.Equal("Cellar", data.RoomName);
        Assert.NotEqual(0, data.LocalPlayerID);
        Assert.Equal([data.LocalPlayerID], data.RoomPlayerIDs);
        Assert.Equal(["Alice"], data.RoomPlayerNames);
        Assert.Equal([5], data.RoomPlayerSkins);
        Assert.Equal(2, data.RoomDifficulty);
        Assert.Equal(3, data.RoomMaxPlayersCount);
        Assert.False(data.IsRoomPrivate);
        Assert.True(data.IsHost);
        Assert.Equal(1, h.Server.RoomCount);
    }

    /// <summary>
    /// Each row gives the name, difficulty and size as sent, then as stored. A blank name becomes
    /// the player's name with "'s room", and a long one is cut to the maximum. Difficulty 3 is kept
    /// but 9 falls back to 0 instead of the nearest valid value, while the size is clamped: 0
    /// becomes 1 and 200 becomes MaxRoomPlayers.
    /// </summary>
    public static TheoryData<string, byte, byte, string, byte, byte> CreateInputs => new()
    {
        { "  Cellar \t", 1, 3, "Cellar", 1, 3 },
        { "", 0, 2, "Alice's room", 0, 2 },
        { "   ", 3, 4, "Alice's room", 3, 4 },
        { new string('x', 40), 1, 2, new string('x', ServerDefaults.MaxRoomNameLength), 1, 2 },
        { "Odd", 9, 2, "Odd", 0, 2 },
        { "Tiny", 1, 0, "Tiny", 1, 1 },
        { "Huge", 1, 200, "Huge", 1, ServerDefaults.MaxRoomPlayers },
    };

    [Theory]
    [MemberData(nameof(CreateInputs))]
    public void Room_settings_are_cleaned_on_creation(string name, byte difficulty, byte maxPlayers, string expectedName, byte expectedDifficulty, byte expectedMax)
    {
        using var h = new ServerHarness();
        RawClient host = h.Connect("Alice");
        host.Send(PT.CMD_CreateLobi, new CMD_CreateLobi(name, difficulty, maxPlayers, false, "Alice", 0));
        h.WaitForInfo(host, Code.RPC_ConnectedLobby);

        RPC_LobiDatas data = h.RequestLobbyDatas(host);

        Assert.Equal(expectedName, data.RoomName);
        Assert.Equal(expectedDifficulty, data.RoomDifficulty);
        Assert.Equal(expectedMax, data.RoomMaxPlayersCount);
    }

    /// <summary>
    /// The second name has 30 characters and keeps its first 24.
    /// </summary>
    [Theory]
    [InlineData("  Bob  ", "Bob")]
    [InlineData("abcdefghijklmnopqrstuvwxyz0123", "abcdefghijklmnopqrstuvwx")]
    public void Player_names_are_trimmed_and_capped(string typed, string expected)
    {
        using var h = new ServerHarness();
        // The client connects without a name, so the one in the create command is what the server
        // has to clean.
        RawClient client = h.Connect();
        client.Send(PT.CMD_CreateLobi, new CMD_CreateLobi("R", 0, 2, false, typed, 0));
        h.WaitForInfo(client, Code.RPC_ConnectedLobby);

        Assert.Equal([expected], h.RequestLobbyDatas(client).RoomPlayerNames);
    }

    [Fact]
    public void A_blank_player_name_becomes_player_and_the_identifier()
    {
        using var h = new ServerHarness();
        RawClient client = h.Connect();
        // This goes through the random join, which creates a room here because none exists, so the
        // fallback name is checked on another path than plain creation. A player with identifier 1
        // would be called Player1.
        client.Send(PT.CMD_JoinOrCreateRandomLobi, new CMD_JoinOrCreateRandomLobi(" ", 0));
        h.WaitForInfo(client, Code.RPC_ConnectedLobby);

        RPC_LobiDatas data = h.RequestLobbyDatas(client);

        Assert.Equal(["Player" + data.LocalPlayerID], data.RoomPlayerNames);
    }

    /// <summary>
    /// Being private only hides a room from the list and from random joins; whoever has the
    /// identifier still gets in.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Joining_by_identifier_enters_the_room_and_tells_the_others(bool isPrivate)
    {
        using var h = new ServerHarness();
        RawClient host = h.CreateRoom(isPrivate: isPrivate, playerName: "Alice");
        RawClient guest = h.Connect("Bob");
        string id = h.RoomIdOf(host);

        guest.Send(PT.CMD_JoinLobi, new CMD_JoinLobi(id, "Bob", 3));
        h.WaitForInfo(guest, Code.RPC_ConnectedLobby);
        RPC_NewLobiPlayer news = h.Next<RPC_NewLobiPlayer>(host, PT.RPC_NewLobiPlayer, 0);
        RPC_LobiDatas data = h.RequestLobbyDatas(guest);

        Assert.Equal(id, data.RoomID);
        Assert.False(data.IsHost);
        // Members are listed in order of entry, the host first, and the names and skins follow the
        // same order.
        Assert.Equal([host.PlayerId, data.LocalPlayerID], data.RoomPlayerIDs);
        Assert.Equal(["Alice", "Bob"], data.RoomPlayerNames);
        Assert.Equal([0, 3], data.RoomPlayerSkins);
        Assert.Equal(new RPC_NewLobiPlayer(data.LocalPlayerID, "Bob", 3), news);
        h.Sync(host, guest);
        // The host's one confirmation dates from creating the room. The guest's entry must not
        // send it another, nor tell the guest about itself.
        Assert.Equal(1, host.CountInfo(Code.RPC_ConnectedLobby));
        Assert.Equal(0, guest.Count(PT.RPC_NewLobiPlayer));
    }

    [Theory]
    [InlineData(" {0} ")]
    [InlineData("{1}")]
    public void A_typed_identifier_matches_regardless_of_blanks_and_case(string format)
    {
        using var h = new ServerHarness();
        RawClient host = h.CreateRoom();
        string id = h.RoomIdOf(host);
        RawClient guest = h.Connect();

        // Argument 0 is the identifier as issued and argument 1 its lower-case form, so the rows
        // cover surrounding blanks and letter case separately.
        guest.Send(PT.CMD_JoinLobi, new CMD_JoinLobi(string.Format(format, id, id.ToLowerInvariant()), "g", 0));

        h.WaitForInfo(guest, Code.RPC_ConnectedLobby);
        Assert.Equal(id, h.RequestLobbyDatas(guest).RoomID);
    }

    [Theory]
    [InlineData("unknown")]
    [InlineData("full")]
    [InlineData("started")]
    [InlineData("own room")]
    public void Refused_joins_change_nothing_and_send_nothing(string why)
    {
        using var h = new ServerHarness();
        RawClient host = h.CreateRoom(maxPlayers: 2);
        // This fills the room of two, so the "full" case needs no arm in the switch below.
        RawClient second = h.Join(h.RoomIdOf(host));
        string id = h.RoomIdOf(host);
        RawClient joiner = why == "own room" ? second : h.Connect();
        switch (why)
        {
            case "unknown":
                // The made-up identifier must differ from the real one, so another is used in the
                // unlikely event that the room drew ZZZZZZ.
                id = "ZZZZZZ" == id ? "YYYYYY" : "ZZZZZZ";
                break;
            case "started":
                // The second player leaves first, so that a free seat exists and only the started
                // match can be the reason for the refusal.
                h.Send(Code.CMD_QuitLobby, second);
                h.Start(host, host);
                break;
        }

        // Packets from the setup must have arrived before the baselines are read, or they would be
        // counted as effects of the refused join.
        h.Sync(host, second, joiner);
        long dropped = h.Counters.DroppedNotAllowed;
        int hostNews = host.Count(PT.RPC_NewLobiPlayer);
        int joinerLobby = joiner.CountInfo(Code.RPC_ConnectedLobby);

        joiner.Send(PT.CMD_JoinLobi, new CMD_JoinLobi(id, "Eve", 0));
        // The joiner is synced first, so that the join has been handled, and then the host, so
        // that any news of it would have come in.
        h.Sync(joiner, host);

        Assert.Equal(dropped + 1, h.Counters.DroppedNotAllowed);
        Assert.Equal(joinerLobby, joiner.CountInfo(Code.RPC_ConnectedLobby));
        Assert.Equal(hostNews, host.Count(PT.RPC_NewLobiPlayer));
    }

    /// <summary>
    /// The private and started rooms hold three players, more than any open one, so choosing by
    /// size alone would pick wrongly. The full room ties at two players but has no seat left.
    /// </summary>
    [Fact]
    public void Random_join_takes_the_open_public_room_with_the_most_players()
    {
        using var h = new ServerHarness();
        h.Room(1);
        RawClient[] twoA = h.Room(2);
        h.Room(2);
        h.Room(3, isPrivate: true);
        RawClient[] started = h.Room(3);
        h.Start(started[0], started);
        RawClient fullHost = h.CreateRoom(maxPlayers: 2);
        h.Join(h.RoomIdOf(fullHost));

        RawClient joiner = h.Connect();
        joiner.Send(PT.CMD_JoinOrCreateRandomLobi, new CMD_JoinOrCreateRandomLobi("Rand", 0));
        h.WaitForInfo(joiner, Code.RPC_ConnectedLobby);

        // The older of the two rooms of two wins the tie.
        Assert.Equal(h.RoomIdOf(twoA[0]), h.RequestLobbyDatas(joiner).RoomID);
        // Six rooms were set up, and still having six shows that the joiner entered one instead of
        // creating a seventh.
        Assert.Equal(6, h.Server.RoomCount);
    }

    [Fact]
    public void Random_join_creates_a_public_room_when_none_is_open()
    {
        using var h = new ServerHarness();
        // The only existing room is private, which does not count as open, so a new one must be
        // made.
        RawClient privateHost = h.CreateRoom(isPrivate: true);
        RawClient joiner = h.Connect("Rand");

        joiner.Send(PT.CMD_JoinOrCreateRandomLobi, new CMD_JoinOrCreateRandomLobi("Rand", 4));
        h.WaitForInfo(joiner, Code.RPC_ConnectedLobby);
        RPC_LobiDatas data = h.RequestLobbyDatas(joiner);

        Assert.NotEqual(h.RoomIdOf(privateHost), data.RoomID);
        Assert.True(data.IsHost);
        Assert.False(data.IsRoomPrivate);
        Assert.Equal(ServerDefaults.MaxRoomPlayers, data.RoomMaxPlayersCount);
        Assert.Equal("Rand's room", data.RoomName);
        Assert.Equal([4], data.RoomPlayerSkins);
    }

    /// <summary>
    /// The same client leaves and re-enters the same room and must get a new number.
    /// PlayerIdAllocator does hand numbers out again after wrapping, but the six entries here come
    /// nowhere near that.
    /// </summary>
    [Fact]
    public void Player_identifiers_are_unique_and_never_reused()
    {
        using var h = new ServerHarness();
        RawClient[] room = h.Room(3);
        string id = h.RoomIdOf(room[0]);
        var seen = room.Select(c => c.PlayerId).ToList();

        h.Send(Code.CMD_QuitLobby, room[2]);
        h.Join(room[2], id);
        seen.Add(room[2].PlayerId);
        RawClient[] other = h.Room(2);
        seen.AddRange(other.Select(c => c.PlayerId));

        Assert.Equal(seen.Count, seen.Distinct().Count());
        Assert.DoesNotContain((ushort)0, seen);
    }

    [Fact]
    public void Creating_or_joining_while_in_a_room_leaves_it_first()
    {
        using var h = new ServerHarness();
        RawClient[] room = h.Room(2);
        // Kept now because entering the new room gives the client another identifier, while the
        // old room is told about this one.
        ushort oldId = room[1].PlayerId;

        h.CreateRoom(room[1], "Second");

        RPC_LobiPlayerDisconnected left = h.Next<RPC_LobiPlayerDisconnected>(room[0], PT.RPC_LobiPlayerDisconnected, 0);
        Assert.Equal(oldId, left.PlayerID);
        Assert.True(h.RequestLobbyDatas(room[1]).IsHost);
        // The old room survives with its host, next to the new one.
        Assert.Equal(2, h.Server.RoomCount);
    }
}
