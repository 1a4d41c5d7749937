/*
 * Turns stored ownership, the worn skin and the balance into a label and a click action. Reload
 * derives the label and canClick when the button is enabled and when ShopManager refreshes.
 * OnClick reads the settings again, then wears a bought skin or opens one of two windows; no
 * credits are spent here.
 */
using System.Globalization;
using Manor.Engine;
using Manor.Engine.UI;

namespace Manor.Game.Frontend;

/// <summary>One skin in the shop: shows its price or owned state and buys, wears or does nothing on a click.</summary>
public class ShopSkinButton : Component
{
    public const string SelectText = "SELECT";
    public const string SelectedText = "SELECTED";
    public const string PriceFormat = "{0} CREDITS";

    public int SkinID;
    public int Price;
    public Label? PriceText;
    public ModalWindow? InsufficientCreditsWindow;
    public ModalWindow? BuySkinWindow;
    public BuySkinWindow? BuySkinWindowManager;
    public bool canClick;

    /// <summary>The button pressed for this skin (on the same object unless authored).</summary>
    public Button? button;

    /// <summary>
    /// Keeps the subscribed delegate so OnDestroy can remove it; null means nothing was subscribed.
    /// </summary>
    private Action? _onClick;

    protected override void OnCreate()
    {
        button ??= Owner.GetComponent<Button>();
        if (button is null) return;
        _onClick = OnClick;
        button.OnClick += _onClick;
    }

    protected override void OnEnable() => Reload();

    protected override void OnDestroy()
    {
        if (button is not null && _onClick is not null) button.OnClick -= _onClick;
    }

    public void Reload()
    {
        // Reset on each pass, so a skin that is no longer worn becomes clickable again.
        canClick = true;
        string text;
        if (ShopKeys.IsOwned(SkinID))
        {
            if (ShopKeys.WornSkin != SkinID) text = SelectText;
            else
            {
                text = SelectedText;
                canClick = false;
            }
        }
        else
        {
            text = string.Format(CultureInfo.InvariantCulture, PriceFormat, Price);
        }
        if (PriceText is { IsDestroyed: false } label) label.Text = text;
    }

    public void OnClick()
    {
        if (!canClick) return;
        if (StoredSettings.GetInt(ShopKeys.BoughtSkin(SkinID)) == 1)
        {
            StoredSettings.SetInt(ShopKeys.PlayerSkin, SkinID);
            ShopManager.ReloadAnyShop();
            return;
        }
        // A balance equal to the price is enough: 30 credits pass for a price of 30.
        if (ShopKeys.Balance < Price)
        {
            InsufficientCreditsWindow?.Open();
            return;
        }
        // Filled before Open, because BuySkinWindow builds its question from these fields in
        // OnEnable.
        if (BuySkinWindowManager is { } manager)
        {
            manager.SkinID = SkinID;
            manager.Credit = Price;
        }
        BuySkinWindow?.Open();
    }
}
