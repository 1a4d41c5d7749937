/*
 * Builds the title menu in code: Register gives Build to the scene manager, and Build makes the 3D
 * hall, the menu canvas with its pages and windows, the loading canvas and the network objects. A
 * page builder creates widgets, adds the components that do the work, sets their fields and wires
 * buttons to their methods. Pages share one PanelSwitcher and are opened by index, while windows
 * sit in a separate holder. Order matters: the transition, the switcher and the window holder must
 * exist before the builders that take them, and the pages enter the switcher's list only once
 * built.
 */
using System.Numerics;
using Manor.Engine;
using Manor.Engine.Rendering;
using Manor.Engine.UI;
using Manor.Game.Frontend;
using Manor.Game.Lobby;
using Manor.Game.Net;

namespace Manor.Game.Scenes;

/// <summary>
/// The "Menu" scene: the title screen over a candle-lit hall, the main panel and its pages (single
/// player, multiplayer room browser, shop, settings), their windows, the loading panel, the network
/// client with its disconnected window, and the scene transition. Widgets are named after their captions
/// (or as the constants below say) so scripts and tests press them by name.
/// </summary>
public static partial class MenuScene
{
    public const string Name = "Menu";
    public const string GameSceneName = "Game";

    /// <summary>
    /// Positions in switcher.Panels, which Build fills in this same order: SettingsPanelIndex is 3
    /// because settings is the fourth entry there. A page added or moved needs both places changed,
    /// or buttons open the wrong page.
    /// </summary>
    public const int MainPanelIndex = 0;
    public const int MultiplayerPanelIndex = 1;
    public const int ShopPanelIndex = 2;
    public const int SettingsPanelIndex = 3;
    public const int SinglePlayerPanelIndex = 4;

    // Buttons are named after their captions.
    public const string SinglePlayerButton = "Single player";
    /// <summary>
    /// One string serves as the caption and as the widget name, so rewording a caption also breaks
    /// lookups by the old name. Back, Cancel, OK, Join and Buy each appear in several places, so
    /// such a name alone does not pick out one button.
    /// </summary>
    public const string MultiplayerButton = "Multiplayer";
    public const string ShopButton = "Shop";
    public const string SettingsButton = "Settings";
    public const string QuitButton = "Quit";
    public const string BackButton = "Back";
    public const string CreateRoomButton = "Create room";
    public const string JoinByIdButton = "Join by ID";
    public const string JoinRandomButton = "Join random";
    public const string CreateButton = "Create";
    public const string JoinButton = "Join";
    public const string StartButton = "Start";
    public const string RenameButton = "Rename";
    public const string BuyButton = "Buy";
    public const string OkButton = "OK";
    public const string CancelButton = "Cancel";
    public const string GetCreditsButton = "Get credits";
    public const string WatchAdButton = "Watch ad";
    public const string BackToMenuButton = "Back to menu";

    // Fields, selectors, switches, sliders and labels.
    public const string RoomNameField = "RoomNameField";
    public const string RoomIdField = "RoomIdField";
    public const string DifficultySelector = "DifficultySelector";
    public const string MaxPlayersSelector = "MaxPlayersSelector";
    public const string PrivacySwitch = "PrivacySwitch";
    public const string SinglePlayerDifficulty = "SinglePlayerDifficulty";
    public const string PlayerNameField = "PlayerNameField";
    public const string PlayerNameText = "PlayerNameText";
    public const string CreditsText = "CreditsText";
    public const string NameHintText = "NameHintText";
    public const string NoAdsSwitch = "NoAdsSwitch";
    public const string VolumeSlider = "VolumeSlider";
    public const string SensitivitySlider = "SensitivitySlider";
    public const string LoadingText = "LoadingText";
    public const string RoomList = "RoomList";

    // Windows.
    public const string CreateRoomWindow = "CreateRoomWindow";
    public const string JoinByIdWindow = "JoinByIdWindow";
    public const string JoinRandomWindow = "JoinRandomWindow";
    public const string NoCreditsWindow = "NoCreditsWindow";
    public const string InsufficientCreditsWindow = "InsufficientCreditsWindow";
    public const string BuySkinWindow = "BuySkinWindow";
    public const string NoAdsNoCreditsWindow = "NoAdsNoCreditsWindow";
    public const string BuyNoAdsWindow = "BuyNoAdsWindow";
    public const string DisconnectedWindow = "DisconnectedWindow";
    public const string NoticeWindowName = "NoticeWindow";
    public const string SettingsBanner = "SettingsBanner";

    public const string NoAdAvailableText = "No ad available";

    /// <summary>The skin card's widget name ("Skin Gentleman").</summary>
    public static string SkinButtonName(SkinCatalog.Skin skin) => "Skin " + skin.Name;

    /// <summary>
    /// Used by the create-room window and by the single-player page, so the order of the titles is
    /// the order of the selector indexes in both: Normal is index 1. Inserting or moving a title
    /// shifts the indexes for both.
    /// </summary>
    public static readonly string[] DifficultyTitles = ["Easy", "Normal", "Hard", "GhostMode"];
    /// <summary>
    /// Index and player count differ: index 0 shows 2 players and index 2 shows 4, so code that
    /// reads the selector must translate the index.
    /// </summary>
    public static readonly string[] PlayerLimitTitles = ["2", "3", "4"];

    public static void Register() => SceneManager.Register(Name, Build);

    /// <summary>Builds every object of the scene (the scene manager runs it inside a build scope).</summary>
    public static void Build(Runtime rt)
    {
        BuildBackdrop();

        var transition = BuildTransition();
        var canvas = MenuStyle.CreateCanvas("MenuCanvas");
        var root = canvas.Transform;
        canvas.Owner.AddComponent<UIController>();

        var background = MenuStyle.Background(root);
        // The hall shows through the top; the bottom falls to the page colour.
        background.Color = MenuStyle.BackgroundTop.WithAlpha(60);
        // Alpha runs from 60 of 255, about 24 percent, at the top to 215, about 84 percent, at the
        // bottom. An alpha of 255 would hide the 3D hall behind the canvas.
        background.GradientBottom = MenuStyle.BackgroundBottom.WithAlpha(215);
        var vignette = MenuStyle.Background(root, "Vignette");
        vignette.Color = Color32.Clear;
        vignette.GradientBottom = new Color32(0, 0, 0, 120);

        var switcherObject = new SceneObject("MenuPanels", root);
        switcherObject.AddComponent<UiRect>().Stretch();
        var switcher = switcherObject.AddComponent<PanelSwitcher>();
        // Has to agree with the builders: the main panel is the one page group that is not created
        // with active: false.
        switcher.StartIndex = MainPanelIndex;
        canvas.Owner.AddComponent<MenuBackOnEscape>().switcher = switcher;

        // Windows get a holder of their own instead of living in the page that opens them, so
        // hiding a page does not hide its window. A handler that changes the page from a window
        // therefore has to close the window itself.
        var windows = new SceneObject("MenuWindows", root);
        windows.AddComponent<UiRect>().Stretch();

        var noCredits = BuildNoCreditsWindow(windows.Transform, switcher);
        // The notice's component lives on the canvas, which is always active, so a notice left for this
        // menu opens when it starts.
        canvas.Owner.AddComponent<NoticeWindow>().window = BuildNoticeWindow(windows.Transform);
        canvas.Owner.AddComponent<JoinWatch>();
        var main = BuildMainPanel(switcherObject.Transform, switcher);
        // The create and random windows come back as out parameters because the UIObjectsContainer
        // below needs them; the join by ID window is used only inside the page builder.
        var multiplayer = BuildMultiplayerPage(switcherObject.Transform, windows.Transform, switcher, out var createWindow, out var randomWindow);
        var shop = BuildShop(switcherObject.Transform, windows.Transform, switcher);
        var settings = BuildSettings(switcherObject.Transform, windows.Transform, switcher);
        var single = BuildSinglePlayer(switcherObject.Transform, switcher, transition);
        // The order has to follow the PanelIndex constants: main 0, multiplayer 1, shop 2,
        // settings 3, single player 4. The list can be filled this late because the buttons wired
        // earlier hold the switcher and ask it for a page only when pressed.
        switcher.Panels.AddRange([main, multiplayer, shop, settings, single]);

        var loading = BuildLoadingPanel();

        // Gathers objects made by separate builders, so it has to come after them, the loading
        // panel included.
        var container = new SceneObject("UIObjectsContainer", root).AddComponent<UIObjectsContainer>();
        container.MenuPanelSwitcher = switcher;
        container.JoinRandomRoom = randomWindow;
        container.CreateRoomWindow = createWindow;
        container.NoCreditsWindow = noCredits;
        container.LoadingPanelManager = loading;
        container.Background = background.Owner;
        container.MenuPanel = main;
        container.MultiplayerPanel = multiplayer;

        BuildNetworkManager();
        // The runtime is needed to learn which scene came before: a return from the lobby adds one
        // more interstitial.
        BuildMenuInterstitials(rt);
    }

    private static SceneChangeAnimationController BuildTransition()
    {
        var obj = new SceneObject("SceneTransition");
        var controller = obj.AddComponent<SceneChangeAnimationController>();
        // The current value is passed only so the compiler can infer T from the field's declared
        // type; the value itself, null included, is never read. If the field changes to another
        // component type with a parameterless constructor, this line still compiles.
        controller.transition = AddLike(obj, controller.transition);
        return controller;
    }

    /// <summary>Adds a component of the type of <paramref name="slot"/>, so the builder follows the field's type.</summary>
    private static T AddLike<T>(SceneObject obj, T? slot) where T : Component, new() => obj.AddComponent<T>();

    private static void BuildNetworkManager()
    {
        var obj = new SceneObject("NetworkManager");
        var manager = obj.AddComponent<CustomNetworkManager>();
        manager.serverIP = NetworkSettings.DefaultAddress;
        manager.PORT = NetworkSettings.DefaultPort;
        manager.key = NetworkSettings.DefaultConnectionKey;
        manager.isLocalHost = false;

        // Under the network client, so the window is still there in the lobby and the match.
        var canvasObject = new SceneObject("DisconnectedCanvas", obj.Transform);
        // Above the loading canvas at 500, so a lost connection can be shown even while the
        // loading panel covers the menu.
        canvasObject.AddComponent<Canvas>().SortOrder = 600;
        var window = MenuStyle.Window(canvasObject.Transform, DisconnectedWindow, "Connection lost",
            "The connection to the server was lost.", new Vector2(540, 300), out _);
        // Between angle brackets DisconnectedWindow means the component class, while as an
        // argument above it means the string constant: C# ignores the constant where a type is
        // required. BuySkinWindow in the shop works the same way.
        var back = window.Owner.AddComponent<DisconnectedWindow>();
        var button = MenuStyle.PrimaryButton(window.Owner.Transform, BackToMenuButton);
        MenuStyle.PlaceBottom(button, window, 0);
        // The window hangs under the network manager and not under the menu, so a change of scene
        // does not take it away. It has to be closed here, before the way back starts.
        button.OnClick += () =>
        {
            window.Close();
            back.OnClick();
        };
        manager.DisconnectedWindow = window;

        // Settings that cannot be saved are told in every scene, so the banner lives here too.
        var banner = new SceneObject(SettingsBanner, canvasObject.Transform, active: false);
        var strip = banner.AddComponent<Image>();
        strip.Color = MenuStyle.FromHex(0x2A0E0E, 235);
        strip.OutlineColor = MenuStyle.Primary;
        strip.OutlineWidth = 2;
        strip.CornerRadius = 8;
        // The strip lies across the top of the screen in other scenes too, so it must let clicks
        // through to what is below it.
        strip.RaycastTarget = false;
        strip.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 12), new Vector2(1100, 46), new Vector2(0.5f, 0));
        var line = MenuStyle.Text(banner.Transform, SettingsBanner + ".Text", string.Empty, MenuStyle.SmallSize, MenuStyle.Bone, HorizontalAlignment.Center);
        line.Wrap = false;
        line.Ellipsis = true;
        // 16 is taken off the left and the right, so the text has 1100 - 32 = 1068 units. With
        // wrapping off, a longer message ends in an ellipsis instead of growing past the strip.
        line.Rect.Stretch(16, 0, 16, 0);
        var notice = obj.AddComponent<SettingsSaveNotice>();
        notice.banner = banner;
        notice.text = line;
    }

    // ---------------------------------------------------------------- main panel

    private static SceneObject BuildMainPanel(Transform parent, PanelSwitcher switcher)
    {
        var panel = MenuStyle.Group(parent, "MainPanel").Owner;
        MenuStyle.Title(panel.Transform, "Title", "MANOR", top: 58);
        var tagline = MenuStyle.Text(panel.Transform, "Tagline", "Escape together, or not at all.", MenuStyle.BodySize, MenuStyle.Muted, HorizontalAlignment.Center);
        tagline.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 182), new Vector2(700, 30), new Vector2(0.5f, 0));
        var rule = MenuStyle.Rule(panel.Transform, "TitleRule");
        rule.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 222), new Vector2(260, 2), new Vector2(0.5f, 0));

        var column = MenuStyle.Column(panel.Transform, "MainButtons", spacing: 14);
        // The height counts the buttons by hand: five of them and the four gaps of 14 between
        // them, 56 in total. A sixth button needs 6 and 5 here.
        column.Owner.GetComponent<UiRect>()!.Place(new Vector2(0.5f, 0), new Vector2(0, 250), new Vector2(380, 5 * MenuStyle.ButtonHeight + 4 * 14), new Vector2(0.5f, 0));
        var col = column.Transform;
        Sized(MenuStyle.PrimaryButton(col, SinglePlayerButton)).OnClick += () => switcher.OpenPanel(SinglePlayerPanelIndex);
        Sized(MenuStyle.PrimaryButton(col, MultiplayerButton)).OnClick += () => switcher.OpenPanel(MultiplayerPanelIndex);
        Sized(MenuStyle.SecondaryButton(col, ShopButton)).OnClick += () => switcher.OpenPanel(ShopPanelIndex);
        Sized(MenuStyle.SecondaryButton(col, SettingsButton)).OnClick += () => switcher.OpenPanel(SettingsPanelIndex);
        Sized(MenuStyle.SecondaryButton(col, QuitButton)).OnClick += GameApplication.Quit;

        var footer = MenuStyle.Text(panel.Transform, "Footer", "Mouse or keyboard  ·  Esc goes back", MenuStyle.SmallSize, MenuStyle.Muted.Fade(0.7f), HorizontalAlignment.Center);
        footer.Rect.Place(new Vector2(0.5f, 1), new Vector2(0, -18), new Vector2(600, 24), new Vector2(0.5f, 1));
        return panel;
    }

    // ---------------------------------------------------------------- multiplayer page

    private static SceneObject BuildMultiplayerPage(Transform parent, Transform windows, PanelSwitcher switcher,
        out ModalWindow createWindow, out ModalWindow randomWindow)
    {
        var page = MenuStyle.Group(parent, "MultiplayerPage", active: false).Owner;
        page.AddComponent<MultiplayerPanel>();
        var frame = Frame(page.Transform, "MultiplayerFrame", new Vector2(1120, 600));
        var f = frame.Transform;
        PageHeading(f, "Multiplayer", "Pick a room or make one. Entering a room costs 1 credit.");

        // Column headings over the list.
        float[] x = [56, 326, 426, 556, 706];
        string[] heads = ["ROOM", "MAP", "DIFFICULTY", "STATE", "PLAYERS"];
        // The last heading is treated apart: it is right aligned in a box from 700 to 800, because
        // the player counts below it are right aligned too.
        for (int i = 0; i < heads.Length; i++)
        {
            var h = MenuStyle.Text(f, "RoomListHeading", heads[i], 16, MenuStyle.Accent.Fade(0.85f), i == 4 ? HorizontalAlignment.Right : HorizontalAlignment.Left, bold: true);
            h.Rect.Place(Vector2.Zero, new Vector2(i == 4 ? 700 : x[i], 128), new Vector2(i == 4 ? 100 : 140, 22), Vector2.Zero);
        }

        var listFrame = MenuStyle.PanelFrame(f, "RoomListFrame");
        listFrame.Color = MenuStyle.FromHex(0x0E0A09, 230);
        listFrame.Rect.Place(Vector2.Zero, new Vector2(40, 156), new Vector2(780, 410), Vector2.Zero);
        var scroll = UiFactory.ScrollView(listFrame.Owner, RoomList, spacing: 8);
        scroll.Rect.Stretch(10, 10, 10, 10);
        scroll.ScrollbarColor = MenuStyle.Accent.Fade(0.4f);
        var list = page.AddComponent<LobiListPanelManager>();
        // Rows go under the scroll view's content, not under the scroll view itself. The ! only
        // silences the compiler: a scroll view without content would throw here, while the scene
        // is being built.
        list.ButtonsContent = scroll.Content!.Owner;
        // Passes the builder and not a finished row, so each row made from the template can have
        // its own button and labels.
        list.LobiButtonTemplate = new ObjectTemplate("LobiButton", BuildRoomRow);

        // Lies in the frame beside the scroll view, so it is not a row and does not scroll. The
        // component that gets the list and this label sits on the page, because the label's object
        // is what is to be shown and hidden.
        var empty = MenuStyle.Text(listFrame.Transform, "RoomListEmpty", "No rooms are open yet.\nCreate one, or join at random.", MenuStyle.BodySize, MenuStyle.Muted, HorizontalAlignment.Center);
        empty.Rect.Stretch(20, 20, 20, 20);
        var hint = page.AddComponent<RoomListEmptyHint>();
        hint.list = list;
        hint.hint = empty.Owner;

        var side = MenuStyle.Column(f, "MultiplayerActions", spacing: 14);
        side.Owner.GetComponent<UiRect>()!.Place(new Vector2(1, 0), new Vector2(-40, 156), new Vector2(250, 3 * MenuStyle.ButtonHeight + 2 * 14), new Vector2(1, 0));

        createWindow = BuildCreateRoomWindow(windows);
        var joinWindow = BuildJoinByIdWindow(windows);
        randomWindow = BuildJoinRandomWindow(windows);
        var create = createWindow;
        var random = randomWindow;
        Sized(MenuStyle.PrimaryButton(side.Transform, CreateRoomButton)).OnClick += create.Open;
        Sized(MenuStyle.SecondaryButton(side.Transform, JoinByIdButton)).OnClick += joinWindow.Open;
        Sized(MenuStyle.SecondaryButton(side.Transform, JoinRandomButton)).OnClick += random.Open;

        var back = MenuStyle.SecondaryButton(f, BackButton);
        back.Rect.Place(new Vector2(1, 1), new Vector2(-40, -34), new Vector2(250, MenuStyle.ButtonHeight));
        back.OnClick += () => switcher.OpenPanel(MainPanelIndex);
        return page;
    }

    /// <summary>One room row: a button named after the room with five plain labels (room names come from players).</summary>
    private static SceneObject BuildRoomRow()
    {
        var obj = new SceneObject("LobiButton");
        var button = obj.AddComponent<Button>();
        button.NormalColor = MenuStyle.Row;
        button.HoverColor = MenuStyle.RowHover;
        button.PressedColor = MenuStyle.SecondaryPressed;
        button.OutlineColor = MenuStyle.PanelBorder.Fade(0.6f);
        button.OutlineWidth = 1;
        button.CornerRadius = 6;
        button.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(0, 56), Vector2.Zero);
        var row = obj.AddComponent<LobiButton>();
        row.button = button;

        Label Cell(string name, float left, float width, float size, Color32 color, bool bold = false, HorizontalAlignment align = HorizontalAlignment.Left)
        {
            var l = MenuStyle.Text(obj.Transform, name, string.Empty, size, color, align, bold);
            l.Wrap = false;
            l.Ellipsis = true;
            // Anchored to the left edge over the full row height, so the offsets are plain x
            // positions: the name cell, left 16 and width 262, runs from 16 to 278, and the map
            // cell starts at 286. Wrapping is off, so a long name is cut with an ellipsis instead
            // of breaking into a second line.
            l.Rect.AnchorMin = new Vector2(0, 0);
            l.Rect.AnchorMax = new Vector2(0, 1);
            l.Rect.OffsetMin = new Vector2(left, 0);
            l.Rect.OffsetMax = new Vector2(left + width, 0);
            return l;
        }

        row.LobiNameText = Cell("LobiNameText", 16, 262, MenuStyle.BodySize, MenuStyle.Bone, bold: true);
        row.MapNameText = Cell("MapNameText", 286, 92, 19, MenuStyle.Muted);
        row.RoomDifficultyTextText = Cell("RoomDifficultyText", 386, 124, 19, MenuStyle.Muted);
        row.IsOpenText = Cell("IsOpenText", 516, 150, 19, MenuStyle.Accent);
        row.RoomPlayersText = Cell("RoomPlayersText", 660, 84, MenuStyle.BodySize, MenuStyle.Bone, bold: true, HorizontalAlignment.Right);
        return obj;
    }

    private static ModalWindow BuildCreateRoomWindow(Transform windows)
    {
        var w = MenuStyle.Window(windows, CreateRoomWindow, "Create room", null, new Vector2(600, 540), out float top);
        var t = w.Owner.Transform;
        var panel = w.Owner.AddComponent<CreateLobiPanel>();

        // y walks down from the free space below the heading: the first row is at top + 6 and each
        // next one 76 lower, so the private room row sits at top + 6 + 3 * 76 = top + 234. An
        // added row also needs a taller window, because the 540 above is fixed.
        float y = top + 6;
        FormLabel(t, "Room name", y);
        var name = MenuStyle.Field(t, RoomNameField, "The old crypt", characterLimit: 24);
        FormControl(name.Rect, y);
        y += 76;
        FormLabel(t, "Difficulty", y);
        var difficulty = MenuStyle.Selector(t, DifficultySelector, DifficultyTitles);
        FormControl(difficulty.Rect, y);
        y += 76;
        FormLabel(t, "Players", y);
        var players = MenuStyle.Selector(t, MaxPlayersSelector, PlayerLimitTitles);
        FormControl(players.Rect, y);
        y += 76;
        FormLabel(t, "Private room", y);
        var privacy = MenuStyle.Toggle(t, PrivacySwitch);
        privacy.Rect.Place(Vector2.Zero, new Vector2(236, y + 6), new Vector2(76, 38), Vector2.Zero);
        var privacyHint = MenuStyle.Text(t, "PrivacyHint", "Only joinable by ID", MenuStyle.SmallSize, MenuStyle.Muted);
        privacyHint.Rect.Place(Vector2.Zero, new Vector2(328, y + 6), new Vector2(240, 38), Vector2.Zero);

        panel.LobiNameInputField = name;
        panel.DifficultySelector = difficulty;
        panel.MaxPlayersSelector = players;
        panel.PrivacySwitch = privacy;
        privacy.OnValueChanged += _ => panel.ChangeIsPrivate();

        MenuStyle.WindowCancel(w, CancelButton);
        var create = MenuStyle.PrimaryButton(t, CreateButton);
        MenuStyle.PlaceBottom(create, w, 1);
        // Sent before the window closes, while the form still shows what is sent.
        create.OnClick += panel.CreateRoom;
        // Assigned after the click handler above, so CreateRoom is already on the button when the
        // window is given it; handlers run in the order they were added.
        w.ConfirmButton = create;
        // Submitting the field presses the button instead of calling CreateRoom, so it runs the
        // same handlers as a click, in the same order.
        name.OnSubmit += _ => create.Press();
        return w;
    }

    private static ModalWindow BuildJoinByIdWindow(Transform windows)
    {
        var w = MenuStyle.Window(windows, JoinByIdWindow, "Join by ID", "Type the room identifier your friend gave you.", new Vector2(560, 340), out float top);
        var t = w.Owner.Transform;
        var panel = w.Owner.AddComponent<JoinLobiPanel>();
        var field = MenuStyle.Field(t, RoomIdField, "Room ID", characterLimit: 32);
        field.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, top - 8), new Vector2(440, MenuStyle.FieldHeight), new Vector2(0.5f, 0));
        panel.LobbyIDText = field;
        MenuStyle.WindowCancel(w, CancelButton);
        var join = MenuStyle.PrimaryButton(t, JoinButton);
        MenuStyle.PlaceBottom(join, w, 1);
        join.OnClick += panel.JoinLobby;
        w.ConfirmButton = join;
        field.OnSubmit += _ => join.Press();
        return w;
    }

    private static ModalWindow BuildJoinRandomWindow(Transform windows)
    {
        var w = MenuStyle.Window(windows, JoinRandomWindow, "Join random room", "Join any open room, or open a new one for others to find.", new Vector2(560, 300), out _);
        var panel = w.Owner.AddComponent<JoinRandomRoomPanel>();
        MenuStyle.WindowCancel(w, CancelButton);
        var join = MenuStyle.PrimaryButton(w.Owner.Transform, JoinButton);
        MenuStyle.PlaceBottom(join, w, 1);
        join.OnClick += panel.JoinRandomRoom;
        w.ConfirmButton = join;
        return w;
    }

    private static ModalWindow BuildNoCreditsWindow(Transform windows, PanelSwitcher switcher)
    {
        var w = MenuStyle.Window(windows, NoCreditsWindow, "No credits",
            "Entering a room costs 1 credit.\nGet credits: watch an ad in the shop.", new Vector2(580, 320), out _);
        MenuStyle.WindowCancel(w, OkButton);
        var get = MenuStyle.PrimaryButton(w.Owner.Transform, GetCreditsButton);
        MenuStyle.PlaceBottom(get, w, 1);
        // Closes first, then changes the page: the window belongs to no page, so opening the shop
        // alone would leave it on the screen.
        get.OnClick += () =>
        {
            w.Close();
            switcher.OpenPanel(ShopPanelIndex);
        };
        return w;
    }

    private static ModalWindow BuildNoticeWindow(Transform windows)
    {
        var w = MenuStyle.Window(windows, NoticeWindowName, string.Empty, string.Empty, new Vector2(640, 320), out _);
        // The label is used without a null check, so this relies on Window having made one for
        // this call. Its width of 640 - 72 = 568 leaves 36 on each side, and the wrapped text gets
        // a height of 120.
        w.DescriptionLabel!.Wrap = true;
        w.DescriptionLabel.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 96), new Vector2(640 - 72, 120), new Vector2(0.5f, 0));
        MenuStyle.WindowCancel(w, OkButton, withConfirm: false);
        return w;
    }

    // ---------------------------------------------------------------- shop

    private static SceneObject BuildShop(Transform parent, Transform windows, PanelSwitcher switcher)
    {
        var page = MenuStyle.Group(parent, "ShopPanel", active: false).Owner;
        var frame = Frame(page.Transform, "ShopFrame", new Vector2(1120, 620));
        var f = frame.Transform;
        var shop = page.AddComponent<ShopManager>();

        var name = MenuStyle.RichText(f, PlayerNameText, string.Empty, 38);
        name.Bold = true;
        name.Wrap = false;
        name.Ellipsis = true;
        name.VerticalAlignment = VerticalAlignment.Top;
        name.Rect.Place(Vector2.Zero, new Vector2(40, 26), new Vector2(660, 84), Vector2.Zero);
        shop.playerNameText = name;

        var credits = MenuStyle.Text(f, CreditsText, string.Empty, 30, MenuStyle.Accent, HorizontalAlignment.Right, bold: true);
        credits.Rect.Place(new Vector2(1, 0), new Vector2(-40, 30), new Vector2(380, 44), new Vector2(1, 0));
        shop.creditsText = credits;

        var field = MenuStyle.Field(f, PlayerNameField, "Type a new name", characterLimit: 20);
        field.Rect.Place(Vector2.Zero, new Vector2(40, 118), new Vector2(420, MenuStyle.FieldHeight), Vector2.Zero);
        shop.playerNameInputField = field;
        var rename = MenuStyle.SecondaryButton(f, RenameButton);
        rename.Rect.Place(Vector2.Zero, new Vector2(474, 118), new Vector2(170, MenuStyle.FieldHeight), Vector2.Zero);
        rename.OnClick += shop.ChangePlayerName;
        var nameHint = MenuStyle.Text(f, NameHintText, string.Empty, MenuStyle.SmallSize, MenuStyle.Accent);
        nameHint.Wrap = true;
        nameHint.Rect.Place(Vector2.Zero, new Vector2(660, 114), new Vector2(420, 58), Vector2.Zero);
        shop.nameHint = nameHint;
        // Submitting the field and pressing Rename call the same method. Neither passes the text,
        // which is why ShopManager was given the field itself.
        field.OnSubmit += _ => shop.ChangePlayerName();

        var skinsHeading = MenuStyle.Text(f, "SkinsHeading", "SKINS", 18, MenuStyle.Accent, bold: true);
        skinsHeading.Rect.Place(Vector2.Zero, new Vector2(40, 190), new Vector2(300, 24), Vector2.Zero);

        // One window serves all the skin cards, and so does the buy window below. The buy window's
        // question starts blank, since its text depends on the skin, and its label goes to the
        // component.
        var insufficient = MenuStyle.Window(windows, InsufficientCreditsWindow, "Not enough credits",
            "This skin costs more credits than you have. Watch ads in the shop to earn more.", new Vector2(560, 300), out _);
        MenuStyle.WindowCancel(insufficient, OkButton, withConfirm: false);

        var buyWindow = MenuStyle.Window(windows, BuySkinWindow, "Buy skin", string.Empty, new Vector2(560, 300), out _);
        var buy = buyWindow.Owner.AddComponent<BuySkinWindow>();
        buy.questionText = buyWindow.DescriptionLabel;
        MenuStyle.WindowCancel(buyWindow, CancelButton);
        var buyButton = MenuStyle.PrimaryButton(buyWindow.Owner.Transform, BuyButton);
        MenuStyle.PlaceBottom(buyButton, buyWindow, 1);
        buyButton.OnClick += buy.Buy;
        buyWindow.ConfirmButton = buyButton;

        var skins = SkinCatalog.Skins;
        const float cardW = 190, cardH = 250, gap = 17;
        // Cards stand 190 + 17 = 207 apart: the first at 40, the fifth at 868 and ending at 1058.
        // A sixth would run from 1075 to 1265, past the 1120 wide frame, so a catalog of more than
        // five skins needs another layout.
        float x0 = 40;
        for (int i = 0; i < skins.Count; i++)
        {
            var skin = skins[i];
            var card = new SceneObject(SkinButtonName(skin), f);
            var button = card.AddComponent<Button>();
            button.NormalColor = MenuStyle.Row;
            button.HoverColor = MenuStyle.RowHover;
            button.PressedColor = MenuStyle.SecondaryPressed;
            button.OutlineColor = MenuStyle.PanelBorder;
            button.OutlineWidth = 1;
            button.CornerRadius = 10;
            button.Rect.Place(Vector2.Zero, new Vector2(x0 + i * (cardW + gap), 222), new Vector2(cardW, cardH), Vector2.Zero);
            SkinPreview.Build(card.Transform, SkinButtonName(skin) + ".Preview", skin, new Vector2(120, 150)).AnchoredPosition = new Vector2(0, 12);
            var skinName = MenuStyle.Text(card.Transform, SkinButtonName(skin) + ".Name", skin.Name, MenuStyle.BodySize, MenuStyle.Bone, HorizontalAlignment.Center, bold: true);
            skinName.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 168), new Vector2(cardW - 12, 30), new Vector2(0.5f, 0));
            var price = MenuStyle.Text(card.Transform, SkinButtonName(skin) + ".Price", string.Empty, 19, MenuStyle.Accent, HorizontalAlignment.Center, bold: true);
            price.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 204), new Vector2(cardW - 12, 28), new Vector2(0.5f, 0));

            // No click handler is attached here: the card's button, its price label and both
            // windows are handed to ShopSkinButton. The label was created blank, so the price
            // shows only once something writes it.
            var skinButton = card.AddComponent<ShopSkinButton>();
            skinButton.SkinID = skin.Id;
            skinButton.Price = skin.Price;
            skinButton.PriceText = price;
            skinButton.button = button;
            skinButton.InsufficientCreditsWindow = insufficient;
            skinButton.BuySkinWindow = buyWindow;
            skinButton.BuySkinWindowManager = buy;
        }

        // No ads: a switch that shows whether it is bought; pressing it asks to buy.
        var noAdsTitle = MenuStyle.Text(f, "NoAdsTitle", "No ads", 26, MenuStyle.Bone, bold: true);
        noAdsTitle.Rect.Place(Vector2.Zero, new Vector2(40, 500), new Vector2(300, 32), Vector2.Zero);
        var noAdsHint = MenuStyle.Text(f, "NoAdsHint", "Switch off full-screen ads for good: 30 credits.", MenuStyle.SmallSize, MenuStyle.Muted);
        noAdsHint.Rect.Place(Vector2.Zero, new Vector2(40, 532), new Vector2(460, 26), Vector2.Zero);
        var noAds = MenuStyle.Toggle(f, NoAdsSwitch);
        noAds.Rect.Place(Vector2.Zero, new Vector2(200, 500), new Vector2(76, 34), Vector2.Zero);
        shop.noAdsSwitch = noAds;
        // By the time this runs, the press has already flipped the switch. It is put back to what
        // is stored, for example off when nothing was bought, and only then is the purchase asked
        // for. The silent setter matters: one that notifies would raise this event again and call
        // the handler from within itself.
        noAds.OnValueChanged += _ =>
        {
            // The switch only mirrors the stored purchase; a press is a request to buy.
            noAds.SetIsOnWithoutNotify(StoredSettings.HasKey(ShopKeys.NoAds));
            shop.BuyNoAdsButton();
        };

        // The 30 credits are plain text in this window, in the one below and in the hint above, so
        // a new price means editing all three.
        shop.nocredits = MenuStyle.Window(windows, NoAdsNoCreditsWindow, "Not enough credits",
            "Switching off ads costs 30 credits.", new Vector2(560, 280), out _);
        MenuStyle.WindowCancel(shop.nocredits, OkButton, withConfirm: false);
        var buyNoAds = MenuStyle.Window(windows, BuyNoAdsWindow, "Switch off ads",
            "Pay 30 credits to never see a full-screen ad again?", new Vector2(560, 300), out _);
        MenuStyle.WindowCancel(buyNoAds, CancelButton);
        var buyNoAdsButton = MenuStyle.PrimaryButton(buyNoAds.Owner.Transform, BuyButton);
        MenuStyle.PlaceBottom(buyNoAdsButton, buyNoAds, 1);
        buyNoAdsButton.OnClick += shop.BuyNoAds;
        buyNoAds.ConfirmButton = buyNoAdsButton;
        shop.buyNoAdsWindow = buyNoAds;

        var watch = MenuStyle.PrimaryButton(f, WatchAdButton);
        // 310 is the margin of 40, the 250 of the Back button and a gap of 20. WireWatchAdButton
        // places its hint with the same -310, so the two must move together.
        watch.Rect.Place(new Vector2(1, 1), new Vector2(-310, -34), new Vector2(250, MenuStyle.ButtonHeight));
        WireWatchAdButton(watch, f);

        var back = MenuStyle.SecondaryButton(f, BackButton);
        back.Rect.Place(new Vector2(1, 1), new Vector2(-40, -34), new Vector2(250, MenuStyle.ButtonHeight));
        back.OnClick += () => switcher.OpenPanel(MainPanelIndex);
        return page;
    }

    // ---------------------------------------------------------------- settings

    private static SceneObject BuildSettings(Transform parent, Transform windows, PanelSwitcher switcher)
    {
        var page = MenuStyle.Group(parent, "SettingsPanel", active: false).Owner;
        var frame = Frame(page.Transform, "SettingsFrame", new Vector2(1120, 560));
        var f = frame.Transform;
        PageHeading(f, "Settings", "Changes are kept at once.");
        var settings = page.AddComponent<SettingsManager>();

        // Makes a whole slider row but returns just the slider, which the caller has to store. The
        // number beside it is the business of a SliderValueLabel on the page, one for each row,
        // and is blank until that is written.
        Slider Row(string label, string name, float y, float min, float max)
        {
            var l = MenuStyle.Text(f, name + ".Label", label, 24, MenuStyle.Bone);
            l.Rect.Place(Vector2.Zero, new Vector2(60, y), new Vector2(200, 40), Vector2.Zero);
            var s = MenuStyle.Slider(f, name, min, max);
            s.Rect.Place(Vector2.Zero, new Vector2(260, y + 4), new Vector2(300, 32), Vector2.Zero);
            var value = MenuStyle.Text(f, name + ".Value", string.Empty, MenuStyle.BodySize, MenuStyle.Accent, HorizontalAlignment.Right, bold: true);
            value.Rect.Place(Vector2.Zero, new Vector2(580, y), new Vector2(80, 40), Vector2.Zero);
            var shown = page.AddComponent<SliderValueLabel>();
            shown.slider = s;
            shown.label = value;
            return s;
        }

        // The ends of the range limit what a player can choose: volume may reach 0, but
        // sensitivity stops at 0.02, so its slider cannot reach zero.
        settings.soundSlider = Row("Volume", VolumeSlider, 150, 0f, 1f);
        settings.sensSlider = Row("Sensitivity", SensitivitySlider, 230, 0.02f, 1f);
        // Attached after both sliders are stored, so neither handler can run while soundSlider or
        // sensSlider is still unset.
        settings.soundSlider.OnValueChanged += _ => settings.ChangeSound();
        settings.sensSlider.OnValueChanged += _ => settings.ChangeSens();
        BuildLanguageRow(f, page, 310);
        BuildWindowSettings(page, f, windows);

        var back = MenuStyle.SecondaryButton(f, BackButton);
        back.Rect.Place(new Vector2(0.5f, 1), new Vector2(0, -34), new Vector2(250, MenuStyle.ButtonHeight), new Vector2(0.5f, 1));
        back.OnClick += () => switcher.OpenPanel(MainPanelIndex);
        return page;
    }

    // ---------------------------------------------------------------- single player

    private static SceneObject BuildSinglePlayer(Transform parent, PanelSwitcher switcher, SceneChangeAnimationController transition)
    {
        var page = MenuStyle.Group(parent, "SinglePlayerPanel", active: false).Owner;
        var frame = Frame(page.Transform, "SinglePlayerFrame", new Vector2(720, 460));
        var f = frame.Transform;
        PageHeading(f, "Single player", "Alone in the house. Find the keys, fix the car, get out.");
        var single = page.AddComponent<ChangeSinglePlayer>();

        var label = MenuStyle.Text(f, "SinglePlayerDifficulty.Label", "Difficulty", 24, MenuStyle.Bone);
        label.Rect.Place(Vector2.Zero, new Vector2(80, 164), new Vector2(200, 50), Vector2.Zero);
        var selector = MenuStyle.Selector(f, SinglePlayerDifficulty, DifficultyTitles);
        selector.Rect.Place(Vector2.Zero, new Vector2(300, 164), new Vector2(340, 50), Vector2.Zero);
        single.difficultySelector = selector;
        selector.OnValueChanged += _ => single.ChangeDifficulty();

        var start = MenuStyle.PrimaryButton(f, StartButton, textSize: 30);
        start.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 258), new Vector2(340, 64), new Vector2(0.5f, 0));
        // The order puts the choice in place before the match scene loads. ChangeDifficulty is
        // called here as well because the selector raises its event only on a change: a player who
        // left it untouched would otherwise start without the shown difficulty being passed on.
        start.OnClick += () =>
        {
            single.OnClick(1);
            single.ChangeDifficulty();
            single.ShowAds();
            transition.LoadLevel(GameSceneName);
        };

        var back = MenuStyle.SecondaryButton(f, BackButton);
        back.Rect.Place(new Vector2(0.5f, 1), new Vector2(0, -34), new Vector2(250, MenuStyle.ButtonHeight), new Vector2(0.5f, 1));
        back.OnClick += () => switcher.OpenPanel(MainPanelIndex);
        return page;
    }

    // ---------------------------------------------------------------- loading panel

    private static LoadingPanelManager BuildLoadingPanel()
    {
        // A canvas of its own above the menu's windows, so nothing can be pressed while it shows.
        var canvas = MenuStyle.CreateCanvas("LoadingCanvas", sortOrder: 500);
        // The panel starts inactive while its manager sits on the canvas object, which stays
        // active, so the manager can turn the panel on.
        var panel = new SceneObject("LoadingPanel", canvas.Transform, active: false);
        var dim = panel.AddComponent<Image>();
        dim.Rect.Stretch();
        dim.Color = new Color32(4, 3, 3, 225);
        var text = MenuStyle.Text(panel.Transform, LoadingText, LoadingPanelManager.LoadingText, 30, MenuStyle.Bone, HorizontalAlignment.Center, bold: true);
        text.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -16), new Vector2(900, 44));
        var dots = panel.AddComponent<PulsingDots>();
        for (int i = 0; i < 3; i++)
        {
            var dot = new SceneObject("LoadingDot", panel.Transform).AddComponent<Image>();
            dot.CornerRadius = 6;
            dot.Color = MenuStyle.Bone;
            dot.RaycastTarget = false;
            // i - 1 centres the three dots: x is -26, 0 and 26. Each is 12 wide with a corner
            // radius of 6, which makes it round, and 14 stays free between neighbours.
            dot.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2((i - 1) * 26, 30), new Vector2(12, 12));
            dots.dots.Add(dot);
        }
        var manager = canvas.Owner.AddComponent<LoadingPanelManager>();
        manager.text = text;
        manager.Panel = panel;
        return manager;
    }

    // ---------------------------------------------------------------- 3D backdrop

    /// <summary>A dim hall: a door at the end, a moonlit window, portraits and a candle on a table.</summary>
    private static void BuildBackdrop()
    {
        // Ambient light and fog are set through static properties, not on an object under the
        // backdrop's root, so a scene that needs other values has to set its own.
        RenderSettings.AmbientColor = new Color32(26, 22, 30);
        RenderSettings.AmbientIntensity = 0.55f;
        RenderSettings.Fog = true;
        RenderSettings.FogColor = new Color32(8, 6, 7);
        RenderSettings.FogDensity = 0.07f;

        var root = new SceneObject("MenuBackdrop");
        var wood = Material.Of(44, 30, 22);
        var wall = Material.Of(58, 44, 40);
        var dark = Material.Of(30, 22, 18);

        // The order is position, then size, and a box reaches half its size to each side of its
        // position. The floor, centred at -0.05 and 0.1 thick, thus has its top at 0, where the
        // door, table and chair stand.
        void Solid(string name, MeshShape shape, Vector3 position, Vector3 size, Material material, Vector3 euler = default)
            => SceneShapes.Shape(root.Transform, name, shape, position, size, material, euler, isStatic: true);

        void Model(string name, string model, Vector3 position, float yaw, Material material)
            => SceneShapes.Model(root.Transform, name, model, position, yaw, material);

        Solid("Floor", MeshShape.Box, new Vector3(0, -0.05f, 2), new Vector3(9, 0.1f, 14), wood);
        Solid("Ceiling", MeshShape.Box, new Vector3(0, 3.6f, 2), new Vector3(9, 0.1f, 14), dark);
        // Centred at z = 7 and 0.2 thick, so its front face is at 6.9. Things on the wall reach a
        // little nearer to the camera: the wainscot at 6.88, 0.05 thick, comes out to 6.855.
        // Surfaces on exactly the same plane would flicker.
        Solid("BackWall", MeshShape.Box, new Vector3(0, 1.8f, 7), new Vector3(9, 3.6f, 0.2f), wall);
        Solid("LeftWall", MeshShape.Box, new Vector3(-4.5f, 1.8f, 2), new Vector3(0.2f, 3.6f, 14), wall);
        Solid("RightWall", MeshShape.Box, new Vector3(4.5f, 1.8f, 2), new Vector3(0.2f, 3.6f, 14), wall);
        Solid("Wainscot", MeshShape.Box, new Vector3(0, 0.5f, 6.88f), new Vector3(9, 1f, 0.05f), dark);
        Solid("Runner", MeshShape.Box, new Vector3(0, 0.01f, 2.5f), new Vector3(1.6f, 0.02f, 9), Material.Of(70, 20, 20));

        Model("Door", "Door", new Vector3(-0.45f, 0, 6.88f), 0, Material.Of(64, 40, 26));
        Solid("DoorFrame", MeshShape.Box, new Vector3(0, 2.12f, 6.9f), new Vector3(1.1f, 0.12f, 0.08f), dark);

        // Moonlight through a tall window on the left of the door.
        Solid("Window", MeshShape.Box, new Vector3(-2.7f, 1.9f, 6.88f), new Vector3(1.1f, 1.7f, 0.04f), Material.Glow(new Color32(54, 70, 104)));
        // The pane's front is at 6.86 and the bars reach from there to 6.82, so they show in front
        // of the glow.
        Solid("WindowBarV", MeshShape.Box, new Vector3(-2.7f, 1.9f, 6.84f), new Vector3(0.06f, 1.7f, 0.04f), dark);
        Solid("WindowBarH", MeshShape.Box, new Vector3(-2.7f, 1.9f, 6.84f), new Vector3(1.1f, 0.06f, 0.04f), dark);
        SceneShapes.PointLight(root.Transform, "Moonlight", new Vector3(-2.7f, 2f, 6.2f), new Color32(110, 130, 190), 0.7f, 5f);

        Model("Portrait", "Painting", new Vector3(2.6f, 2.1f, 6.86f), 180, Material.Of(90, 50, 40));
        Model("PortraitSide", "Painting", new Vector3(4.38f, 2.0f, 3.5f), 270, Material.Of(60, 70, 60));
        Model("Table", "Table", new Vector3(2.4f, 0, 4.2f), 0, wood);
        Model("Chair", "Chair", new Vector3(1.6f, 0, 4.2f), 90, wood);
        Model("Wardrobe", "Wardrobe", new Vector3(-3.9f, 0, 3.2f), 90, Material.Of(40, 28, 20));

        // The candle on the table, the warm light of the scene.
        Solid("Candle", MeshShape.Cylinder, new Vector3(2.4f, 0.9f, 4.2f), new Vector3(0.07f, 0.24f, 0.07f), Material.Of(220, 210, 190));
        Solid("Flame", MeshShape.Sphere, new Vector3(2.4f, 1.06f, 4.2f), new Vector3(0.05f, 0.09f, 0.05f), Material.Glow(new Color32(255, 190, 90)));
        var light = SceneShapes.PointLight(root.Transform, "CandleLight", new Vector3(2.4f, 1.15f, 4.2f), new Color32(255, 168, 88), 1.6f, 7f);
        var flicker = light.Owner.AddComponent<CandleFlicker>();
        flicker.candle = light;
        // Repeats the 1.6 given to the light above; change both together, or the flicker starts
        // from another brightness than the light was made with.
        flicker.baseIntensity = 1.6f;

        var cameraObject = new SceneObject("MenuCamera", root.Transform);
        cameraObject.Transform.LocalPosition = new Vector3(0.3f, 1.55f, -2.5f);
        // The position has to be set first, because LookAt turns the camera from where it stands.
        // The target is 9 further along z and 0.1 lower, so the view tilts down very slightly
        // toward the door.
        cameraObject.Transform.LookAt(new Vector3(0.2f, 1.45f, 6.5f));
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 55;
        camera.BackgroundColor = new Color32(6, 5, 5);
    }

    // ---------------------------------------------------------------- helpers

    private static Image Frame(Transform parent, string name, Vector2 size)
    {
        var frame = MenuStyle.PanelFrame(parent, name);
        // Centred on its page. Children placed from the top left keep their distance from that
        // corner when the size changes, while those anchored to the right or bottom follow that
        // edge, so after a resize check that the two groups do not meet.
        frame.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        return frame;
    }

    /// <summary>
    /// Takes up the top 108 of the frame: the title from 22 to 76 and the subtitle from 78 to 108.
    /// Page content has to begin below that, as the room list's headings at 128 do.
    /// </summary>
    private static void PageHeading(Transform frame, string title, string subtitle)
    {
        var heading = MenuStyle.Heading(frame, "PageHeading", title, HorizontalAlignment.Left);
        heading.Rect.Place(Vector2.Zero, new Vector2(40, 22), new Vector2(700, 54), Vector2.Zero);
        var sub = MenuStyle.Text(frame, "PageSubtitle", subtitle, MenuStyle.BodySize, MenuStyle.Muted);
        sub.Rect.Place(Vector2.Zero, new Vector2(40, 78), new Vector2(800, 30), Vector2.Zero);
    }

    /// <summary>
    /// Label and control of a row share y but sit in two columns: labels from 44 to 224, controls
    /// from 236 to 556. In the 600 wide create-room window that leaves 44 free on both sides. The
    /// labels share the name FormLabel, so a search by name cannot tell them apart.
    /// </summary>
    private static void FormLabel(Transform window, string text, float y)
    {
        var l = MenuStyle.Text(window, "FormLabel", text, MenuStyle.BodySize, MenuStyle.Muted);
        l.Rect.Place(Vector2.Zero, new Vector2(44, y), new Vector2(180, MenuStyle.FieldHeight), Vector2.Zero);
    }

    private static void FormControl(UiRect rect, float y)
        => rect.Place(Vector2.Zero, new Vector2(236, y), new Vector2(320, MenuStyle.FieldHeight), Vector2.Zero);

    /// <summary>A button in a column: its own height, the column's width.</summary>
    private static Button Sized(Button b)
    {
        // Position and width are 0 because the column lays out its children; only the height
        // counts here. The same button is returned, so callers can attach a handler in one
        // expression.
        b.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(0, MenuStyle.ButtonHeight), Vector2.Zero);
        return b;
    }
}
