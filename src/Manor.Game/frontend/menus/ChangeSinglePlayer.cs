using Manor.Engine;
using Manor.Engine.UI;
using Manor.Game.Net;

namespace Manor.Game.Frontend;

/// <summary>The single-player panel: the mode flag and the difficulty of the next match.</summary>
public class ChangeSinglePlayer : Component
{
    public const string IsSinglePlayerKey = FirstRunDefaults.IsSinglePlayerKey;
    public const string DifficultyKey = "Difficulty";

    public HorizontalSelector? difficultySelector;
    public int difficulty;

    /// <summary>
    /// Shows the single-player interstitial. The ad placements come with the ads work; until then the hook
    /// is empty and the start goes on without an ad.
    /// </summary>
    public static Action? ShowSinglePlayerInterstitial;

    /// <summary>The selector starts on the difficulty stored last, so the panel shows what Start will use.</summary>
    protected override void OnEnable()
    {
        if (difficultySelector is not { IsDestroyed: false } selector) return;
        int stored = StoredSettings.GetInt(DifficultyKey);
        if (stored >= 0 && stored < selector.Items.Count) selector.SetIndexWithoutNotify(stored);
        difficulty = selector.Index;
    }

    /// <summary>1 makes the next "Game" a single-player match; any other value an online one.</summary>
    public void OnClick(int index) => StoredSettings.SetInt(IsSinglePlayerKey, index);

    public void ChangeDifficulty()
    {
        difficulty = difficultySelector?.Index ?? 0;
        StoredSettings.SetInt(DifficultyKey, difficulty);
    }

    public void ShowAds() => ShowSinglePlayerInterstitial?.Invoke();
}
