using Manor.Engine;

namespace Manor.Game;

/// <summary>
/// The transition's trigger target until the engine's animator (Manor.Engine.Animation) lands: it keeps
/// the triggers set on it, in order. The visible fade itself is <see cref="ScreenFade"/>. When the engine
/// animator exists, <see cref="SceneChangeAnimationController.transition"/> becomes that type.
/// </summary>
public sealed class TransitionAnimator : Component
{
    private readonly List<string> _triggers = [];

    /// <summary>Every trigger set so far, oldest first.</summary>
    public IReadOnlyList<string> Triggers => _triggers;

    public void SetTrigger(string name) => _triggers.Add(name);
}
