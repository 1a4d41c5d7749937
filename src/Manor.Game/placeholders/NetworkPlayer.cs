// placeholder: owned by match
using Manor.Engine;
namespace Manor.Game.Match;
public abstract class NetworkPlayer : Component
{
    public bool IsLocalPlayer;
    public ushort PlayerID;
    public virtual void OnStartLocalClient() { }
}
