using System.Collections;
using System.Numerics;
using LiteNetLib;
using Manor.Engine;
using Manor.Game.Enemy;
using Manor.Game.Net;
using Manor.Protocol;

namespace Manor.Game.Match;

/// <summary>
/// Streams the local body's position and yaw (only when they changed, at most once per interval) and
/// moves a remote body toward what its player last sent. The catch test runs on the caught player's own client.
/// </summary>
public class NetworkTransform : NetworkPlayer
{
    /// <summary>Squared distance below which the position counts as unchanged.</summary>
    public const float MovedEpsilonSquared = 9.9999994e-11f;

    public float movementPacketSendInterval = 0.05f;
    public float rotationPacketSendInterval = 0.05f;
    public float movementLerpSpeed = 12f;
    public float rotationLerpSpeed = 12f;
    public Vector3 oldPostion;
    public float oldRotation;
    public Vector3 nonLocalPlayerPosition;
    public float nonLocalPlayerRotation;
    public bool SinglePlayer;

    private readonly Subscriptions _subs = new();

    /// <summary>Hub subscriptions held now (2 on a remote body, else 0).</summary>
    public int SubscriptionCount => _subs.Count;

    protected override void OnStart() => SinglePlayer = GameManager.SinglePlayer;

    protected override void OnUpdate()
    {
        if (IsLocalPlayer || SinglePlayer)
        {
            AI.instance?.CheckPlayerDeath(Owner);
            if (SinglePlayer) return;
        }
        if (!IsLocalPlayer) Follow(Time.DeltaTime);
    }

    /// <summary>One frame of a remote body's approach to its target pose.</summary>
    public void Follow(float deltaTime)
    {
        float t = Math.Clamp(deltaTime * movementLerpSpeed, 0f, 1f);
        var position = Transform.Position;
        Transform.Position = t >= 1f ? nonLocalPlayerPosition : position + (nonLocalPlayerPosition - position) * t;
        var body = BodyNode;
        float r = Math.Clamp(deltaTime * rotationLerpSpeed, 0f, 1f);
        var target = Quaternion.CreateFromAxisAngle(Vector3.UnitY, nonLocalPlayerRotation * (MathF.PI / 180f));
        body.Rotation = Quaternion.Normalize(Quaternion.Lerp(body.Rotation, target, r));
    }

    private Transform BodyNode => ObjectsContainer?.PlayerBody ?? Transform;

    public override void OnStartLocalClient()
    {
        oldPostion = Transform.Position;
        oldRotation = BodyNode.LocalEulerAngles.Y;
        StartRoutine(SendPosition());
        StartRoutine(SendRotation());
    }

    public override void OnStartNonLocalClient()
    {
        nonLocalPlayerPosition = Transform.Position;
        nonLocalPlayerRotation = Transform.LocalEulerAngles.Y;
        _subs.On(PacketEvents.RPC_PlayerPosition, OnNewPositionReceived)
            .On(PacketEvents.RPC_PlayerRotation, OnNewRotationReceived);
    }

    public override void OnStopNonLocalClient() => _subs.Dispose();

    // A leaving player's body is stopped through one component only; the rest end here.
    protected override void OnDestroy() => _subs.Dispose();

    private IEnumerator SendPosition()
    {
        while (true)
        {
            var position = Transform.Position;
            if (Vector3.DistanceSquared(position, oldPostion) >= MovedEpsilonSquared)
            {
                PacketSender.SendPacket(PacketTypes.Type.CMD_PlayerPosition, DeliveryMethod.Unreliable,
                    new PacketsCMD.CMD_PlayerPosition(position.X, position.Y, position.Z, false));
                oldPostion = position;
            }
            yield return new WaitSeconds(movementPacketSendInterval);
        }
    }

    private IEnumerator SendRotation()
    {
        while (true)
        {
            float yaw = BodyNode.LocalEulerAngles.Y;
            if (yaw != oldRotation)
            {
                PacketSender.SendPacket(PacketTypes.Type.CMD_PlayerRotation, DeliveryMethod.Unreliable, new PacketsCMD.CMD_PlayerRotation(yaw, false));
                oldRotation = yaw;
            }
            yield return new WaitSeconds(rotationPacketSendInterval);
        }
    }

    public void OnNewPositionReceived(PacketsRPC.RPC_PlayerPosition data)
    {
        if (data.PlayerID != PlayerID || data.IsEnemy) return;
        nonLocalPlayerPosition = new Vector3(data.PosX, data.PosY, data.PosZ);
    }

    public void OnNewRotationReceived(PacketsRPC.RPC_PlayerRotation data)
    {
        if (data.PlayerID != PlayerID || data.IsEnemy) return;
        nonLocalPlayerRotation = data.Rotation;
    }
}
