using System.Diagnostics;
using LiteNetLib;
using Manor.Protocol;
using static Manor.Protocol.PacketsCMD;
using static Manor.Protocol.PacketsRPC;
using Code = Manor.Protocol.InfoCodeTypes.Type;
using PT = Manor.Protocol.PacketTypes.Type;

namespace Manor.Server.Tests.Support;

/// <summary>
/// A real <see cref="GameServer"/> on a free loopback port plus raw clients, all polled from the test thread
/// in tight loops. Every wait is bounded and fails the test with what it was waiting for.
/// </summary>
internal sealed class ServerHarness : IDisposable
{
    public const string Key = "TestKey";

    private static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(5);

    /// <summary>
    /// The connection retry of clients whose refusals a test counts (see <see cref="RawClient.ConnectRetryMs"/>),
    /// with the wait for their handshake that allows a few retries should a request be lost.
    /// </summary>
    public const int CountedRetryMs = 4_000;

    public static readonly TimeSpan CountedHandshakeTimeout = TimeSpan.FromSeconds(15);

    private readonly List<RawClient> _clients = [];
    private readonly List<UdpRelay> _relays = [];
    private int _clientCount;

    public ServerHarness(Action<GameServerOptions>? configure = null, Microsoft.Extensions.Logging.ILogger? logger = null)
    {
        // Sync() asks for the room list many times a second, and most tests follow each row change one by
        // one; tests of the list's pacing set these two back to the defaults.
        var options = new GameServerOptions { Port = 0, ConnectionKey = Key, ListRequestIntervalMs = 0, RoomListUpdateIntervalMs = 0 };
        configure?.Invoke(options);
        Server = new GameServer(options, logger);
        Server.Start();
    }

    public GameServer Server { get; }

    public ServerCounters Counters => Server.Counters;

    /// <summary>A client that has connected (and been accepted) with the right key.</summary>
    public RawClient Connect(string? name = null)
    {
        RawClient client = Open(name);
        client.Connect(Server.Port, Key);
        WaitUntil(() => client.IsConnected, $"{client} connected");
        WaitUntil(() => Server.ConnectedPeerCount >= _clients.Count(c => c.IsConnected), "server saw the connection");
        return client;
    }

    /// <summary>A connected client on the room browser page: it has asked for the room list and got it.</summary>
    public RawClient Browse(string? name = null)
    {
        RawClient client = Connect(name);
        Sync(client);
        return client;
    }

    /// <summary>A client not yet connected, for tests of the handshake itself.</summary>
    public RawClient Open(string? name = null)
    {
        var client = new RawClient(name ?? $"client{++_clientCount}");
        _clients.Add(client);
        return client;
    }

    /// <summary>A client connected through a <see cref="UdpRelay"/> the test can make deaf.</summary>
    public (RawClient Client, UdpRelay Relay) ConnectThroughRelay(string? name = null)
    {
        var relay = new UdpRelay(Server.Port);
        _relays.Add(relay);
        RawClient client = Open(name);
        client.Connect(relay.Port, Key);
        WaitUntil(() => client.IsConnected, $"{client} connected through the relay");
        return (client, relay);
    }

    public void PollAll()
    {
        foreach (UdpRelay r in _relays)
        {
            r.Poll();
        }

        Server.PollEvents();
        foreach (RawClient c in _clients)
        {
            c.Poll();
        }
    }

    /// <summary>Polls everything until the condition holds; past the timeout the test fails, saying what it waited for and, when given, the state it saw last.</summary>
    public void WaitUntil(Func<bool> condition, string what, TimeSpan? timeout = null, Func<string>? state = null)
    {
        var clock = Stopwatch.StartNew();
        TimeSpan limit = timeout ?? DefaultTimeout;
        while (true)
        {
            PollAll();
            if (condition())
            {
                return;
            }

            if (clock.Elapsed > limit)
            {
                Assert.Fail($"Timed out after {limit.TotalSeconds:0.#} s waiting for: {what}" + (state is null ? string.Empty : $" ({state()})"));
            }

            Thread.Sleep(1);
        }
    }

    /// <summary>Keeps everything polled for a while, for tests of what happens (or must not happen) over time.</summary>
    public void PollFor(TimeSpan span)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < span)
        {
            PollAll();
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Makes sure the server has handled everything each client sent so far and that everything it sent them
    /// before has arrived: a list request travels behind the client's earlier packets and its answer behind
    /// the server's earlier packets to that client (one reliable ordered channel each way).
    /// </summary>
    public void Sync(params RawClient[] clients)
    {
        foreach (RawClient c in clients)
        {
            int before = c.Count(PT.RPC_LobiList);
            c.SendInfo(Code.CMD_RequestLobbyList);
            WaitUntil(() => c.Count(PT.RPC_LobiList) > before, $"{c} synced");
        }
    }

    /// <summary>Waits for the next packet of a type beyond those already in the client's inbox.</summary>
    public T Next<T>(RawClient client, PT type, int alreadySeen)
        where T : struct, IPacketRecord
    {
        WaitUntil(() => client.Count(type) > alreadySeen, $"{client} receives {type}");
        return client.OfType(type).ElementAt(alreadySeen).Decode<T>();
    }

    /// <summary>Sends an info code (no answer awaited).</summary>
    public void Send(Code code, RawClient client) => client.SendInfo(code);

    public void WaitForInfo(RawClient client, Code code, int count = 1)
        => WaitUntil(() => client.CountInfo(code) >= count, $"{client} receives {code} x{count}");

    // ---- Contract steps ---------------------------------------------------------------------------

    public RawClient CreateRoom(string roomName = "Room", bool isPrivate = false, byte maxPlayers = 4, byte difficulty = 1, string? playerName = null)
    {
        RawClient host = Connect(playerName);
        CreateRoom(host, roomName, isPrivate, maxPlayers, difficulty);
        return host;
    }

    public void CreateRoom(RawClient client, string roomName = "Room", bool isPrivate = false, byte maxPlayers = 4, byte difficulty = 1)
    {
        int before = client.CountInfo(Code.RPC_ConnectedLobby);
        client.Send(PT.CMD_CreateLobi, new CMD_CreateLobi(roomName, difficulty, maxPlayers, isPrivate, client.Name, 0));
        WaitForInfo(client, Code.RPC_ConnectedLobby, before + 1);
        RequestLobbyDatas(client);
    }

    public RPC_LobiDatas RequestLobbyDatas(RawClient client)
    {
        int before = client.Count(PT.RPC_LobiDatas);
        client.SendInfo(Code.CMD_RequestLobbyDatas);
        return Next<RPC_LobiDatas>(client, PT.RPC_LobiDatas, before);
    }

    public string RoomIdOf(RawClient member) => member.Last<RPC_LobiDatas>(PT.RPC_LobiDatas).RoomID;

    /// <summary>A connected client that joins by identifier and must be let in.</summary>
    public RawClient Join(string roomId, string? name = null)
    {
        RawClient client = Connect(name);
        Join(client, roomId);
        return client;
    }

    public void Join(RawClient client, string roomId)
    {
        int before = client.CountInfo(Code.RPC_ConnectedLobby);
        client.Send(PT.CMD_JoinLobi, new CMD_JoinLobi(roomId, client.Name, 1));
        WaitForInfo(client, Code.RPC_ConnectedLobby, before + 1);
        RequestLobbyDatas(client);
    }

    /// <summary>A room of <paramref name="count"/> members; the first is the host.</summary>
    public RawClient[] Room(int count, bool isPrivate = false)
    {
        var members = new RawClient[count];
        members[0] = CreateRoom(isPrivate: isPrivate);
        string id = RoomIdOf(members[0]);
        for (int i = 1; i < count; i++)
        {
            members[i] = Join(id);
        }

        return members;
    }

    public void Start(RawClient host, params RawClient[] members)
    {
        int[] before = members.Select(m => m.CountInfo(Code.RPC_ConnectedGame)).ToArray();
        host.SendInfo(Code.CMD_StartGame);
        for (int i = 0; i < members.Length; i++)
        {
            WaitForInfo(members[i], Code.RPC_ConnectedGame, before[i] + 1);
        }
    }

    public static CMD_GameDatas GameDatas(int spawnPoints = 4)
    {
        var x = new float[4];
        var y = new float[4];
        var z = new float[4];
        var yaw = new float[4];
        for (int i = 0; i < spawnPoints; i++)
        {
            x[i] = 10 + i;
            y[i] = 1;
            z[i] = 20 + i;
            yaw[i] = 90 * i;
        }

        return new CMD_GameDatas(x, y, z, yaw, ["keys", "tools"], [3, 7]);
    }

    /// <summary>Starts a match and runs it up to game data, so that relays flow. <paramref name="members"/>[0] hosts.</summary>
    public void Play(params RawClient[] members)
    {
        RawClient host = members[0];
        Start(host, members);
        int asked = host.CountInfo(Code.RPC_ServerRequestingGameDatas);
        foreach (RawClient m in members)
        {
            m.SendInfo(Code.CMD_LoadedGameScene);
        }

        WaitForInfo(host, Code.RPC_ServerRequestingGameDatas, asked + 1);
        int[] before = members.Select(m => m.Count(PT.RPC_GameDatas)).ToArray();
        host.Send(PT.CMD_GameDatas, GameDatas());
        for (int i = 0; i < members.Length; i++)
        {
            int seen = before[i];
            RawClient m = members[i];
            WaitUntil(() => m.Count(PT.RPC_GameDatas) > seen, $"{m} receives game data");
        }
    }

    public void Dispose()
    {
        foreach (RawClient c in _clients)
        {
            c.Dispose();
        }

        foreach (UdpRelay r in _relays)
        {
            r.Dispose();
        }

        Server.Dispose();
    }
}
