namespace Manor.Engine.Ads;

/// <summary>
/// A loaded full-screen ad. Each ad is shown at most once; load a new one afterwards. Events arrive on
/// the main thread: paid, impression and opened when it opens, clicked when the poster is pressed,
/// closed when the player closes it, failed when it cannot open.
/// </summary>
public abstract class FullScreenAd
{
    private readonly AdsSystem _system;
    private readonly ResponseInfo _info;

    private protected FullScreenAd(AdsSystem system, AdFormat format, string adUnitId, ResponseInfo info, int creative)
    {
        _system = system;
        Format = format;
        AdUnitId = adUnitId;
        _info = info;
        Creative = creative;
    }

    public AdFormat Format { get; }
    public string AdUnitId { get; }

    /// <summary>Which house poster this ad shows.</summary>
    public int Creative { get; }

    public bool IsDestroyed { get; private set; }

    /// <summary>The ad has been shown (or has failed to show) and cannot be shown again.</summary>
    public bool IsUsed { get; internal set; }

    public event Action<AdValue>? OnAdPaid;
    public event Action? OnAdImpressionRecorded;
    public event Action? OnAdClicked;
    public event Action? OnAdFullScreenContentOpened;
    public event Action? OnAdFullScreenContentClosed;
    public event Action<AdError>? OnAdFullScreenContentFailed;

    /// <summary>True while the ad is loaded, not destroyed, not used, and nothing else is on screen.</summary>
    public bool CanShowAd() => !IsDestroyed && !IsUsed && _system.Showing is null && !_system.IsDisposed;

    public ResponseInfo GetResponseInfo() => _info;

    /// <summary>
    /// Releases the ad. The ad on screen is not pulled from under the player: it stays until closed
    /// (with its closed event) and is released then.
    /// </summary>
    public void Destroy()
    {
        IsDestroyed = true;
    }

    private protected void ShowCore(Action<Reward>? onReward) => _system.Show(this, onReward);

    internal void RaisePaid(AdValue value) => OnAdPaid?.Invoke(value);
    internal void RaiseImpression() => OnAdImpressionRecorded?.Invoke();
    internal void RaiseClicked() => OnAdClicked?.Invoke();
    internal void RaiseOpened() => OnAdFullScreenContentOpened?.Invoke();
    internal void RaiseClosed() => OnAdFullScreenContentClosed?.Invoke();
    internal void RaiseFailed(AdError error) => OnAdFullScreenContentFailed?.Invoke(error);
}
