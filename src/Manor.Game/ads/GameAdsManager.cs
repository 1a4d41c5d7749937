using System.Collections;
using Manor.Engine;

namespace Manor.Game.Ads;

/// <summary>
/// Holds the bed interstitial to one per 100 seconds of game time: the timer runs from the start of the
/// match and again after every accepted request, whether an ad was shown or not.
/// </summary>
public class GameAdsManager : Component
{
    public const float Interval = 100f;
    public const string ObjectName = "GameAds";

    /// <summary>True when the bed interstitial may be shown.</summary>
    public bool Active;

    public Interstitial4? interstitial;

    /// <summary>
    /// Adds the match's ad placements to the scene being built: the catch, leaving, bed and revive ads
    /// and this manager. Call it once from the "Game" scene's builder.
    /// </summary>
    public static GameAdsManager CreatePlacements()
    {
        var obj = new SceneObject(ObjectName);
        obj.AddComponent<Interstitial2>();
        obj.AddComponent<Interstitial3>();
        var bed = obj.AddComponent<Interstitial4>();
        obj.AddComponent<Rewarded3>();
        var manager = obj.AddComponent<GameAdsManager>();
        manager.interstitial = bed;
        return manager;
    }

    /// <summary>Entry for hiding in a bed: the scene's manager shows its interstitial when one is due.</summary>
    public static void ShowBedAd()
    {
        if (Runtime.HasCurrent && Runtime.Current.FindFirst<GameAdsManager>() is { } manager) manager.ShowAds();
    }

    protected override void OnStart()
    {
        interstitial ??= GetComponent<Interstitial4>();
        StartRoutine(AdsTimer());
    }

    public void ShowAds()
    {
        if (!Active) return;
        interstitial?.ShowAd();
        StartRoutine(AdsTimer());
    }

    private IEnumerator AdsTimer()
    {
        Active = false;
        yield return new WaitSeconds(Interval);
        Active = true;
    }
}
