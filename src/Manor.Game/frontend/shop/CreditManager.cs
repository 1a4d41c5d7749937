using Manor.Engine;
using Manor.Game.Net;

namespace Manor.Game.Frontend;

/// <summary>Starts the connection for a room only when a credit is there to pay the entry.</summary>
public class CreditManager : Component
{
    public void OnRoomJoin()
    {
        if (ShopKeys.Balance <= 0) return;
        ShopManager.ReloadAnyShop();
        NetworkManager.Instance?.StartClient();
    }
}
