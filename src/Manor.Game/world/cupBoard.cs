using System.Numerics;
using Manor.Engine;
using Manor.Engine.Tweening;

namespace Manor.Game.World;

/// <summary>A hinged cupboard door or a drawer that toggles between its starting pose and <see cref="openPos"/>.</summary>
public class cupBoard : Component
{
    public Vector3 openPos;
    public Vector3 closePos;
    public Vector3 pos;
    public bool open;
    public bool drawr;
    public bool locked;
    public int Id;
    public bool lockend;
    public int lockIndex;

    private const float MoveSeconds = 1f;
    private const float RattleStepSeconds = 0.1f;
    private const int RattleSteps = 5;

    protected override void OnStart()
    {
        closePos = Transform.LocalEulerAngles;
        pos = Transform.LocalPosition;
    }

    public void Open()
    {
        if (drawr)
            Tween.Move(Transform, open ? openPos : pos, MoveSeconds, local: true);
        else
            Tween.Rotate(Transform, open ? closePos : openPos, MoveSeconds, local: true);
        open = !open;
    }

    public void Locked()
    {
        if (drawr) Tween.Rotate(Transform, Vector3.Zero, MoveSeconds, local: true);
    }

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
        Tween.Rotate(Transform, new Vector3(0, closePos.Y, 0), RattleStepSeconds);
    }
}
