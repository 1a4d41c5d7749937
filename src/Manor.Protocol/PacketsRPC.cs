/*
 * Defines the payloads the server sends to clients, each a small mutable struct that writes itself
 * to a PacketWriter and fills itself from a PacketReader. The sender builds a record through its
 * constructor and calls Serialize; the receiver starts from a default value and calls Deserialize,
 * which overwrites every field. A record writes only its values, with no packet type, field names
 * or version, so the receiver must know which struct to use before it reads. The two methods of a
 * struct must therefore make matching calls in the same order. Nothing here checks ranges or array
 * lengths; callers do that.
 */
namespace Manor.Protocol;

/// <summary>Server-to-client records. Fields are declared in wire order.</summary>
public static partial class PacketsRPC
{
    /// <summary>Travels as packet type <see cref="PacketTypes.Type.RPC_OyuncuCanlandi"/>.</summary>
    public struct RPC_ResurrectedPlayer : IPacketRecord
    {
        public ushort PlayerID;

        public RPC_ResurrectedPlayer(ushort playerID) => PlayerID = playerID;

        public readonly void Serialize(PacketWriter writer) => writer.Put(PlayerID);

        /// <summary>
        /// Changes the struct in place, so call it on a variable that is kept. Called on a copy,
        /// such as a value returned from a property, the result would be lost with the copy.
        /// </summary>
        public void Deserialize(PacketReader reader) => PlayerID = reader.GetUShort();
    }

    /// <summary>
    /// Has the same payload as RPC_ResurrectedPlayer, a lone ushort, so the bytes cannot tell a
    /// death from a revival. Only the packet type sent alongside the record does.
    /// </summary>
    public struct RPC_KilledPlayer : IPacketRecord
    {
        public ushort PlayerID;

        public RPC_KilledPlayer(ushort playerID) => PlayerID = playerID;

        public readonly void Serialize(PacketWriter writer) => writer.Put(PlayerID);

        public void Deserialize(PacketReader reader) => PlayerID = reader.GetUShort();
    }

    /// <summary>The whole room list as parallel arrays; index i describes one room.</summary>
    public struct RPC_LobiList : IPacketRecord
    {
        /// <summary>
        /// No list-wide count is stored, so the number of rooms is the length of these arrays, and
        /// all seven must be equally long. With two rooms, index 1 of each array describes the
        /// second one.
        /// </summary>
        public string[] RoomIDs;
        public string[] RoomNames;
        public byte[] RoomPlayersCount;
        public byte[] RoomMaxPlayersCount;
        public bool[] IsGameStarted;
        public byte[] RoomDifficulty;
        public byte[] RoomMap;

        /// <summary>
        /// Keeps references to the arrays and copies nothing, so a change made to one of them
        /// before Serialize runs is what gets sent. Four parameters are byte arrays; passing them
        /// in the wrong order compiles and mixes up counts, difficulty and map.
        /// </summary>
        public RPC_LobiList(string[] roomIDs, string[] roomNames, byte[] roomPlayersCount, byte[] roomMaxPlayersCount, bool[] isGameStarted, byte[] roomDifficulty, byte[] roomMap)
        {
            RoomIDs = roomIDs;
            RoomNames = roomNames;
            RoomPlayersCount = roomPlayersCount;
            RoomMaxPlayersCount = roomMaxPlayersCount;
            IsGameStarted = isGameStarted;
            RoomDifficulty = roomDifficulty;
            RoomMap = roomMap;
        }

        public readonly void Serialize(PacketWriter writer)
        {
            writer.PutArray(RoomIDs);
            writer.PutArray(RoomNames);
            // Byte arrays go through PutBytes and the other element types through PutArray.
            // Deserialize mirrors that split with GetBytes, so change the call on both sides or on
            // neither.
            writer.PutBytes(RoomPlayersCount);
            writer.PutBytes(RoomMaxPlayersCount);
            writer.PutArray(IsGameStarted);
            writer.PutBytes(RoomDifficulty);
            writer.PutBytes(RoomMap);
        }

        public void Deserialize(PacketReader reader)
        {
            RoomIDs = reader.GetStringArray();
            RoomNames = reader.GetStringArray();
            RoomPlayersCount = reader.GetBytes();
            RoomMaxPlayersCount = reader.GetBytes();
            IsGameStarted = reader.GetBoolArray();
            RoomDifficulty = reader.GetBytes();
            RoomMap = reader.GetBytes();
        }
    }

    /// <summary>One row of the room list; a RoomPlayersCount of 0 means the room is gone.</summary>
    public struct RPC_ChangedLobiDataForLobiList : IPacketRecord
    {
        /// <summary>
        /// No list position travels with the row, so the receiver has to find the entry to update
        /// by this identifier.
        /// </summary>
        public string RoomID;
        public string RoomName;
        /// <summary>
        /// The current total, not a change: when a room drops from three players to two, this is 2.
        /// </summary>
        public byte RoomPlayersCount;
        public byte RoomMaxPlayersCount;
        public bool IsGameStarted;
        /// <summary>
        /// A SharedEnums.Difficulty value held as its raw byte, for example 2 for Hard. The record
        /// does not check the range, and casting an undefined value such as 9 to the enum does not
        /// throw in C#.
        /// </summary>
        public byte RoomDifficulty;
        public byte RoomMap;

        public RPC_ChangedLobiDataForLobiList(string roomID, string roomName, byte roomPlayersCount, byte roomMaxPlayersCount, bool isGameStarted, byte roomDifficulty, byte roomMap)
        {
            RoomID = roomID;
            RoomName = roomName;
            RoomPlayersCount = roomPlayersCount;
            RoomMaxPlayersCount = roomMaxPlayersCount;
            IsGameStarted = isGameStarted;
            RoomDifficulty = roomDifficulty;
            RoomMap = roomMap;
        }

        /// <summary>
        /// Sends the complete row even if one value changed, so the receiver can replace its entry
        /// without knowing which field differs. The order of values is the same as in RPC_LobiList,
        /// but with single values in place of arrays.
        /// </summary>
        public readonly void Serialize(PacketWriter writer)
        {
            writer.Put(RoomID);
            writer.Put(RoomName);
            writer.Put(RoomPlayersCount);
            writer.Put(RoomMaxPlayersCount);
            writer.Put(IsGameStarted);
            writer.Put(RoomDifficulty);
            writer.Put(RoomMap);
        }

        public void Deserialize(PacketReader reader)
        {
            RoomID = reader.GetString();
            RoomName = reader.GetString();
            RoomPlayersCount = reader.GetByte();
            RoomMaxPlayersCount = reader.GetByte();
            IsGameStarted = reader.GetBool();
            RoomDifficulty = reader.GetByte();
            RoomMap = reader.GetByte();
        }
    }

    /// <summary>
    /// The room the receiver has just entered. Note the constructor takes its values in a different order
    /// from the wire order of the fields (roomName comes second to last).
    /// </summary>
    public struct RPC_LobiDatas : IPacketRecord
    {
        public string RoomID;
        public string RoomName;
        /// <summary>
        /// Tells the receiver which entry of RoomPlayerIDs is its own, as the array does not mark
        /// it. The value differs per receiver, so one filled record cannot be sent unchanged to the
        /// whole room.
        /// </summary>
        public ushort LocalPlayerID;
        /// <summary>
        /// Entry i of RoomPlayerIDs, RoomPlayerNames and RoomPlayerSkins belongs to one player, so
        /// build the three arrays in the same player order and with the same length.
        /// </summary>
        public ushort[] RoomPlayerIDs;
        public string[] RoomPlayerNames;
        public byte[] RoomPlayerSkins;
        public byte RoomDifficulty;
        public byte RoomMaxPlayersCount;
        public bool IsRoomPrivate;
        public bool IsHost;

        /// <summary>
        /// The compiler cannot catch swapped neighbours of the same type, here roomDifficulty and
        /// roomMaxPlayersCount. Named arguments make calls to this constructor easier to check.
        /// </summary>
        public RPC_LobiDatas(string roomID, ushort localPlayerID, ushort[] roomPlayerIds, string[] roomPlayerNames, byte[] skins, byte roomDifficulty, byte roomMaxPlayersCount, bool isRoomPrivate, string roomName, bool isHost)
        {
            RoomID = roomID;
            RoomName = roomName;
            LocalPlayerID = localPlayerID;
            RoomPlayerIDs = roomPlayerIds;
            RoomPlayerNames = roomPlayerNames;
            RoomPlayerSkins = skins;
            RoomDifficulty = roomDifficulty;
            RoomMaxPlayersCount = roomMaxPlayersCount;
            IsRoomPrivate = isRoomPrivate;
            IsHost = isHost;
        }

        public readonly void Serialize(PacketWriter writer)
        {
            writer.Put(RoomID);
            writer.Put(RoomName);
            writer.Put(LocalPlayerID);
            writer.PutArray(RoomPlayerIDs);
            writer.PutArray(RoomPlayerNames);
            writer.PutBytes(RoomPlayerSkins);
            writer.Put(RoomDifficulty);
            writer.Put(RoomMaxPlayersCount);
            writer.Put(IsRoomPrivate);
            writer.Put(IsHost);
        }

        public void Deserialize(PacketReader reader)
        {
            // The identifier and the name are both strings and follow each other. If only one side
            // swapped them, reading would still succeed and the two values would silently change
            // places.
            RoomID = reader.GetString();
            RoomName = reader.GetString();
            LocalPlayerID = reader.GetUShort();
            RoomPlayerIDs = reader.GetUShortArray();
            RoomPlayerNames = reader.GetStringArray();
            RoomPlayerSkins = reader.GetBytes();
            RoomDifficulty = reader.GetByte();
            RoomMaxPlayersCount = reader.GetByte();
            IsRoomPrivate = reader.GetBool();
            IsHost = reader.GetBool();
        }
    }

    /// <summary>
    /// Carries one player in the form RPC_LobiDatas uses for many: identifier, name, skin. A
    /// receiver can append these values to the three lists it got on entering the room.
    /// </summary>
    public struct RPC_NewLobiPlayer : IPacketRecord
    {
        public ushort PlayerID;
        public string PlayerName;
        public byte PlayerSkin;

        public RPC_NewLobiPlayer(ushort playerID, string playerName, byte playerSkin)
        {
            PlayerID = playerID;
            PlayerName = playerName;
            PlayerSkin = playerSkin;
        }

        public readonly void Serialize(PacketWriter writer)
        {
            writer.Put(PlayerID);
            writer.Put(PlayerName);
            writer.Put(PlayerSkin);
        }

        public void Deserialize(PacketReader reader)
        {
            PlayerID = reader.GetUShort();
            PlayerName = reader.GetString();
            PlayerSkin = reader.GetByte();
        }
    }

    public struct RPC_PlayerPosition : IPacketRecord
    {
        /// <summary>
        /// Written whatever IsEnemy holds, so the layout is the same in both cases and the receiver
        /// needs no branch while reading. It has to look at IsEnemy before deciding what the
        /// position applies to.
        /// </summary>
        public ushort PlayerID;
        public float PosX;
        public float PosY;
        public float PosZ;
        public bool IsEnemy;

        public RPC_PlayerPosition(ushort playerID, float posX, float posY, float posZ, bool isEnemy)
        {
            PlayerID = playerID;
            PosX = posX;
            PosY = posY;
            PosZ = posZ;
            IsEnemy = isEnemy;
        }

        public readonly void Serialize(PacketWriter writer)
        {
            writer.Put(PlayerID);
            writer.Put(PosX);
            writer.Put(PosY);
            writer.Put(PosZ);
            writer.Put(IsEnemy);
        }

        public void Deserialize(PacketReader reader)
        {
            // The three floats have the same type, so a changed order on one side would not fail;
            // it would only swap axes.
            PlayerID = reader.GetUShort();
            PosX = reader.GetFloat();
            PosY = reader.GetFloat();
            PosZ = reader.GetFloat();
            IsEnemy = reader.GetBool();
        }
    }

    public struct RPC_PlayerRotation : IPacketRecord
    {
        public ushort PlayerID;
        /// <summary>
        /// A single angle, passed on as given. The record does not wrap it, so a sender that
        /// supplies 370 has not had it reduced to 10 here.
        /// </summary>
        public float Rotation;
        public bool IsEnemy;

        public RPC_PlayerRotation(ushort playerID, float rotation, bool isEnemy)
        {
            PlayerID = playerID;
            Rotation = rotation;
            IsEnemy = isEnemy;
        }

        public readonly void Serialize(PacketWriter writer)
        {
            writer.Put(PlayerID);
            writer.Put(Rotation);
            writer.Put(IsEnemy);
        }

        public void Deserialize(PacketReader reader)
        {
            PlayerID = reader.GetUShort();
            Rotation = reader.GetFloat();
            IsEnemy = reader.GetBool();
        }
    }

    public struct RPC_PlayerAnimation : IPacketRecord
    {
        public ushort PlayerID;
        /// <summary>
        /// Signed, so the range is -128 to 127 and negative identifiers are possible.
        /// </summary>
        public sbyte AnimationID;
        public bool IsEnemy;

        public RPC_PlayerAnimation(ushort playerID, sbyte animationID, bool isEnemy)
        {
            PlayerID = playerID;
            AnimationID = animationID;
            IsEnemy = isEnemy;
        }

        public readonly void Serialize(PacketWriter writer)
        {
            writer.Put(PlayerID);
            writer.Put(AnimationID);
            writer.Put(IsEnemy);
        }

        public void Deserialize(PacketReader reader)
        {
            PlayerID = reader.GetUShort();
            // Must stay the signed read: the byte that stands for -1 would come out as 255 if it
            // were read as unsigned.
            AnimationID = reader.GetSByte();
            IsEnemy = reader.GetBool();
        }
    }

    /// <summary>
    /// Only the identifier travels, so the receiver needs the player entries it already holds to
    /// find the name or skin of whoever left.
    /// </summary>
    public struct RPC_LobiPlayerDisconnected : IPacketRecord
    {
        public ushort PlayerID;

        public RPC_LobiPlayerDisconnected(ushort playerID) => PlayerID = playerID;

        public readonly void Serialize(PacketWriter writer) => writer.Put(PlayerID);

        public void Deserialize(PacketReader reader) => PlayerID = reader.GetUShort();
    }

    /// <summary>
    /// Carries no room identifier, so it can only be applied to the room the receiver is in. The
    /// three settings are sent together, including those that did not change.
    /// </summary>
    public struct RPC_ChangedLobiSettings : IPacketRecord
    {
        public byte Difficulty;
        public byte MaxPlayers;
        public bool IsRoomPrivate;

        public RPC_ChangedLobiSettings(byte difficulty, byte maxPlayers, bool isRoomPrivate)
        {
            Difficulty = difficulty;
            MaxPlayers = maxPlayers;
            IsRoomPrivate = isRoomPrivate;
        }

        public readonly void Serialize(PacketWriter writer)
        {
            writer.Put(Difficulty);
            writer.Put(MaxPlayers);
            writer.Put(IsRoomPrivate);
        }

        public void Deserialize(PacketReader reader)
        {
            // Two bytes in a row: with Difficulty 2 and MaxPlayers 4, reading them in reverse
            // would give difficulty 4 and a limit of 2 without any error.
            Difficulty = reader.GetByte();
            MaxPlayers = reader.GetByte();
            IsRoomPrivate = reader.GetBool();
        }
    }

    /// <summary>
    /// Sends a number and no text, so both ends must agree on what each code means, and a code must
    /// keep its meaning once it is in use.
    /// </summary>
    public struct RPC_InfoCode : IPacketRecord
    {
        public byte CodeID;

        public RPC_InfoCode(byte codeID) => CodeID = codeID;

        public readonly void Serialize(PacketWriter writer) => writer.Put(CodeID);

        public void Deserialize(PacketReader reader) => CodeID = reader.GetByte();
    }

    /// <summary>
    /// Names the new host only. A receiver that needs to know who held the role before must
    /// remember it, and it learns whether it is now host by comparing HostID with its own
    /// identifier.
    /// </summary>
    public struct RPC_ChangedHost : IPacketRecord
    {
        public ushort HostID;

        public RPC_ChangedHost(ushort hostID) => HostID = hostID;

        public readonly void Serialize(PacketWriter writer) => writer.Put(HostID);

        public void Deserialize(PacketReader reader) => HostID = reader.GetUShort();
    }

    /// <summary>One entry per player (identifier, name, skin, spawn pose), then the host's item placement.</summary>
    public struct RPC_GameDatas : IPacketRecord
    {
        public ushort LocalPlayerID;
        /// <summary>
        /// The seven arrays from here to PlayersRotationY share one index: the player in
        /// PlayersID[2] spawns at PlayersPositionX[2], PlayersPositionY[2], PlayersPositionZ[2] and
        /// faces PlayersRotationY[2]. A missing entry in one array would shift or cut off the data
        /// of later players.
        /// </summary>
        public ushort[] PlayersID;
        public string[] PlayersName;
        public byte[] PlayerSkins;
        public float[] PlayersPositionX;
        public float[] PlayersPositionY;
        public float[] PlayersPositionZ;
        public float[] PlayersRotationY;
        /// <summary>
        /// Ids and Keys are not per player, so their length has nothing to do with the length of
        /// PlayersID.
        /// </summary>
        public string[] Ids;
        public byte[] Keys;

        /// <summary>
        /// Four float arrays follow one another, so swapped axes compile. As in the other array
        /// records, the references are stored without copying.
        /// </summary>
        public RPC_GameDatas(ushort localPlayerID, ushort[] playersID, string[] playersName, byte[] playerSkins, float[] playersPositionX, float[] playersPositionY, float[] playersPositionZ, float[] playersRotationY, string[] ids, byte[] keys)
        {
            LocalPlayerID = localPlayerID;
            PlayersID = playersID;
            PlayersName = playersName;
            PlayerSkins = playerSkins;
            PlayersPositionX = playersPositionX;
            PlayersPositionY = playersPositionY;
            PlayersPositionZ = playersPositionZ;
            PlayersRotationY = playersRotationY;
            Ids = ids;
            Keys = keys;
        }

        public readonly void Serialize(PacketWriter writer)
        {
            writer.Put(LocalPlayerID);
            writer.PutArray(PlayersID);
            writer.PutArray(PlayersName);
            writer.PutBytes(PlayerSkins);
            writer.PutArray(PlayersPositionX);
            writer.PutArray(PlayersPositionY);
            writer.PutArray(PlayersPositionZ);
            writer.PutArray(PlayersRotationY);
            writer.PutArray(Ids);
            writer.PutBytes(Keys);
        }

        public void Deserialize(PacketReader reader)
        {
            LocalPlayerID = reader.GetUShort();
            PlayersID = reader.GetUShortArray();
            PlayersName = reader.GetStringArray();
            PlayerSkins = reader.GetBytes();
            // The four reads are identical calls and only their order decides which axis each
            // result belongs to. Keep it equal to the order in Serialize.
            PlayersPositionX = reader.GetFloatArray();
            PlayersPositionY = reader.GetFloatArray();
            PlayersPositionZ = reader.GetFloatArray();
            PlayersRotationY = reader.GetFloatArray();
            Ids = reader.GetStringArray();
            Keys = reader.GetBytes();
        }
    }

    /// <summary>
    /// Opening also carries the position of the user, which closing does not, so the two records
    /// have different layouts and cannot be read as each other.
    /// </summary>
    public struct RPC_OpenDoor : IPacketRecord
    {
        public byte DoorID;
        public float UserPositionX;
        public float UserPositionY;
        public float UserPositionZ;

        public RPC_OpenDoor(byte doorID, float userPositionX, float userPositionY, float userPositionZ)
        {
            DoorID = doorID;
            UserPositionX = userPositionX;
            UserPositionY = userPositionY;
            UserPositionZ = userPositionZ;
        }

        public readonly void Serialize(PacketWriter writer)
        {
            writer.Put(DoorID);
            writer.Put(UserPositionX);
            writer.Put(UserPositionY);
            writer.Put(UserPositionZ);
        }

        public void Deserialize(PacketReader reader)
        {
            DoorID = reader.GetByte();
            UserPositionX = reader.GetFloat();
            UserPositionY = reader.GetFloat();
            UserPositionZ = reader.GetFloat();
        }
    }

    public struct RPC_CloseDoor : IPacketRecord
    {
        public byte DoorID;

        public RPC_CloseDoor(byte doorID) => DoorID = doorID;

        public readonly void Serialize(PacketWriter writer) => writer.Put(DoorID);

        public void Deserialize(PacketReader reader) => DoorID = reader.GetByte();
    }

    /// <summary>
    /// Has the same one-byte payload as RPC_CloseDoor, RPC_UnLockDoor and RPC_TakeItem. A byte of 3
    /// could mean any of them, so the packet type decides.
    /// </summary>
    public struct RPC_OpenCubBoardDoor : IPacketRecord
    {
        public byte CubBoardDoor;

        public RPC_OpenCubBoardDoor(byte cubBoardDoor) => CubBoardDoor = cubBoardDoor;

        public readonly void Serialize(PacketWriter writer) => writer.Put(CubBoardDoor);

        public void Deserialize(PacketReader reader) => CubBoardDoor = reader.GetByte();
    }

    public struct RPC_UnLockDoor : IPacketRecord
    {
        public byte DoorID;

        public RPC_UnLockDoor(byte doorID) => DoorID = doorID;

        public readonly void Serialize(PacketWriter writer) => writer.Put(DoorID);

        public void Deserialize(PacketReader reader) => DoorID = reader.GetByte();
    }

    /// <summary>
    /// Does not say who took the item; the receiver learns only which one it was.
    /// </summary>
    public struct RPC_TakeItem : IPacketRecord
    {
        public byte ItemID;

        public RPC_TakeItem(byte itemID) => ItemID = itemID;

        public readonly void Serialize(PacketWriter writer) => writer.Put(ItemID);

        public void Deserialize(PacketReader reader) => ItemID = reader.GetByte();
    }

    /// <summary>The inventory part of CMD_TakeItem, merged into the receiver's own inventory.</summary>
    public struct RPC_InventoryChanged : IPacketRecord
    {
        /// <summary>
        /// An array of flags in spite of its singular name: the position is the key and the value
        /// says whether it is held. For example, false, true marks only index 1.
        /// </summary>
        public bool[] keyId;
        public bool screwdriver;
        public bool fuseKey;
        public bool cable;
        public bool crowbar;
        public bool wheel;
        public bool carBattery;
        public bool fuseItem;
        public bool carKey;

        /// <summary>
        /// The parameters have the same names as the fields, so the this prefix is needed; without
        /// it each line would assign a parameter to itself. Eight bools in a row also make the
        /// argument order easy to get wrong unnoticed.
        /// </summary>
        public RPC_InventoryChanged(bool[] keyId, bool screwdriver, bool fuseKey, bool cable, bool crowbar, bool wheel, bool carBattery, bool fuseItem, bool carKey)
        {
            this.keyId = keyId;
            this.screwdriver = screwdriver;
            this.fuseKey = fuseKey;
            this.cable = cable;
            this.crowbar = crowbar;
            this.wheel = wheel;
            this.carBattery = carBattery;
            this.fuseItem = fuseItem;
            this.carKey = carKey;
        }

        /// <summary>
        /// Each flag is written even when it is false, so the position alone identifies an item. A
        /// new item needs a field, a write and a read at the same place in both methods, and both
        /// ends must change together.
        /// </summary>
        public readonly void Serialize(PacketWriter writer)
        {
            writer.PutArray(keyId);
            writer.Put(screwdriver);
            writer.Put(fuseKey);
            writer.Put(cable);
            writer.Put(crowbar);
            writer.Put(wheel);
            writer.Put(carBattery);
            writer.Put(fuseItem);
            writer.Put(carKey);
        }

        public void Deserialize(PacketReader reader)
        {
            keyId = reader.GetBoolArray();
            screwdriver = reader.GetBool();
            fuseKey = reader.GetBool();
            cable = reader.GetBool();
            crowbar = reader.GetBool();
            wheel = reader.GetBool();
            carBattery = reader.GetBool();
            fuseItem = reader.GetBool();
            carKey = reader.GetBool();
        }
    }

    /// <summary>
    /// Has no field for the sender, so a name that should appear with the text must already be part
    /// of Message.
    /// </summary>
    public struct RPC_ChatMessage : IPacketRecord
    {
        public string Message;

        public RPC_ChatMessage(string message) => Message = message;

        public readonly void Serialize(PacketWriter writer) => writer.Put(Message);

        public void Deserialize(PacketReader reader) => Message = reader.GetString();
    }
}
