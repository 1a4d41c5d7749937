using System.Globalization;
using Manor.Engine;
using Manor.Engine.UI;

namespace Manor.Game.Frontend;

/// <summary>The purchase confirmation of a skin; the skin button fills <see cref="SkinID"/> and <see cref="Credit"/> before opening it.</summary>
public class BuySkinWindow : Component
{
    public const string QuestionFormat = "Buy {0} for {1} credits?";

    public int SkinID;
    public int Credit;

    /// <summary>Shows which skin is being bought (optional).</summary>
    public Label? questionText;

    protected override void OnEnable()
    {
        if (questionText is { IsDestroyed: false } label)
            label.Text = string.Format(CultureInfo.InvariantCulture, QuestionFormat, SkinCatalog.Get(SkinID).Name, Credit);
    }

    /// <summary>Owns the skin and pays; the balance was tested when the window opened, not again here.</summary>
    public void Buy()
    {
        StoredSettings.SetInt(ShopKeys.BoughtSkin(SkinID), 1);
        StoredSettings.SetInt(ShopKeys.Credits, ShopKeys.Balance - Credit);
        ShopManager.ReloadAnyShop();
    }
}
