using Manor.Engine;
using Manor.Engine.Input;
using Manor.Engine.UI;
using Manor.Game.Frontend;
using Manor.Game.Match;
using Manor.Game.Player;
using Key = Manor.Engine.Input.Key;

namespace Manor.Game.Scenes;

/// <summary>
/// Joins the in-match screen to the local player's body once it exists (the hand, hold, flashlight,
/// crouch and leave-bed buttons, the hold markers and progress bar) and gives the desktop its keys for
/// them: the Use binding (E) or a left click is the hand, the Hold binding (R) or the right button held is
/// the hold, the Flashlight binding (F) the flashlight.
/// </summary>
public class MatchControls : Component, IPointerDownHandler, IPointerUpHandler
{
    public MatchHud? hud;
    private PlayerActions? _actions;
    private bool _holdByPointer;

    public PlayerActions? Local => _actions;

    protected override void OnUpdate()
    {
        if (hud is null) return;
        if (_actions is null || _actions.IsDestroyed)
        {
            _actions = FindLocal();
            if (_actions is null) return;
            Wire(_actions);
        }
        var ui = Owner.Runtime.GetSystem<UiSystem>();
        bool playing = Input.CursorLocked && ui.TopModal is null && !ui.IsTyping;
        if (playing && (KeyBindings.Pressed(GameAction.Use) || Input.GetMouseButtonDown(MouseButton.Left))) _actions.Hand();
        if (playing && KeyBindings.Pressed(GameAction.Flashlight)) _actions.FlashLight();
        bool held = _holdByPointer || (playing && (KeyBindings.Held(GameAction.Hold) || Input.GetMouseButton(MouseButton.Right)));
        if (held != _actions.activeHeald)
        {
            if (held) _actions.HealtPluss();
            else _actions.HealtSourse();
        }
        hud.holdProgress?.Owner.Transform.Parent?.Owner.SetActive(_actions.activeHeald && hud.holdButton is { Owner.ActiveSelf: true });
    }

    private PlayerActions? FindLocal()
    {
        foreach (var actions in Owner.Runtime.FindAll<PlayerActions>())
            if (actions.Enabled && (actions.IsLocalPlayer || GameManager.SinglePlayer)) return actions;
        return null;
    }

    private void Wire(PlayerActions actions)
    {
        var h = hud!;
        actions.HandUI = h.handButton?.Owner;
        actions.HealdUI = [h.holdButton!.Owner, h.fuseMarker!, h.healMarker!, h.holdProgress!.Owner];
        actions.CrouchButton = h.crouchButton?.Owner;
        if (h.handButton is not null) h.handButton.OnClick += actions.Hand;
        if (h.flashlightButton is not null) h.flashlightButton.OnClick += actions.FlashLight;
        var hide = actions.GetComponent<PlayerHideController>();
        if (hide is not null && h.outButton is not null)
        {
            hide.OutButton = h.outButton.Owner;
            h.outButton.OnClick += hide.OutBed;
        }
        // The hold button is held, not clicked: its presses come here.
        h.holdButton.Owner.AddComponent<HoldRelay>().controls = this;
    }

    public void OnPointerDown(PointerEventData e) => _holdByPointer = true;

    public void OnPointerUp(PointerEventData e) => _holdByPointer = false;

    /// <summary>Passes the hold button's pointer down and up to the controls.</summary>
    private sealed class HoldRelay : Component, IPointerDownHandler, IPointerUpHandler
    {
        public MatchControls? controls;

        public void OnPointerDown(PointerEventData e) => controls?.OnPointerDown(e);

        public void OnPointerUp(PointerEventData e) => controls?.OnPointerUp(e);
    }
}
