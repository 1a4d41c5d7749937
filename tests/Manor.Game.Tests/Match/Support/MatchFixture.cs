using Manor.Engine;
using Manor.Game.Match;
using Manor.Game.Net;
using Manor.Game.Scenes;
using Manor.Game.Tests.Net.Support;
using Manor.Game.Tests.Support;
using Manor.Protocol;

namespace Manor.Game.Tests.Match.Support;

/// <summary>
/// A client on the menu's network pieces, connected to a <see cref="RecordingServer"/> standing in for the
/// game server, with the arena registered as "Game" (and small "Menu" and "Lobby" scenes) so a test can
/// load a match online or single-player and see every packet it sends.
/// </summary>
internal sealed class MatchFixture : IDisposable
{
    public MatchFixture(bool singlePlayer, int seed = 1, Action<GameManager>? configure = null)
    {
        Client = new ClientFixture(seed);
        Server = new RecordingServer();
        Client.RegisterScene(GameManager.GameSceneName, _ =>
        {
            Manager = MatchArena.Attach();
            // Turned spawn points, so a test sees each point's own rotation travel.
            for (int i = 0; i < Manager.spawnPoints.Count; i++) Manager.spawnPoints[i].LocalRotation = MathX.FromEuler(0, i * 10f, 0);
            configure?.Invoke(Manager);
        });
        Client.RegisterMarkerScene(GameManager.MenuSceneName);
        Client.RegisterMarkerScene(GameManager.LobbySceneName);
        Client.Connect(Server);
        // The menu asks for the room list on connecting; let that arrive before the test counts packets.
        Client.StepUntil(() => Server.Count >= 1, "the room list request");
        Client.StepFor(50);
        StoredSettings.SetInt("isSinglePlayer", singlePlayer ? 1 : 0);
    }

    public ClientFixture Client { get; }

    public RecordingServer Server { get; }

    public GameManager Manager { get; private set; } = null!;

    public Runtime Runtime => Client.Runtime;

    public void LoadMatch()
    {
        Runtime.Scenes.LoadImmediately(GameManager.GameSceneName);
        Client.Step();
    }

    public List<SceneObject> Bodies() => Runtime.FindAll<PlayerObjectsContainer>(includeInactive: true).Select(static c => c.Owner).ToList();

    public PlayerObjectsContainer? Body(ushort id)
        => Runtime.FindAll<PlayerObjectsContainer>(includeInactive: true).FirstOrDefault(c => c.PlayerID == id);

    /// <summary>Game data as the server sends it: one entry per player at the given x along the first room.</summary>
    public static PacketsRPC.RPC_GameDatas GameData(ushort local, (ushort Id, string Name, byte Skin, float X)[] players, string[]? ids = null, byte[]? keys = null)
        => new(local,
            players.Select(static p => p.Id).ToArray(),
            players.Select(static p => p.Name).ToArray(),
            players.Select(static p => p.Skin).ToArray(),
            players.Select(static p => p.X).ToArray(),
            players.Select(static _ => 0.02f).ToArray(),
            players.Select(static _ => 1.5f).ToArray(),
            players.Select(static (_, i) => i * 30f).ToArray(),
            ids ?? [], keys ?? []);

    /// <summary>Sends the record and steps until the client's hub has delivered it.</summary>
    public void Deliver<T>(PacketTypes.Type type, in T record, Func<bool> until, string what) where T : struct, IPacketRecord
    {
        Server.Send(type, in record);
        Client.StepUntil(until, what);
    }

    public void Dispose()
    {
        Time.TimeScale = 1f;
        Client.Dispose();
        Server.Dispose();
    }
}
