using Manor.Engine;

namespace Manor.Game.Match;

/// <summary>
/// Base of every networked component of a player body: whose body it is and whether that player plays on
/// this client. The match manager calls <see cref="Init"/> on each of them when it makes the body, which
/// runs the start notifications before the components' own start handling.
/// </summary>
public abstract class NetworkPlayer : Component
{
    public bool IsLocalPlayer;
    public ushort PlayerID;
    public string PlayerName = string.Empty;
    public byte PlayerSkin;
    public PlayerObjectsContainer? ObjectsContainer;

    public virtual void OnStartClient() { }
    public virtual void OnStartLocalClient() { }
    public virtual void OnStartNonLocalClient() { }
    public virtual void OnStopLocalClient() { }
    public virtual void OnStopNonLocalClient() { }
    public virtual void OnStopClient() { }

    public void Init(bool isLocal, ushort playerID, string playerName, byte playerSkin)
    {
        IsLocalPlayer = isLocal;
        PlayerID = playerID;
        PlayerName = playerName;
        PlayerSkin = playerSkin;
        ObjectsContainer = GetComponent<PlayerObjectsContainer>();
        OnStartClient();
        if (isLocal) OnStartLocalClient();
        else OnStartNonLocalClient();
    }

    public void StopClient()
    {
        if (IsLocalPlayer) OnStopLocalClient();
        else OnStopNonLocalClient();
        OnStopClient();
    }
}
