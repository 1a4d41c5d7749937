namespace Manor.Game.Frontend;

/// <summary>The actions of a match that the keyboard drives, in the order the controls list shows them.</summary>
public enum GameAction
{
    MoveForward,
    MoveBack,
    MoveLeft,
    MoveRight,
    Run,
    Use,
    Hold,
    Flashlight,
    Crouch,
    Pause,
    Chat,
}
