using Manor.Engine;
using Manor.Engine.UI;
using Manor.Game.Frontend;

namespace Manor.Game.Ads;

/// <summary>
/// The menu's rewarded-ad button: each accepted press shows the next of two rewarded placements in turn
/// and reloads the other one; after a <see cref="Rewarded1"/> ad a five-second countdown holds the button.
/// </summary>
public class AdsManager : Component
{
    public const string ReadyCaption = "Show Ads";
    public const string NotReadyHint = "No ad ready yet. Try again in a moment.";

    public Rewarded1? rewarded;
    public Rewarded2? rewarded2;

    /// <summary>Which placement the next press uses: true the first, false the second.</summary>
    public bool rewardedActive = true;

    /// <summary>False while a rewarded ad is on screen; presses are ignored meanwhile.</summary>
    public bool RewardedActive = true;

    /// <summary>The button's caption: the countdown digits, then <see cref="ReadyCaption"/>.</summary>
    public Label? WaitText;

    /// <summary>True while the countdown runs; presses are ignored meanwhile.</summary>
    public bool Waiting;

    /// <summary>Tells the player when a press found no ad to show; shows <see cref="StatusIdleText"/> otherwise.</summary>
    public Label? StatusText;

    public string StatusIdleText = string.Empty;

    public void ShowAds()
    {
        if (Waiting || !RewardedActive) return;
        bool shown;
        if (rewardedActive)
        {
            rewardedActive = false;
            shown = rewarded?.ShowRewardedAd() ?? false;
            rewarded2?.LoadRewardedAd();
        }
        else
        {
            rewardedActive = true;
            shown = rewarded2?.ShowRewardedAd() ?? false;
            rewarded?.LoadRewardedAd();
        }
        if (StatusText is { IsDestroyed: false } status) status.Text = shown ? StatusIdleText : NotReadyHint;
    }

    /// <summary>One credit for an ad watched to its end; the shop shows it even while hidden.</summary>
    public void AdsRewarded()
    {
        StoredSettings.SetInt(ShopKeys.Credits, ShopKeys.Balance + 1);
        ShopManager.ReloadAnyShop();
    }

    /// <summary>"5" to "1" a second apart, then <see cref="ReadyCaption"/>; presses wait for the end.</summary>
    public void AdsWait()
    {
        Waiting = true;
        SetCaption("5");
        // The countdown resumes on the engine's main-thread context whoever pressed (a script, a test).
        Owner.Runtime.Context.Post(_ => CountDown(), null);
    }

    private async void CountDown()
    {
        for (int n = 5; n >= 1; n--)
        {
            SetCaption(n.ToString(System.Globalization.CultureInfo.InvariantCulture));
            await EngineTask.Delay(1000);
            if (IsDestroyed) return;
        }
        SetCaption(ReadyCaption);
        Waiting = false;
    }

    private void SetCaption(string text)
    {
        if (WaitText is { IsDestroyed: false } label) label.Text = text;
    }
}
