/*
 * Checks the rewarded ad that revives a player in a single-player match. Most tests use Match for
 * a fixture holding the game's own placements, wait for the load, call Rewarded3.ShowRevive with a
 * counting callback and step past or short of the 3 s paying point. The counter shows whether the
 * revival happened, while the active scene and load count show whether the player was sent to the
 * menu. The last test adds a match manager, a fallen player and an enemy to follow the revival
 * through to its effects.
 */
using Manor.Engine.Ads;
using Manor.Game.Ads;
using Manor.Game.Tests.Ads.Support;

namespace Manor.Game.Tests.Ads;

/// <summary>The single-player revive ad: what a full watch, an early close and a missing or failing ad do.</summary>
public sealed class ReviveAdTests
{
    /// <summary>
    /// CreatePlacements makes its own objects, so the root object given by the fixture is ignored.
    /// </summary>
    private static AdsFixture Match(Action<Manor.Engine.SettingsStore>? settings = null)
        => new(_ => GameAdsManager.CreatePlacements(), settings, singlePlayer: true);

    [Fact]
    public void Watched_to_its_end_it_revives_once_pays_no_credit_and_loads_the_next_ad()
    {
        // Starts from 4 credits, so one paid by mistake would read 5.
        using var ads = Match(s => s.SetInt("Credits", 4));
        ads.WaitForLoads();
        var placement = ads.Get<Rewarded3>();
        var first = placement.rewardedAd;
        int revived = 0;
        Assert.True(Rewarded3.ShowRevive(() => revived++));
        // Steps 0.2 s past the paying point and leaves the ad open: the revival must come from the
        // reward, before the close.
        ads.StepSeconds(AdsFixture.RewardedSeconds + 0.2);
        Assert.Equal(1, revived);
        ads.CloseAd();
        ads.WaitForLoads();

        // Checked again after the close and the reload, since neither may revive a second time.
        Assert.Equal(1, revived);
        Assert.Equal(4, ads.Runtime.Settings.GetInt("Credits"));
        Assert.Equal(AdsFixture.SceneName, ads.ActiveScene);
        Assert.True(placement.IsReady);
        Assert.NotSame(first, placement.rewardedAd);
    }

    [Fact]
    public void Closed_early_it_revives_nobody_and_offers_a_fresh_ad()
    {
        using var ads = Match();
        ads.WaitForLoads();
        int revived = 0;
        Assert.True(Rewarded3.ShowRevive(() => revived++));
        ads.StepSeconds(1);
        ads.CloseAd();
        ads.WaitForLoads();
        Assert.Equal(0, revived);
        Assert.Equal(AdsFixture.SceneName, ads.ActiveScene);
        // Returns true only if another ad has loaded since the early close; the shared counter
        // then goes from 0 to 1.
        Assert.True(Rewarded3.ShowRevive(() => revived++));
        ads.StepSeconds(AdsFixture.RewardedSeconds + 0.2);
        Assert.Equal(1, revived);
    }

    [Theory]
    [InlineData("never loaded", 0f, 0f)]
    [InlineData("fails to open", 1f, 1f)]
    public void Without_an_ad_to_watch_the_player_goes_to_the_menu(string why, float fill, float showFail)
    {
        using var ads = Match(s =>
        {
            s.SetFloat(AdsSettings.FillRate, fill);
            s.SetFloat(AdsSettings.ShowFailRate, showFail);
        });
        ads.WaitForLoads();
        int revived = 0;
        // Both rows return false, although in the second the ad had loaded and failed only on
        // opening. The why text labels a failed assertion.
        Assert.False(Rewarded3.ShowRevive(() => revived++), why);
        ads.StepSeconds(0.6);
        Assert.Equal("Menu", ads.ActiveScene);
        // The fixture's own load and one change to the menu.
        Assert.Equal(2, ads.Runtime.Scenes.LoadCount);
        Assert.Equal(0, revived);
    }

    [Fact]
    public void NoAds_does_not_switch_off_the_revive_ad()
    {
        using var ads = Match(s => s.SetInt("NoAds", 1));
        ads.WaitForLoads();
        int revived = 0;
        // The same setting keeps interstitials off the screen, but here the ad must still open and
        // pay.
        Assert.True(Rewarded3.ShowRevive(() => revived++));
        ads.StepSeconds(AdsFixture.RewardedSeconds + 0.2);
        Assert.Equal(1, revived);
    }

    [Fact]
    public void The_revive_offer_of_a_single_player_match_stands_the_player_up_and_sends_the_enemy_elsewhere()
    {
        Manor.Engine.SceneObject? body = null, point = null;
        Manor.Game.Enemy.AI? enemy = null;
        using var ads = new AdsFixture(root =>
        {
            GameAdsManager.CreatePlacements();
            var manager = new Manor.Engine.SceneObject("Match").AddComponent<Manor.Game.Match.GameManager>();
            manager.adsWindow = new Manor.Engine.SceneObject("AdsWindow").AddComponent<Manor.Engine.UI.ModalWindow>();
            // The player starts in the fallen state, tag "unconscious" and layer 11; the revival
            // has to turn these into "Player" and 3.
            body = new Manor.Engine.SceneObject("Player") { Tag = "unconscious", Layer = 11 };
            body.AddComponent<Manor.Game.Player.Unconscious>();
            point = new Manor.Engine.SceneObject("PatrolPoint");
            // About 12.4 units from the enemy's start at the origin, so ending within 0.5 of it
            // proves that the enemy was moved.
            point.Transform.Position = new System.Numerics.Vector3(12, 0, 3);
            enemy = Manor.Game.Enemy.EnemyFactory.Create(System.Numerics.Vector3.Zero);
        }, s =>
        {
            s.SetInt("Credits", 2);
            s.SetInt("isSinglePlayer", 1);
            s.SetInt(Manor.Game.Enemy.AI.DifficultyKey, (int)Manor.Protocol.SharedEnums.Difficulty.GhostMode);
        }, singlePlayer: true);
        // Added before the ad is shown, so the enemy has a known point to be sent to.
        enemy!.randomPoints.Add(point!);
        ads.WaitForLoads();
        var manager = Manor.Game.Match.GameManager.instance!;
        manager.adsWindow!.Open();

        manager.ShowAD();
        ads.StepSeconds(AdsFixture.RewardedSeconds + 0.1);

        Assert.Equal(("Player", 3), (body!.Tag, body.Layer));
        Assert.True(System.Numerics.Vector3.Distance(enemy.Transform.Position, point!.Transform.Position) < 0.5f, "the enemy stands at a patrol point");
        Assert.False(manager.adsWindow.IsOpen);
        Assert.Equal(2, ads.Runtime.Settings.GetInt("Credits"));
        Assert.Equal(AdsFixture.SceneName, ads.ActiveScene);
    }
}
