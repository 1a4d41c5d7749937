/*
 * Drives the real menu by clicking its widgets by name and checks the credits, captions and ads
 * that result. The nested MenuAds builds a MenuFixture with short ad delays and waits for the
 * first loads; the short properties at the top forward to it. A typical test opens the shop,
 * presses the ad button, lets Watch run the clock and close the ad, then reads the stored credits.
 * The ad on screen is read from the static AdsProvider.Showing, so a test that needs other
 * settings disposes the default menu before it builds its own.
 */
using Manor.Engine;
using Manor.Engine.Ads;
using Manor.Engine.UI;
using Manor.Game.Ads;
using Manor.Game.Frontend;
using Manor.Game.Scenes;
using Manor.Game.Tests.Menu.Support;

namespace Manor.Game.Tests.Ads;

/// <summary>The real menu's ad placements pressed through the UI: the shop's rewarded-ad button and the single-player interstitial.</summary>
public sealed class MenuAdsTests : IDisposable
{
    /// <summary>
    /// Used both for the provider's setting and for the time Watch waits, so the two stay in step
    /// when the value changes.
    /// </summary>
    private const float RewardedSeconds = 3f;

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each starts with a fresh menu
    /// and its first ads loaded.
    /// </summary>
    private readonly MenuAds _menuAds = new(null);

    /// <summary>
    /// Runs after each test, including those that have already disposed _menuAds themselves, so
    /// disposing a MenuAds twice has to keep working.
    /// </summary>
    public void Dispose() => _menuAds.Dispose();

    private MenuFixture Menu => _menuAds.Menu;

    private AdsManager Manager => _menuAds.Manager;

    private string Caption => Menu.Widget<Label>(MenuScene.WatchAdCaption).Text;

    private int Credits => _menuAds.Credits;

    private void Watch(bool toTheEnd = true) => _menuAds.Watch(toTheEnd);

    /// <summary>The menu with short ad delays (loads 0.2 s, rewarded ads pay after 3 s) and the first loads done.</summary>
    private sealed class MenuAds : IDisposable
    {
        public MenuAds(Action<SettingsStore>? more)
        {
            // The extra settings are applied last and can therefore override the values above
            // them.
            Menu = new MenuFixture(s =>
            {
                s.SetInt(AdsSettings.LoadDelayMs, 200);
                s.SetInt(AdsSettings.InitDelayMs, 0);
                s.SetFloat(AdsSettings.RewardedSeconds, RewardedSeconds);
                s.SetFloat(AdsSettings.InterstitialSeconds, 2f);
                more?.Invoke(s);
            });
            // Twice the 0.2 s load delay, so the first ads are ready before a test presses
            // anything.
            Menu.StepSeconds(0.4);
        }

        public MenuFixture Menu { get; }

        public AdsManager Manager => Menu.Find<AdsManager>();

        public int Credits => Menu.Settings.GetInt("Credits");

        public void Watch(bool toTheEnd = true)
        {
            // A full watch lasts 3.1 s, just past the paying point at 3 s; an early close comes
            // after 1 s. The close button must accept the click in both cases.
            Menu.StepSeconds(toTheEnd ? RewardedSeconds + 0.1 : 1);
            Assert.True(Menu.Ui.Click(HouseAdScreen.CloseButtonName), "the close button");
            // A short step for the close to take effect before the caller reads credits or
            // captions.
            Menu.StepSeconds(0.02);
        }

        public void Dispose() => Menu.Dispose();
    }

    [Fact]
    public void A_menu_ad_watched_to_its_end_pays_exactly_one_credit_and_the_shop_shows_it()
    {
        Menu.Click(MenuScene.ShopButton);
        Menu.Click(MenuScene.WatchAdButton);
        Assert.NotNull(AdsProvider.Showing);
        Assert.Equal(AdFormat.Rewarded, AdsProvider.Showing!.Format);
        Watch();
        Assert.Equal(1, Credits);
        Assert.Equal("Credits: 1", Menu.Widget<Label>(MenuScene.CreditsText).Text);
    }

    [Fact]
    public void A_reward_earned_while_the_shop_is_hidden_still_refreshes_it()
    {
        // Confirms the premise: the shop is inactive, so its text can change only if the reward
        // reaches it while hidden.
        Assert.False(Menu.Find<ShopManager>().IsActiveAndEnabled);
        // Called on the manager directly, because going through the button would mean opening the
        // shop first.
        Manager.ShowAds();
        Watch();
        Assert.Equal(1, Credits);
        Assert.Equal("Credits: 1", Menu.Find<ShopManager>().creditsText!.Text);
    }

    [Fact]
    public void A_menu_ad_closed_early_pays_nothing()
    {
        Menu.Click(MenuScene.ShopButton);
        Menu.Click(MenuScene.WatchAdButton);
        Watch(toTheEnd: false);
        // Runs the clock to about 4 s after the ad went up, so a payment timer that outlived the
        // close would be noticed.
        Menu.StepSeconds(RewardedSeconds);
        Assert.Equal(0, Credits);
    }

    [Fact]
    public void A_second_press_while_the_ad_is_up_is_ignored()
    {
        Menu.Click(MenuScene.ShopButton);
        Menu.Click(MenuScene.WatchAdButton);
        // Both ads are kept so that they can be compared by reference after the second press,
        // which shows that neither was replaced nor used up.
        var first = AdsProvider.Showing!.Ad;
        var secondAd = Manager.rewarded2!.rewardedAd;
        // The ad covers the button; a press that gets through anyway changes nothing.
        Assert.False(Menu.Ui.Click(MenuScene.WatchAdButton));
        // The click above is refused, so the call goes straight to the manager to test its own
        // guard.
        Manager.ShowAds();
        Assert.False(Manager.rewardedActive);
        Assert.False(Manager.RewardedActive);
        Assert.Same(first, AdsProvider.Showing!.Ad);
        Assert.Same(secondAd, Manager.rewarded2.rewardedAd);
        Watch();
        Assert.Equal(1, Credits);
    }

    [Fact]
    public void After_the_first_placement_the_button_counts_down_and_after_the_second_it_does_not()
    {
        Menu.Click(MenuScene.ShopButton);
        Menu.Click(MenuScene.WatchAdButton);
        Watch();
        // The first caption is taken right after the ad closes, before a full second has passed,
        // and should read "5".
        var seen = new List<string> { Caption };
        Assert.True(Manager.Waiting);
        // A press during the countdown is ignored.
        Menu.Click(MenuScene.WatchAdButton);
        Assert.Null(AdsProvider.Showing);
        for (int i = 0; i < 5; i++)
        {
            Menu.StepSeconds(1.0);
            seen.Add(Caption);
        }
        // Six captions from five steps: "5" at the close, "4" after one second, and so on down to
        // "1" after four, with the ready caption after the fifth.
        Assert.Equal(["5", "4", "3", "2", "1", AdsManager.ReadyCaption], seen);
        Assert.False(Manager.Waiting);

        // The second placement's turn: it was reloaded when the first one was shown.
        Menu.Click(MenuScene.WatchAdButton);
        // Compares the ad objects themselves, since both placements show the same rewarded format.
        Assert.Same(Manager.rewarded2!.rewardedAd, AdsProvider.Showing?.Ad);
        Watch();
        Assert.Equal(2, Credits);
        Assert.False(Manager.Waiting);
        Assert.Equal(AdsManager.ReadyCaption, Caption);
        // And at once the first placement again, loaded while the second one showed.
        Menu.Click(MenuScene.WatchAdButton);
        Assert.Same(Manager.rewarded!.rewardedAd, AdsProvider.Showing?.Ad);
    }

    [Fact]
    public void With_no_ad_loaded_a_press_says_so_and_pays_nothing()
    {
        // The default menu goes first, because the provider's state is static and two live menus
        // would share it.
        _menuAds.Dispose();
        using var menu = new MenuAds(s => s.SetFloat(AdsSettings.FillRate, 0f));
        menu.Menu.Click(MenuScene.ShopButton);
        menu.Menu.Click(MenuScene.WatchAdButton);
        Assert.Null(AdsProvider.Showing);
        Assert.Equal(AdsManager.NotReadyHint, menu.Menu.Widget<Label>(MenuScene.WatchAdStatus).Text);
        Assert.Equal(0, menu.Credits);
    }

    [Fact]
    public void With_NoAds_the_rewarded_ad_still_pays_and_the_single_player_start_shows_no_interstitial()
    {
        _menuAds.Dispose();
        using var menu = new MenuAds(s => s.SetInt("NoAds", 1));
        menu.Menu.Click(MenuScene.ShopButton);
        menu.Menu.Click(MenuScene.WatchAdButton);
        menu.Watch();
        Assert.Equal(1, menu.Credits);

        // Leaves the shop so that the single-player button can be pressed.
        menu.Menu.Click(MenuScene.BackButton);
        menu.Menu.Click(MenuScene.SinglePlayerButton);
        menu.Menu.Click(MenuScene.StartButton);
        // Read right after the press, the same moment at which the next test finds an interstitial
        // on screen without "NoAds".
        Assert.Null(AdsProvider.Showing);
    }

    [Fact]
    public void The_single_player_start_shows_its_interstitial_over_the_match_as_it_loads()
    {
        Menu.Click(MenuScene.SinglePlayerButton);
        Menu.Click(MenuScene.StartButton);
        Assert.Equal(AdFormat.Interstitial, AdsProvider.Showing?.Format);
        // Time for the match scene to load under the ad, yet short of the 2 s after which the
        // interstitial may be closed.
        Menu.StepSeconds(1.2);
        Assert.Equal("Game", Menu.Runtime.Scenes.ActiveScene);
        Assert.NotNull(AdsProvider.Showing);
        // Brings the total to 2.2 s, past the 2 s limit, so the close button now accepts the
        // click.
        Menu.StepSeconds(1);
        Assert.True(Menu.Ui.Click(HouseAdScreen.CloseButtonName));
        Menu.StepSeconds(0.1);
        Assert.Null(AdsProvider.Showing);
    }

    [Theory]
    [InlineData("Lobby", true)]
    [InlineData("Game", false)]
    [InlineData("Menu", false)]
    public void The_menu_shows_its_own_interstitial_only_when_coming_back_from_a_room(string from, bool shown)
    {
        Assert.Null(AdsProvider.Showing);
        // A menu opened at the start has no such placement, so one found later was added by the
        // return to the menu.
        Assert.Null(Menu.Runtime.FindFirst<Interstitial5>(includeInactive: true));
        Menu.Runtime.Scenes.Load(from);
        Menu.StepSeconds(0.1);
        Menu.Runtime.Scenes.Load(MenuScene.Name);
        // Leaves time for the scene change and the 0.2 s load, after which Interstitial5 shows
        // itself without being asked.
        Menu.StepSeconds(0.5);
        Assert.Equal(shown, Menu.Runtime.FindFirst<Interstitial5>(includeInactive: true) is not null);
        // With nothing on screen the left side is null and the comparison is false, which is what
        // the rows with shown false expect.
        Assert.Equal(shown, AdsProvider.Showing?.Format == AdFormat.Interstitial);
    }
}
