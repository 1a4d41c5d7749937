using System.Numerics;
using Manor.Engine;
using Manor.Engine.Animation;

namespace Manor.Game.Match;

/// <summary>
/// Poses a skin figure from its animator's state: a walk (limbs swing, the body bobs and sways), walking
/// backward, crouching, crawling and lying fainted, and hidden in a bed.
/// </summary>
public class BodyPose : Component
{
    public Animator? animator;

    /// <summary>Walk cycles per second at the walking pace.</summary>
    public float stepRate = 1.8f;

    private float _phase;
    private Transform? _armL, _armR, _legL, _legR;
    private Quaternion _armLRest, _armRRest, _legLRest, _legRRest;

    /// <summary>The code the pose shows now.</summary>
    public int ShownCode { get; private set; }

    protected override void OnStart()
    {
        animator ??= GetComponent<Animator>();
        _armL = Transform.Find("ArmL");
        _armR = Transform.Find("ArmR");
        _legL = Transform.Find("LegL");
        _legR = Transform.Find("LegR");
        _armLRest = _armL?.LocalRotation ?? Quaternion.Identity;
        _armRRest = _armR?.LocalRotation ?? Quaternion.Identity;
        _legLRest = _legL?.LocalRotation ?? Quaternion.Identity;
        _legRRest = _legR?.LocalRotation ?? Quaternion.Identity;
    }

    protected override void OnUpdate()
    {
        if (animator is null) return;
        ShownCode = animator.GetInteger(PlayerAnimationController.LifeParameter);
        Apply(ShownCode, Time.DeltaTime);
    }

    public void Apply(int code, float deltaTime)
    {
        float direction = code is 1 or 4 or 6 ? 1f : code is -1 or -2 or 7 ? -1f : 0f;
        bool crouched = code is 4 or -2 or 5;
        bool fainted = code is 6 or 7 or 8;
        bool bed = code == -3;
        _phase += deltaTime * stepRate * MathF.Tau * (direction == 0 ? 0 : crouched || fainted ? 0.6f : 1f) * direction;
        float swing = direction == 0 ? 0 : MathF.Sin(_phase);
        float bob = direction == 0 ? 0 : MathF.Abs(MathF.Cos(_phase)) * 0.05f;

        var scale = Vector3.One;
        var position = new Vector3(0, bob, 0);
        var rotation = MathX.FromEuler(0, 0, swing * 3f);
        if (crouched)
        {
            scale = new Vector3(1f, 0.72f, 1f);
            rotation = MathX.FromEuler(12f, 0, swing * 2f);
        }
        if (fainted)
        {
            // Fallen over backward, the head toward the back; crawling drags along the floor.
            position = new Vector3(0, 0.25f + bob * 0.3f, -0.9f);
            rotation = MathX.FromEuler(-84f, 0, swing * 4f);
        }
        Transform.LocalPosition = position;
        Transform.LocalRotation = rotation;
        Transform.LocalScale = bed ? Vector3.Zero : scale;

        float limb = swing * 28f;
        if (_armL is not null) _armL.LocalRotation = _armLRest * MathX.FromEuler(limb, 0, 0);
        if (_armR is not null) _armR.LocalRotation = _armRRest * MathX.FromEuler(-limb, 0, 0);
        if (_legL is not null) _legL.LocalRotation = _legLRest * MathX.FromEuler(-limb, 0, 0);
        if (_legR is not null) _legR.LocalRotation = _legRRest * MathX.FromEuler(limb, 0, 0);
    }
}
