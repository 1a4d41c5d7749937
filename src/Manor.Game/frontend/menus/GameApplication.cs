namespace Manor.Game.Frontend;

/// <summary>
/// Asks the host to close the game (the menu's Quit). The game never ends the process itself: the
/// desktop host watches <see cref="QuitRequested"/> (or <see cref="QuitRequestedEvent"/>) and closes its window.
/// </summary>
public static class GameApplication
{
    public static bool QuitRequested { get; private set; }

    public static event Action? QuitRequestedEvent;

    public static void Quit()
    {
        QuitRequested = true;
        QuitRequestedEvent?.Invoke();
    }

    /// <summary>Forgets a request (a host that keeps running, tests).</summary>
    public static void ResetQuit() => QuitRequested = false;
}
