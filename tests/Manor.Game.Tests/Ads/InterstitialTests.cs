/*
 * Builds a small scene of interstitial placements in an AdsFixture, moves its fake clock by hand
 * and checks what reaches the screen, the log and the active scene. A test first waits out the
 * load delay, then asks a placement for its ad, and then closes the ad or lets it fail. Outcomes
 * are read from the provider's Showing, the placement's IsReady, the scene load count and the
 * host's log lines. Settings such as fill rate and "NoAds" are mostly handed to the fixture's
 * constructor, because it applies them before it loads the scene.
 */
using Manor.Engine;
using Manor.Engine.Ads;
using Manor.Game.Ads;
using Manor.Game.Tests.Ads.Support;

namespace Manor.Game.Tests.Ads;

/// <summary>The interstitial placements: "NoAds", what each does when its ad closes or fails, leaving a match, the log.</summary>
public sealed class InterstitialTests
{
    public static TheoryData<string> Placements => new() { "Interstitial1", "Interstitial2", "Interstitial3", "Interstitial4", "Interstitial5" };

    /// <summary>
    /// Turns the name in a test row into a component. The last arm takes whatever is not matched
    /// above it, so a misspelt name would silently test Interstitial5.
    /// </summary>
    private static InterstitialPlacement Add(SceneObject obj, string placement) => placement switch
    {
        "Interstitial1" => obj.AddComponent<Interstitial1>(),
        "Interstitial2" => obj.AddComponent<Interstitial2>(),
        "Interstitial3" => obj.AddComponent<Interstitial3>(),
        "Interstitial4" => obj.AddComponent<Interstitial4>(),
        _ => obj.AddComponent<Interstitial5>(),
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void NoAds_keeps_every_interstitial_off_the_screen(string placement)
    {
        InterstitialPlacement? p = null;
        // The build callback runs while the constructor loads the scene, so p is already set on
        // the next line.
        using var ads = new AdsFixture(o => p = Add(o, placement), s => s.SetInt("NoAds", 1));
        ads.WaitForLoads();
        // Proves the ad was there to show; without this, the null check below would also pass for
        // an ad that had never loaded.
        Assert.True(p!.interstitialAd is not null, "the ad loaded");
        p.ShowAd();
        // The extra half second catches an ad that would go up late rather than inside ShowAd.
        ads.StepSeconds(0.5);
        Assert.Null(ads.Showing);
    }

    [Theory]
    [MemberData(nameof(Placements))]
    public void Without_NoAds_each_interstitial_goes_up_and_uses_its_own_unit(string placement)
    {
        InterstitialPlacement? p = null;
        // The unit id is stored under the placement's own key and contains its name, so a
        // placement that read another one's key would fail the last assertion.
        using var ads = new AdsFixture(o => p = Add(o, placement), s => s.SetString(AdUnits.Key(placement), "unit/" + placement));
        ads.WaitForLoads();
        // The fifth shows itself as soon as it has loaded; the others when asked.
        if (placement != "Interstitial5") p!.ShowAd();
        Assert.NotNull(ads.Showing);
        Assert.Equal(AdFormat.Interstitial, ads.Showing!.Format);
        Assert.Equal("unit/" + placement, ads.Showing.Ad.AdUnitId);
    }

    /// <summary>After the ad closes, which placements have a fresh ad once the load delay has passed.</summary>
    [Theory]
    [InlineData("Interstitial1", false, false)]
    [InlineData("Interstitial2", true, true)]
    [InlineData("Interstitial4", true, false)]
    [InlineData("Interstitial5", false, false)]
    public void Reloads_follow_each_placement_after_close_and_after_a_failed_open(string placement, bool afterClose, bool afterFailure)
    {
        // Two separate runs: the first closes a shown ad, the second makes the opening fail.
        // Interstitial3 has no row here; its scene change is tested by the leave cases below.
        InterstitialPlacement? p = null;
        // The block form disposes this fixture before the second is built, which matters because
        // both reset and use the same game statics.
        using (var ads = new AdsFixture(o => p = Add(o, placement)))
        {
            ads.WaitForLoads();
            if (placement != "Interstitial5") p!.ShowAd();
            // CloseAd first steps to the moment the ad may be closed, about 2 s in, so the close
            // counts as a normal one.
            ads.CloseAd();
            // Waits 0.3 s against a load delay of 0.2 s, so a reload begun by the close has
            // arrived when IsReady is read.
            ads.WaitForLoads();
            Assert.Equal(afterClose, p!.IsReady);
        }
        if (placement == "Interstitial5") return; // it opens by itself, before a failure could be set up
        using (var ads = new AdsFixture(o => p = Add(o, placement)))
        {
            ads.WaitForLoads();
            // Set after the load, so the placement holds a good ad and the failure comes from
            // opening it.
            ads.Runtime.Settings.SetFloat(AdsSettings.ShowFailRate, 1f);
            p!.ShowAd();
            Assert.Null(ads.Showing);
            ads.Runtime.Settings.SetFloat(AdsSettings.ShowFailRate, 0f);
            ads.WaitForLoads();
            Assert.Equal(afterFailure, p.IsReady);
        }
    }

    /// <summary>
    /// One row of the leave test. Fill and ShowFail become the provider's rates, AdUp says whether
    /// an ad is expected on screen right after the request, and Scene is where the player must end
    /// up.
    /// </summary>
    public sealed record LeaveCase(string Name, bool SinglePlayer, bool NoAds, float Fill, float ShowFail, bool AdUp, string Scene)
    {
        /// <summary>
        /// Replaces the record's generated list of properties, so a row appears in the test output
        /// under its Name.
        /// </summary>
        public override string ToString() => Name;
    }

    public static IEnumerable<object[]> LeaveCases()
    {
        LeaveCase[] cases =
        [
            new("online, ad closed: lobby", false, false, 1f, 0f, true, "Lobby"),
            new("single player, ad closed: menu", true, false, 1f, 0f, true, "Menu"),
            new("online, the ad never loaded: lobby at once", false, false, 0f, 0f, false, "Lobby"),
            new("single player, the ad never loaded: menu at once", true, false, 0f, 0f, false, "Menu"),
            new("online, NoAds: lobby at once", false, true, 1f, 0f, false, "Lobby"),
            new("online, the ad fails to open: lobby", false, false, 1f, 1f, false, "Lobby"),
        ];
        // MemberData wants an argument array per row, hence the one-element wrapping.
        return cases.Select(c => new object[] { c });
    }

    [Theory]
    [MemberData(nameof(LeaveCases))]
    public void Leaving_a_match_changes_scene_after_the_ad_or_at_once_without_one(LeaveCase c)
    {
        // The singlePlayer argument sets GameManager.SinglePlayer before the scene loads; in the
        // rows it decides between "Menu" and "Lobby".
        using var ads = new AdsFixture(o => o.AddComponent<Interstitial3>(), s =>
        {
            s.SetFloat(AdsSettings.FillRate, c.Fill);
            s.SetFloat(AdsSettings.ShowFailRate, c.ShowFail);
            if (c.NoAds) s.SetInt("NoAds", 1);
        }, singlePlayer: c.SinglePlayer);
        ads.WaitForLoads();

        Interstitial3.ShowAndLeave();
        Assert.Equal(c.AdUp, ads.Showing is not null);
        if (c.AdUp)
        {
            // The match stays behind the ad until it is closed.
            ads.StepSeconds(1.0);
            Assert.Equal(AdsFixture.SceneName, ads.ActiveScene);
            ads.CloseAd();
        }
        // The fixture's transition takes 0.5 s, so 0.6 s is enough for the scene change to finish.
        ads.StepSeconds(0.6);
        Assert.Equal(c.Scene, ads.ActiveScene);
        // One load is the fixture's own scene and the second is the leave; 3 would mean the scene
        // had been changed twice.
        Assert.Equal(2, ads.Runtime.Scenes.LoadCount);
    }

    [Fact]
    public void Pressing_leave_twice_with_no_ad_changes_scene_once()
    {
        using var ads = new AdsFixture(o => o.AddComponent<Interstitial3>(), s => s.SetFloat(AdsSettings.FillRate, 0f));
        ads.WaitForLoads();
        Interstitial3.ShowAndLeave();
        // No time passes between the calls, so the second arrives while the first one's 0.5 s
        // transition is still pending.
        Interstitial3.ShowAndLeave();
        // Long enough for two transitions in a row, so a second scene change would show up in the
        // load count.
        ads.StepSeconds(1.5);
        Assert.Equal("Lobby", ads.ActiveScene);
        Assert.Equal(2, ads.Runtime.Scenes.LoadCount);
    }

    [Fact]
    public void The_catch_interstitial_logs_its_life_and_the_single_player_one_logs_nothing()
    {
        using var ads = new AdsFixture(o =>
        {
            o.AddComponent<Interstitial2>();
            // Created inside the build callback, so both placements load in the same scene and
            // write to the same log.
            new SceneObject("Single").AddComponent<Interstitial1>();
        });
        ads.WaitForLoads();
        Interstitial2.Show();
        ads.CloseAd();

        var lines = ads.Host.LogLines;
        string[] expected =
        [
            "Loading the interstitial ad.", "Showing interstitial ad.", "Interstitial ad full screen content opened.",
            "Interstitial ad recorded an impression.", "Interstitial ad paid 0 USD.", "Interstitial ad full screen content closed.",
        ];
        foreach (var line in expected) Assert.Contains(line, lines);
        // The catch placement's first load and its reload after the close; the single-player one is silent.
        Assert.Equal(2, lines.Count(l => l == "Loading the interstitial ad."));
        // CloseAd advances a single step after the click, less than the 0.2 s load delay, so the
        // reload has started but its response is not logged yet.
        Assert.Single(lines, l => l.StartsWith("Interstitial ad loaded with response : ", StringComparison.Ordinal));

        ads.WaitForLoads();
        // The mark is taken after the wait, so the lines of the other placement's reload lie
        // before it and are skipped below.
        int before = ads.Host.LogLines.Count;
        Assert.True(Interstitial1.Show());
        ads.CloseAd();
        // Leaving out the first letter lets the case-sensitive search match both "Interstitial ad"
        // and "interstitial ad".
        Assert.DoesNotContain(ads.Host.LogLines.Skip(before), l => l.Contains("nterstitial ad", StringComparison.Ordinal));
    }

    [Fact]
    public void Asking_a_placement_with_no_ad_logs_not_ready_and_the_callback_runs_at_once()
    {
        using var ads = new AdsFixture(o => o.AddComponent<Interstitial2>(), s => s.SetFloat(AdsSettings.FillRate, 0f));
        ads.WaitForLoads();
        Assert.Contains(ads.Host.LogLines, l => l == "interstitial ad failed to load an ad with error : No fill.");
        int done = 0;
        // The callback has to run inside Show itself, since the clock is not moved before done is
        // checked.
        Assert.False(Interstitial2.Show(() => done++));
        Assert.Equal(1, done);
        Assert.Contains(InterstitialPlacement.NotReadyLog, ads.Host.LogLines);
    }

    [Fact]
    public void The_callback_of_a_shown_interstitial_runs_once_when_it_closes()
    {
        using var ads = new AdsFixture(o => o.AddComponent<Interstitial2>());
        ads.WaitForLoads();
        int done = 0;
        Assert.True(Interstitial2.Show(() => done++));
        ads.StepSeconds(1);
        Assert.Equal(0, done);
        ads.CloseAd();
        // Runs on past the close and the reload, so a second call of the callback would raise done
        // to 2.
        ads.WaitForLoads();
        Assert.Equal(1, done);
    }
}
