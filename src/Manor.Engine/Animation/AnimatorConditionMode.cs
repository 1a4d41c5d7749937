namespace Manor.Engine.Animation;

/// <summary>How a transition condition tests its parameter.</summary>
public enum AnimatorConditionMode
{
    /// <summary>A trigger is set, or a bool is true.</summary>
    If,
    /// <summary>A bool is false (or a trigger is not set).</summary>
    IfNot,
    Greater,
    Less,
    Equals,
    NotEqual,
}
