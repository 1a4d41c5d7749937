/*
 * Swings a hinged door or slides a drawer between two stored poses, one call to Open per toggle.
 */
using System.Numerics;
using Manor.Engine;
using Manor.Engine.Tweening;

namespace Manor.Game.World;

/// <summary>A hinged cupboard door or a drawer that toggles between its starting pose and <see cref="openPos"/>.</summary>
public class cupBoard : LockRattle
{
    /// <summary>
    /// Local Euler angles for a hinged door but a local position for a drawer, because Open passes
    /// it to either the rotate or the move tween.
    /// </summary>
    public Vector3 openPos;
    public Vector3 closePos;
    public Vector3 pos;
    public bool open;
    public bool drawr;
    public bool locked;
    public int Id;

    private const float MoveSeconds = 1f;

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
        // Flipped as the tween starts, not when it ends.
        open = !open;
    }

    public void Locked()
    {
        if (drawr) Tween.Rotate(Transform, Vector3.Zero, MoveSeconds, local: true);
    }

    protected override float RestYaw => closePos.Y;
}
