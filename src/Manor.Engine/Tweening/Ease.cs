namespace Manor.Engine.Tweening;

/// <summary>Easing curves. <see cref="OutQuad"/> is the default of every tween.</summary>
public enum Ease
{
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InOutSine,
    /// <summary>Overshoots the target a little, then settles on it.</summary>
    OutBack,
}
