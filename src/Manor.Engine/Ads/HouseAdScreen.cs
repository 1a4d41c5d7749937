using Manor.Engine.UI;

namespace Manor.Engine.Ads;

/// <summary>
/// The ad on screen: its clock, whether it may be closed, whether its reward is earned, and the widgets
/// that take the player's clicks (the poster and the close button). The host draws the poster over them.
/// </summary>
public sealed class HouseAdScreen
{
    public const string CanvasName = "HouseAdCanvas";
    public const string PosterName = "HouseAd";
    public const string CloseButtonName = "CloseAd";
    public const int SortOrder = 32000;

    private readonly AdsSystem _system;
    private readonly Action<Reward>? _onReward;
    private bool _clicked;

    internal HouseAdScreen(AdsSystem system, FullScreenAd ad, Action<Reward>? onReward, float length)
    {
        _system = system;
        Ad = ad;
        _onReward = onReward;
        Length = length;

        Root = new SceneObject(CanvasName);
        Root.KeepAcrossScenes();
        Root.AddComponent<Canvas>().SortOrder = SortOrder;
        var posterObject = new SceneObject(PosterName, Root.Transform);
        Poster = posterObject.AddComponent<Button>();
        Poster.Rect.Stretch();
        Poster.CornerRadius = 0;
        // Opaque under the host's drawing, so a host that draws no poster still hides the game.
        Poster.NormalColor = Poster.HoverColor = Poster.PressedColor = new Color32(6, 4, 4);
        Poster.OnClick += OnPosterClicked;

        var closeObject = new SceneObject(CloseButtonName, Root.Transform, active: false);
        CloseButton = closeObject.AddComponent<Button>();
        CloseButton.Rect.Place(new System.Numerics.Vector2(1, 0), new System.Numerics.Vector2(-24, 24), new System.Numerics.Vector2(64, 64), new System.Numerics.Vector2(1, 0));
        CloseButton.NormalColor = CloseButton.HoverColor = CloseButton.PressedColor = Color32.Clear;
        CloseButton.OnClick += () => Close();
        UpdateClose();
    }

    public FullScreenAd Ad { get; }
    public AdFormat Format => Ad.Format;

    /// <summary>Seconds on screen (unscaled: a paused game does not hold the ad).</summary>
    public double Elapsed { get; private set; }

    /// <summary>Seconds until the close button (interstitial) or the reward (rewarded).</summary>
    public float Length { get; }

    /// <summary>Whole seconds left on the countdown, 0 once it has run out.</summary>
    public int SecondsLeft => (int)Math.Ceiling(Math.Max(0, Length - Elapsed) - 1e-9);

    public float Progress => Length <= 0 ? 1f : (float)Math.Clamp(Elapsed / Length, 0, 1);

    /// <summary>A rewarded ad has been watched to its end and its reward granted.</summary>
    public bool RewardEarned { get; private set; }

    /// <summary>An interstitial closes once its countdown has run out; a rewarded ad at any time, forfeiting the reward early.</summary>
    public bool CanClose => Format == AdFormat.Rewarded || Elapsed >= Length;

    public bool IsClosed { get; private set; }

    public SceneObject Root { get; }
    public Button Poster { get; }
    public Button CloseButton { get; }

    /// <summary>Closes the ad when it may be closed; false otherwise.</summary>
    public bool Close()
    {
        if (IsClosed || !CanClose) return false;
        _system.CloseShowing(this, raiseClosed: true);
        return true;
    }

    internal void Advance(double dt)
    {
        if (IsClosed) return;
        Elapsed += dt;
        if (Format == AdFormat.Rewarded && !RewardEarned && Elapsed >= Length)
        {
            RewardEarned = true;
            _onReward?.Invoke(new Reward("credit", 1));
        }
        UpdateClose();
    }

    internal void Remove()
    {
        IsClosed = true;
        SceneObject.Destroy(Root);
    }

    private void UpdateClose()
    {
        if (CanClose != CloseButton.Owner.ActiveSelf) CloseButton.Owner.SetActive(CanClose);
    }

    private void OnPosterClicked()
    {
        if (_clicked || IsClosed) return;
        _clicked = true;
        Ad.RaiseClicked();
    }
}
