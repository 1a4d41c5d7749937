using System.Collections;
using System.Numerics;
using Manor.Engine;
using Manor.Engine.Navigation;
using Manor.Engine.Tweening;
using Manor.Game.Enemy;

namespace Manor.Game.World;

/// <summary>
/// A door leaf that swings away from whoever opens it (or slides along a fixed direction), and shakes
/// briefly when tried while locked. It only moves here; callers decide about the lock and tell the others.
/// </summary>
public class Door : LockRattle
{
    public bool IsOpen;
    public bool IsRotatingDoor = true;
    public float Speed = 1f;
    public float RotationAmount = 90f;
    public float ForwardDirection;
    public Vector3 SlideDirection = new(0, 0, -1);
    public float SlideAmount = 1.9f;
    public Vector3 StartRotation;
    public Vector3 StartPosition;
    public Vector3 Forward;
    public List<SceneObject> points = new();
    public Routine? AnimationRoutine;
    public bool locked;
    public int Id;

    /// <summary>The doorway's cell in the enemy's navigation grid, when the map gave it one; passable while the door is open.</summary>
    public DoorGate? Gate;


    protected override void OnCreate()
    {
        var e = Transform.EulerAngles;
        StartRotation = new Vector3(MathX.Wrap360(e.X), MathX.Wrap360(e.Y), MathX.Wrap360(e.Z));
        Forward = Transform.Right;
        StartPosition = Transform.Position;
    }

    public void Open(Vector3 UserPosition)
    {
        if (!IsOpen)
        {
            StopRoutine(AnimationRoutine);
            if (IsRotatingDoor)
            {
                var d = UserPosition - Transform.Position;
                float length = d.Length();
                d = length > 1e-5f ? d / length : Vector3.Zero;
                float forwardAmount = Vector3.Dot(Forward, d);
                AnimationRoutine = StartRoutine(DoRotationOpen(forwardAmount));
            }
            else
            {
                AnimationRoutine = StartRoutine(DoSlidingOpen());
            }
        }
        // Also for a door that was already open: the merge on the enemy's side ignores repeats.
        AI.instance?.AddPoint(this);
    }

    public void Close()
    {
        if (!IsOpen) return;
        StopRoutine(AnimationRoutine);
        AnimationRoutine = StartRoutine(IsRotatingDoor ? DoRotationClose() : DoSlidingClose());
    }

    public IEnumerator DoRotationOpen(float ForwardAmount)
    {
        var start = Transform.Rotation;
        float yaw = ForwardAmount >= ForwardDirection ? StartRotation.Y + RotationAmount : StartRotation.Y - RotationAmount;
        var end = MathX.FromEuler(0, yaw, 0);
        SetOpen(true);
        float t = 0;
        while (t < 1)
        {
            Transform.Rotation = Quaternion.Slerp(start, end, t);
            yield return null;
            t += Time.DeltaTime * Speed;
        }
    }

    public IEnumerator DoRotationClose()
    {
        var start = Transform.Rotation;
        var end = MathX.FromEuler(StartRotation);
        SetOpen(false);
        float t = 0;
        while (true)
        {
            Transform.Rotation = Quaternion.Slerp(start, end, t);
            yield return null;
            t += Time.DeltaTime * Speed;
            if (t >= 1)
            {
                PlayerSource.PlaySound(PlayerSource.CloseDoor);
                yield break;
            }
        }
    }

    public IEnumerator DoSlidingOpen() => Slide(StartPosition + SlideDirection * SlideAmount, open: true);

    public IEnumerator DoSlidingClose() => Slide(StartPosition, open: false);

    private IEnumerator Slide(Vector3 end, bool open)
    {
        var start = Transform.Position;
        SetOpen(open);
        float t = 0;
        while (t < 1)
        {
            Transform.Position = start + (end - start) * Math.Clamp(t, 0f, 1f);
            yield return null;
            t += Time.DeltaTime * Speed;
        }
    }

    private void SetOpen(bool open)
    {
        IsOpen = open;
        UpdateGate();
    }

    /// <summary>Unlocking comes from several places (a key, the network, the enemy's start): the gate follows it here.</summary>
    protected override void OnUpdate() => UpdateGate();

    /// <summary>
    /// The doorway is open to the enemy's paths while the door stands open or is merely shut: it walks up to
    /// a shut door and its door pause opens it. Only a locked door keeps the way closed.
    /// </summary>
    private void UpdateGate() => Gate?.SetPassable(IsOpen || !locked);

    protected override float RestYaw => StartRotation.Y;
}
