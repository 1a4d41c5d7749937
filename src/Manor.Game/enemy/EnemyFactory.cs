using System.Numerics;
using Manor.Engine;
using Manor.Engine.Animation;
using Manor.Engine.Audio;
using Manor.Engine.Navigation;

namespace Manor.Game.Enemy;

/// <summary>
/// Makes the enemy as a scene places it: the body, its animator and gait, the navigation agent, the
/// footstep source (looping, positional), the scare source and the authored values of <see cref="AI"/>.
/// </summary>
public static class EnemyFactory
{
    public const string EnemyTag = "Enemy";

    /// <summary>The enemy stands on the floor at <paramref name="position"/>, turned by <paramref name="yaw"/> degrees.</summary>
    public static AI Create(Vector3 position, float yaw = 0f, Transform? parent = null)
    {
        var rt = Runtime.Current;
        using var build = rt.BeginBuild();
        var root = new SceneObject("Enemy", parent) { Tag = EnemyTag };
        root.Transform.Position = position;
        root.Transform.Rotation = MathX.FromEuler(0, yaw, 0);
        root.AddComponent<EnemyAI>();

        var rig = EnemyModel.Build(root.Transform);
        var head = new SceneObject("Eyes", root.Transform).Transform;
        head.LocalPosition = new Vector3(0, EnemyModel.EyeHeight, 0.22f);

        var agent = root.AddComponent<NavAgent>();
        agent.AngularSpeed = 300f;
        agent.Acceleration = 10f;
        agent.StoppingDistance = 0.4f;

        var animator = root.AddComponent<Animator>();
        animator.Controller = EnemyGait.CreateController();
        var gait = root.AddComponent<EnemyGait>();
        gait.animator = animator;
        gait.rig = rig;

        var steps = root.AddComponent<AudioSource>();
        steps.Clip = EnemySounds.Footsteps;
        steps.Loop = true;
        steps.Spatial = true;
        steps.Volume = 0.9f;
        steps.MinDistance = 1.5f;
        steps.MaxDistance = 18f;

        var scareObject = new SceneObject("Scares", root.Transform);
        scareObject.Transform.LocalPosition = new Vector3(0, EnemyModel.EyeHeight, 0);
        var scareSource = scareObject.AddComponent<AudioSource>();
        scareSource.Spatial = true;
        scareSource.MinDistance = 2f;
        scareSource.MaxDistance = 30f;
        var scare = scareObject.AddComponent<Jumpscare>();
        scare.clips = EnemySounds.Scares;

        var ai = root.AddComponent<AI>();
        ai.agent = agent;
        ai.animator = animator;
        ai.audioSource = steps;
        ai.head = head;
        ai.enemyBody = root.Transform;
        return ai;
    }
}
