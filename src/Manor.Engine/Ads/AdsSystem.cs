/*
 * Runs the life of an ad from request to close. Initialize and Load queue actions with a due time,
 * and AfterUpdate runs those that have come due, then advances the ad on screen. Show works at
 * once: it either raises the ad's failed event or fills Showing, which CloseShowing empties again.
 * One slot means one ad on screen at a time.
 */
namespace Manor.Engine.Ads;

/// <summary>
/// The provider's state in one runtime: initialisation, loads waiting out their delay, and the ad on
/// screen. Steps on the unscaled clock after the frame's updates, so callbacks run on the main thread.
/// </summary>
public sealed class AdsSystem : EngineSystem
{
    private readonly List<(double Due, Action Run)> _pending = new();
    private readonly List<Action> _due = new();
    private bool _initialising;
    private int _served;

    public bool IsInitialized { get; private set; }

    public HouseAdScreen? Showing { get; private set; }

    /// <summary>Loads still waiting for their delay.</summary>
    public int PendingCount => _pending.Count;

    /// <summary>
    /// True once another runtime, or none, is current; ads loaded here then report that they cannot
    /// be shown.
    /// </summary>
    internal bool IsDisposed => !Runtime.HasCurrent || !ReferenceEquals(Runtime.Current, Runtime);

    internal void Initialize(Action onComplete)
    {
        if (IsInitialized)
        {
            After(0, onComplete);
            return;
        }
        // Calls made before the delay ends each queue their own entry, so every onComplete runs;
        // _initialising only keeps the log line single.
        After(AdsSettings.InitDelayValue, () =>
        {
            IsInitialized = true;
            onComplete();
        });
        if (!_initialising)
        {
            _initialising = true;
            Runtime.Log.Info("Ads provider: house ads, offline.");
        }
    }

    internal void Load(AdFormat format, string adUnitId, AdRequest request, Action<FullScreenAd?, AdError?> callback)
    {
        // Even this failure goes through the queue, so the callback never runs inside Load itself.
        if (string.IsNullOrWhiteSpace(adUnitId))
        {
            After(0, () => callback(null, new AdError(AdError.InvalidRequest, "Invalid request: the ad unit id is empty.")));
            return;
        }
        After(AdsSettings.LoadDelayValue, () =>
        {
            if (!Draw(AdsSettings.FillRateValue))
            {
                callback(null, new AdError(AdError.NoFill, "No fill."));
                return;
            }
            // Counts filled loads only, so the first ad is "house-1" with creative 1, and a
            // no-fill uses up no number.
            int n = ++_served;
            var info = new ResponseInfo("house-" + n.ToString(System.Globalization.CultureInfo.InvariantCulture), adUnitId,
                string.Join(",", request.Keywords));
            FullScreenAd ad = format == AdFormat.Interstitial
                ? new InterstitialAd(this, adUnitId, info, n)
                : new RewardedAd(this, adUnitId, info, n);
            callback(ad, null);
        });
    }

    internal void Show(FullScreenAd ad, Action<Reward>? onReward)
    {
        // The first matching reason wins, and the random draw comes last. A fail rate of 0.25
        // gives a 0.75 chance to open.
        AdError? error = ad.IsDestroyed ? new AdError(AdError.Destroyed, "The ad has been destroyed.")
            : ad.IsUsed ? new AdError(AdError.AlreadyUsed, "The ad has already been shown.")
            : Showing is not null ? new AdError(AdError.AlreadyShowing, "Another ad is already on screen.")
            : !Draw(1f - AdsSettings.ShowFailRateValue) ? new AdError(AdError.InternalError, "The ad could not open.")
            : null;
        if (error is not null)
        {
            // A failed show spends the ad too, so the caller has to load another.
            if (!ad.IsDestroyed) ad.IsUsed = true;
            ad.RaiseFailed(error);
            return;
        }
        ad.IsUsed = true;
        float length = ad.Format == AdFormat.Interstitial ? AdsSettings.InterstitialSecondsValue : AdsSettings.RewardedSecondsValue;
        // Set before the events, so their handlers already see this ad as showing.
        Showing = new HouseAdScreen(this, ad, onReward, length);
        ad.RaiseOpened();
        ad.RaiseImpression();
        ad.RaisePaid(new AdValue(0, "USD"));
    }

    internal void CloseShowing(HouseAdScreen screen, bool raiseClosed)
    {
        if (!ReferenceEquals(Showing, screen)) return;
        // Cleared before the closed event, so a handler may show the next ad straight away.
        Showing = null;
        screen.Remove();
        if (raiseClosed) screen.Ad.RaiseClosed();
    }

    protected internal override void AfterUpdate()
    {
        double now = Runtime.Time.UnscaledTime;
        if (_pending.Count > 0)
        {
            // Callbacks may queue more work (a reload); that waits for its own delay.
            _due.Clear();
            // Due entries leave the queue before any runs, because callbacks may add to it; i--
            // revisits the slot that RemoveAt refilled, keeping queue order.
            for (int i = 0; i < _pending.Count; i++)
            {
                if (_pending[i].Due > now) continue;
                _due.Add(_pending[i].Run);
                _pending.RemoveAt(i--);
            }
            foreach (var run in _due) Run(run);
        }
        if (Showing is { } screen) Run(() => screen.Advance(Runtime.Time.UnscaledDeltaTime));
    }

    private void After(int milliseconds, Action run) => _pending.Add((Runtime.Time.UnscaledTime + milliseconds / 1000.0, run));

    /// <summary>
    /// Logs an exception instead of passing it on, so one failing callback does not stop the others
    /// due this frame.
    /// </summary>
    private void Run(Action run)
    {
        try
        {
            run();
        }
        catch (Exception ex)
        {
            Runtime.Log.Exception(ex, "an ad callback");
        }
    }

    // Certain outcomes draw nothing, so the game's random sequence is untouched at the defaults.
    private static bool Draw(float chance) => chance >= 1f || (chance > 0f && Rng.Value < chance);
}
