using Manor.Engine;
using Manor.Engine.UI;

namespace Manor.Game.Frontend;

/// <summary>
/// Esc on a menu page (with no window open and no field focused) goes back to the main panel, as the page's
/// Back button does. Windows close on Esc by themselves.
/// </summary>
public class MenuBackOnEscape : Component
{
    public PanelSwitcher? switcher;

    private readonly Action _onEscape;
    private UiSystem? _ui;

    public MenuBackOnEscape() => _onEscape = OnEscape;

    protected override void OnCreate()
    {
        _ui = Owner.Runtime.GetSystem<UiSystem>();
        _ui.EscapePressed += _onEscape;
    }

    protected override void OnDestroy()
    {
        if (_ui is not null) _ui.EscapePressed -= _onEscape;
    }

    private void OnEscape()
    {
        // A window that keeps Esc for itself (the controls window waiting for a key) is still on top.
        if (_ui?.TopModal is not null) return;
        if (switcher is not { IsDestroyed: false } s || s.CurrentIndex <= 0) return;
        s.OpenPanel(0);
    }
}
