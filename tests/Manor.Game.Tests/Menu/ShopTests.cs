/*
 * Drives the shop page of the real menu scene through its widgets and checks both the stored
 * settings and what the labels show. A test writes settings such as the balance and worn skin,
 * presses the shop button, performs its clicks or keys, then reads the results back. The fixture
 * has already built the scene by the time a test body runs, so values written there reach the
 * labels only when the shop opens or is reloaded. The purchase rules sit in one table of cases;
 * renaming, keyboard focus, the credit key and markup in names have tests of their own.
 */
using Manor.Engine.Input;
using Manor.Engine.UI;
using Manor.Game.Tests.Menu.Support;
using Manor.Game.Frontend;
using Manor.Game.Scenes;

namespace Manor.Game.Tests.Menu;

/// <summary>The shop page pressed through the UI: purchases, wearing, no-ads, renaming and the developer credit key.</summary>
public sealed class ShopTests : IDisposable
{
    /// <summary>
    /// Checked together after each table case, so a press that opens the wrong window fails as
    /// surely as one that opens none.
    /// </summary>
    private static readonly string[] ShopWindows =
        [MenuScene.BuySkinWindow, MenuScene.InsufficientCreditsWindow, MenuScene.NoAdsNoCreditsWindow, MenuScene.BuyNoAdsWindow];

    /// <summary>
    /// xUnit creates a new test class instance for each case, so credits or skins bought in one row
    /// cannot leak into the next.
    /// </summary>
    private readonly MenuFixture _menu = new();

    public void Dispose() => _menu.Dispose();

    /// <summary>One shop situation: the stored state, the presses, and what must hold after them.</summary>
    public sealed record ShopCase(
        string Name,
        int? Credits,
        int[] Owned,
        int Worn,
        bool NoAds,
        string[] Clicks,
        string? OpenWindow,
        int CreditsAfter,
        int WornAfter,
        bool NoAdsAfter,
        int[] OwnedAfter,
        (int Skin, string Text)[] Prices)
    {
        /// <summary>
        /// xUnit shows this as the case's display name; the text a record generates would list its
        /// members and print the arrays as type names.
        /// </summary>
        public override string ToString() => Name;
    }

    // Skins: 0 Caretaker (free), 1 Gentleman 5, 2 Monk 10, 3 Groundskeeper 15, 4 Plague Doctor 25.
    public static IEnumerable<object[]> Cases()
    {
        // Rows come in pairs around each limit: a balance equal to the price is enough (5 - 5
        // leaves 0) while 4 against 5 opens the other window, and no-ads turns between 29 and 30.
        // Buying does not wear a skin: after paying 15 for skin 3 the worn skin is still 0, and it
        // takes a third click to make it 3.
        ShopCase[] cases =
        [
            new("fresh installation", null, [], 0, false, [], null, 0, 0, false, [0],
                [(0, "SELECTED"), (1, "5 CREDITS"), (2, "10 CREDITS"), (4, "25 CREDITS")]),
            new("balance 5, price 5: the purchase window opens", 5, [0], 0, false, ["Skin Gentleman"], MenuScene.BuySkinWindow, 5, 0, false, [0],
                [(1, "5 CREDITS")]),
            new("balance 5, price 5: buying pays and shows SELECT", 5, [0], 0, false, ["Skin Gentleman", MenuScene.BuyButton], null, 0, 0, false, [0, 1],
                [(0, "SELECTED"), (1, "SELECT")]),
            new("cancelling the purchase spends nothing", 10, [0], 0, false, ["Skin Monk", MenuScene.CancelButton], null, 10, 0, false, [0],
                [(2, "10 CREDITS")]),
            new("balance 4, price 5: not enough credits", 4, [0], 0, false, ["Skin Gentleman"], MenuScene.InsufficientCreditsWindow, 4, 0, false, [0],
                [(1, "5 CREDITS")]),
            new("the worn skin does nothing", 7, [0, 2], 2, false, ["Skin Monk"], null, 7, 2, false, [0, 2],
                [(0, "SELECT"), (2, "SELECTED")]),
            new("an owned skin is worn at once for free", 2, [0, 3], 0, false, ["Skin Groundskeeper"], null, 2, 3, false, [0, 3],
                [(0, "SELECT"), (3, "SELECTED")]),
            new("a bought skin is worn by a further click", 15, [0], 0, false, ["Skin Groundskeeper", MenuScene.BuyButton, "Skin Groundskeeper"], null, 0, 3, false, [0, 3],
                [(0, "SELECT"), (3, "SELECTED")]),
            new("no-ads already bought: nothing", 50, [0], 0, true, [MenuScene.NoAdsSwitch], null, 50, 0, true, [0], []),
            new("balance 29: no-ads says not enough", 29, [0], 0, false, [MenuScene.NoAdsSwitch], MenuScene.NoAdsNoCreditsWindow, 29, 0, false, [0], []),
            new("balance 30: no-ads asks to confirm", 30, [0], 0, false, [MenuScene.NoAdsSwitch], MenuScene.BuyNoAdsWindow, 30, 0, false, [0], []),
            new("balance 30: no-ads bought leaves 0", 30, [0], 0, false, [MenuScene.NoAdsSwitch, MenuScene.BuyButton], null, 0, 0, true, [0], []),
        ];
        return cases.Select(c => new object[] { c });
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Shop_cases(ShopCase c)
    {
        // Null credits leave the store untouched, so Owned, Worn and NoAds of such a row are
        // ignored. The fresh row still expects skin 0 to be owned, which opening the shop must
        // therefore bring about.
        if (c.Credits is int credits)
        {
            _menu.Settings.SetInt("Credits", credits);
            foreach (var id in c.Owned) _menu.Settings.SetInt($"IsBoughtSkinID: [{id}]", 1);
            _menu.Settings.SetInt("PlayerSkin", c.Worn);
            // Written only when true because the check below asks whether the key exists; a stored
            // 0 would already count as bought.
            if (c.NoAds) _menu.Settings.SetInt("NoAds", 1);
        }
        _menu.Click(MenuScene.ShopButton);
        // Order matters: each click runs a frame, so a window opened by one press is there for the
        // next, and the buy or cancel button follows the press that opened its window.
        foreach (var click in c.Clicks) _menu.Click(click);

        // A null OpenWindow equals no window name, so all four must then be closed.
        foreach (var window in ShopWindows) Assert.Equal(window == c.OpenWindow, _menu.IsOpen(window));
        Assert.Equal(c.CreditsAfter, _menu.Settings.GetInt("Credits"));
        Assert.Equal($"Credits: {c.CreditsAfter}", _menu.Widget<Label>(MenuScene.CreditsText).Text);
        Assert.Equal(c.WornAfter, _menu.Settings.GetInt("PlayerSkin"));
        Assert.Equal(c.NoAdsAfter, _menu.Settings.HasKey("NoAds"));
        Assert.Equal(c.NoAdsAfter, _menu.Widget<Switch>(MenuScene.NoAdsSwitch).IsOn);
        // Ids are scanned upwards from 0, so OwnedAfter must be listed in ascending order, as in
        // [0, 3].
        var owned = Enumerable.Range(0, SkinCatalog.Count).Where(i => _menu.Settings.GetInt($"IsBoughtSkinID: [{i}]") != 0);
        Assert.Equal(c.OwnedAfter, owned);
        // Only the skins a row lists are compared; an empty list checks no price label.
        foreach (var (skin, text) in c.Prices)
            Assert.Equal(text, _menu.Widget<Label>(MenuScene.SkinButtonName(SkinCatalog.Get(skin)) + ".Price").Text);
    }

    [Fact]
    public void The_purchase_window_names_the_skin_and_its_price()
    {
        // 40 covers the price of 25, so the press leads to the purchase window and not to the one
        // about missing credits.
        _menu.Settings.SetInt("Credits", 40);
        _menu.Click(MenuScene.ShopButton);
        _menu.Click("Skin Plague Doctor");

        Assert.Equal("Buy Plague Doctor for 25 credits?", _menu.Window(MenuScene.BuySkinWindow).Description);
    }

    /// <summary>
    /// Outer and double spaces must survive, as must characters outside the basic plane such as the
    /// bat, which takes two UTF-16 units.
    /// </summary>
    [Theory]
    [InlineData("Ann", "Ann")]
    [InlineData("  two  words ", "  two  words ")]
    [InlineData("Марта 李小龍 🦇", "Марта 李小龍 🦇")]
    public void Renaming_stores_the_text_as_typed_and_shows_it_with_the_hint(string typed, string stored)
    {
        _menu.Click(MenuScene.ShopButton);
        if (typed.Length > 0) _menu.Type(MenuScene.PlayerNameField, typed);
        _menu.Click(MenuScene.RenameButton);

        // The fallback "unset" tells a rename that stored nothing from one that stored an empty
        // name.
        Assert.Equal(stored, _menu.Settings.GetString("PlayerName", "unset"));
        Assert.Equal(stored + "\n<size=40%>(tab to change)", _menu.Widget<Label>(MenuScene.PlayerNameText).Text);
    }

    [Fact]
    public void Enter_in_the_name_field_renames_too()
    {
        _menu.Click(MenuScene.ShopButton);
        // The trailing newline plays the Enter key: it submits the name and must not end up in the
        // stored text.
        _menu.Type(MenuScene.PlayerNameField, "Bea\n");

        Assert.Equal("Bea", _menu.Settings.GetString("PlayerName"));
    }

    [Fact]
    public void Tab_puts_the_keyboard_in_the_name_field()
    {
        _menu.Click(MenuScene.ShopButton);
        var field = _menu.Widget<InputField>(MenuScene.PlayerNameField);
        Assert.False(field.IsFocused);

        _menu.PressKey(Key.Tab);
        Assert.True(field.IsFocused);
        // Typed through the input system and not by field name, so the text can arrive only if Tab
        // really moved the focus.
        _menu.Runtime.GetSystem<InputSystem>().Scripted.Type("Cy");
        _menu.Host.StepFrames(2);
        Assert.Equal("Cy", field.Text);
    }

    /// <summary>
    /// Only a stored 1 switches the key on; a missing value, 0 and 2 all leave it off. With 1,
    /// every press adds one credit, so 3 presses give 3, although each press spans two frames.
    /// </summary>
    [Theory]
    [InlineData(null, 2, 0)]
    [InlineData(0, 2, 0)]
    [InlineData(2, 2, 0)]
    [InlineData(1, 2, 2)]
    [InlineData(1, 3, 3)]
    public void The_space_key_credit_is_a_developer_setting_off_by_default(int? devCredits, int presses, int expected)
    {
        if (devCredits is int dev) _menu.Settings.SetInt("DevCredits", dev);
        _menu.Click(MenuScene.ShopButton);

        for (int i = 0; i < presses; i++) _menu.PressKey(Key.Space);

        Assert.Equal(expected, _menu.Settings.GetInt("Credits"));
        Assert.Equal($"Credits: {expected}", _menu.Widget<Label>(MenuScene.CreditsText).Text);
    }

    [Fact]
    public void Space_works_only_while_the_shop_is_shown_and_not_while_typing()
    {
        _menu.Settings.SetInt("DevCredits", 1);
        _menu.PressKey(Key.Space);
        Assert.Equal(0, _menu.Settings.GetInt("Credits"));

        _menu.Click(MenuScene.ShopButton);
        // Typing leaves the field focused. The last assertion confirms that, so the unchanged
        // balance is explained by the focus and not by a closed shop.
        _menu.Type(MenuScene.PlayerNameField, "a");
        _menu.PressKey(Key.Space);
        Assert.Equal(0, _menu.Settings.GetInt("Credits"));
        Assert.True(_menu.Widget<InputField>(MenuScene.PlayerNameField).IsFocused);
    }

    [Fact]
    public void A_hidden_shop_is_refreshed_by_others()
    {
        _menu.Click(MenuScene.ShopButton);
        _menu.Click(MenuScene.BackButton);
        _menu.Settings.SetInt("Credits", 9);

        // No frame runs between this call and the assertion, so the label has to be updated within
        // the call. The lookup includes inactive objects because Back has hidden the page.
        ShopManager.ReloadAnyShop();

        Assert.Equal("Credits: 9", _menu.Runtime.FindByName(MenuScene.CreditsText, includeInactive: true)!.GetComponent<Label>()!.Text);
    }

    /// <summary>
    /// Covers an unclosed tag, a balanced pair, a stray closing tag, broken brackets and a copy of
    /// the hint's own markup.
    /// </summary>
    [Theory]
    [InlineData("<size=300%>x")]
    [InlineData("<b>bold</b> me")]
    [InlineData("<color=#FF0000>red")]
    [InlineData("</size>after")]
    [InlineData("a<b<<>>c")]
    [InlineData("<size=40%>(tab to change)")]
    public void A_player_name_with_markup_is_drawn_literally(string name)
    {
        _menu.Settings.SetString("PlayerName", name);
        _menu.Click(MenuScene.ShopButton);
        var label = _menu.Widget<Label>(MenuScene.PlayerNameText);

        // Our hint keeps its markup; the player's part shows exactly as typed.
        Assert.True(label.RichText);
        Assert.Equal(name + "\n(tab to change)", label.ShownText);

        var runs = _menu.Ui.BuildDrawList()
            .Where(d => d.Kind == DrawKind.Text && label.ScreenRect.Contains(d.Rect.Position))
            .ToList();
        float top = runs.Min(r => r.Rect.Y);
        // A run belongs to the first line if it starts less than half a font size below the
        // topmost one: at size 40, less than 20 units. The name may be split into several runs,
        // hence the joining before comparison.
        var firstLine = runs.Where(r => r.Rect.Y - top < label.FontSize * 0.5f).ToList();
        Assert.Equal(name, string.Concat(firstLine.Select(r => r.Text)));
        // A tag taken as markup would show here: the 300% row would triple the size and the colour
        // row would change the colour.
        Assert.All(firstLine, r =>
        {
            Assert.Equal(label.FontSize, r.FontSize, 3);
            Assert.Equal(label.Color, r.Color);
        });
        Assert.Contains(runs, r => r.Text == "(tab to change)" && Math.Abs(r.FontSize - label.FontSize * 0.4f) < 0.01f);
    }
}
