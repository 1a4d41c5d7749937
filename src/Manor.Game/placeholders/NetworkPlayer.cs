// placeholder: owned by match
using Manor.Engine;

namespace Manor.Game.Match;

public class NetworkPlayer : Component
{
    public bool IsLocalPlayer { get; set; }
    public ushort PlayerID { get; set; }

    public virtual void OnStartLocalClient() { }
}
