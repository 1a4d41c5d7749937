using Manor.Engine;
using Manor.Engine.Ads;

namespace Manor.Game.Ads;

/// <summary>
/// The stored-settings keys of the ad unit identifiers (one per placement) and the request keyword,
/// with their defaults. An empty stored identifier falls back to the default, so a placement always has one.
/// </summary>
public static class AdUnits
{
    public const string KeywordKey = "AdsKeyword";
    public const string DefaultKeyword = "horror";

    public static readonly string[] Placements =
        ["Interstitial1", "Interstitial2", "Interstitial3", "Interstitial4", "Interstitial5", "Rewarded1", "Rewarded2", "Rewarded3"];

    /// <summary>The settings key of a placement's ad unit ("AdUnitId.Rewarded1").</summary>
    public static string Key(string placement) => "AdUnitId." + placement;

    public static string Default(string placement) => "manor-house/" + placement.ToLowerInvariant();

    public static string For(string placement)
    {
        var stored = StoredSettings.GetString(Key(placement));
        return string.IsNullOrWhiteSpace(stored) ? Default(placement) : stored;
    }

    public static string Keyword
    {
        get
        {
            var stored = StoredSettings.GetString(KeywordKey, DefaultKeyword);
            return string.IsNullOrWhiteSpace(stored) ? DefaultKeyword : stored;
        }
    }

    /// <summary>A request with the game's keyword.</summary>
    public static AdRequest Request() => new AdRequest().AddKeyword(Keyword);

    /// <summary>"NoAds" bought: no interstitial is ever shown; rewarded ads still are.</summary>
    public static bool NoAds => StoredSettings.HasKey(Frontend.ShopKeys.NoAds);
}
