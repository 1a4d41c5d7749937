using Manor.Engine;
using Manor.Engine.UI;

namespace Manor.Game.Frontend;

/// <summary>A component that acts on Esc (after open windows and focused fields have had their turn).</summary>
public abstract class EscapeListener : Component
{
    private readonly Action _onEscape;

    protected EscapeListener() => _onEscape = OnEscape;

    protected UiSystem? Ui { get; private set; }

    protected override void OnCreate()
    {
        Ui = Owner.Runtime.GetSystem<UiSystem>();
        Ui.EscapePressed += _onEscape;
    }

    protected override void OnDestroy()
    {
        if (Ui is not null) Ui.EscapePressed -= _onEscape;
    }

    protected abstract void OnEscape();
}
