using System.Globalization;
using Manor.Bench.Protocol;
using Manor.Protocol;

// Encode/decode throughput and allocation of the records that dominate traffic: the position stream
// (sent many times a second per player), the match start payload and a full room list.
var duration = TimeSpan.FromMilliseconds(args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 400);
#if DEBUG
Console.WriteLine("warning: Debug build; run with -c Release for meaningful figures");
#endif

var position = new PacketsCMD.CMD_PlayerPosition(12.5f, 1.6f, -33.25f, false);

var gameDatas = new PacketsRPC.RPC_GameDatas(
    localPlayerID: 2,
    playersID: [1, 2, 3, 4],
    playersName: ["Player123456", "Player654321", "Ayşe", "Bo"],
    playerSkins: [0, 3, 1, 2],
    playersPositionX: [1f, 2f, 3f, 4f],
    playersPositionY: [0f, 0f, 0f, 0f],
    playersPositionZ: [-5f, -5f, -6f, -6f],
    playersRotationY: [0f, 90f, 180f, 270f],
    ids: Enumerable.Range(0, 40).Select(i => (10 + i).ToString(CultureInfo.InvariantCulture)).ToArray(),
    keys: Enumerable.Range(0, 40).Select(i => (byte)(i % 10)).ToArray());

const int Rooms = 100;
var lobiList = new PacketsRPC.RPC_LobiList(
    roomIDs: Enumerable.Range(0, Rooms).Select(i => (100000 + i * 37).ToString(CultureInfo.InvariantCulture)).ToArray(),
    roomNames: Enumerable.Range(0, Rooms).Select(i => $"Room {i}").ToArray(),
    roomPlayersCount: Enumerable.Range(0, Rooms).Select(i => (byte)(1 + i % 4)).ToArray(),
    roomMaxPlayersCount: Enumerable.Repeat((byte)4, Rooms).ToArray(),
    isGameStarted: Enumerable.Range(0, Rooms).Select(i => i % 3 == 0).ToArray(),
    roomDifficulty: Enumerable.Range(0, Rooms).Select(i => (byte)(i % 4)).ToArray(),
    roomMap: new byte[Rooms]);

long sink = 0;
var rows = new List<(string Name, string Op, int Bytes, Measurement M)>();

void Bench<T>(string name, PacketTypes.Type type, T record, bool client)
    where T : struct, IPacketRecord
{
    var writer = new PacketWriter();
    int packetBytes;
    if (client)
    {
        PacketCodec.WriteClientPacket(writer, type, in record);
    }
    else
    {
        PacketCodec.WriteServerPacket(writer, type, in record);
    }

    packetBytes = writer.Length;
    byte[] packet = writer.ToArray();
    var reader = new PacketReader();

    rows.Add((name, "encode, reused writer", packetBytes, Measurement.Run(() =>
    {
        writer.Reset();
        if (client)
        {
            PacketCodec.WriteClientPacket(writer, type, in record);
        }
        else
        {
            PacketCodec.WriteServerPacket(writer, type, in record);
        }

        return writer.Length;
    }, duration, ref sink)));

    rows.Add((name, "encode, new byte[]", packetBytes, Measurement.Run(
        () => (client ? PacketCodec.EncodeClientPacket(type, in record) : PacketCodec.EncodeServerPacket(type, in record)).Length,
        duration, ref sink)));

    rows.Add((name, "decode, reused reader", packetBytes, Measurement.Run(() =>
    {
        // Skip the type byte as the dispatcher does, then decode the first copy.
        reader.SetSource(packet, 1, packet.Length - 1);
        return PacketCodec.TryDecode(reader, out T decoded) ? reader.Position : -1;
    }, duration, ref sink)));
}

Bench("CMD_PlayerPosition", PacketTypes.Type.CMD_PlayerPosition, position, client: true);
Bench("RPC_GameDatas (4 players, 40 items)", PacketTypes.Type.RPC_GameDatas, gameDatas, client: false);
Bench("RPC_LobiList (100 rooms)", PacketTypes.Type.RPC_LobiList, lobiList, client: false);

Console.WriteLine($"{"Record",-38} {"Operation",-23} {"Packet B",8} {"Records/s",14} {"Alloc B/rec",12}");
Console.WriteLine(new string('-', 99));
foreach (var (name, op, bytes, m) in rows)
{
    Console.WriteLine($"{name,-38} {op,-23} {bytes,8} {m.PerSecond,14:N0} {m.BytesPerOp,12:N1}");
}

Console.WriteLine();
Console.WriteLine($".NET {Environment.Version}, {Environment.ProcessorCount} logical CPUs, {duration.TotalMilliseconds:N0} ms per row (checksum {sink % 1000})");
