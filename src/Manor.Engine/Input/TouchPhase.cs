namespace Manor.Engine.Input;

/// <summary>Derived by the input system from the touches the host reports frame by frame.</summary>
public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
}
