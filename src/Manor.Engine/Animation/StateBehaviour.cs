namespace Manor.Engine.Animation;

/// <summary>
/// Code attached to an animator state. Each animator makes its own instances from the state's
/// factories, so a behaviour may keep per-animator fields.
/// </summary>
public abstract class StateBehaviour
{
    public virtual void OnStateEnter(Animator animator, AnimatorState state) { }

    /// <summary>Every frame the animator spends in the state, after its time advanced.</summary>
    public virtual void OnStateUpdate(Animator animator, AnimatorState state) { }

    public virtual void OnStateExit(Animator animator, AnimatorState state) { }
}
