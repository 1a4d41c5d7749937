using Manor.Engine.Animation;

namespace Manor.Game.Match;

/// <summary>On the states of a body's animator: entering one sends the local body's animation code.</summary>
public class PlayerAnimationState : StateBehaviour
{
    public PlayerAnimationController? controller;

    public override void OnStateEnter(Animator animator, AnimatorState state)
    {
        controller ??= animator.Owner.GetComponentInParent<PlayerAnimationController>();
        if (controller is null) return;
        if (controller.IsLocalPlayer)
            controller.CMDChangeAnimation(unchecked((sbyte)animator.GetInteger(PlayerAnimationController.LifeParameter)));
    }
}
