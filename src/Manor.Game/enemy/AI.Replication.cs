using System.Collections;
using System.Numerics;
using LiteNetLib;
using Manor.Engine;
using Manor.Game.Match;
using Manor.Game.Net;
using Manor.Protocol;

namespace Manor.Game.Enemy;

public sealed partial class AI
{
    /// <summary>Positions closer than this (squared) count as the same: a standing enemy sends nothing.</summary>
    public const float SamePositionSquared = 9.99999944e-11f;

    public const float FootstepTickSeconds = 0.1f;
    public const float AnimationResyncSeconds = 10f;

    /// <summary>First step of every frame: the decider announces animation changes, the others follow the streamed pose.</summary>
    public void LerpAndAnimationController()
    {
        float dt = Time.DeltaTime;
        if (isHost)
        {
            sbyte index = (sbyte)(animator?.GetInteger(AnimationIndex) ?? 0);
            if (index == lastAnimationIndex) return;
            lastAnimationIndex = index;
            SendAnimaton(index);
            return;
        }
        float t = Math.Clamp(dt * movementLerpSpeed, 0f, 1f);
        var p = Transform.Position;
        Transform.Position = p + (nonLocalPlayerPosition - p) * t;
        var body = Body;
        var want = Quaternion.CreateFromAxisAngle(Vector3.UnitY, nonLocalPlayerRotation * MathX.Deg2Rad);
        body.Rotation = Quaternion.Lerp(body.Rotation, want, Math.Clamp(dt * rotationLerpSpeed, 0f, 1f));
    }

    public void SendAnimaton(sbyte animationIndex)
    {
        if (GameManager.SinglePlayer) return;
        PacketSender.SendPacket(PacketTypes.Type.CMD_PlayerAnimation, DeliveryMethod.Unreliable, new PacketsCMD.CMD_PlayerAnimation(animationIndex, true));
        Owner.Runtime.Log.Info("sent");
    }

    public void OnNewPositionReceived(PacketsRPC.RPC_PlayerPosition data)
    {
        if (!data.IsEnemy) return;
        nonLocalPlayerPosition = new Vector3(data.PosX, data.PosY, data.PosZ);
    }

    public void OnNewRotationReceived(PacketsRPC.RPC_PlayerRotation data)
    {
        if (!data.IsEnemy) return;
        nonLocalPlayerRotation = data.Rotation;
    }

    public void OnReceiveAnimation(PacketsRPC.RPC_PlayerAnimation data)
    {
        if (!data.IsEnemy) return;
        animator?.SetInteger(AnimationIndex, data.AnimationID);
    }

    /// <summary>The position stream: one packet per interval, only when the enemy moved.</summary>
    public IEnumerator SendPlayerPosition()
    {
        while (true)
        {
            var p = Transform.Position;
            if (Vector3.DistanceSquared(p, oldPostion) < SamePositionSquared)
            {
                StopFootsteps();
            }
            else
            {
                PacketSender.SendPacket(PacketTypes.Type.CMD_PlayerPosition, DeliveryMethod.Unreliable, new PacketsCMD.CMD_PlayerPosition(p.X, p.Y, p.Z, true));
                oldPostion = p;
                StartFootsteps();
            }
            yield return new WaitSeconds(movementPacketSendInterval);
        }
    }

    /// <summary>The yaw stream: any change at all is sent, at most once per interval.</summary>
    public IEnumerator SendPlayerRotation()
    {
        while (true)
        {
            float yaw = Body.LocalEulerAngles.Y;
            if (yaw != oldRotation)
            {
                PacketSender.SendPacket(PacketTypes.Type.CMD_PlayerRotation, DeliveryMethod.Unreliable, new PacketsCMD.CMD_PlayerRotation(yaw, true));
                oldRotation = yaw;
            }
            yield return new WaitSeconds(rotationPacketSendInterval);
        }
    }

    /// <summary>
    /// The footstep loop on every client: steps sound while the enemy moves. On the decider it keeps its own
    /// record of where the enemy was: were it to share the position stream's, a move it saw first would never
    /// be sent, and the others would keep the enemy where it last stood before that move.
    /// </summary>
    public IEnumerator Sound()
    {
        var tick = new WaitSeconds(FootstepTickSeconds);
        while (true)
        {
            var p = Transform.Position;
            if (Vector3.DistanceSquared(p, _footstepPosition) < SamePositionSquared)
            {
                StopFootsteps();
            }
            else
            {
                _footstepPosition = p;
                if (!isHost) oldPostion = p;
                StartFootsteps();
            }
            yield return tick;
        }
    }

    /// <summary>Once, ten seconds in: a lost animation packet would otherwise leave the others on a stale pose.</summary>
    private IEnumerator ResyncAnimation()
    {
        yield return new WaitSeconds(AnimationResyncSeconds);
        SendAnimaton((sbyte)(animator?.GetInteger(AnimationIndex) ?? 0));
    }

    private void StartFootsteps()
    {
        if (audioSource is { IsPlaying: false } s) s.Play();
    }

    private void StopFootsteps()
    {
        if (audioSource is { IsPlaying: true } s) s.Stop();
    }
}
