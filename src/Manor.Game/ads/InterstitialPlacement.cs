using Manor.Engine;
using Manor.Engine.Ads;

namespace Manor.Game.Ads;

/// <summary>
/// What the five interstitial placements share: initialise the provider when started, load, show unless
/// "NoAds" is bought, and log the ad's events. Each placement says what its closed and failed events do.
/// </summary>
public abstract class InterstitialPlacement : Component
{
    public const string NotReadyLog = "Interstitial ad is not ready yet.";

    /// <summary>This placement's ad unit; taken from the stored settings when the placement is made, unless authored.</summary>
    public string _adUnitId = string.Empty;

    public InterstitialAd? interstitialAd;

    /// <summary>False for the single-player placement, which loads and shows without a word in the log.</summary>
    protected virtual bool Logs => true;

    /// <summary>False for the single-player placement, which listens to none of its ad's events.</summary>
    protected virtual bool HasHandlers => true;

    /// <summary>Loaded, not yet shown, and nothing else on screen.</summary>
    public bool IsReady => interstitialAd is { } ad && ad.CanShowAd();

    protected override void OnCreate()
    {
        if (string.IsNullOrWhiteSpace(_adUnitId)) _adUnitId = AdUnits.For(GetType().Name);
    }

    protected override void OnStart() => AdsProvider.Initialize(() =>
    {
        if (!IsDestroyed) LoadInterstitialAd();
    });

    /// <summary>An ad of ours not on screen is released with us; one on screen stays until the player closes it.</summary>
    protected override void OnDestroy()
    {
        if (interstitialAd is { } ad && !ReferenceEquals(AdsProvider.Showing?.Ad, ad)) ad.Destroy();
    }

    public void LoadInterstitialAd()
    {
        if (interstitialAd is not null)
        {
            interstitialAd.Destroy();
            interstitialAd = null;
        }
        if (Logs) Log.Info("Loading the interstitial ad.");
        InterstitialAd.Load(_adUnitId, AdUnits.Request(), (ad, error) =>
        {
            if (IsDestroyed)
            {
                ad?.Destroy();
                return;
            }
            if (ad is null || error is not null)
            {
                if (Logs) Log.Info("interstitial ad failed to load an ad with error : " + (error?.GetMessage() ?? "no ad"));
                return;
            }
            if (Logs) Log.Info("Interstitial ad loaded with response : " + ad.GetResponseInfo());
            interstitialAd = ad;
            if (HasHandlers) RegisterEventHandlers(ad);
            OnLoaded();
        });
    }

    public virtual void ShowAd()
    {
        if (AdUnits.NoAds) return;
        if (!IsReady)
        {
            if (Logs) Log.Error(NotReadyLog);
            return;
        }
        if (Logs) Log.Info("Showing interstitial ad.");
        interstitialAd!.Show();
    }

    public void RegisterEventHandlers(InterstitialAd ad)
    {
        ad.OnAdPaid += v => Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Interstitial ad paid {0} {1}.", v.Value, v.CurrencyCode));
        ad.OnAdImpressionRecorded += () => Log.Info("Interstitial ad recorded an impression.");
        ad.OnAdClicked += () => Log.Info("Interstitial ad was clicked.");
        ad.OnAdFullScreenContentOpened += () => Log.Info("Interstitial ad full screen content opened.");
        ad.OnAdFullScreenContentClosed += OnClosed;
        ad.OnAdFullScreenContentFailed += OnFailed;
    }

    protected virtual void OnLoaded()
    {
    }

    /// <summary>Default: log and load the next ad.</summary>
    protected virtual void OnClosed()
    {
        Log.Info("Interstitial ad full screen content closed.");
        if (!IsDestroyed) LoadInterstitialAd();
    }

    /// <summary>Default: log as an error and load the next ad.</summary>
    protected virtual void OnFailed(AdError error)
    {
        Log.Error("Interstitial ad failed to open full screen content with error : " + error.GetMessage());
        if (!IsDestroyed) LoadInterstitialAd();
    }

    /// <summary>
    /// Shows the ad and runs <paramref name="onClosedOrUnavailable"/> once: when it closes or fails to
    /// open, or at once when no ad can be shown ("NoAds", not loaded, another ad up). True when one went up.
    /// </summary>
    public bool ShowAd(Action? onClosedOrUnavailable)
    {
        if (AdUnits.NoAds || !IsReady)
        {
            ShowAd();
            onClosedOrUnavailable?.Invoke();
            return false;
        }
        var ad = interstitialAd!;
        if (onClosedOrUnavailable is null)
        {
            ShowAd();
            return ReferenceEquals(AdsProvider.Showing?.Ad, ad);
        }
        bool done = false;
        void Once()
        {
            if (done) return;
            done = true;
            onClosedOrUnavailable();
        }
        ad.OnAdFullScreenContentClosed += Once;
        ad.OnAdFullScreenContentFailed += _ => Once();
        ShowAd();
        return ReferenceEquals(AdsProvider.Showing?.Ad, ad);
    }

    /// <summary>Shows the placement of type <typeparamref name="T"/> in the current scene (see <see cref="ShowAd(Action?)"/>); without one, runs the callback at once.</summary>
    protected static bool ShowIn<T>(Action? onClosedOrUnavailable) where T : InterstitialPlacement
    {
        if (Find<T>() is { } placement) return placement.ShowAd(onClosedOrUnavailable);
        onClosedOrUnavailable?.Invoke();
        return false;
    }

    /// <summary>The placement of this type in the current scene, hidden ones included.</summary>
    protected static T? Find<T>() where T : InterstitialPlacement
        => Runtime.HasCurrent ? Runtime.Current.FindFirst<T>(includeInactive: true) : null;
}
