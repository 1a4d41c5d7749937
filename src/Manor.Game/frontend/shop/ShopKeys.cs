using Manor.Engine;
using Manor.Game.Net;

namespace Manor.Game.Frontend;

/// <summary>The stored-settings keys of the economy and the reads every shop piece shares.</summary>
public static class ShopKeys
{
    public const string Credits = "Credits";
    public const string NoAds = "NoAds";
    public const string PlayerName = FirstRunDefaults.PlayerNameKey;
    public const string PlayerSkin = FirstRunDefaults.PlayerSkinKey;

    /// <summary>
    /// Developer switch for the Space-key credit in the shop: 1 turns it on. Absent (0) on every player's
    /// device, because the shortcut would hand out the whole economy.
    /// </summary>
    public const string DevCredits = "DevCredits";

    public const int NoAdsPrice = 30;

    public static string BoughtSkin(int skinID) => FirstRunDefaults.BoughtSkinKey(skinID);

    public static int Balance => StoredSettings.GetInt(Credits);

    public static bool IsOwned(int skinID) => StoredSettings.GetInt(BoughtSkin(skinID)) != 0;

    public static int WornSkin => StoredSettings.GetInt(PlayerSkin);

    /// <summary>The stored name as the server takes it (cut to its limit), so a long one can never block a request.</summary>
    public static string StoredPlayerName => PlayerNames.Cut(StoredSettings.GetString(PlayerName));

    /// <summary>The stored name as it stands, for the shop to show.</summary>
    public static string ShownPlayerName => StoredSettings.GetString(PlayerName);

    /// <summary>The stored skin as the one byte the room commands carry.</summary>
    public static byte WornSkinByte => unchecked((byte)StoredSettings.GetInt(PlayerSkin));
}
