/*
 * Guards the numbering of packet types and info codes and the tables built on it in
 * PacketTypeInfo. The name lists fix which byte each name has on the wire; the remaining tests
 * check each type's direction, the server type a client packet is relayed as, and the server code
 * that mirrors a client info code. Values with no counterpart must be refused.
 */
namespace Manor.Protocol.Tests;

public class PacketTypeInfoTests
{
    /// <summary>
    /// A name's place in this list is its byte value, counted from 0: CMD_KillPlayer is at 15,
    /// hence 0F in a packet. Inserting or moving a name shifts all those after it and changes the
    /// wire format.
    /// </summary>
    private const string PacketTypeNames =
        "CMD_InfoCode CMD_CreateLobi CMD_JoinLobi CMD_PlayerPosition CMD_PlayerRotation CMD_ChangeLobiSettings " +
        "CMD_JoinOrCreateRandomLobi CMD_GameDatas CMD_PlayerAnimation CMD_OpenDoor CMD_CloseDoor CMD_OpenCubBoardDoor " +
        "CMD_UnLockDoor CMD_TakeItem CMD_ChatMessage CMD_KillPlayer CMD_OyuncuCanlandir RPC_OyuncuCanlandi " +
        "RPC_KilledPlayer RPC_LobiList RPC_LobiDatas RPC_NewLobiPlayer RPC_PlayerPosition RPC_PlayerRotation " +
        "RPC_ChangedLobiDataForLobiList RPC_LobiPlayerDisconnected RPC_ChangedLobiSettings RPC_InfoCode " +
        "RPC_ChangedHost RPC_GameDatas RPC_PlayerAnimation RPC_OpenDoor RPC_CloseDoor RPC_OpenCubBoardDoor " +
        "RPC_UnLockDoor RPC_TakeItem RPC_InventoryChanged RPC_ChatMessage";

    /// <summary>
    /// Ordered by value like the list above, but these bytes travel inside an info-code record and
    /// not as the packet type. RPC_ServerRequestingGameDatas is at 18, or 0x12.
    /// </summary>
    private const string InfoCodeNames =
        "CMD_RequestLobbyList CMD_RequestLobbyDatas CMD_StartGame CMD_QuitLobby CMD_LoadedGameScene CMD_FuseDoor " +
        "CMD_PutFuse CMD_RepairFuse CMD_PutWheel CMD_PutBatery CMD_HitWood CMD_OutInSomething CMD_HideInSomething " +
        "CMD_FinishGame CMD_LostGame CMD_StartEnemy RPC_ConnectedLobby RPC_ConnectedGame RPC_ServerRequestingGameDatas " +
        "RPC_FuseDoor RPC_PutFuse RPC_RepairFuse RPC_PutWheel RPC_PutBatery RPC_HitWood RPC_OutInSomething " +
        "RPC_HideInSomething RPC_FinishGame RPC_LostGame RPC_StartEnemy";

    [Fact]
    public void Enumerations_hold_their_names_at_consecutive_byte_values_from_zero()
    {
        // An undefined value turns into its number as text, so a gap in the numbering shows up as
        // a mismatch with the name expected there.
        Assert.Equal(PacketTypeNames.Split(' '), Enumerable.Range(0, 38).Select(v => ((PacketTypes.Type)v).ToString()));
        Assert.Equal(InfoCodeNames.Split(' '), Enumerable.Range(0, 30).Select(v => ((InfoCodeTypes.Type)v).ToString()));
        // The range above stops at the last listed name, so the counts are what catch a value
        // added beyond it.
        Assert.Equal(38, Enum.GetValues<PacketTypes.Type>().Length);
        Assert.Equal(30, Enum.GetValues<InfoCodeTypes.Type>().Length);
        Assert.Equal([0, 1, 2, 3], Enum.GetValues<SharedEnums.Difficulty>().Select(d => (int)d));
        Assert.Equal("Easy Normal Hard GhostMode", string.Join(' ', Enum.GetNames<SharedEnums.Difficulty>()));
        Assert.Equal(0, (int)SharedEnums.Map.Manor);
    }

    /// <summary>
    /// Takes the expected direction from the name, so a type added with a CMD_ or RPC_ prefix is
    /// checked without editing this test.
    /// </summary>
    [Fact]
    public void Direction_follows_the_prefix_of_the_type_name()
    {
        foreach (PacketTypes.Type type in PacketTypeInfo.All)
        {
            PacketDirection expected = type.ToString().StartsWith("CMD_", StringComparison.Ordinal)
                ? PacketDirection.ClientToServer
                : PacketDirection.ServerToClient;
            Assert.Equal(expected, PacketTypeInfo.DirectionOf(type));
            Assert.Equal(expected == PacketDirection.ServerToClient, PacketTypeInfo.IsServerToClient(type));
        }

        // The defined types end at 37, making 38 the first value outside. Lookups on it must
        // answer with false or null and not throw.
        Assert.False(PacketTypeInfo.IsDefined((byte)38));
        Assert.Null(PacketTypeInfo.RecordTypeOf((PacketTypes.Type)38));
        Assert.False(PacketTypeInfo.IsServerToClient((PacketTypes.Type)38));
    }

    /// <summary>
    /// The pairs are not a plain swap of prefix: CMD_KillPlayer becomes RPC_KilledPlayer and
    /// CMD_ChangeLobiSettings becomes RPC_ChangedLobiSettings. A relay type therefore cannot be
    /// found by rewriting the name.
    /// </summary>
    [Theory]
    [InlineData(PacketTypes.Type.CMD_InfoCode, PacketTypes.Type.RPC_InfoCode)]
    [InlineData(PacketTypes.Type.CMD_PlayerPosition, PacketTypes.Type.RPC_PlayerPosition)]
    [InlineData(PacketTypes.Type.CMD_ChangeLobiSettings, PacketTypes.Type.RPC_ChangedLobiSettings)]
    [InlineData(PacketTypes.Type.CMD_GameDatas, PacketTypes.Type.RPC_GameDatas)]
    [InlineData(PacketTypes.Type.CMD_TakeItem, PacketTypes.Type.RPC_TakeItem)]
    [InlineData(PacketTypes.Type.CMD_KillPlayer, PacketTypes.Type.RPC_KilledPlayer)]
    [InlineData(PacketTypes.Type.CMD_OyuncuCanlandir, PacketTypes.Type.RPC_OyuncuCanlandi)]
    [InlineData(PacketTypes.Type.CMD_ChatMessage, PacketTypes.Type.RPC_ChatMessage)]
    public void Relay_type_is_the_rpc_form_of_the_same_action(PacketTypes.Type client, PacketTypes.Type server)
    {
        Assert.True(PacketTypeInfo.TryGetRelayType(client, out PacketTypes.Type relay));
        Assert.Equal(server, relay);
    }

    /// <summary>
    /// The relay lookup works in one direction only: RPC_ChatMessage is refused although it is
    /// itself the relay of CMD_ChatMessage.
    /// </summary>
    [Theory]
    [InlineData(PacketTypes.Type.CMD_CreateLobi)]
    [InlineData(PacketTypes.Type.CMD_JoinLobi)]
    [InlineData(PacketTypes.Type.CMD_JoinOrCreateRandomLobi)]
    [InlineData(PacketTypes.Type.RPC_ChatMessage)]
    public void Room_requests_and_server_types_have_no_relay(PacketTypes.Type type)
    {
        Assert.False(PacketTypeInfo.TryGetRelayType(type, out _));
    }

    /// <summary>
    /// In each of these pairs the server code is 14 above the client code, for example 5 and 19 for
    /// the fuse door or 15 and 29 for starting the enemy.
    /// </summary>
    [Theory]
    [InlineData(InfoCodeTypes.Type.CMD_FuseDoor, InfoCodeTypes.Type.RPC_FuseDoor)]
    [InlineData(InfoCodeTypes.Type.CMD_OutInSomething, InfoCodeTypes.Type.RPC_OutInSomething)]
    [InlineData(InfoCodeTypes.Type.CMD_HideInSomething, InfoCodeTypes.Type.RPC_HideInSomething)]
    [InlineData(InfoCodeTypes.Type.CMD_StartEnemy, InfoCodeTypes.Type.RPC_StartEnemy)]
    public void World_event_codes_mirror_to_their_rpc_code(InfoCodeTypes.Type client, InfoCodeTypes.Type server)
    {
        Assert.True(PacketTypeInfo.TryGetMirror(client, out InfoCodeTypes.Type mirror));
        Assert.Equal(server, mirror);
    }

    /// <summary>
    /// RPC_FuseDoor is the result of a mirror and has none of its own, so mirroring twice fails
    /// instead of leading back to the client code.
    /// </summary>
    [Theory]
    [InlineData(InfoCodeTypes.Type.CMD_RequestLobbyList)]
    [InlineData(InfoCodeTypes.Type.CMD_LoadedGameScene)]
    [InlineData(InfoCodeTypes.Type.RPC_FuseDoor)]
    public void Room_and_scene_codes_have_no_mirror(InfoCodeTypes.Type code)
    {
        Assert.False(PacketTypeInfo.TryGetMirror(code, out _));
    }
}
