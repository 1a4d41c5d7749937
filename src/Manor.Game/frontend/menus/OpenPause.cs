using Manor.Engine;
using Manor.Engine.UI;

namespace Manor.Game.Frontend;

/// <summary>The pause button: opens the window marked by <see cref="PauseWindow"/>, hidden or not.</summary>
public class OpenPause : Component
{
    public void OnClick()
    {
        var marker = Owner.Runtime.FindFirst<PauseWindow>(includeInactive: true);
        marker?.Owner.GetComponent<ModalWindow>()?.Open();
    }
}
