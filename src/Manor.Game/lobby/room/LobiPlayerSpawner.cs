using System.Numerics;
using Manor.Engine;
using Manor.Protocol;
using Manor.Game.Net;

namespace Manor.Game.Lobby;

/// <summary>
/// A bare alternative to the lobby's own avatars: an arriving player gets an uninitialised avatar (no name,
/// no skin, no table entry) on the first free spawn point. The "Lobby" scene does not carry one.
/// </summary>
public class LobiPlayerSpawner : Component
{
    public sealed class LobiPlayerSpawnPoint
    {
        public bool IsActivated;
        public Transform? SpawnNode;
    }

    public ObjectTemplate? lobiPlayerTemplate;
    public Transform? playersContainer;
    public List<LobiPlayerSpawnPoint> lobiPlayerSpawnPoints = new();

    private readonly Action<PacketsRPC.RPC_NewLobiPlayer> _onNewPlayer;
    private readonly Subscriptions _subscriptions = new();

    public LobiPlayerSpawner() => _onNewPlayer = SpawnLobiPlayer;

    protected override void OnCreate() => _subscriptions.On(PacketEvents.RPC_NewLobiPlayer, _onNewPlayer);

    protected override void OnDestroy() => _subscriptions.Dispose();

    public void SpawnLobiPlayer(PacketsRPC.RPC_NewLobiPlayer data)
    {
        var point = lobiPlayerSpawnPoints.FirstOrDefault(static p => !p.IsActivated && p.SpawnNode is not null);
        if (point is null || lobiPlayerTemplate is null) return;
        point.IsActivated = true;
        lobiPlayerTemplate.Instantiate(point.SpawnNode!.Position, Quaternion.Identity, point.SpawnNode);
    }
}
