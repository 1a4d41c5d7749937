/*
 * Builds the in-match screen and then, every frame, decides who owns the cursor and whether the
 * screen is drawn. Build creates the canvas, adds this component to it and fills its public
 * fields, which other components such as MatchControls read to attach the player's actions. The
 * player's body may appear later than the screen, so OnUpdate keeps looking for it and hands it
 * the stick and look area once found. Input.CursorLocked and Time.TimeScale are shared static
 * state: OnUpdate adjusts them while the match runs, and OnDisable and OnDestroy put them back.
 */
using System.Numerics;
using Manor.Engine;
using Manor.Engine.Input;
using Manor.Engine.UI;
using Manor.Game.Frontend;
using Manor.Game.Match;
using Manor.Game.Net;
using Manor.Game.Player;
using Key = Manor.Engine.Input.Key;

namespace Manor.Game.Scenes;

/// <summary>
/// The in-match screen and its keys: the stick and the look area of touch play, the crouch, flashlight,
/// hand, hold, chat and menu buttons, the pause window, the chat, and the won, lost and revive windows.
/// It captures the cursor while the player plays and frees it for any window, and it lets no way out of
/// the pause leave the game frozen.
/// </summary>
public class MatchHud : Component
{
    /// <summary>
    /// Names and captions are constants so that other code can find the objects by the same text.
    /// For the round and corner buttons the constant is the visible caption, while windows, the
    /// leave-bed button and the marks have a name separate from their text.
    /// </summary>
    public const string CanvasName = "MatchHud";
    public const string StickName = "Stick";
    public const string LookAreaName = "LookArea";
    public const string CrouchButton = "Crouch";
    public const string FlashlightButton = "Flashlight";
    public const string HandButton = "Hand";
    public const string HoldButton = "Hold";
    public const string OutButtonName = "OutButton";
    public const string OutButtonCaption = "Leave the bed";
    public const string FuseMarkerName = "FuseMarker";
    public const string HealMarkerName = "HealMarker";
    public const string HoldProgressName = "HoldProgress";
    public const string SubtitleName = "Subtitle";
    public const string ChatButton = "Chat";
    public const string MenuButton = "Menu";
    public const string PauseWindowName = "PauseWindow";
    public const string ResumeButton = "Resume";
    public const string PauseMenuButton = "Back to menu";
    public const string FinishWindowName = "FinishGameWindow";
    public const string LostWindowName = "LostGameWindow";
    public const string AdsWindowName = "AdsWindow";
    public const string LeaveButton = "Leave";
    public const string LeaveLostButton = "Leave the manor";
    public const string ReviveButton = "Watch and rise";
    public const string GiveUpButton = "Give up";

    /// <summary>
    /// Filled by Build after the component is added, hence nullable.
    /// </summary>
    public JoyStick? joyStick;
    public FixedTouchField? touchField;
    public ModalWindow? pauseWindow;
    public ModalWindow? finishGameWindow;
    public ModalWindow? lostGameWindow;
    public ModalWindow? adsWindow;
    public Button? handButton;
    public Button? holdButton;
    public Button? crouchButton;
    public Button? flashlightButton;
    /// <summary>The leave-bed button, shown while hidden.</summary>
    public Button? outButton;
    /// <summary>Shown beside the hold button: what holding will do (repair the fuse box, revive a friend).</summary>
    public SceneObject? fuseMarker;
    public SceneObject? healMarker;
    /// <summary>The hold progress: full at rest, empties while a hold counts down.</summary>
    public Image? holdProgress;
    /// <summary>The hint line.</summary>
    public Label? subtitle;
    public OpenPause? openPause;
    public OpenChatButton? openChat;
    public SceneChangeAnimationController? transition;

    /// <summary>The scene object of the scare video.</summary>
    public const string ScareVideoName = "JumpScare";

    /// <summary>
    /// May still point at a destroyed body; read it through LocalControl, which turns that case
    /// into null.
    /// </summary>
    private CharacterControl? _local;
    private Manor.Engine.Video.VideoPlayer? _scare;
    /// <summary>
    /// Remembers that the search was made, since a null _scare alone cannot tell "not looked yet"
    /// from "this scene has none".
    /// </summary>
    private bool _scareSearched;
    private UiSystem? _ui;
    /// <summary>
    /// One delegate kept for the component's life, so subscribing and unsubscribing use the same
    /// instance.
    /// </summary>
    private readonly Action _onEscape;

    public MatchHud() => _onEscape = OnEscape;

    /// <summary>The local player's movement, once its body exists.</summary>
    public CharacterControl? LocalControl => _local is { IsDestroyed: false } c ? c : null;

    /// <summary>
    /// Paired with OnDisable, so the handler is attached once per enabled period and does not stay
    /// on the UI system afterwards.
    /// </summary>
    protected override void OnEnable()
    {
        _ui = Owner.Runtime.GetSystem<UiSystem>();
        _ui.EscapePressed += _onEscape;
    }

    /// <summary>
    /// OnUpdate no longer runs once disabled, so the cursor has to be freed here or it would stay
    /// captured.
    /// </summary>
    protected override void OnDisable()
    {
        if (_ui is not null) _ui.EscapePressed -= _onEscape;
        Input.CursorLocked = false;
    }

    /// <summary>
    /// The time scale outlives the scene. Leaving for the menu from a paused match would otherwise
    /// carry the freeze into the next scene.
    /// </summary>
    protected override void OnDestroy()
    {
        Input.CursorLocked = false;
        Time.TimeScale = 1f;
    }

    protected override void OnUpdate()
    {
        // Searches only while there is no live body, which covers both the wait for the first
        // spawn and a body that was destroyed and replaced.
        if (LocalControl is null && FindLocalControl() is { } found)
        {
            _local = found;
            // The body is made at run time; its input reads this screen's stick and look area.
            if (found.GetComponent<MobileInput>() is { } input)
            {
                // Fills only what is missing, so controls already assigned to the body are kept.
                input.joyStick ??= joyStick;
                input.TouchField ??= touchField;
            }
        }
        var ui = _ui ??= Owner.Runtime.GetSystem<UiSystem>();
        // A lost connection opens its own window over the pause: the game must not stay frozen under it.
        if (DisconnectedWindowOpen() && Time.TimeScale == 0f)
        {
            // Restoring the scale also makes the condition false on the next frame, so the pause
            // window is not closed again and again while the connection window stays open.
            Time.TimeScale = 1f;
            pauseWindow?.Close();
        }
        // A full-screen ad covers the view: the player gets the cursor back and does not steer blind under it.
        // The scare fills the screen on its own: no buttons over the face.
        if (!_scareSearched)
        {
            // Set before the search, so a scene without the video, such as the arena, pays for one
            // search and not one per frame. Inactive objects are included, and a player created
            // after the first update is not picked up.
            _scareSearched = true;
            _scare = Owner.Runtime.FindAll<Manor.Engine.Video.VideoPlayer>(includeInactive: true).FirstOrDefault(static v => v.Owner.Name == ScareVideoName);
        }
        // Hides the screen only while the video is both playing and on the near plane. ManorMatch
        // creates it on the far plane, where the buttons stay visible; with no video the pattern
        // fails to match and the canvas stays enabled.
        if (GetComponent<Canvas>() is { } canvas) canvas.Enabled = _scare is not { IsDestroyed: false, IsPlaying: true, RenderMode: Manor.Engine.Video.VideoRenderMode.CameraNearPlane };
        // Recomputed every frame, so a value set elsewhere lasts only until the next update.
        // MatchControls takes a locked cursor as the sign of play, so these conditions also decide
        // whether its keys and mouse buttons act.
        Input.CursorLocked = LocalControl is not null && ui.TopModal is null && !ui.IsTyping && Manor.Engine.Ads.AdsProvider.Showing is null;
    }

    /// <summary>
    /// Does nothing before the body exists or while the pause window is already open. Otherwise it
    /// takes the same path as the menu button, through OpenPause.
    /// </summary>
    private void OnEscape()
    {
        if (LocalControl is null || pauseWindow is null || pauseWindow.IsOpen) return;
        openPause?.OnClick();
    }

    /// <summary>
    /// The first enabled control counts as the local one, so the controls of other players' bodies
    /// have to be disabled for this to pick the right body.
    /// </summary>
    private CharacterControl? FindLocalControl()
    {
        foreach (var control in Owner.Runtime.FindAll<CharacterControl>())
            if (control.Enabled) return control;
        return null;
    }

    /// <summary>
    /// The pattern is false for no manager, a manager of another type, and a window that is
    /// missing, destroyed or closed, so callers need no checks of their own.
    /// </summary>
    private static bool DisconnectedWindowOpen()
        => NetworkManager.Instance is CustomNetworkManager { DisconnectedWindow: { IsDestroyed: false, IsOpen: true } };

    /// <summary>
    /// Looks the body up at each press, so the button follows a replaced body and is harmless while
    /// there is none.
    /// </summary>
    public void Crouch() => LocalControl?.crouch();

    public const string ControlsHintName = "ControlsHint";

    /// <summary>The keys line at the bottom, from the player's bindings ("WASD walk   Shift run   E use ...").</summary>
    public static string ControlsHintText()
    {
        // Either Shift key reads as plain "Shift", without its side, to keep the line short.
        static string K(GameAction a) => KeyBindings.Primary(a) switch
        {
            Key.LeftShift or Key.RightShift => "Shift",
            var k => KeyBindings.KeyCaption(k),
        };
        string walk = K(GameAction.MoveForward) + K(GameAction.MoveLeft) + K(GameAction.MoveBack) + K(GameAction.MoveRight);
        // Four one-letter captions run together as "WASD". Longer ones would be unreadable that
        // way, so captions such as Up, Left, Down and Right are joined with spaces instead.
        if (walk.Length != 4) walk = string.Join(" ", K(GameAction.MoveForward), K(GameAction.MoveLeft), K(GameAction.MoveBack), K(GameAction.MoveRight));
        return $"{walk} walk   {K(GameAction.Run)} run   {K(GameAction.Use)} use   hold {K(GameAction.Hold)} revive or repair   "
            + $"{K(GameAction.Flashlight)} flashlight   {K(GameAction.Crouch)} crouch   {K(GameAction.Pause)} pause   {K(GameAction.Chat)} chat";
    }

    /// <summary>Builds the screen on its own canvas; the windows start closed.</summary>
    public static MatchHud Build(SceneChangeAnimationController transition)
    {
        var canvas = MenuStyle.CreateCanvas(CanvasName, sortOrder: 20);
        var c = canvas.Owner.Transform;
        var hud = canvas.Owner.AddComponent<MatchHud>();
        hud.transition = transition;

        // The look area lies under everything else: the right two thirds of the screen.
        var look = new SceneObject(LookAreaName, c).AddComponent<Image>();
        // Invisible, yet still an image, so the touch field on the same object has an area for the
        // pointer to hit.
        look.Color = Color32.Clear;
        look.Rect.Place(new Vector2(1, 0.5f), Vector2.Zero, new Vector2(1280 * 2 / 3f, 720), new Vector2(1, 0.5f));
        // Anchors at 0.33 and 1 with zero offsets tie the area to the canvas edges, so it follows
        // the canvas size instead of keeping the fixed 853 by 720 given to Place.
        look.Rect.AnchorMin = new Vector2(0.33f, 0);
        look.Rect.AnchorMax = new Vector2(1, 1);
        look.Rect.OffsetMin = Vector2.Zero;
        look.Rect.OffsetMax = Vector2.Zero;
        hud.touchField = look.Owner.AddComponent<FixedTouchField>();

        var stickObject = new SceneObject(StickName, c);
        var stickBack = stickObject.AddComponent<Image>();
        stickBack.Color = new Color32(20, 16, 14, 110);
        stickBack.OutlineColor = MenuStyle.PanelBorder.Fade(0.7f);
        stickBack.OutlineWidth = 2;
        stickBack.CornerRadius = 90;
        // Place takes anchor, offset, size and pivot, with y growing downwards: (0, 1) is the
        // bottom left corner, and (60, -60) moves the stick right and up from it. The corner
        // radius of 90 is half the size, which makes it a circle.
        stickBack.Rect.Place(new Vector2(0, 1), new Vector2(60, -60), new Vector2(180, 180), new Vector2(0, 1));
        var knob = new SceneObject("Knob", stickObject.Transform).AddComponent<Image>();
        knob.Color = MenuStyle.Bone.Fade(0.35f);
        knob.CornerRadius = 34;
        // Lets a press on the knob reach the background, whose object carries the JoyStick.
        knob.RaycastTarget = false;
        knob.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(68, 68));
        hud.joyStick = stickObject.AddComponent<JoyStick>();
        hud.joyStick.jsContainer = stickBack;
        hud.joyStick.joystick = knob;

        hud.crouchButton = Round(c, CrouchButton, new Vector2(-60, -60), 84);
        hud.crouchButton.OnClick += hud.Crouch;
        // Crouch is wired above because the hud can reach the body itself. Flashlight, hand and
        // hold get their handlers from MatchControls once the player's actions exist.
        hud.flashlightButton = Round(c, FlashlightButton, new Vector2(-160, -150), 72);
        hud.handButton = Round(c, HandButton, new Vector2(-170, -60), 84);
        // The hand and hold buttons start hidden; MatchControls passes their objects to
        // PlayerActions, along with the markers and the progress fill.
        hud.handButton.Owner.SetActive(false);
        HandIcon.Build(hud.handButton.Owner);
        hud.holdButton = Round(c, HoldButton, new Vector2(-280, -60), 84);
        hud.holdButton.Owner.SetActive(false);
        // Both markers use the same spot just above the hold button, so they are meant to be shown
        // one at a time.
        hud.fuseMarker = Marker(c, FuseMarkerName, "REPAIR", new Vector2(-280, -150));
        hud.healMarker = Marker(c, HealMarkerName, "REVIVE", new Vector2(-280, -150));
        hud.holdProgress = ProgressBar(c);
        hud.outButton = MenuStyle.PrimaryButton(c, OutButtonCaption, name: OutButtonName, textSize: 22);
        hud.outButton.Rect.Place(new Vector2(0.5f, 1), new Vector2(0, -110), new Vector2(240, 56), new Vector2(0.5f, 1));
        hud.outButton.Owner.SetActive(false);
        hud.subtitle = MenuStyle.Text(c, SubtitleName, "", 26, MenuStyle.Bone, HorizontalAlignment.Center);
        hud.subtitle.Rect.Place(new Vector2(0.5f, 1), new Vector2(0, -190), new Vector2(1000, 44), new Vector2(0.5f, 1));
        hud.subtitle.Owner.SetActive(false);

        hud.openChat = canvas.Owner.AddComponent<OpenChatButton>();
        var chat = Corner(c, ChatButton, new Vector2(-150, 24));
        chat.OnClick += hud.openChat.OnClick;
        hud.openPause = canvas.Owner.AddComponent<OpenPause>();
        var menu = Corner(c, MenuButton, new Vector2(-24, 24));
        menu.OnClick += hud.openPause.OnClick;

        // The bindings are read once, when the screen is built.
        var hint = MenuStyle.Text(c, ControlsHintName, ControlsHintText(), 16, MenuStyle.Muted.Fade(0.7f), HorizontalAlignment.Center);
        hint.Rect.Place(new Vector2(0.5f, 1), new Vector2(0, -12), new Vector2(1000, 24), new Vector2(0.5f, 1));
        var crosshair = new SceneObject("Crosshair", c).AddComponent<Image>();
        crosshair.Color = MenuStyle.Bone.Fade(0.45f);
        crosshair.CornerRadius = 3;
        // The dot lies over the look area, so it must not catch the pointer or it would block
        // drags that begin at the centre.
        crosshair.RaycastTarget = false;
        crosshair.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(6, 6));

        // Windows are added after the buttons, so they lie above them, just as the look area added
        // first lies below.
        BuildPause(c, hud, transition);
        BuildEndWindows(c, hud);
        BuildChat(c);
        return hud;
    }

    /// <summary>
    /// Resume is the window's cancel button and needs no handler here, while going back to the menu
    /// is its confirm button. The flags tell each button that the other exists.
    /// </summary>
    private static void BuildPause(Transform c, MatchHud hud, SceneChangeAnimationController transition)
    {
        var window = MenuStyle.Window(c, PauseWindowName, "PAUSED", "The house waits for you.", new Vector2(460, 300), out _);
        window.Owner.AddComponent<PauseWindow>();
        MenuStyle.WindowCancel(window, ResumeButton, withConfirm: true, name: ResumeButton);
        var back = MenuStyle.WindowConfirm(window, PauseMenuButton, withCancel: true, name: PauseMenuButton);
        back.OnClick += transition.BackToMenu;
        var pause = new SceneObject("PauseTime", c).AddComponent<SinglePlayerPauseWindow>();
        // The same window goes to this component and to the hud, so closing it after a lost
        // connection closes the very window this component watches.
        pause.modalWindowManager = window;
        hud.pauseWindow = window;
    }

    /// <summary>
    /// Each of these windows refuses Escape, so the player leaves it by choosing a button. The
    /// handlers read GameManager.instance when clicked, not when built, and do nothing if there is
    /// none.
    /// </summary>
    private static void BuildEndWindows(Transform c, MatchHud hud)
    {
        var won = MenuStyle.Window(c, FinishWindowName, "YOU ESCAPED", "The engine coughs to life and the manor falls behind you.", new Vector2(520, 300), out _);
        won.CancelOnEscape = false;
        MenuStyle.WindowConfirm(won, LeaveButton, withCancel: false, name: LeaveButton).OnClick += () => GameManager.instance?.BackToLobby();
        hud.finishGameWindow = won;

        var lost = MenuStyle.Window(c, LostWindowName, "NO ONE ESCAPED", "The last light went out. The manor keeps its guests.", new Vector2(520, 300), out _);
        lost.CancelOnEscape = false;
        MenuStyle.WindowConfirm(lost, LeaveLostButton, withCancel: false, name: LeaveLostButton).OnClick += () => GameManager.instance?.BackToLobby();
        hud.lostGameWindow = lost;

        var ads = MenuStyle.Window(c, AdsWindowName, "YOU FAINTED", "Watch a short ad to rise again, far from what found you.", new Vector2(540, 300), out _);
        ads.CancelOnEscape = false;
        // Giving up takes the same way out as the won and lost windows; only the other button
        // keeps the player in the match, by asking for the ad.
        MenuStyle.WindowCancel(ads, GiveUpButton, withConfirm: true, name: GiveUpButton).OnClick += () => GameManager.instance?.BackToLobby();
        MenuStyle.WindowConfirm(ads, ReviveButton, withCancel: true, name: ReviveButton).OnClick += () => GameManager.instance?.ShowAD();
        hud.adsWindow = ads;
    }

    /// <summary>
    /// Nothing is stored on the hud: ChatManager receives the field, the text and the window and
    /// holds the chat together.
    /// </summary>
    private static void BuildChat(Transform c)
    {
        var window = MenuStyle.Window(c, "ChatPanel", "CHAT", null, new Vector2(420, 300), out float top);
        window.BackdropColor = new Color32(0, 0, 0, 60);
        var w = window.Owner.Transform;
        var scroll = new SceneObject("ChatScroll", w).AddComponent<ScrollView>();
        // The top inset is the height the window reports for its heading. The 72 at the bottom
        // clears the input row: a 14 margin, 44 of height and 14 of space.
        scroll.Rect.Stretch(16, top, 16, 72);
        scroll.StickToBottom = true;
        var text = MenuStyle.Text(scroll.Owner.Transform, "ChatText", string.Empty, 19, MenuStyle.Bone);
        // Messages are typed by players, so markup in them is shown as written instead of being
        // interpreted.
        text.RichText = false;
        text.Wrap = true;
        // The text grows with its lines, and as the scroll view's content that growth is what
        // makes older messages scroll.
        text.AutoHeight = true;
        text.VerticalAlignment = VerticalAlignment.Top;
        scroll.Content = text.Rect;
        var field = MenuStyle.Field(w, "ChatInput", "Say something, quietly", characterLimit: 120);
        field.FontSize = 19;
        // The width is 420 - 28 - 84 = 308: both side margins, then the 76 wide Send button and a
        // gap of 8 are taken off the window's width.
        field.Rect.Place(new Vector2(0, 1), new Vector2(14, -14), new Vector2(420 - 28 - 84, 44), new Vector2(0, 1));
        var send = MenuStyle.SecondaryButton(w, "Send", textSize: 19);
        send.Rect.Place(new Vector2(1, 1), new Vector2(-14, -14), new Vector2(76, 44), new Vector2(1, 1));
        // Sending by button goes through the field's own Submit, so it takes the same path as
        // submitting from the field.
        send.OnClick += field.Submit;
        var chat = new SceneObject("Chat", c).AddComponent<ChatManager>();
        chat.inputField = field;
        chat.chatText = text;
        chat.chatPanel = window;
        chat.focusOnEnter = true;
    }

    /// <summary>
    /// Returns the object and not the label, since users only switch it on and off. The offset is
    /// from the bottom right corner, negative values moving left and up.
    /// </summary>
    private static SceneObject Marker(Transform c, string name, string caption, Vector2 fromBottomRight)
    {
        var label = MenuStyle.Text(c, name, caption, 15, MenuStyle.Bone, HorizontalAlignment.Center);
        label.Rect.Place(new Vector2(1, 1), fromBottomRight, new Vector2(110, 22), new Vector2(1, 1));
        label.Owner.SetActive(false);
        return label.Owner;
    }

    /// <summary>
    /// Returns the inner fill, because that is the part whose amount changes. The back is its
    /// parent and starts hidden, so whoever shows the bar must switch the parent, as MatchControls
    /// does.
    /// </summary>
    private static Image ProgressBar(Transform c)
    {
        var back = new SceneObject(HoldProgressName, c).AddComponent<Image>();
        back.Color = new Color32(0, 0, 0, 150);
        back.CornerRadius = 4;
        back.RaycastTarget = false;
        back.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(220, 10));
        var fill = new SceneObject("Fill", back.Owner.Transform).AddComponent<Image>();
        fill.Color = new Color32(200, 60, 50);
        fill.CornerRadius = 4;
        fill.RaycastTarget = false;
        fill.Rect.Stretch();
        back.Owner.SetActive(false);
        return fill;
    }

    private static Button Round(Transform c, string caption, Vector2 fromBottomRight, float size)
    {
        var b = MenuStyle.SecondaryButton(c, caption, textSize: 16);
        b.Rect.Place(new Vector2(1, 1), fromBottomRight, new Vector2(size, size), new Vector2(1, 1));
        // Half the side length turns the square button into a circle.
        b.CornerRadius = size / 2;
        b.NormalColor = b.NormalColor.Fade(0.75f);
        return b;
    }

    /// <summary>
    /// Anchored at the top right, where y counts down from the edge. At 110 wide, Menu covers 24 to
    /// 134 from the right and Chat 150 to 260, leaving 16 between them.
    /// </summary>
    private static Button Corner(Transform c, string caption, Vector2 fromTopRight)
    {
        var b = MenuStyle.SecondaryButton(c, caption, textSize: 18);
        b.Rect.Place(new Vector2(1, 0), fromTopRight, new Vector2(110, 44), new Vector2(1, 0));
        return b;
    }
}
