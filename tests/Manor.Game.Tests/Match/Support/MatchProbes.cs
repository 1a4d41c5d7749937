using System.Numerics;
using Manor.Engine;
using Manor.Engine.Input;
using Manor.Game.Match;
using Manor.Game.Net;
using Key = Manor.Engine.Input.Key;

namespace Manor.Game.Tests.Match.Support;

/// <summary>
/// Typed probes for the match: they run inside one headless client (in its own copy of this class, so
/// the statics here are that client's) and return plain values.
/// </summary>
internal static class MatchProbes
{
    private static ushort? s_lastHost;
    private static Action<Manor.Protocol.PacketsRPC.RPC_ChangedHost>? s_hostWatch;

    /// <summary>Every body this client has, ordered by player identifier.</summary>
    public static List<(int Id, string Name, int Skin, bool Local, Vector3 Position)> Bodies()
        => Runtime.Current.FindAll<PlayerObjectsContainer>()
            .Select(static c => ((int)c.PlayerID, c.PlayerNameText?.Text ?? string.Empty, c.GetComponent<PlayerSkinController>()!.SkinIndex, c.IsLocalPlayer, c.Transform.Position))
            .OrderBy(static b => b.Item1)
            .ToList();

    public static List<Vector3> SpawnPoints()
        => GameManager.instance is { } manager ? manager.spawnPoints.Select(static p => p.Position).ToList() : [];

    public static int LocalId() => GameManager.LocalPlayerID;

    public static bool InMatch() => GameManager.instance is { IsDestroyed: false } && !GameManager.SinglePlayer;

    public static List<string> ActiveItems()
        => Runtime.Current.FindAll<NetworkObject>().Select(static o => o.Name).Order(StringComparer.Ordinal).ToList();

    /// <summary>Holds (true) or releases (false) the walk-forward key on this client.</summary>
    public static void Walk(bool forward)
    {
        var input = Runtime.Current.GetSystem<InputSystem>().Scripted;
        if (forward) input.HoldKey(Key.W);
        else input.ReleaseKey(Key.W);
    }

    /// <summary>Turns the local body about the vertical by that many degrees.</summary>
    public static void Turn(float degrees)
    {
        var local = Runtime.Current.FindAll<PlayerObjectsContainer>().Single(static c => c.IsLocalPlayer);
        local.Transform.LocalRotation *= MathX.FromEuler(0, degrees, 0);
    }

    /// <summary>Starts remembering the host identifiers announced to this client.</summary>
    public static void WatchHost(int unused)
    {
        s_hostWatch = static data => s_lastHost = data.HostID;
        PacketEvents.RPC_ChangedHost.Add(s_hostWatch);
    }

    public static int LastHost() => s_lastHost ?? -1;
}
