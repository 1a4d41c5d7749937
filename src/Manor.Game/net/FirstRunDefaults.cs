using System.Globalization;
using Manor.Engine;

namespace Manor.Game.Net;

/// <summary>The stored settings a fresh device starts with, and their keys. Written once, by the network client.</summary>
public static class FirstRunDefaults
{
    public const string SecondLoginKey = "SecondLogin";
    public const string BoughtSkinKeyFormat = "IsBoughtSkinID: [{0}]";
    public const string PlayerNameKey = "PlayerName";
    public const string PlayerNameFormat = "Player{0}";
    public const string PlayerSkinKey = "PlayerSkin";
    public const string SensKey = "Sens";
    public const string MasterVolumeKey = "MasterVolume";
    public const string IsSinglePlayerKey = "isSinglePlayer";

    public const int PlayerNumberMin = 100000;
    public const int PlayerNumberMaxExclusive = 999999;
    public const float DefaultSens = 0.2f;
    public const float DefaultMasterVolume = 1f;

    public static string BoughtSkinKey(int skin) => string.Format(CultureInfo.InvariantCulture, BoughtSkinKeyFormat, skin);

    /// <summary>
    /// A stored name longer than the server takes (written by an older version, or by hand) is cut where it
    /// is loaded, so every request carries a name the server accepts.
    /// </summary>
    public static void CutStoredName()
    {
        if (!StoredSettings.HasKey(PlayerNameKey)) return;
        string stored = StoredSettings.GetString(PlayerNameKey);
        string cut = PlayerNames.Limit(stored);
        if (cut != stored) StoredSettings.SetString(PlayerNameKey, cut);
    }

    /// <summary>Writes the defaults unless "SecondLogin" is already set; true when it wrote them.</summary>
    public static bool WriteIfFirstRun()
    {
        if (StoredSettings.GetInt(SecondLoginKey) != 0) return false;
        StoredSettings.SetInt(BoughtSkinKey(0), 1);
        StoredSettings.SetString(PlayerNameKey, string.Format(CultureInfo.InvariantCulture, PlayerNameFormat, Rng.Range(PlayerNumberMin, PlayerNumberMaxExclusive)));
        StoredSettings.SetInt(PlayerSkinKey, 0);
        StoredSettings.SetFloat(SensKey, DefaultSens);
        StoredSettings.SetFloat(MasterVolumeKey, DefaultMasterVolume);
        StoredSettings.SetInt(SecondLoginKey, 1);
        return true;
    }
}
