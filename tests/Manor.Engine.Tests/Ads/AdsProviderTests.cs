/*
 * Drives the ad provider through a runtime whose clock moves only when a test steps it, so delays
 * and countdowns are exact and need no waiting. The constructor fixes the load delay at 0.5 s,
 * interstitials at 3 s and rewarded ads at 4 s, and the step lengths in the tests are chosen to
 * fall just before or after those times. Interstitial and Rewarded load an ad through Loaded,
 * Record subscribes to its events, and the test then shows it and looks at AdsProvider.Showing.
 * Since one ad can be on screen at a time, a test must close the first before it shows a second.
 */
using Manor.Engine.Ads;
using Manor.Engine.UI;

namespace Manor.Engine.Tests.Ads;

/// <summary>The offline provider on a fake clock: loads and their failures, showing, closing, rewards.</summary>
public sealed class AdsProviderTests : IDisposable
{
    /// <summary>
    /// A power of two, so the step is exact in binary and adding it up brings no rounding drift.
    /// </summary>
    private const float Dt = 1f / 64f;
    /// <summary>
    /// The fixed seed makes the random fill decisions repeat from run to run.
    /// </summary>
    private readonly Runtime _rt = Runtime.Create(new RuntimeOptions { RandomSeed = 3 });

    public AdsProviderTests()
    {
        // The step lengths used below rest on these three values; changing one means revisiting
        // the steps that straddle it.
        _rt.Settings.SetInt(AdsSettings.LoadDelayMs, 500);
        _rt.Settings.SetFloat(AdsSettings.InterstitialSeconds, 3f);
        _rt.Settings.SetFloat(AdsSettings.RewardedSeconds, 4f);
    }

    public void Dispose() => _rt.Dispose();

    private AdsSystem Ads => _rt.GetSystem<AdsSystem>();

    private static AdRequest Request() => new AdRequest().AddKeyword("horror");

    private T Loaded<T>(Action<string, AdRequest, Action<T?, AdError?>> load) where T : FullScreenAd
    {
        // The callback runs during the stepping and not within the load call, so both results are
        // captured and read afterwards. Stepping 0.6 s passes the 0.5 s delay, and it also moves
        // the clock of an ad already on screen.
        T? got = null;
        AdError? error = null;
        load("unit/test", Request(), (ad, e) => { got = ad; error = e; });
        _rt.StepSeconds(0.6, Dt);
        Assert.Null(error);
        return got ?? throw new InvalidOperationException("nothing loaded");
    }

    private InterstitialAd Interstitial() => Loaded<InterstitialAd>(InterstitialAd.Load);

    private RewardedAd Rewarded() => Loaded<RewardedAd>(RewardedAd.Load);

    /// <summary>Every event of an ad, in the order it arrived.</summary>
    private static List<string> Record(FullScreenAd ad)
    {
        // Subscribe before Show: opened, impression and paid are raised inside that call and would
        // otherwise be missed.
        var events = new List<string>();
        ad.OnAdPaid += v => events.Add($"paid {v.Value} {v.CurrencyCode}");
        ad.OnAdImpressionRecorded += () => events.Add("impression");
        ad.OnAdClicked += () => events.Add("clicked");
        ad.OnAdFullScreenContentOpened += () => events.Add("opened");
        ad.OnAdFullScreenContentClosed += () => events.Add("closed");
        ad.OnAdFullScreenContentFailed += e => events.Add("failed " + e.Code);
        return events;
    }

    [Fact]
    public void A_load_answers_after_its_delay_with_an_ad_carrying_the_unit_and_keyword()
    {
        InterstitialAd? got = null;
        int calls = 0;
        InterstitialAd.Load("unit/a", Request(), (ad, e) => { got = ad; calls++; Assert.Null(e); });
        // 0.4 s is short of the 0.5 s delay and the next 0.2 s crosses it, so the answer must
        // arrive once, in the second stretch.
        _rt.StepSeconds(0.4, Dt);
        Assert.Equal(0, calls);
        _rt.StepSeconds(0.2, Dt);
        Assert.Equal(1, calls);
        Assert.NotNull(got);
        Assert.Equal("unit/a", got!.AdUnitId);
        Assert.True(got.CanShowAd());
        Assert.Contains("unit/a", got.GetResponseInfo().ToString());
        Assert.Equal("horror", got.GetResponseInfo().Creative);
    }

    [Theory]
    [InlineData(0f, "unit/a", AdError.NoFill)]
    [InlineData(1f, "", AdError.InvalidRequest)]
    [InlineData(1f, "   ", AdError.InvalidRequest)]
    public void A_load_fails_without_fill_or_without_a_unit(float fill, string unit, int code)
    {
        // The blank units run with a fill rate of 1, so their failure comes from the unit and not
        // from a lack of fill. Whitespace counts as no unit.
        _rt.Settings.SetFloat(AdsSettings.FillRate, fill);
        RewardedAd? got = null;
        AdError? error = null;
        RewardedAd.Load(unit, Request(), (ad, e) => { got = ad; error = e; });
        _rt.StepSeconds(0.6, Dt);
        Assert.Null(got);
        Assert.NotNull(error);
        Assert.Equal(code, error!.Code);
        Assert.False(string.IsNullOrEmpty(error.GetMessage()));
    }

    [Fact]
    public void A_fill_rate_between_serves_some_loads_and_refuses_others()
    {
        _rt.Settings.SetFloat(AdsSettings.FillRate, 0.5f);
        int filled = 0, refused = 0;
        // The loads all start at the same moment, so a single stretch of 0.6 s answers the 200 of
        // them.
        for (int i = 0; i < 200; i++)
            InterstitialAd.Load("unit/a", Request(), (ad, e) => { if (ad is null) refused++; else filled++; });
        _rt.StepSeconds(0.6, Dt);
        Assert.Equal(200, filled + refused);
        // Half of 200 is 100; the wide margin checks that both outcomes occur in fair number
        // without tying the test to one random sequence.
        Assert.InRange(filled, 60, 140);
    }

    [Fact]
    public void Showing_opens_records_and_pays_then_the_ad_is_used()
    {
        var ad = Interstitial();
        var events = Record(ad);
        ad.Show();
        // No step is taken after Show, so these events must come at once and in this order.
        Assert.Equal(["opened", "impression", "paid 0 USD"], events);
        Assert.Same(ad, AdsProvider.Showing?.Ad);
        Assert.False(ad.CanShowAd());
    }

    [Fact]
    public void An_interstitial_closes_only_after_its_countdown()
    {
        var ad = Interstitial();
        var events = Record(ad);
        ad.Show();
        var screen = AdsProvider.Showing!;
        // After one step about 2.98 s remain, which must still read as 3: the count is rounded up.
        // Two seconds later about 0.98 s remain and it reads 1.
        _rt.Step(Dt);
        Assert.Equal(3, screen.SecondsLeft);
        Assert.False(screen.CanClose);
        // Closing early is refused with false and leaves the ad on screen, and the button stays
        // hidden until the countdown is over.
        Assert.False(screen.Close());
        Assert.False(screen.CloseButton.Owner.ActiveSelf);

        _rt.StepSeconds(2.0, Dt);
        Assert.Equal(1, screen.SecondsLeft);
        _rt.StepSeconds(1.1, Dt);
        Assert.True(screen.CanClose);
        Assert.True(screen.CloseButton.Owner.ActiveSelf);

        // Closes through the button as a player would, by its object name, and not through the
        // screen's Close method.
        Assert.True(_rt.GetSystem<UiSystem>().Click(HouseAdScreen.CloseButtonName));
        _rt.Step(Dt);
        Assert.Null(AdsProvider.Showing);
        Assert.Equal("closed", events[^1]);
        Assert.True(screen.Root.IsDestroyed);
    }

    [Fact]
    public void A_rewarded_ad_grants_once_at_its_end_and_not_when_closed_early()
    {
        var watched = Rewarded();
        var rewards = new List<Reward>();
        watched.Show(rewards.Add);
        // The reward falls due at 4 s: nothing at 3.9, one at 4.2, and still one at 6.2 although
        // the ad stays open until it is closed.
        _rt.StepSeconds(3.9, Dt);
        Assert.Empty(rewards);
        _rt.StepSeconds(0.3, Dt);
        Assert.Single(rewards);
        _rt.StepSeconds(2, Dt);
        Assert.Single(rewards);
        Assert.True(AdsProvider.Showing!.RewardEarned);
        // Must succeed before the second ad is shown, or that one would fail as already showing.
        Assert.True(AdsProvider.Showing.Close());

        var skipped = Rewarded();
        var events = Record(skipped);
        int early = 0;
        skipped.Show(_ => early++);
        _rt.StepSeconds(2, Dt);
        // Unlike an interstitial, a rewarded ad can be closed before its end, here at 2 of 4 s, at
        // the price of the reward.
        Assert.True(AdsProvider.Showing!.CanClose);
        Assert.True(AdsProvider.Showing.Close());
        // Runs well past the 4 s mark to show that a closed ad's clock grants nothing later.
        _rt.StepSeconds(5, Dt);
        Assert.Equal(0, early);
        Assert.Equal("closed", events[^1]);
    }

    [Fact]
    public void The_ad_clock_runs_while_the_game_is_paused()
    {
        var ad = Rewarded();
        int rewards = 0;
        ad.Show(_ => rewards++);
        // Game time stands still from here, yet the 4 s reward still arrives, so the ad counts
        // unscaled time.
        _rt.Time.TimeScale = 0;
        _rt.StepSeconds(4.2, Dt);
        Assert.Equal(1, rewards);
    }

    /// <summary>
    /// xUnit reads this data without a test instance, so each case carries a function that receives
    /// the running test and prepares the ad on that test's own runtime.
    /// </summary>
    public static IEnumerable<object[]> ShowFailures()
    {
        // Each case prepares an ad that cannot open and says why.
        yield return ["shown before", (Func<AdsProviderTests, InterstitialAd>)(t =>
        {
            var a = t.Interstitial();
            a.Show();
            // 3.2 s passes the 3 s countdown; any earlier and Close would refuse, leaving the ad
            // on screen.
            t._rt.StepSeconds(3.2, Dt);
            AdsProvider.Showing!.Close();
            return a;
        }), AdError.AlreadyUsed];
        yield return ["another ad on screen", (Func<AdsProviderTests, InterstitialAd>)(t =>
        {
            var a = t.Interstitial();
            t.Rewarded().Show(_ => { });
            return a;
        }), AdError.AlreadyShowing];
        yield return ["destroyed", (Func<AdsProviderTests, InterstitialAd>)(t =>
        {
            var a = t.Interstitial();
            a.Destroy();
            return a;
        }), AdError.Destroyed];
        yield return ["show failures set to always", (Func<AdsProviderTests, InterstitialAd>)(t =>
        {
            // Affects showing alone: the load that follows still has to succeed.
            t._rt.Settings.SetFloat(AdsSettings.ShowFailRate, 1f);
            return t.Interstitial();
        }), AdError.InternalError];
    }

    [Theory]
    [MemberData(nameof(ShowFailures))]
    public void A_show_that_cannot_open_raises_failed_and_leaves_the_screen_as_it_was(string why, Func<AdsProviderTests, InterstitialAd> prepare, int code)
    {
        // Prepare comes before Record, so events from an earlier showing stay out of the list. The
        // screen noted next is the rewarded ad's in the case of another ad showing, and null in
        // the others.
        var ad = prepare(this);
        var before = AdsProvider.Showing;
        var events = Record(ad);
        ad.Show();
        Assert.True(events.SequenceEqual(["failed " + code]), why + ": " + string.Join(", ", events));
        Assert.Same(before, AdsProvider.Showing);
        Assert.False(ad.CanShowAd());
    }

    [Fact]
    public void Destroying_the_ad_on_screen_lets_the_player_finish_it()
    {
        var ad = Rewarded();
        var events = Record(ad);
        int rewards = 0;
        ad.Show(_ => rewards++);
        // Destroying an ad that is showing does not take its screen away: the reward, the closing
        // and the closed event all still come, but the ad cannot be shown again.
        ad.Destroy();
        _rt.StepSeconds(4.2, Dt);
        Assert.Same(ad, AdsProvider.Showing?.Ad);
        Assert.Equal(1, rewards);
        Assert.True(AdsProvider.Showing!.Close());
        Assert.Equal("closed", events[^1]);
        Assert.False(ad.CanShowAd());
    }

    [Fact]
    public void The_ad_stays_on_screen_across_a_scene_change_and_takes_the_clicks()
    {
        // The new scene replaces the old one while the ad is up; the ad's root object must survive
        // the change.
        SceneManager.Register("AdsTestScene", _ => new SceneObject("Other"));
        var ad = Interstitial();
        var events = Record(ad);
        ad.Show();
        _rt.Scenes.LoadImmediately("AdsTestScene");
        _rt.Step(Dt);
        Assert.NotNull(AdsProvider.Showing);
        Assert.False(AdsProvider.Showing!.Root.IsDestroyed);
        Assert.True(_rt.GetSystem<UiSystem>().Click(HouseAdScreen.PosterName));
        // The poster takes the second click too, but the ad reports clicked once.
        Assert.True(_rt.GetSystem<UiSystem>().Click(HouseAdScreen.PosterName));
        Assert.Single(events, e => e == "clicked");
    }

    /// <summary>
    /// A fill rate is clamped into 0 to 1, while a negative duration is replaced by the default.
    /// </summary>
    [Theory]
    [InlineData(AdsSettings.FillRate, 7f, 1f)]
    [InlineData(AdsSettings.FillRate, -2f, 0f)]
    [InlineData(AdsSettings.RewardedSeconds, -1f, AdsSettings.DefaultRewardedSeconds)]
    public void Nonsense_settings_fall_back_or_clamp(string key, float stored, float expected)
    {
        _rt.Settings.SetFloat(key, stored);
        float read = key == AdsSettings.FillRate ? AdsSettings.FillRateValue : AdsSettings.RewardedSecondsValue;
        Assert.Equal(expected, read);
    }
}
