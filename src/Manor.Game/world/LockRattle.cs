using System.Numerics;
using Manor.Engine;
using Manor.Engine.Tweening;

namespace Manor.Game.World;

/// <summary>
/// What a locked door and a locked cupboard share: tried without the key, the leaf shakes against its
/// lock a few times and settles back at its resting yaw. A try while it shakes is ignored.
/// </summary>
public abstract class LockRattle : Component
{
    private const float RattleStepSeconds = 0.1f;
    private const int RattleSteps = 5;

    /// <summary>A rattle is running.</summary>
    public bool lockend;
    /// <summary>Shakes done in the running rattle.</summary>
    public int lockIndex;

    /// <summary>The yaw the leaf rests at while closed.</summary>
    protected abstract float RestYaw { get; }

    public void lockedDoor()
    {
        if (lockend) return;
        lockend = true;
        lockDoor();
    }

    public void lockDoor()
    {
        lockIndex++;
        Shake(+1f, () =>
        {
            if (lockIndex < RattleSteps) doorLock2();
            else EndRattle();
        });
    }

    public void doorLock2()
    {
        lockIndex++;
        Shake(-2f, () =>
        {
            if (lockIndex < RattleSteps) lockDoor();
            else EndRattle();
        });
    }

    private void Shake(float degrees, Action then)
    {
        if (IsDestroyed) return;
        Tween.Rotate(Transform, new Vector3(0, Transform.EulerAngles.Y + degrees, 0), RattleStepSeconds).OnComplete(then);
    }

    private void EndRattle()
    {
        lockend = false;
        lockIndex = 0;
        if (IsDestroyed) return;
        Tween.Rotate(Transform, new Vector3(0, RestYaw, 0), RattleStepSeconds);
    }
}
