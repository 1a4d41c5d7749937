/*
 * Defines the payloads clients send, each a struct whose Serialize and Deserialize handle the same
 * fields in the same order. The wire carries no field names or tags, so a change to one method
 * needs the same change in the other and in the peer. PacketCodec writes the type byte, calls
 * Serialize once and duplicates the resulting bytes; to decode, it calls Deserialize on a default
 * record and then checks the reader's Failed flag. The records do not validate: after a failed
 * read the remaining fields simply become 0, false or empty.
 */
namespace Manor.Protocol;

/// <summary>Client-to-server records. Fields are declared in wire order.</summary>
public static partial class PacketsCMD
{
    public struct CMD_InfoCode : IPacketRecord
    {
        /// <summary>
        /// Kept as a raw byte rather than InfoCodeTypes.Type, so decoding also accepts undefined
        /// codes; PacketTypeInfo can test the range after a cast.
        /// </summary>
        public byte CodeID;

        public CMD_InfoCode(byte codeID) => CodeID = codeID;

        /// <summary>
        /// With the type byte and the second copy, CMD_StartGame goes out as the three bytes 0, 2,
        /// 2.
        /// </summary>
        public readonly void Serialize(PacketWriter writer) => writer.Put(CodeID);

        /// <summary>
        /// A missing byte also reads as 0, which equals CMD_RequestLobbyList, so only the reader's
        /// Failed flag tells the two apart.
        /// </summary>
        public void Deserialize(PacketReader reader) => CodeID = reader.GetByte();
    }

    /// <summary>
    /// Takes 12 bytes when both strings are empty: two 4-byte lengths and four single bytes. Longer
    /// names shift the fields after them, so there are no fixed offsets.
    /// </summary>
    public struct CMD_CreateLobi : IPacketRecord
    {
        public string RoomName;
        public byte Difficulty;
        public byte MaxPlayers;
        public bool IsRoomPrivate;
        public string PlayerName;
        public byte PlayerSkin;

        public CMD_CreateLobi(string roomName, byte difficulty, byte maxPlayers, bool isRoomPrivate, string playerName, byte playerSkin)
        {
            RoomName = roomName;
            Difficulty = difficulty;
            MaxPlayers = maxPlayers;
            IsRoomPrivate = isRoomPrivate;
            PlayerName = playerName;
            PlayerSkin = playerSkin;
        }

        public readonly void Serialize(PacketWriter writer)
        {
            // A null name is written with length 0 and comes back as an empty string, so null does
            // not survive the round trip.
            writer.Put(RoomName);
            writer.Put(Difficulty);
            writer.Put(MaxPlayers);
            writer.Put(IsRoomPrivate);
            writer.Put(PlayerName);
            writer.Put(PlayerSkin);
        }

        public void Deserialize(PacketReader reader)
        {
            // If this length runs past the end, the reader fails and each later field gets its
            // default. The record then looks filled in, so its values mean something only when
            // Failed is false.
            RoomName = reader.GetString();
            Difficulty = reader.GetByte();
            MaxPlayers = reader.GetByte();
            // Any non-zero byte reads as true, so a received 2 would be written back as 1.
            IsRoomPrivate = reader.GetBool();
            PlayerName = reader.GetString();
            PlayerSkin = reader.GetByte();
        }
    }

    public struct CMD_JoinLobi : IPacketRecord
    {
        /// <summary>
        /// Room identity travels as text with its own length prefix, unlike the one-byte ids used
        /// for doors and items.
        /// </summary>
        public string LobiID;
        public string PlayerName;
        public byte PlayerSkin;

        public CMD_JoinLobi(string lobiID, string playerName, byte playerSkin)
        {
            LobiID = lobiID;
            PlayerName = playerName;
            PlayerSkin = playerSkin;
        }

        public readonly void Serialize(PacketWriter writer)
        {
            writer.Put(LobiID);
            writer.Put(PlayerName);
            writer.Put(PlayerSkin);
        }

        public void Deserialize(PacketReader reader)
        {
            LobiID = reader.GetString();
            PlayerName = reader.GetString();
            PlayerSkin = reader.GetByte();
        }
    }

    /// <summary>
    /// Has the layout of CMD_JoinLobi without the leading LobiID, as no particular room is named.
    /// </summary>
    public struct CMD_JoinOrCreateRandomLobi : IPacketRecord
    {
        public string PlayerName;
        public byte PlayerSkin;

        public CMD_JoinOrCreateRandomLobi(string playerName, byte playerSkin)
        {
            PlayerName = playerName;
            PlayerSkin = playerSkin;
        }

        public readonly void Serialize(PacketWriter writer)
        {
            writer.Put(PlayerName);
            writer.Put(PlayerSkin);
        }

        public void Deserialize(PacketReader reader)
        {
            PlayerName = reader.GetString();
            PlayerSkin = reader.GetByte();
        }
    }

    /// <summary>
    /// Fixed at 13 bytes: three 4-byte floats and a flag. A full client packet is 1 + 2 * 13 = 27
    /// bytes.
    /// </summary>
    public struct CMD_PlayerPosition : IPacketRecord
    {
        public float PosX;
        public float PosY;
        public float PosZ;
        public bool IsEnemy;

        public CMD_PlayerPosition(float posX, float posY, float posZ, bool isEnemy)
        {
            PosX = posX;
            PosY = posY;
            PosZ = posZ;
            IsEnemy = isEnemy;
        }

        public readonly void Serialize(PacketWriter writer)
        {
            writer.Put(PosX);
            writer.Put(PosY);
            writer.Put(PosZ);
            writer.Put(IsEnemy);
        }

        public void Deserialize(PacketReader reader)
        {
            // GetFloat accepts every bit pattern, NaN and infinity included, so a successful
            // decode does not mean the coordinates are finite.
            PosX = reader.GetFloat();
            PosY = reader.GetFloat();
            PosZ = reader.GetFloat();
            IsEnemy = reader.GetBool();
        }
    }

    /// <summary>
    /// Carries a single angle rather than a full orientation, which keeps the record at 5 bytes.
    /// </summary>
    public struct CMD_PlayerRotation : IPacketRecord
    {
        public float Rotation;
        public bool IsEnemy;

        public CMD_PlayerRotation(float rotation, bool isEnemy)
        {
            Rotation = rotation;
            IsEnemy = isEnemy;
        }

        public readonly void Serialize(PacketWriter writer)
        {
            writer.Put(Rotation);
            writer.Put(IsEnemy);
        }

        public void Deserialize(PacketReader reader)
        {
            Rotation = reader.GetFloat();
            IsEnemy = reader.GetBool();
        }
    }

    /// <summary>
    /// Holds the same three settings, in the same order, as the middle of CMD_CreateLobi, but
    /// always takes exactly 3 bytes.
    /// </summary>
    public struct CMD_ChangeLobiSettings : IPacketRecord
    {
        public byte Difficulty;
        public byte MaxPlayers;
        public bool IsRoomPrivate;

        public CMD_ChangeLobiSettings(byte difficulty, byte maxPlayers, bool isRoomPrivate)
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
            Difficulty = reader.GetByte();
            MaxPlayers = reader.GetByte();
            IsRoomPrivate = reader.GetBool();
        }
    }

    /// <summary>The host's spawn points (four parallel arrays) and the item placement (parallel Ids and Keys).</summary>
    public struct CMD_GameDatas : IPacketRecord
    {
        /// <summary>
        /// Index i across the four spawn arrays describes one spawn point. Each array has its own
        /// count on the wire, and neither the constructor nor Deserialize compares the lengths.
        /// </summary>
        public float[] SpawnPositionsX;
        public float[] SpawnPositionsY;
        public float[] SpawnPositionsZ;
        public float[] SpawnRotationsY;
        public string[] Ids;
        public byte[] Keys;

        public CMD_GameDatas(float[] spawnPositionsX, float[] spawnPositionsY, float[] spawnPositionsZ, float[] spawnRotationsY, string[] ids, byte[] keys)
        {
            // Stores the array references without copying, so a change the caller makes before
            // Serialize ends up in the packet.
            SpawnPositionsX = spawnPositionsX;
            SpawnPositionsY = spawnPositionsY;
            SpawnPositionsZ = spawnPositionsZ;
            SpawnRotationsY = spawnRotationsY;
            Ids = ids;
            Keys = keys;
        }

        public readonly void Serialize(PacketWriter writer)
        {
            // Each float array is a 2-byte count and 4 bytes per element, so two spawn points take
            // 4 * (2 + 8) = 40 bytes. A null array is written as count 0, and more than 65535
            // elements makes the writer throw.
            writer.PutArray(SpawnPositionsX);
            writer.PutArray(SpawnPositionsY);
            writer.PutArray(SpawnPositionsZ);
            writer.PutArray(SpawnRotationsY);
            writer.PutArray(Ids);
            // A byte block has a 4-byte signed length, not the 2-byte count of the arrays above,
            // so it must be read with GetBytes.
            writer.PutBytes(Keys);
        }

        public void Deserialize(PacketReader reader)
        {
            SpawnPositionsX = reader.GetFloatArray();
            SpawnPositionsY = reader.GetFloatArray();
            SpawnPositionsZ = reader.GetFloatArray();
            SpawnRotationsY = reader.GetFloatArray();
            // If any string in the array fails, the whole array comes back empty rather than
            // partly filled, and Keys then reads as empty too.
            Ids = reader.GetStringArray();
            Keys = reader.GetBytes();
        }
    }

    public struct CMD_PlayerAnimation : IPacketRecord
    {
        /// <summary>
        /// Signed, so negative ids are possible: -1 travels as byte 255 and GetSByte turns it back
        /// into -1.
        /// </summary>
        public sbyte AnimationID;
        public bool IsEnemy;

        public CMD_PlayerAnimation(sbyte animationID, bool isEnemy)
        {
            AnimationID = animationID;
            IsEnemy = isEnemy;
        }

        public readonly void Serialize(PacketWriter writer)
        {
            writer.Put(AnimationID);
            writer.Put(IsEnemy);
        }

        public void Deserialize(PacketReader reader)
        {
            AnimationID = reader.GetSByte();
            IsEnemy = reader.GetBool();
        }
    }

    public struct CMD_OpenDoor : IPacketRecord
    {
        /// <summary>
        /// One byte limits door ids to 0-255.
        /// </summary>
        public byte DoorID;
        public float UserPositionX;
        public float UserPositionY;
        public float UserPositionZ;

        public CMD_OpenDoor(byte doorID, float userPositionX, float userPositionY, float userPositionZ)
        {
            DoorID = doorID;
            UserPositionX = userPositionX;
            UserPositionY = userPositionY;
            UserPositionZ = userPositionZ;
        }

        /// <summary>
        /// The id comes first and the floats follow unpadded, so UserPositionX starts at byte 1 and
        /// the record is 13 bytes long.
        /// </summary>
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

    /// <summary>
    /// Unlike CMD_OpenDoor, it carries no user position, only the id.
    /// </summary>
    public struct CMD_CloseDoor : IPacketRecord
    {
        public byte DoorID;

        public CMD_CloseDoor(byte doorID) => DoorID = doorID;

        public readonly void Serialize(PacketWriter writer) => writer.Put(DoorID);

        public void Deserialize(PacketReader reader) => DoorID = reader.GetByte();
    }

    public struct CMD_OpenCubBoardDoor : IPacketRecord
    {
        public byte CubBoardDoor;

        public CMD_OpenCubBoardDoor(byte cubBoardDoor) => CubBoardDoor = cubBoardDoor;

        public readonly void Serialize(PacketWriter writer) => writer.Put(CubBoardDoor);

        public void Deserialize(PacketReader reader) => CubBoardDoor = reader.GetByte();
    }

    /// <summary>
    /// Byte for byte the same layout as CMD_CloseDoor; only the packet type, 12 against 10, tells
    /// them apart.
    /// </summary>
    public struct CMD_UnLockDoor : IPacketRecord
    {
        public byte DoorID;

        public CMD_UnLockDoor(byte doorID) => DoorID = doorID;

        public readonly void Serialize(PacketWriter writer) => writer.Put(DoorID);

        public void Deserialize(PacketReader reader) => DoorID = reader.GetByte();
    }

    /// <summary>The taken object's identity, then the taker's whole inventory: one flag per door key and eight tool flags.</summary>
    public struct CMD_TakeItem : IPacketRecord
    {
        public byte ItemID;
        /// <summary>
        /// Carries its own count, so the format does not fix the number of door keys. The tool
        /// flags start after it: with 5 keys the record is 1 + 2 + 5 + 8 = 16 bytes.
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

        public CMD_TakeItem(byte itemID, bool[] keyId, bool screwdriver, bool fuseKey, bool cable, bool crowbar, bool wheel, bool carBattery, bool fuseItem, bool carKey)
        {
            ItemID = itemID;
            // The parameters share the fields' names; without "this." the assignment would only
            // write the parameter to itself.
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

        public readonly void Serialize(PacketWriter writer)
        {
            writer.Put(ItemID);
            writer.PutArray(keyId);
            // The eight flags are identical single bytes, so swapping two of them on one side
            // still decodes without failure but hands over the wrong tools.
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
            ItemID = reader.GetByte();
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

    public struct CMD_ChatMessage : IPacketRecord
    {
        /// <summary>
        /// The length prefix counts UTF-8 bytes, not characters: "hé" takes 4 + 3 = 7 bytes. The
        /// record sets no limit of its own.
        /// </summary>
        public string Message;

        public CMD_ChatMessage(string message) => Message = message;

        public readonly void Serialize(PacketWriter writer) => writer.Put(Message);

        /// <summary>
        /// Malformed UTF-8 does not fail the decode; the bad bytes become U+FFFD.
        /// </summary>
        public void Deserialize(PacketReader reader) => Message = reader.GetString();
    }

    public struct CMD_KillPlayer : IPacketRecord
    {
        /// <summary>
        /// Two bytes, low byte first: player 300 travels as 44, 1.
        /// </summary>
        public ushort PlayerID;

        public CMD_KillPlayer(ushort playerID) => PlayerID = playerID;

        public readonly void Serialize(PacketWriter writer) => writer.Put(PlayerID);

        public void Deserialize(PacketReader reader) => PlayerID = reader.GetUShort();
    }

    /// <summary>Travels as packet type <see cref="PacketTypes.Type.CMD_OyuncuCanlandir"/>.</summary>
    public struct CMD_ResurrectPlayer : IPacketRecord
    {
        /// <summary>
        /// Laid out exactly like CMD_KillPlayer, so the type byte, 16 against 15, is all that
        /// separates reviving from killing.
        /// </summary>
        public ushort PlayerID;

        public CMD_ResurrectPlayer(ushort playerID) => PlayerID = playerID;

        public readonly void Serialize(PacketWriter writer) => writer.Put(PlayerID);

        public void Deserialize(PacketReader reader) => PlayerID = reader.GetUShort();
    }
}
