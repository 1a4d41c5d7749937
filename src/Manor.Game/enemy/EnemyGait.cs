using System.Numerics;
using Manor.Engine;
using Manor.Engine.Animation;

namespace Manor.Game.Enemy;

/// <summary>
/// Poses the enemy's limbs from its animator: the "Walk" state (AnimationIndex 1) swings legs and arms
/// in step with the footstep sound and bobs the body; standing, it breathes and its head twitches.
/// </summary>
public sealed class EnemyGait : Component
{
    public const string IdleState = "Idle";
    public const string WalkState = "Walk";

    /// <summary>One stride (two footfalls), as long as the footstep clip.</summary>
    public const float StrideSeconds = 1.2f;

    public Animator? animator;
    public EnemyRig? rig;

    private float _idleClock;

    /// <summary>Idle and Walk, switched by the integer "AnimationIndex".</summary>
    public static AnimatorController CreateController()
    {
        var c = new AnimatorController("Enemy");
        c.AddParameter(AI.AnimationIndex, AnimatorParameterType.Int);
        var idle = c.AddState(IdleState, 3f, loop: true);
        var walk = c.AddState(WalkState, StrideSeconds, loop: true);
        c.DefaultState = idle;
        idle.AddTransition(walk).When(AnimatorConditionMode.Equals, AI.AnimationIndex, 1);
        walk.AddTransition(idle).When(AnimatorConditionMode.NotEqual, AI.AnimationIndex, 1);
        return c;
    }

    protected override void OnLateUpdate()
    {
        if (rig is null || animator is null) return;
        _idleClock += Time.DeltaTime;
        if (animator.IsInState(WalkState))
        {
            float phase = animator.Pose * MathF.Tau;
            float swing = MathF.Sin(phase);
            rig.LeftLeg.LocalEulerAngles = new Vector3(28 * swing, 0, 0);
            rig.RightLeg.LocalEulerAngles = new Vector3(-28 * swing, 0, 0);
            rig.LeftArm.LocalEulerAngles = new Vector3(-18 * swing - 10, 0, -4);
            rig.RightArm.LocalEulerAngles = new Vector3(18 * swing - 10, 0, 4);
            rig.Hips.LocalPosition = new Vector3(0, EnemyModel.HipHeight - 0.05f * MathF.Abs(MathF.Cos(phase)), 0);
            rig.Hips.LocalEulerAngles = new Vector3(14, 0, 3 * swing);
        }
        else
        {
            float breath = MathF.Sin(_idleClock * 1.7f);
            rig.LeftLeg.LocalEulerAngles = Vector3.Zero;
            rig.RightLeg.LocalEulerAngles = Vector3.Zero;
            rig.LeftArm.LocalEulerAngles = new Vector3(-4 + 2 * breath, 0, -3);
            rig.RightArm.LocalEulerAngles = new Vector3(-4 - 2 * breath, 0, 3);
            rig.Hips.LocalPosition = new Vector3(0, EnemyModel.HipHeight + 0.015f * breath, 0);
            rig.Hips.LocalEulerAngles = new Vector3(18 + 2 * breath, 0, 0);
            // Now and then the head jerks aside.
            float twitch = MathF.Max(0, MathF.Sin(_idleClock * 0.9f) - 0.92f) * 200f;
            rig.Head.LocalEulerAngles = new Vector3(12, twitch, 8);
        }
    }
}
