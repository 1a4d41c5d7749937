using System.Globalization;
using Manor.Engine;
using Manor.Engine.Ads;

namespace Manor.Game.Ads;

/// <summary>
/// What the three rewarded placements share: initialise and load quietly, show when ready (rewarded ads
/// ignore "NoAds"), log paid and impression. Each placement says what the reward, opened, closed and
/// failed events do.
/// </summary>
public abstract class RewardedPlacement : Component
{
    public string _adUnitId = string.Empty;
    public RewardedAd? rewardedAd;

    /// <summary>The menu's <see cref="Ads.AdsManager"/> on the same object, taken when the placement starts.</summary>
    public AdsManager? AdsManager;

    public bool IsReady => rewardedAd is { } ad && ad.CanShowAd();

    protected override void OnCreate()
    {
        if (string.IsNullOrWhiteSpace(_adUnitId)) _adUnitId = AdUnits.For(GetType().Name);
    }

    protected override void OnStart()
    {
        AdsManager = GetComponent<AdsManager>();
        AdsProvider.Initialize(() =>
        {
            if (!IsDestroyed) LoadRewardedAd();
        });
    }

    protected override void OnDestroy()
    {
        if (rewardedAd is { } ad && !ReferenceEquals(AdsProvider.Showing?.Ad, ad)) ad.Destroy();
    }

    public void LoadRewardedAd()
    {
        if (rewardedAd is not null)
        {
            rewardedAd.Destroy();
            rewardedAd = null;
        }
        RewardedAd.Load(_adUnitId, AdUnits.Request(), (ad, error) =>
        {
            if (IsDestroyed)
            {
                ad?.Destroy();
                return;
            }
            if (ad is null || error is not null) return;
            rewardedAd = ad;
            RegisterEventHandlers(ad);
        });
    }

    /// <summary>Shows the ad when one is ready; otherwise nothing. True when one went up.</summary>
    public virtual bool ShowRewardedAd()
    {
        if (!IsReady) return false;
        var ad = rewardedAd!;
        ad.Show(_ => OnRewardEarned());
        return ReferenceEquals(AdsProvider.Showing?.Ad, ad);
    }

    public void RegisterEventHandlers(RewardedAd ad)
    {
        ad.OnAdPaid += v => Log.Info(string.Format(CultureInfo.InvariantCulture, "Rewarded ad paid {0} {1}.", v.Value, v.CurrencyCode));
        ad.OnAdImpressionRecorded += () => Log.Info("Rewarded ad recorded an impression.");
        ad.OnAdFullScreenContentOpened += OnOpened;
        ad.OnAdFullScreenContentClosed += OnClosed;
        ad.OnAdFullScreenContentFailed += OnFailed;
    }

    protected abstract void OnRewardEarned();

    protected virtual void OnOpened()
    {
    }

    protected virtual void OnClosed()
    {
    }

    protected virtual void OnFailed(AdError error)
    {
    }
}
