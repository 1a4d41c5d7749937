/*
 * Stores the skin as worn, then reloads the shop so its buttons show it.
 */
using Manor.Engine;

namespace Manor.Game.Frontend;

/// <summary>Wears a given skin.</summary>
public class SelectSkinWindow : Component
{
    public int SkinID;

    public void Select()
    {
        StoredSettings.SetInt(ShopKeys.PlayerSkin, SkinID);
        ShopManager.ReloadAnyShop();
    }
}
