using LiteNetLib;
using Manor.Protocol;
using Microsoft.Extensions.Logging;
using static Manor.Protocol.PacketsCMD;
using static Manor.Protocol.PacketsRPC;
using Code = Manor.Protocol.InfoCodeTypes.Type;
using PT = Manor.Protocol.PacketTypes.Type;

namespace Manor.Server;

/// <summary>
/// The game's rules on the server: rooms, matchmaking, the loaded-scene barrier, game data and relays.
/// Runs on the polling thread only. Every command is checked against the sender's room, role and the room's
/// phase before anything is sent; the sender's own identifier is what goes out in relays.
/// </summary>
internal sealed class RoomService
{
    private const DeliveryMethod Answer = DeliveryMethod.ReliableOrdered;

    /// <summary>Far under the smallest datagram the transport starts with, so such a relay always stays unreliable.</summary>
    private const int MaxLockFreeRelayBytes = 256;
    private const byte MaxDifficulty = (byte)SharedEnums.Difficulty.GhostMode;
    private const byte MapManor = (byte)SharedEnums.Map.Manor;

    private readonly GameServerOptions _options;
    private readonly IPacketSink _sink;
    private readonly ILogger _logger;
    private readonly Dictionary<string, Room> _rooms = new(StringComparer.Ordinal);
    private readonly List<Room> _roomsInCreationOrder = [];
    private readonly HashSet<PeerSession> _sessions = [];
    private readonly HashSet<PeerSession> _browsers = [];
    private readonly List<PeerSession> _listPending = [];
    private readonly Dictionary<string, RPC_ChangedLobiDataForLobiList> _pendingRows = new(StringComparer.Ordinal);
    private readonly List<string> _pendingRowOrder = [];
    private readonly List<PeerSession> _idle = [];
    private readonly PlayerIdAllocator _playerIds = new();
    private readonly PacketWriter _writer = new(512);
    private readonly long _listInterval;
    private readonly long _rowInterval;
    private readonly long _idleLimit;
    private readonly long _idleScanInterval;
    private long _nextRowFlush;
    private long _nextIdleScan;
    private long _now;

    public RoomService(GameServerOptions options, IPacketSink sink, ILogger logger)
    {
        _options = options;
        _sink = sink;
        _logger = logger;
        _listInterval = ToTicks(options.ListRequestIntervalMs);
        _rowInterval = ToTicks(options.RoomListUpdateIntervalMs);
        _idleLimit = ToTicks(options.IdleOutsideRoomMs);
        _idleScanInterval = ToTicks(Math.Clamp(options.IdleOutsideRoomMs / 10, 10, 1000));
    }

    public int RoomCount => _rooms.Count;

    /// <summary>Clients on the room browser page (asked for the list, in no room): those that get row changes.</summary>
    public int BrowserCount => _browsers.Count;

    public void Connected(PeerSession session) => _sessions.Add(session);

    public void Disconnected(PeerSession session, long now)
    {
        _now = now;
        if (session.Room is not null)
        {
            Leave(session);
        }

        _sessions.Remove(session);
        _browsers.Remove(session);
        if (session.ListPending)
        {
            session.ListPending = false;
            _listPending.Remove(session);
        }
    }

    /// <summary>
    /// Timed work, called after each poll: deferred list answers, gathered row changes, clients idle outside
    /// a room for too long.
    /// </summary>
    public void Tick(long now)
    {
        _now = now;
        if (_listPending.Count > 0)
        {
            for (int i = _listPending.Count - 1; i >= 0; i--)
            {
                PeerSession s = _listPending[i];
                if (now >= s.NextListAt)
                {
                    _listPending.RemoveAt(i);
                    s.ListPending = false;
                    AnswerList(s);
                }
            }
        }

        if (_pendingRowOrder.Count > 0 && now >= _nextRowFlush)
        {
            FlushRows();
            _nextRowFlush = now + _rowInterval;
        }

        if (_idleLimit > 0 && now >= _nextIdleScan)
        {
            _nextIdleScan = now + _idleScanInterval;
            DisconnectIdle(now);
        }
    }

    /// <summary>Handles one client packet; <paramref name="reader"/> stands at its type byte.</summary>
    public HandleResult Handle(PeerSession s, PacketReader reader, DeliveryMethod method, long now)
    {
        _now = now;
        byte type = reader.GetByte();
        if (reader.Failed)
        {
            return HandleResult.Malformed;
        }

        // Clients send each record twice; only the first copy is read and the rest ignored.
        switch ((PT)type)
        {
            case PT.CMD_InfoCode:
                return PacketCodec.TryDecode(reader, out CMD_InfoCode info) ? OnInfoCode(s, (Code)info.CodeID, method) : HandleResult.Malformed;
            case PT.CMD_CreateLobi:
                return PacketCodec.TryDecode(reader, out CMD_CreateLobi create) ? OnCreateLobi(s, create) : HandleResult.Malformed;
            case PT.CMD_JoinLobi:
                return PacketCodec.TryDecode(reader, out CMD_JoinLobi join) ? OnJoinLobi(s, join) : HandleResult.Malformed;
            case PT.CMD_JoinOrCreateRandomLobi:
                return PacketCodec.TryDecode(reader, out CMD_JoinOrCreateRandomLobi random) ? OnJoinRandom(s, random) : HandleResult.Malformed;
            case PT.CMD_ChangeLobiSettings:
                return PacketCodec.TryDecode(reader, out CMD_ChangeLobiSettings settings) ? OnChangeSettings(s, settings) : HandleResult.Malformed;
            case PT.CMD_GameDatas:
                return PacketCodec.TryDecode(reader, out CMD_GameDatas datas) ? OnGameDatas(s, datas) : HandleResult.Malformed;
            case PT.CMD_PlayerPosition:
                return PacketCodec.TryDecode(reader, out CMD_PlayerPosition pos) ? OnPosition(s, pos, method) : HandleResult.Malformed;
            case PT.CMD_PlayerRotation:
                return PacketCodec.TryDecode(reader, out CMD_PlayerRotation rot) ? OnRotation(s, rot, method) : HandleResult.Malformed;
            case PT.CMD_PlayerAnimation:
                return PacketCodec.TryDecode(reader, out CMD_PlayerAnimation anim) ? OnAnimation(s, anim, method) : HandleResult.Malformed;
            case PT.CMD_OpenDoor:
                return PacketCodec.TryDecode(reader, out CMD_OpenDoor open)
                    ? RelayToOthers(s, PT.RPC_OpenDoor, new RPC_OpenDoor(open.DoorID, open.UserPositionX, open.UserPositionY, open.UserPositionZ), method)
                    : HandleResult.Malformed;
            case PT.CMD_CloseDoor:
                return PacketCodec.TryDecode(reader, out CMD_CloseDoor close)
                    ? RelayToOthers(s, PT.RPC_CloseDoor, new RPC_CloseDoor(close.DoorID), method)
                    : HandleResult.Malformed;
            case PT.CMD_OpenCubBoardDoor:
                return PacketCodec.TryDecode(reader, out CMD_OpenCubBoardDoor cupboard)
                    ? RelayToOthers(s, PT.RPC_OpenCubBoardDoor, new RPC_OpenCubBoardDoor(cupboard.CubBoardDoor), method)
                    : HandleResult.Malformed;
            case PT.CMD_UnLockDoor:
                return PacketCodec.TryDecode(reader, out CMD_UnLockDoor unlock)
                    ? RelayToOthers(s, PT.RPC_UnLockDoor, new RPC_UnLockDoor(unlock.DoorID), method)
                    : HandleResult.Malformed;
            case PT.CMD_TakeItem:
                return PacketCodec.TryDecode(reader, out CMD_TakeItem take) ? OnTakeItem(s, take, method) : HandleResult.Malformed;
            case PT.CMD_ChatMessage:
                return PacketCodec.TryDecode(reader, out CMD_ChatMessage chat) ? OnChat(s, chat, method) : HandleResult.Malformed;
            case PT.CMD_KillPlayer:
                return PacketCodec.TryDecode(reader, out CMD_KillPlayer kill) ? OnKillPlayer(s, kill, method) : HandleResult.Malformed;
            case PT.CMD_OyuncuCanlandir:
                return PacketCodec.TryDecode(reader, out CMD_ResurrectPlayer revive) ? OnRevive(s, revive, method) : HandleResult.Malformed;
            default:
                // Server-to-client types and undefined values never come from a well-behaved client.
                return HandleResult.Malformed;
        }
    }

    private HandleResult OnInfoCode(PeerSession s, Code code, DeliveryMethod method)
    {
        switch (code)
        {
            case Code.CMD_RequestLobbyList:
                RequestList(s);
                return HandleResult.Handled;
            case Code.CMD_RequestLobbyDatas:
                return OnRequestLobbyDatas(s);
            case Code.CMD_StartGame:
                return OnStartGame(s);
            case Code.CMD_QuitLobby:
                if (s.Room is null)
                {
                    return HandleResult.NotAllowed;
                }

                Leave(s);
                return HandleResult.Handled;
            case Code.CMD_LoadedGameScene:
                return OnLoadedGameScene(s);
            case >= Code.CMD_FuseDoor and <= Code.CMD_HideInSomething:
                return RelayInfoCode(s, code, method, toAll: false);
            case Code.CMD_FinishGame or Code.CMD_LostGame:
                return OnMatchOver(s, code, method);
            case Code.CMD_StartEnemy:
                // Every client starts its enemy only on receipt; a lost start would leave one client's enemy
                // standing for the whole match, so it goes reliably whatever delivery it came with.
                return RelayInfoCode(s, code, DeliveryMethod.ReliableOrdered, toAll: true);
            default:
                return HandleResult.Malformed;
        }
    }

    // ---- Room list -------------------------------------------------------------------------------------

    /// <summary>
    /// A list request puts a client in no room on the browser page (row changes reach it from now on). The
    /// list itself goes at most once per interval per peer; asks in between are answered once, when it ends.
    /// </summary>
    private void RequestList(PeerSession s)
    {
        if (s.Room is null && !s.IsBrowsing)
        {
            s.IsBrowsing = true;
            _browsers.Add(s);
        }

        if (_listInterval == 0)
        {
            SendLobiList(s);
            return;
        }

        if (s.ListPending)
        {
            return;
        }

        if (_now >= s.NextListAt)
        {
            AnswerList(s);
            return;
        }

        s.ListPending = true;
        _listPending.Add(s);
    }

    private void AnswerList(PeerSession s)
    {
        s.NextListAt = _now + _listInterval;
        SendLobiList(s);
    }

    private void SendLobiList(PeerSession s)
    {
        int count = 0;
        foreach (Room room in _roomsInCreationOrder)
        {
            if (!room.IsPrivate)
            {
                count++;
            }
        }

        var list = new RPC_LobiList(new string[count], new string[count], new byte[count], new byte[count], new bool[count], new byte[count], new byte[count]);
        int i = 0;
        foreach (Room room in _roomsInCreationOrder)
        {
            if (room.IsPrivate)
            {
                continue;
            }

            list.RoomIDs[i] = room.Id;
            list.RoomNames[i] = room.Name;
            list.RoomPlayersCount[i] = (byte)room.Members.Count;
            list.RoomMaxPlayersCount[i] = room.MaxPlayers;
            list.IsGameStarted[i] = room.IsStarted;
            list.RoomDifficulty[i] = room.Difficulty;
            list.RoomMap[i] = MapManor;
            i++;
        }

        SendTo(s, PT.RPC_LobiList, list);
    }

    /// <summary>
    /// Tells the browsing clients about one room's row; a count of 0 removes it. Changes are gathered per room
    /// (only the newest row is kept) and go out every <see cref="GameServerOptions.RoomListUpdateIntervalMs"/>,
    /// so one client cycling rooms cannot multiply its traffic by the number of browsers.
    /// </summary>
    private void BroadcastRow(Room room, int playerCount)
    {
        var row = new RPC_ChangedLobiDataForLobiList(room.Id, room.Name, (byte)playerCount, room.MaxPlayers, room.IsStarted, room.Difficulty, MapManor);
        if (_rowInterval == 0)
        {
            SendRow(row);
            return;
        }

        if (_pendingRows.TryAdd(room.Id, row))
        {
            _pendingRowOrder.Add(room.Id);
        }
        else
        {
            _pendingRows[room.Id] = row;
        }
    }

    private void FlushRows()
    {
        foreach (string id in _pendingRowOrder)
        {
            SendRow(_pendingRows[id]);
        }

        _pendingRows.Clear();
        _pendingRowOrder.Clear();
    }

    private void SendRow(in RPC_ChangedLobiDataForLobiList row)
    {
        if (_browsers.Count == 0)
        {
            return;
        }

        Write(PT.RPC_ChangedLobiDataForLobiList, row);
        foreach (PeerSession browser in _browsers)
        {
            _sink.Send(browser, _writer, Answer, relay: false);
        }
    }

    private void DisconnectIdle(long now)
    {
        foreach (PeerSession s in _sessions)
        {
            if (s.Room is null && !s.IsClosing && now - s.OutsideSince >= _idleLimit)
            {
                _idle.Add(s);
            }
        }

        foreach (PeerSession s in _idle)
        {
            _sink.Disconnect(s, "idle outside a room");
        }

        _idle.Clear();
    }

    private void BroadcastRowIfListed(Room room)
    {
        if (!room.IsPrivate)
        {
            BroadcastRow(room, room.Members.Count);
        }
    }

    // ---- Entering and leaving --------------------------------------------------------------------------

    private HandleResult OnCreateLobi(PeerSession s, CMD_CreateLobi create)
    {
        if (!s.RoomEntries.TryTake(_now))
        {
            return HandleResult.Refused;
        }

        LeaveIfInRoom(s);
        Admit(s, create.PlayerName, create.PlayerSkin);
        string name = TextRules.Clean(create.RoomName, _options.MaxRoomNameLength);
        if (name.Length == 0)
        {
            name = DefaultRoomName(s);
        }

        Room room = CreateRoom(name, ClampDifficulty(create.Difficulty), ClampMaxPlayers(create.MaxPlayers), create.IsRoomPrivate);
        Enter(s, room);
        return HandleResult.Handled;
    }

    private HandleResult OnJoinLobi(PeerSession s, CMD_JoinLobi join)
    {
        // Refusals are silent: the client shows nothing for them and stays where it is. Each costs a strike,
        // so identifiers cannot be guessed at any useful rate.
        if (!s.RoomEntries.TryTake(_now)
            || !_rooms.TryGetValue(RoomIds.Normalize(join.LobiID), out Room? room) || room == s.Room || !room.IsOpen)
        {
            return HandleResult.Refused;
        }

        LeaveIfInRoom(s);
        Admit(s, join.PlayerName, join.PlayerSkin);
        Enter(s, room);
        return HandleResult.Handled;
    }

    private HandleResult OnJoinRandom(PeerSession s, CMD_JoinOrCreateRandomLobi join)
    {
        if (!s.RoomEntries.TryTake(_now))
        {
            return HandleResult.Refused;
        }

        Room? left = s.Room;
        LeaveIfInRoom(s);
        Room? best = null;
        foreach (Room room in _roomsInCreationOrder)
        {
            // Creation order breaks ties, so the oldest of the fullest open rooms wins.
            if (room != left && !room.IsPrivate && room.IsOpen && (best is null || room.Members.Count > best.Members.Count))
            {
                best = room;
            }
        }

        Admit(s, join.PlayerName, join.PlayerSkin);
        best ??= CreateRoom(DefaultRoomName(s), (byte)SharedEnums.Difficulty.Easy, (byte)_options.MaxRoomPlayers, isPrivate: false);
        Enter(s, best);
        return HandleResult.Handled;
    }

    private void Admit(PeerSession s, string? playerName, byte skin)
    {
        s.PlayerId = _playerIds.Allocate();
        string name = TextRules.Clean(playerName, _options.MaxPlayerNameLength);
        s.PlayerName = name.Length > 0 ? name : "Player" + s.PlayerId;
        s.PlayerSkin = skin;
    }

    private string DefaultRoomName(PeerSession s) => TextRules.Clean(s.PlayerName + "'s room", _options.MaxRoomNameLength);

    private Room CreateRoom(string name, byte difficulty, byte maxPlayers, bool isPrivate)
    {
        string id = RoomIds.Next(isPrivate ? _options.PrivateRoomIdLength : RoomIds.Length, _rooms.ContainsKey);
        var room = new Room(id, name, difficulty, maxPlayers, isPrivate);
        _rooms.Add(id, room);
        _roomsInCreationOrder.Add(room);
        _logger.LogInformation("Room {RoomId} created ({Private}, up to {MaxPlayers} players)", id, isPrivate ? "private" : "public", maxPlayers);
        return room;
    }

    private void Enter(PeerSession s, Room room)
    {
        _browsers.Remove(s);
        s.IsBrowsing = false;
        s.Room = room;
        room.AddMember(s);
        room.Host ??= s;
        SendTo(s, PT.RPC_InfoCode, new RPC_InfoCode((byte)Code.RPC_ConnectedLobby));
        Write(PT.RPC_NewLobiPlayer, new RPC_NewLobiPlayer(s.PlayerId, s.PlayerName, s.PlayerSkin));
        SendToOthers(s, room, Answer, relay: false);
        BroadcastRowIfListed(room);
    }

    private void LeaveIfInRoom(PeerSession s)
    {
        if (s.Room is not null)
        {
            Leave(s);
        }
    }

    private void Leave(PeerSession s)
    {
        Room room = s.Room!;
        room.RemoveMember(s);
        room.Loaded.Remove(s);
        s.Room = null;
        s.OutsideSince = _now;
        _playerIds.Release(s.PlayerId);

        if (room.Members.Count == 0)
        {
            RemoveRoom(room);
            return;
        }

        Write(PT.RPC_LobiPlayerDisconnected, new RPC_LobiPlayerDisconnected(s.PlayerId));
        SendToMembers(room, Answer, relay: false);

        if (room.Host == s)
        {
            // The earliest remaining member takes over.
            PeerSession host = room.Members[0];
            room.Host = host;
            Write(PT.RPC_ChangedHost, new RPC_ChangedHost(host.PlayerId));
            SendToMembers(room, Answer, relay: false);
            if (room.Phase == RoomPhase.AwaitingGameDatas)
            {
                // The old host was asked and is gone; the match still needs its placement.
                RequestGameDatas(room);
            }
        }

        // Whoever left no longer holds the barrier up.
        CheckLoadedBarrier(room);
        BroadcastRowIfListed(room);
    }

    private void RemoveRoom(Room room)
    {
        _rooms.Remove(room.Id);
        _roomsInCreationOrder.Remove(room);
        room.Host = null;
        _logger.LogInformation("Room {RoomId} removed (empty)", room.Id);
        if (!room.IsPrivate)
        {
            BroadcastRow(room, 0);
        }
    }

    // ---- Lobby -------------------------------------------------------------------------------------------

    private HandleResult OnRequestLobbyDatas(PeerSession s)
    {
        Room? room = s.Room;
        if (room is null)
        {
            return HandleResult.NotAllowed;
        }

        if (room.Phase == RoomPhase.Ended)
        {
            // A member is back in the lobby after a won or lost match: the room can play again.
            room.Phase = RoomPhase.Waiting;
            room.Loaded.Clear();
            BroadcastRowIfListed(room);
        }

        int n = room.Members.Count;
        var ids = new ushort[n];
        var names = new string[n];
        var skins = new byte[n];
        for (int i = 0; i < n; i++)
        {
            PeerSession m = room.Members[i];
            ids[i] = m.PlayerId;
            names[i] = m.PlayerName;
            skins[i] = m.PlayerSkin;
        }

        SendTo(s, PT.RPC_LobiDatas, new RPC_LobiDatas(room.Id, s.PlayerId, ids, names, skins, room.Difficulty, room.MaxPlayers, room.IsPrivate, room.Name, room.Host == s));
        return HandleResult.Handled;
    }

    private HandleResult OnChangeSettings(PeerSession s, CMD_ChangeLobiSettings settings)
    {
        Room? room = s.Room;
        if (room is null || room.Host != s || room.Phase != RoomPhase.Waiting)
        {
            return HandleResult.NotAllowed;
        }

        bool wasListed = !room.IsPrivate;
        room.Difficulty = ClampDifficulty(settings.Difficulty);
        // Never below the members already in: a room must not show 2/1.
        room.MaxPlayers = (byte)Math.Max(ClampMaxPlayers(settings.MaxPlayers), room.Members.Count);
        room.IsPrivate = settings.IsRoomPrivate;

        // The host applies its own change only on receipt, so it goes to all, the host included.
        Write(PT.RPC_ChangedLobiSettings, new RPC_ChangedLobiSettings(room.Difficulty, room.MaxPlayers, room.IsPrivate));
        SendToMembers(room, Answer, relay: true);

        if (wasListed || !room.IsPrivate)
        {
            // Turning private takes the row off the browsers' lists; turning public puts it on.
            BroadcastRow(room, room.IsPrivate ? 0 : room.Members.Count);
        }

        return HandleResult.Handled;
    }

    private HandleResult OnStartGame(PeerSession s)
    {
        Room? room = s.Room;
        if (room is null || room.Host != s || room.Phase != RoomPhase.Waiting)
        {
            return HandleResult.NotAllowed;
        }

        room.Phase = RoomPhase.Loading;
        room.Loaded.Clear();
        _logger.LogInformation("Room {RoomId} started with {Count} players", room.Id, room.Members.Count);
        Write(PT.RPC_InfoCode, new RPC_InfoCode((byte)Code.RPC_ConnectedGame));
        SendToMembers(room, Answer, relay: false);
        BroadcastRowIfListed(room);
        return HandleResult.Handled;
    }

    // ---- Match start -------------------------------------------------------------------------------------

    private HandleResult OnLoadedGameScene(PeerSession s)
    {
        Room? room = s.Room;
        if (room is null || room.Phase != RoomPhase.Loading)
        {
            return HandleResult.NotAllowed;
        }

        room.Loaded.Add(s);
        CheckLoadedBarrier(room);
        return HandleResult.Handled;
    }

    private void CheckLoadedBarrier(Room room)
    {
        if (room.Phase != RoomPhase.Loading)
        {
            return;
        }

        foreach (PeerSession m in room.Members)
        {
            if (!room.Loaded.Contains(m))
            {
                return;
            }
        }

        room.Phase = RoomPhase.AwaitingGameDatas;
        RequestGameDatas(room);
    }

    private void RequestGameDatas(Room room)
    {
        if (room.Host is { } host)
        {
            SendTo(host, PT.RPC_InfoCode, new RPC_InfoCode((byte)Code.RPC_ServerRequestingGameDatas));
        }
    }

    private HandleResult OnGameDatas(PeerSession s, CMD_GameDatas datas)
    {
        Room? room = s.Room;
        if (room is null || room.Host != s || room.Phase != RoomPhase.AwaitingGameDatas)
        {
            return HandleResult.NotAllowed;
        }

        int n = room.Members.Count;
        int usable = SpawnPoses.UsableEntries(datas.SpawnPositionsX, datas.SpawnPositionsY, datas.SpawnPositionsZ, datas.SpawnRotationsY);
        var game = new RPC_GameDatas(0, new ushort[n], new string[n], new byte[n], new float[n], new float[n], new float[n], new float[n], datas.Ids, datas.Keys);
        for (int i = 0; i < n; i++)
        {
            PeerSession m = room.Members[i];
            game.PlayersID[i] = m.PlayerId;
            game.PlayersName[i] = m.PlayerName;
            game.PlayerSkins[i] = m.PlayerSkin;
            int entry = SpawnPoses.EntryFor(i, usable);
            if (entry >= 0)
            {
                game.PlayersPositionX[i] = datas.SpawnPositionsX[entry];
                game.PlayersPositionY[i] = datas.SpawnPositionsY[entry];
                game.PlayersPositionZ[i] = datas.SpawnPositionsZ[entry];
                game.PlayersRotationY[i] = datas.SpawnRotationsY[entry];
            }
        }

        room.Phase = RoomPhase.Playing;
        foreach (PeerSession m in room.Members)
        {
            game.LocalPlayerID = m.PlayerId;
            Write(PT.RPC_GameDatas, game);
            _sink.Send(m, _writer, Answer, relay: true);
        }

        return HandleResult.Handled;
    }

    // ---- Relays ------------------------------------------------------------------------------------------

    /// <summary>
    /// The movement streams (position, yaw, animation; unreliable) relayed without the server's lock, from a
    /// socket's receive thread: they are nearly all of a match's traffic, and under one lock the receive
    /// threads of every socket queue behind whichever holds it. Reads only what a room publishes whole (the
    /// sender's room, its phase and host, the member snapshot) and writes only into
    /// <paramref name="writer"/>, the calling thread's own. False, with nothing sent, for anything else or
    /// anything not allowed: the caller then handles the packet the ordinary way, under the lock, which
    /// counts and answers it. <paramref name="reader"/> stands at the type byte. Only the thread that receives
    /// the sender's packets may call it (the sender's rate limit is taken here).
    /// </summary>
    public bool TryRelayMovement(PeerSession s, PacketReader reader, DeliveryMethod method, PacketWriter writer, long now)
    {
        if (method is not (DeliveryMethod.Unreliable or DeliveryMethod.Sequenced) || s.Room is not { IsStarted: true } room)
        {
            return false;
        }

        byte type = reader.GetByte();
        switch ((PT)type)
        {
            case PT.CMD_PlayerPosition when PacketCodec.TryDecode(reader, out CMD_PlayerPosition pos) && MayMove(s, room, pos.IsEnemy):
                writer.Reset();
                PacketCodec.WriteServerPacket(writer, PT.RPC_PlayerPosition, new RPC_PlayerPosition(s.PlayerId, pos.PosX, pos.PosY, pos.PosZ, pos.IsEnemy));
                break;
            case PT.CMD_PlayerRotation when PacketCodec.TryDecode(reader, out CMD_PlayerRotation rot) && MayMove(s, room, rot.IsEnemy):
                writer.Reset();
                PacketCodec.WriteServerPacket(writer, PT.RPC_PlayerRotation, new RPC_PlayerRotation(s.PlayerId, rot.Rotation, rot.IsEnemy));
                break;
            case PT.CMD_PlayerAnimation when PacketCodec.TryDecode(reader, out CMD_PlayerAnimation anim) && MayMove(s, room, anim.IsEnemy):
                writer.Reset();
                PacketCodec.WriteServerPacket(writer, PT.RPC_PlayerAnimation, new RPC_PlayerAnimation(s.PlayerId, anim.AnimationID, anim.IsEnemy));
                break;
            default:
                return false;
        }

        // Never too long for these records; a relay that could outgrow a datagram would turn reliable, whose
        // queue checks need the lock. The rate limit is the sender's own, kept by this thread alone; over it,
        // the ordinary way counts the drop and the strike.
        if (writer.Length > MaxLockFreeRelayBytes || !s.Guard.TryAdmit(now))
        {
            return false;
        }

        foreach (PeerSession m in room.MemberSnapshot)
        {
            if (m != s)
            {
                _sink.Send(m, writer, method, relay: true);
            }
        }

        return true;
    }

    private HandleResult OnPosition(PeerSession s, CMD_PlayerPosition pos, DeliveryMethod method)
        => MayMove(s, s.Room, pos.IsEnemy)
            ? RelayToOthers(s, PT.RPC_PlayerPosition, new RPC_PlayerPosition(s.PlayerId, pos.PosX, pos.PosY, pos.PosZ, pos.IsEnemy), method)
            : HandleResult.NotAllowed;

    private HandleResult OnRotation(PeerSession s, CMD_PlayerRotation rot, DeliveryMethod method)
        => MayMove(s, s.Room, rot.IsEnemy)
            ? RelayToOthers(s, PT.RPC_PlayerRotation, new RPC_PlayerRotation(s.PlayerId, rot.Rotation, rot.IsEnemy), method)
            : HandleResult.NotAllowed;

    private HandleResult OnAnimation(PeerSession s, CMD_PlayerAnimation anim, DeliveryMethod method)
        => MayMove(s, s.Room, anim.IsEnemy)
            ? RelayToOthers(s, PT.RPC_PlayerAnimation, new RPC_PlayerAnimation(s.PlayerId, anim.AnimationID, anim.IsEnemy), method)
            : HandleResult.NotAllowed;

    /// <summary>Only the host decides the enemy, so only the host may move it.</summary>
    /// <summary>Anyone moves his own body; only the room's host moves the enemy.</summary>
    private static bool MayMove(PeerSession s, Room? room, bool isEnemy) => !isEnemy || room?.Host == s;

    private HandleResult OnTakeItem(PeerSession s, CMD_TakeItem take, DeliveryMethod method)
    {
        if (s.Room is not { IsStarted: true } room)
        {
            return HandleResult.NotAllowed;
        }

        DeliveryMethod relay = RelayMethod(method);
        Write(PT.RPC_TakeItem, new RPC_TakeItem(take.ItemID));
        SendToOthers(s, room, relay, relay: true);
        Write(PT.RPC_InventoryChanged, new RPC_InventoryChanged(
            take.keyId, take.screwdriver, take.fuseKey, take.cable, take.crowbar, take.wheel, take.carBattery, take.fuseItem, take.carKey));
        SendToOthers(s, room, relay, relay: true);
        return HandleResult.Handled;
    }

    private HandleResult OnKillPlayer(PeerSession s, CMD_KillPlayer kill, DeliveryMethod method)
    {
        // Each client reports the catch of its own player only.
        if (kill.PlayerID != s.PlayerId)
        {
            return HandleResult.NotAllowed;
        }

        return RelayToOthers(s, PT.RPC_KilledPlayer, new RPC_KilledPlayer(kill.PlayerID), method);
    }

    private HandleResult OnChat(PeerSession s, CMD_ChatMessage chat, DeliveryMethod method)
    {
        Room? room = s.Room;
        string text = TextRules.Clean(chat.Message, _options.MaxChatLength);
        if (room is null || text.Length == 0)
        {
            return HandleResult.NotAllowed;
        }

        // Chat works in the lobby and in the match alike. The line goes out under the name the sender joined
        // with, so nobody can speak as another player.
        Write(PT.RPC_ChatMessage, new RPC_ChatMessage(s.PlayerName + ": " + text));
        SendToMembers(room, RelayMethod(method), relay: true);
        return HandleResult.Handled;
    }

    private HandleResult OnRevive(PeerSession s, CMD_ResurrectPlayer revive, DeliveryMethod method)
    {
        // A revive names a player of the sender's own room; anything else would make every client look for
        // a body that is not there.
        if (s.Room is not { } room || !room.Members.Exists(m => m.PlayerId == revive.PlayerID))
        {
            return HandleResult.NotAllowed;
        }

        return RelayToAll(s, PT.RPC_OyuncuCanlandi, new RPC_ResurrectedPlayer(revive.PlayerID), method);
    }

    private HandleResult OnMatchOver(PeerSession s, Code code, DeliveryMethod method)
    {
        // The match ends once: later win or loss reports of the same match are dropped.
        if (s.Room is not { IsInMatch: true } room)
        {
            return HandleResult.NotAllowed;
        }

        room.Phase = RoomPhase.Ended;
        _logger.LogInformation("Room {RoomId} match {Outcome}", room.Id, code == Code.CMD_FinishGame ? "won" : "lost");
        return RelayInfoCode(s, code, method, toAll: true);
    }

    private HandleResult RelayInfoCode(PeerSession s, Code code, DeliveryMethod method, bool toAll)
    {
        PacketTypeInfo.TryGetMirror(code, out Code mirror);
        var record = new RPC_InfoCode((byte)mirror);
        return toAll ? RelayToAll(s, PT.RPC_InfoCode, record, method) : RelayToOthers(s, PT.RPC_InfoCode, record, method);
    }

    /// <summary>Match traffic: only between members of a started room, never echoed to the sender.</summary>
    private HandleResult RelayToOthers<T>(PeerSession s, PT type, in T record, DeliveryMethod method)
        where T : struct, IPacketRecord
    {
        if (s.Room is not { IsStarted: true } room)
        {
            return HandleResult.NotAllowed;
        }

        Write(type, record);
        SendToOthers(s, room, RelayMethod(method), relay: true);
        return HandleResult.Handled;
    }

    /// <summary>Match events whose sender acts only on receipt: to every member of a started room.</summary>
    private HandleResult RelayToAll<T>(PeerSession s, PT type, in T record, DeliveryMethod method)
        where T : struct, IPacketRecord
    {
        if (s.Room is not { IsStarted: true } room)
        {
            return HandleResult.NotAllowed;
        }

        Write(type, record);
        SendToMembers(room, RelayMethod(method), relay: true);
        return HandleResult.Handled;
    }

    /// <summary>Unreliable streams stay unreliable; everything reliable goes out ordered on one channel.</summary>
    private static DeliveryMethod RelayMethod(DeliveryMethod incoming)
        => incoming is DeliveryMethod.Unreliable or DeliveryMethod.Sequenced ? incoming : DeliveryMethod.ReliableOrdered;

    // ---- Sending -----------------------------------------------------------------------------------------

    private void Write<T>(PT type, in T record)
        where T : struct, IPacketRecord
    {
        _writer.Reset();
        PacketCodec.WriteServerPacket(_writer, type, in record);
    }

    private void SendTo<T>(PeerSession to, PT type, in T record)
        where T : struct, IPacketRecord
    {
        Write(type, record);
        _sink.Send(to, _writer, Answer, relay: false);
    }

    private void SendToMembers(Room room, DeliveryMethod method, bool relay)
    {
        foreach (PeerSession m in room.Members)
        {
            _sink.Send(m, _writer, method, relay);
        }
    }

    private void SendToOthers(PeerSession sender, Room room, DeliveryMethod method, bool relay)
    {
        foreach (PeerSession m in room.Members)
        {
            if (m != sender)
            {
                _sink.Send(m, _writer, method, relay);
            }
        }
    }

    private static byte ClampDifficulty(byte difficulty) => difficulty <= MaxDifficulty ? difficulty : (byte)SharedEnums.Difficulty.Easy;

    private byte ClampMaxPlayers(byte maxPlayers) => (byte)Math.Clamp((int)maxPlayers, 1, _options.MaxRoomPlayers);

    private static long ToTicks(int ms) => ms * System.Diagnostics.Stopwatch.Frequency / 1000;
}
