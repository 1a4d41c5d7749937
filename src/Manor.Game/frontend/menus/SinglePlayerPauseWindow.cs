using Manor.Engine;
using Manor.Engine.UI;
using Manor.Game.Match;

namespace Manor.Game.Frontend;

/// <summary>
/// Freezes the game while the pause window is open in single-player mode: time scale 0 when it opens,
/// 1 again when it is cancelled. Online it freezes nothing. Put it on an object that stays active, not on
/// the window itself (the window's object is inactive while closed).
/// </summary>
public class SinglePlayerPauseWindow : Component
{
    public const string PausedLine = "PAUSED";
    public const string UnpausedLine = "UNPAUSED";

    public ModalWindow? modalWindowManager;

    /// <summary>
    /// Whether the match is single-player: the match manager's flag, set when the match starts. The stored
    /// "isSinglePlayer" only says what the next match will be, and the online menu button sets the flag on
    /// its way out, so the stored value would freeze the wrong matches.
    /// </summary>
    public static bool IsSinglePlayer() => GameManager.SinglePlayer;

    private readonly Action _onEnable;
    private readonly Action _onDisable;
    private ModalWindow? _listening;

    public SinglePlayerPauseWindow()
    {
        _onEnable = OnEnableModalWindow;
        _onDisable = OnDisableModalWindow;
    }

    protected override void OnEnable()
    {
        if (modalWindowManager is null) return;
        _listening = modalWindowManager;
        _listening.OnOpened += _onEnable;
        _listening.OnCancelled += _onDisable;
    }

    protected override void OnDisable()
    {
        if (_listening is null) return;
        _listening.OnOpened -= _onEnable;
        _listening.OnCancelled -= _onDisable;
        _listening = null;
    }

    public void OnEnableModalWindow()
    {
        if (!IsSinglePlayer()) return;
        Owner.Runtime.Log.Info(PausedLine);
        Time.TimeScale = 0f;
    }

    public void OnDisableModalWindow()
    {
        if (!IsSinglePlayer()) return;
        Owner.Runtime.Log.Info(UnpausedLine);
        Time.TimeScale = 1f;
    }
}
