using Manor.Engine;
using Manor.Engine.UI;
using Manor.Game.Lobby;

namespace Manor.Game.Frontend;

/// <summary>A balance gate for any button: too few credits open the no-credits window, enough run <see cref="hasCredits"/>.</summary>
public class CheckCredits : Component
{
    public ModalWindow? noCreditsWindow;
    public int neededCredits;
    public List<Action> hasCredits = new();

    public void ControlCredits()
    {
        if (ShopKeys.Balance < neededCredits)
        {
            if (noCreditsWindow is null or { IsDestroyed: true }) noCreditsWindow = UIObjectsContainer.Live?.NoCreditsWindow;
            noCreditsWindow?.Open();
            return;
        }
        foreach (var action in hasCredits.ToArray()) action();
    }
}
