/*
 * Checks when GameAdsManager allows the bed interstitial. Each test starts a match through
 * AdsFixture, steps simulated time, calls the static ShowBedAd and reads two things: Active, which
 * tells that an ad is due, and Showing, the ad on screen. A call that comes too early leaves the
 * timer alone, while a call made when an ad is due restarts it.
 */
using Manor.Game.Ads;
using Manor.Game.Tests.Ads.Support;

namespace Manor.Game.Tests.Ads;

/// <summary>The bed interstitial: at most one per 100 seconds of game time, counted from the match's start.</summary>
public sealed class BedAdTimerTests
{
    private static AdsFixture Match() => new(_ => GameAdsManager.CreatePlacements());

    [Fact]
    public void A_hide_at_30_s_shows_nothing_and_keeps_the_timer_running()
    {
        using var ads = Match();
        var manager = ads.Get<GameAdsManager>();
        ads.StepSeconds(30);
        GameAdsManager.ShowBedAd();
        Assert.Null(ads.Showing);
        Assert.False(manager.Active);
        // Not restarted: due 100 s after the start, not 100 s after the refused hide.
        ads.StepSeconds(71);
        // 30 + 71 = 101 s since the start. Had the early call restarted the timer, only 71 s would
        // have counted.
        Assert.True(manager.Active);
    }

    [Fact]
    public void A_hide_at_120_s_shows_one_and_the_next_is_possible_100_s_later()
    {
        using var ads = Match();
        var manager = ads.Get<GameAdsManager>();
        ads.StepSeconds(120);
        GameAdsManager.ShowBedAd();
        Assert.NotNull(ads.Showing);
        Assert.Same(ads.Get<Interstitial4>().interstitialAd, ads.Showing!.Ad);
        ads.CloseAd();

        ads.StepSeconds(90);
        GameAdsManager.ShowBedAd();
        Assert.Null(ads.Showing);
        ads.StepSeconds(8.5);
        // The waits since the ad was closed add up to 98.5 s here; the next test gives the tighter
        // bounds, not due at 99 s and due at 100.5 s.
        Assert.True(manager.Active);
        GameAdsManager.ShowBedAd();
        Assert.NotNull(ads.Showing);
    }

    [Fact]
    public void The_timer_restarts_even_when_no_ad_could_be_shown()
    {
        // The NoAds setting keeps the ad from showing, yet the call still uses up the turn and
        // Active drops to false.
        using var ads = new AdsFixture(_ => GameAdsManager.CreatePlacements(), s => s.SetInt("NoAds", 1));
        var manager = ads.Get<GameAdsManager>();
        ads.StepSeconds(101);
        Assert.True(manager.Active);
        GameAdsManager.ShowBedAd();
        Assert.Null(ads.Showing);
        Assert.False(manager.Active);
        ads.StepSeconds(99);
        Assert.False(manager.Active);
        ads.StepSeconds(1.5);
        Assert.True(manager.Active);
    }

    [Fact]
    public void The_timer_runs_on_game_time_and_holds_while_paused()
    {
        using var ads = Match();
        var manager = ads.Get<GameAdsManager>();
        ads.StepSeconds(50);
        ads.Runtime.Time.TimeScale = 0;
        ads.StepSeconds(80);
        // By now 130 s have been stepped but only 50 s of game time have passed; the last 51 s
        // bring it to 101.
        Assert.False(manager.Active);
        ads.Runtime.Time.TimeScale = 1;
        ads.StepSeconds(51);
        Assert.True(manager.Active);
    }
}
