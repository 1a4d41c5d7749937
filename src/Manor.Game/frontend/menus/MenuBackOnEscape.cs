using Manor.Engine.UI;

namespace Manor.Game.Frontend;

/// <summary>
/// Esc on a menu page (with no window open and no field focused) goes back to the main panel, as the page's
/// Back button does. Windows close on Esc by themselves.
/// </summary>
public class MenuBackOnEscape : EscapeListener
{
    public PanelSwitcher? switcher;

    protected override void OnEscape()
    {
        // A window that keeps Esc for itself (the controls window waiting for a key) is still on top.
        if (Ui?.TopModal is not null) return;
        if (switcher is not { IsDestroyed: false } s || s.CurrentIndex <= 0) return;
        s.OpenPanel(0);
    }
}
