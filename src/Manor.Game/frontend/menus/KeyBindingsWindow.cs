using Manor.Engine;
using Manor.Engine.Input;
using Manor.Engine.UI;

namespace Manor.Game.Frontend;

/// <summary>
/// The controls window: one button per action showing its keys. Pressing a button waits for the next key,
/// which becomes that action's key (Esc gives up waiting); "Defaults" restores the controls table.
/// </summary>
public class KeyBindingsWindow : Component
{
    public const string Waiting = "Press a key…";

    public ModalWindow? window;
    public readonly Dictionary<GameAction, Button> buttons = new();
    public Label? hint;

    private GameAction? _listening;
    private long _listenFrame;

    /// <summary>The action waiting for its new key, if any.</summary>
    public GameAction? Listening => _listening;

    protected override void OnEnable() => Refresh();

    public void Listen(GameAction action)
    {
        _listening = action;
        _listenFrame = Owner.Runtime.Time.FrameCount;
        // Esc gives up waiting instead of closing the window.
        if (window is not null) window.CancelOnEscape = false;
        Refresh();
    }

    public void ResetAll()
    {
        KeyBindings.ResetAll();
        StopListening();
        SetHint("Back to the keys of the controls table.");
    }

    protected override void OnUpdate()
    {
        if (_listening is not { } action)
        {
            if (window is not null && !window.CancelOnEscape && Owner.Runtime.Time.FrameCount > _listenFrame + 1) window.CancelOnEscape = true;
            return;
        }
        // The click that started listening is not a key press.
        if (Owner.Runtime.Time.FrameCount == _listenFrame || !Input.AnyKeyDown) return;
        if (Input.GetKeyDown(Key.Escape))
        {
            _listenFrame = Owner.Runtime.Time.FrameCount;
            StopListening();
            return;
        }
        foreach (var key in Enum.GetValues<Key>())
        {
            if (key == Key.None || !Input.GetKeyDown(key)) continue;
            var swapped = KeyBindings.Rebind(action, key);
            SetHint(swapped is { } other
                ? $"{KeyBindings.KeyCaption(key)} was {KeyBindings.Label(other)}'s key: {KeyBindings.Label(other)} takes {KeyBindings.KeyCaption(KeyBindings.Primary(other))}."
                : string.Empty);
            _listenFrame = Owner.Runtime.Time.FrameCount;
            StopListening();
            return;
        }
    }

    private void StopListening()
    {
        _listening = null;
        Refresh();
    }

    public void Refresh()
    {
        foreach (var (action, button) in buttons)
            if (!button.IsDestroyed) button.Caption = _listening == action ? Waiting : KeyBindings.Describe(action);
    }

    private void SetHint(string text)
    {
        if (hint is { IsDestroyed: false } h) h.Text = text;
    }
}
