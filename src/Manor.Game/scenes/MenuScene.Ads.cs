using System.Numerics;
using Manor.Engine;
using Manor.Engine.UI;
using Manor.Game.Ads;
using Manor.Game.Frontend;

namespace Manor.Game.Scenes;

/// <summary>The menu's ad placements: the shop's rewarded-ad button and the menu's interstitials.</summary>
public static partial class MenuScene
{
    public const string MenuAdsObject = "MenuAds";
    public const string WatchAdCaption = "WatchAdCaption";
    public const string WatchAdStatus = "WatchAdStatus";

    /// <summary>The rewarded-ad button: two placements taking turns, and the caption that counts down after an ad.</summary>
    private static void WireWatchAdButton(Button watch, Transform frame)
    {
        // Beside the shop page rather than on it, so ads load from the menu's start, not from the first visit.
        var obj = new SceneObject(MenuAdsObject);
        var first = obj.AddComponent<Rewarded1>();
        var second = obj.AddComponent<Rewarded2>();
        var manager = obj.AddComponent<AdsManager>();
        manager.rewarded = first;
        manager.rewarded2 = second;

        watch.Caption = null;
        var caption = MenuStyle.Text(watch.Owner.Transform, WatchAdCaption, AdsManager.ReadyCaption, MenuStyle.ButtonTextSize, MenuStyle.Bone, HorizontalAlignment.Center, bold: true);
        caption.Rect.Stretch();
        manager.WaitText = caption;

        const string idle = "Watch an ad to its end: +1 credit.";
        var hint = MenuStyle.Text(frame, WatchAdStatus, idle, MenuStyle.SmallSize, MenuStyle.Muted, HorizontalAlignment.Right);
        hint.Rect.Place(new Vector2(1, 1), new Vector2(-310, -34 - MenuStyle.ButtonHeight - 8), new Vector2(420, 26), new Vector2(1, 1));
        manager.StatusText = hint;
        manager.StatusIdleText = idle;
        watch.OnClick += manager.ShowAds;
    }

    /// <summary>
    /// The single-player start's interstitial, and, when the player comes back from a room, the one
    /// that shows itself once loaded. Not at the game's start, and not after a match, whose leaving
    /// already showed one.
    /// </summary>
    private static void BuildMenuInterstitials(Runtime rt)
    {
        var obj = new SceneObject("MenuInterstitials");
        obj.AddComponent<Interstitial1>();
        if (PreviousScene(rt) == LobbyScene.Name) obj.AddComponent<Interstitial5>();
        ChangeSinglePlayer.ShowSinglePlayerInterstitial = static () => Interstitial1.Show();
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Runtime, SceneTrail> Trails = new();

    /// <summary>The scene before this one (null at the start); followed per runtime from the first menu on.</summary>
    private static string? PreviousScene(Runtime rt)
    {
        var trail = Trails.GetValue(rt, static r =>
        {
            var t = new SceneTrail();
            r.Scenes.SceneLoaded += t.Loaded;
            return t;
        });
        return trail.Last;
    }

    /// <summary>The last scene that finished loading (the menu reads it while it is being built).</summary>
    private sealed class SceneTrail
    {
        public string? Last { get; private set; }

        public void Loaded(string name) => Last = name;
    }
}
