using System.Globalization;
using Manor.Engine;
using Manor.Engine.Input;
using Manor.Engine.UI;
using Manor.Game.Net;

namespace Manor.Game.Frontend;

/// <summary>
/// The shop page: the player's name and balance, renaming, the skin buttons and the no-ads purchase.
/// Holds no state of its own; every refresh reads the stored settings afresh.
/// </summary>
public class ShopManager : Component
{
    public const string NameHint = "\n<size=40%>(tab to change)";
    public const string CreditsFormat = "Credits: {0}";

    public Label? creditsText;

    /// <summary>A rich-text label (the hint is our markup); the player's name in it is escaped, so only our markup applies.</summary>
    public Label? playerNameText;

    public InputField? playerNameInputField;
    public ModalWindow? nocredits;
    public ModalWindow? buyNoAdsWindow;

    /// <summary>The no-ads switch; it mirrors whether "NoAds" is bought (set without notify on refresh).</summary>
    public Switch? noAdsSwitch;

    /// <summary>Refreshes the shop of the current scene, hidden or not; nothing without one.</summary>
    public static void ReloadAnyShop()
    {
        if (!Runtime.HasCurrent) return;
        Runtime.Current.FindFirst<ShopManager>(includeInactive: true)?.ReloadShop();
    }

    /// <summary>The developer's Space-key credit is on only with the stored "DevCredits" = 1.</summary>
    public static bool DevCreditsEnabled => StoredSettings.GetInt(ShopKeys.DevCredits) == 1;

    protected override void OnEnable() => ReloadShop();

    protected override void OnUpdate()
    {
        var ui = Owner.Runtime.GetSystem<UiSystem>();
        if (ui.IsTyping) return;
        if (Input.GetKeyDown(Key.Tab) && playerNameInputField is { IsDestroyed: false } field && field.IsVisible) field.Focus();
        else if (DevCreditsEnabled && Input.GetKeyDown(Key.Space)) OnWatchedRewardedAD();
    }

    public void ReloadShop()
    {
        if (playerNameText is { IsDestroyed: false } name) name.Text = MenuStyle.EscapeMarkup(ShopKeys.ShownPlayerName) + NameHint;
        if (creditsText is { IsDestroyed: false } credits)
            credits.Text = string.Format(CultureInfo.InvariantCulture, CreditsFormat, ShopKeys.Balance);
        if (noAdsSwitch is { IsDestroyed: false } sw) sw.SetIsOnWithoutNotify(StoredSettings.HasKey(ShopKeys.NoAds));
        foreach (var button in Owner.Runtime.FindAll<ShopSkinButton>(includeInactive: false))
            if (button.IsActiveAndEnabled) button.Reload();
    }

    public void OnWatchedRewardedAD()
    {
        StoredSettings.SetInt(ShopKeys.Credits, ShopKeys.Balance + 1);
        ReloadShop();
    }

    public const string BlankNameHint = "A name needs at least one letter: the other players see it over your head.";
    public const string LongNameHint = "Names are cut to {0} characters.";

    /// <summary>Under the name field: why a name was refused or cut; empty otherwise.</summary>
    public Label? nameHint;

    /// <summary>
    /// Stores the field's text as typed, cut to the server's limit. An empty or blank name is refused
    /// with a hint: nobody could tell that player apart, and the server would rename him anyway.
    /// </summary>
    public void ChangePlayerName()
    {
        string typed = playerNameInputField?.Text ?? string.Empty;
        if (PlayerNames.IsBlank(typed))
        {
            SetHint(BlankNameHint);
            return;
        }
        string name = PlayerNames.Limit(typed);
        StoredSettings.SetString(ShopKeys.PlayerName, name);
        SetHint(name.Length < typed.Length ? string.Format(CultureInfo.InvariantCulture, LongNameHint, PlayerNames.MaxPlayerNameLength) : string.Empty);
        ReloadShop();
    }

    private void SetHint(string text)
    {
        if (nameHint is { IsDestroyed: false } hint) hint.Text = text;
    }

    public void BuyNoAdsButton()
    {
        if (StoredSettings.HasKey(ShopKeys.NoAds)) return;
        if (ShopKeys.Balance < ShopKeys.NoAdsPrice) nocredits?.Open();
        else buyNoAdsWindow?.Open();
    }

    public void BuyNoAds()
    {
        StoredSettings.SetInt(ShopKeys.Credits, ShopKeys.Balance - ShopKeys.NoAdsPrice);
        StoredSettings.SetInt(ShopKeys.NoAds, 1);
        ReloadShop();
    }
}
