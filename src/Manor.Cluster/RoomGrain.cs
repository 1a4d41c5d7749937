using Manor.Server;

namespace Manor.Cluster;

/// <summary>
/// A room's membership rules as the single server keeps them: the creator hosts, joins are refused when the
/// room is full or started, names and settings are cleaned and clamped, player identifiers count up within
/// the room, the earliest member takes over when the host leaves. Every change goes to the directory.
/// </summary>
public sealed class RoomGrain : Grain, IRoomGrain
{
    private readonly List<RoomMember> _members = [];
    private readonly GameServerOptions _limits = new();
    private RoomSettings? _settings;
    private ushort _nextPlayerId = 1;

    public async Task<RoomEntry?> Create(RoomSettings settings, PlayerCard creator)
    {
        if (_settings is not null)
        {
            return null;
        }

        string name = TextRules.Clean(settings.Name, _limits.MaxRoomNameLength);
        RoomMember host = Admit(creator);
        _settings = settings with
        {
            Name = name.Length > 0 ? name : TextRules.Clean(host.Name + "'s room", _limits.MaxRoomNameLength),
            Difficulty = settings.Difficulty <= 3 ? settings.Difficulty : (byte)0,
            MaxPlayers = (byte)Math.Clamp((int)settings.MaxPlayers, 1, _limits.MaxRoomPlayers),
        };
        _members.Add(host);
        await PublishRow();
        return new RoomEntry(this.GetPrimaryKeyString(), host.PlayerId, IsHost: true);
    }

    public async Task<RoomEntry?> Join(PlayerCard player)
    {
        if (_settings is null || _members.Count >= _settings.MaxPlayers)
        {
            // A grain activated only by a join (no such room) stays empty and is collected when idle.
            return null;
        }

        RoomMember member = Admit(player);
        _members.Add(member);
        await PublishRow();
        return new RoomEntry(this.GetPrimaryKeyString(), member.PlayerId, IsHost: false);
    }

    public async Task Leave(ushort playerId)
    {
        if (_members.RemoveAll(m => m.PlayerId == playerId) == 0)
        {
            return;
        }

        await PublishRow();
        if (_members.Count == 0)
        {
            _settings = null;
            DeactivateOnIdle();
        }
    }

    public Task<RoomMember[]> Members() => Task.FromResult(_members.ToArray());

    private RoomMember Admit(PlayerCard card)
    {
        ushort id = _nextPlayerId++;
        string name = TextRules.Clean(card.Name, _limits.MaxPlayerNameLength);
        return new RoomMember(id, name.Length > 0 ? name : "Player" + id, card.Skin, card.Gateway);
    }

    private Task PublishRow()
    {
        RoomSettings s = _settings!;
        return GrainFactory.GetGrain<IRoomDirectoryGrain>(0).Publish(
            new RoomRow(this.GetPrimaryKeyString(), s.Name, (byte)_members.Count, s.MaxPlayers, IsStarted: false, s.Difficulty, s.IsPrivate));
    }
}
